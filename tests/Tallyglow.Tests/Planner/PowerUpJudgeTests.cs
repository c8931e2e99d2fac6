/*
 * Asks a PowerUpJudge with a fixed seed what it would do on boards drawn as pictures, using
 * PlannerPicture just for the board since these carry no marks. One theory covers the choice
 * before a drop, the other test the undo.
 */
namespace Tallyglow.Tests.Planner;

/// <summary>The built-in player's power-ups, judged by the planner on board pictures.</summary>
public class PowerUpJudgeTests
{
    /// <summary>
    /// The numbers are the offer, then the preview. In the second case the 7 would fill the last
    /// slot, and as the board's highest number is 6 it has nothing to merge with.
    /// </summary>
    public static TheoryData<string, string, int, int, PowerUp> Cases => new()
    {
        {
            "an open board needs nothing",
            """
                  . . .
                 . 3 . .
                . . 1 . .
                 . 2 . .
                  . . .
            """, 2, 1, PowerUp.None
        },
        {
            "one slot left and nothing merges: only a bomb keeps the game going",
            """
                  1 2 1
                 3 4 5 3
                2 6 . 6 2
                 3 4 5 3
                  1 2 1
            """, 7, 8, PowerUp.Bomb
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_power_up_is_bought_when_it_pays_off(string why, string picture, int offer, int preview, PowerUp expected)
    {
        var (board, _, _) = PlannerPicture.Parse(picture);
        var judge = new PowerUpJudge(seed: 3);
        Assert.True(expected == judge.BeforeDrop(board, Offer.Single(offer), Offer.Single(preview), SupplyRules.ForMode(1)), why);
    }

    [Fact]
    public void An_undo_does_not_pay_off_on_an_open_board()
    {
        var (board, _, _) = PlannerPicture.Parse("""
              . . .
             . 3 . .
            . . 1 . .
             . 2 . .
              . . .
            """);
        Assert.False(new PowerUpJudge(seed: 3).UndoPaysOff(board, Offer.Single(2), Offer.Single(3), SupplyRules.ForMode(1)));
    }
}
