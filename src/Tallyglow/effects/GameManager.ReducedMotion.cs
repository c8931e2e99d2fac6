using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

// "Reduce motion": the blast rings and the merge hops keep their timings to the frame, but nothing
// grows or travels; they fade where they stand. The combo banner's clips make the same choice.
public sealed partial class GameManager
{
    /// <summary>The rings at this step of the blast: growing, or with reduced motion fading in and out at their full sizes.</summary>
    static void ShowBlastRings(SceneObject[] rings, Vector3 current, bool still, Rgba color)
    {
        if (!still)
        {
            rings[0].LocalScale = current;
            rings[1].LocalScale = current * 0.5f;
            rings[2].LocalScale = current * 0.25f;
            return;
        }
        // the same growth drives the fade: from the first ring's starting scale 0.1 to 1
        float p = Math.Clamp((current.X - 0.1f) / 0.9f, 0f, 1f);
        float fade = MathF.Sin(p * MathF.PI);
        for (int i = 0; i < rings.Length; i++)
        {
            rings[i].LocalScale = Vector3.One * (1f / (1 << i));
            var renderer = rings[i].GetComponent<SpriteRenderer>();
            if (renderer != null) renderer.Color = color.WithAlpha(color.A * fade);
        }
    }

    /// <summary>
    /// With reduced motion, the block of a hop stays in its slot and fades out over the time its hops
    /// would take; null when blocks move. A block keeps one fade over all its hops.
    /// </summary>
    StillHop? StillHopFor(SceneObject source, Vector2 dest, Cell mergingPoint, Cell desCoordinates)
    {
        var still = source.GetComponent<StillHop>();
        if (still != null || !Settings.ReduceMotion) return still;
        still = source.AddComponent<StillHop>();
        still.at = Plane(source.WorldPosition);
        still.total = Vector2.Distance(still.at, dest) + PathLength(desCoordinates, mergingPoint);
        still.alpha = source.GetComponent<GroupAlpha>() ?? source.AddComponent<GroupAlpha>();
        return still;
    }

    /// <summary>The way from a cell to the merging point along the search's links, slot centre to slot centre.</summary>
    float PathLength(Cell from, Cell mergingPoint)
    {
        float length = 0f;
        var cell = from;
        for (int step = 0; step < BoardRules.Rows * BoardRules.Columns && cell != mergingPoint; step++)
        {
            var next = gameMatrix[cell.x, cell.y].parentNode;
            var a = SlotAt(cell.x, cell.y);
            var b = SlotAt(next.x, next.y);
            if (a != null && b != null) length += Vector2.Distance(Plane(a.WorldPosition), Plane(b.WorldPosition));
            cell = next;
        }
        return length;
    }
}

/// <summary>A merging block that fades in place: where its hops have got to, and how far it has to go.</summary>
public sealed class StillHop : Component
{
    public Vector2 at;
    public float total;
    public float travelled;
    public GroupAlpha? alpha;

    public void Travel(float distance, Vector2 next)
    {
        at = next;
        travelled += distance;
        if (alpha != null) alpha.Alpha = total > 0f ? Math.Clamp(1f - travelled / total, 0f, 1f) : 0f;
    }
}
