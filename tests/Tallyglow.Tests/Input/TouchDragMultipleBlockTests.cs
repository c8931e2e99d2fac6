using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Input;

/// <summary>Dragging, turning and dropping the double block with real pointer events on the real scene.</summary>
public class TouchDragMultipleBlockTests
{
    const float AngleTolerance = 0.05f;

    /// <summary>A game with a double block of these numbers (first half, second half) on offer, resting.</summary>
    static TestGame Playing(int first, int second, string? board = null)
    {
        var game = TestGame.StartPlaying();
        game.Gm.blocksOfTwo = false;
        if (board != null) game.SetBoard(board);
        game.OfferDouble(first, second);
        return game;
    }

    static void AssertAngle(float expected, float actual)
    {
        float d = ((actual - expected) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(d) < AngleTolerance, $"angle {actual}, expected {expected}");
    }

    static void AssertUpright(TestGame game)
    {
        foreach (var half in game.OfferedHalves())
        {
            AssertAngle(0f, TestGame.WorldAngle(half));
            AssertAngle(0f, TestGame.WorldAngle(half.GetChild(0)));
        }
    }

    /// <summary>At rest in its place, its halves reporting no slots.</summary>
    static void AssertAtRest(TestGame game, SceneObject holder)
    {
        Assert.Same(game.Spawner.Object, holder.Parent);
        Assert.Equal(Vector3.Zero, holder.LocalPosition);
        foreach (var half in game.OfferedHalves())
        {
            Assert.Same(holder, half.Parent);
            Assert.False(half.GetComponent<CircleCollider2D>()!.Enabled);
        }
    }

    static void AssertBoard(TestGame game, string picture) => Assert.Equal(BoardPicture.Normalize(picture), game.Board());

    [Theory]
    // the first half in the middle, the second in each of the six directions, turned 0 to 5 times
    [InlineData(2, 6, 0)]
    [InlineData(3, 5, 1)]
    [InlineData(3, 3, 2)]
    [InlineData(2, 2, 3)]
    [InlineData(1, 3, 4)]
    [InlineData(1, 5, 5)]
    public void Both_halves_land_on_the_two_slots_they_are_over(int row1, int col1, int turns)
    {
        var game = Playing(2, 5);
        var holder = game.OfferedObject;
        var halves = game.OfferedHalves();
        Assert.Equal(turns, game.TurnsToFace(game.SlotCenter(row1, col1) - game.SlotCenter(2, 4)));
        int before = game.Gm.turnsEnded;

        game.DropDouble(2, 4, row1, col1);

        Assert.Same(game.Slot(2, 4), halves[0].Parent);
        Assert.Same(game.Slot(row1, col1), halves[1].Parent);
        foreach (var half in halves)
        {
            Assert.Equal(Vector3.Zero, half.LocalPosition);
            Assert.Null(half.GetComponent<BlockCollisions>());
            Assert.False(half.GetComponent<CircleCollider2D>()!.Enabled);
            Assert.False(half.Parent!.GetComponent<CircleCollider2D>()!.Enabled);
            Assert.Equal(Vector3.One, half.Parent.LocalScale);
            Assert.Equal(1, half.GetChild(0).GetComponent<TextLabel>()!.Order);
            // the numbers still read upright on the board
            AssertAngle(0f, TestGame.WorldAngle(half));
        }
        game.RunUntil(() => game.Gm.turnsEnded > before && game.Offered != null, 10, "the next block");
        Assert.Equal(2, game.Cell(2, 4));
        Assert.Equal(5, game.Cell(row1, col1));

        // the empty holder goes 8 s after the drop (destroyed, or put away to hold a later double block)
        Assert.False(Gone(holder));
        game.Advance(8.0);
        Assert.True(Gone(holder));
        Assert.Equal(1, game.Spawner.Object.ChildCount);
        Assert.Empty(game.Errors());
    }

