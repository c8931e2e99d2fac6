/*
 * Turns an icon name and a point into a signed distance, negative inside the white shape and
 * positive outside, so an outline stays sharp at whatever size it is sampled. Distance is the way
 * in: it picks the shape for the kind, either written in place or built by one of the private
 * methods. Shapes are joined with MathF.Min, holes are taken out with Sdf.Cut, and subtracting a
 * small number from a distance grows the shape and rounds its corners. Nothing is stored between
 * calls, so each result depends on the arguments alone.
 */
namespace Tallyglow.Content;

/// <summary>The icons <see cref="SpriteMaker.Icon"/> draws, all white on transparent.</summary>
public enum IconKind
{
    /// <summary>
    /// GameSprites walks these values to make one sprite each and names it "Icon" plus the member,
    /// so renaming a member renames its sprite.
    /// </summary>
    Undo,
    NewBlock,
    Bomb,
    Coin,
    Pause,
    Settings,
    Play,
    Share,
    Star,
    Close,
    Music,
    MusicOff,
    Speaker,
    SpeakerOff,
    Trophy,
    Crown,
    Home,
    Check,
    Plus,
    Video,
    Chart,
    Hint,
}

/// <summary>Icon outlines as distance functions on a square from -1 to 1, y up; content stays inside about ±0.85.</summary>
internal static class Icons
{
    const float Deg = MathF.PI / 180f;
    /// <summary>
    /// Shared by the undo, new-block, close, check, plus and hint icons, so changing it alters
    /// their weight together; the other shapes carry their own widths.
    /// </summary>
    const float Stroke = 0.11f;

    /// <summary>
    /// A kind without an arm here gets 1 at every point, which is outside everywhere, so its
    /// picture comes out empty instead of failing. A new member of IconKind therefore needs an arm
    /// too.
    /// </summary>
    public static float Distance(IconKind kind, float u, float v) => kind switch
    {
        IconKind.Undo => Undo(u, v),
        IconKind.NewBlock => NewBlock(u, v),
        IconKind.Bomb => Bomb(u, v),
        IconKind.Coin => Coin(u, v),
        IconKind.Pause => MathF.Min(Sdf.Box(u, v, -0.27f, 0f, 0.14f, 0.56f, 0.07f), Sdf.Box(u, v, 0.27f, 0f, 0.14f, 0.56f, 0.07f)),
        IconKind.Settings => Gear(u, v),
        IconKind.Play => Play(u, v),
        IconKind.Share => Share(u, v),
        IconKind.Star => Sdf.Star5(u, v, 0f, -0.06f, 0.78f, 0.46f) - 0.05f,
        IconKind.Close => MathF.Min(Sdf.Capsule(u, v, -0.5f, -0.5f, 0.5f, 0.5f, Stroke), Sdf.Capsule(u, v, -0.5f, 0.5f, 0.5f, -0.5f, Stroke)),
        IconKind.Music => Note(u, v),
        IconKind.MusicOff => Slashed(Note(u, v), u, v),
        IconKind.Speaker => MathF.Min(SpeakerBody(u, v), SpeakerWaves(u, v)),
        IconKind.SpeakerOff => MathF.Min(SpeakerBody(u, v),
            MathF.Min(Sdf.Capsule(u, v, 0.28f, -0.26f, 0.78f, 0.26f, 0.085f), Sdf.Capsule(u, v, 0.28f, 0.26f, 0.78f, -0.26f, 0.085f))),
        IconKind.Trophy => Trophy(u, v),
        IconKind.Crown => Crown(u, v),
        IconKind.Home => Home(u, v),
        IconKind.Check => MathF.Min(Sdf.Capsule(u, v, -0.58f, 0.02f, -0.18f, -0.4f, Stroke + 0.01f), Sdf.Capsule(u, v, -0.18f, -0.4f, 0.6f, 0.45f, Stroke + 0.01f)),
        IconKind.Plus => MathF.Min(Sdf.Capsule(u, v, -0.6f, 0f, 0.6f, 0f, Stroke + 0.01f), Sdf.Capsule(u, v, 0f, -0.6f, 0f, 0.6f, Stroke + 0.01f)),
        IconKind.Video => Video(u, v),
        IconKind.Chart => Chart(u, v),
        IconKind.Hint => Bulb(u, v),
        _ => 1f,
    };

