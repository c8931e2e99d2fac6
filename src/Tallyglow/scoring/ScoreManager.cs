using System.Collections;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The score of the game in progress: the points of a merge chain, multiplied when the chain ends, the
/// score label with its pop and colour, and the best score of the mode being played.
/// </summary>
public sealed class ScoreManager : Component
{
    /// <summary>The live score keeper of the scene.</summary>
    public static ScoreManager? instance { get => Live<ScoreManager>(); set => Register(value); }

    /// <summary>The score reached the best of earlier games.</summary>
    public static readonly Rgba BestColor = Rgba.FromHex("#09BD8E");

    /// <summary>The score is within a fifth of the best.</summary>
    public static readonly Rgba CloseToBestColor = Rgba.FromHex("#F7921D");

    public TextLabel? scoreText;
    public TextLabel? highScoreText;
    public int score;
    public int previousScore;
    public int newScore;
    public int biggestComboInSingleMerge = 1;

    static int CurrentMode => GameManager.instance?.gameMode ?? 1;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        // chains may end close together, each with its show
        ScoreShows.Stock(2);
    }

    /// <summary>Adds one merge of a chain: its group size times the number it made.</summary>
    public void UpdateScore(int blockCount, int value, int combo)
    {
        if (combo > biggestComboInSingleMerge) biggestComboInSingleMerge = combo;
        newScore = ScoreRules.MergePoints(newScore, blockCount, value);
    }

    /// <summary>Ends a chain: its points, doubled for every merge after the first, join the score.</summary>
    public void SetScore()
    {
        score = ScoreRules.ChainTotal(score, newScore, biggestComboInSingleMerge);
        Run(AnimateAndSetScore());
        newScore = 0;
        biggestComboInSingleMerge = 1;
    }

    /// <summary>Sets the score of a resumed game.</summary>
    public void SetScoreTo(int setScoreTo)
    {
        score = setScoreTo;
        Run(AnimateAndSetScore());
    }

    /// <summary>The board keeps the score for undo with its cells, before every placement changes them.</summary>
    public void KeepScoreForUndo() => previousScore = score;

    /// <summary>Undo: back to the score shown before the undone placement, at once.</summary>
    public void RestorePreviousScore()
    {
        score = previousScore;
        if (scoreText != null) scoreText.Text = FormatTextDisplay(previousScore);
    }

    public void setHighScoreText()
    {
        if (highScoreText != null) highScoreText.Text = FormatTextDisplay(PrefsManager.GetHighScore(CurrentMode));
    }

    public string GetScore() => FormatTextDisplay(score);

    public int GetScoreInt() => score;

    public int GetScoreGameState() => score;

    /// <summary>The mode's best as it stood before this game first ended; null until it has.</summary>
    int? bestBeforeGame;

    /// <summary>The best of earlier games: what the game-over panel compares the score with.</summary>
    public int BestBeforeThisGame() => bestBeforeGame ?? PrefsManager.GetHighScore(CurrentMode);

    /// <summary>
    /// At game over: stores and shows a new best, and returns the best as it stood before this game
    /// (before its first game over, when it went on after a second chance).
    /// </summary>
    public string GetHighestScore()
    {
        int mode = CurrentMode;
        int before = BestBeforeThisGame();
        bestBeforeGame = before;
        if (score > PrefsManager.GetHighScore(mode))
        {
            PrefsManager.SetHighScore(score, mode);
            if (highScoreText != null) highScoreText.Text = FormatTextDisplay(score);
        }
        return FormatTextDisplay(before);
    }

    /// <summary>The game-over grade, 0 to 4, against the best of earlier games.</summary>
    public int GetGameOverMsgsIndex() => ScoreRules.GameOverGrade(score, BestBeforeThisGame());

    string FormatTextDisplay(int s) => ScoreRules.FormatTextDisplay(s, Engine.Culture);

    /// <summary>
    /// The label pops, shows the score, settles, and takes the best's colour once the score reaches it
    /// (or the warm colour within a fifth of it). Runs side by side when chains end close together.
    /// </summary>
    IEnumerator AnimateAndSetScore() => ScoreShows.Take(default);

    // every chain that scores shows it (see RoutinePool: its routines are used again)
    RoutinePool<ValueTuple>? scoreShows;
    RoutinePool<ValueTuple> ScoreShows => scoreShows ??= new(ScoreShowLaps);

    IEnumerator ScoreShowLaps(PooledRoutine<ValueTuple> run)
    {
        while (true)
        {
            yield return Lap.Next;
            yield return Wait.Seconds(0.1f);
            var label = scoreText;
            if (label == null) continue;
            label.Object.LocalScale += new Vector3(0.08f);
            label.Text = FormatTextDisplay(score);
            yield return Wait.Seconds(0.1f);
            if (!label.IsDestroyed) ShowSettled(label);
        }
    }

    /// <summary>Back to its size, in the best's colour once the score reaches it (the warm one within a fifth of it).</summary>
    void ShowSettled(TextLabel label)
    {
        label.Object.LocalScale = Vector3.One;
        int best = PrefsManager.GetHighScore(CurrentMode);
        if (score >= best)
            label.Color = BestColor;
        else if (score >= 0.8f * best)
            label.Color = CloseToBestColor;
    }
}
