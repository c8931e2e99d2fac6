using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>
/// The program's icon: a rounded tile in the first mode's background with a small board of seven
/// glowing blocks, drawn with the same hexagons as the game.
/// </summary>
public static class GameIcon
{
    /// <summary>The numbers on the seven blocks: the middle one, then the ring.</summary>
    static readonly int[] Numbers = [7, 1, 3, 5, 9, 11, 13];

    /// <summary>The icon as straight-alpha RGBA, <paramref name="size"/> pixels square.</summary>
    public static Sprite Draw(int size)
    {
        if (size < 32) throw new ArgumentOutOfRangeException(nameof(size), "an icon needs at least 32 pixels");
        var canvas = new Canvas(size, size);
        float half = size / 2f;
        var tile = SpriteMaker.Gradient("IconTile", size, size, GameSprites.Mode1Top, GameSprites.Mode1Bottom, 1f, 0.45f);
        float corner = size * 0.2f, inset = size * 0.03f;
        var tileShape = (PixelShape)((x, y) => Sdf.Box(x, y, half, half, half - inset, half - inset, corner));
        Paint(canvas, tile, 0, 0, tileShape);

        // seven blocks like a piece of the board, a narrow gap apart: centre, then six around it
        float spacing = size * 0.28f;
        int block = SpriteMaker.HexagonSizePx(spacing / MathF.Sqrt(3f) * 0.92f, 1f);
        var colors = Array.ConvertAll(Numbers, BlockPalette.For);
        var names = Array.ConvertAll(Numbers, n => "IconBlock" + n);
        var hexagons = SpriteMaker.Hexagons(names, colors, block, 1f);
        for (int k = 0; k < hexagons.Length; k++)
        {
            float angle = (k - 1) * MathF.PI / 3f;
            float cx = k == 0 ? half : half + spacing * MathF.Cos(angle);
            float cy = k == 0 ? half : half + spacing * MathF.Sin(angle);
            Paint(canvas, hexagons[k], (int)MathF.Round(cx - block / 2f), (int)MathF.Round(cy - block / 2f), tileShape);
        }
        return canvas.ToSprite("GameIcon", 1f, GameSprites.Mode1Top);
    }

    /// <summary>Lays a sprite over the canvas at (x0, y0), kept inside <paramref name="clip"/>.</summary>
    static void Paint(Canvas canvas, Sprite sprite, int x0, int y0, PixelShape clip)
    {
        var px = sprite.Pixels;
        for (int y = 0; y < sprite.Height; y++)
        {
            int cy = y0 + y;
            if (cy < 0 || cy >= canvas.Height) continue;
            for (int x = 0; x < sprite.Width; x++)
            {
                int cx = x0 + x;
                if (cx < 0 || cx >= canvas.Width) continue;
                int s = (y * sprite.Width + x) * 4;
                float inside = Canvas.Coverage(clip(cx + 0.5f, cy + 0.5f));
                canvas.Over((cy * canvas.Width + cx) * 4, px[s] / 255f, px[s + 1] / 255f, px[s + 2] / 255f, px[s + 3] / 255f * inside);
            }
        }
    }
}
