/*
 * Tests rays against spheres and capsules and checks boxes for overlap, using pure functions that
 * share no state. The ray tests return the first entry point as a distance along the ray, and
 * report a miss when the ray starts inside the shape or the entry lies past the given maximum. The
 * capsule test combines the closest-point helper, the sphere test for its two round ends and its
 * own test of the side. The overlap tests answer only yes or no.
 */
using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>Ray and distance tests between simple shapes.</summary>
internal static class Shapes
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        // Clamping keeps the result on the segment: with a = (0,0,0), b = (4,0,0) and p = (6,1,0),
        // 24 / 16 = 1.5 becomes 1, which gives b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// The direction d must have unit length, because the quadratic is solved with its leading
    /// coefficient taken as 1. From the origin along +X to a sphere of radius 1 at x = 5, cc = 24,
    /// b = -5 and disc = 1, so the distance is 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float max, out float distance)
    {
        distance = 0;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        float b = Vector3.Dot(m, d);
        // The start is outside here, so a ray heading away from the centre cannot hit.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > max) return false;
        distance = Math.Max(0, t);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float max, out float distance)
    {
        distance = 0;
        if ((o - ClosestOnSegment(a, b, o)).LengthSquared() <= r * r) return false; // starts inside
        float best = float.MaxValue;
        if (RaySphere(o, d, a, r, max, out var t1)) best = t1;
        if (RaySphere(o, d, b, r, max, out var t2)) best = Math.Min(best, t2);
        // The side of the cylinder between the caps.
        var axis = b - a;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var n = axis / len;
            var m = o - a;
            // Removing the parts along the axis reduces the side to a ray against a circle of
            // radius r.
            var dp = d - n * Vector3.Dot(d, n);
            var mp = m - n * Vector3.Dot(m, n);
            float qa = Vector3.Dot(dp, dp), qb = 2 * Vector3.Dot(dp, mp), qc = Vector3.Dot(mp, mp) - r * r;
            float disc = qb * qb - 4 * qa * qc;
            // A tiny qa means the ray runs along the axis, where only the end spheres can be hit.
            if (qa > 1e-9f && disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                if (t >= 0 && t <= max)
                {
                    float along = Vector3.Dot(m + d * t, n);
                    // The quadratic describes an endless cylinder, so hits beyond either end are
                    // dropped.
                    if (along >= 0 && along <= len) best = Math.Min(best, t);
                }
            }
        }
        if (best > max) return false;
        distance = best;
        return true;
    }

    /// <summary>
    /// Comparisons are inclusive, so boxes that only share a face overlap.
    /// </summary>
    public static bool BoundsOverlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Separating-axis test of two parallelepipeds given by centre and half-edge vectors:
    /// they touch unless some axis (a face normal of either, or the cross of an edge of
    /// each) keeps them more than <paramref name="slack"/> apart.
    /// </summary>
    public static bool ParallelepipedsOverlap(Vector3 ca, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 cb, Vector3 b0, Vector3 b1, Vector3 b2, float slack)
    {
        var d = cb - ca;
        return !Separates(Vector3.Cross(a1, a2), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a2, a0), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a0, a1), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(b1, b2), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(b2, b0), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(b0, b1), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a0, b0), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a0, b1), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a0, b2), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a1, b0), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a1, b1), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a1, b2), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a2, b0), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a2, b1), d, a0, a1, a2, b0, b1, b2, slack)
            && !Separates(Vector3.Cross(a2, b2), d, a0, a1, a2, b0, b1, b2, slack);
    }

    /// <summary>
    /// The axis is not normalised: the projections all scale with its length, so slack is scaled to
    /// match. With axis (2,0,0), d = (3,0,0), unit half-edges and slack 0.5, 6 &gt; 2 + 2 + 1
    /// separates them.
    /// </summary>
    private static bool Separates(Vector3 axis, Vector3 d, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 b0, Vector3 b1, Vector3 b2, float slack)
    {
        float len2 = axis.LengthSquared();
        // Parallel edges give no axis; the face normals cover that case.
        if (len2 < 1e-14f) return false;
        float ra = MathF.Abs(Vector3.Dot(a0, axis)) + MathF.Abs(Vector3.Dot(a1, axis)) + MathF.Abs(Vector3.Dot(a2, axis));
        float rb = MathF.Abs(Vector3.Dot(b0, axis)) + MathF.Abs(Vector3.Dot(b1, axis)) + MathF.Abs(Vector3.Dot(b2, axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb + slack * MathF.Sqrt(len2);
    }
}
