namespace Tallyglow.Desktop;

/// <summary>A rectangle of window pixels, y down, from (X0, Y0) up to but not including (X1, Y1).</summary>
readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    /// <summary>The smallest whole-pixel rectangle holding a box given in fractions of pixels.</summary>
    public static PixelRect Around(float x0, float y0, float x1, float y1) =>
        new((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));

    public PixelRect Union(PixelRect b) =>
        b.IsEmpty ? this
        : IsEmpty ? b
        : new(Math.Min(X0, b.X0), Math.Min(Y0, b.Y0), Math.Max(X1, b.X1), Math.Max(Y1, b.Y1));

    public PixelRect Intersect(PixelRect b)
    {
        var r = new PixelRect(Math.Max(X0, b.X0), Math.Max(Y0, b.Y0), Math.Min(X1, b.X1), Math.Min(Y1, b.Y1));
        return r.IsEmpty ? Empty : r;
    }

    public bool Overlaps(PixelRect b) => !Intersect(b).IsEmpty;
}
