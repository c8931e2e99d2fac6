using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Tallyglow.Platform;
using Tallyglow.Tests.Store;

namespace Tallyglow.Tests.Desktop;

/// <summary>How the real program ends: by a signal, at a named state, and with a log file it cannot write.</summary>
public partial class CloseRunTests
{

    /// <summary>A store whose saved game of mode 1 has a full board that nothing can merge: the game is over at once.</summary>
    static string StoreWithAnOverGame(TempFolder folder) => folder.ReturningPlayerStore(s =>
    {
        s.SetInt("SavedGame1", 1);
        s.SetInt("GameStateScore1", 40);
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                s.SetString($"GameMode1Row{r}Column{c}", BoardRules.IsSlot(r, c) ? (1 + (c + 3 * r) / 2 % 3).ToString(CultureInfo.InvariantCulture) : "0");
    });

    [Fact]
    public void A_headless_run_ends_once_the_second_chance_offer_stands()
    {
        using var folder = new TempFolder();
        string store = StoreWithAnOverGame(folder);
        var run = DesktopProgram.Run(["--headless", "--mode", "1", "--store", store, "--verbose", "--screenshot-when", "second-chance"],
            DesktopProgram.NoDisplay());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("headless: 'second-chance' holds at frame", run.Stdout);
        // the game was recorded at its game over, before the offer
        using var reopened = PrefStore.Open(store, new GameLog());
        Assert.Equal(1, reopened.GetInt("StatsGames1"));
        Assert.Equal(40, reopened.GetInt("HighScore1"));
    }

    [LinuxFact]
    public void A_log_file_that_cannot_be_written_gives_one_warning_and_the_game_goes_on()
    {
        var run = DesktopProgram.Run(["--headless", "--frames", "30", "--memory-store", "--log", "/dev/full", "--verbose"],
            DesktopProgram.NoDisplay());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("headless: 30 frames", run.Stdout);
        var problems = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(problems);
        Assert.StartsWith("warning: log: cannot write the log file '/dev/full' (No space left on device", line);
        Assert.EndsWith("the game goes on without it, warnings still go to the console", line);
        Assert.DoesNotContain("store", run.Stderr);
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    [InlineData(2, "SIGINT")]
    public void A_signal_closes_the_game_as_its_close_button_does(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        // the program would ignore it as this test run does: nothing to see here
        if (Signals.IgnoredHere(signal)) return;
        using var folder = new TempFolder();
        var (exit, output) = SignalWhenSaved(folder, ["--headless"], DesktopProgram.NoDisplay(), signal, out var store);
        Assert.True(exit == 128 + signal, $"exit {exit}\n{output}");
        Assert.Contains($"signal {name}: closing", output);
        Assert.Contains("headless: ", output);                  // the frame loop's own end ran, then the close
        AssertClosedCleanly(store);
    }

    /// <summary>The lock is free and the store whole: the next start saves as ever.</summary>
    internal static void AssertClosedCleanly(string store)
    {
        using var reopened = PrefStore.Open(store, new GameLog());
        Assert.True(reopened.IsPersistent, reopened.Problem);
        Assert.True(reopened.HasKey("SavedGame1"));
    }

    /// <summary>
    /// Starts the built-in player on a store of its own, waits until a game has been saved, sends the
    /// signal, and returns how the program ended and what it printed.
    /// </summary>
    internal static (int Exit, string Output) SignalWhenSaved(TempFolder folder, string[] args, IReadOnlyDictionary<string, string?> env, int signal, out string store)
    {
        store = folder.ReturningPlayerStore();
        using var p = Process.Start(DesktopProgram.StartInfo(
            [.. args, "--autoplay", "--mode", "1", "--seed", "5", "--store", store, "--verbose"], env))!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        // the game is under way: a turn has been played and saved
        var guard = Stopwatch.StartNew();
        while (RowsOf(store, "SavedGame1") == 0)
        {
            if (p.HasExited || guard.Elapsed > TimeSpan.FromMinutes(2))
                lock (output) Assert.Fail($"no game was saved:\n{output}");
            Thread.Sleep(20);
        }
        Assert.Equal(0, Signals.Send(p.Id, signal));
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(entireProcessTree: true);
            lock (output) Assert.Fail($"the program did not close:\n{output}");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>Rows under a key in the store file as it stands; 0 while the file is still being made.</summary>
    static long RowsOf(string store, string key)
    {
        try
        {
            return (long)(RawStore.Scalar(store, $"SELECT count(*) FROM prefs WHERE key = '{key}'") ?? 0L);
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return 0;
        }
    }
}

/// <summary>A signal closes the window as its close button does.</summary>
public partial class SignalWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [WindowFact]
    public void SIGTERM_closes_the_window_with_the_stores_last_commit()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        var (exit, output) = CloseRunTests.SignalWhenSaved(folder, [], display.Environment(), 15, out var store);
        Assert.True(exit == 128 + 15, $"exit {exit}\n{output}");
        Assert.Contains("signal SIGTERM: closing", output);
        Assert.Contains("frames stepped", output);                // the window's own end of the run
        CloseRunTests.AssertClosedCleanly(store);
    }
}
