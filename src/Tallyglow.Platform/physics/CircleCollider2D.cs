using System.Numerics;

namespace Tallyglow.Platform;

/// <summary>
/// A trigger circle. Overlaps with other enabled circles start and end as they move; switching it off
/// (or taking its object away) ends its overlaps at once. It also takes pointer presses on its object.
/// </summary>
public sealed class CircleCollider2D : Component
{
    static int nextId;

    public CircleCollider2D() => Id = Interlocked.Increment(ref nextId);

    internal int Id { get; }

    public float Radius { get; set; } = 0.5f;
    public Vector2 Offset { get; set; }

    /// <summary>Static colliders (the board's slots) never overlap each other, so their pairs are not tested.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Takes pointer presses on its object.</summary>
    public bool TakesPointer { get; set; } = true;

    internal Vector2 WorldCenter => new Vector2(Object.WorldPosition.X, Object.WorldPosition.Y) + Offset;

    internal float WorldRadius
    {
        get
        {
            var s = Object.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal bool Overlaps(CircleCollider2D other)
    {
        float r = WorldRadius + other.WorldRadius;
        return Vector2.DistanceSquared(WorldCenter, other.WorldCenter) <= r * r;
    }

    internal bool Hit(Vector2 world)
    {
        float r = WorldRadius;
        return Vector2.DistanceSquared(WorldCenter, world) <= r * r;
    }
}
