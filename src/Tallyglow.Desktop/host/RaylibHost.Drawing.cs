using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tallyglow.Platform;
using Image = Raylib_cs.Image;

namespace Tallyglow.Desktop;

// Drawing.
public sealed unsafe partial class RaylibHost : IItemPainter
{
    void DrawFrame(Engine e, bool itemByItem = false)
    {
        var fit = Fit;
        drawing = e;
        var clear = Premultiply(e.ClearColor);
        x0 = (int)MathF.Round(fit.OffsetX);
        y0 = (int)MathF.Round(fit.OffsetY);
        x1 = (int)MathF.Round(fit.OffsetX + fit.ViewWidthPixels);
        y1 = (int)MathF.Round(fit.OffsetY + fit.ViewHeightPixels);
        var view = new PixelRect(x0, y0, x1, y1);
        var camera = new Vector3(e.Camera.Position.X, e.Camera.Position.Y, e.Camera.WorldHeight);
        bool kept = CacheStill && !itemByItem && still.Update(e.Draw, clear, fit.WindowWidth, fit.WindowHeight, view, camera, fonts.AtlasCount, this);

        // a clear is far cheaper than a quad: it lays the scene's colour under the view; the copy of the
        // kept picture covers the view, and the bars are opaque, so then it is not needed (unless the view
        // was rounded a pixel short of a window edge that no bar covers)
        bool covered = kept && (x0 > 0 || x1 >= fit.WindowWidth) && (y0 > 0 || y1 >= fit.WindowHeight);
        if (!covered) Raylib.ClearBackground(clear);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // the bars: one dark gradient from the window's top to its bottom, drawn only where the view is not
        if (x0 > 0)
        {
            DrawBar(0, 0, x0, fit.WindowHeight, fit.WindowHeight);
            DrawBar(x1, 0, fit.WindowWidth - x1, fit.WindowHeight, fit.WindowHeight);
        }
        if (y0 > 0)
        {
            DrawBar(0, 0, fit.WindowWidth, y0, fit.WindowHeight);
            DrawBar(0, y1, fit.WindowWidth, fit.WindowHeight - y1, fit.WindowHeight);
        }
        Raylib.EndBlendMode();

        if (kept) still.Present();
        else
        {
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            DrawItems(0, e.Draw.Count, view);
            Raylib.EndScissorMode();
        }
        drawing = null;
    }

    // the frame being drawn, for the drawing steps the still layers call back
    Engine? drawing;
    int x0, y0, x1, y1;
    readonly StillLayers still = new();

    void IItemPainter.DrawItems(int from, int to, PixelRect clip) => DrawItems(from, to, clip);

