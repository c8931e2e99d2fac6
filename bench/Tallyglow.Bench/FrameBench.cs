using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>The cost of one headless frame of "Main", and what it allocates.</summary>
public static class FrameBench
{
    public static Engine NewGame(int seed, int? mode, bool speech = false, bool autoplay = false, string? storePath = null)
    {
        var log = new GameLog();
        var engine = new Engine(new EngineSetup
        {
            Log = log,
            Store = storePath != null ? PrefStore.Open(storePath, log) : PrefStore.InMemory(log),
            Audio = new RecordingAudioOutput { Limit = 1000 },
            Seed = seed,
            Culture = CultureInfo.InvariantCulture,
            StartTime = new DateTime(2026, 3, 14, 10, 0, 0),
        });
        engine.Store.SetInt("DeletedOnce", 1);
        engine.Store.SetInt("ShowTutorial", 1);
        engine.Store.SetInt("ShowTutorial1", 1);
        engine.Store.SetInt("ShowTutorial2", 1);
        if (speech) engine.Store.SetInt("Speech", 1);
        TallyglowGame.Install(engine, new GameStartOptions { SkipLoading = true, StartMode = mode, Autoplay = autoplay });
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
        SpeechOnAndOff(o);
    }

    /// <summary>
    /// The idle frame of a game with speech off beside one with it on (into a recorder: the voice itself
    /// talks on a worker), in interleaved rounds so the machine's noise falls on both alike.
    /// </summary>
    static void SpeechOnAndOff(TextWriter o)
    {
        var hosts = new[] { new HeadlessHost(NewGame(1, mode: 1)), new HeadlessHost(NewGame(1, mode: 1, speech: true)) };
        foreach (var h in hosts)
        {
            h.Frames(600);
            Warm(h);
        }
        // one unmeasured round each way: the first switch between two engines compiles a little more
        foreach (var h in hosts) h.Frames(400);
        foreach (var h in hosts) h.Frames(400);
        const int rounds = 15, frames = 400;
        var medians = new double[2][];
        var allocated = new long[2];
        for (int k = 0; k < 2; k++) medians[k] = new double[rounds];
        var times = new double[frames];
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < 2; k++)
            {
                var host = hosts[(r + k) % 2 == 0 ? 0 : 1];
                int which = host == hosts[0] ? 0 : 1;
                for (int i = 0; i < frames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    long t1 = Stopwatch.GetTimestamp();
                    allocated[which] += GC.GetAllocatedBytesForCurrentThread() - before;
                    times[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                }
                Array.Sort(times);
                medians[which][r] = times[frames / 2];
            }
        }
        for (int k = 0; k < 2; k++)
        {
            var m = medians[k];
            Array.Sort(m);
            o.WriteLine($"idle frame, speech {(k == 0 ? "off" : "on ")}: per-round medians min {m[0]:F2} / median {m[rounds / 2]:F2} / max {m[^1]:F2} us, "
                + $"allocated {allocated[k] / (double)(rounds * frames):F1} bytes/frame ({rounds} interleaved rounds of {frames} frames)");
        }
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

