using System.Reflection;
using System.Runtime.CompilerServices;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Input;

/// <summary>
/// A drop takes the drag components off the block and a later offer gets them back: nothing of the
/// last drag may come with them (the slot it was over, its halves, its turns, a turn half done).
/// </summary>
public class DragReuseTests
{
    [Fact]
    public void A_single_blocks_drag_comes_back_on_a_later_offer_as_new_and_a_tap_leaves_that_offer_where_it_rests()
    {
        var game = TestGame.StartPlaying();
        game.Gm.blocksOfTwo = false;
        var seen = new List<TouchDrag>();
        var cells = new[] { (0, 2), (0, 6), (4, 2), (4, 6) };
        int dropped = 0;
        for (; dropped < cells.Length && !seen.Contains(OfferOf(game, dropped + 1)); dropped++)
        {
            seen.Add(game.OfferedDrag);
            // held the way a phone holds it, further above the finger (as a test of the lift does)
            game.OfferedDrag.verticalDistanceBetweenTouchAndBlock = 1.2f;
            var (r, c) = cells[dropped];
            game.DropTurn(r, c);
        }
        var drag = game.OfferedDrag;
        Assert.Contains(drag, seen);
        Assert.Equal(Fields(drag.shelf!.FreshSingle), Fields(drag));

        // a tap where it rests: the slot the last drop was over must not take it
        var block = game.OfferedObject;
        int turns = game.Gm.turnsEnded;
        game.TapOffered();
        game.Advance(0.2);
        Assert.Same(block, game.Offered);
        Assert.Equal(System.Numerics.Vector3.Zero, block.LocalPosition);
        Assert.Equal(turns, game.Gm.turnsEnded);
        for (int i = 0; i < dropped; i++) Assert.Equal(i + 1, game.Cell(cells[i].Item1, cells[i].Item2));

        game.DropTurn(2, 4);
        Assert.Equal(dropped + 1, game.Cell(2, 4));
        Assert.Empty(game.Errors());

        static TouchDrag OfferOf(TestGame game, int number)
        {
            game.Offer(number);
            game.Advance(0.5);
            return game.OfferedDrag;
        }
    }

    [Fact]
    public void A_double_blocks_drags_come_back_with_the_next_pair_and_turn_its_own_halves_only()
    {
        var game = TestGame.StartPlaying();
        game.OfferDouble(2, 3);
        var firstDrag = game.OfferedDoubleDrag;
        var firstHalves = firstDrag.blockchildren.ToList();
        // a pair that has to be turned to lie there, so its drag counts turns
        game.DropDoubleTurn(1, 3, 2, 2);
        Assert.True(firstDrag.turns > 0);
        var onBoard = new[] { game.BlockIn(1, 3)!, game.BlockIn(2, 2)! };
        var standing = onBoard.Select(b => b.WorldRotation).ToList();
        // the empty holder goes 8 s after the drop, and its drags with it
        game.Advance(8.5);

        game.OfferDouble(4, 5);
        var drag = game.OfferedDoubleDrag;
        Assert.Same(firstDrag, drag);
        var halves = game.OfferedHalves();
        Assert.Equal(halves.Select(h => h.GetComponent<BlockCollisions>()), drag.blockchildren);
        Assert.All(drag.blockchildren, h => Assert.Contains(h, firstHalves));
        Assert.Equal(Fields(drag.shelf!.FreshPair, nameof(drag.blockchildren), "gathered"), Fields(drag, nameof(drag.blockchildren), "gathered"));
        Assert.All(drag.blockchildren, h => Assert.Equal(Fields(drag.shelf!.FreshHalf), Fields(h)));

        // a tap turns this pair, not the halves the last one left on the board
        float angle = TestGame.WorldAngle(drag.Object);
        game.TurnOffered();
        Assert.Equal(1, drag.turns);
        Assert.InRange(Math.Abs(Math.Abs(TestGame.WorldAngle(drag.Object) - angle) - 60f), 0f, 0.5f);
        Assert.Equal(standing, onBoard.Select(b => b.WorldRotation));

        game.DropDoubleTurn(0, 4, 0, 6);
        Assert.Equal(new[] { 4, 5 }, new[] { game.Cell(0, 4), game.Cell(0, 6) });
        Assert.Equal(new[] { 2, 3 }, new[] { game.Cell(1, 3), game.Cell(2, 2) });
        Assert.Empty(game.Errors());
    }

    /// <summary>Every field of the component's own class, and whether it is enabled.</summary>
    static List<string> Fields(Component c, params string[] leftOut)
    {
        var lines = new List<string> { $"enabled={c.Enabled}" };
        foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!leftOut.Contains(f.Name)) lines.Add($"{f.Name}={Show(f.GetValue(c))}");
        return lines;
    }

    static string Show(object? v) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        Array a => "[" + string.Join(",", a.Cast<object?>().Select(Show)) + "]",
        ValueType => v.ToString() ?? "",
        _ => $"{v.GetType().Name}#{RuntimeHelpers.GetHashCode(v)}",
    };
}
