using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// The real program runs its frames and ends, every time, with no sound server to talk to: the window
/// closes, the store is committed and the process is gone, with nothing left waiting on the sound
/// device. A hang showed about once in sixty runs, so the bench's 'exits' carries the long series; this
/// test runs a few at once on one display, which is where a stuck close would show.
/// </summary>
public class ExitWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    const int Runs = 8;
    const int AtOnce = 4;

    /// <summary>Far more than a run takes (about 13 s here); only a hung run reaches it.</summary>
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void Every_run_to_its_last_frame_ends_with_its_store_committed()
    {
        using var folder = new TempFolder();
        var env = new Dictionary<string, string?>(display.Environment())
        {
            // no sound server answers: the sound system's own thread must not keep the program
            ["PULSE_SERVER"] = "unix:" + folder.File("no-sound-server"),
        };
        var results = new List<(int Run, int Exit, bool Ended, string Output)>();
        for (int batch = 0; batch < Runs; batch += AtOnce)
        {
            var runs = Enumerable.Range(batch, AtOnce).Select(i => Task.Run(() =>
            {
                string store = folder.File($"player{i}.db");
                var (exit, ended, text) = RunToEnd(["--frames", "600", "--verbose", "--store", store], env);
                return (i, exit, ended, text);
            })).ToArray();
            Task.WaitAll(runs);
            results.AddRange(runs.Select(r => r.Result));
        }

        foreach (var (run, exit, ended, text) in results)
        {
            Assert.True(ended, $"run {run} did not end within {HangLimit.TotalSeconds:0} s:\n{text}");
            Assert.True(exit == 0, $"run {run} ended with {exit}:\n{text}");
            Assert.Contains("600 frames stepped", text);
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
