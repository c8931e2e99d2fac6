using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Supply;

/// <summary>The spawner inside real turns: the game's set-up, a placement and the undo power-up.</summary>
public class SpawnerTurnTests
{
    /// <summary>What the drag does on a drop, until the drag component is in the template: fix the block, tell the board.</summary>
    static void Drop(SupplyGame s, int row, int col)
    {
        var block = s.OfferedObject();
        var slot = s.Slot(row, col);
        block.SetParent(slot, keepWorldPosition: true);
        block.LocalPosition = Vector3.Zero;
        block.LocalScale = Vector3.One;
        block.GetComponent<CircleCollider2D>()!.Enabled = false;
        slot.GetComponent<CircleCollider2D>()!.Enabled = false;
        s.Gm.Move(slot.Name, block.Name);
    }

    [Fact]
    public void A_new_game_offers_a_1_and_shows_the_next_number()
    {
        var s = SupplyGame.Start();

        s.Gm.SetupGame();
        s.Game.Step();

        Assert.Equal("1", s.Offered());
        Assert.InRange(int.Parse(s.Preview(), CultureInfo.InvariantCulture), 1, 3);
        Assert.Contains("Next", s.Game.VisibleTexts());
    }

    [Fact]
    public void After_a_placement_the_preview_is_offered_and_undo_gives_the_placed_block_back()
    {
        var s = SupplyGame.Start(prepareStore: store => store.SetInt("Coins", 100));
        s.Gm.SetupGame();
        s.Game.Advance(0.6);
        string preview = s.Preview();

        Drop(s, 2, 4);
        s.Game.Advance(0.2);

        Assert.Equal(1, s.Gm.gameMatrix[2, 4].value);
        Assert.Equal(preview, s.Offered());

        s.Gm.B_UndoMove();
        s.Game.Step();

        Assert.Equal(0, s.Gm.gameMatrix[2, 4].value);
        Assert.Equal(0, s.Slot(2, 4).ChildCount);
        Assert.Equal("1", s.Offered());
        Assert.Equal(preview, s.Preview());
    }
}
