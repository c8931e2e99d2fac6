using System.Collections;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The built-in player (--autoplay): it plays through the real pointer path, as a player's hand would.
/// It presses the buttons a player would press to get a game going, and on the board it drags the
/// offered block to the drop that merges most (turning a double block first when it needs to). Now
/// and then it buys a power-up.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>
    /// Buttons it presses when they are on screen, first match first: whatever stands between the
    /// player and the board (menus, offers, panels, tutorial steps).
    /// </summary>
    public static readonly string[] ButtonsToPress =
    {
        "TutorialPlayButton", "LetsBeginButton", "GMTutorialOkButton", "GM2TutorialOkButton",
        "AdInterstitialCloseButton", "AdRewardedWatchButton", "RateNoButton",
        "SecondChanceYesButton", "ReplayButton", "InsufficientCoinsCloseButton", "ContinueButton",
    };

    /// <summary>The mode it chooses on the main menu.</summary>
    public int mode = 1;

    /// <summary>Frames between two moves, so a watcher can follow.</summary>
    public int pauseFrames = 6;

    /// <summary>Pointer steps of a drag.</summary>
    public int dragSteps = 10;

    /// <summary>
    /// The power-ups it buys now and then (undo, new block, bomb), so their paths are played too;
    /// 0 buys none.
    /// </summary>
    public float buyChance = 0.06f;

    public int Drops { get; private set; }

    /// <summary>The player's own stream of the game on the board: its choices never shift the blocks.</summary>
    GameRandom Choices => GameManager.instance?.record.Player ?? Engine.Random;

    /// <summary>The power-up buttons, in the order of the bar.</summary>
    public static readonly string[] PowerUpButtons = { "UndoButton", "NewBlockButton", "BombButton" };

    // Looked up once per scene: the scene holds every button from its start, and searching the whole
    // tree for each of them at every decision was most of a long run's time.
    SceneObject?[] buttonObjects = Array.Empty<SceneObject?>();
    SceneObject?[] powerUpObjects = Array.Empty<SceneObject?>();
    SceneObject? modeButtonObject;

    protected override void Start()
    {
        buttonObjects = Array.ConvertAll(ButtonsToPress, name => Engine.Scenes.Find(name));
        powerUpObjects = Array.ConvertAll(PowerUpButtons, name => Engine.Scenes.Find(name));
        modeButtonObject = Engine.Scenes.Find(mode == 2 ? "PlayMode2Button" : "PlayMode1Button");
        StartSequence(Play());
    }

    IEnumerator Play()
    {
        while (true)
        {
            for (int i = 0; i < pauseFrames; i++) yield return null;
            var button = FindButtonToPress();
            if (button != null)
            {
                yield return StartSequence(Tap(World(button.Object)));
                continue;
            }
            var gm = GameManager.instance;
            var spawner = BlockSpawner.instance;
            if (gm == null || spawner == null) continue;
            var offered = OfferedAtRest(spawner);
            if (offered == null) continue;
            if (!gm.tutorialPlaying && PowerUpToBuy(gm) is { } powerUp)
            {
                Log.Info($"autoplay: presses {powerUp.Object.Name}");
                yield return StartSequence(Tap(World(powerUp.Object)));
                continue;
            }
            if (offered.GetComponent<TouchDragMultipleBlock>() is { } pair) yield return StartSequence(PlayDouble(gm, pair));
            else if (offered.GetComponent<TouchDrag>() is { } single) yield return StartSequence(PlaySingle(gm, single));
        }
    }

    Button? FindButtonToPress()
    {
        for (int i = 0; i < buttonObjects.Length; i++)
            if (Pressable(buttonObjects[i]) is { } b) return b;
        return Pressable(modeButtonObject);
    }

    /// <summary>
    /// Before a move, by chance, a power-up that takes presses: undo or a new block now and then, and
    /// on a crowded board a bomb.
    /// </summary>
    Button? PowerUpToBuy(GameManager gm)
    {
        if (buyChance <= 0 || Choices.Value() >= buyChance) return null;
        int pick = FilledCells(gm) >= 14 ? Choices.Range(0, 3) : Choices.Range(0, 2);
        return Pressable(powerUpObjects[pick]);
    }

    static int FilledCells(GameManager gm)
    {
        int n = 0;
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (gm.gameMatrix[r, c].value != 0) n++;
        return n;
    }

    /// <summary>The button when it is on screen, clickable and not covered by something else.</summary>
    Button? Pressable(SceneObject? obj)
    {
        if (obj == null || !obj.ActiveInHierarchy) return null;
        var b = obj.GetComponent<Button>();
        return b is { Interactable: true, IsActiveAndEnabled: true } && Engine.InputState.FindTarget(World(obj)) == b ? b : null;
    }

    /// <summary>The offered block, when it sits at rest and takes presses.</summary>
    static SceneObject? OfferedAtRest(BlockSpawner spawner)
    {
        var spawnerObj = spawner.Object;
        if (spawnerObj.ChildCount == 0 || !spawner.OfferSettled) return null;
        var child = spawnerObj.GetChild(spawnerObj.ChildCount - 1);
        if (child.LocalPosition != Vector3.Zero) return null;
        if (child.GetComponent<Animator>() is { Enabled: true, IsPlaying: true }) return null;
        return child;
    }

    IEnumerator PlaySingle(GameManager gm, TouchDrag drag)
    {
        var block = drag.Object;
        bool bomb = BlockNumber.IsBomb(block);
        int value = BlockNumber.Of(block);
        var best = MovePlanner.BestSingle(gm, value, bomb, Choices);
        if (best is not { } cell) yield break;
        var target = World(gm.SlotAt(cell.x, cell.y)!);
        var from = World(block);
        var to = target + new Vector2(drag.horizontalDistanceBetweenTouchAndBlock, -drag.verticalDistanceBetweenTouchAndBlock);
        yield return StartSequence(Drag(from, to));
        Drops++;
    }

    IEnumerator PlayDouble(GameManager gm, TouchDragMultipleBlock drag)
    {
        var holder = drag.Object;
        if (drag.blockchildren.Length < 2) yield break;
        var halves = drag.blockchildren;
        int a = BlockNumber.Of(halves[0].Object);
        int b = BlockNumber.Of(halves[1].Object);
        var plan = MovePlanner.BestDouble(gm, a, b, Choices);
        if (plan is not { } p) yield break;
        var slotA = World(gm.SlotAt(p.first.x, p.first.y)!);
        var slotB = World(gm.SlotAt(p.second.x, p.second.y)!);
        var wanted = Vector2.Normalize(slotB - slotA);
        for (int turn = 0; turn < 6; turn++)
        {
            var now = World(halves[1].Object) - World(halves[0].Object);
            if (now.LengthSquared() > 0 && Vector2.Dot(Vector2.Normalize(now), wanted) > 0.95f) break;
            yield return StartSequence(Tap(World(holder)));
            for (int i = 0; i < 8 && drag.rotating; i++) yield return null;
        }
        var mid = (slotA + slotB) / 2;
        var to = mid - new Vector2(drag.horizontalDistanceBetweenTouchAndBlock, drag.verticalDistanceBetweenTouchAndBlock);
        yield return StartSequence(Drag(World(holder), to));
        Drops++;
    }

    IEnumerator Tap(Vector2 world)
    {
        var v = Engine.Camera.WorldToView(world);
        Engine.Input.AddEdge(PointerEdge.Press, v);
        yield return null;
        Engine.Input.AddEdge(PointerEdge.Release, v);
        yield return null;
        yield return null;
    }

    IEnumerator Drag(Vector2 from, Vector2 to)
    {
        var a = Engine.Camera.WorldToView(from);
        var b = Engine.Camera.WorldToView(to);
        Engine.Input.AddEdge(PointerEdge.Press, a);
        yield return null;
        for (int i = 1; i <= dragSteps; i++)
        {
            Engine.Input.DrivenPointer = Vector2.Lerp(a, b, i / (float)dragSteps);
            yield return null;
        }
        yield return null; // the last overlap starts are reported
        Engine.Input.AddEdge(PointerEdge.Release, b);
        yield return null;
        Engine.Input.DrivenPointer = null;
    }

    static Vector2 World(SceneObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);
}
