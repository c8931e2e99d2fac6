using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Content;

public class BlockPaletteTests
{
    /// <summary>
    /// Lightness step that neighbouring numbers must keep, in CIE L*. One L* unit is about one just
    /// noticeable difference side by side; ten is a step seen at a glance on small tiles a board apart,
    /// which is how blocks are compared, so it is the floor here (the palette was built around 18).
    /// </summary>
    const double MinNeighbourLStar = 10.0;

    [Fact]
    public void Has_at_least_twenty_distinct_colours()
    {
        var hexes = BlockPalette.Colors.Select(c => c.ToHex()).ToList();
        Assert.True(hexes.Count >= 20, $"only {hexes.Count} colours");
        Assert.Equal(hexes.Count, hexes.Distinct().Count());
    }

    [Fact]
    public void White_numerals_reach_large_text_contrast_on_every_colour()
    {
        var weak = BlockPalette.Colors
            .Select((c, i) => (Number: i + 1, Hex: c.ToHex(), Ratio: ColorVision.Contrast(Rgba.White, c)))
            .Where(x => x.Ratio < 3.0)
            .ToList();
        Assert.True(weak.Count == 0, "white contrast below 3:1 on " + string.Join(", ", weak.Select(w => $"{w.Number} {w.Hex} {w.Ratio:F2}")));
    }

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Tritanopia)]
    public void Neighbours_differ_in_lightness(Vision vision)
    {
        var colors = BlockPalette.Colors;
        var close = new List<string>();
        // The colours cycle, so the last and the first are neighbours as well.
        for (int i = 0; i < colors.Length; i++)
        {
            var a = colors[i];
            var b = colors[(i + 1) % colors.Length];
            double d = Math.Abs(ColorVision.LStar(a, vision) - ColorVision.LStar(b, vision));
            if (d < MinNeighbourLStar) close.Add($"{i + 1}/{(i + 1) % colors.Length + 1}: {d:F1}");
        }
        Assert.True(close.Count == 0, $"neighbours too alike under {vision}: " + string.Join(", ", close));
    }

    /// <summary>
    /// Numbers two apart share a lightness step (the steps alternate), so their colours themselves must
    /// stay apart: CIE76 8 is a difference seen at a glance, well above the 2.3 of one just-noticeable step.
    /// </summary>
    const double MinTwoApartDeltaE = 8.0;

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Tritanopia)]
    public void Numbers_two_apart_differ_in_colour(Vision vision)
    {
        var colors = BlockPalette.Colors;
        var close = new List<string>();
        for (int i = 0; i < colors.Length; i++)
        {
            int j = (i + 2) % colors.Length;
            double d = ColorVision.DeltaE(colors[i], colors[j], vision);
            if (d < MinTwoApartDeltaE) close.Add($"{i + 1}/{j + 1}: {d:F1}");
        }
        Assert.True(close.Count == 0, $"numbers two apart too alike under {vision}: " + string.Join(", ", close));
    }

    [Fact]
    public void Higher_numbers_are_richer()
    {
        static double Saturation(Rgba c)
        {
            float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
            return max <= 0f ? 0 : (max - min) / max;
        }
        var colors = BlockPalette.Colors;
        double low = colors.Take(8).Average(Saturation);
        double high = colors.Skip(colors.Length - 8).Average(Saturation);
        Assert.True(high > low, $"top eight average saturation {high:F2} not above the first eight {low:F2}");
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 6)]
    [InlineData(24, 23)]
    [InlineData(25, 0)]
    [InlineData(49, 0)]
    [InlineData(0, 23)]
    [InlineData(-1, 22)]
    [InlineData(int.MaxValue, (int.MaxValue - 1) % 24)]
    public void Numbers_cycle_through_the_palette(int number, int index)
    {
        Assert.Equal(24, BlockPalette.Count);
        Assert.Equal(index, BlockPalette.IndexFor(number));
        Assert.Equal(BlockPalette.Colors[index], BlockPalette.For(number));
    }
}