    [Theory]
    // the second half over a filled slot
    [InlineData("2,4", "2,6")]
    // the second half beyond the board's edge
    [InlineData("2,8", null)]
    public void With_only_one_half_over_an_accepting_slot_the_block_goes_back_to_rest(string firstCell, string? secondCell)
    {
        const string board = """
              . . .
             . . . .
            . . . 3 .
             . . . .
              . . .
            """;
        var game = Playing(1, 2, board);
        var holder = game.OfferedObject;
        int before = game.Gm.turnsEnded;
        var rc = firstCell.Split(',').Select(int.Parse).ToArray();
        var first = game.SlotCenter(rc[0], rc[1]);
        var second = secondCell == null ? first + new Vector2(2 * BlockTemplates.HalfOffset, 0) : game.SlotCenter(2, 6);

        game.HoldDoubleAt((first + second) / 2);
        Assert.NotNull(game.OfferedHalves()[0].GetComponent<BlockCollisions>()!.lastCollision);
        Assert.Null(game.OfferedHalves()[1].GetComponent<BlockCollisions>()!.lastCollision);
        game.Release();

        AssertAtRest(game, holder);
        // a drag that ends far from where it began is no tap
        game.Frames(6);
        AssertAngle(0f, TestGame.WorldAngle(holder));
        Assert.Equal(before, game.Gm.turnsEnded);
        AssertBoard(game, board);
    }

    [Fact]
    public void A_tap_turns_the_block_by_minus_60_degrees_in_a_fifteenth_of_a_second_with_the_numbers_upright()
    {
        var game = Playing(3, 4);
        var holder = game.OfferedObject;
        var halves = game.OfferedHalves();
        var centre = game.WorldOf(holder);
        AssertAtRest(game, holder);

        game.TapOffered();
        float halfway = TestGame.WorldAngle(holder);
        Assert.True(halfway < -1f && halfway > -59f, $"turning, at {halfway}");
        AssertUpright(game);

        game.Advance(1.0 / 15.0 - HeadlessHost.DefaultFrameTime / 2);
        AssertAngle(-60f, TestGame.WorldAngle(holder));
        AssertUpright(game);
        // carried round the pivot: the second half now lies down and to the right
        var toSecond = game.WorldOf(halves[1]) - centre;
        Assert.True(Vector2.Distance(toSecond, BlockTemplates.HalfOffset * new Vector2(0.5f, -MathF.Sqrt(3f) / 2f)) < 1e-3f);
        game.Frames(2);
        Assert.False(game.OfferedDoubleDrag.rotating);
        Assert.Null(game.OfferedDoubleDrag.rotationAnimCo);
        AssertAtRest(game, holder);
    }

    [Fact]
    public void Six_turns_bring_the_block_back_to_where_it_started()
    {
        var game = Playing(3, 4);
        var holder = game.OfferedObject;
        var start = game.OfferedHalves().Select(game.WorldOf).ToList();

        for (int i = 1; i <= 6; i++)
        {
            game.TurnOffered();
            AssertAngle(-60f * i, TestGame.WorldAngle(holder));
            AssertUpright(game);
        }

        var end = game.OfferedHalves().Select(game.WorldOf).ToList();
        for (int i = 0; i < 2; i++) Assert.True(Vector2.Distance(start[i], end[i]) < 1e-3f, $"half {i} at {end[i]}, began at {start[i]}");
    }

