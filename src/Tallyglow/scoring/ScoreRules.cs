using System.Globalization;

namespace Tallyglow;

/// <summary>The score's arithmetic and its compact text, as plain code for <c>ScoreManager</c>.</summary>
public static class ScoreRules
{
    /// <summary>The chain multiplier: doubled for every merge after the first (1, 2, 4, 8, ...).</summary>
    public static int Multiplier(int biggestCombo) => (int)MathF.Pow(2, biggestCombo - 1);

    /// <summary>The score after a chain: its unmultiplied points times the multiplier, held at the 32-bit limit.</summary>
    public static int ChainTotal(int score, int newScore, int biggestCombo) =>
        Saturating.Add(score, Saturating.Multiply(newScore, Multiplier(biggestCombo)));

    /// <summary>A chain's points after one more merge: its group size times the number it made.</summary>
    public static int MergePoints(int newScore, int blockCount, int value) =>
        Saturating.Add(newScore, Saturating.Multiply(blockCount, value));

    /// <summary>
    /// Compact score text: plain digits up to 999 (negative values too), then K, M and B with at most
    /// two, one, three and two decimals, written with the culture's decimal separator.
    /// </summary>
    public static string FormatTextDisplay(int s, CultureInfo culture)
    {
        Span<char> text = stackalloc char[64];
        int length = FormatTextDisplay(s, culture, text);
        // a text shown before is the same string again: the score label shows one at every chain
        var known = shownTexts ??= new Dictionary<string, string>(MostShownTexts, StringComparer.Ordinal);
        if (known.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text[..length], out var shown)) return shown;
        var made = new string(text[..length]);
        if (known.Count < MostShownTexts) known[made] = made;
        return made;
    }

    static int FormatTextDisplay(int s, CultureInfo culture, Span<char> text)
    {
        if (s <= 999)
        {
            s.TryFormat(text, out int digits, default, culture);
            return digits;
        }
        var (value, format, suffix) =
            s <= 9_999 ? (s / 1000f, "#.##", 'K')
            : s <= 999_999 ? (s / 1000f, "0.#", 'K')
            : s <= 999_999_999 ? (s / 1_000_000f, "0.###", 'M')
            : (s / 1_000_000_000f, "0.##", 'B');
        value.TryFormat(text, out int written, format, culture);
        text[written] = suffix;
        return written + 1;
    }

    // one set for each thread, as games on several threads (tests, benches) score side by side
    [ThreadStatic]
    static Dictionary<string, string>? shownTexts;
    const int MostShownTexts = 2048;

    /// <summary>
    /// Reads a compact score text back for the game-over counter: a trailing letter is the suffix and the
    /// rest the number; otherwise the whole text is the number and the suffix a space. False, with a
    /// target of 0, when the number cannot be read.
    /// </summary>
    public static bool ParseCompact(string text, CultureInfo culture, out float target, out char suffix)
    {
        ReadOnlySpan<char> number = text;
        suffix = ' ';
        if (number.Length > 0 && char.IsLetter(number[^1]))
        {
            suffix = number[^1];
            number = number[..^1];
        }
        if (float.TryParse(number, NumberStyles.Float, culture, out target))
            return true;
        target = 0;
        return false;
    }

    /// <summary>
    /// The game-over grade of a score against the best of earlier games, 0 to 4: at least the best, 80 %,
    /// 50 %, 10 % of it, or less. Single precision, like the label colours.
    /// </summary>
    public static int GameOverGrade(int score, int best)
    {
        float s = score, b = best;
        if (s >= b)
            return 4;
        if (s >= 0.8f * b)
            return 3;
        if (s >= 0.5f * b)
            return 2;
        if (s >= 0.1f * b)
            return 1;
        return 0;
    }
}
