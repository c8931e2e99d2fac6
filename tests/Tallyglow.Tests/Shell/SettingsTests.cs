/*
 * Taps the settings panel's switches in a test game and checks what each flip leaves behind: the
 * stored 1 or 0, the state of the toggle, and the tap sounds or music that follow. Most tests
 * begin in InSettings, which goes from the main menu through a paused game to the open panel. The
 * test of a board played for fun sets itself up differently, because it has to tell two stores
 * apart: the scratch copy the game runs on and the player's own.
 */
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>The settings panel's switches, flipped by a player's taps.</summary>
public class SettingsTests
{
    /// <summary>A game of mode 1 under way, with the settings panel open over the pause menu.</summary>
    static TestGame InSettings(Action<PrefStore>? prepareStore = null)
    {
        var game = TestGame.StartAtMenu(prepareStore: prepareStore);
        game.TapMode(1);
        game.Advance(0.2); // the music starts a moment after the game
        game.TapPause();
        game.Tap("PauseSettingsButton");
        game.Advance(MenuManager.FadeSeconds);
        // Checked here so that a panel that failed to open is reported at once, not as a puzzling
        // failure in the test that asked for it.
        Assert.True(game.IsVisible("SettingsMenu"));
        return game;
    }

    [Fact]
    public void Switching_effects_off_taps_once_and_switching_them_on_is_silent()
    {
        var game = InSettings();
        // Taps on the way to the panel may have sounded already, so later counts are measured from
        // this one.
        int taps = game.TapSounds();

        game.Tap("SFxToggle");
        Assert.Equal(0, game.Store.GetInt("SFx"));
        Assert.False(game.Menu.sFxToggle!.IsOn);
        Assert.Equal(taps + 1, game.TapSounds());

        game.Tap("SFxToggle");
        Assert.Equal(1, game.Store.GetInt("SFx"));
        Assert.True(game.Menu.sFxToggle.IsOn);
        // Still taps + 1: the tap that switches effects off is heard and the one that switches
        // them on adds nothing, which fits a sound decided by the setting as it was before the
        // flip.
        Assert.Equal(taps + 1, game.TapSounds());
    }

    [Fact]
    public void With_effects_off_the_menu_buttons_are_silent()
    {
        // The 0 is stored before the game starts, so the taps inside InSettings have to be silent
        // too and the final count can be an absolute zero.
        var game = InSettings(s => s.SetInt("SFx", 0));
        game.Tap("SettingsContinueButton");
        game.Tap("ContinueButton");
        game.Advance(MenuManager.FadeSeconds);

        Assert.Equal(0, game.TapSounds());
    }

    [Fact]
    public void A_switch_flipped_during_a_board_played_for_fun_is_the_players_and_stays_but_nothing_else_of_that_game_does()
    {
        var game = TestGame.StartAtMenu(prepareStore: s => s.SetInt("Coins", 40));
        Assert.True(SharedBoards.StartCode(game.Engine, BoardCode.Encode(1, 424_242, GameRecord.RulesVersion)));
        game.RunUntil(() => game.Engine.OnScratchStore && BlockSpawner.instance is { OfferSettled: true }, 10, "the board code's game");
        game.Engine.Store.SetInt("Coins", 999); // what the game itself writes stays on its copy
        game.TapPause();
        game.Tap("PauseSettingsButton");
        game.Advance(MenuManager.FadeSeconds);
        game.Tap("MusicToggle");
        game.Tap("SFxToggle");
        game.Tap("ReduceMotionToggle");
        game.Key(Key.F2); // speech on

        // Read while the game is still running on its scratch store, so the flips must reach the
        // player's store straight away, not when the game is left.
        var player = game.Engine.PlayerStore;
        Assert.Equal((0, 0, 1, 1), (player.GetInt("Music"), player.GetInt("SFx"), player.GetInt(Settings.ReduceMotionKey), player.GetInt(Settings.SpeechKey)));
        Assert.Equal(40, player.GetInt("Coins"));

        // back on the menu, the game's copy is gone and the switches are as flipped
        game.Engine.Scenes.Load(MainScene.Name);
        game.Step();
        Assert.False(game.Engine.OnScratchStore);
        Assert.Equal((false, false, true, true), (PrefsManager.GetMusicOnOff(), PrefsManager.GetSFxOnOff(), Settings.ReduceMotion, Settings.Speech));
        Assert.Equal(40, game.Store.GetInt("Coins"));
    }

    [Fact]
    public void Music_off_stops_it_at_once_and_music_on_starts_it_again_from_its_opening()
    {
        var game = InSettings();
        Assert.Equal("gameMusicMain", game.MusicPlaying);

        game.Tap("MusicToggle");
        Assert.Null(game.MusicPlaying);
        Assert.Equal(0, game.Store.GetInt("Music"));

        game.Advance(1.0);
        game.Tap("MusicToggle");
        Assert.Equal(1, game.Store.GetInt("Music"));
        Assert.Equal("gameMusicMain", game.MusicPlaying);
        // Two starts are listed, one from the game's beginning and one from switching the music
        // back on. A track that was only resumed would not add the second.
        Assert.Equal(new[] { "gameMusicMain", "gameMusicMain" }, game.MusicStarts());
    }

    [Fact]
    public void The_music_switch_taps_both_ways()
    {
        var game = InSettings();
        int taps = game.TapSounds();

        game.Tap("MusicToggle");
        game.Tap("MusicToggle");

        Assert.Equal(taps + 2, game.TapSounds());
    }

    [Fact]
    public void The_notifications_switch_is_stored_as_1_or_0_with_a_tap()
    {
        var game = InSettings();
        Assert.False(game.Get("NotificationsToggle").GetComponent<Toggle>()!.IsOn);
        int taps = game.TapSounds();

        game.Tap("NotificationsToggle");
        Assert.Equal(1, game.Store.GetInt("NotifPref"));
        game.Tap("NotificationsToggle");
        Assert.Equal(0, game.Store.GetInt("NotifPref"));
        Assert.Equal(taps + 2, game.TapSounds());
    }

    [Fact]
    public void Continue_fades_the_settings_out_and_hides_them_after_0_6_seconds()
    {
        var game = InSettings();

        game.Tap("SettingsContinueButton");
        Assert.Equal(MenuManager.FadeOut, game.Get("SettingsMenu").GetComponent<Animator>()!.CurrentState);
        // 0.5 s is still inside the 0.6 s fade and 0.5 + 0.12 = 0.62 s is just past it, so the two
        // checks bracket the moment of hiding.
        game.Advance(0.5);
        Assert.True(game.IsVisible("SettingsMenu"));
        game.Advance(0.12);
        Assert.False(game.IsVisible("SettingsMenu"));
        // the pause menu it was opened from is still there
        Assert.True(game.IsVisible("PauseMenu"));
    }

    [Fact]
    public void The_settings_open_from_the_main_menu_too()
    {
        var game = TestGame.StartAtMenu();

        game.Tap("MenuSettingsButton");
        game.Advance(MenuManager.FadeSeconds);

        Assert.True(game.IsVisible("SettingsMenu"));
        // Looks up what a tap at the toggle's position would hit; getting the toggle's own button
        // back shows that nothing of the main menu takes the tap first.
        Assert.Same(game.Get("SFxToggle").GetComponent<Button>(), game.Engine.InputState.FindTarget(game.WorldOf(game.Get("SFxToggle"))));
    }
}
