using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

/// <summary>
/// Plays a replay through the real game: it drags the offered blocks onto the recorded slots, turns
/// pairs, presses the power-ups and answers the second chance as the player's hand did, loads the game
/// again where the player closed and resumed it, and checks the board's hash at the end of every turn.
/// The game plays on a scratch store meanwhile, so nothing of it reaches the player's progress. Its
/// object outlives the loads of the game scene that a resume takes.
/// </summary>
public sealed partial class ReplayPlayer : Component
{
    /// <summary>The longest game time a move may wait for the game to be ready for it.</summary>
    public const float ReadyTimeout = 30f;

    public ReplayFile replay = new();
    public List<Move> moves = new();

    /// <summary>Watched in the window (between moves it gives a watcher time); false when verified as fast as possible.</summary>
    public bool watching;

    /// <summary>Frames between moves while watched, at 1x.</summary>
    public int pauseFrames = 18;

    public int dragSteps = 10;

    /// <summary>How fast it is watched: 1, 2 or 4 times.</summary>
    public int speed = 1;

    /// <summary>The next move to play.</summary>
    public int Next { get; private set; }

    /// <summary>Turns played and matched so far.</summary>
    public int TurnsMatched { get; private set; }

    public int TotalTurns { get; private set; }

    /// <summary>The first turn whose board differs from the recorded one (1 is the first turn), or 0.</summary>
    public int DivergedTurn { get; private set; }

    /// <summary>What went wrong, one line; null while all is well.</summary>
    public string? Problem { get; private set; }

    public bool Finished { get; private set; }

    public bool Paused { get; set; }

    bool stepOnce;

    int turnsSeen;
    GameManager? sceneGame;

    /// <summary>Starts a replay: a scratch store, the replay's first sitting asked for, the game scene loaded.</summary>
    public static ReplayPlayer Begin(Engine engine, ReplayFile replay, List<Move> moves, bool watching)
    {
        engine.MakeCurrent();
        PlaySession.Of(engine).Watching?.Stop();
        engine.PlayOnScratch(ScratchFor(engine.PlayerStore, replay, engine.Log));
        PlaySession.Of(engine).Next = new GameStart(replay.Mode)
        {
            Seed = replay.Seed,
            Last = replay.HistoryLast,
            All = replay.HistoryAll,
            Saves = true,
            Watched = true,
        };
        var obj = SceneObject.Create("ReplayPlayer");
        DontDestroyOnLoad(obj);
        // checked, the hand drags in as few steps as the built-in player's quick runs: a drop is a drop
        var player = obj.AddComponent(new ReplayPlayer { replay = replay, moves = moves, watching = watching, dragSteps = watching ? 10 : 4 });
        player.TotalTurns = moves.Count(m => m.Kind == MoveKind.TurnEnd);
        PlaySession.Of(engine).Watching = player;
        // at the start of the run the loading screen leads to the game scene by itself
        if (engine.Scenes.ActiveScene is { } active && active != LoadingScene.Name) engine.Scenes.Load(MainScene.Name);
        engine.Log.Info($"replay: board code {replay.BoardCode}, {player.TotalTurns} turns, final score {replay.FinalScore}");
        return player;
    }

    /// <summary>
    /// The store a replay plays on: empty but for what lets the game go straight to the board (the
    /// tutorials done, coins for every power-up the player bought, no rating prompt) and the player's
    /// sound and motion settings.
    /// </summary>
    static PrefStore ScratchFor(PrefStore player, ReplayFile replay, GameLog log)
    {
        var scratch = PrefStore.InMemory(log);
        foreach (var key in new[] { "DeletedOnce", "ShowTutorial", "ShowTutorial1", "ShowTutorial2", "DidRate" }) scratch.SetInt(key, 1);
        scratch.SetString("Coin_Gift", "given");
        scratch.SetInt("Coins", 1_000_000);
        scratch.SetInt("MaxBlockLastGame", replay.HistoryLast);
        scratch.SetInt("MaxBlockAllGames", replay.HistoryAll);
        // the player's own switches: sound, and every accessibility setting, so a replay is watched (and
        // heard, and read aloud) as the player plays
        foreach (var key in new[] { "Music", "SFx", Settings.ReduceMotionKey, Settings.SpeechKey, Settings.HighContrastKey, Settings.TextSizeKey })
            if (player.HasKey(key)) scratch.SetInt(key, player.GetInt(key));
        return scratch;
    }

    /// <summary>Leaves the replay: the player's store again, and the main menu.</summary>
    public void Leave()
    {
        Stop();
        Engine.Scenes.Load(MainScene.Name);
    }

