/*
 * Tries the SAPI and `say` voices without needing the real speech engines. For SAPI it checks the
 * flags and, away from Windows, how the voice gives up; for `say` it runs a shell script that logs
 * each sentence's start and end. What a voice does shows up some time after Say is called, so the
 * tests poll with WaitUntil. Tests that can't run on the current system return early and count as
 * passed.
 */
using Tallyglow.Desktop;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Accessibility;

/// <summary>The voices of Windows and macOS, as far as they can be tried here.</summary>
public class OtherVoicesTests
{
    /// <summary>
    /// 0x11 is 0x01 (async) plus 0x10 (not XML); an interrupt adds 0x02 (purge), which makes 0x13.
    /// </summary>
    [Theory]
    [InlineData(false, 0x11u)] // async, plain text
    [InlineData(true, 0x13u)] // and the voice's queue purged first
    public void Sapi_is_never_waited_for_never_reads_markup_and_purges_for_an_interrupt(bool interrupt, uint flags) =>
        Assert.Equal(flags, SapiSpeech.Flags(interrupt));

    [Fact]
    public void Sapi_off_Windows_gives_one_line_and_drops_what_follows()
    {
        if (OperatingSystem.IsWindows()) return;
        var log = new GameLog();
        using var speech = new SapiSpeech(log);
        speech.Say("hello", "en", interrupt: true);
        // The second sentence has to come after the voice has given up, to show that it adds no
        // second warning.
        WaitUntil(() => speech.Silent, "the voice given up");
        speech.Say("again", "en", interrupt: false);
        Assert.Single(log.Lines, l => l.StartsWith("warning: speech:", StringComparison.Ordinal));
        Assert.Equal(0, speech.Delivered);
    }

    /// <summary>A stand-in for macOS's `say`: it writes down what it was given, and that it finished unless it was stopped.</summary>
    [Fact]
    public void Say_gets_the_text_on_its_input_and_an_interrupt_stops_the_sentence_before_it()
    {
        if (OperatingSystem.IsWindows() || !Desktop.DesktopProgram.OnPath("sh")) return;
        var folder = Directory.CreateTempSubdirectory("tallyglow-say-").FullName;
        try
        {
            string heard = Path.Combine(folder, "heard");
            string script = Path.Combine(folder, "say");
            // The script accepts only "-f -", text on standard input: "--long one" as an argument
            // could be taken for an option. `exec` turns the shell itself into the sleep, so
            // stopping the process leaves no child behind and "end" is never written. The 30
            // seconds outlast WaitUntil's 10, so a voice that sat out the first sentence would
            // fail.
            File.WriteAllText(script, $"""
                #!/bin/sh
                [ "$1" = "-f" ] && [ "$2" = "-" ] || exit 2
                text=$(cat)
                echo "start $text" >> '{heard}'
                [ "$text" = "--long one" ] && exec sleep 30
                echo "end $text" >> '{heard}'
                """);
            // A newly written file isn't executable, and the voice starts this one as a program.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var log = new GameLog();
            using var speech = new SaySpeech(log, script);
            string Heard() => File.Exists(heard) ? File.ReadAllText(heard) : "";

            speech.Say("--long one", "en", interrupt: false);
            // Interrupting before the script has logged its start could lose the "start --long
            // one" line expected below.
            WaitUntil(() => Heard().Contains("start --long one"), "the first sentence begun");
            speech.Say("row 3, slot 2, empty", "en", interrupt: true);
            WaitUntil(() => Heard().Contains("end row 3, slot 2, empty"), "the second sentence said");
            Assert.Equal(["start --long one", "start row 3, slot 2, empty", "end row 3, slot 2, empty"],
                Heard().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // Stopping a sentence on purpose must not count as a failed voice: it stays in use and
            // logs no warning.
            Assert.False(speech.Silent);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
        }
        finally
        {
            // The voice is declared inside the try, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    static void WaitUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("not reached: " + what);
            Thread.Sleep(10);
        }
    }
}
