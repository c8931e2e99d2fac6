using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The player's statistics: counted as merges are made and games end, kept in the store, and shown on
/// the statistics panel of the main menu with a small chart of each mode's last scores.
/// </summary>
public sealed class Statistics : Component
{
    /// <summary>The live statistics keeper of the scene.</summary>
    public static Statistics? instance { get => Live<Statistics>(); set => Register(value); }

    /// <summary>The two playable modes, in the order the panel shows them.</summary>
    public static readonly int[] Modes = [1, 2];

    /// <summary>A game longer than this comes from a clock that jumped; its time is not counted.</summary>
    public static readonly TimeSpan LongestGame = TimeSpan.FromDays(2);

    public SceneObject? statisticsPanel;
    // per mode, in the order of Modes
    public TextLabel?[] gamesText = new TextLabel?[2];
    public TextLabel?[] bestScoreText = new TextLabel?[2];
    public TextLabel?[] averageText = new TextLabel?[2];
    public TextLabel?[] hintGamesText = new TextLabel?[2];
    public ScoreChart?[] charts = new ScoreChart?[2];
    public BestBlockChip? bestBlock;
    public TextLabel? mergesText;
    public TextLabel? longestChainText;
    public TextLabel? timePlayedText;

    // A chain's merges are counted here and stored when the chain ends, in the frame that saves the
    // board, so a chain costs the store no commits of its own.
    int pendingMerges;
    int pendingLongest;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroy() => SaveChain();

    // ---- counting ----

    /// <summary>A merge of the chain was made; <paramref name="chainStep"/> is its place in the chain, 1 for the first.</summary>
    public void RecordMerge(int chainStep)
    {
        if (GameManager.instance is not { tutorialPlaying: false }) return;
        pendingMerges++;
        pendingLongest = Math.Max(pendingLongest, chainStep);
    }

    /// <summary>A chain has ended: its merges join the total, and its length may be the longest yet.</summary>
    public void SaveChain()
    {
        if (pendingMerges == 0) return;
        PrefsManager.SetStatsMerges(Saturating.Add(PrefsManager.GetStatsMerges(), pendingMerges));
        if (pendingLongest > PrefsManager.GetStatsLongestChain()) PrefsManager.SetStatsLongestChain(pendingLongest);
        pendingMerges = pendingLongest = 0;
    }

    /// <summary>A hint was given: one more hint in all, and this game is one played with a hint.</summary>
    public void RecordHint()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.tutorialPlaying) return;
        PrefsManager.SetStatsHints(Saturating.Add(PrefsManager.GetStatsHints(), 1));
        // counted as a game with a hint once, whatever second chance or resume follows
        if (PrefsManager.GetStatsHinted(gm.statsGame) == GameHint.None) PrefsManager.SetStatsHinted(gm.statsGame, GameHint.Given);
    }

    /// <summary>
    /// A game has ended (the board is full): one more game of its mode, its score, its time. A game that
    /// goes on after a second chance and ends again is counted once: its score and time are updated.
    /// </summary>
    public void RecordGame()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.tutorialPlaying) return;
        int mode = gm.gameMode;
        int score = ScoreManager.instance?.GetScoreInt() ?? 0;
        string game = gm.statsGame;
        int? counted = PrefsManager.GetStatsCountedSeconds(game);
        if (counted == null)
        {
            PrefsManager.SetStatsGames(mode, Saturating.Add(PrefsManager.GetStatsGames(mode), 1));
            PrefsManager.AddStatsScore(mode, score);
        }
        else
        {
            PrefsManager.ReplaceLastStatsScore(mode, score);
        }
        if (PrefsManager.GetStatsHinted(game) == GameHint.Given)
        {
            PrefsManager.SetStatsHintGames(mode, Saturating.Add(PrefsManager.GetStatsHintGames(mode), 1));
            PrefsManager.SetStatsHinted(game, GameHint.Counted);
        }

        // this scene's play, and what a resumed game had been played before
        var played = (Engine.Clock.Now - gm.sessionStartTime) + (gm.lastLogTime - gm.gameStartTime);
        int already = counted ?? 0;
        if (played < TimeSpan.Zero || played > LongestGame)
        {
            Log.Warn($"statistics: a game of {played.TotalHours:0.#} hours cannot be right (the clock moved); its time is not counted");
            PrefsManager.SetStatsCountedSeconds(game, already);
            return;
        }
        int seconds = (int)played.TotalSeconds;
        if (seconds > already) PrefsManager.SetStatsSeconds(Saturating.Add(PrefsManager.GetStatsSeconds(), seconds - already));
        PrefsManager.SetStatsCountedSeconds(game, Math.Max(seconds, already));
    }

    // ---- the panel ----

    public void B_ShowStatistics()
    {
        SoundManager.instance?.ButtonTap();
        Fill();
        MenuManager.ShowPanel(statisticsPanel);
    }

    public void B_CloseStatistics()
    {
        SoundManager.instance?.ButtonTap();
        MenuManager.instance?.FadeOutPanel(statisticsPanel);
    }

    /// <summary>Puts the stored statistics on the panel.</summary>
    public void Fill()
    {
        var culture = Engine.Culture;
        for (int i = 0; i < Modes.Length; i++)
        {
            int mode = Modes[i];
            var scores = PrefsManager.GetStatsScores(mode);
            SetText(gamesText[i], PrefsManager.GetStatsGames(mode).ToString(culture));
            SetText(bestScoreText[i], ScoreRules.FormatTextDisplay(Math.Max(0, PrefsManager.GetHighScore(mode)), culture));
            int? average = ScoreHistory.AverageOfLast(scores);
            SetText(averageText[i], average is int a ? ScoreRules.FormatTextDisplay(a, culture) : NoValue);
            SetText(hintGamesText[i], PrefsManager.GetStatsHintGames(mode).ToString(culture));
            charts[i]?.Show(scores);
        }
        bestBlock?.Show(PrefsManager.GetMaxBlockAllGames());
        SetText(mergesText, PrefsManager.GetStatsMerges().ToString(culture));
        SetText(longestChainText, PrefsManager.GetStatsLongestChain().ToString(culture));
        SetText(timePlayedText, TimePlayed(PrefsManager.GetStatsSeconds()));
    }

    /// <summary>Shown where there is nothing to average yet.</summary>
    public const string NoValue = "\u2013";

    /// <summary>"2 h 05 min", or "12 min" under an hour.</summary>
    public static string TimePlayed(int seconds)
    {
        long minutes = Math.Max(0, seconds) / 60;
        long hours = minutes / 60;
        var inv = CultureInfo.InvariantCulture;
        return hours > 0 ? $"{hours.ToString(inv)} h {(minutes % 60).ToString("00", inv)} min" : $"{minutes.ToString(inv)} min";
    }

    static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
