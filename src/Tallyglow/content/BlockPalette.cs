using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>
/// Block colours by number: number n takes entry (n - 1) mod <see cref="Count"/>.
/// The entries alternate between a lighter and a darker step (about 18 L* apart), so neighbouring
/// numbers differ in lightness and stay apart for players who confuse hues; every entry is dark
/// enough for white numerals (contrast 3.2:1 or more). Numbers two apart share a lightness step, so
/// their colours differ enough to tell apart for players who confuse reds and greens or blues and
/// yellows (CIE76 8 or more under each simulated deficiency). Hues walk from cool blues and greens through
/// golds, oranges and reds to magentas and violets, and the last eight are the most saturated.
/// </summary>
public static class BlockPalette
{
    static readonly string[] Hexes =
    [
        "#3B94C2", // 1 sky blue
        "#1B686D", // 2 deep teal
        "#339D70", // 3 jade
        "#1C5C21", // 4 forest
        "#9E8F22", // 5 ochre gold
        "#975111", // 6 bronze
        "#DF691B", // 7 orange
        "#B8152C", // 8 cherry red
        "#F54A51", // 9 coral
        "#B11E46", // 10 crimson
        "#F53F90", // 11 pink
        "#A61D6C", // 12 raspberry
        "#DC44CA", // 13 magenta
        "#8F1CA8", // 14 plum
        "#A868E6", // 15 orchid
        "#5319EB", // 16 royal violet
        "#B68200", // 17 gold
        "#B60028", // 18 ruby
        "#F44638", // 19 vermilion
        "#9E0087", // 20 deep magenta
        "#FF3F6D", // 21 rose
        "#6000BE", // 22 imperial purple
        "#CF7A00", // 23 amber
        "#AC0039", // 24 garnet
    ];

    /// <summary>The colours in number order (entry 0 is number 1). Do not change the array.</summary>
    public static readonly Rgba[] Colors = Array.ConvertAll(Hexes, Rgba.FromHex);

    public static int Count => Colors.Length;

    /// <summary>Index into <see cref="Colors"/> for a block number; numbers below 1 fold onto the cycle too.</summary>
    public static int IndexFor(int number)
    {
        int i = (number - 1) % Colors.Length;
        return i < 0 ? i + Colors.Length : i;
    }

    public static Rgba For(int number) => Colors[IndexFor(number)];
}
