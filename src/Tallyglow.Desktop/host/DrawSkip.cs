using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Decides whether a frame is drawn: only when its picture differs from the last frame presented by
/// something a player can see, when the clear colour or the window's size changed, or when something
/// asked for a redraw. A still screen then costs no drawing at all, and a slow animation is drawn only
/// as often as it moves by a visible step; the game itself runs every frame as before.
/// </summary>
sealed class DrawSkip
{
    /// <summary>A corner of a sprite or a text that moved less than this many pixels has not visibly moved.</summary>
    public const float VisibleShift = 0.5f;

    /// <summary>After this long without the player touching anything, the screen rests (see <see cref="RestShift"/>).</summary>
    public const double RestAfterSeconds = 5.0;

    /// <summary>
    /// A screen left alone draws only what a glance would notice: something new or gone, a new text, a
    /// move of more than this many pixels, or a colour more than <see cref="RestColourSteps"/> away. A
    /// looping call for attention (a button's gentle pulse) stays where it was drawn until the player
    /// is back; anything the game itself does (a panel that opens, a counter, a block that moves) draws.
    /// </summary>
    public const float RestShift = 8f;
    public const int RestColourSteps = 16;

    /// <summary>
    /// Frames drawn after a redraw was asked for (a restore, a focus change, a resize): a window manager
    /// that reparents or composites may drop the first frames a window shows after such a change, and a
    /// single frame lost there left the window black until the picture next changed.
    /// </summary>
    public const int SettleFrames = 20;

    /// <summary>
    /// A still screen is drawn again after this many frames all the same: the window is told of no
    /// uncovering, and a stale picture must not stand for long. One frame in a few seconds costs next to nothing.
    /// </summary>
    public const int RefreshFrames = 240;

    readonly DrawList last = new();
    Rgba lastClear;
    int width = -1, height = -1;
    volatile int settling = SettleFrames;
    Vector2? lastPointer;
    double quietSeconds;

    public long Presented { get; set; }

    /// <summary>Frames in a row not drawn since the last one presented.</summary>
    public long StillFrames { get; set; }

    /// <summary>Game seconds since the player last moved the pointer, pressed, or used a key or a pad.</summary>
    public double QuietSeconds => quietSeconds;

    public bool Resting => quietSeconds >= RestAfterSeconds;

    /// <summary>Called with each frame's input before the game steps: any input wakes the screen.</summary>
    public void Watch(RawInput input, float frameSeconds)
    {
        var pointer = input.Pointer;
        bool active = input.Edges.Count > 0 || input.KeysDown.Count > 0 || input.PadButtonsDown.Count > 0
            || input.PadStick != Vector2.Zero || pointer != lastPointer;
        lastPointer = pointer;
        quietSeconds = active ? 0 : quietSeconds + frameSeconds;
    }

    /// <summary>Counts as the player's touch (a focus change, a restore).</summary>
    public void Wake() => quietSeconds = 0;

    /// <param name="pixelsPerUnit">Window pixels per world unit, as the frame would be drawn.</param>
    public bool MustDraw(DrawList now, Rgba clear, int windowWidth, int windowHeight, float pixelsPerUnit)
    {
        if (settling > 0 || StillFrames >= RefreshFrames || windowWidth != width || windowHeight != height || clear != lastClear) return true;
        return Resting
            ? Differs(now, last, pixelsPerUnit, RestShift, RestColourSteps)
            : Differs(now, last, pixelsPerUnit, VisibleShift, 1);
    }

    public void Remember(DrawList now, Rgba clear, int windowWidth, int windowHeight)
    {
        last.CopyFrom(now);
        lastClear = clear;
        width = windowWidth;
        height = windowHeight;
        if (settling > 0) settling--;
        StillFrames = 0;
    }

    /// <summary>The next few frames draw whatever they hold.</summary>
    public void Invalidate() => settling = SettleFrames;

