/*
 * Runs the built program as a child process with bad files, options or displays, and checks its
 * exit code and the lines it prints. DesktopProgram.Run gives back the exit code and both output
 * streams; the tests split stderr with Lines, mostly to compare whole lines, and pass the run's
 * text as the failure message. Runs that need a window use the VirtualDisplay the class shares,
 * the others an environment without a display. GuardedDisplay adds a second X server for the one
 * case where the client lacks the right cookie.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tallyglow.Desktop;

namespace Tallyglow.Tests.Desktop;

/// <summary>The real program on input a player's machine can give it: each ends in one clear line and
/// an exit code, never in a hang or a crash, and a normal run keeps the console quiet.</summary>
public class BadInputRunTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// The one stderr line a window run may print, as machines without a sound device are expected
    /// to. It is compared whole, so it must match the program's wording exactly.
    /// </summary>
    const string AudioLine = "warning: audio: no sound device could be opened; the game plays silently";

    /// <summary>
    /// Each string is both a case of the switch in the test below and, except for the link, the
    /// wording expected in the program's message. A new kind needs its own case there, or nothing
    /// is created at the path.
    /// </summary>
    public static TheoryData<string> NotAFile => OperatingSystem.IsLinux()
        ? new() { "a directory", "a named pipe", "a character device", "a link to a directory" }
        : new() { "a directory" };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public void A_store_named_on_the_command_line_that_is_no_file_is_refused(string kind)
    {
        using var folder = new TempFolder();
        string path = folder.File("store");
        switch (kind)
        {
            case "a directory":
                Directory.CreateDirectory(path);
                break;
            case "a named pipe":
                // The wait makes sure the pipe exists before the program starts. Opening a pipe
                // for reading blocks until a writer comes, so a program that simply opened the
                // store could hang here.
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "a character device":
                // The device exists already, so path is replaced and nothing is made in the
                // folder; the expected message then names /dev/null.
                path = "/dev/null";
                break;
            case "a link to a directory":
                Directory.CreateDirectory(folder.File("dir"));
                File.CreateSymbolicLink(path, folder.File("dir"));
                break;
        }
        // A link is reported under its own path but with the kind of its target.
        string what = kind == "a link to a directory" ? "a directory" : kind;

        var run = DesktopProgram.Run(["--headless", "--frames", "5", "--store", path], DesktopProgram.NoDisplay());

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        // Comparing the whole list also proves that no second line was printed.
        Assert.Equal([$"tallyglow: --store: '{path}' is {what}, not a store file"], Lines(run.Stderr));
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void The_default_store_path_that_is_no_file_plays_from_memory()
    {
        using var folder = new TempFolder();
        // The folder stands exactly where the default store file would be once XDG_DATA_HOME
        // points at data. Nobody named this path on the command line, so the run warns and exits
        // with 0, where --store would be refused.
        Directory.CreateDirectory(folder.File("data/Tallyglow/tallyglow.db"));
        var env = DesktopProgram.NoDisplay();
        env["XDG_DATA_HOME"] = folder.File("data");

        var run = DesktopProgram.Run(["--headless", "--frames", "5"], env);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(Lines(run.Stderr));
        Assert.Contains("tallyglow.db is a directory, not a store file; progress of this session is kept in memory only", line);
    }

    [Fact]
    public void A_language_without_its_file_is_refused_naming_the_languages_there_are()
    {
        var run = DesktopProgram.Run(["--headless", "--frames", "5", "--memory-store", "--language", "xx"], DesktopProgram.NoDisplay());

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        // The list of languages is part of the expected text, so adding a language means changing
        // this line too.
        Assert.Equal(["tallyglow: --language: no texts for 'xx'; the languages are de, en"], Lines(run.Stderr));
    }

    [Fact]
    public void A_normal_run_prints_nothing_and_the_info_lines_go_to_the_log_or_to_verbose()
    {
        using var folder = new TempFolder();
        // TempFolder.File only joins paths, so the logs folder does not exist yet and the program
        // has to create it for the log to be readable below.
        string logFile = folder.File("logs/run.log");
        string[] args = ["--headless", "--frames", "5", "--memory-store"];

        // The two runs differ only in where the info lines go: first to the file with both streams
        // empty, then to stdout.
        var quiet = DesktopProgram.Run([.. args, "--log", logFile], DesktopProgram.NoDisplay());
        var verbose = DesktopProgram.Run([.. args, "--verbose"], DesktopProgram.NoDisplay());

        Assert.True(quiet.ExitCode == 0, quiet.ToString());
        Assert.Equal("", quiet.Stdout);
        Assert.Equal("", quiet.Stderr);
        string logged = File.ReadAllText(logFile);
        Assert.Contains("Data loaded, dictionary contains:", logged);
        Assert.Contains("headless: 5 frames", logged);
        Assert.True(verbose.ExitCode == 0, verbose.ToString());
        Assert.Contains("Data loaded, dictionary contains:", verbose.Stdout);
        Assert.Contains("headless: 5 frames", verbose.Stdout);
    }

    [ToolFact("Xvfb")]
    public void A_display_that_refuses_the_connection_ends_in_one_line_and_exit_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var guarded = new GuardedDisplay();
        var cases = new (string Display, string? Authority)[]
        {
            ("garbage", null),                       // a name no library can read
            (display.Display + ".7", null),          // a screen the server does not have
            (guarded.Display, "/nonexistent"),       // no authority to use it
        };
        foreach (var (name, authority) in cases)
        {
            var env = DesktopProgram.OnDisplay(name);
            // A null value makes DesktopProgram.StartInfo remove the variable, so the first two
            // cases don't inherit an XAUTHORITY from the test process.
            env["XAUTHORITY"] = authority;
            var run = DesktopProgram.Run(["--frames", "5", "--memory-store"], env);
            Assert.True(run.ExitCode == Program.ExitFailure, $"DISPLAY={name}: {run}");
            // Only the last line is fixed, which leaves room for other stderr output before it.
            Assert.Equal($"no display: DISPLAY={name} cannot be opened (no such screen, or no authority to use it); set DISPLAY, or run with --headless", Lines(run.Stderr).Last());
        }
    }

    [WindowFact]
    public void A_window_run_prints_at_most_that_it_plays_silently()
    {
        var run = DesktopProgram.Run(["--frames", "30", "--memory-store"], display.Environment());

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Stdout);
        // Assert.All passes on an empty list, so a machine with a working sound device, which
        // prints nothing, passes as well.
        Assert.All(Lines(run.Stderr), l => Assert.Equal(AudioLine, l));
    }

    [Fact]
    public void A_font_whose_tables_point_past_its_end_is_refused_before_raylib_reads_it()
    {
        using var folder = new TempFolder();
        string font = folder.File("broken.ttf");
        File.WriteAllBytes(font, FontCheckTests.WithTablesPastTheEnd(File.ReadAllBytes(FontCheckTests.Bundled)));

        // There is neither a display nor --headless, so the usage exit and the single font line
        // show that the font is refused before a window is needed.
        var run = DesktopProgram.Run(["--frames", "30", "--memory-store", "--font", font], DesktopProgram.NoDisplay());

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        Assert.Equal([$"tallyglow: --font: '{font}' has a table 'GDEF' outside the file"], Lines(run.Stderr));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        using var folder = new TempFolder();
        // a kind of picture raylib cannot write: the path itself is fine, so only the writing fails
        string shot = folder.File("shot.tiff");

        var run = DesktopProgram.Run(["--frames", "30", "--memory-store", "--screenshot", shot], display.Environment());

        Assert.True(run.ExitCode == Program.ExitFailure, run.ToString());
        // Contains rather than an exact list, because the audio warning may be among the lines
        // too.
        Assert.Contains(Lines(run.Stderr), l => l.StartsWith($"error: screenshot: could not write '{shot}'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Trimming also removes the '\r' of Windows line ends, and blank lines are dropped, so empty
    /// output gives an empty array.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>An X server of its own that lets in only clients with its cookie.</summary>
sealed class GuardedDisplay : IDisposable
{
    readonly VirtualDisplay server;
    /// <summary>
    /// The random name keeps displays that exist at the same time from sharing a file.
    /// </summary>
    readonly string authFile = Path.Combine(Path.GetTempPath(), "tallyglow-auth-" + Guid.NewGuid().ToString("N"));

    public GuardedDisplay()
    {
        // The file is written first because the server is given its path when it starts.
        File.WriteAllBytes(authFile, CookieFile());
        try
        {
            server = new VirtualDisplay(64, 64, authFile);
        }
        catch
        {
            // When the constructor throws, the caller gets no object to dispose, so the file has
            // to be deleted here.
            File.Delete(authFile);
            throw;
        }
    }

    public string Display => server.Display!;

    /// <summary>One MIT-MAGIC-COOKIE-1 entry for any address (the server takes every cookie in its file).</summary>
    static byte[] CookieFile()
    {
        var bytes = new List<byte>();
        // Writes a field as a two-byte length, high byte first, and then its bytes. The 18
        // characters of the cookie's name are preceded by 00 12 in hex, and an empty field is just
        // 00 00.
        void Field(byte[] data)
        {
            bytes.Add((byte)(data.Length >> 8));
            bytes.Add((byte)data.Length);
            bytes.AddRange(data);
        }
        bytes.AddRange([0xFF, 0xFF]); // FamilyWild
        // The empty fields are the address and the display number, which the wild family leaves
        // open.
        Field([]);
        Field([]);
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(RandomNumberGenerator.GetBytes(16));
        return bytes.ToArray();
    }

    public void Dispose()
    {
        // The server goes first, so its cookie file is there for as long as it runs.
        server.Dispose();
        File.Delete(authFile);
    }
}
