/*
 * Runs hand-drawn boards through the planner and compares the drop it picks with the marked one.
 * PlannerPicture.Parse turns a case's picture into the board and the marked slots, and ParseOffer
 * reads the number or pair on offer. The theory then asks a new planner with a fixed seed for a
 * drop under each budget.
 */
using System.Globalization;
namespace Tallyglow.Tests.Planner;

/// <summary>
/// The planner on small fixed boards: the drop a person sees is marked on the picture ('*', and '+' for
/// a pair's second number), and the planner must find it with the preview looked at alone and with the
/// built-in player's budget.
/// </summary>
public class PlannerTests
{
    /// <summary>
    /// Each entry is the reason, the picture, the offer as text and the previewed number. In the
    /// fourth picture 10 to 23 appear once each, so they are mere filler and only the 3s can merge.
    /// </summary>
    public static TheoryData<string, string, string, int> Cases => new()
    {
        {
            "a 2 between two 2s makes a 3 between two 3s: a chain of two",
            """
                  . . .
                 . 3 3 .
                . 2 * 2 .
                 . . . .
                  . . .
            """, "2", 1
        },
        {
            "of two drops that merge, the one whose 3 merges again",
            """
                  2 . .
                 2 4 . .
                . 6 3 3 .
                 . 5 * 5
                  . 2 2
            """, "2", 1
        },
        {
            "a pair turned so its 3 merges first and the 4 it makes takes the 4s beside the other half",
            """
                  6 7 .
                 4 5 3 .
                4 + * 3 .
                 . . . .
                  . . .
            """, "3,4", 1
        },
        {
            "nothing merges the 5: it keeps off the slot where the 3 coming next merges",
            """
                 10 11 12
                13 3 3 14
               15 16 . 17 18
                19 * * 20
                 21 22 23
            """, "5", 3
        },
        {
            "three sevens blast the crowded board open",
            """
                  1 2 1
                 3 4 5 3
                2 7 * 7 2
                 3 4 5 3
                  1 . 1
            """, "7", 1
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_planner_finds_the_drop_a_person_sees(string why, string picture, string offer, int preview)
    {
        var (board, first, second) = PlannerPicture.Parse(picture);
        var o = ParseOffer(offer);
        // The reason text also picks the supply mode: a case with "sevens" in it is played in mode
        // 2, so rewording one can change its rules.
        var rules = SupplyRules.ForMode(why.Contains("sevens") ? 2 : 1);
        foreach (int budget in new[] { 0, DropChooser.DefaultBudget })
        {
            var planner = new Tallyglow.Planner(budget, seed: 1);
            var drop = planner.Choose(board, o, Offer.Single(preview), rules, out _);
            Assert.True(drop.HasValue, why);
            var d = drop.Value;
            // Any '*' slot will do. A picture without '+' leaves second at -1, so a single
            // number's drop must carry exactly -1 there.
            Assert.True(first.Contains(d.slot) && d.second == second,
                $"{why} (budget {budget}): chose {PlannerPicture.Slot(d.slot)} / {PlannerPicture.Slot(d.second)}, " +
                $"a person drops on {string.Join(" or ", first.Select(PlannerPicture.Slot))} / {PlannerPicture.Slot(second)}");
        }
    }

    /// <summary>
    /// "3,4" becomes a pair whose 3 belongs on '*' and whose 4 belongs on '+'; "5" becomes a
    /// single.
    /// </summary>
    static Offer ParseOffer(string text)
    {
        var parts = text.Split(',');
        return parts.Length == 2 ? Offer.Pair(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)) : Offer.Single(int.Parse(parts[0], CultureInfo.InvariantCulture));
    }
}