    /// <summary>
    /// True when the two lists differ by more than the given shift (pixels, at any corner of an item) or
    /// colour steps (of the colour as drawn, premultiplied, 8 bits a channel), or in anything else: the
    /// items, their order, sprites, texts or fonts.
    /// </summary>
    public static bool Differs(DrawList now, DrawList shown, float pixelsPerUnit, float shift, int colourSteps)
    {
        if (now.Count != shown.Count) return true;
        var a = now.Items;
        var b = shown.Items;
        for (int i = 0; i < a.Length; i++)
        {
            ref readonly var x = ref a[i];
            ref readonly var y = ref b[i];
            if (x.Kind != y.Kind || x.Layer != y.Layer || x.Order != y.Order || !ReferenceEquals(x.Sprite, y.Sprite)
                || !string.Equals(x.Text, y.Text, StringComparison.Ordinal) || x.FontSize != y.FontSize
                || x.Weight != y.Weight || x.Align != y.Align || x.MaxWidth != y.MaxWidth)
                return true;
            if (x.Center == y.Center && x.Size == y.Size && x.Rotation == y.Rotation && x.Color == y.Color) continue;
            if (ColourSteps(x.Color, y.Color) >= colourSteps) return true;
            if (x.Sprite?.Layers != null && ColourSteps(Tinted(in x), Tinted(in y)) >= colourSteps) return true;
            if (CornerShift(in x, in y, pixelsPerUnit) >= shift) return true;
        }
        return false;
    }

    static Rgba Tinted(in DrawItem item)
    {
        var t = item.Sprite!.LayerTint;
        return new Rgba(item.Color.R * t.R, item.Color.G * t.G, item.Color.B * t.B, item.Color.A);
    }

    /// <summary>The largest difference of one channel of the two colours as drawn (premultiplied), in steps of 1/255.</summary>
    static float ColourSteps(Rgba p, Rgba q)
    {
        var d = Vector4.Abs(Drawn(p) - Drawn(q)) * 255f;
        return MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W));
    }

    static Vector4 Drawn(Rgba c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>How far, in window pixels, the farthest-moving corner of the item's box went.</summary>
    static float CornerShift(in DrawItem x, in DrawItem y, float ppu)
    {
        var hx = HalfExtent(in x, ppu);
        var hy = HalfExtent(in y, ppu);
        var move = (x.Center - y.Center) * ppu;
        float cx = MathF.Cos(x.Rotation * MathF.PI / 180f), sx = MathF.Sin(x.Rotation * MathF.PI / 180f);
        float cy = MathF.Cos(y.Rotation * MathF.PI / 180f), sy = MathF.Sin(y.Rotation * MathF.PI / 180f);
        float most = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float u = (corner & 1) == 0 ? -1 : 1, v = (corner & 2) == 0 ? -1 : 1;
            var p = new Vector2(u * hx.X * cx - v * hx.Y * sx, u * hx.X * sx + v * hx.Y * cx);
            var q = new Vector2(u * hy.X * cy - v * hy.Y * sy, u * hy.X * sy + v * hy.Y * cy);
            most = MathF.Max(most, (move + p - q).Length());
        }
        return most;
    }

    /// <summary>Half the item's box in pixels; a text's width is judged from its length, generously.</summary>
    static Vector2 HalfExtent(in DrawItem item, float ppu)
    {
        if (item.Kind == DrawKind.Sprite) return item.Size * (ppu * 0.5f);
        float pixels = item.FontSize * ppu * MathF.Abs(item.Size.Y);
        float stretch = item.Size.Y != 0 ? MathF.Abs(item.Size.X / item.Size.Y) : 1f;
        float wide = pixels * 0.7f * (item.Text?.Length ?? 0) * stretch;
        if (item.MaxWidth > 0) wide = MathF.Min(wide, item.MaxWidth * ppu * MathF.Abs(item.Size.X));
        return new Vector2(wide * 0.5f, pixels * 0.5f);
    }
}
