/*
 * Plays a complete game with nothing but keys or pad buttons: choose a mode, pause and resume,
 * place offers until the game-over panel shows, then return to the main menu through the replay
 * button. The focused element decides what the main loop does: a panel's button is confirmed,
 * while the board gets the next offer through PlayOne. That method asks FirstAccepting for a slot,
 * moves the target there and confirms, turning the offer when no slot takes it as it stands.
 */
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Input;

/// <summary>A whole game without the mouse: from the main menu to the game over and back, by keys alone or by the pad alone.</summary>
public class WholeGameByKeysTests
{
    public enum Hands { Keyboard, Gamepad }

    [Theory]
    [InlineData(Hands.Keyboard, 1)]
    [InlineData(Hands.Keyboard, 2)]
    [InlineData(Hands.Gamepad, 1)]
    public void A_whole_game_is_played_from_the_main_menu_to_the_next_main_menu(Hands hands, int mode)
    {
        var game = TestGame.StartAtMenu();
        bool pad = hands == Hands.Gamepad;
        Assert.Equal("PlayMode1Button", game.Focus);

        // The first mode's button has the focus from the start, so only mode 2 needs a step down.
        if (mode == 2)
        {
            if (pad) game.Pad(PadButton.DpadDown); else game.Key(Key.Down);
            Assert.Equal("PlayMode2Button", game.Focus);
        }
        Confirm(game, pad);
        game.RunUntil(() => game.Offered != null && game.Focus == "Board", 3, "the first block on offer, the focus on the board");
        Assert.Equal(mode, game.Gm.gameMode);

        // a pause on the way, and back
        if (pad) game.Pad(PadButton.Start); else game.Key(Key.P);
        game.RunUntil(() => game.Focus == "ContinueButton", 2, "the pause menu's first button focused");
        Confirm(game, pad);
        game.RunUntil(() => game.Focus == "Board", 2, "the focus back on the board");

        int turns = 0;
        while (!game.IsVisible("GameOverPanel"))
        {
            // Counts passes of the loop, not turns of the game: confirming a panel or stepping an
            // empty frame uses up the limit too.
            Assert.True(turns++ < 400, "the game did not end");
            if (game.Focus != "Board")
            {
                // a panel stands over the board (the second chance): its focused button is pressed
                Confirm(game, pad);
                // Gives the panel time to act on the press before the focus is read again.
                game.Advance(0.7);
                continue;
            }
            if (game.Offered == null)
            {
                // One frame at a time, so the loop notices a new offer or the game-over panel as
                // soon as it appears.
                game.Step();
                continue;
            }
            game.WaitForOfferAtRest();
            PlayOne(game, pad);
        }

        game.RunUntil(() => game.Focus == "ReplayButton", 6, "the replay button focused");
        Confirm(game, pad);
        game.RunUntil(() => game.IsVisible("MainMenuPanel") && game.Focus == "PlayMode1Button", 3, "the main menu again");
        Assert.True(game.Store.GetInt("HighScore" + mode) > 0);
        Assert.Empty(game.Errors());
    }

    /// <summary>Finds a slot the offer can take (turning a pair as needed), moves the target there and drops.</summary>
    static void PlayOne(TestGame game, bool pad)
    {
        var offer = game.OfferedObject;
        // Tries up to six directions: the one the offer arrives in, then one after each turn.
        // Failing all six is an error, since the game should have ended by then.
        for (int turn = 0; turn < 6; turn++)
        {
            if (FirstAccepting(game, offer) is { } cell)
            {
                game.TargetTo(cell.x, cell.y, pad);
                // Read before confirming, so that a turn ending quickly is not missed by the wait.
                int before = game.Gm.turnsEnded;
                Confirm(game, pad);
                game.RunUntil(() => game.Gm.turnsEnded > before, 30, "the end of the turn");
                return;
            }
            if (pad) game.Pad(PadButton.X); else game.Key(Key.R);
            game.WaitForOfferAtRest();
        }
        Assert.Fail("no slot takes the offer in any direction, yet the game is not over");
    }

    /// <summary>
    /// Scans row by row and returns the first empty slot that takes the offer in its present
    /// direction, or null when there is none. The cell carries the row as x and the column as y,
    /// the order in which PlayOne passes them to TargetTo.
    /// </summary>
    static Cell? FirstAccepting(TestGame game, SceneObject offer)
    {
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c) && game.Cell(r, c) == 0 && TargetSlot.Accepts(game.Gm, offer, r, c)) return new Cell(r, c);
        return null;
    }

    static void Confirm(TestGame game, bool pad)
    {
        if (pad) game.Pad(PadButton.A); else game.Key(Key.Enter);
    }
}
