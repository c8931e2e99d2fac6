using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tallyglow.Desktop;
using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>
/// The window next to a bare Raylib-cs window, each case in a process of its own, the cases taken in
/// turn and repeated (the machine is shared, so a figure means something only next to the bare window
/// of the same round). Whole-process CPU is read from /proc, so the rasteriser's threads count.
/// </summary>
/// <remarks>Needs a display (set DISPLAY, for example to an Xvfb server) and Linux's /proc.</remarks>
public static class WindowBench
{
    const string ChildVariable = "TALLYGLOW_WINDOW_BENCH_CHILD";
    const string FirstFrameMark = BareWindow.Program.FirstFrameMark;
    const string ReadyMark = BareWindow.Program.ReadyMark;
    const string GameFirstFrameMark = "window: first frame";
    const string GameReadyMark = "window: scene 'Main' first shown";
    const double SettleSeconds = 3, MeasureSeconds = 5;
    static readonly double Ticks = 100.0; // USER_HZ: clock ticks a second in /proc/<pid>/stat

    public static void Run(TextWriter o, string[] args)
    {
        switch (Environment.GetEnvironmentVariable(ChildVariable))
        {
            case "board":
                BoardChild(msaa: false);
                return;
            case "board-msaa":
                BoardChild(msaa: true);
                return;
        }
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string problem)
        {
            o.WriteLine($"window bench skipped: {problem}");
            return;
        }
        if (!File.Exists("/proc/self/stat"))
        {
            o.WriteLine("window bench skipped: needs /proc (Linux)");
            return;
        }
        bool native = args.Contains("--native");
        var numbers = args.Where(a => a != "--native").ToArray();
        int rounds = numbers.Length > 0 && int.TryParse(numbers[0], out int r) && r > 0 ? r : 5;
        using var store = new TempStore();
        using var builds = native ? NativeBuilds.Publish(o) : null;

        var cases = new List<(string Name, Func<Sample> Run)>
        {
            ("bare", () => Measure(BareStart(), FirstFrameMark, ReadyMark)),
            ("game", () => Measure(GameStart(store.FilePath, null, "--frames", "900"), GameFirstFrameMark, GameReadyMark)),
        };
        if (builds != null)
        {
            cases.Add(("bare-native", () => Measure(BareStart(builds.Bare), FirstFrameMark, ReadyMark)));
            cases.Add(("game-native", () => Measure(GameStart(store.FilePath, builds.Game, "--frames", "900"), GameFirstFrameMark, GameReadyMark)));
        }
        cases.Add(("board", () => Measure(ChildStart("board"), ReadyMark, ReadyMark, settle: 1)));
        cases.Add(("board-msaa", () => Measure(ChildStart("board-msaa"), ReadyMark, ReadyMark, settle: 1)));
        var samples = cases.ToDictionary(c => c.Name, _ => new List<Sample>());
        for (int round = 0; round < rounds; round++)
            foreach (var (name, run) in cases) samples[name].Add(run());

