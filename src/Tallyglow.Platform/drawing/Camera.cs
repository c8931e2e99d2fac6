using System.Numerics;

namespace Tallyglow.Platform;

/// <summary>
/// The scene's orthographic camera. The game view is <see cref="ViewWidth"/> x <see cref="ViewHeight"/>
/// view pixels (origin top left, y down); the world has y up and is <see cref="WorldHeight"/> units tall.
/// Hosts scale the view to the window; the game only ever sees view pixels and world units.
/// </summary>
public sealed class Camera
{
    public const float ViewWidth = 540f;
    public const float ViewHeight = 960f;

    /// <summary>World position of the view's centre.</summary>
    public Vector3 Position { get; set; } = new(0, 0, -10);

    /// <summary>World units from the bottom of the view to the top.</summary>
    public float WorldHeight { get; set; } = 16f;

    public float WorldWidth => WorldHeight * ViewWidth / ViewHeight;

    public float PixelsPerUnit => ViewHeight / WorldHeight;

    public Vector3 WorldToScreen(Vector3 world) => new(
        (world.X - Position.X) * PixelsPerUnit + ViewWidth / 2f,
        ViewHeight / 2f - (world.Y - Position.Y) * PixelsPerUnit,
        world.Z - Position.Z);

    public Vector3 ScreenToWorld(Vector3 screen) => new(
        (screen.X - ViewWidth / 2f) / PixelsPerUnit + Position.X,
        (ViewHeight / 2f - screen.Y) / PixelsPerUnit + Position.Y,
        screen.Z + Position.Z);

    public Vector2 WorldToView(Vector2 world)
    {
        var s = WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public Vector2 ViewToWorld(Vector2 view)
    {
        var w = ScreenToWorld(new Vector3(view, 0));
        return new Vector2(w.X, w.Y);
    }
}
