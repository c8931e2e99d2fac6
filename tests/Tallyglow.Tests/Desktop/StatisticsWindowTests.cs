using System.Diagnostics;
using System.Numerics;
using Tallyglow;
using Tallyglow.Desktop;
using Tallyglow.Platform;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>The statistics panel in the real window, opened by a click on the main menu, judged by its screenshot.</summary>
public class StatisticsWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    [XTestFact]
    public void The_statistics_panel_draws_each_modes_last_scores_as_bars_in_its_colour()
    {
        using var folder = new TempFolder();
        string store = folder.ReturningPlayerStore(s =>
        {
            s.SetString("StatsScores1", string.Join(',', Enumerable.Repeat(500, 30)));
            s.SetString("StatsScores2", string.Join(',', Enumerable.Repeat(800, 10)));
            s.SetInt("StatsGames1", 30);
            s.SetInt("MaxBlockAllGames", 9);
            // the window at the top left, where the clicks go
            s.SetInt(WindowPlacement.XKey, 0);
            s.SetInt(WindowPlacement.YKey, 0);
        });
        string shot = folder.File("stats.png");
        var camera = new Camera();
        var fit = ViewFit.For(LaunchOptions.DefaultWindowWidth, LaunchOptions.DefaultWindowHeight);
        Vector2 Pixel(Vector2 world) => fit.ViewToWindow(camera.WorldToView(world));
        // the main menu's statistics button; once the panel is open the same point falls on its chart, where a click does nothing
        var button = Pixel(new Vector2(-3.0f, -3.8f));

        using (var p = Process.Start(DesktopProgram.StartInfo(["--frames", "1", "--screenshot-when", NamedStates.StatisticsOpen, "--store", store, "--screenshot", shot], display.Environment()))!)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // clicks until the panel stands and the program ends with its picture: the loading screen and
            // the menu's fade take whatever time they take
            int clicks = 0, missed = 0;
            while (!p.WaitForExit(250))
            {
                // a click the display could not take (a busy machine) is tried again with the next one
                try
                {
                    XTest.ClickAt(display.Display!, (int)button.X, (int)button.Y);
                    clicks++;
                }
                catch (InvalidOperationException)
                {
                    missed++;
                }
            }
            output.WriteLine($"{clicks} clicks sent, {missed} not taken");
            output.WriteLine($"exit {p.ExitCode}");
            Assert.Equal(0, p.ExitCode);
        }

        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        int green = 0, violet = 0;
        float pitch = 7.1f / 30f;
        for (int i = 0; i < 30; i++)
        {
            float x = -3.55f + pitch * (i + 0.5f);
            var (r1, g1, b1) = png[(int)Pixel(new Vector2(x, -2.4f)).X, (int)Pixel(new Vector2(x, -2.4f)).Y];
            if (g1 > r1 + 50 && g1 > b1) green++;
            var (r2, g2, b2) = png[(int)Pixel(new Vector2(x, -4.2f)).X, (int)Pixel(new Vector2(x, -4.2f)).Y];
            if (b2 > g2 + 50 && r2 > g2) violet++;
        }
        // thirty games of the first mode, ten of the second, each a bar
        Assert.Equal((30, 10), (green, violet));
    }
}
