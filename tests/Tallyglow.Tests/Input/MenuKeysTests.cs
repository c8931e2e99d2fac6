/*
 * Walks the main menu, settings, pause menu, leave question and tutorial by keys and pad, checking
 * which control has the focus after a press. Each test starts its own game and carries on from the
 * focus that the last press left, so the order of the presses matters. Panels open and close over
 * several frames, which is why steps, short advances and timed waits stand between a press and its
 * check. While no panel is open during play, the focus is named "Board".
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Input;

/// <summary>Every menu by keys: a panel opens with its first button focused, the keys move the focus, and closing it gives the focus back.</summary>
public class MenuKeysTests
{
    /// <summary>
    /// The first entry is also the button focused when the menu opens, so the Tab test starts and
    /// ends its round on it.
    /// </summary>
    static readonly string[] MainMenuInTabOrder =
    [
        "PlayMode1Button", "PlayMode2Button", "DailyBoardButton", "BoardCodeButton", "MenuTutorialButton",
        "MenuStatisticsButton", "MenuShareButton", "MenuRateButton", "MenuSettingsButton", "MenuQuitButton",
    ];

    [Fact]
    public void Tab_goes_through_the_main_menu_in_reading_order_and_round_again_Shift_Tab_back()
    {
        var game = TestGame.StartAtMenu();
        var seen = new List<string> { game.Focus };
        // Ten presses for ten buttons: with the starting focus that makes eleven names, the last
        // being PlayMode1Button again.
        for (int i = 1; i < MainMenuInTabOrder.Length + 1; i++)
        {
            game.Key(Key.Tab);
            seen.Add(game.Focus);
        }
        Assert.Equal([.. MainMenuInTabOrder, MainMenuInTabOrder[0]], seen);
        // One step back from the first button wraps to the last.
        game.ShiftTab();
        Assert.Equal("MenuQuitButton", game.Focus);
    }

    /// <summary>
    /// Each row starts from PlayMode1Button. Four Downs end on MenuRateButton and two Rights from
    /// there on MenuQuitButton; a third Right stays there, so the arrows do not wrap as Tab does.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Down }, "PlayMode2Button")]
    [InlineData(new[] { Key.Down, Key.Down }, "MenuTutorialButton")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Right, Key.Right, Key.Up }, "BoardCodeButton")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down, Key.Down }, "MenuRateButton")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Right, Key.Right }, "MenuQuitButton")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Right, Key.Right, Key.Right }, "MenuQuitButton")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Left, Key.Up }, "DailyBoardButton")]
    [InlineData(new[] { Key.Up, Key.Left, Key.Right }, "PlayMode1Button")]
    public void The_arrows_move_the_focus_to_the_nearest_button_that_way(Key[] keys, string focus)
    {
        var game = TestGame.StartAtMenu();
        foreach (var k in keys) game.Key(k);
        Assert.Equal(focus, game.Focus);
    }

    [Fact]
    public void Enter_on_a_fresh_main_menu_starts_the_first_mode()
    {
        var game = TestGame.StartAtMenu();
        game.Key(Key.Enter);
        game.RunUntil(() => game.Offered != null, 2, "the first block on offer");
        Assert.Equal(1, game.Gm.gameMode);
        // Exactly one tap sound shows that a single Enter counts as a single press of the button.
        Assert.Equal(1, game.TapSounds());
    }

    [Fact]
    public void Settings_from_the_main_menu_by_keys_and_back_to_the_button_that_opened_them()
    {
        var game = TestGame.StartAtMenu();
        game.FocusOn("MenuSettingsButton", () => game.Key(Key.Tab));
        game.Key(Key.Enter);
        game.Advance(0.1);
        Assert.True(game.IsVisible("SettingsMenu"));
        Assert.Equal("MusicToggle", game.Focus);

        game.Key(Key.Enter); // the music switch, as a click on its row
        // The switch is stored at once, while the panel is still open.
        Assert.Equal(0, game.Store.GetInt("Music"));
        game.FocusOn("SettingsContinueButton", () => game.Key(Key.Down));
        game.Key(Key.Enter);
        game.RunUntil(() => !game.IsVisible("SettingsMenu"), 2, "the settings closing");
        // The focus is checked one frame after the panel has gone, to give it time to return.
        game.Step();
        Assert.Equal("MenuSettingsButton", game.Focus);
    }

    [Fact]
    public void In_a_game_pause_settings_and_the_back_key_by_keys()
    {
        var game = TestGame.StartPlaying();
        game.Step();
        Assert.Equal("Board", game.Focus);

        game.Key(Key.Space);
        game.Step();
        Assert.Equal("ContinueButton", game.Focus);
        // The way down here is by arrow and inside the settings by Tab, so both ways of moving are
        // tried in the panels.
        game.FocusOn("PauseSettingsButton", () => game.Key(Key.Down));
        game.Key(Key.Enter);
        game.Step();
        Assert.Equal("MusicToggle", game.Focus);
        game.FocusOn("SettingsContinueButton", () => game.Key(Key.Tab));
        game.Key(Key.Enter);
        // Waits on the focus itself, since the pause menu must get back the button that opened the
        // settings, not its first one.
        game.RunUntil(() => game.Focus == "PauseSettingsButton", 2, "the focus back on the pause menu");

        // the back key closes the pause menu as its Continue does; over the board it asks to leave,
        // and the question's first button keeps the game
        game.Key(Key.Escape);
        game.RunUntil(() => game.Focus == "Board", 2, "the pause menu closed by the back key");
        Assert.False(game.IsVisible("PauseMenu"));
        game.Key(Key.Escape);
        game.Step();
        Assert.True(game.IsVisible("ExitConfirmationPanel"));
        Assert.Equal("ExitConfirmNoButton", game.Focus);
        // Enter presses the focused No button, so the question closes and the same game goes on.
        game.Key(Key.Enter);
        game.RunUntil(() => !game.IsVisible("ExitConfirmationPanel"), 2, "the confirmation closing");
        game.RunUntil(() => game.Focus == "Board", 1, "the focus back on the board");

        game.Key(Key.Space);
        game.Step();
        // Only shows that Down can reach the button; it is not pressed, as the test still needs
        // this game for the way back up.
        game.FocusOn("ResetButton", () => game.Key(Key.Down));

        game.FocusOn("ContinueButton", () => game.Key(Key.Up));
        game.Key(Key.Enter);
        game.RunUntil(() => game.Focus == "Board", 2, "the focus back on the board");
        // The ring is shown again because the last input came from the keys.
        Assert.True(game.IsVisible("TargetSlotRing"));
    }

    [Fact]
    public void The_pad_walks_the_menus_as_the_keys_do_and_B_is_the_back_key()
    {
        var game = TestGame.StartAtMenu();
        game.Pad(PadButton.DpadDown);
        Assert.Equal("PlayMode2Button", game.Focus);
        // Goes back to the first button, so that A starts a game from PlayMode1Button.
        game.Pad(PadButton.DpadUp);
        game.Pad(PadButton.A);
        // Waits for both, since the next press of B must reach the board and not the menu being
        // left.
        game.RunUntil(() => game.Offered != null && game.Focus == "Board", 2, "a game");

        game.Pad(PadButton.B);
        game.Step();
        Assert.True(game.IsVisible("ExitConfirmationPanel"));
        Assert.Equal("ExitConfirmNoButton", game.Focus);
        // The question opens on No, so leaving takes a deliberate move to Yes first.
        game.Pad(PadButton.DpadRight);
        Assert.Equal("ExitConfirmYesButton", game.Focus);
        game.Pad(PadButton.A);
        game.RunUntil(() => game.IsVisible("MainMenuPanel"), 2, "the main menu after leaving the game");
    }

    [Fact]
    public void The_tutorial_by_keys_its_buttons_reached_when_the_board_waits_on_them()
    {
        // Started this way the game opens in the tutorial, with neither the main menu nor a free
        // board first.
        var game = TestGame.Start();
        game.Step();
        Assert.Equal("Board", game.Focus);
        Assert.Equal((4, 4), game.TargetCell); // the one open slot

        int before = game.Gm.turnsEnded;
        game.Key(Key.Enter);
        game.WaitForTurnEnd(before);
        // The focus leaves the board for the button once the drop's turn is over and the tutorial
        // waits on it.
        game.RunUntil(() => game.Focus == "TutorialPlayButton", 2, "step 2's button focused");
        game.Key(Key.Enter);
        game.RunUntil(() => game.Offered != null && game.Focus == "Board", 2, "the pair on offer");

        // the skip button is a Tab away; its question starts on its first button
        game.Key(Key.Tab);
        Assert.Equal("SkipTutorialButton", game.Focus);
        game.Key(Key.Enter);
        game.Step();
        Assert.Equal("SkipTutorialNoButton", game.Focus);
        game.Key(Key.Right);
        Assert.Equal("SkipTutorialYesButton", game.Focus);
        // Yes was reached only to show that it can be; back on No, Enter closes the question and
        // the tutorial goes on.
        game.Key(Key.Left);
        game.Key(Key.Enter);
        game.Step();
        Assert.False(game.IsVisible("SkipTutorialConfirm"));
        game.RunUntil(() => game.Focus == "Board", 1, "back to the board");
    }
}
