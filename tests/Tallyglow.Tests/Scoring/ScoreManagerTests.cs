/*
 * Runs the score keeper inside the HUD scene of a headless game, with the best score put into the
 * store before the scene loads. UpdateScore gathers the merges of one chain, and SetScore closes
 * the chain and adds it to the score. The score itself changes at once, but the label follows over
 * the next 0.2 seconds, so tests advance the clock before they read its text, colour or scale.
 * Undo and the best-score label are the exceptions: they are read with no frame in between.
 */
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Scoring;

/// <summary>The score of a game: chains, undo, the label's pop and colours, the best score and the grade.</summary>
public class ScoreManagerTests
{
    /// <summary>
    /// Stands in the colour column for "the label keeps the colour it had", since that colour comes
    /// from the scene.
    /// </summary>
    const string Unchanged = "unchanged";

    [Fact]
    public void A_chain_of_two_merges_scores_its_points_doubled()
    {
        var w = new HudWorld();
        var s = w.Score;
        w.Do(() =>
        {
            s.UpdateScore(3, 3, 1);                              // three 2s make a 3: 9
            s.UpdateScore(3, 4, 2);                              // the 3 and two more make a 4: 12
            s.SetScore();
        });
        Assert.Equal(42, s.score);
        // Closing the chain clears its points and sets its length back to 1, or the next chain
        // would inherit both. The score kept for undo stays 0, because no placement asked for it
        // to be kept.
        Assert.Equal((0, 0, 1), (s.previousScore, s.newScore, s.biggestComboInSingleMerge));
        w.Advance(0.2);
        Assert.Equal("42", w.ScoreLabel.Text);
    }

    /// <summary>
    /// Each merge is worth 3 x 2 = 6 points, so four of them give 24 x 8 = 192. In the last row the
    /// order is 1, 3, 2: the highest position gives 18 x 4 = 72, where the last one would give only
    /// 36.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 6)]
    [InlineData(new[] { 1, 2 }, 24)]
    [InlineData(new[] { 1, 2, 3 }, 72)]
    [InlineData(new[] { 1, 2, 3, 4 }, 192)]
    [InlineData(new[] { 1, 3, 2 }, 72)]                          // the highest position counts, not the last
    public void Every_merge_after_the_first_doubles_the_whole_chain(int[] combos, int expected)
    {
        var w = new HudWorld();
        w.Do(() =>
        {
            foreach (int combo in combos) w.Score.UpdateScore(3, 2, combo);
            w.Score.SetScore();
        });
        Assert.Equal(expected, w.Score.score);
    }

    [Fact]
    public void Undo_goes_back_to_the_score_kept_at_the_placement_and_shows_it_at_once()
    {
        var w = new HudWorld();
        var s = w.Score;
        w.Do(() => { s.UpdateScore(3, 2, 1); s.SetScore(); });   // 6
        w.Advance(0.2);
        // a placement keeps the score, then its two chains (a double block) score apart
        w.Do(() =>
        {
            // The score is kept once, ahead of both chains, so undo passes over 15 and lands on 6.
            // Both chains start at position 1 and are closed apart, hence 6 + 9 + 12 = 27 with
            // nothing doubled.
            s.KeepScoreForUndo();
            s.UpdateScore(3, 3, 1); s.SetScore();                 // 15
            s.UpdateScore(3, 4, 1); s.SetScore();                 // 27
        });
        w.Advance(0.2);
        Assert.Equal("27", w.ScoreLabel.Text);

        w.Do(s.RestorePreviousScore);
        Assert.Equal(6, s.score);
        Assert.Equal("6", w.ScoreLabel.Text);                    // no frame needed
    }

    /// <summary>
    /// The colour changes at 80 percent of the best and again once the best is reached, the same
    /// limits as the two highest game-over grades.
    /// </summary>
    [Theory]
    [InlineData(1000, 799, Unchanged)]
    [InlineData(1000, 800, "#F7921D")]
    [InlineData(1000, 999, "#F7921D")]
    [InlineData(1000, 1000, "#09BD8E")]
    [InlineData(1000, 1500, "#09BD8E")]
    [InlineData(0, 0, "#09BD8E")]                                 // no best yet: every score is one
    [InlineData(0, 40, "#09BD8E")]
    public void The_score_label_takes_the_colour_of_how_close_the_score_is_to_the_best(int best, int score, string colour)
    {
        var w = new HudWorld(stored: $"HighScore1={best}");
        // Read before the score is set, while the label still has the scene's own colour.
        var before = w.ScoreLabel.Color;
        w.Do(() => w.Score.SetScoreTo(score));
        w.Advance(0.2);
        Assert.Equal(colour == Unchanged ? before : Rgba.FromHex(colour), w.ScoreLabel.Color);
    }

