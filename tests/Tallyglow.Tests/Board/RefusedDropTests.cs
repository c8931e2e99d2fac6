using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Board;

/// <summary>
/// A drop the board cannot read still ends its turn: the block the drag code fixed goes again, its slot
/// opens, the next block comes and the power-ups are back on, with one log line.
/// </summary>
public class RefusedDropTests
{
    /// <summary>What the drag code does before it tells the board: the block into the slot, both sensors off.</summary>
    static void FixInto(TestGame game, SceneObject block, int row, int col)
    {
        var slot = game.Slot(row, col);
        block.SetParent(slot, true);
        block.LocalPosition = Vector3.Zero;
        block.GetComponent<CircleCollider2D>()!.Enabled = false;
        slot.GetComponent<CircleCollider2D>()!.Enabled = false;
    }

    static void AssertGameGoesOn(TestGame game, int turnsBefore)
    {
        game.Step();
        Assert.Equal(turnsBefore + 1, game.Gm.turnsEnded);
        Assert.Empty(game.Numbers());
        Assert.Equal(19, game.OpenSlots().Count);
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c)) Assert.Equal(0, game.Slot(r, c).ChildCount);
        Assert.NotNull(game.Offered);
        Assert.All(game.Gm.powerupButton, b => Assert.True(b.Interactable));
        Assert.Single(game.Errors());
        // and the next block plays as usual
        game.DropTurn(0, 2);
        Assert.NotEqual(0, game.Cell(0, 2));
    }

    [Theory]
    [InlineData("Slot_2_3", null)] // no slot of the board
    [InlineData("", null)]
    [InlineData("Slot_2_4", "x")] // no number
    [InlineData("Slot_2_4", "0")]
    public void A_single_block_the_board_cannot_read_goes_and_the_next_one_comes(string slotName, string? blockName)
    {
        var game = TestGame.StartPlaying();
        game.Gm.blocksOfTwo = false;
        game.Offer(3);
        var block = game.OfferedObject;
        FixInto(game, block, 2, 4);
        int before = game.Gm.turnsEnded;

        game.Gm.Move(slotName, blockName ?? block.Name);

        AssertGameGoesOn(game, before);
    }

    [Theory]
    [InlineData("Slot_2_4", "", "1", "2")]
    [InlineData("Slot_2_4", "Slot_2_6", "1", "two")]
    [InlineData("Slot_2_4", "Slot_2_4", "1", "2")] // both halves on one slot
    public void A_double_block_the_board_cannot_read_goes_whole_and_the_next_one_comes(string slot0, string slot1, string no0, string no1)
    {
        var game = TestGame.StartPlaying();
        game.Gm.blocksOfTwo = false;
        game.OfferDouble(1, 2);
        var halves = game.OfferedHalves();
        FixInto(game, halves[0], 2, 4);
        FixInto(game, halves[1], 2, 6);
        int before = game.Gm.turnsEnded;

        game.Gm.StartSequence(game.Gm.MoveMultipleBlocks([slot0, slot1], [no0, no1]));

        AssertGameGoesOn(game, before);
    }
}
