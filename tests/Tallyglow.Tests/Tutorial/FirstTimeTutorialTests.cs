/*
 * Plays the tutorial through TestGame and checks the board, open slots, panels, bars and stored
 * keys along the way. In step 1 a 1 dropped on (4,4) merges three 1s into a 2; step 2 waits for
 * its button, then offers the pair 4 and 5 and leads to the closing panel. Both that panel's
 * button and a confirmed skip reload the scene, which brings a new GameManager. A test therefore
 * keeps the old one before the press and hands it to RunUntilReloaded to know when the new scene
 * is there.
 */
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Tutorial;

/// <summary>The first-time tutorial, played through the real scene as a new player meets it.</summary>
public class FirstTimeTutorialTests
{
    /// <summary>
    /// Alpha of a dimmed slot, about 0.24, against about 0.39 for one lit as the place to play.
    /// </summary>
    const float Closed = 60f / 255f;
    const float Open = 100f / 255f;

    [Fact]
    public void A_fresh_store_opens_on_step_1_with_one_open_slot_and_a_1_on_offer()
    {
        var game = TestGame.StartTutorial();
        var gm = game.Gm;

        Assert.True(gm.tutorialPlaying);
        Assert.True(game.IsVisible("TutorialPanel"));
        Assert.True(game.IsVisible("SkipTutorial"));
        Assert.False(game.IsVisible("TutorialPanel2"));
        Assert.False(game.IsVisible("TutorialPanelF"));
        // The menu is optional in the scene, so it is checked only when there is one.
        if (gm.mainMenu != null) Assert.False(gm.mainMenu.ActiveSelf, "the main menu hides the tutorial");
        Assert.Equal([(4, 2, 1), (4, 6, 1)], game.Numbers());
        Assert.Equal([(4, 4)], game.OpenSlots());
        // Every slot is visited, so a second lit slot, or one left at another alpha, fails as
        // surely as a dark (4,4).
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c)) Assert.Equal((r, c) == (4, 4) ? Open : Closed, game.SlotAlpha(r, c), 4);
        Assert.Equal("1", game.OfferedObject.Name);
        Assert.All(gm.powerupButton, b => Assert.False(b.Interactable));
        Assert.False(gm.pauseButton!.Interactable);
        Assert.Null(game.Sound.Playing(0)); // no tutorial starts the music

        // the bar's first stage fills 0.7 s after the step begins
        game.Advance(0.65);
        // At 0.65 s the bar must still be unfilled and at 0.75 s filled, which pins the 0.7 s
        // delay from both sides.
        Assert.Null(game.BarState("TutorialPanel"));
        game.Advance(0.1);
        Assert.Equal(GameManager.TutorialBarFill1, game.BarState("TutorialPanel"));
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// The cases cover free slots next to and away from the open one, and a slot that already holds
    /// a block.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 4)]
    [InlineData(4, 2)] // taken by a 1
    [InlineData(0, 4)]
    public void Only_4_4_takes_the_first_block(int row, int col)
    {
        var game = TestGame.StartTutorial();
        game.Advance(0.5); // the offer's arrival settles

        game.DropOffered(row, col);
        game.Advance(0.2);

        Assert.Equal([(4, 2, 1), (4, 6, 1)], game.Numbers());
        // A refused drop must not count as a turn, and the block must return to its resting place
        // at local zero.
        Assert.Equal(0, game.Gm.turnsEnded);
        Assert.Equal("1", game.OfferedObject.Name);
        Assert.Equal(System.Numerics.Vector3.Zero, game.OfferedObject.LocalPosition);

        // Finishing step 1 afterwards shows that the refusal left the block and the open slot
        // usable.
        game.PlayTutorialStep1();
        Assert.Equal(1, game.Gm.turnsEnded);
    }

    [Fact]
    public void Step_1_previews_the_pair_that_step_2_brings()
    {
        var game = TestGame.StartTutorial();
        game.Advance(0.5);
        var spawner = BlockSpawner.instance!;
        // Only labels active in the hierarchy count, so a hidden second label with old text would
        // not pass for a pair.
        string Preview() => string.Join(" ", spawner.nextBlockNoUI.Where(l => l.Object.ActiveInHierarchy).Select(l => l.Text));
        Assert.Equal("4 5", Preview());

        game.DropOffered(4, 4);
        game.RunUntil(() => game.IsVisible("TutorialPanel2"), 5, "step 2");
        game.Tap(TutorialScene.PlayButtonName);
        // The pair is awaited for up to 2 s, since the tap need not bring it within the same
        // frame.
        game.RunUntil(() => game.Offered != null, 2, "the pair on offer");
        Assert.Equal(["4", "5"], game.OfferedHalves().Select(h => h.Name));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, "Turn a pair with R or a right click,")]
    [InlineData(PlatformKind.Android, "Tap a pair to turn it,")]
    public void Step_2_says_how_a_pair_turns_on_this_platform(PlatformKind platform, string start)
    {
        // The scene is started directly because the platform has to be passed in. The store is not
        // marked as having done the tutorials, so it still opens on step 1.
        var game = TestGame.Start(platform: platform, ads: AdService.None());
        game.Advance(0.5);
        game.DropOffered(4, 4);
        game.RunUntil(() => game.IsVisible("TutorialPanel2"), 5, "step 2");

        Assert.StartsWith(start, game.TextOf("Tutorial_2_SubText"));
    }

    [Fact]
    public void The_three_1s_merge_and_step_2_starts_on_an_empty_board()
    {
        var game = TestGame.StartTutorial();
        game.Advance(0.5);

        game.DropOffered(4, 4);
        // The merge shows on the board before the turn is over, which leaves a moment to check
        // that step 2 has not come too early.
        game.RunUntil(() => game.Cell(4, 4) == 2, 5, "the merge into a 2");
        Assert.Equal([(4, 4, 2)], game.Numbers());
        Assert.False(game.IsVisible("TutorialPanel2"), "step 2 waits for the end of the turn");

        game.WaitForTurnEnd(0);
        var gm = game.Gm;
        // the 2 the merge made stands a moment under step 2's card, so the player sees it, then goes
        Assert.True(game.IsVisible("TutorialPanel2"));
        Assert.Null(game.BarState("TutorialPanel2"));       // its bar fills 0.7 s on
        Assert.Equal([(4, 4, 2)], game.Numbers());
        // The two advances straddle the limit: 0.1 s before it the 2 still stands, and 0.05 s
        // after it the board is empty.
        game.Advance(GameManager.FirstMergeShownSeconds - 0.1);
        Assert.Equal([(4, 4, 2)], game.Numbers());
        game.Advance(0.15);
        Assert.Empty(game.Numbers());
        Assert.Equal(0, game.Slot(4, 4).ChildCount);
        // A cleared number is not enough: the slot must also lose its block object and take
        // presses again, or step 2 could not use (4,4).
        Assert.True(game.SensorOn(4, 4), "the merged block's slot is open again");
        // and no longer lit as the slot to play on: under step 2's card every slot is dimmed alike
        Assert.Equal(game.Slot(3, 3).GetComponent<SpriteRenderer>()!.Color, game.Slot(4, 4).GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(1, gm.tutorialPart);
        Assert.True(game.IsVisible("TutorialPanel2"));
        Assert.False(game.IsVisible("TutorialPanel"), "step 2's panel takes the place of step 1's");
        Assert.True(game.IsVisible("SkipTutorial"));
        // Step 2 offers nothing until its button is pressed.
        Assert.Null(game.Offered);
        Assert.True(gm.tutorialPlaying);
        // The bar was empty at the turn's end and has filled by now, so FirstMergeShownSeconds
        // plus 0.05 must reach the bar's 0.7 s. Shortening that constant much below 0.65 would
        // break this line.
        Assert.Equal(GameManager.TutorialBarFill2, game.BarState("TutorialPanel2"));
    }

    [Fact]
    public void Step_2_offers_the_pair_4_and_5_beside_two_4s_and_previews_a_single_1()
    {
        var game = TestGame.StartTutorial();
        game.PlayTutorialStep1();

        // PlayTutorialStep1 stops with step 2's card showing; this press puts out the two 4s and
        // the pair.
        game.Press(TutorialScene.PlayButtonName);

        Assert.False(game.IsVisible(TutorialScene.PlayButtonName), "one pair per tutorial");
        Assert.Equal([(4, 2, 4), (4, 6, 4)], game.Numbers());
        // The pair needs two adjacent slots: (4,4) lies between the 4s, and (3,3) and (3,5) are
        // its neighbours in the row before.
        Assert.Equal([(3, 3), (3, 5), (4, 4)], game.OpenSlots());
        // Unlike in step 1, the open slots keep the dimmed alpha here, so alpha does not tell
        // whether a slot takes a block.
        foreach (var (r, c) in new[] { (4, 4), (3, 3), (3, 5) }) Assert.Equal(Closed, game.SlotAlpha(r, c), 4);
        Assert.Equal(["4", "5"], game.OfferedHalves().Select(h => h.Name));
        var spawner = game.Spawner;
        // The pair has moved from the preview to the offer, so the flag, the number, the label and
        // the hidden second picture must all agree on a single 1.
        Assert.False(spawner.isNextBlockOfTwo);
        Assert.Equal(1, spawner.nextBlockNo);
        Assert.Equal("1", game.Get("NextBlockNo0").GetComponent<TextLabel>()!.Text);
        Assert.False(game.IsVisible("NextBlockImage1"));
    }

    [Fact]
    public void Placing_the_pair_merges_the_4s_and_ends_on_the_closing_panel()
    {
        var game = TestGame.StartTutorial();
        game.PlayTutorialStep1();
        game.Press(TutorialScene.PlayButtonName);
        game.Advance(0.5);

        // The 4 goes to (4,4) and the 5 to (3,3). The 4 joins those at (4,2) and (4,6) into a 5,
        // and the two 5s now side by side stay unmerged, which gives the final board below.
        game.DropDouble(4, 4, 3, 3);
        // Both cells are awaited, so the check does not go on while a merged 4 is still on the
        // board.
        game.RunUntil(() => game.Cell(4, 4) == 5 && game.Cell(4, 2) == 0, 5, "three 4s merging into a 5");
        game.WaitForTurnEnd(1);

        Assert.Equal([(3, 3, 5), (4, 4, 5)], game.Numbers());
        Assert.Equal(2, game.Gm.tutorialPart);
        Assert.True(game.IsVisible("TutorialPanelF"));
        Assert.False(game.IsVisible("TutorialPanel2"));
        Assert.False(game.IsVisible("SkipTutorial"), "nothing is left to skip");
        Assert.True(game.Gm.tutorialPlaying);
        game.Advance(0.75);
        Assert.Equal(GameManager.TutorialBarFill3, game.BarState("TutorialPanelF"));

        // the closing panel lies over everything: the board takes no press
        Assert.IsType<PointerArea>(game.Engine.InputState.FindTarget(game.SlotCenter(2, 4)));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Lets_begin_marks_the_tutorial_done_reloads_Main_and_pays_the_gift_once()
    {
        // A starting balance other than zero shows that the gift is added and does not replace it:
        // 40 + 150 = 190.
        var game = TestGame.StartTutorial(prepareStore: s => s.SetInt("Coins", 40));
        game.PlayTutorialStep1();
        game.PlayTutorialStep2();
        var first = game.Gm;

        game.Press(TutorialScene.LetsBeginButtonName);
        game.RunUntilReloaded(first);

        // The key's presence marks the tutorial as done; running the tutorial again removes it,
        // and finishing sets it once more.
        Assert.True(game.Store.HasKey("ShowTutorial"));
        Assert.Equal(190, game.Store.GetInt("Coins"));
        Assert.Equal("given", game.Store.GetString("Coin_Gift"));
        var gm = game.Gm;
        Assert.False(gm.tutorialPlaying);
        Assert.False(game.IsVisible("TutorialPanel"));
        Assert.Empty(game.Numbers());
        Assert.Equal("190", game.Get("CoinsText").GetComponent<TextLabel>()!.Text);
        if (gm.mainMenu != null) Assert.True(gm.mainMenu.ActiveSelf, "the reloaded scene opens on the main menu");

        // the tutorial button runs it again; the gift is not paid twice
        game.Engine.MakeCurrent();
        MenuManager.instance!.B_ShowTutorial();
        game.RunUntilReloaded(gm);
        Assert.True(game.Gm.tutorialPlaying);
        Assert.True(game.IsVisible("TutorialPanel"));
        Assert.False(game.Store.HasKey("ShowTutorial"));
        game.PlayTutorialStep1();
        game.PlayTutorialStep2();
        // The replay runs in a new scene with its own GameManager, so waiting on the first one
        // would not detect this reload.
        var second = game.Gm;
        game.Press(TutorialScene.LetsBeginButtonName);
        game.RunUntilReloaded(second);

        Assert.True(game.Store.HasKey("ShowTutorial"));
        // The replay ends the same way but the balance stays at 190, because Coin_Gift already
        // reads "given".
        Assert.Equal(190, game.Store.GetInt("Coins"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Replaying_the_tutorial_keeps_the_unfinished_games_of_both_modes()
    {
        // Mode 1 gets a real unfinished game with a 3 on (2,4), while mode 2 is represented by two
        // stored keys only.
        var game = TestGame.StartPlaying(mode: 1);
        game.Offer(3);
        game.PlayTurn(2, 4);
        Assert.True(game.Store.HasKey("SavedGame1"));
        game.Store.SetInt("SavedGame2", 1);
        game.Store.SetInt("GameStateScore2", 12);
        var before = game.Gm;
        game.Engine.MakeCurrent();
        MenuManager.instance!.B_ShowTutorial();
        game.RunUntilReloaded(before);
        game.PlayTutorialStep1();
        game.PlayTutorialStep2();
        var tutorial = game.Gm;
        game.Press(TutorialScene.LetsBeginButtonName);
        game.RunUntilReloaded(tutorial);
        Assert.True(game.Store.HasKey("SavedGame1"), "the tutorial's end removed the player's game of mode 1");
        Assert.True(game.Store.HasKey("SavedGame2"));
        // The saved cell itself is read as well, since the SavedGame1 key could survive while the
        // tutorial's own board overwrote the numbers.
        Assert.Equal("3", game.Store.GetString("GameMode1Row2Column4"));
    }

    /// <summary>
    /// Step 1 has 1s and step 2 has 4s on the same slots, (4,2) and (4,6), so the same clearing
    /// checks serve both cases.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Skipping_clears_the_tutorial_blocks_and_ends_like_finishing(int step)
    {
        var game = TestGame.StartTutorial(prepareStore: s => s.SetInt("Coins", 40));
        if (step == 2)
        {
            game.PlayTutorialStep1();
            game.Press(TutorialScene.PlayButtonName);
            Assert.Equal([(4, 2, 4), (4, 6, 4)], game.Numbers());
        }
        var gm = game.Gm;

        // the skip button asks first; "no" keeps the tutorial
        game.Press(TutorialScene.SkipButtonName);
        Assert.True(game.IsVisible("SkipTutorialConfirm"));
        game.Press(TutorialScene.SkipNoButtonName);
        Assert.False(game.IsVisible("SkipTutorialConfirm"));
        Assert.True(gm.tutorialPlaying);
        // The same GameManager is still there, so answering "no" did not reload the scene.
        Assert.Same(gm, game.Gm);

        game.Press(TutorialScene.SkipButtonName);
        game.Press(TutorialScene.SkipYesButtonName); // the scene reloads only after this frame

        // This confirms that the old scene is still the one being looked at. The checks that
        // follow therefore prove that the skip itself cleared the blocks and panels, and not the
        // reload.
        Assert.Same(gm, GameManager.instance);
        Assert.Empty(game.Numbers());
        Assert.Equal(0, game.Slot(4, 2).ChildCount);
        Assert.Equal(0, game.Slot(4, 6).ChildCount);
        Assert.False(game.IsVisible("TutorialPanel"));
        Assert.False(game.IsVisible("TutorialPanel2"));
        Assert.False(game.IsVisible("SkipTutorial"));
        Assert.False(gm.tutorialPlaying);

        game.RunUntilReloaded(gm);
        Assert.True(game.Store.HasKey("ShowTutorial"));
        Assert.Equal(190, game.Store.GetInt("Coins"));
        Assert.Equal("given", game.Store.GetString("Coin_Gift"));
        Assert.False(game.Gm.tutorialPlaying);
    }

    /// <summary>
    /// Coin_Gift alone decides here: the skip still marks the tutorial as done, but 40 coins stay
    /// 40.
    /// </summary>
    [Fact]
    public void The_gift_is_not_paid_when_it_was_given_before()
    {
        var game = TestGame.StartTutorial(prepareStore: s =>
        {
            s.SetInt("DeletedOnce", 1); // a store of this layout: its keys are kept
            s.SetInt("Coins", 40);
            s.SetString("Coin_Gift", "given");
        });
        var gm = game.Gm;
        game.Press(TutorialScene.SkipButtonName);
        game.Press(TutorialScene.SkipYesButtonName);
        game.RunUntilReloaded(gm);

        Assert.Equal(40, game.Store.GetInt("Coins"));
        Assert.True(game.Store.HasKey("ShowTutorial"));
    }

    /// <summary>
    /// Only 5 coins fit below int.MaxValue, so adding the full 150 would wrap to a negative
    /// balance. The sum has to stop at the maximum, and the gift still counts as given.
    /// </summary>
    [Fact]
    public void The_gift_on_a_balance_near_the_top_stops_at_the_limit()
    {
        var game = TestGame.StartTutorial(prepareStore: s =>
        {
            s.SetInt("DeletedOnce", 1);
            s.SetInt("Coins", int.MaxValue - 5);
        });
        var gm = game.Gm;
        game.Press(TutorialScene.SkipButtonName);
        game.Press(TutorialScene.SkipYesButtonName);
        game.RunUntilReloaded(gm);

        Assert.Equal(int.MaxValue, game.Store.GetInt("Coins"));
        Assert.Equal("given", game.Store.GetString("Coin_Gift"));
    }

    [Fact]
    public void The_open_slots_glow_while_a_block_waits_for_them()
    {
        var game = TestGame.StartTutorial();
        game.Step();
        Assert.True(Hint(game, 4, 4));
        Assert.False(Hint(game, 3, 3));

        game.PlayTutorialStep1();
        // The slot glows only while there is a block to drop, so between the steps (4,4) must go
        // dark.
        Assert.False(Hint(game, 4, 4), "nothing is on offer before step 2's button");
        game.Press(TutorialScene.PlayButtonName);
        game.Step();
        Assert.True(Hint(game, 4, 4) && Hint(game, 3, 3) && Hint(game, 3, 5));

        // Each slot has its own hint object, named after its row and column; the glow is read from
        // its renderer being enabled.
        static bool Hint(TestGame g, int r, int c) => g.Get($"TutorialHint_{r}_{c}").GetComponent<SpriteRenderer>()!.Enabled;
    }
}
