using System.Collections.Concurrent;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>
/// The pictures of keyboard and gamepad play: a soft ring of light around the focused button, and a
/// glowing hexagon around the target slot. Both are still pictures: an idle screen stays idle.
/// </summary>
public static class FocusPictures
{
    /// <summary>Space between a button's edge and its ring, the ring's line and its glow, in world units.</summary>
    public const float Gap = 0.07f, Line = 0.045f, GlowWidth = 0.16f;

    /// <summary>The light of the ring's glow: the accent, a little lighter.</summary>
    static readonly Rgba GlowColor = Rgba.FromHex("#3FE8BC");

    static readonly ConcurrentDictionary<(int w, int h), Sprite> rings = new();
    static readonly ConcurrentDictionary<float, Sprite> slotRings = new();

    /// <summary>The ring's whole size around a button of this size.</summary>
    public static Vector2 RingSize(Vector2 button) => button + new Vector2(2f * (Gap + Line + GlowWidth));

    /// <summary>A ring around a button of this size (rounded as far as its shorter side allows); made once per size.</summary>
    public static Sprite ButtonRing(Vector2 buttonSize, float pixelsPerUnit)
    {
        // sizes are kept to a twentieth of a unit, so the few button sizes share their pictures
        var key = ((int)MathF.Round(buttonSize.X * 20f), (int)MathF.Round(buttonSize.Y * 20f));
        // the factory takes the scale as an argument: a lambda holding it would be made at every call
        return rings.GetOrAdd(key, static (k, ppu) => MakeButtonRing(new Vector2(k.w / 20f, k.h / 20f), ppu), pixelsPerUnit);
    }

    /// <summary>The target slot's hexagon of light, white so the game can tint it; it sits just outside a cell.</summary>
    public static Sprite SlotRing(float pixelsPerUnit) => slotRings.GetOrAdd(pixelsPerUnit, MakeSlotRing);

    /// <summary>The slot ring's size in world units.</summary>
    public static float SlotRingSize => 2f * (GameSprites.HexCircumradius + 0.3f);

    static Sprite MakeButtonRing(Vector2 button, float ppu)
    {
        var size = RingSize(button);
        int w = Even(size.X * ppu), h = Even(size.Y * ppu);
        var cv = new Canvas(w, h);
        float hx = (button.X / 2f + Gap) * ppu, hy = (button.Y / 2f + Gap) * ppu;
        float radius = MathF.Min(hx, hy);
        float line = Line * ppu, glow = GlowWidth * ppu;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = Sdf.Box(x + 0.5f, y + 0.5f, w / 2f, h / 2f, hx, hy, radius);
                Paint(cv, (y * w + x) * 4, d, line, glow);
            }
        return cv.ToSprite("FocusRing", ppu, Rgba.White);
    }

    static Sprite MakeSlotRing(float ppu)
    {
        int s = Even(SlotRingSize * ppu);
        var cv = new Canvas(s, s);
        // the hexagon just outside the cell's own rim
        float inradius = (GameSprites.HexCircumradius + 0.02f) * 0.8660254f * ppu;
        float line = 0.05f * ppu, glow = 0.2f * ppu;
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float d = Sdf.PointyHexagon(x + 0.5f, y + 0.5f, s / 2f, s / 2f, inradius, 0.08f * ppu);
                Paint(cv, (y * s + x) * 4, d, line, glow);
            }
        return cv.ToSprite("TargetSlotRing", ppu, Rgba.White);
    }

    /// <summary>A crisp light line on the outline, with a glow that fades outwards and a faint one inwards.</summary>
    static void Paint(Canvas cv, int i, float d, float line, float glow)
    {
        float outside = MathF.Max(d - line / 2f, 0f) / glow;
        float inside = MathF.Max(-d - line / 2f, 0f) / (glow * 0.5f);
        float halo = d > 0 ? 0.55f * MathF.Exp(-3f * outside * outside) : 0.25f * MathF.Exp(-3f * inside * inside);
        if (outside >= 1f) halo = 0f;
        cv.Over(i, GlowColor.R, GlowColor.G, GlowColor.B, halo);
        cv.Over(i, 0.92f, 1f, 0.97f, 0.95f * Canvas.Coverage(MathF.Abs(d) - line / 2f));
    }

    static int Even(float px)
    {
        int s = Math.Max(2, (int)MathF.Ceiling(px));
        return s + (s & 1);
    }
}
