/*
 * Drives the offered block and the bomb across a running game scene with presses, moves and
 * releases, then checks where the block's object ends up and what the board holds. Every test
 * begins with Playing, which puts a known block on offer and lets it settle. The block is then
 * dropped in one call, or pressed, led through waypoints that Point decodes, and released. A drop
 * that lands shows in two stages: the slot becomes the block's parent at once, and the board's
 * number is read after the turn has had time to run. A refused drop must leave the block at the
 * spawner and the cells unchanged.
 */
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Input;

/// <summary>Dragging the offered single block (and the bomb) with real pointer events on the real scene.</summary>
public class TouchDragTests
{
    /// <summary>
    /// Slack in world units for AssertNear, because positions built from float sums need not match
    /// to the last bit.
    /// </summary>
    const float Exact = 1e-4f;

    /// <summary>A game with a single block of this number on offer, and no double block to come.</summary>
    static TestGame Playing(int offer, string? board = null)
    {
        var game = TestGame.StartPlaying();
        game.Gm.blocksOfTwo = false;
        // With no picture the board stays as StartPlaying left it; the tests that call
        // AssertBoardEmpty count on that being empty.
        if (board != null) game.SetBoard(board);
        game.Offer(offer);
        // the arrival animation sizes the block for a moment; let it settle
        game.Advance(0.5);
        return game;
    }

