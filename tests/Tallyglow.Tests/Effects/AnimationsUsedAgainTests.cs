using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Effects;

/// <summary>
/// The animations of a turn run on routines used again from turn to turn: one cut short, or one still
/// running when the next of its kind begins, must leave nothing in what the next one shows.
/// </summary>
public class AnimationsUsedAgainTests
{
    /// <summary>Two 2s side by side: a 2 played at (2,2) merges them, the far one hopping twice.</summary>
    const string InLine = """
          . . .
         . . . .
        . . 2 2 .
         . . . .
          . . .
        """;

    /// <summary>Plays a 2 at (2,2) by hand on the board in line, and returns the blocks of the merge.</summary>
    static SceneObject[] DropTheThirdTwo(TestGame game)
    {
        game.SetBoard(InLine);
        game.Offer(2);
        var blocks = new[] { game.Offered!, game.BlockIn(2, 4)!, game.BlockIn(2, 6)! };
        game.DropOffered(2, 2);
        return blocks;
    }

    /// <summary>Everything of the merge a player sees, frame by frame, until the score has shown it.</summary>
    static List<string> WatchTheMerge(TestGame game, SceneObject[] blocks)
    {
        int before = game.Gm.turnsEnded;
        var frames = new List<string>();
        for (int frame = 0, after = 0; after < 20; frame++)
        {
            Assert.True(frame < 600, "the merge never ended");
            if (game.Gm.turnsEnded > before) after++;
            var seen = new List<string>();
            foreach (var b in blocks)
            {
                var label = b.GetChild(0).GetComponent<TextLabel>()!;
                var overlay = b.GetChild(1);
                seen.Add(b.ActiveInHierarchy
                    ? $"{Round(b.WorldPosition.X)},{Round(b.WorldPosition.Y)} {label.Color} {(overlay.ActiveSelf ? overlay.GetComponent<SpriteRenderer>()!.Color.ToString() : "-")}"
                    : "put away");
            }
            if (game.BlockIn(2, 2) is { } merged)
                seen.Add($"({merged.Name} {merged.LocalScale.X.ToString("F4", CultureInfo.InvariantCulture)} {merged.GetChild(0).GetComponent<TextLabel>()!.Color})");
            seen.Add(ScoreManager.instance?.scoreText is { } s ? s.Text + " " + s.Object.LocalScale.X.ToString("F3", CultureInfo.InvariantCulture) : "");
            frames.Add(string.Join(" | ", seen));
            game.Step();
        }
        return frames;

        static string Round(float v) => v.ToString("F4", CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_merge_after_a_game_left_in_the_middle_of_one_plays_frame_for_frame_as_the_first()
    {
        var game = TestGame.StartPlaying();
        var first = WatchTheMerge(game, DropTheThirdTwo(game));

        // the next merge is left while its blocks hop: the game goes, and a new one is begun
        var blocks = DropTheThirdTwo(game);
        var far = blocks[2];
        var home = far.WorldPosition;
        game.RunUntil(() => far.WorldPosition != home, 1, "the far block hopping");
        game.Frames(2);
        var before = game.Gm;
        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);
        Assert.True(game.IsVisible("ExitConfirmationPanel"));
        game.Tap("ExitConfirmYesButton");
        game.RunUntilReloaded(before);
        game.Advance(MenuManager.FadeSeconds);
        game.TapMode(1);

        var again = WatchTheMerge(game, DropTheThirdTwo(game));

        Assert.Equal(first.Count, again.Count);
        for (int i = 0; i < first.Count; i++) Assert.True(first[i] == again[i], $"frame {i} of the merge: was\n{first[i]}\nnow\n{again[i]}");
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Offers_dropped_before_they_settle_leave_each_next_offer_to_settle_in_its_own_time()
    {
        var game = TestGame.StartPlaying();
        game.SetBoard("""
              . . .
             . . . .
            . . . . .
             . . . .
              . . .
            """);
        var dropped = new List<SceneObject>();
        // three offers dropped at once, far apart: none merges, and each offer's wait still runs when the next one's begins
        foreach (var (number, row, col) in new[] { (1, 0, 2), (2, 4, 6), (3, 2, 8) })
        {
            game.Offer(number);
            var offer = game.Offered!;
            Assert.False(game.Spawner.OfferSettled);
            int turns = game.Gm.turnsEnded;
            game.DropOffered(row, col);
            Assert.Equal(turns + 1, game.Gm.turnsEnded);
            Assert.Equal(number, game.Cell(row, col));
            dropped.Add(offer);
        }

        // the offer the last drop brought settles half a second after it came, not with an older wait
        var last = game.Offered!;
        var animator = last.GetComponent<Animator>()!;
        game.Advance(0.45);
        Assert.False(game.Spawner.OfferSettled);
        Assert.True(animator.Enabled);
        game.Advance(0.1);
        Assert.True(game.Spawner.OfferSettled);
        Assert.Same(last, game.Offered);
        Assert.False(animator.Enabled);
        // the dropped blocks stand in their slots, their offer animations switched off by their own waits
        Assert.All(dropped, b => Assert.False(b.GetComponent<Animator>() is { Enabled: true, IsPlaying: true }));
        Assert.Empty(game.Errors());
    }
}
