/*
 * Runs the built program with options that make it print, write an icon or refuse, and checks exit
 * code, output and files. Every run is a child process started through DesktopProgram.Run without
 * a display. Expected messages are mostly compared word for word, so rewording one in the program
 * means changing it here. Tests that touch files work in a TempFolder of their own, which is
 * deleted when they end.
 */
using Tallyglow.Desktop;

namespace Tallyglow.Tests.Desktop;

/// <summary>What the real program prints for the version, a mistyped option and the icon it writes.</summary>
public class CommandLineRunTests
{
    [Fact]
    public void Version_prints_one_line_and_exits_0()
    {
        var run = DesktopProgram.Run(["--version"], DesktopProgram.NoDisplay());
        Assert.Equal(0, run.ExitCode);
        // DesktopProgram collects output with AppendLine, which ends lines in the platform's way,
        // so line ends are made '\n' before matching. The \S* allows a suffix directly after the
        // three numbers.
        Assert.Matches(@"^Tallyglow \d+\.\d+\.\d+\S*\n$", run.Stdout.ReplaceLineEndings("\n"));
        Assert.Equal("", run.Stderr);
    }

    [Fact]
    public void A_mistyped_option_exits_with_2_naming_it_then_the_nearest_option()
    {
        var run = DesktopProgram.Run(["--headles", "--frames", "5"], DesktopProgram.NoDisplay());
        Assert.Equal(Program.ExitUsage, run.ExitCode);
        // The list is compared in order: the complaint first, then the suggestion, here one letter
        // away from what was typed.
        Assert.Equal(["tallyglow: unknown option '--headles' (see --help)", "tallyglow: did you mean --headless?"],
            run.Stderr.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void The_icon_is_a_square_png_with_see_through_corners()
    {
        using var folder = new TempFolder();
        string path = folder.File("share/tallyglow.png"); // the folder does not exist yet
        var run = DesktopProgram.Run(["--write-icon", path], DesktopProgram.NoDisplay());
        Assert.True(run.ExitCode == 0, run.ToString());

        byte[] file = File.ReadAllBytes(path);
        Assert.Equal([0xAE, 0x42, 0x60, 0x82], file[^4..]); // the end chunk's checksum: viewers refuse a file whose sums are wrong
        var icon = PngImage.Read(path);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        // Pixels take four bytes, with alpha as the fourth, so index 3 is the alpha of the first
        // pixel.
        Assert.Equal(0, icon.Rgba[3]); // top-left corner: outside the rounded tile
        // Row 128, column 128 of a 256-wide picture is pixel 32896, and its alpha is at byte
        // 131587.
        Assert.Equal(255, icon.Rgba[(128 * 256 + 128) * 4 + 3]); // the middle block
        Assert.True(icon.DistinctColors() > 200, "the icon should show the coloured blocks");
    }

    [Fact]
    public void An_icon_that_cannot_be_written_fails_with_one_line()
    {
        using var folder = new TempFolder();
        string blocker = folder.File("taken");
        // A file where a folder is needed blocks the write for any user, while missing write
        // permission would not stop root.
        File.WriteAllText(blocker, "a file where the folder should be");
        var run = DesktopProgram.Run(["--write-icon", Path.Combine(blocker, "icon.png")], DesktopProgram.NoDisplay());
        Assert.Equal(Program.ExitUsage, run.ExitCode);
        Assert.Equal($"tallyglow: --write-icon: '{Path.Combine(blocker, "icon.png")}' cannot be used ('{blocker}' is a file, not a directory)\n",
            run.Stderr.ReplaceLineEndings("\n"));
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Command lines with the exact line each must give. Where a value is missing, the next option
    /// must not be taken as the value: "--log --verbose" may not log to a file called "--verbose".
    /// A bare "--" ends the options, so "--seed" after it is only a stray argument.
    /// </summary>
    public static TheoryData<string[], string> Traps => new()
    {
        { ["--store", "notes.txt", "--headless", "--frames", "5"], "tallyglow: --store: 'notes.txt' is not a store file (not a SQLite database)" },
        { ["--store", "--headless", "--frames", "3"], "tallyglow: --store needs a value" },
        { ["--log", "--verbose", "--headless", "--frames", "3"], "tallyglow: --log needs a value" },
        { ["--write-icon", "--help"], "tallyglow: --write-icon needs a value" },
        { ["--headless", "--frames", "3", "--log="], "tallyglow: --log needs a value" },
        { ["--", "--seed", "7"], "tallyglow: unexpected argument '--seed' after '--' (see --help)" },
        { ["--font", "notes.txt", "--headless"], "tallyglow: --font: 'notes.txt' is not a TrueType or OpenType font" },
    };

    [Theory]
    [MemberData(nameof(Traps))]
    public void A_trap_on_the_command_line_exits_with_2_in_one_line_and_touches_no_file(string[] args, string line)
    {
        using var folder = new TempFolder();
        string notes = folder.File("notes.txt");
        byte[] text = "Mon: dentist 9:30\nTue: call the bank about the new card\n"u8.ToArray();
        File.WriteAllBytes(notes, text);
        var env = DesktopProgram.NoDisplay();
        // Should the program create its default store after all, a data entry would appear in the
        // folder and fail the listing at the end.
        env["XDG_DATA_HOME"] = folder.File("data");

        // Starting in the folder makes the relative "notes.txt" of the traps mean the file written
        // above, and a file made by mistake under an option's name would land there too.
        var run = DesktopProgram.Run(args, env, workingDirectory: folder.Root);

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        Assert.Equal(line + "\n", run.Stderr.ReplaceLineEndings("\n"));
        Assert.Equal("", run.Stdout);
        // The bytes are compared because opening the notes as a store or font must not change
        // them.
        Assert.Equal(text, File.ReadAllBytes(notes));
        Assert.Equal([notes], Directory.GetFileSystemEntries(folder.Root));
    }

    [Theory]
    [InlineData(NamedStates.MenuReady, false, 1)]       // a first run plays the tutorial: the menu never stands
    [InlineData(NamedStates.PowerUpsReady, false, 1)]   // with nobody playing, no turn ever ends
    [InlineData(NamedStates.PowerUpsReady, true, 0)]    // the built-in player ends one
    public void A_state_that_cannot_come_ends_the_run_with_its_line_and_a_failing_exit(string state, bool autoplay, int exit)
    {
        // No --frames is given, so the run ends when the state holds or when the program's
        // patience runs out.
        string[] args = ["--headless", "--memory-store", "--screenshot-when", state, .. autoplay ? (string[])["--autoplay", "--mode", "1"] : []];
        var run = DesktopProgram.Run(args, DesktopProgram.NoDisplay());
        Assert.True(exit == run.ExitCode, run.ToString());
        // Checks both directions: the line must be there when the run fails and must be absent
        // when the state was reached.
        Assert.Equal(exit != 0, run.Stderr.Contains($"'{state}' did not hold within {RaylibHost.EndWhenPatienceFrames} frames", StringComparison.Ordinal));
    }
}
