/*
 * Measures how far a point lies from a shape's edge, in the units of the point. Segment is the
 * unsigned base that Capsule and Polyline thicken by subtracting a radius; the other shapes work
 * out their own sign.
 */
using System.Numerics;

namespace Bottlebrush.Game.Art;

/// <summary>Signed distances of 2D shapes in a unit box (negative inside).</summary>
internal static class Shapes
{
    internal static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    internal static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // half is the full outer half-size, so the box shrinks by r here and the final - r grows
        // it back with round corners.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    internal static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // The floor on the divisor makes a segment with a == b act as a point instead of dividing
        // by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(1e-9f, Vector2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length();
    }

    internal static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r) => Segment(p, a, b) - r;

    internal static float Polyline(Vector2 p, Vector2[] pts, float r)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Segment(p, pts[i], pts[i + 1]));
        return d - r;
    }

    /// <summary>Exact distance to a polygon (negative inside).</summary>
    internal static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.Dot(p - v[0], p - v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // An edge that crosses the point's horizontal line on one side flips the sign, so an
            // odd number of flips means inside.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    internal static float EllipseSdf(Vector2 p, Vector2 c, Vector2 radii, float angle)
    {
        var d = p - c;
        float cs = MathF.Cos(-angle), sn = MathF.Sin(-angle);
        var q = new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
        float k = (q / radii).Length();
        // Exact along the shorter axis but too small along the longer: with radii (2, 1), a point
        // at (4, 0) gives 1, not 2.
        return (k - 1) * MathF.Min(radii.X, radii.Y);
    }
}
