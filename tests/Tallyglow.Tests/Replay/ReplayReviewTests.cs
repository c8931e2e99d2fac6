using Tallyglow.Tests.Planner;

namespace Tallyglow.Tests.Replay;

/// <summary>The review of a recorded game on the pure rules: which turns had a clearly better drop.</summary>
public class ReplayReviewTests
{
    // '*' a drop of a 4 merges the two 4s beside it; '+' merges nothing and leaves one slot for the 9 coming next
    const string Picture = """
          1 2 3
         3 4 * 4
        5 6 7 8 1
         2 3 5 6
          7 + 8
        """;

    [Fact]
    public void A_clearly_worse_drop_is_marked_at_its_turn_with_the_better_drop_and_a_good_one_is_not()
    {
        var (board, better, worse) = PlannerPicture.Parse(Picture);
        var rules = SupplyRules.ForMode(1);
        var review = new ReplayReview();
        var offer = Offer.Single(4);
        var preview = Offer.Single(9);

        // turn 1 the drop the planner would make, turn 2 the one that leaves the 9 no room but the last slot
        Assert.Null(review.Judge(1, board, offer, preview, rules, new Drop(better[0], -1)));
        var mark = review.Judge(2, board, offer, preview, rules, new Drop(worse, -1));

        Assert.NotNull(mark);
        Assert.Equal(2, mark.Value.turn);
        Assert.Equal(new Drop(better[0], -1), mark.Value.better);
        Assert.True(mark.Value.gap > ReplayReview.Threshold(board));
        Assert.Equal([2], review.Marks.Select(m => m.turn));
        // the same turn watched again keeps its one mark
        Assert.Equal(mark, review.Judge(2, board, offer, preview, rules, new Drop(worse, -1)));
        Assert.Equal(1, review.Count);
        Assert.Equal(2, review.NextAfter(1));
        Assert.Equal(0, review.NextAfter(2));
    }

    [Fact]
    public void A_game_of_the_built_in_players_drops_is_marked_nowhere()
    {
        const int mode = 1;
        var rules = SupplyRules.ForMode(mode);
        var chooser = new DropChooser(PlayerStrength.Planner, seed: 11);
        var review = new ReplayReview();
        var draw = new Random(5);
        var board = new SlotBoard { maximum = 1 };
        Offer Next() => draw.Next(4) == 0 && board.HasRoomForPair
            ? Offer.Pair(1 + draw.Next(board.maximum), 1 + draw.Next(board.maximum))
            : Offer.Single(1 + draw.Next(Math.Max(1, board.maximum)));
        var offer = Offer.Single(1);
        var preview = Next();
        int turn = 0;
        while (turn < 120 && !board.IsFull)
        {
            if (offer.kind == OfferKind.Pair && !board.HasRoomForPair)
            {
                (offer, preview) = (preview, Next());
                continue;
            }
            turn++;
            var drop = chooser.Choose(board, offer, preview, rules)!.Value;
            var mark = review.Judge(turn, board, offer, preview, rules, drop);
            Assert.True(mark == null, $"turn {turn}: the built-in player's drop {drop} was marked ({mark})");
            drop.Apply(ref board, offer, rules.sevensRule);
            (offer, preview) = (preview, Next());
        }
        Assert.True(turn > 20, $"only {turn} turns played");
    }
}