    /// <summary>Waypoints of the block: "r,c" is a slot's centre, "x;y" a world point, "r,c|r,c" halfway between two slots.</summary>
    static Vector2 Point(TestGame game, string waypoint)
    {
        // The halfway form has to be tried first, because its two ends are waypoints themselves
        // and are resolved by recursion: "2,4|2,6" gives the mean of the two slot centres. Left to
        // the comma split below, it would hand "4|2" to int.Parse, which throws.
        if (waypoint.Contains('|'))
        {
            var ends = waypoint.Split('|');
            return (Point(game, ends[0]) + Point(game, ends[1])) / 2;
        }
        if (waypoint.Contains(';'))
        {
            var xy = waypoint.Split(';');
            return new Vector2(F(xy[0]), F(xy[1]));
        }
        var rc = waypoint.Split(',');
        return game.SlotCenter(int.Parse(rc[0], CultureInfo.InvariantCulture), int.Parse(rc[1], CultureInfo.InvariantCulture));

        // The invariant culture keeps "5.5" at five and a half on a machine whose own culture
        // writes decimals with a comma.
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    }

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Exact, $"expected {expected}, was {actual}");

    /// <summary>
    /// At rest means alive, a child of the spawner at local zero, and still carrying its TouchDrag,
    /// so it can be dragged again. The position is compared exactly and callers check straight
    /// after Release, so a return that glides home over later frames would fail.
    /// </summary>
    static void AssertAtRest(TestGame game, SceneObject block)
    {
        Assert.False(block.IsDestroyed);
        Assert.Same(game.Spawner.Object, block.Parent);
        Assert.Equal(Vector3.Zero, block.LocalPosition);
        Assert.NotNull(block.GetComponent<TouchDrag>());
    }

    /// <summary>
    /// Walks the whole rectangle of rows and columns and skips the positions that are no slot:
    /// neighbours in a row are two columns apart, like 2,4 and 2,6.
    /// </summary>
    static void AssertBoardEmpty(TestGame game)
    {
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c)) Assert.Equal(0, game.Cell(r, c));
    }

    [Theory]
    [InlineData(2, 4, false)]
    [InlineData(0, 2, false)]
    [InlineData(4, 6, false)]
    [InlineData(2, 8, false)]
    [InlineData(3, 1, false)]
    // the distances of a phone, where the block rides well above the finger
    [InlineData(2, 4, true)]
    [InlineData(0, 6, true)]
    public void A_drop_on_an_empty_slot_fixes_the_block_there_and_the_board_takes_the_number(int row, int col, bool fingerDistances)
    {
        var game = Playing(4);
        var block = game.OfferedObject;
        if (fingerDistances)
        {
            // Built only to read the field defaults, 1.2 up and 0.2 across, which replace the
            // scene's smaller distances on the offered block before the drag starts.
            var fresh = new TouchDrag();
            game.OfferedDrag.verticalDistanceBetweenTouchAndBlock = fresh.verticalDistanceBetweenTouchAndBlock;
            game.OfferedDrag.horizontalDistanceBetweenTouchAndBlock = fresh.horizontalDistanceBetweenTouchAndBlock;
        }
        // Taken before the drop, so that the wait below can tell the end of this turn from earlier
        // ones.
        int turns = game.Gm.turnsEnded;

        game.DropOffered(row, col);

        var slot = game.Slot(row, col);
        Assert.Same(slot, block.Parent);
        Assert.Same(block, slot.GetChild(0));
        Assert.Equal(Vector3.Zero, block.LocalPosition);
        Assert.Equal(Vector3.One, block.LocalScale);
        // A placed block loses its drag component, and both its sensor and the slot's go off.
        // These checks run before the turn ends, so the change belongs to the drop itself.
        Assert.Null(block.GetComponent<TouchDrag>());
        Assert.False(block.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.False(slot.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.Equal(0, block.GetComponent<SpriteRenderer>()!.Order);
        Assert.Equal(1, block.GetChild(0).GetComponent<TextLabel>()!.Order);
        // switching the sensors off ends the hover at once
        Assert.Equal(Vector3.One, slot.LocalScale);

        game.WaitForTurnEnd(turns);
        Assert.Equal(4, game.Cell(row, col));
        Assert.NotNull(game.Offered);
        // The offer must be a new object; the dropped one now belongs to the slot.
        Assert.NotSame(block, game.Offered);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_block_rides_above_the_pointer_by_the_scene_distances_and_a_tap_puts_it_back()
    {
        var game = Playing(2);
        var block = game.OfferedObject;
        var drag = game.OfferedDrag;
        // a mouse hides nothing: the scene lifts the block just above the cursor, straight up
        Assert.Equal(0.45f, drag.verticalDistanceBetweenTouchAndBlock);
        Assert.Equal(0f, drag.horizontalDistanceBetweenTouchAndBlock);
        var fresh = new TouchDrag();
        Assert.Equal(1.2f, fresh.verticalDistanceBetweenTouchAndBlock);
        Assert.Equal(0.2f, fresh.horizontalDistanceBetweenTouchAndBlock);

        // lifted from the first held frame on, and for as long as the pointer stays down
        var rest = game.WorldOf(block);
        game.PressAt(rest);
        // The lift is measured from the pointer, not added per frame: after three more held frames
        // the block is still 0.45 up, not 1.8.
        AssertNear(rest + new Vector2(0f, 0.45f), game.WorldOf(block));
        game.Frames(3);
        AssertNear(rest + new Vector2(0f, 0.45f), game.WorldOf(block));

        // the press point need not be the centre: the block keeps its offset from the pointer
        game.Release();
        AssertAtRest(game, block);
        // Pressed 0.3 right of and 0.2 below the centre, the block stays 0.3 left of and 0.2 above
        // the pointer. With the pointer at (-1, -3) that gives (-1.3, -2.8), and the lift brings y
        // to -2.35.
        game.PressAt(rest + new Vector2(0.3f, -0.2f));
        game.MoveTo(new Vector2(-1f, -3f));
        AssertNear(new Vector2(-1.3f, -2.8f + 0.45f), game.WorldOf(block));
        game.Release();
        AssertAtRest(game, block);
    }

    [Theory]
    // nothing but a tap
    [InlineData()]
    // let go beside the board, under it, above it
    [InlineData("-4;-1")]
    [InlineData("2;-2.6")]
    [InlineData("0;5.5")]
    // over a slot, and off it again before letting go
    [InlineData("2,4", "0;5.5")]
    [InlineData("4,4", "-4;-3")]
    public void A_release_over_no_slot_sends_the_block_back_to_rest(params string[] path)
    {
        var game = Playing(3);
        var block = game.OfferedObject;
        int turns = game.Gm.turnsEnded;

        game.PressAt(game.WorldOf(block));
        // Waypoints are places for the block, whereas MoveTo takes a place for the pointer. With
        // an empty path the loop does nothing and the press and release make a tap.
        foreach (var waypoint in path) game.MoveBlockTo(Point(game, waypoint));
        game.Release();

        AssertAtRest(game, block);
        // Two more frames give a turn started by mistake the chance to show before the count and
        // the board are compared.
        game.Frames(2);
        Assert.Equal(turns, game.Gm.turnsEnded);
        AssertBoardEmpty(game);
        // Entries of rowdata that are null are filtered out. A hover that was not undone would
        // leave a scale other than one.
        foreach (var sensor in game.Gm.slots.SelectMany(r => r.rowdata).Where(s => s != null))
            Assert.Equal(Vector3.One, sensor!.LocalScale);
        Assert.Empty(game.Errors());
    }

    [Theory]
    // Over two overlapping slots the one entered last counts, and leaving it forgets it even though
    // the block is still over the other.
    [InlineData("2,6", "2,4", "2,4|2,6")]
    [InlineData("2,6", "2,4", "2,4|2,6", "2,6")]
    [InlineData(null, "2,4", "2,4|2,6", "2,4")]
    [InlineData("2,4", "2,6", "2,4|2,6")]
    [InlineData("3,5", "2,4", "2,4|3,5")]
    public void Over_two_slots_the_last_entered_counts(string? expected, params string[] path)
    {
        var game = Playing(5);
        var block = game.OfferedObject;

        game.PressAt(game.WorldOf(block));
        foreach (var waypoint in path) game.MoveBlockTo(Point(game, waypoint));
        game.Release();

        // The path for null is 2,4, then halfway, then back to 2,4. Entering 2,6 makes it the
        // remembered slot and leaving it clears the memory; 2,4 is not entered anew because the
        // block never left it. So the release finds no target, although the block is right over
        // 2,4.
        if (expected == null)
        {
            AssertAtRest(game, block);
            game.Frames(2);
            AssertBoardEmpty(game);
            return;
        }
        var rc = expected.Split(',').Select(int.Parse).ToArray();
        Assert.Same(game.Slot(rc[0], rc[1]), block.Parent);
        game.Advance(0.2);
        Assert.Equal(5, game.Cell(rc[0], rc[1]));
        // Exactly one 5 shows that the other slot under the block did not take the number as well.
        Assert.Equal(1, game.Board().Count(ch => ch == '5'));
    }

    [Fact]
    public void A_slot_grows_and_brightens_while_the_block_is_over_it_and_comes_back_exactly_when_it_leaves()
    {
        var game = Playing(2);
        var a = game.Slot(2, 4);
        var b = game.Slot(2, 6);
        var tintA = a.GetComponent<SpriteRenderer>()!;

        game.HoldOfferedAt(game.SlotCenter(2, 4));
        Assert.Equal(new Vector3(1.1f), a.LocalScale);
        Assert.True(tintA.Color.A > Theme.SlotTint.A);

        game.MoveBlockTo(Point(game, "2,4|2,6"));
        Assert.Equal(new Vector3(1.1f), a.LocalScale);
        // Both slots stay enlarged here, though a release would go to 2,6 alone, the one entered
        // last.
        Assert.Equal(new Vector3(1.1f), b.LocalScale);

        game.MoveBlockTo(Point(game, "0;5.5"));
        Assert.Equal(Vector3.One, a.LocalScale);
        Assert.Equal(Vector3.One, b.LocalScale);
        // Compared exactly, so even a small remainder of the brightening fails.
        Assert.Equal(Theme.SlotTint, tintA.Color);
        Assert.Same(GameContent.Shared.Sprites.Slot, a.GetComponent<SpriteRenderer>()!.Sprite);
        game.Release();
    }

    [Fact]
    public void A_filled_slot_never_takes_a_drop_however_far_inside_it_the_block_is()
    {
        var game = Playing(1, """
              . . .
             . . . .
            . . 6 . .
             . . . .
              . . .
            """);
        var block = game.OfferedObject;
        var filled = game.Slot(2, 4);
        int turns = game.Gm.turnsEnded;

        game.HoldOfferedAt(game.SlotCenter(2, 4));
        // The refusal begins while hovering: the slot does not grow and lastCollision stays null,
        // so the release has no slot to drop into.
        Assert.Equal(Vector3.One, filled.LocalScale);
        Assert.Null(game.OfferedDrag.lastCollision);
        game.Release();

        AssertAtRest(game, block);
        game.Frames(2);
        Assert.Equal(turns, game.Gm.turnsEnded);
        Assert.Equal(6, game.Cell(2, 4));
        // The one child is the 6 that was there before; the refused block must not hang under the
        // slot as a second.
        Assert.Equal(1, filled.ChildCount);
    }

    [Fact]
    public void A_block_the_board_makes_in_a_slot_cannot_be_picked_up()
    {
        var game = Playing(2, """
              . . .
             . . . .
            . . . . .
             . . . .
              . 5 .
            """);
        var made = game.Slot(4, 4).GetChild(0);
        Assert.Null(made.GetComponent<TouchDrag>());

        // The press lands on the block's own centre, so a block that could be dragged would follow
        // the pointer away from its slot.
        game.PressAt(game.WorldOf(made));
        game.MoveTo(new Vector2(0f, 4.5f));
        game.Release();

        Assert.Same(game.Slot(4, 4), made.Parent);
        Assert.Equal(Vector3.Zero, made.LocalPosition);
        Assert.Equal(5, game.Cell(4, 4));
    }

    [Fact]
    public void The_bomb_dropped_on_a_filled_slot_joins_the_block_there_and_blasts_the_cell_and_its_neighbours()
    {
        var game = Playing(1, """
              . . .
             . 3 5 .
            . 2 4 6 .
             . 1 2 .
              . . 7
            """);
        // Puts the bomb in place of the offered 1, so the offered object has to be fetched after
        // this call.
        game.Gm.ContinueBomb();
        var bomb = game.OfferedObject;
        Assert.Equal("Bomb", bomb.Name);

        game.DropOffered(2, 4);

        // after the block already there (the blast puts its rings in the slot as well)
        var slot = game.Slot(2, 4);
        Assert.Equal("4", slot.GetChild(0).Name);
        Assert.Same(bomb, slot.GetChild(1));
        Assert.Null(bomb.GetComponent<TouchDrag>());
        // Waits for both the emptied cell and the next offer. The pattern also fails on null, so
        // the moment with nothing on offer does not end the wait.
        game.RunUntil(() => game.Cell(2, 4) == 0 && game.Offered is { Name: not "Bomb" }, 5, "the blast and the next block");
        // The 4 and its six neighbours (3, 5, 2, 6, 1, 2) are gone, while the 7 at 4,6, two rows
        // down, is out of reach and stays.
        Assert.Equal(BoardPicture.Normalize("""
              . . .
             . . . .
            . . . . .
             . . . .
              . . 7
            """), game.Board());
        Assert.Empty(game.Errors());
    }
}
