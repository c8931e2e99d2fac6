/*
 * Runs the real program on an idle menu for 720 frames and judges it by its printed frame
 * counters. While it runs, a callback reads each output line, records where the window stands and,
 * at the first report of stillness, moves the pointer onto a button. The position line has to come
 * before that report, because the pointer's target is computed from it. After the program exits,
 * the patterns at the end pull the counters from the whole output for the assertions.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tallyglow.Desktop;
using Tallyglow.Platform;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>The real window on an idle main menu presents frames only when something on it changes.</summary>
public partial class StillWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    [XTestFact]
    public void An_idle_menu_presents_nothing_until_the_pointer_rests_on_a_button()
    {
        // On a shared display other programs could disturb the window or the pointer, and the
        // counts would prove nothing.
        Assert.False(display.Shared);
        using var folder = new TempFolder();
        string store = folder.ReturningPlayerStore();

        // where the mode 1 button stands, from the same scene without a window
        var menu = Game.TestGame.StartAtMenu();
        var buttonWorld = menu.WorldOf(menu.Get("PlayMode1Button"));

        Vector2 windowAt = default;
        // Goes from 0 to 1 once, so a later still period does not move the pointer again.
        int moved = 0;
        var run = DesktopProgram.Run(
            ["--frames", "720", "--dev", "--verbose", "--store", store],
            display.Environment(),
            line =>
            {
                if (WindowAt().Match(line) is { Success: true } m)
                    windowAt = new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                // the menu has stood still for a while: the pointer comes to rest on a button
                if (line.StartsWith("draw: still for", StringComparison.Ordinal) && Interlocked.Exchange(ref moved, 1) == 0)
                {
                    // No window size is passed, so the default size gives the scale and offsets
                    // from view to window; adding the window's position makes screen pixels.
                    var fit = ViewFit.For(LaunchOptions.DefaultWindowWidth, LaunchOptions.DefaultWindowHeight);
                    var p = windowAt + fit.ViewToWindow(new Camera().WorldToView(buttonWorld));
                    XTest.MoveTo(display.Display!, (int)p.X, (int)p.Y);
                }
            });
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, moved);

        // Match takes the first hit, so these are the first still period and the first waking.
        var still = StillLine().Match(run.Stdout);
        var moving = MovingLine().Match(run.Stdout);
        var end = EndLine().Match(run.Stdout);
        Assert.True(still.Success && moving.Success && end.Success, "the drawing lines are missing");
        long stillFrame = long.Parse(still.Groups[1].Value, CultureInfo.InvariantCulture), stillPresented = long.Parse(still.Groups[2].Value, CultureInfo.InvariantCulture);
        long movingFrame = long.Parse(moving.Groups[1].Value, CultureInfo.InvariantCulture), movingPresented = long.Parse(moving.Groups[2].Value, CultureInfo.InvariantCulture);
        long stepped = long.Parse(end.Groups[1].Value, CultureInfo.InvariantCulture), presented = long.Parse(end.Groups[2].Value, CultureInfo.InvariantCulture);

        // the frames between went by without one being presented; the hover drew the next one
        Assert.True(movingFrame > stillFrame, run.Stdout);
        // For example, still with 150 presented means waking must report 151; 152 would mean an
        // extra frame was presented.
        Assert.Equal(stillPresented + 1, movingPresented);
        Assert.Equal(720, stepped);
        // With 720 stepped, at most 659 may be presented.
        Assert.True(presented < stepped - 60, $"{presented} of {stepped} frames presented");
    }

    /// <summary>
    /// The minus is allowed because a window can stand left of or above the screen's origin.
    /// </summary>
    [GeneratedRegex(@"^window: at (-?\d+),(-?\d+),", RegexOptions.Multiline)]
    private static partial Regex WindowAt();

    [GeneratedRegex(@"^draw: still for \d+ frames at frame (\d+) \((\d+) presented\)", RegexOptions.Multiline)]
    private static partial Regex StillLine();

    [GeneratedRegex(@"^draw: moving again at frame (\d+) \((\d+) presented\)", RegexOptions.Multiline)]
    private static partial Regex MovingLine();

    [GeneratedRegex(@"^window: (\d+) frames stepped, (\d+) frames presented", RegexOptions.Multiline)]
    private static partial Regex EndLine();
}
