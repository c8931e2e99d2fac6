using System.Numerics;
using Tallyglow.Desktop;
using Tallyglow.Platform;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>The keyboard's focus in the real window: a fresh main menu shows a light ring around its first button, and only there.</summary>
public class FocusRingWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    [WindowFact]
    public void A_fresh_main_menu_shows_the_focus_ring_around_its_first_button()
    {
        using var folder = new TempFolder();
        string store = folder.ReturningPlayerStore();
        string shot = folder.File("menu.png");
        // the picture is taken once the menu stands still, whatever the loading screen took
        var run = DesktopProgram.Run(["--frames", "1", "--screenshot-when", NamedStates.MenuReady, "--store", store, "--screenshot", shot],
            display.Environment());
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("did not hold", run.Stdout + run.Stderr);
        var png = PngImage.Read(shot);
        var fit = ViewFit.For(png.Width, png.Height);
        var camera = new Camera();

        // the ring's line runs just above and below a pill; the first button is "Classic", the second "Sevens"
        const float ringOffset = 1.32f / 2f + Tallyglow.Content.FocusPictures.Gap + Tallyglow.Content.FocusPictures.Line / 2f;
        var classic = new Vector2(0f, -0.6f + 1.95f);
        var sevens = new Vector2(0f, -0.6f + 0.5f);
        double Brightest(Vector2 world)
        {
            var at = fit.ViewToWindow(camera.WorldToView(world));
            double best = 0;
            for (int dy = -4; dy <= 4; dy++) best = Math.Max(best, png.Luminance((int)at.X, (int)at.Y + dy, 1));
            return best;
        }
        double onRing = Brightest(classic + new Vector2(0f, ringOffset));
        double noRing = Brightest(sevens - new Vector2(0f, ringOffset));
        output.WriteLine($"ring {onRing:0}, no ring {noRing:0}");
        Assert.True(onRing > 180, $"no light ring above the first button ({onRing:0})");
        Assert.True(noRing < 120, $"a ring where no button is focused ({noRing:0})");
    }
}
