/*
 * Draws single sprites with SpriteMaker and checks them pixel by pixel. At reads raw bytes and
 * ColorAt turns them into a colour for the contrast and luminance measures of ColorVision; Border
 * and SolidExtentFromCentre find the edge of the sprite and of the shape in it. The checks use
 * small ranges instead of exact pixels where edges are smoothed or rounded. Row 0 is the top of a
 * sprite, so a smaller y is higher up.
 */
using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Content;

public class SpriteMakerTests
{
    const float Ppu = 120f;
    /// <summary>
    /// Even, so HexSize / 2 = 115 serves as the centre in both directions.
    /// </summary>
    const int HexSize = 230;

    /// <summary>
    /// Pixels lie row by row, four bytes each in the order R, G, B, A. There is no check on x: a
    /// value past the width reads from the next row instead of failing.
    /// </summary>
    static (byte R, byte G, byte B, byte A) At(Sprite s, int x, int y)
    {
        int i = (y * s.Width + x) * 4;
        return (s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
    }

    static Rgba ColorAt(Sprite s, int x, int y)
    {
        var p = At(s, x, y);
        return Rgba.FromBytes(p.R, p.G, p.B, p.A);
    }

    /// <summary>
    /// The four corners come up twice, which does no harm as callers only assert on each point.
    /// </summary>
    static IEnumerable<(int X, int Y)> Border(Sprite s)
    {
        for (int x = 0; x < s.Width; x++) { yield return (x, 0); yield return (x, s.Height - 1); }
        for (int y = 0; y < s.Height; y++) { yield return (0, y); yield return (s.Width - 1, y); }
    }

    /// <summary>
    /// Counts the solid pixels beyond the centre in the direction (dx, dy) and stops at the first
    /// one with alpha below 250. The shape must end inside the sprite, because the walk has no
    /// limit of its own and At does not check x.
    /// </summary>
    static int SolidExtentFromCentre(Sprite s, int dx, int dy)
    {
        int cx = s.Width / 2, cy = s.Height / 2, k = 0;
        while (At(s, cx + dx * (k + 1), cy + dy * (k + 1)).A >= 250) k++;
        return k;
    }

    [Fact]
    public void Hexagon_points_up_and_down_with_the_advertised_circumradius()
    {
        var hex = SpriteMaker.Hexagon("h", Rgba.FromHex("#3B94C2"), HexSize, Ppu);
        // The radius comes back in world units, so it is multiplied by pixels per unit to compare
        // with pixel counts.
        float rPx = SpriteMaker.HexagonCircumradius(HexSize, Ppu) * Ppu;
        int up = SolidExtentFromCentre(hex, 0, -1);
        int side = SolidExtentFromCentre(hex, 1, 0);
        // Rounded corners trim the points by a few per cent; the flat sides sit at the inradius.
        Assert.InRange(up, rPx * 0.93f, rPx);
        // The inradius of a regular hexagon is √3/2, about 0.866, of its circumradius. The few
        // pixels of slack allow for the smoothed edge.
        Assert.InRange(side, rPx * 0.866f - 2f, rPx * 0.866f + 1f);
        Assert.True(up > side, "vertices must be at the top and bottom");
    }

    [Fact]
    public void Hexagon_glow_fades_out_inside_the_sprite()
    {
        var hex = SpriteMaker.Hexagon("h", Rgba.FromHex("#F54A51"), HexSize, Ppu);
        // Glow that still had alpha at the border would be cut off there and show as a straight
        // line.
        Assert.All(Border(hex), p => Assert.Equal(0, At(hex, p.X, p.Y).A));
        // Just past the flat right side there is glow: some alpha, but less than the body.
        int side = SolidExtentFromCentre(hex, 1, 0);
        // Six pixels past the last solid one skips the smoothed edge, so the alpha read belongs to
        // the glow.
        var glow = At(hex, hex.Width / 2 + side + 6, hex.Height / 2);
        Assert.InRange(glow.A, 20, 200);
    }

    [Fact]
    public void Hexagon_size_round_trips()
    {
        int size = SpriteMaker.HexagonSizePx(0.8f, Ppu);
        Assert.Equal(0, size % 2);
        // The size is rounded up: the radius is never below the requested 0.8 and at most one
        // pixel, 1/120 unit, above it.
        Assert.InRange(SpriteMaker.HexagonCircumradius(size, Ppu), 0.8f, 0.8f + 1f / Ppu);
    }

    [Fact]
    public void Block_is_lighter_at_the_top_and_keeps_its_colour_where_the_number_sits()
    {
        // The number sits in the middle: the gradient must leave white text readable there.
        foreach (var (color, i) in BlockPalette.Colors.Select((c, i) => (c, i)))
        {
            var hex = SpriteMaker.Hexagon("b" + i, color, HexSize, Ppu);
            int c = HexSize / 2;
            var mid = ColorAt(hex, c, c);
            Assert.True(ColorVision.Contrast(Rgba.White, mid) >= 3.0, $"colour {i + 1}: white contrast {ColorVision.Contrast(Rgba.White, mid):F2} at the centre");
            // Ratio of drawn to palette luminance at the centre, where 1 means unchanged. This
            // keeps the lightness steps of the palette valid for the blocks as drawn.
            double drift = ColorVision.Luminance(mid) / ColorVision.Luminance(color);
            Assert.True(drift is > 0.85 and < 1.2, $"colour {i + 1} changes lightness at the centre ({drift:F2}x)");
            var top = ColorAt(hex, c, c - 70);
            var bottom = ColorAt(hex, c, c + 70);
            Assert.True(ColorVision.Luminance(top) > ColorVision.Luminance(bottom), $"colour {i + 1} is not lighter at the top");
        }
    }

    [Fact]
    public void Transparent_pixels_carry_the_shape_colour_so_filtering_leaves_no_dark_fringe()
    {
        var hex = SpriteMaker.Hexagon("h", Rgba.FromHex("#DF691B"), HexSize, Ppu);
        var corner = At(hex, 0, 0);
        Assert.Equal(0, corner.A);
        // The colour used has a red of 0xDF, 223, so a corner that kept it passes although its
        // alpha is 0, while one cleared to black fails.
        Assert.True(corner.R > 150, "a transparent pixel is dark; linear filtering would draw a dark halo");
        var icon = SpriteMaker.Icon(IconKind.Star, 64, Ppu);
        // Checks the red byte of all 64 x 64 pixels, the clear ones included.
        Assert.All(Enumerable.Range(0, 64 * 64), i => Assert.Equal(255, icon.Pixels[i * 4]));
    }

    [Fact]
    public void Slot_is_white_with_a_rim_brighter_than_its_inside()
    {
        var slot = SpriteMaker.HexagonSlot("s", HexSize, Ppu);
        // Only pixels with some alpha are checked. Tinting multiplies the colour, so anything but
        // white would shift the tint.
        for (int i = 0; i < slot.Pixels.Length; i += 4)
            if (slot.Pixels[i + 3] > 0)
                Assert.True(slot.Pixels[i] == 255 && slot.Pixels[i + 1] == 255 && slot.Pixels[i + 2] == 255, "slot pixels must be white for tinting");
        int c = HexSize / 2;
        var inside = At(slot, c, c);
        // The inside is slightly see-through, which is what lets the fully opaque rim stand out
        // although both are white.
        Assert.InRange(inside.A, 190, 240);
        // Walking in from the right, the first solid pixels are the rim, and they are the brightest.
        int x = HexSize - 1;
        while (x > c && At(slot, x, c).A < 128) x--;
        // Fails if the walk ran on to the centre or stopped much too far in, so the rim check
        // below reads a real edge.
        Assert.True(x > c + 60, "no slot edge found");
        // Two pixels further in, past the smoothed edge pixels, the rim must be fully opaque.
        Assert.Equal(255, At(slot, x - 2, c).A);
    }

    [Fact]
    public void Circle_edge_is_smooth_and_centred()
    {
        var circle = SpriteMaker.Circle("c", 64, Rgba.White, Ppu);
        Assert.Equal(255, At(circle, 32, 32).A);
        Assert.Equal(0, At(circle, 0, 0).A);
        // Along a diagonal, alpha falls without jumps from solid to clear: the edge is anti-aliased.
        var partial = Enumerable.Range(0, 32).Select(k => At(circle, 32 + k, 32 + k).A).Where(a => a is > 0 and < 255).ToList();
        Assert.NotEmpty(partial);
        // In a 64 pixel row, column x mirrors column 63 - x, so 10 pairs with 53.
        Assert.Equal(At(circle, 10, 32).A, At(circle, 53, 32).A);
    }

    [Fact]
    public void Rounded_rect_has_clear_corners_solid_middle_and_its_border()
    {
        var border = new Rgba(1f, 0f, 0f, 1f);
        var rect = SpriteMaker.RoundedRect("r", 200, 100, 30f, new Rgba(0f, 0f, 1f, 1f), Ppu, border, 4f);
        // With a corner radius of 30 the pixel at (1, 1) lies well outside the rounded corner.
        Assert.Equal(0, At(rect, 1, 1).A);
        Assert.Equal((byte)0, At(rect, 100, 50).R);
        Assert.Equal((byte)255, At(rect, 100, 50).B);
        // Row 1 lies within the 4 pixel border, and column 100 is far from the rounded corners.
        var edge = At(rect, 100, 1);
        Assert.True(edge.R > 200 && edge.B < 60 && edge.A == 255, "top edge should be the border colour");
    }

    [Fact]
    public void Gradient_runs_top_to_bottom_and_the_vignette_darkens_corners()
    {
        var top = Rgba.FromHex("#111B45");
        var bottom = Rgba.FromHex("#34185C");
        var g = SpriteMaker.Gradient("g", 90, 160, top, bottom, 10f, vignette: 0.5f);
        var plain = SpriteMaker.Gradient("p", 90, 160, top, bottom, 10f);
        var t = ColorAt(plain, 45, 0);
        var b = ColorAt(plain, 45, 159);
        Assert.True(Math.Abs(t.B - top.B) < 0.02f && Math.Abs(b.R - bottom.R) < 0.02f, "ends should be the two colours");
        // Both pixels come from row 0, so the vertical gradient is the same for them and only the
        // vignette can make the difference.
        Assert.True(ColorVision.Luminance(ColorAt(g, 0, 0)) < ColorVision.Luminance(ColorAt(g, 45, 0)), "corner not darker than the middle of its row");
        Assert.All(Enumerable.Range(0, 90 * 160), i => Assert.Equal(255, g.Pixels[i * 4 + 3]));
    }

    public static TheoryData<IconKind> AllIcons() => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void Icon_is_a_white_shape_with_margin_and_soft_edges(IconKind kind)
    {
        var icon = SpriteMaker.Icon(kind, 96, Ppu);
        var alphas = Enumerable.Range(0, 96 * 96).Select(i => icon.Pixels[i * 4 + 3]).ToArray();
        // Share of pixels that are more than half opaque. The range below rejects an icon that is
        // nearly empty as well as one that fills its square.
        double ink = alphas.Count(a => a > 127) / (double)alphas.Length;
        Assert.InRange(ink, 0.08, 0.7);
        // At least one partly transparent pixel must exist; a hard-edged icon would have only 0
        // and 255.
        Assert.Contains(alphas, a => a is > 20 and < 235);
        Assert.All(Border(icon), p => Assert.Equal(0, At(icon, p.X, p.Y).A));
    }

    [Fact]
    public void Every_icon_has_its_own_shape()
    {
        // Reduces each icon to a yes or no per pixel, taken from its alpha byte, so that slight
        // differences in edge smoothing do not count as a different shape.
        var masks = Enum.GetValues<IconKind>()
            .Select(k => (Kind: k, Mask: SpriteMaker.Icon(k, 48, Ppu).Pixels.Where((_, i) => i % 4 == 3).Select(a => a > 127).ToArray()))
            .ToList();
        for (int i = 0; i < masks.Count; i++)
            for (int j = i + 1; j < masks.Count; j++)
            {
                int differ = masks[i].Mask.Zip(masks[j].Mask).Count(p => p.First != p.Second);
                // More than 48 of the 2304 pixels, about 2 %, have to differ.
                Assert.True(differ > 48, $"{masks[i].Kind} and {masks[j].Kind} look the same");
            }
    }

    [Fact]
    public void Bomb_and_coin_are_opaque_in_the_middle_and_clear_at_the_corners()
    {
        foreach (var s in new[] { SpriteMaker.Bomb("b", HexSize, Ppu), SpriteMaker.Coin("c", 96, Ppu) })
        {
            Assert.Equal(255, At(s, s.Width / 2, s.Height / 2).A);
            Assert.Equal(0, At(s, 0, s.Height - 1).A);
        }
        var bomb = SpriteMaker.Bomb("b", HexSize, Ppu);
        // Read 20 pixels below the centre, inside the body.
        Assert.True(ColorVision.Luminance(ColorAt(bomb, HexSize / 2, HexSize / 2 + 20)) < 0.1, "the bomb body should be dark");
    }
}
