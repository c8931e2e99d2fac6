/*
 * Checks the panel that comes up when a mode is chosen for the first time: the board and block
 * behind it, how it holds play back, and what confirming it changes. The stored key ShowTutorial
 * plus the mode number decides whether it appears, so tests begin with that key absent, choose a
 * mode and press its OK button, which sets the key and frees the controls. Rules shared by both
 * modes run as theories over 1 and 2.
 */
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Tutorial;

/// <summary>Each mode's own tutorial, the first time the mode is chosen from the main menu.</summary>
public class ModeTutorialTests
{
    static string OkButton(int mode) => mode == 1 ? TutorialScene.GM1OkButtonName : TutorialScene.GM2OkButtonName;

    static string Panel(int mode) => "TutorialPanelGM" + mode;

    [Fact]
    public void Mode_2_the_first_time_lays_out_its_board_and_offers_a_7()
    {
        var game = TestGame.StartBeforeModeTutorials();
        game.ChooseMode(2);
        var gm = game.Gm;

        Assert.True(game.IsVisible(Panel(2)));
        Assert.False(game.IsVisible(Panel(1)));
        Assert.Equal([(1, 3, 4), (1, 5, 2), (2, 2, 7), (2, 6, 7), (3, 5, 5)], game.Numbers());
        // Every number in the grid must be backed by a block of that name in the slot, and the
        // slot's sensor must be off so that it takes no second block.
        foreach (var (r, c, v) in game.Numbers())
        {
            Assert.Equal(v.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Slot(r, c).GetChild(0).Name);
            Assert.False(game.SensorOn(r, c));
        }
        Assert.Equal("7", game.OfferedObject.Name);
        Assert.True(gm.tutorialPlaying);
        Assert.All(gm.powerupButton, b => Assert.False(b.Interactable));
        Assert.False(gm.pauseButton!.Interactable);
        game.Advance(0.5);
        Assert.Null(game.Sound.Playing(0)); // no tutorial starts the music
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Mode_1_the_first_time_shows_its_panel_on_an_empty_board_with_a_1()
    {
        var game = TestGame.StartBeforeModeTutorials();
        game.ChooseMode(1);

        Assert.True(game.IsVisible(Panel(1)));
        Assert.False(game.IsVisible(Panel(2)));
        Assert.Empty(game.Numbers());
        // Unlike step 1 of the first-time tutorial, which opens a single slot, this board has 19
        // slots open from the start.
        Assert.Equal(19, game.OpenSlots().Count);
        Assert.Equal("1", game.OfferedObject.Name);
        Assert.True(game.Gm.tutorialPlaying);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Confirming_gives_the_controls_back_and_the_next_start_is_normal(int mode)
    {
        var game = TestGame.StartBeforeModeTutorials();
        game.ChooseMode(mode);
        var gm = game.Gm;

        game.Press(OkButton(mode));

        Assert.False(game.IsVisible(Panel(mode)));
        Assert.True(game.Store.HasKey("ShowTutorial" + mode));
        // 3 - mode gives the other mode: 2 for 1, and 1 for 2.
        Assert.False(game.Store.HasKey("ShowTutorial" + (3 - mode)), "only the mode played is done");
        Assert.False(gm.tutorialPlaying);
        // no turn to undo yet: undo waits for the first turn's end, the other two come back now
        Assert.False(game.ButtonNamed(TestGame.UndoButton).Interactable);
        Assert.True(game.ButtonNamed(TestGame.NewBlockButton).Interactable);
        Assert.True(game.ButtonNamed(TestGame.BombButton).Interactable);
        Assert.True(gm.pauseButton!.Interactable);

        // the offered block now goes where the player drops it, and the game goes on as usual
        game.Advance(0.5);
        game.DropTurn(4, 4);
        // Only asks that the slot is taken, because the block dropped is a 1 in mode 1 and a 7 in
        // mode 2.
        Assert.NotEqual(0, game.Cell(4, 4));
        Assert.All(gm.powerupButton, b => Assert.True(b.Interactable));
        Assert.NotNull(game.Offered);
        Assert.True(PrefsManager.CanLoadGame(mode), "an ordinary turn saves the board");

        // back to the main menu and the same mode again: no panel, the saved board comes back
        game.Engine.MakeCurrent();
        MenuManager.instance!.B_MainMenu();
        game.RunUntilReloaded(gm);
        game.ChooseMode(mode);
        Assert.False(game.IsVisible(Panel(mode)));
        Assert.False(game.Gm.tutorialPlaying);
        Assert.NotEqual(0, game.Cell(4, 4));
        Assert.NotNull(game.Offered);
        Assert.Empty(game.Errors());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Undo_right_after_the_mode_panel_takes_nothing_and_changes_nothing(int mode)
    {
        // The balance starts above zero so that a wrongly charged undo would show as fewer than 50
        // coins.
        var game = TestGame.StartBeforeModeTutorials(prepareStore: s => s.SetInt("Coins", 50));
        game.ChooseMode(mode);
        game.Press(OkButton(mode));
        game.Advance(0.5);
        var board = game.Numbers();
        var offered = game.OfferedObject;

        // Undo is tried both ways, by key and by button. Neither may change the coins, the undo
        // count, the board or the offered block.
        game.Key(Key.Z);
        game.Tap(TestGame.UndoButton);

        Assert.Equal(50, game.StoredCoins);
        Assert.Equal(0, game.Gm.totalUndoUsed);
        Assert.Equal(board, game.Numbers());
        Assert.Same(offered, game.Offered);
        Assert.NotEqual("0", offered.Name);
        Assert.Empty(game.Errors());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_game_begun_through_the_mode_panel_is_saved_with_its_start_time(int mode)
    {
        var start = new DateTime(2026, 5, 2, 9, 30, 0);
        // The game's clock starts at a fixed time, so the saved start can be compared with it.
        // Five seconds are allowed below for the time that passes before the start is recorded.
        var game = TestGame.Start(now: start, prepareStore: s =>
        {
            TestGame.MarkTutorialsDone(s);
            s.DeleteKey("ShowTutorial" + mode);
        });
        game.ChooseMode(mode);
        game.Press(OkButton(mode));
        game.Advance(0.5);
        game.DropTurn(4, 4);

        game.Engine.MakeCurrent();
        var saved = PrefsManager.GetGameStartTime();
        Assert.InRange(saved, start, start.AddSeconds(5));
        // Dropping the fraction makes the stored time the earlier one: a start at 9:30:01.4 is
        // saved as 9:30:01, a difference of 0.4 s.
        Assert.InRange((game.Gm.gameStartTime - saved).TotalSeconds, 0, 1); // stored to the second

        // so the duration at game over is the time played, not two thousand years
        game.EndGameToPanel();
        var line = game.Log.Lines.Last(l => l.Contains("Duration: ", StringComparison.Ordinal));
        // 10 is the length of "Duration: " with its space. All that follows is parsed as the
        // number, so text added after it in the log line would make this throw.
        float seconds = float.Parse(line[(line.IndexOf("Duration: ", StringComparison.Ordinal) + 10)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 0f, 60f);
    }

    [Fact]
    public void Confirmed_mode_tutorials_are_not_shown_again_on_a_new_run()
    {
        // Both games share this store, which is how the second one sees the key that the first
        // one's OK button wrote.
        var store = PrefStore.InMemory(new GameLog());
        var first = TestGame.StartBeforeModeTutorials(store: store);
        first.ChooseMode(1);
        first.Press(OkButton(1));

        var second = TestGame.Start(store: store);
        second.ChooseMode(1);
        Assert.False(second.IsVisible(Panel(1)));
        Assert.False(second.Gm.tutorialPlaying);
        Assert.Equal("1", second.OfferedObject.Name);
    }

    // ---- the mode panel holds the board until it is confirmed ----

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_mode_panel_takes_a_drop_meant_for_the_board_beneath_it(int mode)
    {
        var game = TestGame.StartBeforeModeTutorials();
        game.ChooseMode(mode);
        game.Advance(0.5);
        var before = game.Numbers();

        // (2, 4) is empty in both modes, as mode 2 fills only its neighbours (2, 2) and (2, 6) in
        // that row. The drop therefore fails because of the panel and not because the slot is
        // taken.
        game.DropOffered(2, 4);
        game.Advance(0.2);

        Assert.Equal(before, game.Numbers());
        Assert.Equal(0, game.Gm.turnsEnded);
        Assert.Equal(System.Numerics.Vector3.Zero, game.OfferedObject.LocalPosition);
        // A press aimed at the offered block finds the panel's pointer area first, so the drag
        // never begins.
        Assert.IsType<PointerArea>(game.Engine.InputState.FindTarget(game.WorldOf(game.OfferedObject)));
        Assert.True(game.IsVisible(Panel(mode)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_turn_that_ends_under_a_mode_panel_does_not_run_step_2_of_the_first_tutorial(int mode)
    {
        var game = TestGame.StartBeforeModeTutorials();
        game.ChooseMode(mode);
        var gm = game.Gm;

        // a placement that reaches the board all the same (the drag code's own path, past the panel)
        game.PlayTurn(2, 4);

        Assert.False(game.IsVisible("TutorialPanel2"));
        Assert.False(game.IsVisible("TutorialPanelF"));
        // The first-time tutorial moves this count to 1 and then 2 as its turns end; a turn under
        // a mode panel must leave it at 0.
        Assert.Equal(0, gm.tutorialPart);
        Assert.True(game.IsVisible(Panel(mode)), "the panel stays until it is confirmed");
        Assert.True(gm.tutorialPlaying);
        Assert.NotNull(game.Offered);
        Assert.False(PrefsManager.CanLoadGame(mode), "the tutorial's board is not the player's game yet");

        // confirming then leads into the ordinary game
        game.Press(OkButton(mode));
        Assert.False(gm.tutorialPlaying);
        Assert.True(game.Store.HasKey("ShowTutorial" + mode));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_7_between_the_two_7s_blasts_the_prepared_board_clear()
    {
        var game = TestGame.StartBeforeModeTutorials();
        game.ChooseMode(2);
        game.Press(OkButton(2));
        game.Advance(0.5);

        // The 7 lands between the 7s at (2, 2) and (2, 6). The other three blocks, at (1, 3), (1,
        // 5) and (3, 5), all touch (2, 4) too, so the blast takes the whole prepared board and
        // leaves no merged block behind.
        game.DropTurn(2, 4);
        game.Advance(1);

        Assert.Empty(game.Numbers());
        Assert.Equal(1, game.Gm.merge7Count);
        Assert.NotNull(game.Offered);
    }
}
