using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Drawing;

/// <summary>
/// The window draws a frame only when the draw list differs from the last one it presented. So a
/// screen that stands still must give the very same list frame after frame, and everything that moves
/// (an animation, the hover, the loading dots) must change it.
/// </summary>
public class StillScreenTests
{
    /// <summary>Runs frames and says which of them changed the draw list (1 is the first one run).</summary>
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

    static void AssertStill(TestGame game, string what, int frames = 240)
    {
        var changed = ChangedFrames(game, frames);
        Assert.True(changed.Count == 0, $"{what}: the draw list changed in frames {string.Join(", ", changed.Take(10))}");
    }

    [Fact]
    public void The_idle_main_menu_draws_the_same_list_every_frame()
    {
        var game = TestGame.StartAtMenu();
        game.Advance(3); // the menu's opening has played
        AssertStill(game, "the idle main menu", frames: 600);
    }

    [Fact]
    public void A_board_waiting_for_the_player_is_still_and_a_merge_moves_it()
    {
        var game = TestGame.StartPlaying();
        game.SetBoard("""
              . 2 .
             . . . .
            . 2 . . .
             . . . .
              . . .
            """);
        game.Offer(2);
        game.Advance(3);
        AssertStill(game, "the board before the move");

        game.Drop(row: 1, col: 3);
        var changed = ChangedFrames(game, 30);
        Assert.True(changed.Count >= 25, $"the merge moved the picture in only {changed.Count} of 30 frames");

        game.Advance(4); // the chain, the next block's arrival
        AssertStill(game, "the board after the move");
    }

    [Fact]
    public void The_loading_screen_moves_every_frame_and_its_dots_show_in_the_list()
    {
        var game = TestGame.StartAtLoading();
        var changed = ChangedFrames(game, 60);
        Assert.Equal(Enumerable.Range(1, 60), changed); // the title's light breathes

        string? dots = null;
        game.RunUntil(() => (dots = LabelText(game, game.LoaderLabel)) is { } t && t.EndsWith("..", StringComparison.Ordinal), 3, "the dots");
        Assert.Equal(game.LoaderLabel.Text, dots);
    }

    /// <summary>The text the draw list holds at the label's place, or null when it draws none there.</summary>
    static string? LabelText(TestGame game, TextLabel label)
    {
        var at = new Vector2(label.Object.WorldPosition.X, label.Object.WorldPosition.Y);
        foreach (var item in game.Engine.Draw.Items)
            if (item.Kind == DrawKind.Text && Vector2.Distance(item.Center, at) < 0.01f) return item.Text;
        return null;
    }

    [Fact]
    public void Resting_the_pointer_on_a_button_lights_it_and_leaving_puts_it_back()
    {
        var game = TestGame.StartAtMenu();
        game.Advance(3);
        var still = new DrawList();
        still.CopyFrom(game.Engine.Draw);

        var button = game.Get("PlayMode1Button");
        game.Host.PointerMove(game.Host.WorldToView(game.WorldOf(button)));
        game.Step();
        Assert.True(button.GetComponent<Button>()!.Hovered);
        Assert.False(game.Engine.Draw.SameAs(still), "the hover changed nothing on screen");
        AssertStill(game, "the pointer resting on the button", frames: 60);

        game.Host.PointerMove(new Vector2(5, 5)); // a corner with no button
        game.Step();
        Assert.True(game.Engine.Draw.SameAs(still), "the button did not go back to rest");
    }

    [Fact]
    public void A_button_under_an_open_panel_does_not_light_up()
    {
        var game = TestGame.StartPlaying();
        game.Advance(3);
        var pause = game.Get("PauseButton");
        game.TapPause();
        game.Host.PointerMove(game.Host.WorldToView(game.WorldOf(pause)));
        game.Step();
        Assert.False(pause.GetComponent<Button>()!.Hovered);
    }
}
