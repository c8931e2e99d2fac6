using System.Collections;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

// Pause, and the settings with their switches.
public sealed partial class MenuManager
{
    public void B_PauseMenuPressed()
    {
        Tap();
        var ads = Engine.Ads;
        if (OnPhone && ads.IsInterstitialAvailable()) ads.ShowInterstitial(CallBackPause);
        else CallBackPause();
    }

    public void CallBackPause()
    {
        if (pauseMenu != null) pauseMenu.SetActive(!pauseMenu.ActiveSelf);
        ShowRatePanel();
    }

    public void B_MainMenuContinue()
    {
        Tap();
        FadeOutPanel(pauseMenu);
    }

    public void B_SettingsContinue()
    {
        Tap();
        FadeOutPanel(settingsMenu);
    }

    // ---- settings ----

    public void B_Music(bool on)
    {
        PrefsManager.SetMusicOnOff(on);
        var sound = SoundManager.instance;
        if (on)
        {
            if (startMusic)
            {
                // scene start never starts the music by itself: a game does
                startMusic = false;
                return;
            }
            sound?.PlayGameMusic();
        }
        else
        {
            sound?.StopGameMusic();
        }
        if (!startMusic) Tap();
        startMusic = false;
    }

    public void B_Sound(bool on)
    {
        // the old switch decides whether this tap is heard: going off is confirmed, going on is silent
        if (!startSFx) Tap();
        PrefsManager.SetSFxOnOff(on);
        startSFx = false;
    }

    public void B_Notifications(bool on)
    {
        PrefsManager.SaveNotifPref(on ? 1 : 0);
        Tap();
    }

    /// <summary>"Reduce motion": the board's effects fade instead of moving; stored at once.</summary>
    public void B_ReduceMotion(bool on)
    {
        Settings.SetReduceMotion(on);
        Tap();
    }

    public void B_MergeThree7s(bool state)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.mergeThreeSevens = state;
    }

    public void B_BlocksOfTwo(bool state)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.blocksOfTwo = state;
    }
}
