using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>The cost of one headless frame of "Main", and what it allocates.</summary>
public static class FrameBench
{
    public static Engine NewGame(int seed, int? mode)
    {
        var log = new GameLog();
        var engine = new Engine(new EngineSetup
        {
            Log = log,
            Store = PrefStore.InMemory(log),
            Audio = new RecordingAudioOutput { Limit = 1000 },
            Seed = seed,
            Culture = CultureInfo.InvariantCulture,
            StartTime = new DateTime(2026, 3, 14, 10, 0, 0),
        });
        engine.Store.SetInt("DeletedOnce", 1);
        engine.Store.SetInt("ShowTutorial", 1);
        engine.Store.SetInt("ShowTutorial1", 1);
        engine.Store.SetInt("ShowTutorial2", 1);
        TallyglowGame.Install(engine, new GameStartOptions { SkipLoading = true, StartMode = mode });
        return engine;
    }

    /// <summary>Runs frames for a second of wall time, so the measured code is the fully compiled one.</summary>
    public static void Warm(HeadlessHost host)
    {
        var t = Stopwatch.StartNew();
        while (t.ElapsedMilliseconds < 1500) host.Step();
    }

    public static void Run(TextWriter o)
    {
        var engine = NewGame(1, mode: 1);
        var host = new HeadlessHost(engine);
        host.Frames(600); // the opening settles: first block offered, music started
        var offered = Offered() ?? throw new InvalidOperationException("no block on offer once the game has settled");
        Warm(host);
        o.WriteLine(Measure("headless idle frame of Main, a block on offer", host, 5000, _ => { }));

        // a real drag: the pointer presses the offered block and carries it round the board, over
        // empty and filled slots, without letting go
        var gm = GameManager.instance!;
        var middle = gm.SlotAt(2, 4)!.WorldPosition;
        var centre = engine.Camera.WorldToView(new Vector2(middle.X, middle.Y));
        var start = engine.Camera.WorldToView(new Vector2(offered.WorldPosition.X, offered.WorldPosition.Y));
        host.PointerDown(start);
        host.Step();
        int frame = 0;
        Action<int> carry = _ =>
        {
            float a = frame++ * 0.05f;
            host.PointerMove(centre + 150f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        };
        for (int i = 0; i < 200; i++) { carry(i); host.Step(); }
        // the block follows the pointer only while it is held
        if (offered.LocalPosition == Vector3.Zero) throw new InvalidOperationException($"the press did not pick up '{offered.Name}'");
        o.WriteLine(Measure("headless frame of Main, the offered block dragged round the board", host, 5000, carry));
        if (offered.LocalPosition == Vector3.Zero || offered.Parent != BlockSpawner.instance!.Object)
            throw new InvalidOperationException("the drag ended while it was measured");
    }

    static SceneObject? Offered()
    {
        var spawner = BlockSpawner.instance;
        if (spawner == null || spawner.Object.ChildCount == 0) return null;
        return spawner.Object.GetChild(spawner.Object.ChildCount - 1);
    }

    /// <summary>Frame times and the bytes allocated inside the frames, the driver's own work (<paramref name="before"/>) outside them.</summary>
    static string Measure(string what, HeadlessHost host, int n, Action<int> before)
    {
        var times = new double[n];
        long allocated = 0;
        for (int i = 0; i < n; i++)
        {
            before(i);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            times[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        return $"{what}: median {times[n / 2]:F2} us, p99 {times[n * 99 / 100]:F2} us, allocated {allocated / (double)n:F1} bytes/frame over {n} frames";
    }
}
