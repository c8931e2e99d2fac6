using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Input;

/// <summary>
/// Wherever a double block is let go over the board, it either lands whole on two neighbouring slots
/// and its turn ends, or goes back to rest whole: never half a placement.
/// </summary>
public class DoubleBlockReleaseTests
{
    static readonly float[] Along = [-0.8f, -0.5f, -0.2f, -0.05f, -0.02f, 0f, 0.02f, 0.05f, 0.2f, 0.5f, 0.8f];
    static readonly float[] Across = [-0.3f, 0f, 0.3f];

    /// <summary>Release points around the centre of slot (2,4): along the pair's line and across it, after 0, 1 and 2 turns of the pair.</summary>
    public static TheoryData<int, float, float> ReleasePoints()
    {
        var data = new TheoryData<int, float, float>();
        for (int turns = 0; turns <= 2; turns++)
            foreach (float along in Along)
                foreach (float across in Across)
                    data.Add(turns, along, across);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReleasePoints))]
    public void A_pair_released_near_a_slot_lands_on_two_neighbouring_slots_or_goes_back_whole(int turns, float along, float across)
    {
        var game = TestGame.StartPlaying();
        game.Gm.blocksOfTwo = false;
        game.OfferDouble(1, 2);
        for (int i = 0; i < turns; i++) game.TurnOffered();
        var holder = game.OfferedObject;
        var halves = game.OfferedHalves();
        var line = Vector2.Normalize(game.WorldOf(halves[1]) - game.WorldOf(halves[0]));
        var side = new Vector2(-line.Y, line.X);
        int before = game.Gm.turnsEnded;

        game.HoldDoubleAt(game.SlotCenter(2, 4) + along * line + across * side);
        game.Release();

        var filled = game.Numbers();
        if (filled.Count == 0)
        {
            // back at rest, whole, and still the block on offer
            Assert.Same(game.Spawner.Object, holder.Parent);
            Assert.Equal(Vector3.Zero, holder.LocalPosition);
            Assert.All(halves, h => Assert.Same(holder, h.Parent));
            Assert.All(halves, h => Assert.NotNull(h.GetComponent<BlockCollisions>()));
            Assert.Equal(19, game.OpenSlots().Count);
            game.Frames(10);
            Assert.Equal(before, game.Gm.turnsEnded);
        }
        else
        {
            Assert.Equal(2, filled.Count);
            Assert.Equal([1, 2], filled.Select(f => f.value).Order());
            Assert.True(BoardRules.AreNeighbors(filled[0].row, filled[0].col, filled[1].row, filled[1].col),
                $"the halves landed on {filled[0]} and {filled[1]}");
            foreach (var (row, col, value) in filled)
                Assert.Equal(value.ToString(CultureInfo.InvariantCulture), game.BlockIn(row, col)?.Name);
            game.RunUntil(() => game.Gm.turnsEnded > before && game.Offered != null, 5, "the next block");
            Assert.All(game.Gm.powerupButton, b => Assert.True(b.Interactable));
        }
        Assert.Empty(game.Errors());
    }
}
