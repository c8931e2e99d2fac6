using System.Collections;
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

/// <summary>
/// The end of a game: the second chance (a free bomb for a watched video), the interstitial, and the
/// game-over panel with its message, its counters and the two coin rewards (doubling the game's coins,
/// the one-time rating bonus).
/// </summary>
public sealed class GameOverManager : Component
{
    /// <summary>The live game-over flow of the scene.</summary>
    public static GameOverManager? instance { get => Live<GameOverManager>(); set => Register(value); }

    public SceneObject? gameOverPanel;
    public TextLabel? scoreText;
    public TextLabel? oneMoreChanceScoreText;
    public TextLabel? oneMoreChanceScoreCaption;
    public TextLabel? bestScoreText;
    public TextLabel? coinsText;
    public TextLabel? doubleCoinsText;
    /// <summary>The panel's buttons: 0 replay, 1 double coins, 2 rate.</summary>
    public Button[] bottomButtons = Array.Empty<Button>();
    public TextLabel? rateUsBonusText;
    public TextLabel? newCoinsText;
    public TextLabel? messageText;
    /// <summary>"New best!", shown once the score has counted up when it beats the best of earlier games.</summary>
    public TextLabel? newBestText;
    /// <summary>"Board code XXXX-XXXX" of the game that ended.</summary>
    public TextLabel? boardCodeText;
    /// <summary>Copies the daily's result line; shown for the daily board only.</summary>
    public SceneObject? shareDailyButton;
    public SceneObject? gameOverPanelOneMoreChance;
    public SceneObject? gameOverPanelDoubleCoin;
    public int gameOvers;
    public int previousCoins;
    public int previousCurrentCoins;

    /// <summary>The messages by grade of the final score; places past a row's count stay empty.</summary>
    public static readonly string[,] gameOverMessages =
    {
        { "Try Harder!", "Try Again!", "" },
        { "Game Over!", "", "" },
        { "Good Job", "Well Done!", "" },
        { "Almost There!", "Incredible!", "Amazing!" },
        { "Best Score", "Congratulations!", "You are the best!" },
    };

    /// <summary>How many texts of each grade's row are in use.</summary>
    public static readonly int[] gameOverMessageCounts = { 2, 1, 2, 3, 3 };

    const int DoubleCoinsButton = 1;
    const int RateButton = 2;

    // A panel's two answers come from one press; a second press while it fades out must not start
    // the other path as well (an ad and the panel, or two doublings).
    bool offerAnswered;
    bool doubleCoinAnswered;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    static bool OnPhone(PlatformKind p) => p is PlatformKind.Android or PlatformKind.IOS;

    // ---- the end of a game and the second chance ----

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

    // ---- the panel's counters and rewards ----

    public IEnumerator GameOverAnimations()
    {
        var coins = CoinManager.instance;
        var scores = ScoreManager.instance;
        var doubleButton = BottomButton(DoubleCoinsButton);
        // off the phones the reward comes without a video, so the offer stands there too
        if (doubleButton != null) doubleButton.Interactable = !OnPhone(Engine.App.Platform) || Engine.Ads.IsRewardedVideoAvailable();
        DisplayMessage();
        ActivateButtonAnimations();
        ShowBoard();
        gameOverPanelOneMoreChance?.SetActive(false);
        gameOverPanelDoubleCoin?.SetActive(false);
        gameOverPanel?.SetActive(true);
        PlayState(gameOverPanel, "FadeIn");

        int bestBefore = scores?.BestBeforeThisGame() ?? 0;
        bool newBest = scores != null && scores.score > bestBefore;
        newBestText?.Object.SetActive(false);
        if (bestScoreText != null && scores != null)
        {
            string shown = scores.GetHighestScore();
            // on the desktop a first game has no best to show yet, rather than a best of 0
            bestScoreText.Text = ReadsWhole && bestBefore == 0 ? NoBestYet : shown;
        }
        if (coinsText != null) coinsText.Text = previousCoins.ToString(CultureInfo.InvariantCulture);

        int earned = coins?.coins ?? 0;
        if (scores != null)
            Narrator.instance?.GameOver(scores.score, PrefsManager.GetHighScore(GameManager.instance?.gameMode ?? 1), earned, previousCoins + earned);
        if (newCoinsText != null)
        {
            MakeOpaque(newCoinsText);
            StartSequence(RunUpCoinsCounter(0.6f, 1f, newCoinsText, 0, earned, true));
        }
        if (scoreText != null && scores != null)
            yield return StartSequence(RunCounter(0.6f, 1.85f, scoreText, 0, scores.GetScore()));
        if (newBest)
        {
            newBestText?.Object.SetActive(true);
            // beside "New best!" the desktop's best row reads the new best, never the old one
            if (ReadsWhole && bestScoreText != null && scores != null) bestScoreText.Text = scores.GetScore();
        }
        if (newCoinsText != null) StartSequence(RunDownCoinsCounter(0f, 1f, newCoinsText, earned));
        if (coins == null) yield break;
        coins.GetSavedCoins();
        if (coinsText != null) StartSequence(RunUpCoinsCounter(0f, 1f, coinsText, previousCoins, coins.savedCoins, false));
    }