    static float Bulb(float u, float v)
    {
        // A light bulb: a round glass on a short neck, two bands of the screw base under it.
        float glass = Sdf.Circle(u, v, 0f, 0.22f, 0.5f);
        float neck = Sdf.Box(u, v, 0f, -0.3f, 0.24f, 0.16f, 0.04f);
        // Joining glass and neck before taking the absolute value leaves one line around both,
        // with no seam where they overlap. The line reaches 0.11 * 0.85 = 0.0935 to either side of
        // the edge.
        float bulb = MathF.Abs(MathF.Min(glass, neck)) - Stroke * 0.85f;
        float bands = MathF.Min(Sdf.Capsule(u, v, -0.22f, -0.58f, 0.22f, -0.58f, Stroke * 0.8f),
            Sdf.Capsule(u, v, -0.14f, -0.8f, 0.14f, -0.8f, Stroke * 0.8f));
        return MathF.Min(bulb, bands);
    }

    static float Chart(float u, float v)
    {
        // Three bars rising to the right on one baseline.
        float d = Sdf.Box(u, v, -0.46f, -0.38f, 0.15f, 0.26f, 0.06f);
        d = MathF.Min(d, Sdf.Box(u, v, 0f, -0.16f, 0.15f, 0.48f, 0.06f));
        return MathF.Min(d, Sdf.Box(u, v, 0.46f, 0.06f, 0.15f, 0.70f, 0.06f));
    }

    static float Undo(float u, float v)
    {
        // Left-pointing head on a shaft that turns round on the right and runs back along the bottom.
        float d = Sdf.Capsule(u, v, -0.3f, 0.3f, 0.18f, 0.3f, Stroke);
        // The half circle must end on both straight strokes: -0.06 + 0.36 = 0.3 is the shaft's
        // height and -0.06 - 0.36 = -0.42 that of the bottom line.
        d = MathF.Min(d, Sdf.Arc(u, v, 0.18f, -0.06f, 0.36f, Stroke, -90f * Deg, 90f * Deg));
        d = MathF.Min(d, Sdf.Capsule(u, v, 0.18f, -0.42f, -0.42f, -0.42f, Stroke));
        ReadOnlySpan<float> head = [-0.72f, 0.3f, -0.26f, 0.64f, -0.26f, -0.04f];
        return MathF.Min(d, Sdf.Polygon(u, v, head) - 0.03f);
    }

    static float NewBlock(float u, float v)
    {
        // Two arcs chasing each other clockwise, each with its own arrow head.
        const float R = 0.52f;
        float d = Sdf.Arc(u, v, 0f, 0f, R, Stroke, 40f * Deg, 165f * Deg);
        d = MathF.Min(d, Sdf.Arc(u, v, 0f, 0f, R, Stroke, 220f * Deg, 345f * Deg));
        // Clockwise means falling angles, so each head sits just before its arc's start. Its base
        // lies 0.1 behind 28 degrees on a radius of 0.52, about 11 degrees, which brings it to 39,
        // next to the arc's start at 40. The second pair is the first turned by 180 degrees.
        d = MathF.Min(d, ArrowHead(u, v, R, 28f * Deg));
        return MathF.Min(d, ArrowHead(u, v, R, 208f * Deg));
    }

    /// <summary>Triangle on a circle of radius r at angle a, pointing clockwise along it.</summary>
    static float ArrowHead(float u, float v, float r, float a)
    {
        float cx = r * MathF.Cos(a), cy = r * MathF.Sin(a);
        float tx = MathF.Sin(a), ty = -MathF.Cos(a); // clockwise tangent
        float nx = MathF.Cos(a), ny = MathF.Sin(a);
        const float back = 0.1f, len = 0.3f, w = 0.24f;
        float bx = cx - tx * back, by = cy - ty * back;
        // The corners are the two base ends, then the tip; w is half the base. For r = 0.52 and a
        // = 0 they are (0.76, 0.1), (0.28, 0.1) and (0.52, -0.2), a head pointing down.
        Span<float> p = [bx + nx * w, by + ny * w, bx - nx * w, by - ny * w, cx + tx * (len - back), cy + ty * (len - back)];
        return Sdf.Polygon(u, v, p) - 0.02f;
    }

