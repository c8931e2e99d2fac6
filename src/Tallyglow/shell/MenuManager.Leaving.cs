/*
 * Leaves a running game by reloading the "Main" scene, and pays out bonus coins. B_Replay and the
 * back key only open the exit confirmation; B_ExitConfirm then requests the reload and may drop
 * the mode's save. Coins go through CallbackBonusCoin, called by the ad service on phones and
 * directly elsewhere.
 */
using System.Collections;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

// Leaving the game, and the coin panel.
public sealed partial class MenuManager
{
    public void B_MainMenu()
    {
        Tap();
        Engine.Scenes.Load(MainSceneName);
    }

    public void B_Replay() => ShowExitConfirmation();

    public void ShowExitConfirmation()
    {
        Tap();
        ShowPanel(exitConfirmationPanel);
    }

    public void B_ExitConfirm()
    {
        Engine.Scenes.Load(MainSceneName);
        // On the main menu no game of the mode is on the board: confirming there must not throw away
        // the saved game that the mode's button would resume.
        var gm = GameManager.instance;
        if (gm != null && modeChosen && gm.record.Saves) PrefsManager.RemoveGameState(gm.gameMode);
        // Runs after Load on purpose: with a load pending, ShowRatePanel records a due ask without
        // opening its panel.
        ShowRatePanel();
    }

    public void B_ExitGame() => Engine.App.Quit();

    public void ShowQuitConfirmation()
    {
        Tap();
        ShowPanel(quitConfirmationPanel);
    }

    public void B_ShowTutorial()
    {
        Tap();
        SoundManager.instance?.StopGameMusic();
        PrefsManager.ResetShowTutorial();
        SetGameMode(99);
        Engine.Scenes.Load(MainSceneName);
    }

    const string MainSceneName = "Main";

    // ---- coins ----

    public void ShowInsufficientCoinsPanel()
    {
        var sound = SoundManager.instance;
        // When sound is null, the ?. skips the argument too, so insufficientCoins is not read.
        sound?.PlaySingleAudioShot(sound.insufficientCoins, 1f);
        ShowPanel(insufficientCoinsPanel);
    }

    public void B_WatchAdForCoins()
    {
        Tap();
        // On a phone with no video ready, the tap pays nothing.
        if (OnPhone)
        {
            var ads = Engine.Ads;
            if (ads.IsRewardedVideoAvailable()) ads.ShowRewardedVideo(CallbackBonusCoin);
            return;
        }
        CallbackBonusCoin(true);
    }

    public void CallbackBonusCoin(bool complete)
    {
        if (!complete) return;
        CoinManager.instance?.BonusCoins(GameManager.rewardedEarn);
        // Read back after BonusCoins, so the label shows the stored total.
        if (coinAmountText != null) coinAmountText.Text = PrefsManager.GetCoins().ToString(CultureInfo.InvariantCulture);
    }

    public void B_Video() => Tap();

    /// <summary>
    /// Also decides whether pausing may show an interstitial and how the back key behaves.
    /// </summary>
    bool OnPhone => Engine.App.Platform is PlatformKind.Android or PlatformKind.IOS;
}