    public void B_ShowDoubleCoinPanel()
    {
        SoundManager.instance?.ButtonTap();
        var doubleButton = BottomButton(DoubleCoinsButton);
        if (doubleButton != null) doubleButton.Interactable = false;
        previousCurrentCoins = CoinManager.instance?.coins ?? 0;
        if (doubleCoinsText != null) doubleCoinsText.Text = "+" + previousCurrentCoins.ToString(CultureInfo.InvariantCulture);
        doubleCoinAnswered = false;
        gameOverPanelDoubleCoin?.SetActive(true);
        PlayState(gameOverPanelDoubleCoin, "FadeIn");
    }

    public void B_CloseDoubleCoinPanel(bool success)
    {
        if (doubleCoinAnswered) return;
        doubleCoinAnswered = true;
        SoundManager.instance?.ButtonTap();
        PlayState(gameOverPanelDoubleCoin, "FadeOut");
        if (success) Invoke(nameof(ShowRewardedForDoubleCoins), 0.6f);
        else gameOverPanelDoubleCoin?.SetActive(false);
    }

    public void ShowRewardedForDoubleCoins()
    {
        gameOverPanelDoubleCoin?.SetActive(false);
        var platform = Engine.App.Platform;
        var ads = Engine.Ads;
        if (platform == PlatformKind.Android)
        {
            if (ads.IsRewardedVideoAvailable()) ads.ShowRewardedVideo(CallBackDoubleCoin);
        }
        else if (platform != PlatformKind.IOS)
        {
            StartSequence(DoubleCoinEarningsAndAnimate());
        }
    }

    public void CallBackDoubleCoin(bool complete)
    {
        if (complete) StartSequence(DoubleCoinEarningsAndAnimate());
    }

    /// <summary>The game's coins a second time: the tag counts them up, then they flow into the balance.</summary>
    public IEnumerator DoubleCoinEarningsAndAnimate()
    {
        int bonus = previousCurrentCoins;
        if (newCoinsText != null)
        {
            MakeOpaque(newCoinsText);
            yield return StartSequence(RunUpCoinsCounter(0.6f, 1f, newCoinsText, 0, bonus, true));
        }
        yield return StartSequence(BankBonus(bonus));
    }

    /// <summary>The rating bonus, once the rating has been recorded by the rating button's handler.</summary>
    public IEnumerator GiveRateBonusAndAnimate()
    {
        const int bonus = GameManager.rateUsBonus;
        rateUsBonusText?.Object.SetActive(false);
        if (newCoinsText != null)
        {
            MakeOpaque(newCoinsText);
            yield return StartSequence(RunUpCoinsCounter(0.6f, 1f, newCoinsText, 0, bonus, true));
        }
        yield return StartSequence(BankBonus(bonus));
    }

    /// <summary>Adds a bonus to the stored balance (read again first) while the tag counts down into it.</summary>
    IEnumerator BankBonus(int bonus)
    {
        var coins = CoinManager.instance;
        if (coins == null) yield break;
        int saved = coins.GetSavedCoins();
        int total = Saturating.Add(saved, bonus);
        coins.GiveCoinBonus(bonus);
        if (newCoinsText != null) StartSequence(RunDownCoinsCounter(0f, 1f, newCoinsText, bonus));
        if (coinsText != null) StartSequence(RunUpCoinsCounter(0f, 1f, coinsText, saved, total, false));
        yield return null;
        PrefsManager.SetCoins(total);
        if (coinsText != null) coinsText.Text = total.ToString(CultureInfo.InvariantCulture);
        // the counter at the top agrees with the panel once the bonus is in
        coins.GetSavedCoins();
    }

