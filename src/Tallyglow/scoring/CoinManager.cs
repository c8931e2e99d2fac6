using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Coins: those earned in the game in progress, banked only when it ends, and a copy of the stored
/// balance, which pays for power-ups and takes bonuses.
/// </summary>
public sealed class CoinManager : Component
{
    [ThreadStatic] static CoinManager? current;

    /// <summary>The live coin keeper of the scene.</summary>
    public static CoinManager? instance
    {
        get => Live(current);
        set => current = value;
    }

    public const int COINS_TO_GIVE_PER_MERGE = 1;

    public TextLabel? coinsText;

    /// <summary>Earned in this game and not banked yet; lost if the game is left before its end.</summary>
    public int coins;

    /// <summary>The balance as last read from or written to the store.</summary>
    public int savedCoins;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        savedCoins = PrefsManager.GetCoins();
        DisplayCoins();
    }

    /// <summary>One merge's coin: counted, not shown, not stored.</summary>
    public void AddCoins() => coins += COINS_TO_GIVE_PER_MERGE;

    /// <summary>Re-reads the stored balance (before any spending or bonus), shows it and returns it.</summary>
    public int GetSavedCoins()
    {
        savedCoins = PrefsManager.GetCoins();
        DisplayCoins();
        return savedCoins;
    }

    /// <summary>Pays a price the caller has found affordable.</summary>
    public void DeductCoins(int d)
    {
        savedCoins -= d;
        PrefsManager.SetCoins(savedCoins);
        DisplayCoins();
    }

    public void BonusCoins(int d)
    {
        savedCoins += d;
        PrefsManager.SetCoins(savedCoins);
        DisplayCoins();
    }

    /// <summary>An end-of-game bonus: stored, but the label is left to the counters that show it.</summary>
    public void GiveCoinBonus(int c)
    {
        savedCoins += c;
        PrefsManager.SetCoins(savedCoins);
    }

    public int GetTotalCoins() => coins + savedCoins;

    public int GetCurrentCoins() => coins;

    public int GetCurrentSavedCoins() => savedCoins;

    public void AddCoins(int c)
    {
        coins += c;
        if (coinsText != null) coinsText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void DoubleCoins()
    {
        savedCoins = coins + savedCoins;
        PrefsManager.SetCoins(savedCoins);
    }

    void DisplayCoins()
    {
        if (coinsText != null) coinsText.Text = savedCoins.ToString(CultureInfo.InvariantCulture);
    }
}
