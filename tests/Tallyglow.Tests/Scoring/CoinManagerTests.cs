using System.Globalization;
namespace Tallyglow.Tests.Scoring;

/// <summary>Coins of the game in progress against the stored balance: what is stored, what is shown.</summary>
public class CoinManagerTests
{
    [Fact]
    public void The_stored_balance_shows_when_the_scene_starts()
    {
        var w = new HudWorld(stored: "Coins=250");
        Assert.Equal(250, w.Coins.savedCoins);
        Assert.Equal(0, w.Coins.coins);
        Assert.Equal("250", w.CoinLabel.Text);
        Assert.Contains("250", w.VisibleTexts());
    }

    [Fact]
    public void A_damaged_balance_below_zero_shows_as_nothing()
    {
        var w = new HudWorld(stored: "Coins=-30");
        Assert.Equal(0, w.Coins.savedCoins);
        Assert.Equal("0", w.CoinLabel.Text);
        Assert.Single(w.Warnings(), l => l.Contains("'Coins'", StringComparison.Ordinal));
    }

    [Fact]
    public void Merges_earn_coins_that_are_banked_only_at_the_end_of_the_game()
    {
        var w = new HudWorld(stored: "Coins=250");
        w.Do(() => { for (int i = 0; i < 17; i++) w.Coins.AddCoins(); });
        Assert.Equal(17, w.Coins.GetCurrentCoins());
        Assert.Equal(250, w.Store.GetInt("Coins"));
        Assert.Equal("250", w.CoinLabel.Text);

        w.Do(() => w.Coins.BankGameCoins());                          // what game over does
        Assert.Equal(267, w.Store.GetInt("Coins"));
        Assert.Equal(250, w.Coins.GetSavedCoins());                   // the player's balance until the panel
        w.Do(() => w.Coins.BankGameCoins());                          // a second game over: nothing twice
        Assert.Equal(267, w.Store.GetInt("Coins"));
    }

    [Fact]
    public void A_game_left_before_its_end_adds_nothing_to_the_balance()
    {
        var w = new HudWorld(stored: "Coins=250");
        w.Do(() => { for (int i = 0; i < 5; i++) w.Coins.AddCoins(); });
        w.Engine.Scenes.Load("Hud");                                  // back to the menu: the scene is rebuilt
        w.Frames(1);
        var coins = CoinManager.instance!;
        Assert.NotSame(w.Coins, coins);
        Assert.Equal((0, 250), (coins.coins, coins.savedCoins));
        Assert.Equal(250, w.Store.GetInt("Coins"));
    }

    /// <summary>Each operation from a balance of 250 with 20 coins earned in the game.</summary>
    [Theory]
    [InlineData("GetSavedCoins", 300, 300, "300")]      // re-reads the store (here raised to 300 elsewhere)
    [InlineData("DeductCoins 10", 240, 240, "240")]
    [InlineData("BonusCoins 50", 300, 300, "300")]
    [InlineData("GiveCoinBonus 500", 750, 750, "250")]  // the end-of-game counters drive the label
    [InlineData("DoubleCoins", 270, 270, "250")]
    [InlineData("AddCoins 3", 250, 250, "23")]           // the game's coins, on the label
    public void Spending_and_bonuses_store_the_balance_and_show_it_as_each_one_says(string operation, int saved, int stored, string label)
    {
        var w = new HudWorld(stored: "Coins=250");
        var c = w.Coins;
        w.Do(() =>
        {
            c.AddCoins(20);
            w.CoinLabel.Text = "250";
            var parts = operation.Split(' ');
            int arg = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
            switch (parts[0])
            {
                case "GetSavedCoins": PrefsManager.SetCoins(300); Assert.Equal(300, c.GetSavedCoins()); break;
                case "DeductCoins": c.DeductCoins(arg); break;
                case "BonusCoins": c.BonusCoins(arg); break;
                case "GiveCoinBonus": c.GiveCoinBonus(arg); break;
                case "DoubleCoins": c.DoubleCoins(); break;
                case "AddCoins": c.AddCoins(arg); break;
            }
        });
        Assert.Equal(saved, c.savedCoins);
        Assert.Equal(stored, w.Store.GetInt("Coins"));
        Assert.Equal(label, w.CoinLabel.Text);
    }
}
