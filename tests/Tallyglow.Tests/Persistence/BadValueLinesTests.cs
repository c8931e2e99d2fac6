/*
 * Stores damaged values before a game starts, then makes the game read them and checks the log.
 * The first test reads a bad value repeatedly through play, the end panel and the statistics; the
 * second resumes a save with one enormous cell. Both demand exactly one matching line of fewer
 * than 400 characters.
 */
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Persistence;

/// <summary>A damaged value is named once, in a line of readable length, however often it is read.</summary>
public class BadValueLinesTests
{
    public static TheoryData<string, object, string> BadValues => new()
    {
        { "Coins", -5, "below zero" },
        { "StatsGames1", -3, "below zero" },
        { "StatsScores1", "12,x,40", "unreadable scores" },
        { "HighScore1", new string('x', 1_000_000), "where a number is read" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_read_all_game_long_gives_one_short_line(string key, object value, string said)
    {
        var game = TestGame.StartPlaying(prepareStore: s =>
        {
            // The value's runtime type picks the kind of entry: -5 is stored as an integer,
            // "12,x,40" as text.
            if (value is int i) s.SetInt(key, i);
            else s.SetString(key, (string)value);
        });
        game.Engine.MakeCurrent();
        for (int i = 0; i < 3; i++) game.CoinKeeper.GetSavedCoins();   // as each power-up's price test does
        game.EndGameToPanel();                         // reads the records, the statistics and the times
        game.WaitForCounters();
        game.Engine.MakeCurrent();
        // Fills the statistics once more after the end panel has read them, so a warning given per
        // read would show up twice.
        Statistics.instance!.Fill();

        // The quotes around the key keep longer names out: 'HighScore1' does not match a line
        // about 'HighScore10'.
        var lines = game.Log.Lines.Where(l => l.Contains($"'{key}'", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains(said, line);
        Assert.True(line.Length < 400, $"a line of {line.Length} characters");
    }

    [Fact]
    public void A_huge_saved_cell_is_named_shortly()
    {
        var game = TestGame.StartPlaying(prepareStore: s =>
        {
            s.SetInt("SavedGame1", 1);
            s.SetInt("GameStateScore1", 0);
            // Only cell (2,4) is damaged, with a million sevens, far too many digits for an int;
            // the others hold "0", meaning empty.
            for (int r = 0; r < BoardRules.Rows; r++)
                for (int c = 0; c < BoardRules.Columns; c++)
                    s.SetString($"GameMode1Row{r}Column{c}", r == 2 && c == 4 ? new string('7', 1_000_000) : "0");
        });
        var line = Assert.Single(game.Log.Lines, l => l.Contains("cells left empty", StringComparison.Ordinal));
        Assert.True(line.Length < 400, $"a line of {line.Length} characters");
        // The line gives the text's length, which keeps it short and still tells how large the
        // value was.
        Assert.Contains("(1000000 characters)", line);
    }
}