    /// <summary>
    /// How much of the view a drawn frame paints while the game plays by itself (headless): every
    /// item's box, in views (one view: every pixel once), against what is left to draw after the run
    /// of items at the back that stayed the same since the frame before (which the window copies from a
    /// texture, one view more). Only frames that change are counted; a sprite drawn from two layers
    /// counts twice, a text as its box.
    /// </summary>
    public static void Overdraw(TextWriter o)
    {
        var log = new GameLog();
        var engine = new Engine(new EngineSetup
        {
            Log = log,
            Store = PrefStore.InMemory(log),
            Audio = new RecordingAudioOutput { Limit = 1000 },
            Seed = 3,
            Culture = CultureInfo.InvariantCulture,
            StartTime = new DateTime(2026, 3, 14, 10, 0, 0),
        });
        foreach (string key in (string[])["DeletedOnce", "ShowTutorial", "ShowTutorial1", "ShowTutorial2"]) engine.Store.SetInt(key, 1);
        TallyglowGame.Install(engine, new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true });
        var host = new HeadlessHost(engine);
        host.Frames(300);
        var before = new DrawList();
        before.CopyFrom(engine.Draw);
        double all = 0, after = 0, held = 0, rect = 0, inRect = 0;
        var oldCopyList = new DrawList();
        oldCopyList.CopyFrom(engine.Draw);
        int changed = 0, count = 0, redrawn = 0;
        float ppu = engine.Camera.PixelsPerUnit;
        const double view = Camera.ViewWidth * Camera.ViewHeight;
        for (int f = 0; f < 6000; f++)
        {
            host.Step();
            var items = engine.Draw.Items;
            var old = before.Items;
            var oldCopy = oldCopyList.Items;
            int same = 0;
            while (same < items.Length && same < old.Length && DrawList.Same(in items[same], in old[same])) same++;
            before.CopyFrom(engine.Draw);
            if (same == items.Length && items.Length == old.Length) continue;
            changed++;
            // the still layers' own texture: a run that shrank is drawn again from the back where the items
            // that left it lay; one that grew draws only the items that joined it
            var gone = Box.Empty;
            for (int i = same; i < count; i++) gone = gone.Union(BoxOf(in oldCopy[i], engine.Camera));
            if (same < count) redrawn++;
            for (int i = 0; i < items.Length; i++)
            {
                double a = Area(in items[i], ppu) / view;
                all += a;
                if (i >= same) after += a;
                else if (same < count) held += BoxOf(in items[i], engine.Camera).Intersect(gone).Area / view;
                else if (i >= count) held += a;
            }
            count = same;
            // the dirty rectangle: every item from the first change on that differs from the one at its
            // place in the frame before, its old box and its new one
            var dirty = Box.Empty;
            for (int i = same; i < Math.Max(items.Length, old.Length); i++)
            {
                bool inNow = i < items.Length, inOld = i < old.Length;
                if (inNow && inOld && DrawList.Same(in items[i], in old[i])) continue;
                if (inNow) dirty = dirty.Union(BoxOf(in items[i], engine.Camera));
                if (inOld) dirty = dirty.Union(BoxOf(in oldCopy[i], engine.Camera));
            }
            dirty = dirty.Intersect(new Box(0, 0, Camera.ViewWidth, Camera.ViewHeight));
            double dirtyArea = dirty.Area / view;
            rect += dirtyArea;
            for (int i = same; i < items.Length; i++)
                inRect += BoxOf(in items[i], engine.Camera).Intersect(dirty).Area / view * (items[i].Sprite?.Layers != null ? 2 : 1);
            oldCopyList.CopyFrom(engine.Draw);
        }
        o.WriteLine($"paint per changed frame while playing (autoplay, {changed} of 6000 frames changed): every item {all / changed:F2} views; " +
                    $"after the still run {after / changed:F2} views, plus 1 for its copy; {held / changed:F2} views into the still run's own texture " +
                    $"(drawn again from the back where items left the run in {redrawn} frames); the changed rectangle {rect / changed:F2} views, what is drawn in it {inRect / changed:F2} views");
    }

    static double Area(in DrawItem item, float ppu)
    {
        if (item.Kind == DrawKind.Sprite)
            return item.Sprite == null ? 0 : Math.Abs(item.Size.X * item.Size.Y) * ppu * ppu * (item.Sprite.Layers != null ? 2 : 1);
        double pixels = item.FontSize * ppu * Math.Abs(item.Size.Y);
        return pixels * pixels * 0.6 * (item.Text?.Length ?? 0);
    }

    static Box BoxOf(in DrawItem item, Camera camera)
    {
        // the view's pixels, y down from the view's top left
        float ppu = camera.PixelsPerUnit;
        var at = camera.WorldToView(item.Center);
        float cx = at.X, cy = at.Y;
        float hw, hh;
        if (item.Kind == DrawKind.Sprite)
        {
            hw = Math.Abs(item.Size.X) * ppu / 2;
            hh = Math.Abs(item.Size.Y) * ppu / 2;
        }
        else
        {
            float pixels = item.FontSize * ppu * Math.Abs(item.Size.Y);
            hw = pixels * 0.35f * (item.Text?.Length ?? 0) + pixels * 0.5f;
            hh = pixels;
        }
        float c = Math.Abs(MathF.Cos(item.Rotation * MathF.PI / 180)), sn = Math.Abs(MathF.Sin(item.Rotation * MathF.PI / 180));
        float ex = hw * c + hh * sn + 1, ey = hw * sn + hh * c + 1;
        return new Box(cx - ex, cy - ey, cx + ex, cy + ey);
    }

    readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public static readonly Box Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public double Area => IsEmpty ? 0 : (double)(X1 - X0) * (Y1 - Y0);
        public Box Union(Box b) => b.IsEmpty ? this : IsEmpty ? b : new(Math.Min(X0, b.X0), Math.Min(Y0, b.Y0), Math.Max(X1, b.X1), Math.Max(Y1, b.Y1));
        public Box Intersect(Box b) => new(Math.Max(X0, b.X0), Math.Max(Y0, b.Y0), Math.Min(X1, b.X1), Math.Min(Y1, b.Y1));
    }
}
