using System.Collections;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

// Choosing a mode.
public sealed partial class MenuManager
{
    public void B_PlayGameMode1()
    {
        // a second tap while the menu fades out must not set up a second game
        if (modeChosen) return;
        Tap();
        SetGameMode(1);
    }

    /// <summary>Today's board: scored the first time today, unranked after.</summary>
    public void B_DailyBoard()
    {
        if (modeChosen) return;
        Tap();
        SharedBoards.StartDaily(Engine);
    }

    public void B_PlayGameMode2()
    {
        if (modeChosen) return;
        Tap();
        SetGameMode(2);
    }

    public void SetGameMode(int gameMode)
    {
        modeChosen = true;
        PlayState(mainMenu, FadeOut);
        if (mainMenu != null) StartSequence(DisableSceneObject(FadeSeconds, mainMenu));
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.gameMode = gameMode;
        switch (gameMode)
        {
            case 99: PrefsManager.ResetShowTutorial(); break;
            case 2: prepareGameMode2(); break;
            case 1: prepareGameMode1(); break;
        }
        gm.SetupGame();
    }

    public void prepareGameMode1()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.blocksOfTwoFreq = 0.5f;
        gm.mergeThreeSevens = false;
        ShowBackground(bgSprite1);
    }

    public void prepareGameMode2()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.blocksOfTwoFreq = 0.75f;
        gm.mergeThreeSevens = true;
        gm.resetMerge7Count();
        ShowBackground(bgSprite2);
    }

    void ShowBackground(Sprite? sprite)
    {
        if (background == null) return;
        background.SetActive(true);
        var renderer = background.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = sprite;
    }

    /// <summary>Hides a panel once its fade-out has run; a panel shown again meanwhile stays.</summary>
    public IEnumerator DisableSceneObject(float delay, SceneObject g)
    {
        yield return Wait.Seconds(delay);
        if (g.IsDestroyed) yield break;
        if (g.GetComponent<Animator>() is { CurrentState: FadeIn }) yield break;
        g.SetActive(false);
    }

    /// <summary>Fades a panel out and hides it 0.6 s later.</summary>
    public void FadeOutPanel(SceneObject? panel)
    {
        if (panel == null || !panel.ActiveSelf) return;
        PlayState(panel, FadeOut);
        StartSequence(DisableSceneObject(FadeSeconds, panel));
    }

    /// <summary>Shows a panel; one that is fading out comes back.</summary>
    public static void ShowPanel(SceneObject? panel)
    {
        if (panel == null) return;
        if (panel.ActiveSelf)
        {
            if (panel.GetComponent<Animator>() is { CurrentState: FadeOut } fading) fading.PlayFromStart(FadeIn);
            return;
        }
        panel.SetActive(true);
    }

    static void PlayState(SceneObject? panel, string state)
    {
        var animator = panel?.GetComponent<Animator>();
        if (animator != null && animator.HasState(state)) animator.Play(state);
    }
}
