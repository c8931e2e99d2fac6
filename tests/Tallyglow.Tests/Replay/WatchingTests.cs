/*
 * Runs replays in the live scene and tests the statistics panel that lists the kept ones. Both
 * classes share one recorded game through the OneReplay fixture, which xUnit creates once per
 * class. The watching tests write its bytes to a temporary file, open that by a drop or by
 * Watching.Open, and follow the player held in PlaySession.Watching; snapshots of PlayerStore
 * before and after reveal a change. The panel tests fill a database with ReplayLibrary.Keep, close
 * it, and start the game on the same file.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Desktop;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Replay;

/// <summary>
/// Watching a replay in the real scene, as a player does: a file dropped on the window, the speed, a
/// turn at a time, playing on, leaving; and never a change to the player's store.
/// </summary>
public class WatchingTests(OneReplay one) : IClassFixture<OneReplay>
{
    /// <summary>
    /// Coins, a high score and a saved game give the store something to lose, so that a stray write
    /// by the watched game would show in the snapshots.
    /// </summary>
    static TestGame AtMenu(Action<PrefStore>? more = null) => TestGame.Start(seed: 3, prepareStore: s =>
    {
        TestGame.MarkTutorialsDone(s);
        s.SetInt("Coins", 42);
        s.SetInt("HighScore1", 7);
        s.SetInt("SavedGame1", 1);
        s.SetInt("GameStateScore1", 5);
        more?.Invoke(s);
    });

    /// <summary>A watcher's click on the bar: the pointer comes to the button first, and the replay's hand makes way.</summary>
    static void Tap(TestGame game, string button)
    {
        game.Host.PointerMove(game.Host.WorldToView(game.WorldOf(game.Get(button))));
        // a drag under way ends first; with the pointer on the bar the hand starts no other
        int calm = 0;
        // Counts polls in a row with no driven pointer and no pointer down, and asks for three. A
        // busy poll resets the count: calm, calm, busy, calm gives 1, 2, 0, 1. A single calm poll
        // could be the gap between two moves of the hand.
        game.RunUntil(() => (calm = game.Engine.Input.DrivenPointer == null && !game.Engine.InputState.IsPointerDown ? calm + 1 : 0) >= 3,
            10, "the replay's hand at rest");
        game.Tap(button);
    }

    /// <summary>
    /// Writes the fixture's replay unless other bytes are given. The file sits in the caller's
    /// folder, which must outlive its use.
    /// </summary>
    string WriteReplay(TempFolder folder, byte[]? bytes = null)
    {
        string path = folder.File("dropped.tgr");
        File.WriteAllBytes(path, bytes ?? one.Bytes);
        return path;
    }

    [Fact]
    public void A_replay_dropped_on_the_window_plays_at_4x_to_its_end_and_the_store_stays_as_it_was()
    {
        using var folder = new TempFolder();
        var game = AtMenu();
        // The snapshot waits for the menu, so writes made while starting up are not blamed on the
        // replay.
        game.RunUntil(() => MenuManager.instance?.mainMenu?.ActiveInHierarchy == true, 10, "the main menu");
        string before = SameGameTests.Snapshot(game.Engine.PlayerStore);

        game.Engine.App.FileDropped(WriteReplay(folder));
        game.RunUntil(() => game.IsVisible("ReplayBar") && BlockSpawner.instance is { OfferSettled: true }, 10, "the replay under way");
        // the speed button goes 1x, 2x, 4x; the digit 4 goes straight there
        Tap(game, "ReplaySpeedButton");
        Assert.Contains(game.Log.Lines, l => l.Contains("replay: speed 2x", StringComparison.Ordinal));
        game.Engine.Input.AddChar('4');
        game.Step();
        Assert.Contains(game.Log.Lines, l => l.Contains("replay: speed 4x", StringComparison.Ordinal));
        Assert.Equal(4f, game.Engine.TimeScale);
        // Kept in a local because the checks after the end still read its results.
        var player = PlaySession.Of(game.Engine).Watching!;
        game.RunUntil(() => player.Finished, 600, "the replay's end");

        // No problem and a full count of matched turns together mean that the scene reproduced the
        // whole recording, not merely that playback stopped.
        Assert.Null(player.Problem);
        Assert.Equal(one.Replay.Turns, player.TurnsMatched);
        game.Step();
        Assert.Contains($"Turn {one.Replay.Turns} of {one.Replay.Turns}", game.VisibleTexts());
        Assert.Equal(one.Replay.FinalScore, ScoreManager.instance!.score);

        game.Key(Key.Escape);
        game.RunUntil(() => MenuManager.instance?.mainMenu?.ActiveInHierarchy == true && !game.IsVisible("ReplayBar"), 10, "back at the menu");
        // The 4x speed belongs to the replay; left in place it would speed up the menu and the
        // next game.
        Assert.Equal(1f, game.Engine.TimeScale);
        Assert.False(game.Engine.OnScratchStore);
        Assert.Equal(before, SameGameTests.Snapshot(game.Engine.PlayerStore));
    }

    [Fact]
    public void Paused_the_replay_holds_and_a_step_plays_exactly_one_turn()
    {
        using var folder = new TempFolder();
        var game = AtMenu();
        Assert.True(Watching.Open(game.Engine, WriteReplay(folder)));
        var player = PlaySession.Of(game.Engine).Watching!;
        game.RunUntil(() => player.TurnsMatched >= 2, 60, "two turns");
        Tap(game, "ReplayPauseButton");
        // Read after the tap, not before: Tap runs frames until the hand is at rest, and more
        // turns may be matched in that time.
        int held = player.TurnsMatched;
        // paused, game time stands still: ten seconds of frames
        game.Frames(600);
        Assert.Equal(0f, game.Engine.TimeScale);
        Assert.Equal(held, player.TurnsMatched);

        Tap(game, "ReplayStepButton");
        game.RunUntil(() => player.TurnsMatched == held + 1, 30, "one more turn");
        // Waiting for one more turn cannot show that a second does not follow; these further
        // frames do.
        game.Frames(600);
        Assert.Equal(held + 1, player.TurnsMatched);
        Assert.True(player.Paused);
    }

    [Fact]
    public void Playing_on_from_a_watched_turn_is_unranked_and_leaves_the_modes_saved_game_alone()
    {
        using var folder = new TempFolder();
        var game = AtMenu();
        string before = SameGameTests.Snapshot(game.Engine.PlayerStore);
        Watching.Open(game.Engine, WriteReplay(folder));
        var player = PlaySession.Of(game.Engine).Watching!;
        // The offer must have settled as well, since the player takes over the block on offer at
        // this point.
        game.RunUntil(() => player.TurnsMatched >= 3 && BlockSpawner.instance is { OfferSettled: true }, 60, "three turns");
        Tap(game, "ReplayPlayOnButton");
        // Playing on ends the watching at once, with the board as the replay left it.
        Assert.Null(PlaySession.Of(game.Engine).Watching);
        game.Step();
        Assert.True(game.IsVisible("UnrankedText"));
        Assert.True(GameManager.instance!.record.Unranked);

        // the player's own drop, on the first empty slot
        var gm = GameManager.instance!;
        // Walks the slots in SlotIndex order. First throws on a full board, so the replay must
        // still have an empty slot after its early turns.
        var cell = Enumerable.Range(0, SlotIndex.Count).Select(SlotIndex.CellOf).First(c => gm.gameMatrix[c.x, c.y].value == 0);
        int turns = gm.turnsEnded;
        var offered = BlockSpawner.instance!.Object.GetChild(0);
        if (offered.GetComponent<TouchDrag>() != null)
        {
            game.Drag(offered.Name, game.WorldOf(gm.SlotAt(cell.x, cell.y)!) - new System.Numerics.Vector2(0, 0.45f));
            game.RunUntil(() => gm.turnsEnded > turns, 20, "the played-on turn");
        }
        // Pausing comes before the comparison, so that anything written on a pause is covered by
        // it too.
        game.Tap("PauseButton");
        Assert.Equal(before, SameGameTests.Snapshot(game.Engine.PlayerStore));
    }

    /// <summary>
    /// The text both selects the broken file and is the wording expected on screen.
    /// </summary>
    [Theory]
    [InlineData("cut short")]
    [InlineData("not a Tallyglow replay")]
    public void A_file_that_cannot_be_watched_says_so_on_screen_and_changes_nothing(string reason)
    {
        using var folder = new TempFolder();
        var game = AtMenu();
        game.RunUntil(() => MenuManager.instance?.mainMenu?.ActiveInHierarchy == true, 10, "the main menu");
        string before = SameGameTests.Snapshot(game.Engine.PlayerStore);
        // The first 25 bytes of a real replay start properly and then end too soon; the plain text
        // does not start as a replay at all.
        byte[] bytes = reason == "cut short" ? one.Bytes[..25] : "just some text"u8.ToArray();
        game.Engine.App.FileDropped(WriteReplay(folder, bytes));
        game.Frames(2);

        Assert.Contains(game.VisibleTexts(), t => t.Contains(reason, StringComparison.Ordinal));
        // One bad file gives one warning, not one per frame.
        Assert.Single(game.Log.Lines, l => l.StartsWith("warning: replay:", StringComparison.Ordinal));
        Assert.Null(PlaySession.Of(game.Engine).Watching);
        Assert.True(MenuManager.instance!.mainMenu!.ActiveInHierarchy);
        // One second past the message's display time, the line must have gone by itself.
        game.Advance(ReplayControls.MessageSeconds + 1);
        Assert.DoesNotContain(game.VisibleTexts(), t => t.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(before, SameGameTests.Snapshot(game.Engine.PlayerStore));
    }
}

/// <summary>The statistics' replays panel: each mode's best game and the recent ones, a tap away.</summary>
public class ReplaysPanelTests(OneReplay one) : IClassFixture<OneReplay>
{
    [Fact]
    public void The_panel_lists_the_kept_games_and_a_tap_watches_one()
    {
        using var folder = new TempFolder();
        string path = folder.File("player.db");
        // The store is disposed at the end of this block, before the game opens the same file.
        using (var s = PrefStore.Open(path, new GameLog()))
        {
            TestGame.MarkTutorialsDone(s);
            var log = new GameLog();
            ReplayLibrary.Keep(s, one.Replay, log);
            // The copy scores 12 and ends five minutes later. It therefore leads the recent list,
            // which goes by time, while the fixture's game stays best, which goes by score.
            ReplayLibrary.Keep(s, one.Replay with { FinalScore = 12, EndUtc = one.Replay.EndUtc.AddMinutes(5) }, log);
        }
        var game = TestGame.StartAtMenu(store: PrefStore.Open(path, new GameLog()));
        game.Tap("MenuStatisticsButton");
        game.Advance(1);
        game.Tap("StatisticsReplaysButton");
        game.Advance(1);

        var texts = game.VisibleTexts();
        // newest first; the best of the first mode is the fixture's game, the second mode has none
        string score = one.Replay.FinalScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(texts, t => t.StartsWith("Classic \u00b7 12 \u00b7", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith($"Classic \u00b7 {score} \u00b7", StringComparison.Ordinal));
        Assert.True(game.Get("WatchBest1Button").GetComponent<Button>()!.Interactable);
        Assert.False(game.Get("WatchBest2Button").GetComponent<Button>()!.Interactable);
        // Rows count from 0, so two kept games fill RecentReplay0 and RecentReplay1 and the third
        // row stays hidden.
        Assert.False(game.IsVisible("RecentReplay2"));

        game.Tap("WatchBest1Button");
        game.RunUntil(() => PlaySession.Of(game.Engine).Watching is { TurnsMatched: >= 1 }, 30, "the best game playing");
        // The final score tells the two kept games apart, as the copy differs from the fixture's
        // game just in score and end time.
        Assert.Equal(one.Replay.FinalScore, PlaySession.Of(game.Engine).Watching!.replay.FinalScore);
    }

    [Fact]
    public void Every_kept_game_is_a_page_away_and_a_tap_on_an_older_page_watches_that_game()
    {
        using var folder = new TempFolder();
        string path = folder.File("player.db");
        // Pages hold six, so 14 games make 1–6, 7–12 and 13–14. Game i scores 100 + i and ends i
        // minutes after the fixture's: 114 is the newest, 101 the oldest.
        const int kept = 14;
        using (var s = PrefStore.Open(path, new GameLog()))
        {
            TestGame.MarkTutorialsDone(s);
            var log = new GameLog();
            for (int i = 1; i <= kept; i++)
                ReplayLibrary.Keep(s, one.Replay with { FinalScore = 100 + i, EndUtc = one.Replay.EndUtc.AddMinutes(i) }, log);
        }
        var game = TestGame.StartAtMenu(store: PrefStore.Open(path, new GameLog()));
        game.Tap("MenuStatisticsButton");
        game.Advance(1);
        game.Tap("StatisticsReplaysButton");
        game.Advance(1);

        // Visibility is tested first, so a hidden button counts as one that cannot be pressed and
        // its component is not looked up.
        bool CanPress(string name) => game.IsVisible(name) && game.Get(name).GetComponent<Button>()!.Interactable;
        Assert.Contains("Recent games · 1–6 of 14", game.VisibleTexts());
        Assert.Contains(game.VisibleTexts(), t => t.StartsWith("Classic · 114 ·", StringComparison.Ordinal));
        Assert.False(CanPress("NewerReplaysButton"));
        Assert.Equal("Older games, button", Narrator.Describe(game.Get("OlderReplaysButton").GetComponent<Button>()!));
        // Speech is switched on before paging, because the log is later searched for the spoken
        // page range.
        game.Store.SetInt(Settings.SpeechKey, 1);

        // Two taps lead from the first page to the last. The middle page is gone by the time texts
        // are read, so its spoken line in the log is the evidence that it was passed.
        game.Tap("OlderReplaysButton");
        game.Tap("OlderReplaysButton");
        game.Advance(0.2f);
        var texts = game.VisibleTexts();
        Assert.Contains("Recent games · 13–14 of 14", texts);
        Assert.Contains(game.Log.Lines, l => l.EndsWith("said: Recent games · 7–12 of 14", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("Classic · 101 ·", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.StartsWith("Classic · 114 ·", StringComparison.Ordinal));
        Assert.False(game.IsVisible("RecentReplay2"));
        // On the last page the two buttons have swapped roles compared with the first.
        Assert.False(CanPress("OlderReplaysButton"));
        Assert.True(CanPress("NewerReplaysButton"));

        game.Tap("RecentReplay1"); // the oldest kept game
        game.RunUntil(() => PlaySession.Of(game.Engine).Watching is { TurnsMatched: >= 1 }, 30, "the oldest game playing");
        // The row must be resolved against the page shown: RecentReplay1 on page three is game 14
        // of the list, while on page one it would be the game scoring 113.
        Assert.Equal(101, PlaySession.Of(game.Engine).Watching!.replay.FinalScore);
    }

    /// <summary>
    /// Six is the boundary: the games exactly fill one page, the sixth in RecentReplay5, and the
    /// heading drops its range along with the buttons.
    /// </summary>
    [Fact]
    public void Six_games_or_fewer_show_no_page_buttons()
    {
        using var folder = new TempFolder();
        string path = folder.File("player.db");
        using (var s = PrefStore.Open(path, new GameLog()))
        {
            TestGame.MarkTutorialsDone(s);
            for (int i = 1; i <= 6; i++)
                ReplayLibrary.Keep(s, one.Replay with { FinalScore = i, EndUtc = one.Replay.EndUtc.AddMinutes(i) }, new GameLog());
        }
        var game = TestGame.StartAtMenu(store: PrefStore.Open(path, new GameLog()));
        game.Tap("MenuStatisticsButton");
        game.Advance(1);
        game.Tap("StatisticsReplaysButton");
        game.Advance(1);
        Assert.Contains("Recent games", game.VisibleTexts());
        Assert.True(game.IsVisible("RecentReplay5"));
        Assert.False(game.IsVisible("OlderReplaysButton"));
        Assert.False(game.IsVisible("NewerReplaysButton"));
    }
}