    /// <summary>Ends the replay where it stands (the player plays on, or leaves).</summary>
    public void Stop()
    {
        var session = PlaySession.Of(Engine);
        if (session.Watching == this) session.Watching = null;
        // a better drop lit by the review is not a hint for whoever plays on
        if (ShownMark > 0) HintLight.instance?.Hide();
        Engine.TimeScale = 1f;
        // a drag cut short lets go where it is: the block goes back to the offer, the pointer to the player
        if (Engine.Input.DrivenPointer is { } at) Engine.Input.AddEdge(PointerEdge.Release, at);
        Engine.Input.DrivenPointer = null;
        if (!IsDestroyed) Destroy(Object);
    }

    /// <summary>Plays one turn while paused.</summary>
    public void StepTurn() => stepOnce = true;

    /// <summary>A turn asked for while paused is being played.</summary>
    public bool Stepping => stepOnce;

    protected override void Start() => StartSequence(Play());

    IEnumerator Play()
    {
        while (Next < moves.Count && Problem == null)
        {
            var move = moves[Next];
            if (move.Kind != MoveKind.TurnEnd)
            {
                while (Paused && !stepOnce) yield return null;
                if (watching && !Seeking && move.Kind is MoveKind.Drop or MoveKind.Pair)
                    for (int i = 0; i < pauseFrames / Math.Max(1f, Engine.TimeScale); i++) yield return null;
            }
            yield return StartSequence(PlayMove(move));
            Next++;
            if (move.Kind == MoveKind.TurnEnd) stepOnce = false;
        }
        Finished = true;
        seekTo = 0;
        if (Problem == null) Log.Info($"replay: all {TurnsMatched} turns match");
        else Log.Warn($"replay: {Problem}");
    }

    IEnumerator PlayMove(Move move)
    {
        switch (move.Kind)
        {
            case MoveKind.Drop:
                yield return StartSequence(DropSingle(move.Slot));
                break;
            case MoveKind.Pair:
                yield return StartSequence(DropPair(move.Slot, move.SecondSlot, move.Turns));
                break;
            case MoveKind.TurnEnd:
                yield return StartSequence(CheckTurn(move.Hash));
                break;
            case MoveKind.Undo:
                yield return StartSequence(Press("UndoButton", move.Early));
                break;
            case MoveKind.NewBlock:
                yield return StartSequence(Press("NewBlockButton", move.Early));
                break;
            case MoveKind.Bomb:
                yield return StartSequence(Press("BombButton", move.Early));
                break;
            case MoveKind.Hint:
                // the watcher sees what the player was shown: the same board and turn light the same drop
                yield return StartSequence(Press("HintButton"));
                break;
            case MoveKind.SecondChance:
                yield return StartSequence(Press(move.Taken ? "SecondChanceYesButton" : "SecondChanceNoButton"));
                // the chance is given a moment after the press: a close may follow it at once (a resume)
                if (move.Taken && Problem == null)
                    yield return StartSequence(WaitFor(() => GameManager.instance is { rewardedWatched: true }, "the second chance"));
                break;
            case MoveKind.Resume:
                yield return StartSequence(Resume(move.Last, move.All));
                break;
        }
    }

    // ---- the moves ----

    IEnumerator DropSingle(int slot)
    {
        SceneObject? offered = null;
        yield return StartSequence(WaitFor(() => (offered = Offered()) != null, "a block on offer"));
        if (Problem != null) yield break;
        var gm = GameManager.instance!;
        var cell = SlotIndex.CellOf(slot);
        var drag = offered!.GetComponent<TouchDrag>();
        if (drag == null)
        {
            Diverge("a double block is on offer where the replay drops a single one");
            yield break;
        }
        if (offered.Name != "Bomb" && gm.gameMatrix[cell.x, cell.y].value != 0)
        {
            Diverge($"slot ({cell.x}, {cell.y}) is not empty for the drop");
            yield break;
        }
        yield return StartSequence(ReviewTurn(offered, new Drop(slot, -1)));
        var target = World(gm.SlotAt(cell.x, cell.y)!);
        var to = target + new Vector2(drag.horizontalDistanceBetweenTouchAndBlock, -drag.verticalDistanceBetweenTouchAndBlock);
        yield return StartSequence(DragUntilDropped(offered, () => to, drag.ResetPostition));
    }

