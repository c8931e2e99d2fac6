using System.Diagnostics;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>
/// Turns of the real components in the headless host: a simple hand places the offered block on a
/// random empty slot (both halves of a double block on an empty pair) and the frames run until the
/// turn's chain has ended; a full board starts the next game.
/// </summary>
public static class TurnBench
{
    sealed class Hand
    {
        readonly Engine engine;
        readonly Random random;
        public long Turns, Games, Frames;
        /// <summary>Bytes allocated by the game inside the frames of turns and in the drop (the hand's own work outside them), and those frames:
        /// of the turns a game goes on after, and of those that end a game (its panel opens, its statistics are written).</summary>
        public long TurnFrameBytes, TurnFrames, EndingBytes, EndingFrames, EndingTurns;

        // the turn being played: its drop and its frames
        long turnBytes;

        public Hand(Engine engine, int seed)
        {
            this.engine = engine;
            random = new Random(seed);
        }

        /// <summary>Plays one turn and returns the frames it took.</summary>
        public int PlayTurn(HeadlessHost host, Action<double>? chainFrame = null)
        {
            var gm = GameManager.instance!;
            var offered = Offered();
            if (offered == null)
            {
                host.Step();
                Frames++;
                return 1;
            }
            int before = gm.turnsEnded;
            turnBytes = 0;
            engine.MakeCurrent();
            if (offered.Name == "DoubleBlock") PlaceDouble(gm, offered);
            else PlaceSingle(gm, offered);
            int frames = 0;
            while (gm.turnsEnded == before && frames < 3000)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                long t1 = Stopwatch.GetTimestamp();
                turnBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                chainFrame?.Invoke((t1 - t0) * 1e6 / Stopwatch.Frequency);
                frames++;
            }
            Turns++;
            Frames += frames;
            if (gm.IsGameOver())
            {
                EndingBytes += turnBytes;
                EndingFrames += frames;
                EndingTurns++;
                Games++;
                Frames += StartNextGame(host);
            }
            else
            {
                TurnFrameBytes += turnBytes;
                TurnFrames += frames;
                // the next block shows up with the turn's end
                host.Step();
                Frames++;
            }
            return frames;
        }

        /// <summary>
        /// A reload of "Main" shows the main menu (only the program's first load starts straight into a
        /// mode): the hand chooses the mode again, as a player would, and waits for the first block.
        /// </summary>
        int StartNextGame(HeadlessHost host)
        {
            engine.Scenes.Load("Main");
            var old = MenuManager.instance;
            int frames = 0;
            for (; frames < 600 && (MenuManager.instance == null || MenuManager.instance == old); frames++) host.Step();
            engine.MakeCurrent();
            MenuManager.instance?.B_PlayGameMode1();
            for (; frames < 1200 && Offered() == null; frames++) host.Step();
            if (Offered() == null) throw new InvalidOperationException("no block on offer after a new game was chosen");
            return frames;
        }

        static SceneObject? Offered()
        {
            var spawner = BlockSpawner.instance;
            if (spawner == null || spawner.Object.ChildCount == 0) return null;
            var offered = spawner.Object.GetChild(spawner.Object.ChildCount - 1);
            return offered.IsDestroyed ? null : offered;
        }

        void PlaceSingle(GameManager gm, SceneObject block)
        {
            var empty = new List<(int r, int c)>();
            for (int r = 0; r < 5; r++)
                for (int c = 0; c < 9; c++)
                    if (BoardRules.IsSlot(r, c) && gm.gameMatrix[r, c].value == 0) empty.Add((r, c));
            if (empty.Count == 0) return;
            var (row, col) = empty[random.Next(empty.Count)];
            var slot = gm.SlotAt(row, col)!;
            var sensor = slot.GetComponent<CircleCollider2D>()!;
            if (block.GetComponent<TouchDrag>() is { } drag)
            {
                // the drop as a player's release makes it: the drag fixes the block and hands it to the board
                drag.lastCollision = sensor;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                drag.StickToSlot();
                turnBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                return;
            }
            block.SetParent(slot, true);
            block.LocalPosition = System.Numerics.Vector3.Zero;
            var own = block.GetComponent<CircleCollider2D>();
            if (own != null) own.Enabled = false;
            slot.GetComponent<CircleCollider2D>()!.Enabled = false; // the drag code closes the slot it fixes a block into
            gm.Move(slot.Name, block.Name);
        }

