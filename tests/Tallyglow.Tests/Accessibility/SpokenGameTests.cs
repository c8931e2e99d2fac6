/*
 * Plays the game through its keyboard controls with speech switched on and checks what reaches a
 * speech server run by the test. Each test calls Start, which wires a SpeechServer, an SsipSpeech
 * client and a TestGame together and hands them over with the first menu button focused. The test
 * then sends keys, runs frames until the game reaches a state, and waits for the server to hear
 * the matching line. The two waits are separate because game state moves with the frames the test
 * runs, while speech arrives over a socket. Assertions on the history of spoken lines therefore
 * come after a wait.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Accessibility;

/// <summary>
/// A game played by keys alone with speech on, heard by a test speech service on a Unix socket: the
/// focus moves, the target slot's moves, a merge, the board read out, the game over, in both languages.
/// </summary>
public class SpokenGameTests
{
    /// <summary>
    /// Expected words for one language. Merged, Row1 and GameOver are matched as the start of an
    /// utterance and Next as a part of it, while Mode2, Button and Slot must make up the whole
    /// line.
    /// </summary>
    public record Words(string Language, string Mode2, string Button, string Slot, string Merged, string Row1, string GameOver, string Next);

    public static TheoryData<Words> Languages => new()
    {
        new Words("en", "Sevens", "button", "row 2, slot 2, empty", "merged into 3", "row 1: ", "Game over. Score", "next block"),
        new Words("de", "Siebener", "Schaltfläche", "Reihe 2, Feld 2, leer", "verschmolzen zu 3", "Reihe 1: ", "Spiel vorbei.", "nächster Block"),
    };

    /// <summary>
    /// The caller owns the returned server and speech client and has to dispose both. The store is
    /// filled before the game loads, so speech is on and the tutorials count as done from the
    /// start.
    /// </summary>
    static (TestGame game, SpeechServer server, SsipSpeech speech) Start(string language)
    {
        var server = new SpeechServer();
        var log = new GameLog();
        var speech = new SsipSpeech(new SsipAddress(server.SocketPath, null, 0), log, spawnCommand: null);
        var game = TestGame.StartAtLoading(app: a => a.SystemLanguage = language, speech: speech, prepareStore: s =>
        {
            TestGame.MarkTutorialsDone(s);
            s.SetInt(Settings.SpeechKey, 1);
        });
        game.RunUntilMain();
        game.RunUntil(() => game.Focus == "PlayMode1Button", 3, "the main menu's first button focused");
        return (game, server, speech);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_keyboard_game_is_heard_from_the_menu_to_the_game_over(Words w)
    {
        var (game, server, speech) = Start(w.Language);
        using var _ = server;
        using var __ = speech;

        // the menu's first button, then a key's move, which cuts it off
        server.WaitFor(h => h.Any(x => x.StartsWith("SPEAK ", StringComparison.Ordinal)), "the first focus");
        // Looked at only after a SPEAK has arrived, so the language has to be set by the time of
        // the first utterance.
        Assert.Contains("LANGUAGE " + w.Language, server.Heard);
        game.Key(Key.Down);
        Assert.Equal("PlayMode2Button", game.Focus);
        server.WaitForSpoken($"{w.Mode2}, {w.Button}");
        var heard = server.Heard;
        // The command just before the new utterance must be CANCEL, which proves that the earlier
        // one was cut off and not left to finish ahead of it.
        Assert.Equal("CANCEL", heard[heard.IndexOf($"SPEAK {w.Mode2}, {w.Button}") - 1]);

        // Goes back up to the first button, so that Enter starts the first mode and not the
        // second.
        game.Key(Key.Up);
        game.Key(Key.Enter);
        game.RunUntil(() => game.Offered != null && game.Focus == "Board", 3, "the first block on offer, the focus on the board");

        // a merge: two 2s wait for a third
        game.SetBoard("""
              . . .
             . . 2 .
            . . . 2 .
             . . . .
              . . .
            """);
        game.Offer(2);
        game.WaitForOfferAtRest();
        // Row 1 has its cells at columns 1, 3, 5 and 7, so (1, 3) is spoken as row 2, slot 2. Its
        // neighbour (1, 5) holds a 2 that touches the 2 at (2, 6), which makes a group of three.
        game.TargetTo(1, 3);
        server.WaitForSpoken(w.Slot);
        // Read before the key is pressed; the wait below needs a count to compare with, as a block
        // is already on offer and would satisfy the other condition too early.
        int turns = game.Gm.turnsEnded;
        game.Key(Key.Enter);
        game.RunUntil(() => game.Gm.turnsEnded > turns && game.Offered != null, 5, "the turn's end and the next offer");
        game.Step();
        server.WaitFor(h => h.Any(x => x.StartsWith("SPEAK " + w.Merged, StringComparison.Ordinal) && x.Contains(w.Next)), "the merge");
        Assert.Equal(3, game.Cell(1, 3));

        // the whole board, row by row, with the block on offer and the preview
        game.Key(Key.F3);
        server.WaitFor(h => h.Any(x => x.StartsWith("SPEAK " + w.Row1, StringComparison.Ordinal)), "the board read out");
        string board = server.Spoken.Last(x => x.StartsWith(w.Row1, StringComparison.Ordinal));
        Assert.Contains(w.Next, board);
        // Each of the five rows is a part with a colon, as in "Row 1: "; the parts about the
        // offered block and the preview must have none for the count to be 5.
        Assert.Equal(5, board.Split(". ").Count(part => part.Contains(':')));

        // the game over, with the panel's figures
        game.FillBoardButOne();
        game.Offer(3); // the open slot's neighbours are 1s and 2s
        game.WaitForOfferAtRest();
        game.TargetTo(TestGame.LastRow, TestGame.LastCol);
        game.Key(Key.Enter);
        game.RunUntil(() => game.IsVisible("GameOverPanelOneMoreChance") || game.IsVisible("GameOverPanel"), 5, "an offer or the panel");
        if (game.IsVisible("GameOverPanelOneMoreChance"))
        {
            // Either button may get the focus first, so the focus is moved to No before Enter;
            // accepting the chance would keep the game-over panel away.
            game.RunUntil(() => game.Focus == "SecondChanceYesButton" || game.Focus == "SecondChanceNoButton", 3, "the offer's button");
            game.FocusOn("SecondChanceNoButton", () => game.Key(Key.Left));
            game.Key(Key.Enter);
        }
        game.RunUntil(() => game.IsVisible("GameOverPanel"), 5, "the game-over panel");
        server.WaitFor(h => h.Any(x => x.StartsWith("SPEAK " + w.GameOver, StringComparison.Ordinal)), "the game over");
        // the figures are the panel's, once its counters have run
        game.WaitForCounters();
        string over = server.Spoken.Last(x => x.StartsWith(w.GameOver, StringComparison.Ordinal));
        // Formatted in the engine's culture, because the grouping of thousands differs between the
        // two languages.
        Assert.Contains(game.Scores.score.ToString("N0", game.Engine.Culture), over);
        // The spaces on both sides keep a short figure such as 5 from matching inside 15.
        Assert.Contains(" " + game.TextOf("GameOverCoinsText") + " ", over);
    }

    [Fact]
    public void A_pairs_second_half_is_said_with_the_target_and_again_when_the_pair_turns()
    {
        var (game, server, speech) = Start("en");
        using var _ = server;
        using var __ = speech;
        game.Key(Key.Enter);
        game.RunUntil(() => game.Offered != null && game.Focus == "Board", 3, "the first block on offer, the focus on the board");
        game.OfferDouble(2, 3);
        game.WaitForOfferAtRest();
        game.TargetTo(2, 2);
        // The second slot's number is left open here; the test only needs it to differ after the
        // turn.
        server.WaitFor(h => h.Any(x => x.StartsWith("SPEAK row 3, slot 2, empty, second half row 3, slot ", StringComparison.Ordinal)), "the pair's two slots");
        string before = server.Spoken.Last();
        game.Key(Key.R);
        // The property pattern also fails while nothing is offered or the component is missing, so
        // the wait ends only on a pair that has stopped turning.
        game.RunUntil(() => game.Offered?.GetComponent<TouchDragMultipleBlock>() is { rotating: false }, 2, "the turn done");
        game.Step();
        // The announcement from before the turn is still in the history, so a second one has to be
        // counted; looking for any match would succeed at once.
        server.WaitFor(h => h.Count(x => x.StartsWith("SPEAK row 3, slot 2, empty, second half", StringComparison.Ordinal)) >= 2, "the turned pair");
        Assert.NotEqual(before, server.Spoken.Last());
    }

    [Fact]
    public void F2_turns_speech_off_and_on_and_the_settings_switch_follows()
    {
        var (game, server, speech) = Start("en");
        using var _ = server;
        using var __ = speech;
        game.Key(Key.F2);
        Assert.False(Settings.Speech);
        server.WaitForSpoken("Speech off");
        // Counted after "Speech off" has arrived, so skipping this many leaves just what was said
        // later. The exact list below then fails if the Down key was spoken while speech was off.
        int before = server.Spoken.Count;
        game.Key(Key.Down);
        game.Key(Key.F2);
        Assert.True(Settings.Speech);
        server.WaitForSpoken("Speech on");
        // nothing was said while it was off: the move in between is said only now, afresh
        server.WaitForSpoken("Sevens, button");
        Assert.Equal(["Speech on", "Sevens, button"], server.Spoken.Skip(before).ToList());
        Assert.True(game.Get("SpeechToggle").GetComponent<Toggle>()!.IsOn);
    }
}
