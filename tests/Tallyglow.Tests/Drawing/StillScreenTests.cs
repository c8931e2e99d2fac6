using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Drawing;

/// <summary>
/// The window draws a frame only when the draw list differs from the last one it presented. So a
/// screen that stands still must give the very same list frame after frame, and everything that moves
/// must change it.
/// </summary>
public class StillScreenTests
{
    /// <summary>Runs frames and says which frames changed the draw list, from the first one run.</summary>
    static List<int> ChangedFrames(TestGame game, int frames)
    {
        var last = new DrawList();
        last.CopyFrom(game.Engine.Draw);
        var changed = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            game.Step();
            if (!game.Engine.Draw.SameAs(last)) changed.Add(i);
            last.CopyFrom(game.Engine.Draw);
        }
        return changed;
    }

    static string Describe(DrawList a, DrawList b)
    {
        if (a.Count != b.Count) return $"{a.Count} items against {b.Count}";
        for (int i = 0; i < a.Count; i++)
            if (!a.Items[i].Equals(b.Items[i])) return $"item {i}: {a.Items[i].Sprite?.Name ?? a.Items[i].Text} {a.Items[i].Center} {a.Items[i].Color} / {b.Items[i].Center} {b.Items[i].Color}";
        return "same";
    }

    [Fact]
    public void The_idle_main_menu_draws_the_same_list_every_frame()
    {
        var game = TestGame.StartAtMenu();
        game.Advance(3); // the menu's own opening is over
        var before = new DrawList();
        before.CopyFrom(game.Engine.Draw);
        var changed = ChangedFrames(game, 300);
        game.Step();
        Assert.True(changed.Count == 0, $"the idle menu changed its draw list in frames {string.Join(", ", changed.Take(10))}: {Describe(before, game.Engine.Draw)}");
    }
}
