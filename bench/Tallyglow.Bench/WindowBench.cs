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
            case "gameover":
                GameOverChild();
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
        // --cases a,b: only these cases (with the bare windows they are read beside)
        int only = Array.IndexOf(args, "--cases");
        var chosen = only >= 0 && only + 1 < args.Length ? args[only + 1].Split(',') : null;
        // --before DLL: another build of the program (an earlier one, run by dotnet) measured beside this one
        int beforeAt = Array.IndexOf(args, "--before");
        string? before = beforeAt >= 0 && beforeAt + 1 < args.Length ? Path.GetFullPath(args[beforeAt + 1]) : null;
        var numbers = args.Where((a, i) => a != "--native" && i != only && i != only + 1 && i != beforeAt && i != beforeAt + 1).ToArray();
        int rounds = numbers.Length > 0 && int.TryParse(numbers[0], out int r) && r > 0 ? r : 5;
        using var store = new TempStore();
        using var builds = native ? NativeBuilds.Publish(o) : null;

        var cases = new List<(string Name, Func<Sample> Run)>
        {
            ("bare", () => Measure(BareStart(), FirstFrameMark, ReadyMark)),
            ("bare-msaa", () => Measure(BareStart(msaa: true), FirstFrameMark, ReadyMark)),
            ("game", () => Measure(GameStart(store.FilePath, null, ["--frames", "900"]), GameFirstFrameMark, GameReadyMark)),
            ("play", () => MeasurePlay(GameStart(store.FilePath, null, PlayArgs))),
        };
        if (before != null)
        {
            cases.Add(("game-before", () => Measure(GameStart(store.FilePath, null, ["--frames", "900"], dll: before), GameFirstFrameMark, GameReadyMark)));
            cases.Add(("play-before", () => MeasurePlay(GameStart(store.FilePath, null, PlayArgs, dll: before))));
        }
        if (builds != null)
        {
            cases.Add(("bare-native", () => Measure(BareStart(builds.Bare), FirstFrameMark, ReadyMark)));
            cases.Add(("bare-native-msaa", () => Measure(BareStart(builds.Bare, msaa: true), FirstFrameMark, ReadyMark)));
            cases.Add(("game-native", () => Measure(GameStart(store.FilePath, builds.Game, ["--frames", "900"]), GameFirstFrameMark, GameReadyMark)));
            cases.Add(("play-native", () => MeasurePlay(GameStart(store.FilePath, builds.Game, PlayArgs))));
        }
        cases.Add(("gameover", () => Measure(ChildStart("gameover"), ReadyMark, ReadyMark, settle: 0)));
        cases.Add(("board", () => Measure(ChildStart("board"), ReadyMark, ReadyMark, settle: 1)));
        cases.Add(("board-msaa", () => Measure(ChildStart("board-msaa"), ReadyMark, ReadyMark, settle: 1)));
        if (chosen != null) cases.RemoveAll(c => !c.Name.StartsWith("bare", StringComparison.Ordinal) && !chosen.Contains(c.Name));
        var samples = cases.ToDictionary(c => c.Name, _ => new List<Sample>());
        for (int round = 0; round < rounds; round++)
            foreach (var (name, run) in cases) samples[name].Add(run());

        string[] bares = builds != null ? ["bare", "bare-msaa", "bare-native", "bare-native-msaa"] : ["bare", "bare-msaa"];
        string[] games = ["game", "game-before", .. builds != null ? (string[])["game-native"] : []];
        string[] plays = ["play", "play-before", .. builds != null ? (string[])["play-native"] : []];
        o.WriteLine($"window bench: {rounds} rounds, the cases in turn in each; min / median / max; 540x960 under {(Environment.GetEnvironmentVariable("DISPLAY") ?? "?")}");
        o.WriteLine("  bare      = a bare Raylib-cs window with the game's flags (vsync hint, resizable, no MSAA) clearing and drawing one line of text at 60 fps: the reference");
        o.WriteLine("  bare-msaa = the same with the MSAA 4x hint (the game's flags of old)");
        o.WriteLine("  game      = the program with a real store, loading screen to an idle main menu, measured on the menu");
        o.WriteLine("  play      = the program playing by itself (--autoplay --mode 1 --seed 3), from the board's first frame to its last");
        if (builds != null) o.WriteLine("  -native   = the same program published as one native program (NativeAOT), instead of run by dotnet");
        if (before != null) o.WriteLine($"  -before   = the build {before}, run by dotnet");
        o.WriteLine("  gameover  = our host on the game-over panel left standing (no input after it opened), drawing only on change");
        o.WriteLine("  board     = our host drawing a mid-game board every frame at 60 fps (no skipping), MSAA off / 4x");
        Row(o, "CPU while idle (cores)", samples, s => s.Cores, "F3", [.. bares, .. games, "gameover"]);
        Row(o, "CPU per presented frame (ms, whole process)", samples, s => s.CpuMsPerPresented, "F2", [.. bares, .. plays, "board", "board-msaa"]);
        Row(o, "frames presented a second while playing", samples, s => s.PresentedPerSecond, "F1", plays);
        Row(o, "CPU while playing (cores)", samples, s => s.Cores, "F3", plays);
        Row(o, "launch to first frame (ms)", samples, s => s.FirstFrameMs, "F0", [.. bares, .. games]);
        Row(o, "launch to interactive menu (ms)", samples, s => s.ReadyMs, "F0", games);
        Row(o, "longest frame after the first, to the menu (ms)", samples, s => s.LongestFrameMs, "F1", games);
        Row(o, "peak RSS (MiB)", samples, s => s.PeakMiB, "F0", [.. bares, .. games, "board"]);
        foreach (string game in games.Where(samples.ContainsKey))
        {
            string bare = game.Replace("game", "bare", StringComparison.Ordinal).Replace("-before", "", StringComparison.Ordinal);
            o.WriteLine($"  first frame, {game} / {bare} of the same round: {Stats(Ratio(samples, game, bare, s => s.FirstFrameMs), "F2")}");
            var extra = samples[game].Zip(samples[bare], (g, b) => g.PeakMiB - b.PeakMiB).ToArray();
            o.WriteLine($"  peak RSS, {game} - {bare} of the same round: {Stats(extra, "F0")} MiB");
        }
        foreach (string play in plays.Where(samples.ContainsKey))
        {
            string bare = play.Replace("play", "bare", StringComparison.Ordinal).Replace("-before", "", StringComparison.Ordinal);
            o.WriteLine($"  CPU per presented frame, {play} / {bare} of the same round: {Stats(Ratio(samples, play, bare, s => s.CpuMsPerPresented), "F2")}");
        }
    }

    /// <summary>Long enough for the board's first frames, a few merges and perhaps a game over.</summary>
    static readonly string[] PlayArgs = ["--frames", "1200", "--autoplay", "--mode", "1", "--seed", "3"];

    static double[] Ratio(Dictionary<string, List<Sample>> samples, string a, string b, Func<Sample, double> value) =>
        samples[a].Zip(samples[b], (x, y) => value(x) / value(y)).ToArray();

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
        var info = GameStart(store.FilePath, null, ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--autoplay", "--mode", "1", "--seed", "3"]);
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

    readonly record struct Sample(double FirstFrameMs, double ReadyMs, double Cores, double CpuMsPerPresented, double PeakMiB, double LongestFrameMs,
        double PresentedPerSecond = double.NaN);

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
        // the bare window and the board present every frame, 60 a second
        return new Sample(first, ready, cores, cores * 1000 / 60, peak, longest);
    }

    /// <summary>
    /// The program playing: its CPU from the line that says the board's scene is first shown to the
    /// line that gives the run's frame counts, divided by the frames presented between the two lines.
    /// The CPU is read every few milliseconds, and each line gets the reading taken just before it.
    /// </summary>
    static Sample MeasurePlay(ProcessStartInfo info)
    {
        double first = double.NaN, ready = double.NaN, cpuAtReady = double.NaN, cpuAtEnd = double.NaN, wallAtReady = 0, wallAtEnd = 0;
        long presentedAtReady = -1, presentedAtEnd = -1;
        double cpuNow = 0;
        var clock = Stopwatch.StartNew();
        using var p = Start(info, out var lines, line =>
        {
            if (double.IsNaN(first) && line.StartsWith(GameFirstFrameMark, StringComparison.Ordinal)) first = clock.Elapsed.TotalMilliseconds;
            if (presentedAtReady < 0 && line.StartsWith(GameReadyMark, StringComparison.Ordinal))
            {
                ready = clock.Elapsed.TotalMilliseconds;
                cpuAtReady = Volatile.Read(ref cpuNow);
                wallAtReady = clock.Elapsed.TotalSeconds;
                presentedAtReady = Count(line, " frames presented", after: "; ");
            }
            if (presentedAtEnd < 0 && line.StartsWith("window: ", StringComparison.Ordinal) && line.Contains(" frames stepped, ", StringComparison.Ordinal))
            {
                cpuAtEnd = Volatile.Read(ref cpuNow);
                wallAtEnd = clock.Elapsed.TotalSeconds;
                presentedAtEnd = Count(line, " frames presented", after: ", ");
            }
        });
        int pid = p.Id;
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            if (TryCpuSeconds(pid) is double cpu) Volatile.Write(ref cpuNow, cpu);
            Thread.Sleep(5);
        }
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (presentedAtReady < 0 || presentedAtEnd <= presentedAtReady)
            throw new InvalidOperationException($"'{Describe(info)}' did not say its frame counts:\n{string.Join('\n', lines)}");
        long presented = presentedAtEnd - presentedAtReady;
        double seconds = wallAtEnd - wallAtReady;
        double longest = lines.Select(l => LongestFrame(l)).FirstOrDefault(v => !double.IsNaN(v), double.NaN);
        return new Sample(first, ready, (cpuAtEnd - cpuAtReady) / seconds, (cpuAtEnd - cpuAtReady) * 1000 / presented, double.NaN, longest,
            presented / seconds);
    }

    /// <summary>The number before <paramref name="mark"/> in the line, which follows <paramref name="after"/>.</summary>
    static long Count(string line, string mark, string after)
    {
        int end = line.LastIndexOf(mark, StringComparison.Ordinal);
        if (end < 0) return -1;
        int start = line.LastIndexOf(after, end, StringComparison.Ordinal);
        return start >= 0 && long.TryParse(line[(start + after.Length)..end], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
    }

    static double? TryCpuSeconds(int pid)
    {
        try
        {
            return CpuSeconds(pid);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null; // gone meanwhile
        }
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
        if (!msaa) host.WarmStillLayers(); // this screen is drawn every frame: it never stands still for the program to do it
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

    /// <summary>
    /// Our host on the game-over panel, drawing only on change: a board filled but for one slot, a last
    /// drop that fills it, the panel opened and its counters run, then nobody touches anything.
    /// </summary>
    static void GameOverChild()
    {
        var log = new GameLog();
        using var host = new RaylibHost(new HostSettings(), log);
        if (!host.Open()) throw new InvalidOperationException("the window did not open");
        var engine = FrameBench.NewGame(1, mode: 1);
        host.Attach(engine);
        try
        {
            while (engine.Clock.Seconds < 4) host.Frame(); // the opening settles: first block offered
            EndGame(engine);
            double until = engine.Clock.Seconds + 30;
            while (engine.Clock.Seconds < until && !Visible(engine, "GameOverPanel"))
            {
                if (Visible(engine, "GameOverPanelOneMoreChance") && engine.Scenes.Find("SecondChanceNoButton")?.GetComponent<Button>() is { } no)
                {
                    engine.MakeCurrent();
                    no.Click();
                }
                host.Frame();
            }
            if (!Visible(engine, "GameOverPanel")) throw new InvalidOperationException("the game-over panel did not open");
            // its fades and counters, then the screen left alone
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < 5 + DrawSkip.RestAfterSeconds) host.Frame();
            Say(ReadyMark);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < MeasureSeconds + 1) host.Frame();
        }
        finally
        {
            engine.Shutdown();
        }
    }

    internal static bool Visible(Engine engine, string name) => engine.Scenes.Find(name)?.ActiveInHierarchy == true;

    /// <summary>Every slot but one filled so that nothing merges, and the last drop on the open one.</summary>
    internal static void EndGame(Engine engine)
    {
        engine.MakeCurrent();
        var gm = GameManager.instance!;
        static int Colour(int r, int c) => (c + 3 * r) / 2 % 3;
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                if (!BoardRules.IsSlot(r, c) || (r == 4 && c == 4)) continue;
                gm.CleanBlock(r, c);
                gm.gameMatrix[r, c].value = 1 + Colour(r, c);
                gm.CreateBlock(1 + Colour(r, c), r, c);
            }
        gm.IsGameOver();
        var spawner = BlockSpawner.instance!;
        spawner.DestroyCurrentBlock();
        spawner.isNextBlockOfTwo = false;
        spawner.SetNextBlockNo(1 + Colour(4, 4));
        spawner.SpawnBlock(gm.maximumBlockNumber, gm.minimumBlockNumber);
        var block = spawner.Object.GetChild(spawner.Object.ChildCount - 1);
        var slot = gm.SlotAt(4, 4)!;
        block.SetParent(slot, true);
        block.LocalPosition = System.Numerics.Vector3.Zero;
        if (block.GetComponent<CircleCollider2D>() is { } own) own.Enabled = false;
        slot.GetComponent<CircleCollider2D>()!.Enabled = false;
        gm.Move(slot.Name, block.Name);
    }

    static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>A representative board: 18 numbered blocks in the slots beside the offered block.</summary>
    internal static void FillBoard(Engine engine)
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
    static ProcessStartInfo BareStart(string? nativeProgram = null, bool msaa = false)
    {
        var info = nativeProgram != null ? Direct(nativeProgram) : Child(Path.Combine(AppContext.BaseDirectory, "Tallyglow.BareWindow.dll"));
        info.ArgumentList.Add((SettleSeconds + MeasureSeconds + 2).ToString(CultureInfo.InvariantCulture));
        if (msaa) info.ArgumentList.Add("--msaa");
        return info;
    }

    /// <summary>The game with a store: run by dotnet, or the native program given.</summary>
    static ProcessStartInfo GameStart(string store, string? nativeProgram, string[] args, string? dll = null)
    {
        var info = nativeProgram != null ? Direct(nativeProgram) : Child(dll ?? Path.Combine(AppContext.BaseDirectory, "Tallyglow.Desktop.dll"));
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
        names = names.Where(samples.ContainsKey).ToArray();
        if (names.Length == 0) return;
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
