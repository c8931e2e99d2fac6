/*
 * Drives the paid hint through a running game and checks where its light appears, what it costs,
 * when it can be pressed and when it goes out. Ready lays out a picture and returns the game with
 * the slots marked in it; a test then taps the button or presses H, steps a frame and reads the
 * rings back as board cells through Ring and CellOf. Offer and preview are set before the press,
 * since the light answers for the block then on offer. A second class starts its own game, because
 * speech has to be switched on in the store beforehand.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;
using Tallyglow.Tests.Planner;

namespace Tallyglow.Tests.PowerUps;

/// <summary>The hint, asked for on its button (or key H) as a player would, on the real scene.</summary>
public class HintTests
{
    /// <summary>
    /// Has to be a constant, since the InlineData attributes below do arithmetic on it.
    /// </summary>
    const int Price = GameManager.hintCost;

    /// <summary>
    /// A game of mode 1 with a stored balance, a board laid out, the block (or pair) put on offer and a 1
    /// in the preview, which merges with nothing there: the drop a person sees is the one to make.
    /// </summary>
    static (TestGame game, List<int> first, int second) Ready(string picture, string offer, int coins = 50)
    {
        var game = TestGame.StartAfterOneTurn(coins);
        // A star marks a slot for the first half and a plus the slot for its partner. Both are
        // read here, before the next line turns them into empty slots for the real board. A
        // negative second means that a single block is on offer and there is no partner.
        var (_, first, second) = PlannerPicture.Parse(picture);
        game.SetBoard(picture.Replace('*', '.').Replace('+', '.'));
        var numbers = offer.Split(',').Select(int.Parse).ToArray();
        if (numbers.Length == 2) game.OfferDouble(numbers[0], numbers[1]);
        else
        {
            game.Offer(numbers[0]);
            game.Advance(0.5);
        }
        // The preview is fixed too, because the best drop can depend on what comes next.
        // ShowNextBlock goes last so that it works from both values.
        game.Spawner.isNextBlockOfTwo = false;
        game.Spawner.SetNextBlockNo(1);
        game.Spawner.ShowNextBlock();
        return (game, first, second);
    }

    /// <summary>
    /// Finds a ring whether it is lit or not, so a test can assert that it is dark; a missing
    /// object fails the test by name instead of with a null reference.
    /// </summary>
    static SceneObject Ring(TestGame game, string name) => game.Find(name) ?? throw new Xunit.Sdk.XunitException($"no {name}");

    /// <summary>
    /// Turns a ring's place on screen back into "row,column" by looking for the slot whose centre
    /// lies within 0.01 world units. Indexes outside the hexagon are skipped, and a ring that sits
    /// on no slot gives "none", which matches no expected cell.
    /// </summary>
    static string CellOf(TestGame game, SceneObject ring)
    {
        var at = game.WorldOf(ring);
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c) && Vector(game.SlotCenter(r, c) - at) < 0.01f) return $"{r},{c}";
        return "none";
    }

    static float Vector(System.Numerics.Vector2 v) => v.Length();

    /// <summary>
    /// Each row gives the reason, the offer, the number on the ring, the number on the partner ring
    /// and the picture. In the first, a 2 at (2,4) joins the 2s at (2,2) and (2,6) into a 3, which
    /// then touches the 3s at (1,3) and (1,5). In the second, the 3 at the star joins two 3s into a
    /// 4 beside the 4 dropped at the plus, so the pair offered as 3,4 lies with its 4 on the left.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Lit => new()
    {
        {
            "a chain of two", "2", "2", "", """
                  . . .
                 . 3 3 .
                . 2 * 2 .
                 . . . .
                  . . .
            """
        },
        {
            "a pair turned so its 3 merges first", "3,4", "3", "4", """
                  6 7 .
                 4 5 3 .
                4 + * 3 .
                 . . . .
                  . . .
            """
        },
    };

    [Theory]
    [MemberData(nameof(Lit))]
    public void The_hint_lights_the_drop_a_person_sees_with_the_numbers_that_go_there(string why, string offer, string number, string partnerNumber, string picture)
    {
        var (game, first, second) = Ready(picture, offer);

        game.Tap(TestGame.HintButton);
        game.Step();

        var ring = Ring(game, "HintRing");
        Assert.True(ring.ActiveInHierarchy, why);
        // The picture may mark several equally good slots, so the ring has to be on one of them.
        // In CellOf's result x is the row and y the column, the same order as in the ring's text.
        Assert.True(first.Select(s => $"{SlotBoard.CellOf(s).x},{SlotBoard.CellOf(s).y}").Contains(CellOf(game, ring)),
            $"{why}: lit at {CellOf(game, ring)}, the planner's drop {HintLight.instance?.Lit}");
        Assert.Equal(number, game.Get("HintRingNumber").GetComponent<TextLabel>()!.Text);
        var partner = Ring(game, "HintPartnerRing");
        if (second < 0) Assert.False(partner.ActiveInHierarchy, why);
        else
        {
            Assert.True(partner.ActiveInHierarchy, why);
            Assert.Equal($"{SlotBoard.CellOf(second).x},{SlotBoard.CellOf(second).y}", CellOf(game, partner));
            Assert.Equal(partnerNumber, game.Get("HintPartnerRingNumber").GetComponent<TextLabel>()!.Text);
        }
        Assert.Contains(number, game.VisibleTexts());
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// The balances lie one below the price, on it and above it. With 35 coins more than the price,
    /// 35 must be left after both requests.
    /// </summary>
    [Theory]
    [InlineData(Price - 1, false)]
    [InlineData(Price, true)]
    [InlineData(Price + 35, true)]
    public void A_hint_costs_its_price_once_per_block_and_is_counted_when_refused(int coins, bool granted)
    {
        var (game, _, _) = Ready("""
              . . .
             . 3 3 .
            . 2 . 2 .
             . . . .
              . . .
            """, "2", coins);

        game.Tap(TestGame.HintButton);
        game.Step();
        // Read between the two requests, so a wrong first charge can be told from a second charge
        // for the same block.
        int afterFirst = game.StoredCoins;
        game.Key(Key.H); // asked again for the same block: it stays lit and costs nothing more
        game.Step();

        int balance = granted ? coins - Price : coins;
        Assert.Equal(balance, afterFirst);
        Assert.Equal(balance, game.StoredCoins);
        Assert.Equal(granted, Ring(game, "HintRing").ActiveInHierarchy);
        Assert.Equal(!granted, game.InsufficientCoinsPanelShown);
        // refused, the coin panel covers the button, and the key reaches nothing
        Assert.Equal(1, game.UsedCount(TestGame.HintButton));
        // Two counters are kept apart: the press count reaches 1 in both cases, while StatsHints
        // rises only for a hint that was given.
        Assert.Equal(granted ? 1 : 0, game.Store.GetInt("StatsHints"));
    }

    [Fact]
    public void The_hint_takes_presses_exactly_when_the_power_ups_do()
    {
        var (game, _, _) = Ready("""
              . . .
             . 3 3 .
            . 2 . 2 .
             . . . .
              . . .
            """, "2");
        var hint = game.ButtonNamed(TestGame.HintButton);
        var newBlock = game.ButtonNamed(TestGame.NewBlockButton);
        // Taken before the drop, because the loop below runs until this count changes.
        int turns = game.Gm.turnsEnded;
        int coins = game.StoredCoins;

        game.Drop(2, 4); // a chain of two: the turn takes a while
        bool sawOff = false;
        // Drop only starts the turn, so the loop can compare the two buttons frame by frame,
        // beginning with the state right after the drop. The hint is tried once by tap and once by
        // key while it is off; the unchanged coins and dark ring afterwards show that neither got
        // through.
        while (game.Gm.turnsEnded == turns)
        {
            Assert.Equal(newBlock.Interactable, hint.Interactable);
            if (!hint.Interactable && !sawOff)
            {
                sawOff = true;
                game.Tap(TestGame.HintButton);
                game.Key(Key.H);
            }
            game.Step();
        }
        Assert.True(sawOff, "the power-ups were never off during the turn");
        Assert.Equal(coins, game.StoredCoins);
        Assert.False(Ring(game, "HintRing").ActiveInHierarchy);
        game.Step();
        Assert.Equal(newBlock.Interactable, hint.Interactable);
        Assert.True(hint.Interactable);
    }

    [Fact]
    public void A_hint_never_changes_the_offer_and_goes_out_when_the_block_is_dropped()
    {
        // two games on one seed, played alike but for the hint
        var with = Play(hint: true);
        var without = Play(hint: false);

        // The tuples are compared part by part: the board, the new offer and the new preview. A
        // hint that used up one of the game's random numbers could change what is dealt after the
        // drop and would show here.
        Assert.Equal(without, with);

        static (string board, Offer offered, Offer preview) Play(bool hint)
        {
            var (game, _, _) = Ready("""
                  . . .
                 . 1 . .
                . . . . .
                 . . 2 .
                  . . .
                """, "2");
            var offered = game.Offered;
            var preview = PlannerView.Preview(game.Spawner);
            // The game without a hint lets two frames pass in place of the tap and the step, so
            // both reach the drop in step with each other.
            if (hint)
            {
                game.Tap(TestGame.HintButton);
                game.Step();
                Assert.True(Ring(game, "HintRing").ActiveInHierarchy);
                Assert.Same(offered, game.Offered);
                Assert.Equal(preview, PlannerView.Preview(game.Spawner));
            }
            else game.Frames(2);

            // Beside the lone 2 at (3,5) this makes a group of two, which does not merge, so the 2
            // stays where it was dropped.
            game.DropTurn(3, 7);

            Assert.False(Ring(game, "HintRing").ActiveInHierarchy);
            Assert.Null(HintLight.instance!.Lit);
            return (game.Board(), PlannerView.Offered(game.OfferedObject), PlannerView.Preview(game.Spawner));
        }
    }

    /// <summary>
    /// The light belongs to the block it was asked for, so it must go out when that block is
    /// replaced. Both prices are paid: the hint is not refunded.
    /// </summary>
    [Fact]
    public void A_new_block_bought_after_the_hint_puts_the_light_out()
    {
        var (game, _, _) = Ready("""
              . . .
             . 3 3 .
            . 2 . 2 .
             . . . .
              . . .
            """, "2", coins: 100);
        game.Tap(TestGame.HintButton);
        game.Step();
        Assert.True(Ring(game, "HintRing").ActiveInHierarchy);

        game.Tap(TestGame.NewBlockButton);
        game.Step();

        Assert.False(Ring(game, "HintRing").ActiveInHierarchy);
        Assert.Equal(100 - Price - GameManager.newBlockCost, game.StoredCoins);
    }
}

public class SpokenHintTests
{
    /// <summary>
    /// The spoken place counts from 1 and by slots, not by column index: row 2 has its slots at
    /// columns 0, 2, 4, 6 and 8, so (2,4) is spoken as row 3, slot 3.
    /// </summary>
    [Fact]
    public void With_speech_on_the_hint_says_where_it_lights()
    {
        // The setting goes into the store before the game starts, which Ready offers no way to do.
        var game = TestGame.StartPlaying(prepareStore: s =>
        {
            s.SetInt("Coins", 50);
            s.SetInt(Settings.SpeechKey, 1);
        });
        game.Offer(1);
        game.DropTurn(0, 2);
        game.SetBoard("""
              . . .
             . 3 3 .
            . 2 . 2 .
             . . . .
              . . .
            """);
        game.Offer(2);
        game.Spawner.isNextBlockOfTwo = false;
        game.Spawner.SetNextBlockNo(1);
        game.Advance(0.5);

        game.Tap(TestGame.HintButton);
        game.Step();

        // the slot between the two 2s: row 3 from the top, the third slot from the left
        Assert.True(game.Log.Lines.Any(l => l.EndsWith("said: hint: row 3, slot 3", StringComparison.Ordinal)), string.Join("\n", game.Log.Lines.Where(l => l.Contains("said") || l.Contains("hint"))));
    }
}
