using System.Diagnostics;
using System.Globalization;
using Tallyglow.Desktop;

namespace Tallyglow.Bench;

/// <summary>
/// The program run to its last frame and out, many times over, a few at once on one display, with no
/// sound server to talk to: every run must end by itself. Counts the runs that hung (killed after a
/// limit far beyond a run's time) and times the end, from the run's last line to the process's exit.
/// </summary>
public static class ExitBench
{
    const int AtOnce = 4;
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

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
            int hung = 0, failed = 0;
            var failures = new List<string>();
            var endMs = new List<double>();
            for (int start = 0; start < runs; start += AtOnce)
            {
                var batch = Enumerable.Range(start, Math.Min(AtOnce, runs - start))
                    .Select(i => Task.Run(() => RunOnce(builds?.Game, Path.Combine(folder, $"player{i}.db"), Path.Combine(folder, "no-sound-server"))))
                    .ToArray();
                Task.WaitAll(batch);
                foreach (var (ended, exit, ms, text) in batch.Select(t => t.Result))
                {
                    if (!ended) hung++;
                    else if (exit != 0) failed++;
                    else endMs.Add(ms);
                    if (!ended || exit != 0) failures.Add($"--- {(ended ? $"exit {exit}" : "hung")}\n{text}");
                }
            }
            endMs.Sort();
            string F(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
            o.WriteLine($"exit bench: {runs} runs of the {(native ? "native" : "dotnet")} program to --frames 600 and out, {AtOnce} at once, no sound server: " +
                        $"{hung} hung (killed after {HangLimit.TotalSeconds:0} s), {failed} failed; " +
                        (endMs.Count > 0 ? $"last line to exit min / median / max {F(endMs[0])} / {F(endMs[endMs.Count / 2])} / {F(endMs[^1])} ms" : "no run ended"));
            foreach (string failure in failures.Take(3)) o.WriteLine(failure);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static (bool Ended, int Exit, double EndMs, string Output) RunOnce(string? nativeGame, string store, string noServer)
    {
        var info = nativeGame != null ? new ProcessStartInfo(nativeGame) : new ProcessStartInfo("dotnet");
        if (nativeGame == null) info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tallyglow.Desktop.dll"));
        foreach (string a in (string[])["--frames", "600", "--verbose", "--store", store]) info.ArgumentList.Add(a);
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
