using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Coins: those earned in the game in progress, and a copy of the stored balance, which pays for
/// power-ups and takes bonuses. The game's coins go into the store at each game over, so closing the
/// program during the offer or an ad loses none; the player sees and spends them once the game-over
/// panel has counted them in.
/// </summary>
public sealed class CoinManager : Component
{
    /// <summary>The live coin keeper of the scene.</summary>
    public static CoinManager? instance { get => Live<CoinManager>(); set => Register(value); }

    public const int COINS_TO_GIVE_PER_MERGE = 1;

    public TextLabel? coinsText;

    /// <summary>Earned in this game; lost if the game is left before its end.</summary>
    public int coins;

    /// <summary>The balance the player sees and spends, as last read from or written to the store.</summary>
    public int savedCoins;

    /// <summary>How many of this game's coins the store's balance already holds (each is written once).</summary>
    public int bankedCoins;

    /// <summary>The game-over panel has opened: the banked coins are part of the balance the player sees.</summary>
    bool bankedCoinsShown;

    /// <summary>Banked coins the store holds beyond the balance the player sees.</summary>
    int HeldBack => bankedCoinsShown ? 0 : bankedCoins;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        savedCoins = PrefsManager.GetCoins();
        DisplayCoins();
    }

    /// <summary>One merge's coin: counted, not shown, not stored until the game is over.</summary>
    public void AddCoins() => coins = Saturating.Add(coins, COINS_TO_GIVE_PER_MERGE);

    /// <summary>Re-reads the stored balance (before any spending or bonus), shows it and returns it.</summary>
    public int GetSavedCoins()
    {
        savedCoins = Math.Max(0, PrefsManager.GetCoins() - HeldBack);
        DisplayCoins();
        return savedCoins;
    }

    /// <summary>Pays a price the caller has found affordable.</summary>
    public void DeductCoins(int d)
    {
        savedCoins -= d;
        StoreBalance();
        DisplayCoins();
    }

    public void BonusCoins(int d)
    {
        savedCoins = Saturating.Add(savedCoins, d);
        StoreBalance();
        DisplayCoins();
    }

    /// <summary>An end-of-game bonus: stored, but the label is left to the counters that show it.</summary>
    public void GiveCoinBonus(int c)
    {
        savedCoins = Saturating.Add(savedCoins, c);
        StoreBalance();
    }

    /// <summary>
    /// The game is over (also once more after a second chance): the store takes this game's coins it
    /// does not hold yet. What the player sees and may spend stays as it was until the panel opens.
    /// </summary>
    public void BankGameCoins()
    {
        int unbanked = coins - bankedCoins;
        if (unbanked <= 0) return;
        PrefsManager.SetCoins(Saturating.Add(PrefsManager.GetCoins(), unbanked));
        bankedCoins = coins;
    }

    /// <summary>The game-over panel opens: every coin of the game is banked, and from now on part of the balance.</summary>
    public void ShowBankedCoins()
    {
        BankGameCoins();
        bankedCoinsShown = true;
    }

    public int GetTotalCoins() => Saturating.Add(coins, savedCoins);

    public int GetCurrentCoins() => coins;

    public int GetCurrentSavedCoins() => savedCoins;

    public void AddCoins(int c)
    {
        coins = Saturating.Add(coins, c);
        if (coinsText != null) coinsText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void DoubleCoins()
    {
        savedCoins = GetTotalCoins();
        StoreBalance();
    }

    /// <summary>The store's balance is the one the player sees plus the banked coins held back from it.</summary>
    void StoreBalance() => PrefsManager.SetCoins(Saturating.Add(savedCoins, HeldBack));

    void DisplayCoins()
    {
        if (coinsText != null) coinsText.Text = savedCoins.ToString(CultureInfo.InvariantCulture);
    }
}
