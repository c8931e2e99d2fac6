using System.Globalization;
using System.Text;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The sentences the game speaks, made from the language table's patterns ("row {0}, slot {1}, {2}").
/// A pattern the table lacks, or one that does not format, falls back to the English one here, so a
/// broken language file never silences the game.
/// </summary>
public static class SpokenText
{
    static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["Say_On"] = "on",
        ["Say_Off"] = "off",
        ["Say_Switch"] = "switch",
        ["Say_Button"] = "button",
        ["Say_Slot"] = "row {0}, slot {1}, {2}",
        ["Say_Partner"] = "second half {0}",
        ["Say_Empty"] = "empty",
        ["Say_Block"] = "a {0}",
        ["Say_Bomb"] = "a bomb",
        ["Say_Pair"] = "a pair, {0} and {1}",
        ["Say_Merged"] = "merged into {0}",
        ["Say_Blast"] = "three sevens blast",
        ["Say_Combo"] = "combo x{0}",
        ["Say_Points"] = "{0} points",
        ["Say_Offer"] = "next block {0}",
        ["Say_Preview"] = "then {0}",
        ["Say_Row"] = "row {0}: {1}",
        ["Say_Game_Over"] = "Game over. Score {0}. Best {1}. {2} coins earned, {3} coins in all.",
        ["Say_Speech_On"] = "Speech on",
        ["Say_Speech_Off"] = "Speech off",
        ["Say_Coins"] = "{0} coins",
        ["Say_Undo"] = "Undo",
        ["Say_New_Block"] = "New block",
        ["Say_Bomb_Button"] = "Bomb",
        ["Say_Hint"] = "Hint",
        ["Say_Hint_At"] = "hint: row {0}, slot {1}",
        ["Say_Hint_Pair"] = "hint: {0} on row {1}, slot {2}, {3} on row {4}, slot {5}",
        ["Say_Pause"] = "Pause",
        ["Say_Newer_Games"] = "Newer games",
        ["Say_Older_Games"] = "Older games",
        ["Say_Text_Size"] = "Text size {0} percent",
    };

    /// <summary>Every key of a spoken text; each language file holds them all.</summary>
    public static IEnumerable<string> Keys => English.Keys;

    /// <summary>The English pattern of a key (the fallback).</summary>
    public static string EnglishText(string key) => English[key];

    /// <summary>The table's text of a key, else the English one.</summary>
    public static string Text(string key)
    {
        if (LocalizationManager.instance is { } lm && lm.TryGetText(key, out var t) && !string.IsNullOrWhiteSpace(t)) return t;
        return English.TryGetValue(key, out var e) ? e : key;
    }

    public static string Format(string key, params object[] args)
    {
        var culture = Engine.Current?.Culture ?? CultureInfo.InvariantCulture;
        try
        {
            return string.Format(culture, Text(key), args);
        }
        catch (FormatException)
        {
            Engine.Current?.Log.Warn($"spoken text \"{key}\" does not fit its {args.Length} values; the English one is said");
            return string.Format(culture, English.TryGetValue(key, out var e) ? e : key, args);
        }
    }

    /// <summary>A slot's 1-based row from the top and place in its row from the left.</summary>
    public static (int row, int slot) SlotNumbers(int r, int c)
    {
        int slot = 0;
        for (int col = 0; col <= c && col < BoardRules.Columns; col++)
            if (BoardRules.IsSlot(r, col)) slot++;
        return (r + 1, slot);
    }

    /// <summary>"empty", or "a 5".</summary>
    public static string Content(int value) => value <= 0 ? Text("Say_Empty") : Format("Say_Block", value);

    /// <summary>"row 3, slot 2, empty".</summary>
    public static string Slot(int r, int c, int value)
    {
        var (row, slot) = SlotNumbers(r, c);
        return Format("Say_Slot", row, slot, Content(value));
    }

    /// <summary>"hint: row 3, slot 2"; for a pair "hint: 3 on row 3, slot 2, 4 on row 3, slot 3".</summary>
    public static string Hint(Drop drop, Offer offer)
    {
        var (row, slot) = SlotNumbers(drop.Cell.x, drop.Cell.y);
        if (drop.SecondCell is not { } second) return Format("Say_Hint_At", row, slot);
        var (row2, slot2) = SlotNumbers(second.x, second.y);
        return Format("Say_Hint_Pair", offer.a, row, slot, offer.b, row2, slot2);
    }

    /// <summary>"merged into 6, combo x2, 120 points" (no combo part for a single merge).</summary>
    public static string Turn(int mergedInto, int combo, int points)
    {
        var sb = new StringBuilder();
        sb.Append(mergedInto > 0 ? Format("Say_Merged", mergedInto) : Text("Say_Blast"));
        if (combo >= 2) sb.Append(", ").Append(Format("Say_Combo", combo));
        if (points > 0) sb.Append(", ").Append(Format("Say_Points", points));
        return sb.ToString();
    }

    /// <summary>Every row of the board from the top, each slot from the left.</summary>
    public static string Board(Block[,] matrix)
    {
        var sb = new StringBuilder();
        var cells = new List<string>(5);
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            cells.Clear();
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c)) cells.Add(Content(matrix[r, c].value));
            if (sb.Length > 0) sb.Append(". ");
            sb.Append(Format("Say_Row", r + 1, string.Join(", ", cells)));
        }
        return sb.ToString();
    }

    /// <summary>"a 4", "a pair, 3 and 5", "a bomb".</summary>
    public static string Block(IReadOnlyList<string> numbers)
    {
        if (numbers.Count >= 2) return Format("Say_Pair", numbers[0], numbers[1]);
        if (numbers.Count == 1) return numbers[0] == "Bomb" ? Text("Say_Bomb") : Format("Say_Block", numbers[0]);
        return "";
    }
}