    IEnumerator DropPair(int firstSlot, int secondSlot, int turns)
    {
        SceneObject? offered = null;
        yield return StartSequence(WaitFor(() => (offered = Offered()) != null, "a block on offer"));
        if (Problem != null) yield break;
        var gm = GameManager.instance!;
        var drag = offered!.GetComponent<TouchDragMultipleBlock>();
        if (drag == null || drag.blockchildren.Length < 2)
        {
            Diverge("a single block is on offer where the replay drops a double one");
            yield break;
        }
        var halves = drag.blockchildren;
        int a = Number(halves[0].Object.Name), b = Number(halves[1].Object.Name);
        // the log names the smaller number's cell first
        var (cellA, cellB) = a <= b
            ? (SlotIndex.CellOf(firstSlot), SlotIndex.CellOf(secondSlot))
            : (SlotIndex.CellOf(secondSlot), SlotIndex.CellOf(firstSlot));
        yield return StartSequence(ReviewTurn(offered, a <= b ? new Drop(firstSlot, secondSlot) : new Drop(secondSlot, firstSlot)));
        var slotA = World(gm.SlotAt(cellA.x, cellA.y)!);
        var slotB = World(gm.SlotAt(cellB.x, cellB.y)!);
        var wanted = Vector2.Normalize(slotB - slotA);
        // the player's turns, then as many more as the way the pair points still asks for
        for (int turn = 0; turn < turns % 6 + 6; turn++)
        {
            var now = World(halves[1].Object) - World(halves[0].Object);
            bool pointed = now.LengthSquared() > 0 && Vector2.Dot(Vector2.Normalize(now), wanted) > 0.95f;
            if (turn >= turns % 6 && pointed) break;
            yield return StartSequence(Tap(World(offered)));
            for (int i = 0; i < 30 && drag.rotating; i++) yield return null;
        }
        var mid = (slotA + slotB) / 2;
        var to = mid - new Vector2(drag.horizontalDistanceBetweenTouchAndBlock, drag.verticalDistanceBetweenTouchAndBlock);
        yield return StartSequence(DragUntilDropped(offered, () => to, drag.ResetPostition));
    }

    IEnumerator CheckTurn(int hash)
    {
        yield return StartSequence(WaitFor(() => GameManager.instance is { } gm && gm == sceneGame && gm.turnsEnded > turnsSeen, "the end of the turn"));
        if (Problem != null) yield break;
        turnsSeen++;
        int now = GameManager.instance!.BoardHash();
        if (now != hash)
        {
            Diverge($"the board after turn {TurnsMatched + 1} differs from the recorded one");
            yield break;
        }
        TurnsMatched++;
    }

    /// <summary>
    /// A power-up is pressed with a block on offer, settled, or within its first half second when the
    /// player pressed it that early (before a roomless pair's free swap); the second chance's answer
    /// when its panel stands.
    /// </summary>
    IEnumerator Press(string name, bool early = false)
    {
        Button? button = null;
        bool answer = name.StartsWith("SecondChance", StringComparison.Ordinal);
        yield return StartSequence(WaitFor(() => (button = Pressable(Engine.Scenes.Find(name))) != null
            && (answer || (early ? OfferedAtAll() : Offered() != null)), $"the button {name}"));
        if (Problem != null) yield break;
        if (early && BlockSpawner.instance is { OfferSettled: true })
        {
            Diverge($"the offer settled before {name} could be pressed as early as the player did");
            yield break;
        }
        yield return StartSequence(Tap(World(button!.Object), polite: !early));
    }

    /// <summary>Something is on offer in this replay's game, settled or not.</summary>
    bool OfferedAtAll() =>
        GameManager.instance is { } gm && gm.record.Watched && BlockSpawner.instance is { } s && s.Object.ChildCount > 0;

    IEnumerator Resume(int last, int all)
    {
        var mode = replay.Mode;
        PlaySession.Of(Engine).Next = new GameStart(mode) { Resume = true, Last = last, All = all, Saves = true, Watched = true };
        Engine.Scenes.Load(MainScene.Name);
        yield return null;
        turnsSeen = 0;
        yield return StartSequence(WaitFor(() => Offered() != null, "the resumed game"));
    }

    // ---- waiting ----

    IEnumerator WaitFor(Func<bool> ready, string what)
    {
        long until = Engine.Clock.Ticks + GameClock.ToTicks(ReadyTimeout);
        while (!ready())
        {
            if (Engine.Clock.Ticks > until && Engine.TimeScale > 0)
            {
                Diverge($"the game never came to {what}");
                yield break;
            }
            yield return null;
        }
    }

    void Diverge(string what)
    {
        if (Problem != null) return;
        DivergedTurn = TurnsMatched + 1;
        Problem = $"turn {DivergedTurn}: {what}";
    }

    /// <summary>The offered block at rest, in a game this replay set up; null otherwise.</summary>
    SceneObject? Offered()
    {
        var gm = GameManager.instance;
        var spawner = BlockSpawner.instance;
        if (gm == null || spawner == null || !gm.record.Watched) return null;
        if (sceneGame != gm)
        {
            sceneGame = gm;
            turnsSeen = gm.turnsEnded;
        }
        return spawner.OfferAtRest();
    }

    Button? Pressable(SceneObject? obj)
    {
        if (obj == null || !obj.ActiveInHierarchy) return null;
        var b = obj.GetComponent<Button>();
        return b is { Interactable: true, IsActiveAndEnabled: true } && Engine.InputState.FindTarget(World(obj)) == b ? b : null;
    }

    // ---- helpers (the hand is in ReplayPlayer.Hand.cs) ----

    static Vector2 World(SceneObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);

    static int Number(string name) =>
        int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
