namespace Tallyglow.Content;

/// <summary>Signed distance functions of 2D shapes (negative inside). Units are whatever the caller uses.</summary>
internal static class Sdf
{
    const float Cos30 = 0.8660254f;
    const float Tan30 = 0.57735027f;

    public static float Circle(float px, float py, float cx, float cy, float r)
    {
        float dx = px - cx, dy = py - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>Box with half sizes hx, hy and corner radius r (r inside the half sizes).</summary>
    public static float Box(float px, float py, float cx, float cy, float hx, float hy, float r = 0f)
    {
        float qx = MathF.Abs(px - cx) - hx + r;
        float qy = MathF.Abs(py - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Box turned by <paramref name="angle"/> radians about its centre.</summary>
    public static float RotatedBox(float px, float py, float cx, float cy, float hx, float hy, float r, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float dx = px - cx, dy = py - cy;
        return Box(dx * c + dy * s, -dx * s + dy * c, 0f, 0f, hx, hy, r);
    }

    /// <summary>Segment from a to b thickened to half width <paramref name="r"/> (round caps).</summary>
    public static float Capsule(float px, float py, float ax, float ay, float bx, float by, float r)
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>
    /// Arc of a circle of radius <paramref name="radius"/> from angle a0 to a1 (radians, counter-clockwise,
    /// y up), stroked to half width <paramref name="r"/> with round caps.
    /// </summary>
    public static float Arc(float px, float py, float cx, float cy, float radius, float r, float a0, float a1)
    {
        float dx = px - cx, dy = py - cy;
        float ang = MathF.Atan2(dy, dx);
        float span = a1 - a0;
        float rel = ang - a0;
        rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
        if (rel <= span)
            return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - r;
        float e0x = cx + radius * MathF.Cos(a0), e0y = cy + radius * MathF.Sin(a0);
        float e1x = cx + radius * MathF.Cos(a1), e1y = cy + radius * MathF.Sin(a1);
        float d0 = MathF.Sqrt((px - e0x) * (px - e0x) + (py - e0y) * (py - e0y));
        float d1 = MathF.Sqrt((px - e1x) * (px - e1x) + (py - e1y) * (py - e1y));
        return MathF.Min(d0, d1) - r;
    }

    /// <summary>Any simple polygon given as x0, y0, x1, y1, ...</summary>
    public static float Polygon(float px, float py, ReadOnlySpan<float> v)
    {
        int n = v.Length / 2;
        float d = (px - v[0]) * (px - v[0]) + (py - v[1]) * (py - v[1]);
        float s = 1f;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float vix = v[2 * i], viy = v[2 * i + 1], vjx = v[2 * j], vjy = v[2 * j + 1];
            float ex = vjx - vix, ey = vjy - viy;
            float wx = px - vix, wy = py - viy;
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = py >= viy, c2 = py < vjy, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Hexagon with vertices at top and bottom, inradius <paramref name="inr"/>, corners rounded by <paramref name="round"/>.</summary>
    public static float PointyHexagon(float px, float py, float cx, float cy, float inr, float round = 0f)
    {
        // Flat-top formulation with x and y swapped: vertical edges left and right, points up and down.
        float x = MathF.Abs(py - cy), y = MathF.Abs(px - cx);
        float r = inr - round;
        const float kx = -Cos30, ky = 0.5f;
        float dot = MathF.Min(kx * x + ky * y, 0f);
        x -= 2f * dot * kx;
        y -= 2f * dot * ky;
        x -= Math.Clamp(x, -Tan30 * r, Tan30 * r);
        y -= r;
        return MathF.Sqrt(x * x + y * y) * MathF.Sign(y) - round;
    }

    /// <summary>Five-pointed star, point up (y up), outer radius r, inner ratio rf.</summary>
    public static float Star5(float px, float py, float cx, float cy, float r, float rf)
    {
        const float k1x = 0.809016994f, k1y = -0.587785252f;
        const float k2x = -k1x, k2y = k1y;
        float x = MathF.Abs(px - cx), y = py - cy;
        float d1 = MathF.Max(k1x * x + k1y * y, 0f);
        x -= 2f * d1 * k1x; y -= 2f * d1 * k1y;
        float d2 = MathF.Max(k2x * x + k2y * y, 0f);
        x -= 2f * d2 * k2x; y -= 2f * d2 * k2y;
        x = MathF.Abs(x);
        y -= r;
        float bax = rf * -k1y, bay = rf * k1x - 1f;
        float h = Math.Clamp((x * bax + y * bay) / (bax * bax + bay * bay), 0f, r);
        float dx = x - bax * h, dy = y - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) * MathF.Sign(y * bax - x * bay);
    }

    /// <summary>Ellipse (approximate distance, good near the outline) turned by angle radians.</summary>
    public static float Ellipse(float px, float py, float cx, float cy, float rx, float ry, float angle = 0f)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float dx = px - cx, dy = py - cy;
        float x = dx * c + dy * s, y = -dx * s + dy * c;
        float k0 = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
        float k1 = MathF.Sqrt(x * x / (rx * rx * rx * rx) + y * y / (ry * ry * ry * ry));
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    }

    public static float Cut(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