    static float Bomb(float u, float v)
    {
        float body = Sdf.Circle(u, v, -0.1f, -0.14f, 0.56f);
        float shine = Sdf.Arc(u, v, -0.1f, -0.14f, 0.38f, 0.055f, 110f * Deg, 160f * Deg);
        // The shine is a hole, as the icon has only one colour. It is cut before the cap, fuse and
        // spark are joined, so it touches the body alone.
        body = Sdf.Cut(body, shine);
        float cap = Sdf.RotatedBox(u, v, 0.3f, 0.3f, 0.13f, 0.12f, 0.03f, 45f * Deg);
        float fuse = Sdf.Arc(u, v, 0.56f, 0.36f, 0.2f, 0.05f, 95f * Deg, 200f * Deg);
        float spark = Sdf.Star5(u, v, 0.62f, 0.66f, 0.22f, 0.42f);
        return MathF.Min(MathF.Min(body, cap), MathF.Min(fuse, spark));
    }

    static float Coin(float u, float v)
    {
        float d = Sdf.Circle(u, v, 0f, 0f, 0.78f);
        // The absolute value makes a groove from 0.555 to 0.645, leaving a rim outside it and a
        // disc inside for the star to be cut from.
        d = Sdf.Cut(d, MathF.Abs(Sdf.Circle(u, v, 0f, 0f, 0.6f)) - 0.045f);
        return Sdf.Cut(d, Sdf.Star5(u, v, 0f, -0.03f, 0.36f, 0.45f));
    }

