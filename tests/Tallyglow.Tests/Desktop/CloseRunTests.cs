using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Tallyglow.Platform;
using Tallyglow.Tests.Store;

namespace Tallyglow.Tests.Desktop;

/// <summary>How the real program ends: by a signal, at a named state, and with a log file it cannot write.</summary>
public class CloseRunTests
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    /// <summary>A store whose saved game of mode 1 has a full board that nothing can merge: the game is over at once.</summary>
    static string StoreWithAnOverGame(TempFolder folder) => folder.ReturningPlayerStore(s =>
    {
        s.SetInt("SavedGame1", 1);
        s.SetInt("GameStateScore1", 40);
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                s.SetString($"GameMode1Row{r}Column{c}", BoardRules.IsSlot(r, c) ? (1 + (c + 3 * r) / 2 % 3).ToString() : "0");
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
        using var folder = new TempFolder();
        string store = folder.ReturningPlayerStore();
        using var p = Process.Start(DesktopProgram.StartInfo(
            ["--headless", "--autoplay", "--mode", "1", "--seed", "5", "--store", store, "--verbose"], DesktopProgram.NoDisplay()))!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        int turns = 0;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stdout)
            {
                stdout.AppendLine(e.Data);
                if (e.Data.StartsWith("autoplay: drops", StringComparison.Ordinal)) turns++;
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        // the game is under way: a few turns have been played and saved
        var guard = Stopwatch.StartNew();
        while (RowsOf(store, "SavedGame1") == 0)
        {
            Assert.False(p.HasExited, $"the program ended by itself:\n{stdout}\n{stderr}");
            Assert.True(guard.Elapsed < TimeSpan.FromMinutes(2), "no game was saved");
            Thread.Sleep(20);
        }
        Assert.Equal(0, Kill(p.Id, signal));
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "the program did not close");
        p.WaitForExit();

        string output;
        lock (stdout) output = stdout.ToString();
        Assert.True(p.ExitCode == 128 + signal, $"exit {p.ExitCode}\n{output}\n{stderr}");
        Assert.Contains($"signal {name}: closing", output);
        Assert.Contains("headless: ", output);                  // the frame loop's own end ran, then the close
        // the lock is free and the store whole: the next start saves as ever
        using var reopened = PrefStore.Open(store, new GameLog());
        Assert.True(reopened.IsPersistent, reopened.Problem);
        Assert.True(reopened.HasKey("SavedGame1"));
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