        string[] launched = builds != null ? ["bare", "game", "bare-native", "game-native"] : ["bare", "game"];
        string[] games = builds != null ? ["game", "game-native"] : ["game"];
        o.WriteLine($"window bench: {rounds} rounds, the cases in turn in each; min / median / max; 540x960 under {(Environment.GetEnvironmentVariable("DISPLAY") ?? "?")}");
        o.WriteLine("  bare    = a bare Raylib-cs window (MSAA 4x hint, vsync hint, resizable) clearing and drawing one line of text at 60 fps");
        o.WriteLine("  game    = the program with a real store, loading screen to an idle main menu, measured on the menu");
        if (builds != null) o.WriteLine("  -native = the same program published as one native program (NativeAOT), instead of run by dotnet");
        o.WriteLine("  board   = our host drawing a mid-game board every frame at 60 fps (no skipping), MSAA off / 4x");
        Row(o, "CPU while idle (cores)", samples, s => s.Cores, "F3", launched);
        Row(o, "CPU per stepped frame (ms, whole process, at 60 fps)", samples, s => s.CpuMsPerFrame, "F2", [.. launched, "board", "board-msaa"]);
        Row(o, "launch to first frame (ms)", samples, s => s.FirstFrameMs, "F0", launched);
        Row(o, "launch to interactive menu (ms)", samples, s => s.ReadyMs, "F0", games);
        Row(o, "longest frame after the first, to the menu (ms)", samples, s => s.LongestFrameMs, "F1", games);
        Row(o, "peak RSS (MiB)", samples, s => s.PeakMiB, "F0", [.. launched, "board"]);
        foreach (string game in games)
        {
            string bare = game.Replace("game", "bare", StringComparison.Ordinal);
            var ratio = samples[game].Zip(samples[bare], (g, b) => g.FirstFrameMs / b.FirstFrameMs).ToArray();
            o.WriteLine($"  first frame, {game} / {bare} of the same round: {Stats(ratio, "F2")}");
            var extra = samples[game].Zip(samples[bare], (g, b) => g.PeakMiB - b.PeakMiB).ToArray();
            o.WriteLine($"  peak RSS, {game} - {bare} of the same round: {Stats(extra, "F0")} MiB");
        }
    }

    /// <summary>
    /// The program playing by itself for a long time, its memory sampled every few seconds, after a
    /// bare window's peak in the same run.
    /// </summary>
    public static void Soak(TextWriter o, string[] args)
    {
        double minutes = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out double m) && m > 0 ? m : 10;
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string problem)
        {
            o.WriteLine($"window soak skipped: {problem}");
            return;
        }
        var bare = Measure(BareStart(), FirstFrameMark, ReadyMark);
        using var store = new TempStore();
        int frames = (int)(minutes * 60 * 60);
        var info = GameStart(store.FilePath, null, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--autoplay", "--mode", "1", "--seed", "3");
        using var p = Start(info, out var lines);
        var rss = new List<(double Minutes, double MiB)>();
        var clock = Stopwatch.StartNew();
        while (!p.WaitForExit(TimeSpan.FromSeconds(5)))
            if (ReadStatus(p.Id, "VmRSS:") is double now) rss.Add((clock.Elapsed.TotalMinutes, now));
        string? end = lines.FirstOrDefault(l => l.StartsWith("window: ", StringComparison.Ordinal) && l.Contains("frames stepped", StringComparison.Ordinal));
        o.WriteLine($"window soak: {minutes:0.#} min of autoplay (mode 1), RSS every 5 s");
        o.WriteLine($"  bare window peak RSS: {bare.PeakMiB:F0} MiB");
        if (rss.Count == 0)
        {
            o.WriteLine("  the program ended before a sample was taken");
            return;
        }
        int tenth = Math.Max(1, rss.Count / 10);
        for (int i = 0; i < rss.Count; i += tenth) o.WriteLine($"  {rss[i].Minutes,5:F1} min  {rss[i].MiB:F0} MiB");
        var (lastMinutes, lastMiB) = rss[^1];
        o.WriteLine($"  {lastMinutes,5:F1} min  {lastMiB:F0} MiB (last sample); highest {rss.Max(s => s.MiB):F0} MiB");
        o.WriteLine($"  first minute's highest {rss.Where(s => s.Minutes <= 1).DefaultIfEmpty(rss[0]).Max(s => s.MiB):F0} MiB, last minute's highest {rss.Where(s => s.Minutes >= lastMinutes - 1).Max(s => s.MiB):F0} MiB");
        if (end != null) o.WriteLine("  " + end);
    }

    // ---- one sample ----

    readonly record struct Sample(double FirstFrameMs, double ReadyMs, double Cores, double CpuMsPerFrame, double PeakMiB, double LongestFrameMs);

    /// <summary>
    /// Starts a child, notes when it says its first frame is drawn and when it is ready, waits a few
    /// seconds for it to settle, then reads its CPU time over a few seconds of wall time.
    /// </summary>
    static Sample Measure(ProcessStartInfo info, string firstMark, string readyMark, double settle = SettleSeconds)
    {
        double first = double.NaN, ready = double.NaN;
        var clock = Stopwatch.StartNew();
        using var p = Start(info, out var lines, line =>
        {
            if (double.IsNaN(first) && line.StartsWith(firstMark, StringComparison.Ordinal)) first = clock.Elapsed.TotalMilliseconds;
            if (double.IsNaN(ready) && line.StartsWith(readyMark, StringComparison.Ordinal)) ready = clock.Elapsed.TotalMilliseconds;
        });
        while (double.IsNaN(ready) && !p.HasExited && clock.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(5);
        if (double.IsNaN(ready)) throw new InvalidOperationException($"'{Describe(info)}' never got ready:\n{string.Join('\n', lines)}");
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        double cpu0 = CpuSeconds(p.Id), wall0 = clock.Elapsed.TotalSeconds;
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        double cpu1 = CpuSeconds(p.Id), wall1 = clock.Elapsed.TotalSeconds;
        double peak = ReadStatus(p.Id, "VmHWM:") ?? double.NaN;
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        double cores = (cpu1 - cpu0) / (wall1 - wall0);
        double longest = lines.Select(l => LongestFrame(l)).FirstOrDefault(v => !double.IsNaN(v), double.NaN);
        return new Sample(first, ready, cores, cores * 1000 / 60, peak, longest);
    }

    static double LongestFrame(string line)
    {
        const string mark = "longest frame after the first: ";
        int at = line.IndexOf(mark, StringComparison.Ordinal);
        if (at < 0) return double.NaN;
        string rest = line[(at + mark.Length)..];
        return double.Parse(rest[..rest.IndexOf(' ')], CultureInfo.InvariantCulture);
    }

    static Process Start(ProcessStartInfo info, out List<string> lines, Action<string>? onLine = null)
    {
        var seen = new List<string>();
        lines = seen;
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + Describe(info));
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (seen) seen.Add(e.Data);
            onLine?.Invoke(e.Data);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>User and system time of the whole process, every thread included.</summary>
    static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / Ticks;
    }

    /// <summary>A memory line of /proc/pid/status in MiB, or null once the process has gone.</summary>
    static double? ReadStatus(int pid, string key)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
        }
        return null;
    }

    // ---- the children ----

    /// <summary>Our host drawing a mid-game board every frame at 60 fps.</summary>
    static void BoardChild(bool msaa)
    {
        var log = new GameLog();
        using var host = new RaylibHost(new HostSettings { Msaa = msaa, SkipUnchanged = false, FrameCap = 60 }, log);
        if (!host.Open()) throw new InvalidOperationException("the window did not open");
        var engine = FrameBench.NewGame(1, mode: 1);
        host.Attach(engine);
        try
        {
            while (engine.Clock.Seconds < 4) host.Frame(); // the opening settles: first block offered
            FillBoard(engine);
            host.Frame();
            Say(ReadyMark);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 1 + MeasureSeconds + 1) host.Frame();
        }
        finally
        {
            engine.Shutdown();
        }
    }

    static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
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
                gm.Board.Put(r, c, v);
                v = v % 24 + 1;
            }
    }

    static ProcessStartInfo ChildStart(string what)
    {
        // this same program again, asked for the window bench, told by the variable which child it is
        string entry = System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } location
            ? location
            : Path.Combine(AppContext.BaseDirectory, "Tallyglow.Bench.dll");
        var info = Child(entry);
        info.ArgumentList.Add("window");
        info.Environment[ChildVariable] = what;
        return info;
    }

    /// <summary>The bare window for long enough to settle and be measured: run by dotnet, or the native program given.</summary>
    static ProcessStartInfo BareStart(string? nativeProgram = null)
    {
        var info = nativeProgram != null ? Direct(nativeProgram) : Child(Path.Combine(AppContext.BaseDirectory, "Tallyglow.BareWindow.dll"));
        info.ArgumentList.Add((SettleSeconds + MeasureSeconds + 2).ToString(CultureInfo.InvariantCulture));
        return info;
    }

    /// <summary>The game with a store: run by dotnet, or the native program given.</summary>
    static ProcessStartInfo GameStart(string store, string? nativeProgram, params string[] args)
    {
        var info = nativeProgram != null ? Direct(nativeProgram) : Child(Path.Combine(AppContext.BaseDirectory, "Tallyglow.Desktop.dll"));
        // --verbose: the lines the bench reads are the diagnostic ones, which a quiet start keeps off the console
        foreach (string a in (string[])["--verbose", "--store", store]) info.ArgumentList.Add(a);
        foreach (string a in args) info.ArgumentList.Add(a);
        return info;
    }

    static ProcessStartInfo Child(string dll)
    {
        var info = Direct("dotnet");
        info.ArgumentList.Add(dll);
        return info;
    }

    static ProcessStartInfo Direct(string program) =>
        new(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };

    static string Describe(ProcessStartInfo info) => string.Join(' ', info.ArgumentList.Select(Path.GetFileName).Prepend(Path.GetFileName(info.FileName)));

    // ---- figures ----

    static void Row(TextWriter o, string what, Dictionary<string, List<Sample>> samples, Func<Sample, double> value, string format, params string[] names)
    {
        o.WriteLine($"  {what}:");
        foreach (string name in names)
            o.WriteLine($"    {name,-11} {Stats(samples[name].Select(value).ToArray(), format)}");
    }

    static string Stats(double[] values, string format)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return "n/a";
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(sorted[0])} / {F(sorted[sorted.Length / 2])} / {F(sorted[^1])}";
    }

    /// <summary>A real store of a returning player (the tutorials seen) in a folder of its own.</summary>
    sealed class TempStore : IDisposable
    {
        readonly string folder = Path.Combine(Path.GetTempPath(), "tallyglow-bench-" + Guid.NewGuid().ToString("N"));

        public TempStore()
        {
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, "player.db");
            using var s = PrefStore.Open(FilePath, new GameLog());
            foreach (string key in (string[])["DeletedOnce", "ShowTutorial", "ShowTutorial1", "ShowTutorial2"]) s.SetInt(key, 1);
            s.Save();
        }

        public string FilePath { get; }

        public void Dispose()
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
