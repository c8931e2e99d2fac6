using Tallyglow.Platform;
using Tallyglow.Tests.Desktop;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Replay;

/// <summary>A short game of the built-in player at its weakest: plenty of turns where a better drop was there.</summary>
public sealed class CarelessReplay
{
    public CarelessReplay()
    {
        var game = TestGame.Start(seed: 17, options: new GameStartOptions
        {
            SkipLoading = true,
            StartMode = 1,
            Autoplay = true,
            AutoplayStrength = PlayerStrength.Random,
        }, prepareStore: s =>
        {
            TestGame.MarkTutorialsDone(s);
            s.SetInt("Coins", 1_000_000);
        });
        game.RunUntil(() => GameOverManager.instance is { gameOvers: > 0 }, 3600, "the game's end");
        Bytes = ReplayLibrary.Make(GameManager.instance!.record, ScoreManager.instance!.score, game.Engine.Clock.Now).ToBytes();
    }

    public byte[] Bytes { get; }
}

/// <summary>
/// The review of a watched replay, as a watcher meets it: the count of turns with a better drop, the
/// jump to the next of them with that drop lit, the jump back from the end, and the store untouched.
/// </summary>
public class ReviewWatchingTests(CarelessReplay careless) : IClassFixture<CarelessReplay>
{
    [Fact]
    public void The_jump_stops_at_each_marked_turn_with_the_better_drop_lit_and_the_store_stays_as_it_was()
    {
        using var folder = new TempFolder();
        var game = TestGame.Start(seed: 3, prepareStore: s =>
        {
            TestGame.MarkTutorialsDone(s);
            s.SetInt("Coins", 42);
        });
        game.RunUntil(() => MenuManager.instance?.mainMenu?.ActiveInHierarchy == true, 10, "the main menu");
        string before = SameGameTests.Snapshot(game.Engine.PlayerStore);
        string path = folder.File("careless.tgr");
        File.WriteAllBytes(path, careless.Bytes);
        Assert.True(Watching.Open(game.Engine, path));
        var player = PlaySession.Of(game.Engine).Watching!;
        game.RunUntil(() => game.IsVisible("ReplayBar") && BlockSpawner.instance is { OfferSettled: true }, 10, "the replay under way");

        // J: on to the first turn where a better drop was there
        game.Key(Key.J);
        game.RunUntil(() => player.ShownMark > 0 && player.Paused, 300, "the first marked turn");
        int first = player.ShownMark;
        AssertLit(game, player, first);
        Assert.Equal(first - 1, player.TurnsMatched);
        game.Step();
        Assert.Contains(game.VisibleTexts(), t => t.Contains("where a better drop was there", StringComparison.Ordinal));

        // the button does the same: on to the next one
        game.Tap("ReplayReviewButton");
        game.RunUntil(() => player.ShownMark > first && player.Paused, 300, "the second marked turn");
        int second = player.ShownMark;
        AssertLit(game, player, second);
        Assert.Equal(second - 1, player.TurnsMatched);
        // the mark's drop goes, and the recorded one is played: the game stays the recorded game
        game.Tap("ReplayStepButton");
        game.RunUntil(() => player.TurnsMatched == second, 60, "the marked turn played as recorded");
        Assert.Null(player.Problem);

        // to the end, then the jump starts again from the first mark
        player.Paused = false;
        game.Engine.Input.AddChar('4');
        game.RunUntil(() => player.Finished, 900, "the replay's end");
        Assert.Null(player.Problem);
        int count = player.review.Count;
        Assert.True(count >= 2);
        game.Step();
        Assert.Contains($"{count} turns where a better drop was there", game.VisibleTexts());
        game.Key(Key.J);
        game.RunUntil(() => PlaySession.Of(game.Engine).Watching is { ShownMark: > 0, Paused: true }, 600, "the first marked turn again");
        var again = PlaySession.Of(game.Engine).Watching!;
        Assert.Equal(first, again.ShownMark);
        Assert.Equal(count, again.review.Count);
        AssertLit(game, again, first);

        game.Key(Key.Escape);
        game.RunUntil(() => MenuManager.instance?.mainMenu?.ActiveInHierarchy == true && !game.IsVisible("ReplayBar"), 10, "back at the menu");
        Assert.False(game.Engine.OnScratchStore);
        Assert.Equal(before, SameGameTests.Snapshot(game.Engine.PlayerStore));
    }

    [Fact]
    public void A_replay_is_watched_with_the_players_accessibility_settings_and_its_review_is_said_at_the_end()
    {
        using var folder = new TempFolder();
        var game = TestGame.Start(seed: 3, prepareStore: s =>
        {
            TestGame.MarkTutorialsDone(s);
            s.SetInt(Settings.SpeechKey, 1);
            s.SetInt(Settings.HighContrastKey, 1);
            s.SetInt(Settings.TextSizeKey, 150);
        });
        game.RunUntil(() => MenuManager.instance?.mainMenu?.ActiveInHierarchy == true, 10, "the main menu");
        string path = folder.File("careless.tgr");
        File.WriteAllBytes(path, careless.Bytes);
        Assert.True(Watching.Open(game.Engine, path));
        var player = PlaySession.Of(game.Engine).Watching!;
        game.RunUntil(() => game.IsVisible("ReplayBar"), 10, "the replay under way");
        Assert.True(game.Engine.OnScratchStore);
        Assert.Equal((true, true, 150), (Settings.Speech, Settings.HighContrast, Settings.TextSizePercent));
        Assert.Equal(1.5f, game.Engine.TextScale);
        Assert.True(game.Engine.OutlineNumbers);
        game.Engine.Input.AddChar('4');
        game.RunUntil(() => player.Finished, 900, "the replay's end");
        game.Step();
        string review = $"said: {player.review.Count} turns where a better drop was there";
        Assert.Single(game.Log.Lines, l => l.EndsWith(review, StringComparison.Ordinal));
        game.Advance(1);
        Assert.Single(game.Log.Lines, l => l.EndsWith(review, StringComparison.Ordinal));
    }

    /// <summary>The marked turn's better drop is lit on its slot, as the hint lights a drop.</summary>
    static void AssertLit(TestGame game, ReplayPlayer player, int turn)
    {
        var mark = player.review.At(turn);
        Assert.NotNull(mark);
        Assert.Equal(mark.Value.better, HintLight.instance!.Lit);
        Assert.True(game.IsVisible("HintRing"));
        var cell = mark.Value.better.Cell;
        var slot = GameManager.instance!.SlotAt(cell.x, cell.y)!;
        Assert.True(System.Numerics.Vector2.Distance(game.WorldOf(game.Get("HintRing")), game.WorldOf(slot)) < 0.01f);
    }
}
