/*
 * Starts the desktop program with chosen options and an environment without a usable display, then
 * judges it by exit code, output and the store file it leaves. The tests share no state: those
 * that need a store file make it in a temp folder of their own, and the others use a memory store
 * or options that end the run early. Two small helpers split output into lines and query a store
 * through the sqlite3 tool.
 */
using System.Diagnostics;
using Tallyglow.Desktop;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Desktop;

/// <summary>The real program without a window: the headless run, the store it leaves, and its refusals.</summary>
public class ProgramRunTests
{
    [ToolFact("sqlite3")]
    public void A_headless_run_leaves_a_store_that_sqlite3_reads()
    {
        using var folder = new TempFolder();
        string store = folder.File("saves/player.db"); // the folder does not exist yet
        var run = DesktopProgram.Run(["--headless", "--frames", "120", "--store", store], DesktopProgram.NoDisplay());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(store), run.ToString());

        // One name comes back per line, and a whole line must match: a table called prefs_old
        // would not pass for prefs.
        string tables = Sqlite(store, "SELECT name FROM sqlite_master WHERE type = 'table';");
        Assert.Contains("prefs", tables.Split('\n', StringSplitOptions.TrimEntries));
        // Ordering by cid, the column's position, makes the comparison below cover the order of
        // the columns as well as their names and types.
        string columns = Sqlite(store, "SELECT name || ' ' || type FROM pragma_table_info('prefs') ORDER BY cid;");
        Assert.Equal(["key TEXT", "int_value INTEGER", "text_value TEXT"], columns.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("ok", Sqlite(store, "PRAGMA integrity_check;").Trim());
    }

    [Fact]
    public void A_start_that_changes_nothing_leaves_the_store_file_byte_for_byte_as_it_was()
    {
        using var folder = new TempFolder();
        string store = folder.ReturningPlayerStore(s =>
        {
            for (int i = 0; i < 20; i++) s.SetInt($"HighScore{i}", 1000 + i);
            s.SetInt("Coins", 321);
        });
        // a second session that changes and drops keys: its start no longer finds the pages as they are now
        using (var s = PrefStore.Open(store, new GameLog()))
        {
            // Drops the even keys, HighScore0 to HighScore18, and leaves the ten odd ones.
            for (int i = 0; i < 20; i += 2) s.DeleteKey($"HighScore{i}");
            s.SetInt("Coins", 654);
        }
        // Read only after the using block has closed the second session, so that its writes are
        // not mistaken for changes made by the run.
        byte[] before = File.ReadAllBytes(store);

        var run = DesktopProgram.Run(["--headless", "--frames", "60", "--store", store], DesktopProgram.NoDisplay());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(before, File.ReadAllBytes(store));
        // SQLite's write-ahead log can hold changes that are not yet in the main file, so equal
        // bytes alone would not prove that nothing was written.
        Assert.False(File.Exists(store + "-wal"), "a journal was left beside the store");
    }

    [Fact]
    public void A_headless_run_needs_no_display()
    {
        var run = DesktopProgram.Run(["--headless", "--frames", "5", "--memory-store", "--verbose"], DesktopProgram.NoDisplay());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("headless: 5 frames", run.Stdout);
    }

    [Fact]
    public void Without_a_display_the_window_is_never_tried()
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have their window system
        var run = DesktopProgram.Run(["--frames", "5", "--memory-store"], DesktopProgram.NoDisplay());
        Assert.NotEqual(0, run.ExitCode);
        // Comparing the whole list means this must be the only non-blank line on stderr, with no
        // stack trace or second message.
        Assert.Equal(["no display: set DISPLAY, or run with --headless"], Lines(run.Stderr));
        Assert.DoesNotContain("fonts:", run.Stdout); // nothing of the window started
    }

    [Fact]
    public void A_display_that_does_not_answer_is_never_tried()
    {
        if (!OperatingSystem.IsLinux()) return;
        // An X server on display n listens at the socket Xn, so a number without that file has no
        // local server. The search covers 5000 to 5999; if 5000 is unused, DISPLAY becomes :5000.
        int free = Enumerable.Range(5000, 1000).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        var run = DesktopProgram.Run(["--frames", "5", "--memory-store"], DesktopProgram.OnDisplay($":{free}"));
        Assert.NotEqual(0, run.ExitCode);
        Assert.Equal([$"no display: DISPLAY=:{free} does not answer; set DISPLAY, or run with --headless"], Lines(run.Stderr));
    }

    [Fact]
    public void A_bad_option_exits_with_2_and_one_line()
    {
        var run = DesktopProgram.Run(["--window", "wide"], DesktopProgram.NoDisplay());
        Assert.Equal(Program.ExitUsage, run.ExitCode);
        Assert.Equal(["tallyglow: --window: 'wide' is not WIDTHxHEIGHT between 100 and 16384, such as 540x960"], Lines(run.Stderr));
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var run = DesktopProgram.Run(["--help"], DesktopProgram.NoDisplay());
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--screenshot <PATH>", run.Stdout);
    }

    /// <summary>
    /// The empty entry after a final newline is dropped, so "a\n" gives one line, and trimming
    /// removes a carriage return.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    static string Sqlite(string db, string sql)
    {
        var info = new ProcessStartInfo("sqlite3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Passed as separate arguments with no shell between, so the quotes, spaces and bars in
        // the SQL need no escaping.
        info.ArgumentList.Add(db);
        info.ArgumentList.Add(sql);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A query that fails stops the test here with sqlite3's own message, before its output can
        // be compared.
        Assert.True(p.ExitCode == 0, $"sqlite3 failed: {error}");
        return output;
    }
}