    [Theory]
    // the scene's mouse distances (0.45 up, none across): a tap is a release within 0.55 of the press
    [InlineData(0.45f, 0f, 0f, 0f, true)]      // a click
    [InlineData(0.45f, 0f, 0f, 0.2f, true)]    // a wobble, not yet lifted
    [InlineData(0.45f, 0f, 0f, -0.3f, true)]   // lifted back towards the press point
    [InlineData(0.45f, 0f, 0f, 0.3f, false)]   // lifted away from it
    [InlineData(0.45f, 0f, 1.5f, 0f, false)]   // a drag
    // a phone's distances (1.2 up, 0.2 across): within 1.3, which the lift alone (about 1.22) stays in
    [InlineData(1.2f, 0.2f, 0f, 0f, true)]
    [InlineData(1.2f, 0.2f, 0f, -0.3f, true)]
    [InlineData(1.2f, 0.2f, 0f, 0.3f, false)]
    [InlineData(1.2f, 0.2f, 1.5f, 0f, false)]
    public void A_release_near_the_press_point_is_a_tap_and_turns_the_block(float vertical, float horizontal, float dx, float dy, bool turns)
    {
        var game = Playing(3, 4);
        var holder = game.OfferedObject;
        var drag = game.OfferedDoubleDrag;
        drag.verticalDistanceBetweenTouchAndBlock = vertical;
        drag.horizontalDistanceBetweenTouchAndBlock = horizontal;
        var centre = game.WorldOf(holder);

        game.PressAt(centre);
        game.MoveTo(centre + new Vector2(dx, dy));
        // held still for a moment: the lift comes once the block has moved off
        game.Frames(2);
        game.Release();

        AssertAtRest(game, holder);
        game.Advance(0.2);
        AssertAngle(turns ? -60f : 0f, TestGame.WorldAngle(holder));
        AssertUpright(game);
    }

    [Fact]
    public void A_release_during_a_turn_goes_back_to_rest_and_queues_no_second_turn()
    {
        var game = Playing(3, 4);
        var holder = game.OfferedObject;
        var drag = game.OfferedDoubleDrag;

        game.TapOffered();
        Assert.True(drag.rotating);
        game.PressAt(game.WorldOf(holder));
        game.MoveTo(game.WorldOf(holder) + new Vector2(0f, 0.1f));
        Assert.True(drag.rotating);
        game.Release();

        AssertAtRest(game, holder);
        game.Advance(0.3);
        AssertAngle(-60f, TestGame.WorldAngle(holder));
    }

    [Fact]
    public void A_drop_is_taken_while_a_turn_is_still_running()
    {
        var game = Playing(3, 4);
        var holder = game.OfferedObject;
        var drag = game.OfferedDoubleDrag;
        var halves = game.OfferedHalves();
        // after this turn the second half lies down and to the right of the first
        var target = (game.SlotCenter(2, 4) + game.SlotCenter(3, 5)) / 2;

        game.TapOffered();
        game.PressAt(game.WorldOf(holder));
        // one quick flick: not lifted yet, as the block had not moved off before this frame
        game.Host.PointerMove(game.Host.WorldToView(target));
        game.Step();
        Assert.True(drag.rotating);
        game.Release();

        Assert.Same(game.Slot(2, 4), halves[0].Parent);
        Assert.Same(game.Slot(3, 5), halves[1].Parent);
        game.Advance(1.0);
        Assert.Equal(3, game.Cell(2, 4));
        Assert.Equal(4, game.Cell(3, 5));
        foreach (var half in halves) AssertAngle(0f, TestGame.WorldAngle(half));
    }

    [Theory]
    // The 2 goes on A (2,4) with two 2s beside it, the 3 on B (2,6) with two 3s beside it. The 2 first:
    // A becomes 3 and takes B and B's two 3s along into a 4. The 3 first would leave a 3 and a 4.
    [InlineData(2, 3, 2, 4, 2, 6)]
    [InlineData(3, 2, 2, 6, 2, 4)]
    public void The_pair_reaches_the_board_smaller_number_first_whichever_half_carries_it(
        int first, int second, int row0, int col0, int row1, int col1)
    {
        var game = Playing(first, second, """
              . . .
             . 2 . 3
            . . . . .
             . 2 . 3
              . . .
            """);

        game.DropDoubleTurn(row0, col0, row1, col1);

        AssertBoard(game, """
              . . .
             . . . .
            . . 4 . .
             . . . .
              . . .
            """);
        Assert.Empty(game.Errors());
    }

