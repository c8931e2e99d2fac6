using System.Globalization;

namespace Tallyglow;

/// <summary>What a player paid to have on offer: a bomb, or the block (single or double) a swap brought.</summary>
public readonly record struct SavedOffer(SavedOfferKind Kind, int First, int Second)
{
    public static SavedOffer Bomb => new(SavedOfferKind.Bomb, 0, 0);

    public static SavedOffer Single(int number) => new(SavedOfferKind.Single, number, 0);

    public static SavedOffer Double(int first, int second) => new(SavedOfferKind.Double, first, second);

    /// <summary>The stored text: "Bomb", "7", or "3 5" for a double block (halves in the holder's order).</summary>
    public override string ToString() => Kind switch
    {
        SavedOfferKind.Bomb => "Bomb",
        SavedOfferKind.Single => First.ToString(CultureInfo.InvariantCulture),
        _ => string.Create(CultureInfo.InvariantCulture, $"{First} {Second}"),
    };

    /// <summary>Reads a stored text back; false for anything a board could not have offered.</summary>
    public static bool TryParse(string text, int highest, out SavedOffer offer)
    {
        offer = default;
        if (text == "Bomb")
        {
            offer = Bomb;
            return true;
        }
        var parts = text.Split(' ');
        if (parts.Length > 2) return false;
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]) || numbers[i] < 1 || numbers[i] > highest)
                return false;
        offer = numbers.Length == 1 ? Single(numbers[0]) : Double(numbers[0], numbers[1]);
        return true;
    }
}

public enum SavedOfferKind { Single, Double, Bomb }

// What stands on offer in a saved game, when the player paid for it: a bought bomb, or the block a
// swap brought. It is written with the board (and the coins that paid for it) in one commit; an
// ordinary turn's end removes it, and a resume without it draws its first block as usual.
public static partial class PrefsManager
{
    const string SavedOfferKey = "SavedOffer";

    /// <summary>Saves the board with what the player bought on offer, in the same commit as the coins paid.</summary>
    public static void SaveGameState(Block[,] gameMatrix, int gameMode, SavedOffer offer)
    {
        Store.SetString(OfMode(SavedOfferKey, gameMode), offer.ToString());
        var gm = GameManager.instance;
        SaveBoard(gameMatrix, gameMode, ScoreManager.instance?.GetScoreGameState() ?? 0, gm != null ? gm.gameStartTime : Now);
    }

    /// <summary>The bought offer of a mode's saved game, or null; a damaged one is named once and ignored.</summary>
    public static SavedOffer? GetSavedOffer(int gameMode)
    {
        string key = OfMode(SavedOfferKey, gameMode);
        if (!Store.HasKey(key)) return null;
        string text = Store.GetString(key);
        if (SavedOffer.TryParse(text, HighestLoadable(gameMode), out var offer)) return offer;
        Log.Warn($"saved game of mode {gameMode}: '{key}' holds '{Shorten(text)}', which is nothing a board offers; a block is drawn instead");
        Store.DeleteKey(key);
        return null;
    }

    static void RemoveSavedOffer(int gameMode) => Store.DeleteKey(OfMode(SavedOfferKey, gameMode));

    /// <summary>A stored text as a log line shows it: a huge value is cut short.</summary>
    internal static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + $"... ({text.Length} characters)";
}
