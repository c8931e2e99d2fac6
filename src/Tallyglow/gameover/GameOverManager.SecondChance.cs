using System.Collections;
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

// The end of a game and the second chance.
public sealed partial class GameOverManager
{
    /// <summary>The board is full: the saved game goes, then the offer, an interstitial or the panel.</summary>
    public void GameIsOver()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        SoundManager.instance?.GameOverMusic();
        if (gm.record.Saves) PrefsManager.RemoveGameState(gm.gameMode);
        // the saved game is gone: the game's coins go into the store now, not when the panel opens,
        // so closing the program during the offer or an ad loses none of them
        CoinManager.instance?.BankGameCoins();
        RecordGameEnd();

        var ads = Engine.Ads;
        if (OnPhone(Engine.App.Platform))
        {
            if (ads.IsRewardedVideoAvailable() && !gm.rewardedWatched) Invoke(nameof(ShowOneMoreChance), 1f);
            else if (ads.IsInterstitialAvailable()) ads.ShowInterstitial(ShowGameOver);
            else ShowGameOver();
        }
        else
        {
            Invoke(gm.rewardedWatched ? nameof(ShowGameOverPanel) : nameof(ShowOneMoreChance), 1f);
        }
    }

    /// <summary>
    /// The finished game's records go into the store with the removal of its saved game, in one commit:
    /// a close during the offer or an ad loses nothing of it. A game that ends again after a second
    /// chance updates them.
    /// </summary>
    void RecordGameEnd()
    {
        Statistics.instance?.RecordGame();
        ScoreManager.instance?.GetHighestScore();
        var gm = GameManager.instance;
        if (gm == null) return;
        PrefsManager.SetMaxBlockLastGame(gm.maximumBlockNumber);
        if (gm.maximumBlockNumber > PrefsManager.GetMaxBlockAllGames()) PrefsManager.SetMaxBlockAllGames(gm.maximumBlockNumber);
    }

    public void ShowOneMoreChance()
    {
        var gm = GameManager.instance;
        offerAnswered = false;
        gameOverPanelOneMoreChance?.SetActive(true);
        if (gm == null || oneMoreChanceScoreText == null) return;
        switch (gm.gameMode)
        {
            case 1:
                oneMoreChanceScoreText.Text = gm.maximumBlockNumber.ToString(CultureInfo.InvariantCulture);
                Caption("highest block so far", CaptionKey);
                break;
            case 2:
                // a number with its noun: in Sevens it is the blasts of three sevens
                oneMoreChanceScoreText.Text = gm.merge7Count.ToString(CultureInfo.InvariantCulture);
                Caption("sevens blasts so far", CaptionKey + "_Sevens");
                break;
            default:
                oneMoreChanceScoreText.Text = ScoreManager.instance?.GetScore() ?? "0";
                if (oneMoreChanceScoreCaption != null) oneMoreChanceScoreCaption.Text = "";
                break;
        }
    }

    const string CaptionKey = "One_More_Chance_Caption";

    /// <summary>The offer's caption in the player's language (the scene's text where the table has none).</summary>
    void Caption(string text, string key)
    {
        if (oneMoreChanceScoreCaption == null) return;
        oneMoreChanceScoreCaption.Text = text;
        LocalizedText.Attach(oneMoreChanceScoreCaption.Object, key);
    }

    public void B_GameOverContinue()
    {
        if (offerAnswered) return;
        offerAnswered = true;
        SoundManager.instance?.ButtonTap();
        PlayState(gameOverPanelOneMoreChance, "FadeOut");
        Invoke(nameof(ShowAd), 0.6f);
    }

    public void ShowAd()
    {
        var platform = Engine.App.Platform;
        var ads = Engine.Ads;
        if (!OnPhone(platform))
        {
            CallbackShowAd(true);
            return;
        }
        if (platform == PlatformKind.Android && ads.IsRewardedVideoAvailable())
        {
            ads.ShowRewardedVideo(CallbackShowAd);
            return;
        }
        // No video to show (gone since the offer, or none on this phone): the game ends as if refused,
        // rather than leaving the player in front of a full board with nothing to do.
        ShowGameOverPanel();
    }

    public void CallbackShowAd(bool complete)
    {
        if (complete)
        {
            CallBackContinue(true);
            gameOverPanelOneMoreChance?.SetActive(false);
        }
        else
        {
            // a skipped video gives no bomb; the game ends instead of stopping on a faded-out offer
            ShowGameOverPanel();
        }
    }

    public void CallBackContinue(bool complete)
    {
        if (!complete) return;
        GameManager.instance?.ContinueBomb();
        PrefsManager.SetIsRewardedShown(true);
        SoundManager.instance?.PlayGameMusic();
    }

    public void B_GameOverNo()
    {
        if (offerAnswered) return;
        offerAnswered = true;
        GameManager.instance?.RecordSecondChance(false);
        SoundManager.instance?.ButtonTap();
        PlayState(gameOverPanelOneMoreChance, "FadeOut");
        Invoke(nameof(ShowGameOverPanel), 0.6f);
    }

    public void ShowGameOver() => Invoke(nameof(ShowGameOverPanel), 1f);

    public void ShowGameOverPanel() => GameOverSetUp();

    /// <summary>
    /// Opens the panel: the game's coins and records (stored at the game over) join what the player
    /// sees, the counters start.
    /// </summary>
    public void GameOverSetUp()
    {
        gameOvers++;
        LogAnalytics();
        KeepReplay();
        var coins = CoinManager.instance;
        if (coins != null)
        {
            previousCoins = coins.savedCoins;
            coins.ShowBankedCoins();
        }
        MenuManager.instance?.ShowRatePanel();
        StartSequence(GameOverAnimations());
    }

    public void LogAnalytics()
    {
        Log.Info("Analytics Logged");
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.gameEndTime = Engine.Clock.Now;
        double seconds = (gm.gameEndTime - gm.sessionStartTime).TotalSeconds + (gm.lastLogTime - gm.gameStartTime).TotalSeconds;
        Log.Info("Duration: " + ((float)seconds).ToString(Engine.Culture));
    }

    public void DisplayMessage()
    {
        int grade = Math.Clamp(ScoreManager.instance?.GetGameOverMsgsIndex() ?? 0, 0, gameOverMessageCounts.Length - 1);
        var cosmetics = GameManager.instance?.record.Cosmetics ?? Engine.Random;
        int i = cosmetics.Range(0, gameOverMessageCounts[grade]);
        if (messageText != null) messageText.Text = gameOverMessages[grade, i];
    }

    public void ActivateButtonAnimations()
    {
        var rate = BottomButton(RateButton);
        if (PrefsManager.GetDidRate())
        {
            rateUsBonusText?.Object.SetActive(false);
            if (rate != null) rate.Interactable = false;
            SwitchOnAttention(BottomButton(DoubleCoinsButton));
        }
        else
        {
            if (rateUsBonusText != null)
            {
                rateUsBonusText.Text = "+" + GameManager.rateUsBonus.ToString(CultureInfo.InvariantCulture);
                rateUsBonusText.Object.SetActive(true);
            }
            if (rate != null) rate.Interactable = true;
            SwitchOnAttention(rate);
        }
    }

    public void B_Replay()
    {
        SoundManager.instance?.ButtonTap();
        Engine.Scenes.Load(MainScene.Name);
        var gm = GameManager.instance;
        if (gm != null && gm.record.Saves) PrefsManager.RemoveGameState(gm.gameMode);
        MenuManager.instance?.ShowRatePanel();
    }

    public int GetGameOverCount() => gameOvers;

    void ShowBoard()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (boardCodeText != null)
        {
            string caption = LocalizationManager.instance is { } l && l.TryGetText("Board_Code_Caption", out string t) ? t : "Board code";
            boardCodeText.Text = caption + " " + gm.record.BoardCode;
        }
        shareDailyButton?.SetActive(gm.record.DailyNumber > 0);
    }

    /// <summary>The daily's result goes on the clipboard, as a line anyone can read ("Tallyglow daily #12 · 1,234 points · best block 9").</summary>
    public void B_ShareDaily()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.record.DailyNumber <= 0) return;
        SoundManager.instance?.ButtonTap();
        string line = SharedBoards.ShareLine(gm.record.DailyNumber, ScoreManager.instance?.score ?? 0, gm.maximumBlockNumber);
        Log.Info($"daily: shared '{line}'");
        MenuManager.instance?.ShareByClipboard(line);
    }

    /// <summary>The finished game's replay goes beside the player's store (not a watched one's, nor the tutorial's).</summary>
    void KeepReplay()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.tutorialPlaying) return;
        var record = gm.record;
        if (record.DailyNumber > 0 && !record.Unranked && !record.Watched) SharedBoards.RecordDaily(record.DailyNumber, ScoreManager.instance?.score ?? 0);
        if (!record.Complete || record.Watched) return;
        var replay = ReplayLibrary.Make(record, ScoreManager.instance?.score ?? 0, Engine.Clock.Now);
        ReplayLibrary.Keep(Engine.PlayerStore, replay, Log);
    }
}
