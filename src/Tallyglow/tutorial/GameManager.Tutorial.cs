using System.Collections;
using Tallyglow.Platform;

namespace Tallyglow;

// The first-time tutorial (three steps on the board, then the closing panel and the welcome gift) and
// the short tutorial of each mode.
public sealed partial class GameManager
{
    /// <summary>White at 60/255: a slot closed for the tutorial.</summary>
    public static readonly Rgba TutorialClosedSlotColor = new(1f, 1f, 1f, 0.23529412f);

    /// <summary>White at 100/255: the slot the player is asked to play on.</summary>
    public static readonly Rgba TutorialOpenSlotColor = new(1f, 1f, 1f, 0.39215687f);

    public const string TutorialBarFill1 = "TutorialBarFill1";
    public const string TutorialBarFill2 = "TutorialBarFill2";
    public const string TutorialBarFill3 = "TutorialBarFill3";

    /// <summary>The child of each first-time panel that carries its progress bar.</summary>
    public const string TutorialTopBar = "TopBar";

    /// <summary>Every step waits this long before its part of the progress bar fills.</summary>
    public const float TutorialBarDelay = 0.7f;

    const string CoinGiftKey = "Coin_Gift";
    const string CoinGiftGiven = "given";

    /// <summary>
    /// True while a mode's own tutorial runs (from <see cref="SetupTutorialGM"/> to
    /// <see cref="GMTutorialCompleted"/>). <see cref="tutorialPlaying"/> is true then as well, and the
    /// end of a turn must not take that for the first-time tutorial and move it on to step 2.
    /// </summary>
    public bool modeTutorialPlaying;

    // ---- helpers ----

    /// <summary>Locks the controls: no main menu, no power-ups, no pause.</summary>
    public void PrepareForTutorial()
    {
        mainMenu?.SetActive(false);
        foreach (var b in powerupButton)
            if (b != null) b.Interactable = false;
        if (pauseButton != null) pauseButton.Interactable = false;
        tutorialPlaying = true;
    }

    /// <summary>Fills a panel's progress bar: after <paramref name="delay"/> seconds its "TopBar" plays the state.</summary>
    public IEnumerator PlayTutorialTopBarAnimation(float delay, SceneObject? g, string animationName)
    {
        yield return Wait.Seconds(delay);
        if (g == null || g.IsDestroyed) yield break;
        g.FindChild(TutorialTopBar)?.GetComponent<Animator>()?.Play(animationName);
    }

    void StartTopBarFill(SceneObject? panel, string animationName) =>
        StartSequence(PlayTutorialTopBarAnimation(TutorialBarDelay, panel, animationName));

    /// <summary>Switches a slot's drop sensor and tints it; a missing slot is skipped.</summary>
    void SetTutorialSlot(int r, int c, bool open, Rgba tint)
    {
        var slot = SlotAt(r, c);
        if (slot == null) return;
        Board.SetTutorialSlot(r, c, open);
        var sprite = slot.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Color = tint;
    }

    /// <summary>Writes a number into the grid and shows its block there (the slot closes).</summary>
    void PutTutorialBlock(int value, int r, int c)
    {
        Board.Put(r, c, value);
    }

    // ---- the first-time tutorial ----

    /// <summary>Step 1: every slot empty and closed but (4,4), 1s on (4,2) and (4,6), and a 1 on offer.</summary>
    /// <summary>The mode number of the first-time tutorial, under which nothing of a real game is stored.</summary>
    public const int TutorialMode = 99;

    public void SetupTutorial()
    {
        PrepareForTutorial();
        modeTutorialPlaying = false;
        // the first-time tutorial plays as its own mode: finishing it removes the "saved game" of the
        // mode it ran in, which must not be a player's unfinished game of mode 1 or 2
        gameMode = TutorialMode;
        // the board's background, as in a game (the menu keeps it hidden until a mode is chosen)
        var menu = MenuManager.instance;
        if (menu?.background != null)
        {
            menu.background.SetActive(true);
            var bg = menu.background.GetComponent<SpriteRenderer>();
            if (bg != null && menu.bgSprite1 != null) bg.Sprite = menu.bgSprite1;
        }
        skipTutorial?.SetActive(true);
        tutorialPanel?.SetActive(true);
        StartTopBarFill(tutorialPanel, TutorialBarFill1);

        for (int r = 0; r < BoardRules.Rows; r++)
        {
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                CleanBlock(r, c);
                SetTutorialSlot(r, c, false, TutorialClosedSlotColor);
            }
        }

