using Tallyglow.Platform;

namespace Tallyglow.Tests.Content;

public enum Vision { Normal, Deuteranopia, Protanopia, Tritanopia }

/// <summary>
/// Colour measures for the palette tests, written from the published formulas (WCAG 2 relative
/// luminance and contrast, CIE L* and CIELAB, and the Machado 2009 full-severity simulation matrices applied in
/// linear RGB), independently of the game code.
/// </summary>
public static class ColorVision
{
    static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    static readonly double[,] Tritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    public static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static (double R, double G, double B) Linear(Rgba c) => (ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    public static double Luminance((double R, double G, double B) lin) => 0.2126 * lin.R + 0.7152 * lin.G + 0.0722 * lin.B;

    public static double Luminance(Rgba c) => Luminance(Linear(c));

    /// <summary>WCAG contrast ratio of two colours (lighter over darker).</summary>
    public static double Contrast(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>CIE L* (0..100) of a linear luminance.</summary>
    public static double LStar(double y) => y > 216.0 / 24389 ? 116 * Math.Cbrt(y) - 16 : y * 24389.0 / 27;

    /// <summary>L* of the colour as a viewer with the given vision sees it.</summary>
    public static double LStar(Rgba c, Vision v) => LStar(Luminance(Simulate(Linear(c), v)));

    /// <summary>CIELAB (D65) of a linear colour.</summary>
    public static (double L, double A, double B) Lab((double R, double G, double B) lin)
    {
        double x = 0.4124 * lin.R + 0.3576 * lin.G + 0.1805 * lin.B;
        double y = 0.2126 * lin.R + 0.7152 * lin.G + 0.0722 * lin.B;
        double z = 0.0193 * lin.R + 0.1192 * lin.G + 0.9505 * lin.B;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIE76 colour difference of two colours as a viewer with the given vision sees them.</summary>
    public static double DeltaE(Rgba a, Rgba b, Vision v)
    {
        var p = Lab(Simulate(Linear(a), v));
        var q = Lab(Simulate(Linear(b), v));
        return Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
    }

    public static (double R, double G, double B) Simulate((double R, double G, double B) lin, Vision v)
    {
        if (v == Vision.Normal) return lin;
        var m = v switch { Vision.Deuteranopia => Deutan, Vision.Protanopia => Protan, _ => Tritan };
        double Row(int i) => Math.Clamp(m[i, 0] * lin.R + m[i, 1] * lin.G + m[i, 2] * lin.B, 0, 1);
        return (Row(0), Row(1), Row(2));
    }
}
