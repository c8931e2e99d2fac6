using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Where the 540x960 game view sits in a window of any size: as large as fits with its aspect kept,
/// centred, with bars on the two other sides.
/// </summary>
public readonly record struct ViewFit(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static ViewFit For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / Camera.ViewWidth, h / Camera.ViewHeight);
        return new ViewFit(scale, (w - Camera.ViewWidth * scale) / 2f, (h - Camera.ViewHeight * scale) / 2f, w, h);
    }

    public float ViewWidthPixels => Camera.ViewWidth * Scale;
    public float ViewHeightPixels => Camera.ViewHeight * Scale;

    public Vector2 ViewToWindow(Vector2 view) => new(OffsetX + view.X * Scale, OffsetY + view.Y * Scale);

    public Vector2 WindowToView(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>True when a window point falls on the game view, not on a bar.</summary>
    public bool Contains(Vector2 window)
    {
        var v = WindowToView(window);
        return v.X >= 0 && v.Y >= 0 && v.X < Camera.ViewWidth && v.Y < Camera.ViewHeight;
    }
}