        PutTutorialBlock(1, 4, 2);
        PutTutorialBlock(1, 4, 6);
        SetTutorialSlot(4, 4, true, TutorialOpenSlotColor);
        BlockSpawner.instance?.SpawnBlock(1, 1);
        // the preview tells the truth: what comes next is step 2's pair, not a drawn block
        BlockSpawner.instance?.PreviewPair(TutorialPairFirst, TutorialPairSecond);
    }

    /// <summary>The double block of step 2.</summary>
    const int TutorialPairFirst = 4, TutorialPairSecond = 5;

    /// <summary>The end of a tutorial turn: step 2 after the first, the closing panel after the second.</summary>
    public void SetupTutorial2()
    {
        if (modeTutorialPlaying)
        {
            // A mode tutorial has no steps: a turn that ends under its panel goes on as an ordinary
            // turn, only unsaved, as the board is still the tutorial's until the panel is confirmed.
            BlockSpawner.instance?.SpawnBlock(maximumBlockNumber, minimumBlockNumber);
            return;
        }
        int part = tutorialPart;
        tutorialPart++;
        if (part != 0)
        {
            B_FinishTutorial();
            return;
        }
        // step 1's slot was the one to play on: from step 2 on it is dimmed like the rest
        SetTutorialSlot(4, 4, true, TutorialClosedSlotColor);
        tutorialPanel2?.SetActive(true);
        StartTopBarFill(tutorialPanel2, TutorialBarFill2);
        firstMergeClear = StartSequence(ClearTheFirstMergeSoon());
    }

    /// <summary>How long the first merge's 2 stands on the board under step 2's card: long enough to see what the merge made.</summary>
    public const float FirstMergeShownSeconds = 1.0f;

    Sequence? firstMergeClear;

    IEnumerator ClearTheFirstMergeSoon()
    {
        yield return Wait.Seconds(FirstMergeShownSeconds);
        CleanBlock(4, 4);
    }

    /// <summary>Step 2 lays out its board: the first merge's 2 goes now if it still stands.</summary>
    void ClearTheFirstMergeNow()
    {
        if (firstMergeClear is { IsDone: false } clear)
        {
            clear.Stop();
            CleanBlock(4, 4);
        }
    }

    /// <summary>Step 2: 4s on (4,2) and (4,6), three slots open, and the double block 4 and 5 on offer.</summary>
    public void B_PlayTutorial2()
    {
        ClearTheFirstMergeNow();
        PutTutorialBlock(4, 4, 2);
        PutTutorialBlock(4, 4, 6);
        SetTutorialSlot(4, 4, true, TutorialClosedSlotColor);
        SetTutorialSlot(3, 3, true, TutorialClosedSlotColor);
        SetTutorialSlot(3, 5, true, TutorialClosedSlotColor);
        var spawner = BlockSpawner.instance;
        if (spawner == null) return;
        spawner.isNextBlockOfTwo = true;
        spawner.SpawnDoubleBlockForTut(TutorialPairFirst, TutorialPairSecond);
    }

    /// <summary>Shows the closing panel.</summary>
    public void B_FinishTutorial()
    {
        tutorialPanelF?.SetActive(true);
        StartTopBarFill(tutorialPanelF, TutorialBarFill3);
    }

    /// <summary>Ends the first-time tutorial: marks it done, reloads "Main" and pays the welcome gift once.</summary>
    public void B_LetsBegin()
    {
        tutorialPlaying = false;
        PrefsManager.SetShowTutorial();
        GameOverManager.instance?.B_Replay();

        var store = Engine.Store;
        if (store.HasKey(CoinGiftKey)) return;
        var coins = CoinManager.instance;
        int balance = coins != null ? coins.GetSavedCoins() : PrefsManager.GetCoins();
        PrefsManager.SetCoins(Saturating.Add(balance, coinGift));
        store.SetString(CoinGiftKey, CoinGiftGiven);
    }

    /// <summary>The skip button: the tutorial's panels and blocks go, then it ends as if finished.</summary>
    public void B_TutorialSkipped()
    {
        tutorialPanel?.SetActive(false);
        tutorialPanel2?.SetActive(false);
        skipTutorial?.SetActive(false);
        CleanBlock(4, 2);
        CleanBlock(4, 6);
        B_LetsBegin();
    }

    // ---- the tutorial of a mode ----

    /// <summary>A mode's tutorial: mode 1's panel and a 1 on offer, or mode 2's prepared board.</summary>
    public void SetupTutorialGM(int gm)
    {
        PrepareForTutorial();
        modeTutorialPlaying = true;
        switch (gm)
        {
            case 2:
                SetUpTutorialForGameMode2();
                break;
            case 1:
                tutorialPanelGM1?.SetActive(true);
                BlockSpawner.instance?.SpawnBlock(1, 1);
                break;
        }
    }

    /// <summary>Mode 2's board: a 7 on offer to join two 7s, which blasts the blocks around them.</summary>
    public void SetUpTutorialForGameMode2()
    {
        tutorialPanelGM2?.SetActive(true);
        PutTutorialBlock(4, 1, 3);
        PutTutorialBlock(2, 1, 5);
        PutTutorialBlock(5, 3, 5);
        PutTutorialBlock(7, 2, 2);
        PutTutorialBlock(7, 2, 6);
        var spawner = BlockSpawner.instance;
        if (spawner == null) return;
        spawner.SetNextBlockNo(7);
        spawner.SpawnBlock(7, 7);
    }

    /// <summary>
    /// The mode tutorial's panel was confirmed: the controls come back and it is not shown again. Undo
    /// keeps its state: before the first turn has ended there is nothing to undo.
    /// </summary>
    public void GMTutorialCompleted()
    {
        tutorialPlaying = false;
        modeTutorialPlaying = false;
        foreach (var b in powerupButton)
            if (b != null && b != undoButton) b.Interactable = true;
        if (pauseButton != null) pauseButton.Interactable = true;
        PrefsManager.SetShowTutorialGM(gameMode);
    }
}
