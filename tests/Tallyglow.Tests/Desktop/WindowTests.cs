using System.Numerics;
using Tallyglow.Desktop;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>The real program in a real window on a virtual display, judged by its screenshot.</summary>
public class WindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    /// <summary>Enough frames for the loading screen to hand over to the game at any frame rate
    /// (each frame is at least 1/60 s of game time).</summary>
    const string Frames = "240";

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]  // wider than the game: bars left and right
    [InlineData(600, 1200)] // taller: bars above and below
    public void The_board_is_drawn_letterboxed_in_the_window(int width, int height)
    {
        using var folder = new TempFolder();
        string shot = folder.File("shots/last.png"); // a folder that does not exist yet
        var run = DesktopProgram.Run(
            ["--frames", Frames, "--mode", "1", "--screenshot", shot, "--memory-store", "--window", $"{width}x{height}", "--verbose"],
            display.Environment());
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("fonts: OpenSans (bundled)", run.Stdout);
        Assert.True(File.Exists(shot), "no screenshot was written");

        var png = PngImage.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 200, $"the screenshot is nearly blank: {png.DistinctColors()} colours");

        var fit = ViewFit.For(png.Width, png.Height);
        var camera = new Camera();
        Vector2 Pixel(Vector2 world) => fit.ViewToWindow(camera.WorldToView(world));
        int r = Math.Max(2, (int)(4 * fit.Scale));

        int slots = 0;
        for (int row = 0; row < 5; row++)
        {
            // the background beside the board, left and right of this row, near the view's edges
            float y = BoardLayout.SlotCenter(row, 4).Y;
            var left = Pixel(new Vector2(-camera.WorldWidth / 2 + 0.3f, y));
            var right = Pixel(new Vector2(camera.WorldWidth / 2 - 0.3f, y));
            double background = Math.Max(png.Luminance((int)left.X, (int)left.Y, r), png.Luminance((int)right.X, (int)right.Y, r));
            for (int col = 0; col < 9; col++)
            {
                if (!BoardRules.IsSlot(row, col)) continue;
                var c = Pixel(BoardLayout.SlotCenter(row, col));
                double slot = png.Luminance((int)c.X, (int)c.Y, r);
                Assert.True(slot > background + 25, $"slot {row},{col} at pixel {c.X:0},{c.Y:0}: luminance {slot:0} against the background's {background:0}");
                slots++;
            }
        }
        Assert.Equal(19, slots);

        if (fit.OffsetX >= 4 || fit.OffsetY >= 4)
        {
            // the bars are a dark gradient: not black, and darker at the top than at the bottom
            bool side = fit.OffsetX >= 4;
            int bx = side ? (int)(fit.OffsetX / 2) : png.Width / 2;
            int top = side ? 10 : (int)(fit.OffsetY / 2), bottom = side ? png.Height - 10 : png.Height - (int)(fit.OffsetY / 2);
            double lumTop = png.Luminance(bx, top, 3), lumBottom = png.Luminance(bx, bottom, 3);
            var (_, _, blue) = png[bx, bottom];
            Assert.True(blue > 15, $"the bar is black at {bx},{bottom}");
            Assert.True(lumBottom > lumTop + 2, $"the bar has no gradient: {lumTop:0.0} at the top, {lumBottom:0.0} at the bottom");
        }
    }

    [XTestFact]
    public void A_click_pressed_and_released_within_one_frame_is_both_a_press_and_a_release()
    {
        Assert.False(display.Shared);
        int clicked = 0;
        var run = DesktopProgram.Run(
            ["--frames", "420", "--dev", "--memory-store", "--verbose"],
            display.Environment(),
            line =>
            {
                // the menu is up, so the display long since routes input to the window: press and
                // release arrive together, between two frames
                if (line.StartsWith("window: scene 'Main' first shown", StringComparison.Ordinal) && Interlocked.Exchange(ref clicked, 1) == 0)
                    XTest.ClickAt(display.Display!, VirtualDisplay.ScreenWidth / 2, VirtualDisplay.ScreenHeight / 2);
            });
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, clicked);
        var input = run.Stdout.Split('\n').Where(l => l.StartsWith("input: ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        Assert.Equal(2, input.Count);
        Assert.StartsWith("input: press button 0 at ", input[0]);
        Assert.StartsWith("input: release button 0 at ", input[1]);
    }
}
