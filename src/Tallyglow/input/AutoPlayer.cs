using System.Collections;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The built-in player (--autoplay): it plays through the real pointer path, as a player's hand would.
/// It presses the buttons a player would press to get a game going, and on the board it drags the
/// offered block to the drop its strength chooses (turning a double block first when it needs to): at
/// the planner's strength it also buys a power-up when the planner judges it pays off.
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

    /// <summary>How well it plays.</summary>
    public PlayerStrength strength = PlayerStrength.Planner;

    /// <summary>The planner's budget of drops a move (see <see cref="Planner"/>).</summary>
    public int budget = DropChooser.DefaultBudget;

    /// <summary>Frames between two moves, so a watcher can follow.</summary>
    public int pauseFrames = 6;

    /// <summary>Pointer steps of a drag.</summary>
    public int dragSteps = 10;

    /// <summary>Coins it spends on undos and new blocks in one game at most, so a rich player's game still ends.</summary>
    public int spendLimit = 150;

    /// <summary>Bombs it buys in one game at most: one rescue, not an endless game.</summary>
    public int bombLimit = 1;

    /// <summary>Undos in one game at most: a player who takes back every other turn is no pleasure to watch.</summary>
    public int undoLimit = 5;

    /// <summary>
    /// A chance, before a move, to press a power-up whatever it pays (undo or a new block, on a crowded
    /// board a bomb too), so the purchase paths are played often; 0 leaves purchases to the planner.
    /// </summary>
    public float buyChance;

    /// <summary>The seed of its choices (ties, the planner's samples); drawn from the player's stream of the game when not set.</summary>
    public int? seed;

    /// <summary>The player's own stream of the game on the board: its choices never shift the blocks.</summary>
    GameRandom Choices => GameManager.instance?.record.Player ?? Engine.Random;

    // made at the first move, once the game on the board has its streams
    DropChooser Chooser() => chooser ??= new DropChooser(strength, Seed(), budget);
    PowerUpJudge Judge() => judge ??= new PowerUpJudge(Seed() ^ 0x2545F491);
    int Seed() => seed ??= Choices.Range(0, int.MaxValue);

    public int Drops { get; private set; }

    /// <summary>The power-up buttons, in the order of the bar.</summary>
    public static readonly string[] PowerUpButtons = { "UndoButton", "NewBlockButton", "BombButton" };

    // Looked up once per scene: the scene holds every button from its start, and searching the whole
    // tree for each of them at every decision was most of a long run's time.
    SceneObject?[] buttonObjects = Array.Empty<SceneObject?>();
    SceneObject?[] powerUpObjects = Array.Empty<SceneObject?>();
    SceneObject? modeButtonObject;
    DropChooser? chooser;
    PowerUpJudge? judge;
    // power-ups: what this game has spent, and the turn a press last came to nothing (too few coins)
    int spent, bombs, undos, refusedTurn = -1, undoJudgedTurn = -1;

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
            var offered = spawner.OfferAtRest();
            if (offered == null) continue;
            if (!gm.tutorialPlaying && PowerUpToBuy(gm, spawner, offered) is { } powerUp)
            {
                Log.Info($"autoplay: presses {powerUp.Object.Name}");
                int coins = CoinManager.instance?.savedCoins ?? 0;
                yield return StartSequence(Tap(World(powerUp.Object)));
                int paid = coins - (CoinManager.instance?.savedCoins ?? coins);
                if (paid <= 0) refusedTurn = gm.turnsEnded;
                else if (paid == GameManager.bombCost) bombs++;
                else
                {
                    spent += paid;
                    if (paid == GameManager.undoCost) undos++;
                }
                continue;
            }
            if (offered.GetComponent<TouchDragMultipleBlock>() is { } pair) yield return StartSequence(PlayDouble(gm, spawner, pair));
            else if (offered.GetComponent<TouchDrag>() is { } single) yield return StartSequence(PlaySingle(gm, spawner, single));
        }
    }

    Button? FindButtonToPress()
    {
        for (int i = 0; i < buttonObjects.Length; i++)
            if (Pressable(buttonObjects[i]) is { } b) return b;
        return Pressable(modeButtonObject);
    }

    /// <summary>
    /// At the planner's strength, a power-up that pays off by its estimate and takes presses: an undo of
    /// a turn whose new block came out badly, else a bomb or a new block. One that came to nothing for
    /// want of coins is not pressed again before the next turn.
    /// </summary>
    Button? PowerUpToBuy(GameManager gm, BlockSpawner spawner, SceneObject offered)
    {
        if (refusedTurn == gm.turnsEnded) return null;
        if (buyChance > 0 && Choices.Value() < buyChance)
        {
            int pick = PlannerView.Board(gm).EmptyCount <= 5 ? Choices.Range(0, 3) : Choices.Range(0, 2);
            return Pressable(powerUpObjects[pick]);
        }
        if (strength != PlayerStrength.Planner) return null;
        var judge = Judge();
        var board = PlannerView.Board(gm);
        var offer = PlannerView.Offered(offered);
        var preview = PlannerView.Preview(spawner);
        var rules = SupplyRules.Of(gm);
        bool thrifty = spent >= spendLimit;
        if (undoJudgedTurn != gm.turnsEnded && !thrifty && undos < undoLimit)
        {
            // judged once a turn: after an undo the same turn comes again, and is then taken as it comes
            undoJudgedTurn = gm.turnsEnded;
            if (Pressable(powerUpObjects[0]) is { } undo && judge.UndoPaysOff(board, offer, preview, rules)) return undo;
        }
        if (thrifty && bombs >= bombLimit) return null;
        return judge.BeforeDrop(board, offer, preview, rules) switch
        {
            PowerUp.NewBlock when !thrifty => Pressable(powerUpObjects[1]),
            PowerUp.Bomb when bombs < bombLimit => Pressable(powerUpObjects[2]),
            _ => null,
        };
    }

    /// <summary>The button when it is on screen, clickable and not covered by something else.</summary>
    Button? Pressable(SceneObject? obj)
    {
        if (obj == null || !obj.ActiveInHierarchy) return null;
        var b = obj.GetComponent<Button>();
        return b is { Interactable: true, IsActiveAndEnabled: true } && Engine.InputState.FindTarget(World(obj)) == b ? b : null;
    }

    IEnumerator PlaySingle(GameManager gm, BlockSpawner spawner, TouchDrag drag)
    {
        var block = drag.Object;
        if (Choose(gm, spawner, block) is not { } drop) yield break;
        var cell = drop.Cell;
        var target = World(gm.SlotAt(cell.x, cell.y)!);
        var from = World(block);
        var to = target + new Vector2(drag.horizontalDistanceBetweenTouchAndBlock, -drag.verticalDistanceBetweenTouchAndBlock);
        yield return StartSequence(Drag(from, to));
        Drops++;
    }

    IEnumerator PlayDouble(GameManager gm, BlockSpawner spawner, TouchDragMultipleBlock drag)
    {
        var holder = drag.Object;
        if (drag.blockchildren.Length < 2) yield break;
        var halves = drag.blockchildren;
        if (Choose(gm, spawner, holder) is not { second: >= 0 } drop) yield break;
        var first = drop.Cell;
        var second = drop.SecondCell!.Value;
        var slotA = World(gm.SlotAt(first.x, first.y)!);
        var slotB = World(gm.SlotAt(second.x, second.y)!);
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

    /// <summary>The drop its strength chooses for what is on offer, on the slots that take a drop now.</summary>
    Drop? Choose(GameManager gm, BlockSpawner spawner, SceneObject offered)
    {
        var chooser = Chooser();
        chooser.planner.nodeBudget = budget;
        var offer = PlannerView.Offered(offered);
        return chooser.Choose(PlannerView.Board(gm, closedAsFilled: true), offer, PlannerView.Preview(spawner), SupplyRules.Of(gm));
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
