using System.Diagnostics;
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// The real program runs its frames and ends, every time, with no sound server to talk to: the window
/// closes, the store is committed and the process is gone, with nothing left waiting on the sound
/// device. A hang showed about once in sixty runs, so the bench's 'exits' carries the long series; this
/// test runs a few at once on one display, which is where a stuck close would show. Runs that end in
/// their first moments, while the start-up's workers (fonts, content, the warm-up) are still busy, must
/// end as cleanly: a crash at the close showed there.
/// </summary>
public class ExitWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    const int AtOnce = 4;

    /// <summary>Far more than a run takes (about 13 s here); only a hung run reaches it.</summary>
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void Every_run_to_its_last_frame_ends_with_its_store_committed() =>
        RunAll([600, 600, 600, 600, 600, 600, 600, 600]);

    [WindowFact]
    public void A_run_that_ends_while_the_start_is_still_busy_ends_as_cleanly() =>
        RunAll([5, 10, 20, 30, 5, 10, 20, 30]);

    void RunAll(int[] frames)
    {
        using var folder = new TempFolder();
        var env = new Dictionary<string, string?>(display.Environment())
        {
            // no sound server answers: the sound system's own thread must not keep the program
            ["PULSE_SERVER"] = "unix:" + folder.File("no-sound-server"),
        };
        var results = new List<(int Run, int Exit, bool Ended, string Output)>();
        for (int batch = 0; batch < frames.Length; batch += AtOnce)
        {
            var runs = Enumerable.Range(batch, Math.Min(AtOnce, frames.Length - batch)).Select(i => Task.Run(() =>
            {
                string store = folder.File($"player{i}.db");
                var (exit, ended, text) = RunToEnd(["--frames", frames[i].ToString(CultureInfo.InvariantCulture), "--verbose", "--store", store], env);
                return (i, exit, ended, text);
            })).ToArray();
            Task.WaitAll(runs);
            results.AddRange(runs.Select(r => r.Result));
        }

        foreach (var (run, exit, ended, text) in results)
        {
            Assert.True(ended, $"run {run} did not end within {HangLimit.TotalSeconds:0} s:\n{text}");
            Assert.True(exit == 0, $"run {run} ended with {exit}:\n{text}");
            Assert.Contains($"{frames[run]} frames stepped", text);
            Assert.True(File.Exists(folder.File($"player{run}.db")), $"run {run} left no store");
        }
        output.WriteLine($"{results.Count} runs ended");
    }

    static (int Exit, bool Ended, string Output) RunToEnd(string[] args, IReadOnlyDictionary<string, string?> env)
    {
        using var p = Process.Start(DesktopProgram.StartInfo(args, env)) ?? throw new InvalidOperationException("could not start dotnet");
        var text = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(HangLimit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (text) return (-1, false, text.ToString());
        }
        p.WaitForExit();
        lock (text) return (p.ExitCode, true, text.ToString());
    }
}
