using System.Diagnostics;
using Tallyglow.Desktop;
using Tallyglow.Platform;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>The window remembered: its size, place and fullscreen kept in the store, fitted to the monitors of the day.</summary>
public class WindowPlacementTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    static readonly MonitorArea Laptop = new(0, 0, 1366, 768);
    static readonly MonitorArea Wide = new(0, 0, 1920, 1080);
    static readonly MonitorArea RightOfWide = new(1920, 0, 1280, 1024);

    public static TheoryData<WindowState, MonitorArea[], WindowState> Fits => new()
    {
        // a window that still fits stays as it was, with or without a place
        { new(540, 960, 100, 40), [Wide], new(540, 960, 100, 40) },
        { new(540, 960), [Wide], new(540, 960) },
        { new(600, 900, 2200, 10), [Wide, RightOfWide], new(600, 900, 2200, 10) },
        // too tall for the laptop: shrunk to its height less the margin, the aspect kept, centred
        { new(540, 960, 100, 40), [Laptop], new(378, 672, 494, 48) },
        { new(1080, 1920), [Wide], new(554, 984, 683, 48) },
        // the second monitor is gone: the window comes back onto the first, whole
        { new(600, 900, 2200, 10), [Wide], new(600, 900, 1320, 32) },
        // half off the right edge: moved in
        { new(540, 960, 1700, 60), [Wide], new(540, 960, 1380, 60) },
        { new(540, 960, -5000, -5000, Fullscreen: true), [Wide], new(540, 960, 0, 32, Fullscreen: true) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_window_is_fitted_to_the_monitors_there_are_now(WindowState wanted, MonitorArea[] monitors, WindowState fitted)
    {
        var got = WindowPlacement.Fit(wanted, monitors);
        Assert.Equal(fitted, got);
        Assert.Equal(wanted.Width / (double)wanted.Height, got.Width / (double)got.Height, 2);
    }

    [Fact]
    public void The_window_goes_through_the_store_and_back_and_only_what_changed_is_written()
    {
        using var folder = new TempFolder();
        string path = folder.File("player.db");
        var log = new GameLog();
        var opened = new WindowState(540, 960, 300, 80);
        using (var store = PrefStore.Open(path, log))
        {
            // left alone: nothing to write
            WindowPlacement.Remember(store, opened, opened);
            Assert.Null(WindowPlacement.Read(store, log));

            // moved only: the place, not the size
            WindowPlacement.Remember(store, opened, opened with { X = 500 });
            Assert.Equal([WindowPlacement.XKey, WindowPlacement.YKey], store.Keys.Order());

            WindowPlacement.Remember(store, opened, new WindowState(700, 1100, 420, 60, Fullscreen: true));
        }
        using (var store = PrefStore.Open(path, log))
            Assert.Equal(new WindowState(700, 1100, 420, 60, Fullscreen: true), WindowPlacement.Read(store, log));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("warn", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(50, 960, 1, 2, "window: the remembered size 50x960 is out of range")]
    [InlineData(540, 960, int.MaxValue, 2, "window: the remembered place 2147483647,2 is out of range")]
    public void A_remembered_window_out_of_range_opens_at_the_default_with_one_line(int w, int h, int x, int y, string line)
    {
        var log = new GameLog();
        var store = PrefStore.InMemory(log);
        store.SetInt(WindowPlacement.WidthKey, w);
        store.SetInt(WindowPlacement.HeightKey, h);
        store.SetInt(WindowPlacement.XKey, x);
        store.SetInt(WindowPlacement.YKey, y);

        var read = WindowPlacement.Read(store, log)!.Value;

        Assert.True(read.Width is >= WindowPlacement.MinSide and <= WindowPlacement.MaxSide);
        Assert.Single(log.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }

    public static TheoryData<string, WindowState> CommandLines => new()
    {
        { "", new(700, 1100, 420, 60, Fullscreen: true) },
        // --window wins: its size, windowed, and the window system places it
        { "--window 540x960", new(540, 960) },
        { "--window 540x960 --fullscreen", new(540, 960, Fullscreen: true) },
        // --fullscreen wins, and the remembered size is where leaving fullscreen returns to
        { "--fullscreen", new(700, 1100, 420, 60, Fullscreen: true) },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_command_line_wins_over_the_remembered_window(string line, WindowState wanted)
    {
        var options = LaunchOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Options!;
        Assert.Equal(wanted, WindowPlacement.Wanted(options, new WindowState(700, 1100, 420, 60, Fullscreen: true)));
        // nothing remembered: the default size, or the command line's
        var fresh = WindowPlacement.Wanted(options, null);
        Assert.Equal(options.WindowSizeGiven ? wanted : new WindowState(540, 960, Fullscreen: options.Fullscreen), fresh);
    }

    // ---- in the real window ----

    string Shot(TempFolder folder, string store, params string[] more)
    {
        string shot = folder.File($"shot{Guid.NewGuid():N}.png");
        var run = DesktopProgram.Run(["--frames", "60", "--store", store, "--screenshot", shot, .. more], display.Environment());
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        return shot;
    }

    static string StoreWith(TempFolder folder, int w, int h) => folder.ReturningPlayerStore(s =>
    {
        s.SetInt(WindowPlacement.WidthKey, w);
        s.SetInt(WindowPlacement.HeightKey, h);
    });

    [WindowTheory]
    [InlineData(600, 1000, "", 600, 1000)]
    // larger than the virtual display's 720x1280: shrunk to 1184 high less the margin, aspect kept
    [InlineData(1080, 1920, "", 666, 1184)]
    [InlineData(1080, 1920, "--window 540x960", 540, 960)]
    public void The_window_opens_as_remembered_unless_it_no_longer_fits_or_the_command_line_says_otherwise(int w, int h, string option, int shotW, int shotH)
    {
        using var folder = new TempFolder();
        string store = StoreWith(folder, w, h);
        var png = PngImage.Read(Shot(folder, store, option.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal((shotW, shotH), (png.Width, png.Height));
        // a window that was only fitted, not changed by the player, leaves the remembered size alone
        using var s = PrefStore.Open(store, new GameLog());
        Assert.Equal((w, h), (s.GetInt(WindowPlacement.WidthKey), s.GetInt(WindowPlacement.HeightKey)));
    }

    [XTestFact]
    public void Fullscreen_switched_on_with_F11_is_remembered_for_the_next_run()
    {
        using var folder = new TempFolder();
        string store = StoreWith(folder, 540, 960);
        string log = folder.File("run.log");
        using (var p = Process.Start(DesktopProgram.StartInfo(["--frames", "300", "--store", store, "--log", log], display.Environment()))!)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // a guard against a hung child only: the key goes once the window has drawn
            var guard = Stopwatch.StartNew();
            while (!ReadShared(log).Contains("window: first frame", StringComparison.Ordinal) && !p.HasExited && guard.Elapsed < TimeSpan.FromMinutes(2))
                Thread.Sleep(20);
            XTest.PressKeysym(display.Display!, XTest.F11);
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the program did not end");
            output.WriteLine(ReadShared(log));
            Assert.Equal(0, p.ExitCode);
        }
        using (var s = PrefStore.Open(store, new GameLog()))
            Assert.Equal(1, s.GetInt(WindowPlacement.FullscreenKey));

        // the next run opens fullscreen, on the whole virtual display
        var png = PngImage.Read(Shot(folder, store));
        Assert.Equal((VirtualDisplay.ScreenWidth, VirtualDisplay.ScreenHeight), (png.Width, png.Height));
        // --window wins over it
        png = PngImage.Read(Shot(folder, store, "--window", "540x960"));
        Assert.Equal((540, 960), (png.Width, png.Height));
    }

    static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            return r.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }
}
