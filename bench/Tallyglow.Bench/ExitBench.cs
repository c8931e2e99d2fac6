using System.Diagnostics;
using System.Globalization;
using Tallyglow.Desktop;

namespace Tallyglow.Bench;

/// <summary>
/// The program run to its last frame and out, many times over, a few at once on one display, with no
/// sound server to talk to: every run must end by itself. Every other run is a short one, ending in its
/// first half second while the start-up's workers (fonts, content, the warm-up) are still busy; the
/// others run 600 frames. Counts the runs that hung (killed after a limit far beyond a run's time) or
/// failed (a crash among them), and times the end, from the run's last line to the process's exit.
/// </summary>
public static class ExitBench
{
    const int AtOnce = 4;
    const int LongFrames = 600;
    static readonly int[] ShortFrames = [5, 10, 15, 20, 25, 30, 40];
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    /// <summary>The frames run <paramref name="i"/> runs: short and long in turn, the short ones through all their lengths.</summary>
    static int FramesOf(int i) => i % 2 == 1 ? ShortFrames[i / 2 % ShortFrames.Length] : LongFrames;

    public static void Run(TextWriter o, string[] args)
    {
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string problem)
        {
            o.WriteLine($"exit bench skipped: {problem}");
            return;
        }
        bool native = args.Contains("--native");
        var numbers = args.Where(a => a != "--native").ToArray();
        int runs = numbers.Length > 0 && int.TryParse(numbers[0], out int n) && n > 0 ? n : 100;
        using var builds = native ? NativeBuilds.Publish(o) : null;
        string folder = Path.Combine(Path.GetTempPath(), "tallyglow-exit-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var hung = new int[2];
            var failed = new int[2];
            var failures = new List<string>();
            var endMs = new[] { new List<double>(), new List<double>() };
            for (int start = 0; start < runs; start += AtOnce)
            {
                var batch = Enumerable.Range(start, Math.Min(AtOnce, runs - start))
                    .Select(i => Task.Run(() => (Frames: FramesOf(i),
                        Result: RunOnce(builds?.Game, FramesOf(i), Path.Combine(folder, $"player{i}.db"), Path.Combine(folder, "no-sound-server")))))
                    .ToArray();
                Task.WaitAll(batch);
                foreach (var (frames, (ended, exit, ms, text)) in batch.Select(t => t.Result))
                {
                    int kind = frames == LongFrames ? 0 : 1;
                    if (!ended) hung[kind]++;
                    else if (exit != 0) failed[kind]++;
                    else endMs[kind].Add(ms);
                    if (!ended || exit != 0) failures.Add($"--- --frames {frames}: {(ended ? $"exit {exit}" : "hung")}\n{text}");
                }
            }
            string F(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
            o.WriteLine($"exit bench: {runs} runs of the {(native ? "native" : "dotnet")} program, {AtOnce} at once, no sound server; " +
                        $"a hung run is killed after {HangLimit.TotalSeconds:0} s");
            for (int kind = 0; kind < 2; kind++)
            {
                var ms = endMs[kind];
                ms.Sort();
                int count = ms.Count + hung[kind] + failed[kind];
                string what = kind == 0 ? $"to --frames {LongFrames}" : $"to --frames {string.Join('/', ShortFrames)}";
                o.WriteLine($"  {count} runs {what}: {hung[kind]} hung, {failed[kind]} failed; " +
                            (ms.Count > 0 ? $"last line to exit min / median / max {F(ms[0])} / {F(ms[ms.Count / 2])} / {F(ms[^1])} ms" : "no run ended"));
            }
            foreach (string failure in failures.Take(3)) o.WriteLine(failure);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static (bool Ended, int Exit, double EndMs, string Output) RunOnce(string? nativeGame, int frames, string store, string noServer)
    {
        var info = nativeGame != null ? new ProcessStartInfo(nativeGame) : new ProcessStartInfo("dotnet");
        if (nativeGame == null) info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tallyglow.Desktop.dll"));
        foreach (string a in (string[])["--frames", frames.ToString(CultureInfo.InvariantCulture), "--verbose", "--store", store]) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.Environment["PULSE_SERVER"] = "unix:" + noServer;
        var clock = Stopwatch.StartNew();
        double lastLine = double.NaN;
        var text = new System.Text.StringBuilder();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the program");
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains(" frames stepped, ", StringComparison.Ordinal)) lastLine = clock.Elapsed.TotalMilliseconds;
            lock (text) text.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (text) text.AppendLine("stderr: " + e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(HangLimit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (text) return (false, -1, double.NaN, text.ToString());
        }
        double exited = clock.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        lock (text) return (true, p.ExitCode, exited - lastLine, text.ToString());
    }
}
