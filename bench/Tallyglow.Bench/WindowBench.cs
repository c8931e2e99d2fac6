using System.Diagnostics;
using Raylib_cs;
using Tallyglow.Desktop;
using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>
/// The window's own cost, next to a plain raylib program in the same run: the main thread's time per
/// frame with vsync off and no frame cap, the time from launching the process to its first frame,
/// and the managed bytes our host allocates per frame once "Main" is idle.
/// </summary>
/// <remarks>Needs a display (set DISPLAY, for example to an Xvfb server).</remarks>
public static class WindowBench
{
    const string ChildVariable = "TALLYGLOW_WINDOW_BENCH_CHILD";
    const string FirstFrameMark = "plain: first frame";
    const string FramesMark = "plain frames ms: ";
    const int Frames = 300;
    const int Launches = 5;

    public static void Run(TextWriter o, string[] args)
    {
        switch (Environment.GetEnvironmentVariable(ChildVariable))
        {
            case "launch":
                PlainLaunchChild();
                return;
            case "frames":
                PlainFramesChild();
                return;
        }
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string problem)
        {
            o.WriteLine($"window bench skipped: {problem}");
            return;
        }

        // each side in a process of its own: a second window in one process is not what a player runs
        var plain = PlainFrames();
        var ours = HostFrames(out double bytesPerFrame, out string fonts);
        var mid = HostFrames(out double midBytes, out _, midGame: true);
        o.WriteLine($"window frame, vsync off, no cap, {Frames} frames, 540x960:");
        o.WriteLine($"  plain raylib (clear only)   median {Median(plain):F3} ms, p95 {Percentile(plain, 0.95):F3} ms");
        o.WriteLine($"  our host, idle \"Main\"       median {Median(ours):F3} ms, p95 {Percentile(ours, 0.95):F3} ms, {bytesPerFrame:F1} managed bytes/frame ({fonts})");
        o.WriteLine($"  our host, mid-game board    median {Median(mid):F3} ms, p95 {Percentile(mid, 0.95):F3} ms, {midBytes:F1} managed bytes/frame; {Median(mid) / Median(plain):F2}x the plain frame, {Median(mid) - Median(plain):F3} ms more");

        var plainLaunch = Launch(PlainChildStart("launch"), FirstFrameMark);
        var ourLaunch = Launch(HostStart(), "window: first frame");
        o.WriteLine($"launch to first frame, median of {Launches}:");
        o.WriteLine($"  plain raylib                {Median(plainLaunch):F0} ms (min {plainLaunch.Min():F0})");
        o.WriteLine($"  our program, loading scene  {Median(ourLaunch):F0} ms (min {ourLaunch.Min():F0})");
    }

    // ---- frame cost ----

    static double[] PlainFrames()
    {
        var info = PlainChildStart("frames");
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the plain program");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith(FramesMark, StringComparison.Ordinal));
        if (line == null) throw new InvalidOperationException($"the plain program measured nothing (exit {p.ExitCode})");
        return line[FramesMark.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The plain program's frames: clear and present, nothing else.</summary>
    static void PlainFramesChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "plain");
        Raylib.SetTargetFPS(0);
        static void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(11, 16, 48, 255));
            Raylib.EndDrawing();
        }
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) Frame(); // as long as the host is warmed
        var times = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Raylib.CloseWindow();
        Console.WriteLine(FramesMark + string.Join(' ', times.Select(t => t.ToString("R", System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>A representative board: 18 numbered blocks in the slots beside the offered block.</summary>
    static void FillBoard(Engine engine)
    {
        engine.MakeCurrent();
        var gm = GameManager.instance!;
        int v = 1;
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                if (!BoardRules.IsSlot(r, c) || (r == 2 && c == 4) || gm.gameMatrix[r, c].value != 0) continue;
                gm.gameMatrix[r, c].value = v;
                gm.CreateBlock(v, r, c);
                v = v % 24 + 1;
            }
    }

    static double[] HostFrames(out double bytesPerFrame, out string fonts, bool midGame = false)
    {
        var log = new GameLog();
        var host = new RaylibHost(new HostSettings { VSync = false, FrameCap = 0 }, log);
        if (!host.Open()) throw new InvalidOperationException("the window did not open");
        var engine = FrameBench.NewGame(1, mode: 1);
        host.Attach(engine);
        try
        {
            // the opening settles (first block offered, music started: the headless bench's first ten
            // seconds of game time), textures and atlases are made, and the frame code is compiled fully
            // before anything is measured
            for (int i = 0; i < 600 || engine.Clock.Seconds < 10; i++) host.Frame();
            if (midGame) FillBoard(engine);
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 1500) host.Frame();

            var times = new double[Frames];
            long allocated = 0;
            for (int i = 0; i < Frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            bytesPerFrame = allocated / (double)Frames;
            fonts = log.Lines.FirstOrDefault(l => l.StartsWith("fonts:", StringComparison.Ordinal)) ?? "fonts: ?";
            return times;
        }
        finally
        {
            engine.Shutdown();
            host.Dispose();
        }
    }

    // ---- launch to first frame ----

    /// <summary>The plain program: open the window, draw one frame, say so, close.</summary>
    static void PlainLaunchChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "plain");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(11, 16, 48, 255));
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrameMark);
        Console.Out.Flush();
        Raylib.CloseWindow();
    }

    static ProcessStartInfo PlainChildStart(string what)
    {
        // this same program again, asked for the window bench, told by the variable to be the plain one
        string entry = System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } location
            ? location
            : Path.Combine(AppContext.BaseDirectory, "Tallyglow.Bench.dll");
        var info = Child(entry);
        info.ArgumentList.Add("window");
        info.Environment[ChildVariable] = what;
        return info;
    }

    static ProcessStartInfo HostStart()
    {
        var info = Child(Path.Combine(AppContext.BaseDirectory, "Tallyglow.Desktop.dll"));
        foreach (string a in (string[])["--frames", "1", "--memory-store", "--verbose"]) info.ArgumentList.Add(a);
        return info;
    }

    static ProcessStartInfo Child(string dll)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        return info;
    }

    /// <summary>Milliseconds from starting the process to the line that says its first frame is drawn.</summary>
    static double[] Launch(ProcessStartInfo info, string mark)
    {
        var times = new double[Launches];
        for (int i = 0; i < Launches; i++)
        {
            double seen = double.NaN;
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && double.IsNaN(seen) && e.Data.StartsWith(mark, StringComparison.Ordinal))
                    seen = clock.Elapsed.TotalMilliseconds;
            };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            if (double.IsNaN(seen)) throw new InvalidOperationException($"'{Path.GetFileName(info.ArgumentList[0])}' never drew its first frame (exit {p.ExitCode})");
            times[i] = seen;
        }
        return times;
    }

    static double Median(double[] values) => Percentile(values, 0.5);

    static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
