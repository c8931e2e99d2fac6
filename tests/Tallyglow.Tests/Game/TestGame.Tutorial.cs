using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow.Tests.Game;

// The tutorials, seen and played the way a new player meets them.
internal sealed partial class TestGame
{
    /// <summary>
    /// Starts "Main" on a fresh store (or one the caller prepares without marking the first-time
    /// tutorial done), so the first-time tutorial's step 1 stands when this returns.
    /// </summary>
    public static TestGame StartTutorial(int seed = 7, Action<PrefStore>? prepareStore = null, bool autoplay = false) =>
        Start(seed, prepareStore: prepareStore, options: new GameStartOptions { SkipLoading = true, Autoplay = autoplay });

    /// <summary>Starts "Main" on a store that has seen the first-time tutorial but no mode's own tutorial.</summary>
    public static TestGame StartBeforeModeTutorials(int seed = 7, PrefStore? store = null, Action<PrefStore>? prepareStore = null) =>
        Start(seed, store, prepareStore: s =>
        {
            MarkTutorialsDone(s);
            s.DeleteKey("ShowTutorial1");
            s.DeleteKey("ShowTutorial2");
            prepareStore?.Invoke(s);
        });

    public float SlotAlpha(int row, int col) => Slot(row, col).GetComponent<SpriteRenderer>()!.Color.A;

    public bool SensorOn(int row, int col) => Slot(row, col).GetComponent<CircleCollider2D>()!.Enabled;

    /// <summary>Every slot whose drop sensor is on, row by row.</summary>
    public List<(int row, int col)> OpenSlots()
    {
        var open = new List<(int, int)>();
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c) && SensorOn(r, c)) open.Add((r, c));
        return open;
    }

    /// <summary>Every cell that holds a number: (row, column, number), row by row.</summary>
    public List<(int row, int col, int value)> Numbers()
    {
        var list = new List<(int, int, int)>();
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (Cell(r, c) != 0) list.Add((r, c, Cell(r, c)));
        return list;
    }

    /// <summary>Taps a button the way a player does; it must be on screen, on, and the topmost thing at its centre.</summary>
    public void Press(string buttonName)
    {
        var obj = Get(buttonName);
        Assert.True(obj.ActiveInHierarchy, $"'{buttonName}' is not on screen");
        var button = obj.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"'{buttonName}' is not a button");
        Assert.True(button.Interactable, $"'{buttonName}' is off");
        Assert.Same(button, Engine.InputState.FindTarget(WorldOf(obj)));
        Tap(buttonName);
    }

    /// <summary>The state the progress bar of a first-time panel has played last, or null.</summary>
    public string? BarState(string panelName) =>
        Get(panelName).FindChild(GameManager.TutorialTopBar)?.GetComponent<Animator>()?.CurrentState;

    /// <summary>Step 1 played: the 1 dropped on (4,4) by hand and its turn over.</summary>
    public void PlayTutorialStep1()
    {
        DropTurn(4, 4);
        // the merged 2 stands a moment under step 2's card, then goes
        RunUntil(() => Gm.gameMatrix[4, 4].value == 0, GameManager.FirstMergeShownSeconds + 1, "the first merge cleared");
    }

    /// <summary>Step 2 played: its button pressed, and the pair laid 4 on (4,4), 5 on (3,3) by hand.</summary>
    public void PlayTutorialStep2()
    {
        Press(TutorialScene.PlayButtonName);
        Advance(0.5); // the pair's arrival settles
        int before = Gm.turnsEnded;
        DropDouble(4, 4, 3, 3);
        WaitForTurnEnd(before); // nothing comes on offer: the closing panel does
    }

    /// <summary>Runs until "Main" has been built again after the given controller's scene.</summary>
    public void RunUntilReloaded(GameManager before, double maxSeconds = 2) =>
        RunUntil(() => GameManager.instance is { } now && now != before, maxSeconds, "the reload of \"Main\"");

    /// <summary>Chooses a mode as the main menu's mode button does.</summary>
    public void ChooseMode(int mode)
    {
        Engine.MakeCurrent();
        var menu = MenuManager.instance ?? throw new Xunit.Sdk.XunitException("no MenuManager in the scene");
        if (mode == 1) menu.B_PlayGameMode1();
        else menu.B_PlayGameMode2();
        Step();
    }
}
