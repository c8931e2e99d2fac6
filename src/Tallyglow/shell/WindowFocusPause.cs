using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// When the player leaves the window (another window takes the focus, or it is minimised) during a
/// game, the pause menu opens and the sound fades out; it fades back in on return. Only the host's
/// master volume moves: the game's own volumes stay as they are. The pause menu is never closed by
/// this, is no rating ask, and does not open over the exit confirmation, the game over, a tutorial or an ad.
/// </summary>
public sealed class WindowFocusPause : Component
{
    /// <summary>How long the sound takes to fade out, and back in.</summary>
    public const float FadeSeconds = 0.4f;

    bool wasActive = true;
    float volume = 1f;

    protected override void Update()
    {
        bool active = Input.WindowActive;
        if (active != wasActive)
        {
            wasActive = active;
            if (!active && PauseIfPlaying()) Log.Info("window: left during a game; paused");
        }
        float target = active ? 1f : 0f;
        if (volume == target) return;
        float step = DeltaTime / FadeSeconds;
        volume = target > volume ? MathF.Min(target, volume + step) : MathF.Max(target, volume - step);
        Engine.AudioOut.SetMasterVolume(volume);
    }

    protected override void OnDestroy()
    {
        // a new scene starts with its own fade: the sound must not stay down with this one
        if (volume != 1f) Engine.AudioOut.SetMasterVolume(1f);
    }

    /// <summary>Opens the pause menu when a game is being played and nothing else stands over it.</summary>
    public static bool PauseIfPlaying()
    {
        var menu = MenuManager.instance;
        var gm = GameManager.instance;
        if (menu?.pauseMenu == null || gm == null) return false;
        if (gm.tutorialPlaying) return false;
        // an ad on screen holds the game already, and the pause button's ad opens the pause menu as it
        // closes: a pause opened meanwhile would be closed again by that
        if (Engine.Current?.Ads.Showing is AdShowing.Interstitial or AdShowing.Rewarded) return false;
        if (Shown(menu.mainMenu) || Shown(menu.exitConfirmationPanel)) return false;
        var gameOver = GameOverManager.instance;
        if (gameOver != null && (Shown(gameOver.gameOverPanel) || Shown(gameOver.gameOverPanelOneMoreChance) || Shown(gameOver.gameOverPanelDoubleCoin)))
            return false;
        if (BoardFull(gm)) return false; // the game is over: its panel is on its way
        MenuManager.ShowPanel(menu.pauseMenu);
        return true;
    }

    static bool Shown(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;

    static bool BoardFull(GameManager gm)
    {
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c) && gm.gameMatrix[r, c].value == 0) return false;
        return true;
    }
}