    [Theory]
    // The 1 goes on A (2,4), the 2 on B (2,6). Every ring around A holds a line of three equal numbers
    // that A's next number joins, so A climbs one step per merge, each merge hopping three cells far.
    // At 60 frames a second six merges (the second takes B along) outlast the holder's 8 s.
    [InlineData(60, """
          1 1 2
         6 6 1 2
        6 5 . . 3
         5 4 3 3
          5 4 4
        """, """
          . . .
         . . . .
        . . 7 . .
         . . . .
          . . .
        """)]
    // On a machine that manages only 6 frames a second five merges do, and B then merges its own three 8s.
    [InlineData(6, """
          1 1 8
         5 5 1 8
        5 4 . . 2
         4 3 2 2
          4 3 3
        """, """
          . . .
         . . . .
        . . 6 9 .
         . . . .
          . . .
        """)]
    public void A_first_half_whose_chain_outlasts_the_empty_holder_still_leads_to_the_second_half_and_the_next_block(
        int framesPerSecond, string board, string expected)
    {
        var game = TestGame.StartPlaying();
        game.Gm.blocksOfTwo = false;
        game.Host.FrameTime = 1f / framesPerSecond;
        game.SetBoard(board);
        game.OfferDouble(1, framesPerSecond == 60 ? 2 : 8);
        var holder = game.OfferedObject;
        int before = game.Gm.turnsEnded;

        game.DropDouble(2, 4, 2, 6);
        double dropped = game.Engine.Clock.Seconds;
        game.RunUntil(() => game.Gm.turnsEnded > before, 20, "the end of the first half's chain");
        double firstChain = game.Engine.Clock.Seconds - dropped;
        Assert.True(firstChain > 8.0, $"the first half's chain took {firstChain:0.00} s; it has to outlast the holder");
        Assert.True(Gone(holder));

        game.RunUntil(() => game.Offered != null, 10, "the next block");
        AssertBoard(game, expected);
        Assert.Equal(1, game.Spawner.Object.ChildCount);
        Assert.Empty(game.Errors());
    }

    static readonly Dictionary<string, Action<TestGame>> Hands = new()
    {
        ["a right-click on it"] = g => g.RightClickAt(g.WorldOf(g.OfferedObject)),
        ["the R key"] = g => g.Key(Key.R),
        ["a right-click beside it"] = g => g.RightClickAt(g.WorldOf(g.OfferedObject) + new Vector2(3.5f, 1.5f)),
        ["another key"] = g => g.Key(Key.T),
        ["the R key while it is dragged"] = g =>
        {
            g.HoldDoubleAt(new Vector2(0f, -2f));
            g.Key(Key.R);
            g.Release();
        },
        ["a right-click while it is dragged"] = g =>
        {
            g.HoldDoubleAt(new Vector2(0f, -2f));
            g.RightClickAt(g.PointerWorld);
            g.Release();
        },
    };

    [Theory]
    [InlineData("a right-click on it", true)]
    [InlineData("the R key", true)]
    [InlineData("a right-click beside it", false)]
    [InlineData("another key", false)]
    [InlineData("the R key while it is dragged", false)]
    [InlineData("a right-click while it is dragged", false)]
    public void A_right_click_or_the_R_key_turns_the_resting_block(string hand, bool turns)
    {
        var game = Playing(3, 4);
        var holder = game.OfferedObject;

        Hands[hand](game);
        game.Advance(0.2);

        AssertAngle(turns ? -60f : 0f, TestGame.WorldAngle(holder));
        AssertUpright(game);
        AssertAtRest(game, holder);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_R_key_leaves_a_single_block_alone()
    {
        var game = TestGame.StartPlaying();
        game.Gm.blocksOfTwo = false;
        game.Offer(2);
        var block = game.OfferedObject;

        game.Key(Key.R);
        game.Advance(0.2);

        AssertAngle(0f, TestGame.WorldAngle(block));
        Assert.Empty(game.Errors());
    }

    static bool Gone(SceneObject holder) => holder.IsDestroyed || !holder.ActiveInHierarchy;
}
