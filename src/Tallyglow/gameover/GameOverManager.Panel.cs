using System.Collections;
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

// The game-over panel: its counters and rewards.
public sealed partial class GameOverManager
{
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