    /// <summary>Draws the items of this frame's list from one index up to another, leaving out those wholly outside the rectangle.</summary>
    void DrawItems(int from, int to, PixelRect clip)
    {
        var e = drawing!;
        var fit = Fit;
        float ppu = e.Camera.PixelsPerUnit * fit.Scale;
        var items = e.Draw.Items;
        bool all = clip.X0 <= x0 && clip.Y0 <= y0 && clip.X1 >= x1 && clip.Y1 >= y1;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = from; i < to; i++)
        {
            ref readonly var item = ref items[i];
            if (!all && !Bounds(in item).Overlaps(clip)) continue;
            var center = fit.ViewToWindow(e.Camera.WorldToView(item.Center));
            if (item.Kind == DrawKind.Sprite) DrawSprite(in item, center, ppu);
            else DrawText(in item, center, ppu);
        }
        Raylib.EndBlendMode();
    }

    PixelRect IItemPainter.Bounds(in DrawItem item) => Bounds(in item);

    /// <summary>
    /// The window pixels an item may touch, as it would be drawn now: a sprite's turned box; a text's
    /// measured box with half a line to spare on every side (glyphs reach past their advance, and below
    /// the line), its outline, its lines, turned and stretched as it is drawn.
    /// </summary>
    PixelRect Bounds(in DrawItem item)
    {
        var e = drawing!;
        var fit = Fit;
        float ppu = e.Camera.PixelsPerUnit * fit.Scale;
        var center = fit.ViewToWindow(e.Camera.WorldToView(item.Center));
        float left, top, right, bottom, stretch = 1f;
        if (item.Kind == DrawKind.Sprite)
        {
            if (item.Sprite == null) return PixelRect.Empty;
            float w = MathF.Abs(item.Size.X * ppu), h = MathF.Abs(item.Size.Y * ppu);
            left = -w / 2;
            right = w / 2;
            top = -h / 2;
            bottom = h / 2;
        }
        else
        {
            if (!ChooseFont(in item, ppu, out sbyte* text, out _, out float pixels, out _, out var size)) return PixelRect.Empty;
            float originX = item.Align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => size.X,
                _ => size.X / 2f,
            };
            int lines = 1;
            for (sbyte* c = text; *c != 0; c++)
                if (*c == '\n') lines++;
            float height = MathF.Max(size.Y, lines * (pixels + (int)(pixels * 0.15f)));
            float spare = pixels * 0.5f + (item.Outline ? MathF.Max(1.5f, pixels * 0.06f) * 1.5f : 0f) + 2f;
            left = -originX - spare;
            right = size.X - originX + spare;
            top = -size.Y / 2f - spare;
            bottom = -size.Y / 2f + height + spare;
            stretch = item.Size.Y != 0 ? MathF.Abs(item.Size.X / item.Size.Y) : 1f;
        }
        // the box turned (the window's y runs down, so the world's counter-clockwise turn is clockwise here)
        float angle = -item.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            float u = ((corner & 1) == 0 ? left : right) * stretch, v = (corner & 2) == 0 ? top : bottom;
            float x = center.X + u * cos - v * sin, y = center.Y + u * sin + v * cos;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        // a pixel more every way: rounding of the quad's corners and of upright text to whole pixels
        return PixelRect.Around(minX - 2, minY - 2, maxX + 2, maxY + 2);
    }

    void DrawBar(int x, int y, int w, int h, int windowHeight)
    {
        if (w <= 0 || h <= 0) return;
        Raylib.DrawRectangleGradientV(x, y, w, h, BarColor(y / (float)windowHeight), BarColor((y + h) / (float)windowHeight));
        // a dark gradient has few steps per channel; fine noise hides the bands between them
        if (dither.Id != 0)
            Raylib.DrawTexturePro(dither, new Rectangle(x, y, w, h), new Rectangle(x, y, w, h), Vector2.Zero, 0f, Color.White);
    }

    static Color BarColor(float t) => new(
        (byte)(BarTop.R + (BarBottom.R - BarTop.R) * t),
        (byte)(BarTop.G + (BarBottom.G - BarTop.G) * t),
        (byte)(BarTop.B + (BarBottom.B - BarTop.B) * t),
        (byte)255);

    void DrawSprite(in DrawItem item, Vector2 center, float ppu)
    {
        if (item.Sprite == null) return;
        float w = item.Size.X * ppu, h = item.Size.Y * ppu;
        if (w <= 0 || h <= 0) return;
        if (item.Sprite.Layers is { } layers)
        {
            // the shade in the sprite's colour, then the light added over it (its alpha is zero, so the
            // usual blending adds it): together the sprite's own picture
            var (shade, light) = sprites!.Get(layers);
            if (shade.Id == 0 || light.Id == 0) return;
            var tint = item.Sprite.LayerTint;
            DrawTexture(shade, center, w, h, item.Rotation, Premultiply(new Rgba(item.Color.R * tint.R, item.Color.G * tint.G, item.Color.B * tint.B, item.Color.A)));
            DrawTexture(light, center, w, h, item.Rotation, Premultiply(item.Color));
            return;
        }
        var texture = sprites!.Get(item.Sprite);
        if (texture.Id == 0) return;
        DrawTexture(texture, center, w, h, item.Rotation, Premultiply(item.Color));
    }

    static void DrawTexture(Texture2D texture, Vector2 center, float w, float h, float rotation, Color tint) =>
        Raylib.DrawTexturePro(texture,
            new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(center.X, center.Y, w, h),
            new Vector2(w / 2f, h / 2f),
            -rotation, // the world turns counter-clockwise with y up; the window has y down
            tint);

    void DrawText(in DrawItem item, Vector2 center, float ppu)
    {
        if (!ChooseFont(in item, ppu, out sbyte* text, out var font, out float pixels, out float spacing, out var size)) return;
        float sx = item.Size.X, sy = item.Size.Y;

        float originX = item.Align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => size.X,
            _ => size.X / 2f,
        };
        var tint = Premultiply(item.Color);
        float stretch = sx / sy;
        if (item.Rotation == 0f && MathF.Abs(stretch - 1f) < 0.001f)
        {
            // upright text lands on whole pixels, which keeps it crisp
            var at = new Vector2(MathF.Round(center.X - originX), MathF.Round(center.Y - size.Y / 2f));
            if (item.Outline) DrawOutline(font, text, at, pixels, spacing, item.Color.A);
            Raylib.DrawTextEx(font, text, at, pixels, spacing, tint);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        Rlgl.Rotatef(-item.Rotation, 0, 0, 1);
        Rlgl.Scalef(stretch, 1, 1);
        if (item.Outline) DrawOutline(font, text, new Vector2(-originX, -size.Y / 2f), pixels, spacing, item.Color.A);
        Raylib.DrawTextEx(font, text, new Vector2(-originX, -size.Y / 2f), pixels, spacing, tint);
        Rlgl.PopMatrix();
    }

    static readonly Vector2[] OutlineSteps =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    /// <summary>A dark ring around the letters: the text in near-black, eight times, a little off every way.</summary>
    static void DrawOutline(Font font, sbyte* text, Vector2 at, float pixels, float spacing, float alpha)
    {
        float width = MathF.Max(1.5f, pixels * 0.06f);
        var dark = Premultiply(new Rgba(0.02f, 0.02f, 0.06f, alpha));
        foreach (var step in OutlineSteps) Raylib.DrawTextEx(font, text, at + step * width, pixels, spacing, dark);
    }

    /// <summary>The atlas, line height and size of a text on screen; a text wider than its room shrinks to fit. Loads the atlas the first time it is needed.</summary>
    bool ChooseFont(in DrawItem item, float ppu, out sbyte* text, out Font font, out float pixels, out float spacing, out Vector2 size)
    {
        text = null;
        font = default;
        pixels = spacing = 0;
        size = default;
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0) return false;
        float sx = item.Size.X, sy = item.Size.Y;
        if (sx <= 0 || sy <= 0) return false;
        text = texts.Get(item.Text);

        pixels = item.FontSize * ppu * sy;
        bool ascii = FontSet.IsAscii(item.Text);
        font = fonts.For(item.Weight, pixels, ascii);
        spacing = fonts.Spacing(font, pixels);
        Raylib.SetTextLineSpacing((int)(pixels * 0.15f));
        size = FontSet.Measure(font, text, pixels, spacing);
        if (item.MaxWidth > 0)
        {
            float room = item.MaxWidth * ppu * sx;
            float width = size.X * sx / sy;
            if (width > room && width > 0)
            {
                float shrink = room / width;
                pixels *= shrink;
                font = fonts.For(item.Weight, pixels, ascii);
                spacing = fonts.Spacing(font, pixels);
                Raylib.SetTextLineSpacing((int)(pixels * 0.15f));
                size = FontSet.Measure(font, text, pixels, spacing);
            }
        }
        return true;
    }

    /// <summary>A tile of faint white noise (premultiplied, up to 2/255), repeated over the bars.</summary>
    static Texture2D MakeDither()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        uint state = 0x9E3779B9u;
        for (int i = 0; i < size * size; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            byte a = (byte)(state % 3);
            pixels[4 * i] = pixels[4 * i + 1] = pixels[4 * i + 2] = pixels[4 * i + 3] = a;
        }
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        }
        return texture;
    }

    static Color Premultiply(Rgba c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(
            (byte)(Math.Clamp(c.R, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.G, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }
}
