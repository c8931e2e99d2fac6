namespace Tallyglow;

/// <summary>
/// A board as eight letters a person can read aloud and type: "XXXX-XXXX" in Crockford's base32
/// (digits and letters without I, L, O and U; read back without regard to case, I and L as 1, O as 0,
/// hyphens and spaces ignored). Seven symbols carry 35 bits: the rules version less one (3 bits), the
/// mode less one (2 bits) and the seed (30 bits); the eighth is a check symbol that catches any one
/// symbol mistyped and any two symbols swapped.
/// </summary>
public static class BoardCode
{
    const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    const int Symbols = 8;

    public static string Encode(int mode, int seed, int rulesVersion)
    {
        long payload = ((long)((rulesVersion - 1) & 7) << 32) | ((long)((mode - 1) & 3) << 30) | (uint)(seed & GameRecord.SeedMask);
        Span<int> v = stackalloc int[Symbols];
        for (int i = Symbols - 2; i >= 0; i--)
        {
            v[i] = (int)(payload & 31);
            payload >>= 5;
        }
        v[Symbols - 1] = Check(v[..(Symbols - 1)]);
        Span<char> text = stackalloc char[Symbols + 1];
        for (int i = 0, j = 0; i < Symbols; i++)
        {
            if (i == 4) text[j++] = '-';
            text[j++] = Alphabet[v[i]];
        }
        return new string(text);
    }

    /// <summary>Reads a typed or pasted code; false with a line for the player when it is not one.</summary>
    public static bool TryDecode(string? typed, out int mode, out int seed, out int rulesVersion, out string problem)
    {
        mode = seed = rulesVersion = 0;
        problem = "";
        Span<int> v = stackalloc int[Symbols];
        int n = 0;
        foreach (char ch in typed ?? "")
        {
            if (ch is '-' or ' ' or '\t' or '\n' or '\r') continue;
            int value = ValueOf(ch);
            if (value < 0)
            {
                problem = $"'{ch}' is not a letter of a board code";
                return false;
            }
            if (n == Symbols)
            {
                problem = $"a board code has {Symbols} letters";
                return false;
            }
            v[n++] = value;
        }
        if (n != Symbols)
        {
            problem = $"a board code has {Symbols} letters, this one {n}";
            return false;
        }
        if (Check(v[..(Symbols - 1)]) != v[Symbols - 1])
        {
            problem = "this board code has a typing mistake (its check letter does not fit)";
            return false;
        }
        long payload = 0;
        for (int i = 0; i < Symbols - 1; i++) payload = (payload << 5) | (uint)v[i];
        seed = (int)(payload & GameRecord.SeedMask);
        mode = (int)((payload >> 30) & 3) + 1;
        rulesVersion = (int)((payload >> 32) & 7) + 1;
        if (mode is not (1 or 2))
        {
            problem = $"this board code is for mode {mode}, which this game does not have";
            return false;
        }
        if (rulesVersion > GameRecord.RulesVersion)
        {
            problem = $"this board code is from a newer game (rules {rulesVersion}); update the game to play it";
            return false;
        }
        return true;
    }

    static int ValueOf(char ch) => char.ToUpperInvariant(ch) switch
    {
        'O' => 0,
        'I' or 'L' => 1,
        var c => Alphabet.IndexOf(c) is var i and >= 0 && c != '\0' ? i : -1,
    };

    /// <summary>
    /// The check symbol: the sum of symbol i times a^(i+1) over GF(32), where a is a root of
    /// x^5 + x^2 + 1. The powers differ and none is 0, so one wrong symbol, or two different symbols
    /// swapped anywhere, always changes the sum.
    /// </summary>
    static int Check(ReadOnlySpan<int> v)
    {
        int sum = 0, power = 1;
        for (int i = 0; i < v.Length; i++)
        {
            power = Times2(power);
            sum ^= Multiply(v[i], power);
        }
        return sum;
    }

    static int Times2(int x)
    {
        x <<= 1;
        return (x & 32) != 0 ? x ^ 0b100101 : x;
    }

    static int Multiply(int a, int b)
    {
        int product = 0;
        for (; b != 0; b >>= 1, a = Times2(a))
            if ((b & 1) != 0) product ^= a;
        return product;
    }
}