        void PlaceDouble(GameManager gm, SceneObject holder)
        {
            var pairs = new List<((int r, int c) a, (int r, int c) b)>();
            Span<Cell> around = stackalloc Cell[6];
            for (int r = 0; r < 5; r++)
                for (int c = 0; c < 9; c++)
                {
                    if (!BoardRules.IsSlot(r, c) || gm.gameMatrix[r, c].value != 0) continue;
                    int n = BoardRules.GetNeighbors(r, c, around);
                    for (int i = 0; i < n; i++)
                        if (BoardRules.IsSlot(around[i].x, around[i].y) && gm.gameMatrix[around[i].x, around[i].y].value == 0)
                            pairs.Add(((r, c), (around[i].x, around[i].y)));
                }
            var halves = new List<SceneObject>();
            foreach (var child in holder.Children)
                if (int.TryParse(child.Name, out _)) halves.Add(child);
            if (pairs.Count == 0 || halves.Count < 2) return;
            var (a, b) = pairs[random.Next(pairs.Count)];
            var cells = new[] { a, b };
            if (holder.GetComponent<TouchDragMultipleBlock>() is { } pairDrag)
            {
                // the drop as a player's release makes it: each half over its slot, the holder let go
                for (int i = 0; i < 2; i++)
                    halves[i].GetComponent<BlockCollisions>()!.lastCollision = gm.SlotAt(cells[i].r, cells[i].c)!.GetComponent<CircleCollider2D>();
                if (pairDrag.CanAllStick())
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread();
                    pairDrag.InvokeOnPointerRelease();
                    turnBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                    return;
                }
            }
            var names = new string[2];
            var numbers = new string[2];
            for (int i = 0; i < 2; i++)
            {
                var slot = gm.SlotAt(cells[i].r, cells[i].c)!;
                var half = halves[i];
                half.SetParent(slot, true);
                half.LocalPosition = System.Numerics.Vector3.Zero;
                var own = half.GetComponent<CircleCollider2D>();
                if (own != null) own.Enabled = false;
                slot.GetComponent<CircleCollider2D>()!.Enabled = false;
                names[i] = slot.Name;
                numbers[i] = half.Name;
            }
            if (int.Parse(numbers[1], CultureInfo.InvariantCulture) < int.Parse(numbers[0], CultureInfo.InvariantCulture))
            {
                (names[0], names[1]) = (names[1], names[0]);
                (numbers[0], numbers[1]) = (numbers[1], numbers[0]);
            }
            Component.Destroy(holder);
            gm.StartSequence(gm.MoveMultipleBlocks(names, numbers));
        }
    }

    /// <param name="inFile">the game's store is a file, committed at the end of every frame that wrote, as the program's is</param>
    public static double Run(TextWriter o, int turns = 3000, bool inFile = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyglow-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return Run(o, turns, inFile ? Path.Combine(folder, "prefs.db") : null);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    static double Run(TextWriter o, int turns, string? storePath)
    {
        var engine = FrameBench.NewGame(3, mode: 1, storePath: storePath);
        if (storePath != null && !engine.Store.IsPersistent) throw new InvalidOperationException($"the store file could not be opened: {engine.Store.Problem}");
        var host = new HeadlessHost(engine);
        host.Frames(30);
        var hand = new Hand(engine, 11);
        for (int i = 0; i < 200; i++) hand.PlayTurn(host); // warm up
        hand.Turns = hand.Games = hand.Frames = hand.TurnFrameBytes = hand.TurnFrames = hand.EndingBytes = hand.EndingFrames = hand.EndingTurns = 0;

        var chainTimes = new List<double>(200_000);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < turns; i++) hand.PlayTurn(host, chainTimes.Add);
        double seconds = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        if (hand.Turns == 0 || chainTimes.Count == 0)
            throw new InvalidOperationException($"the hand played no turn in {turns} tries ({hand.Frames} frames): nothing was on offer");
        chainTimes.Sort();
        double turnsPerSecond = hand.Turns / seconds;
        o.WriteLine($"real components, headless, the store {(storePath != null ? "in a file" : "in memory")}: {turnsPerSecond:F0} turns/s ({hand.Frames / (double)hand.Turns:F1} frames a turn, {hand.Games} games), " +
                    $"frame while a chain runs: median {chainTimes[chainTimes.Count / 2]:F2} us, p99 {chainTimes[chainTimes.Count * 99 / 100]:F2} us; " +
                    $"allocated {allocated / (double)hand.Turns:F0} bytes a turn, the hand and new games included; " +
                    $"inside the frames of turns (placing, merge chains, the next offer) {hand.TurnFrameBytes / (double)hand.TurnFrames:F1} bytes a frame " +
                    $"({(hand.TurnFrameBytes + hand.EndingBytes) / (double)(hand.TurnFrames + hand.EndingFrames):F1} with the turns that end a game); " +
                    $"a turn that ends a game (its panel opens, its statistics are written) {hand.EndingBytes / (double)Math.Max(1, hand.EndingTurns):F0} bytes");
        // the last commit, and the file closed before its folder goes
        engine.Shutdown();
        return turnsPerSecond;
    }
}