    [Fact]
    public void The_label_pops_after_a_tenth_of_a_second_and_settles_a_tenth_later_in_compact_text()
    {
        var w = new HudWorld(stored: "HighScore1=100000");
        w.Do(() => w.Score.SetScoreTo(12345));
        // Six frames make a tenth of a second, so after five the label must still show the old
        // text.
        w.Frames(5);
        Assert.Equal("0", w.ScoreLabel.Text);
        w.Frames(1);                                             // 0.1 s
        Assert.Equal("12.3K", w.ScoreLabel.Text);
        Assert.Equal(new Vector3(1.08f), w.ScoreLabel.Object.LocalScale);
        Assert.Contains("12.3K", w.VisibleTexts());
        w.Frames(6);                                             // 0.2 s
        Assert.Equal(Vector3.One, w.ScoreLabel.Object.LocalScale);
    }

    /// <summary>
    /// Each pop adds 0.08 to the scale and later takes its own share back. Two at once therefore
    /// reach 1.16 and end at exactly 1; a pop that set the scale outright would show 1.08 here.
    /// </summary>
    [Fact]
    public void Two_pops_started_together_add_up_and_both_settle_at_one()
    {
        var w = new HudWorld();
        w.Do(() => { w.Score.SetScoreTo(5); w.Score.SetScoreTo(9); });
        w.Advance(0.1);
        Assert.Equal(1.16f, w.ScoreLabel.Object.LocalScale.X, 5);
        w.Advance(0.1);
        Assert.Equal(Vector3.One, w.ScoreLabel.Object.LocalScale);
        Assert.Equal("9", w.ScoreLabel.Text);
    }

    [Fact]
    public void The_compact_text_follows_the_cultures_decimal_separator()
    {
        var w = new HudWorld(stored: "HighScore1=2500000", culture: "de-DE");
        w.Do(w.Score.setHighScoreText);
        Assert.Equal("2,5M", w.BestLabel.Text);
        w.Do(() => w.Score.SetScoreTo(1500));
        w.Advance(0.2);
        Assert.Equal("1,5K", w.ScoreLabel.Text);
        Assert.Equal("1,5K", w.Score.GetScore());
    }

    /// <summary>
    /// The returned text is the old best only when it was beaten, otherwise "0". A first best also
    /// returns "0", as in the last row, so the text alone does not tell whether a record fell.
    /// </summary>
    [Theory]
    [InlineData(1000, 1500, "1K", 1500, "1.5K")]                 // a new best: stored and shown, the old one returned
    [InlineData(1000, 1000, "1K", 1000, "0")]                    // equal is no new best
    [InlineData(1000, 900, "1K", 1000, "0")]
    [InlineData(0, 57, "0", 57, "57")]
    public void The_best_is_recorded_at_game_over_and_the_previous_best_returned(int best, int score, string returned, int stored, string shown)
    {
        var w = new HudWorld(stored: $"HighScore1={best}");
        // Written straight to the field, so no pop or colour change is under way when the game
        // ends.
        w.Score.score = score;
        string result = "";
        w.Do(() => result = w.Score.GetHighestScore());
        Assert.Equal(returned, result);
        Assert.Equal(stored, w.Store.GetInt("HighScore1"));
        Assert.Equal(shown, w.BestLabel.Text);
    }

    [Theory]
    [MemberData(nameof(Rules.ScoreRulesTests.GradesAgainstABestOf1000), MemberType = typeof(Rules.ScoreRulesTests))]
    public void The_game_over_grade_compares_with_the_best_of_earlier_games(int score, int grade)
    {
        var w = new HudWorld(stored: "HighScore1=1000");
        w.Score.score = score;
        // No grade is -1, so a call that never ran cannot pass for grade 0.
        int result = -1;
        w.Do(() => result = w.Score.GetGameOverMsgsIndex());
        Assert.Equal(grade, result);
    }
}