    static float Gear(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u);
        const float sector = MathF.Tau / 8f;
        float k = a + sector / 2f;
        // Folds the angle into -22.5 to 22.5 degrees, so one tooth drawn on the x axis serves for
        // all eight: 100 degrees becomes 10. Floor also brings negative angles from Atan2 into
        // range: -30 becomes 15.
        k -= MathF.Floor(k / sector) * sector;
        k -= sector / 2f;
        float qx = r * MathF.Cos(k), qy = r * MathF.Sin(k);
        float tooth = Sdf.Box(qx, qy, 0.66f, 0f, 0.19f, 0.14f, 0.04f);
        float d = MathF.Min(Sdf.Circle(u, v, 0f, 0f, 0.58f), tooth);
        return Sdf.Cut(d, Sdf.Circle(u, v, 0f, 0f, 0.25f));
    }

    static float Play(float u, float v)
    {
        ReadOnlySpan<float> tri = [-0.34f, 0.56f, -0.34f, -0.56f, 0.6f, 0f];
        return Sdf.Polygon(u, v, tri) - 0.07f;
    }

    static float Share(float u, float v)
    {
        float d = Sdf.Circle(u, v, 0.42f, 0.5f, 0.2f);
        d = MathF.Min(d, Sdf.Circle(u, v, -0.42f, 0f, 0.2f));
        d = MathF.Min(d, Sdf.Circle(u, v, 0.42f, -0.5f, 0.2f));
        d = MathF.Min(d, Sdf.Capsule(u, v, -0.42f, 0f, 0.42f, 0.5f, 0.065f));
        return MathF.Min(d, Sdf.Capsule(u, v, -0.42f, 0f, 0.42f, -0.5f, 0.065f));
    }

    static float Note(float u, float v)
    {
        float d = Sdf.Ellipse(u, v, -0.42f, -0.5f, 0.24f, 0.17f, 25f * Deg);
        d = MathF.Min(d, Sdf.Ellipse(u, v, 0.4f, -0.36f, 0.24f, 0.17f, 25f * Deg));
        d = MathF.Min(d, Sdf.Box(u, v, -0.235f, 0.03f, 0.05f, 0.5f));
        d = MathF.Min(d, Sdf.Box(u, v, 0.6f, 0.17f, 0.05f, 0.5f));
        // The beam spans the outer edges of the stems, -0.285 to 0.65, and covers their tops; move
        // a stem and these corners must follow.
        ReadOnlySpan<float> beam = [-0.285f, 0.36f, 0.65f, 0.52f, 0.65f, 0.72f, -0.285f, 0.56f];
        return MathF.Min(d, Sdf.Polygon(u, v, beam));
    }

    /// <summary>Crosses an icon out with a diagonal bar, leaving a gap either side of the bar.</summary>
    static float Slashed(float icon, float u, float v)
    {
        float bar = Sdf.Capsule(u, v, -0.7f, 0.7f, 0.7f, -0.7f, 0.075f);
        // The widened bar is cut away first and the real bar added after, which leaves the 0.09
        // gap; in the other order the cut would remove the bar as well.
        return MathF.Min(Sdf.Cut(icon, bar - 0.09f), bar);
    }

    static float SpeakerBody(float u, float v)
    {
        float box = Sdf.Box(u, v, -0.5f, 0f, 0.17f, 0.22f, 0.05f);
        ReadOnlySpan<float> cone = [-0.42f, 0.22f, -0.02f, 0.56f, -0.02f, -0.56f, -0.42f, -0.22f];
        return MathF.Min(box, Sdf.Polygon(u, v, cone) - 0.03f);
    }

    static float SpeakerWaves(float u, float v) =>
        MathF.Min(Sdf.Arc(u, v, 0.0f, 0f, 0.32f, 0.07f, -42f * Deg, 42f * Deg),
                  Sdf.Arc(u, v, 0.0f, 0f, 0.6f, 0.07f, -45f * Deg, 45f * Deg));

    static float Trophy(float u, float v)
    {
        float bowl = MathF.Min(Sdf.Box(u, v, 0f, 0.52f, 0.42f, 0.2f, 0.03f), Sdf.Circle(u, v, 0f, 0.32f, 0.42f));
        // The circle reaches 0.32 + 0.42 = 0.74, above the box's top at 0.72; keeping only what
        // lies below 0.72 gives the cup a flat brim.
        bowl = Sdf.Intersect(bowl, v - 0.72f);
        float handles = MathF.Min(Sdf.Arc(u, v, -0.42f, 0.42f, 0.2f, 0.06f, 90f * Deg, 270f * Deg),
                                  Sdf.Arc(u, v, 0.42f, 0.42f, 0.2f, 0.06f, -90f * Deg, 90f * Deg));
        float stem = Sdf.Box(u, v, 0f, -0.28f, 0.08f, 0.2f);
        float plate = Sdf.Box(u, v, 0f, -0.5f, 0.22f, 0.06f, 0.02f);
        float foot = Sdf.Box(u, v, 0f, -0.66f, 0.36f, 0.1f, 0.04f);
        return MathF.Min(MathF.Min(bowl, handles), MathF.Min(stem, MathF.Min(plate, foot)));
    }

    static float Crown(float u, float v)
    {
        ReadOnlySpan<float> body = [-0.62f, -0.34f, -0.72f, 0.4f, -0.34f, 0.06f, 0f, 0.52f, 0.34f, 0.06f, 0.72f, 0.4f, 0.62f, -0.34f];
        float d = Sdf.Polygon(u, v, body) - 0.02f;
        // The band's top is at -0.41 and the grown body ends at -0.36, so a thin gap shows between
        // them.
        d = MathF.Min(d, Sdf.Box(u, v, 0f, -0.52f, 0.64f, 0.11f, 0.04f));
        d = MathF.Min(d, Sdf.Circle(u, v, -0.72f, 0.48f, 0.1f));
        d = MathF.Min(d, Sdf.Circle(u, v, 0f, 0.62f, 0.1f));
        return MathF.Min(d, Sdf.Circle(u, v, 0.72f, 0.48f, 0.1f));
    }

    static float Home(float u, float v)
    {
        ReadOnlySpan<float> roof = [-0.78f, 0.02f, 0f, 0.74f, 0.78f, 0.02f];
        float d = MathF.Min(Sdf.Polygon(u, v, roof) - 0.03f, Sdf.Box(u, v, 0f, -0.3f, 0.5f, 0.4f, 0.04f));
        // The door reaches down to -0.72, past the wall's foot at -0.7, so no sliver of wall is
        // left beneath it.
        return Sdf.Cut(d, Sdf.Box(u, v, 0f, -0.46f, 0.15f, 0.26f, 0.04f));
    }

    static float Video(float u, float v)
    {
        float body = Sdf.Box(u, v, -0.16f, 0f, 0.5f, 0.38f, 0.12f);
        // The lens tip, grown by 0.03, comes to 0.37 while the body ends at 0.34, so the two stay
        // just apart.
        ReadOnlySpan<float> lens = [0.4f, 0f, 0.8f, 0.34f, 0.8f, -0.34f];
        return MathF.Min(body, Sdf.Polygon(u, v, lens) - 0.03f);
    }
}
