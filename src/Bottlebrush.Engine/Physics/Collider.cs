using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>
/// A shape that ray casts can hit, or, as a trigger volume, that reports the colliders
/// entering, staying in and leaving it. Shapes follow the object's world position,
/// rotation and scale.
/// </summary>
public abstract class Collider : Component, IConvexShape
{
    /// <summary>A trigger reports contacts and blocks nothing.</summary>
    public bool IsTrigger;
    public Vector3 Center;

    public string Tag => SceneObject.Tag;

    /// <summary>Distance along a unit ray to the first surface, if it is hit within range.
    /// A ray that starts inside the shape does not hit it.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance);

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>A world-space box that holds the whole shape, for cheap rejection.</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }
}

/// <summary>A convex shape that answers its point nearest to any other.</summary>
internal interface IConvexShape
{
    Vector3 ClosestPoint(Vector3 point);
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    // The player's collide-and-slide asks for closest points many times a frame; the box
    // rarely moves, so its inverse is kept until its world matrix changes.
    private Matrix4x4 _inverseOf;
    private Matrix4x4 _inverse;
    private bool _inverseKnown;
    private bool _invertible;

    internal bool TryGetInverse(out Matrix4x4 inverse)
    {
        var world = Transform.WorldMatrix;
        if (!_inverseKnown || world != _inverseOf)
        {
            _invertible = Matrix4x4.Invert(world, out _inverse);
            _inverseOf = world;
            _inverseKnown = true;
        }
        inverse = _inverse;
        return _invertible;
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0;
        if (!TryGetInverse(out var inv)) return false;
        var o = Vector3.Transform(origin, inv) - Center;
        var farPoint = Vector3.Transform(origin + direction * maxDistance, inv) - Center;
        var d = farPoint - o; // local segment; t runs 0..1 over the world range
        var half = Size * 0.5f;
        float tMin = 0f, tMax = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Get(o, axis), da = Get(d, axis), h = Get(half, axis);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (IsInside(o, half)) return false;
        distance = tMin * maxDistance;
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        if (!TryGetInverse(out var inv)) return Transform.Position;
        var local = Vector3.Transform(point, inv) - Center;
        var half = Size * 0.5f;
        var clamped = Vector3.Clamp(local, -half, half);
        return Vector3.Transform(clamped + Center, Transform.WorldMatrix);
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get => BoundsOf(Transform.WorldMatrix, Center, Size * 0.5f);
    }

    /// <summary>The world bounds of a box of half-size <paramref name="h"/> about <paramref name="center"/> under <paramref name="m"/>.</summary>
    internal static (Vector3 Min, Vector3 Max) BoundsOf(Matrix4x4 m, Vector3 center, Vector3 h)
    {
        var c = Vector3.Transform(center, m);
        // Extent of an oriented box along each world axis.
        var e = new Vector3(
            MathF.Abs(m.M11 * h.X) + MathF.Abs(m.M21 * h.Y) + MathF.Abs(m.M31 * h.Z),
            MathF.Abs(m.M12 * h.X) + MathF.Abs(m.M22 * h.Y) + MathF.Abs(m.M32 * h.Z),
            MathF.Abs(m.M13 * h.X) + MathF.Abs(m.M23 * h.Y) + MathF.Abs(m.M33 * h.Z));
        return (c - e, c + e);
    }

    private static bool IsInside(Vector3 p, Vector3 half) =>
        MathF.Abs(p.X) < half.X && MathF.Abs(p.Y) < half.Y && MathF.Abs(p.Z) < half.Z;

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
    public float WorldRadius => Radius * MaxScale(Transform);

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance) =>
        Shapes.RaySphere(origin, direction, WorldCenter, WorldRadius, maxDistance, out distance);

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var c = WorldCenter;
        var d = point - c;
        float r = WorldRadius;
        return d.LengthSquared() <= r * r ? point : c + Vector3.Normalize(d) * r;
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get { var c = WorldCenter; var r = new Vector3(WorldRadius); return (c - r, c + r); }
    }

    internal static float MaxScale(Transform t) => MaxScale(t.WorldMatrix);

    internal static float MaxScale(Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return Math.Max(sx, Math.Max(sy, sz));
    }
}

/// <summary>A capsule standing along the object's local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.4f;
    /// <summary>Full height, end caps included.</summary>
    public float Height = 1.8f;

    public float WorldRadius => Radius * SphereCollider.MaxScale(Transform);

    /// <summary>The two centres of the end caps in world space.</summary>
    public (Vector3 A, Vector3 B) Segment
    {
        get
        {
            float half = Math.Max(0, Height * 0.5f - Radius);
            return (Transform.TransformPoint(Center - Transform.WorldUp * half), Transform.TransformPoint(Center + Transform.WorldUp * half));
        }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        var (a, b) = Segment;
        return Shapes.RayCapsule(origin, direction, a, b, WorldRadius, maxDistance, out distance);
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var (a, b) = Segment;
        var onAxis = Shapes.ClosestOnSegment(a, b, point);
        var d = point - onAxis;
        float r = WorldRadius;
        return d.LengthSquared() <= r * r ? point : onAxis + Vector3.Normalize(d) * r;
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var (a, b) = Segment;
            var r = new Vector3(WorldRadius);
            return (Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }
}