    /// <summary>
    /// Counts a compact score text up: the number before a suffix letter counts with two decimals at
    /// most, the letter shown throughout ("0.5K" ... "1.5K"); plain numbers end in a space.
    /// </summary>
    public IEnumerator RunCounter(float waitTime, float totalTime, TextLabel textBox, int startCounter, string score)
    {
        textBox.Object.SetActive(true);
        MakeOpaque(textBox);
        yield return Wait.Seconds(waitTime);
        SoundManager.instance?.ScoreCountUp();

        var culture = Engine.Culture;
        float counter = startCounter;
        char suffix = ' ';
        string digits = score;
        if (score.Length > 0 && char.IsLetter(score[^1]))
        {
            suffix = score[^1];
            digits = score[..^1];
        }
        if (!float.TryParse(digits, NumberStyles.Float, culture, out float target))
        {
            Log.Warn($"the final score '{score}' is not a number; the counter shows it as it is");
            textBox.Text = score;
            yield return null;
            yield break;
        }
        string suffixText = suffix.ToString();
        // on the desktop a count reads as the number it ends on: whole, or with the final's own decimals
        string pattern = ReadsWhole ? PatternOf(digits, culture) : "0.##";
        bool counted = false;

        while (counter < target)
        {
            counted = true;
            counter += target * DeltaTime / totalTime;
            float shown = ReadsWhole ? MathF.Min(counter, target) : counter;
            textBox.Text = Truncated(shown, pattern).ToString(pattern, culture) + suffixText;
            yield return Wait.EndOfFrame;
        }
        if (counter > target || (ReadsWhole && counted)) textBox.Text = target.ToString(pattern, culture) + suffixText;
        yield return null;
    }

    /// <summary>The phones keep their count through two decimals; the desktop reads whole numbers.</summary>
    static bool ReadsWhole => !OnPhone(Engine.Current?.App.Platform ?? PlatformKind.Desktop);

    /// <summary>Shown on the best row before any game of the mode has a best.</summary>
    public const string NoBestYet = "–";

    /// <summary>"0", or "0.0" / "0.00" for a final score written with one or two decimals ("1.5K").</summary>
    static string PatternOf(string digits, CultureInfo culture)
    {
        int at = digits.IndexOf(culture.NumberFormat.NumberDecimalSeparator, StringComparison.Ordinal);
        int decimals = at < 0 ? 0 : Math.Min(2, digits.Length - at - culture.NumberFormat.NumberDecimalSeparator.Length);
        return decimals == 0 ? "0" : "0." + new string('0', decimals);
    }

    /// <summary>Cut down to the pattern's decimals, so a count never shows a value it has not reached.</summary>
    static float Truncated(float value, string pattern)
    {
        if (pattern == "0.##") return value;
        float scale = pattern == "0" ? 1f : MathF.Pow(10f, pattern.Length - 2);
        return MathF.Floor(value * scale) / scale;
    }

    /// <summary>Counts whole coins up from a start to a target, with or without a "+".</summary>
    public IEnumerator RunUpCoinsCounter(float waitTime, float totalTime, TextLabel textBox, int startCounter, int score, bool showPlus)
    {
        textBox.Object.SetActive(true);
        MakeOpaque(textBox);
        yield return Wait.Seconds(waitTime);

        float counter = startCounter;
        float target = score;
        string prefix = showPlus ? "+" : "";
        int shown = int.MinValue;
        string text = "";
        while (counter < target)
        {
            counter += DeltaTime * (target - startCounter) / totalTime;
            int whole = (int)counter;
            // a new text only when the whole number changes; written every frame all the same, since a
            // reward may write the label's final value while this count is still on its way there
            if (whole != shown)
            {
                shown = whole;
                text = prefix + whole.ToString(CultureInfo.InvariantCulture);
            }
            textBox.Text = text;
            yield return Wait.EndOfFrame;
        }
        if (counter > target) textBox.Text = prefix + target.ToString(CultureInfo.InvariantCulture);
        yield return null;
    }

    /// <summary>Counts the "+" tag down to nothing with the coin sound, then hides it.</summary>
    public IEnumerator RunDownCoinsCounter(float waitTime, float totalTime, TextLabel textBox, int score)
    {
        textBox.Object.SetActive(true);
        MakeOpaque(textBox);
        yield return Wait.Seconds(waitTime);
        var sound = SoundManager.instance;
        sound?.StartSequence(sound.CoinCountUp(0f));

        float counter = score;
        float target = score;
        int shown = int.MinValue;
        string text = "";
        while (counter > 0)
        {
            counter -= target * DeltaTime / totalTime;
            int whole = (int)counter;
            if (whole != shown)
            {
                shown = whole;
                text = "+" + whole.ToString(CultureInfo.InvariantCulture);
            }
            textBox.Text = text;
            yield return Wait.EndOfFrame;
        }
        if (counter < 0) textBox.Text = "+0";
        textBox.Object.SetActive(false);
        yield return null;
    }

    // ---- helpers ----

    Button? BottomButton(int index) => index < bottomButtons.Length ? bottomButtons[index] : null;

    /// <summary>Switches on a button's own looping attention animation.</summary>
    static void SwitchOnAttention(Button? button)
    {
        var animator = button?.Object.GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
    }

    static void PlayState(SceneObject? panel, string state) => panel?.GetComponent<Animator>()?.Play(state);

    static void MakeOpaque(TextLabel label) => label.Color = label.Color.WithAlpha(1f);
}
