using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Effects;

/// <summary>What a merge looks like, frame by frame, after a 2 is dropped by hand next to two 2s.</summary>
public class MergeAnimationTests
{
    const float Frame = 1f / 60f;

    /// <summary>Two 2s in the middle row, at (2,2) and (2,6): a 2 played between them has both as direct neighbours.</summary>
    const string Apart = """
          . . .
         . . . .
        . 2 . 2 .
         . . . .
          . . .
        """;

    /// <summary>Two 2s side by side at (2,4) and (2,6): a 2 played at (2,2) reaches the far one through the middle one.</summary>
    const string InLine = """
          . . .
         . . . .
        . . 2 2 .
         . . . .
          . . .
        """;

    static TestGame DropTwo(string board, int row, int col)
    {
        var game = TestGame.StartPlaying();
        game.SetBoard(board);
        game.Offer(2);
        game.DropOffered(row, col);
        return game;
    }

    [Theory]
    [InlineData(Apart, 2, 4, 8f)]
    [InlineData(InLine, 2, 2, 4f)]
    public void The_next_colour_fades_in_at_8_per_second_or_at_4_once_a_block_hops_twice(string board, int row, int col, float rate)
    {
        var game = DropTwo(board, row, col);
        var overlays = new[] { (2, 2), (2, 4), (2, 6) }.Select(c => game.OverlayIn(c.Item1, c.Item2)).ToList();
        var atPoint = game.OverlayIn(row, col);
        game.RunUntil(() => atPoint.Object.ActiveSelf, 1, "the colour overlay");
        // the overlay shows the picture of the number the merge makes
        Assert.All(overlays, o => Assert.Same(GameContent.Shared.Sprites.BlockFor(3), o.Sprite));

        float before = atPoint.Color.A;
        game.Frames(3);
        float after = atPoint.Color.A;

        Assert.True(after < 1f, "measured past the end of the fade");
        Assert.Equal(3 * rate * Frame, after - before, 3);
        Assert.All(overlays.Where(o => !o.IsDestroyed), o => Assert.Equal(after, o.Color.A, 4));
        Assert.All(overlays, o => Assert.Equal(Rgba.White with { A = o.Color.A }, o.Color));
    }

    [Fact]
    public void The_numbers_turn_black_and_fade_out_in_a_fifth_of_a_second_before_any_block_moves()
    {
        var game = DropTwo(InLine, 2, 2);
        var labels = new[] { (2, 2), (2, 4), (2, 6) }.Select(c => game.LabelIn(c.Item1, c.Item2)).ToList();
        var far = game.BlockIn(2, 6)!;
        var farHome = far.WorldPosition;

        int frames = 0;
        float alpha = labels[0].Color.A;
        Assert.All(labels, l => Assert.Equal(new Rgba(0, 0, 0, alpha), l.Color));
        while (alpha > 0f)
        {
            Assert.Equal(farHome, far.WorldPosition);
            game.Step();
            frames++;
            float next = labels[0].Color.A;
            Assert.Equal(Math.Max(0f, alpha - 5f * Frame), next, 4);
            Assert.All(labels, l => Assert.Equal(new Rgba(0, 0, 0, next), l.Color));
            alpha = next;
        }
        // 1 / (5 per second) is 12 frames; two of them went by in the drop's own frame
        Assert.InRange(frames, 9, 11);
        game.Frames(3);
        Assert.NotEqual(farHome, far.WorldPosition);
    }

    [Fact]
    public void The_far_block_hops_by_the_middle_cell_at_10_units_per_second_and_vanishes_at_the_played_cell()
    {
        // the far 2 at (1,5) was reached through (2,4): its way to (2,2) bends there
        var game = DropTwo("""
              . . .
             . . 2 .
            . . 2 . .
             . . . .
              . . .
            """, 2, 2);
        var far = game.BlockIn(1, 5)!;
        var start = game.SlotCenter(1, 5);
        var middle = game.SlotCenter(2, 4);
        var target = game.SlotCenter(2, 2);
        var last = game.WorldOf(far);
        float offPath = 0f;
        var steps = new List<float>();
        game.RunUntil(() =>
        {
            // gone from the board: destroyed, or put away to be used again
            if (far.IsDestroyed || !far.ActiveInHierarchy) return true;
            var now = game.WorldOf(far);
            if (now != last) steps.Add(Vector2.Distance(last, now));
            offPath = Math.Max(offPath, Math.Min(ToSegment(now, start, middle), ToSegment(now, middle, target)));
            last = now;
            return false;
        }, 2, "the far block's arrival");

        // the first hop aims where the middle block stood as the hop began, one step of its own on its way
        // (a straight way from (1,5) to (2,2) would pass 0.74 from the middle cell)
        Assert.True(offPath <= 10f * Frame + 1e-3f, $"the far block strayed {offPath} from the way through the middle cell");
        // a hop's first step falls in the frame the hop starts, so the frames where a hop begins show two
        steps.Sort();
        Assert.Equal(10f * Frame, steps[steps.Count / 2], 3);
        Assert.True(steps[^1] <= 2 * 10f * Frame + 1e-4f, $"a jump of {steps[^1]} in one frame");
        Assert.True(Vector2.Distance(last, target) < 0.2f, "it vanished before reaching the played cell");
        game.RunUntil(() => game.BlockIn(2, 2)?.Name == "3", 1, "the merged 3");
        Assert.Equal(0, game.Slot(2, 4).ChildCount);
        Assert.Equal(0, game.Slot(1, 5).ChildCount);
    }

    static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }
}
