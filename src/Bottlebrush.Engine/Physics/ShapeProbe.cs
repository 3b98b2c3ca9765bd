using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>
/// A collider's shape taken at a pose of its own (a world matrix) and made smaller all round by
/// a margin, then moved about by <see cref="Offset"/> and tested against the scene's colliders,
/// without touching the collider or its object: asking where something could go thousands of
/// times then costs no transform, no bounds of the object's children and nothing put back.
/// </summary>
public sealed class ShapeProbe : IConvexShape
{
    private enum Kind { Box, Sphere, Capsule }

    private Kind _kind;
    private Matrix4x4 _world;
    private Matrix4x4 _inverse;
    private bool _invertible;
    private Vector3 _center;
    private Vector3 _half;
    private float _radius;
    private Vector3 _a, _b;
    private (Vector3 Min, Vector3 Max) _bounds;

    /// <summary>How far the shape stands from the pose it was taken at.</summary>
    public Vector3 Offset { get; set; }

    private void Set(Kind kind, Matrix4x4 world, Vector3 center, Vector3 half, float radius, Vector3 a, Vector3 b, (Vector3, Vector3) bounds)
    {
        (_kind, _world, _center, _half, _radius, _a, _b, _bounds) = (kind, world, center, half, radius, a, b, bounds);
        _invertible = Matrix4x4.Invert(world, out _inverse);
        Offset = Vector3.Zero;
    }

    /// <summary>The shape of <paramref name="collider"/> as it would stand with its object's world
    /// matrix <paramref name="world"/>, <paramref name="shrink"/> smaller on every side (in the
    /// collider's own units, as a smaller size or radius would be). Given <paramref name="reuse"/>,
    /// that probe is taken again instead of a new one made: a caller that probes every step
    /// makes no garbage.</summary>
    public static ShapeProbe Of(Collider collider, Matrix4x4 world, float shrink, ShapeProbe? reuse = null)
    {
        var probe = reuse ?? new ShapeProbe();
        switch (collider)
        {
            case BoxCollider box:
            {
                var half = Vector3.Max(Vector3.Zero, box.Size * 0.5f - new Vector3(shrink));
                probe.Set(Kind.Box, world, box.Center, half, 0f, default, default, BoxCollider.BoundsOf(world, box.Center, half));
                return probe;
            }
            case SphereCollider sphere:
            {
                float r = Math.Max(0f, sphere.Radius - shrink) * SphereCollider.MaxScale(world);
                var c = Vector3.Transform(sphere.Center, world);
                probe.Set(Kind.Sphere, world, sphere.Center, default, r, c, c, (c - new Vector3(r), c + new Vector3(r)));
                return probe;
            }
            case CapsuleCollider capsule:
            {
                float radius = Math.Max(0f, capsule.Radius - shrink), height = Math.Max(0f, capsule.Height - 2f * shrink);
                float along = Math.Max(0, height * 0.5f - radius);
                var a = Vector3.Transform(capsule.Center - Transform.WorldUp * along, world);
                var b = Vector3.Transform(capsule.Center + Transform.WorldUp * along, world);
                float r = radius * SphereCollider.MaxScale(world);
                probe.Set(Kind.Capsule, world, capsule.Center, default, r, a, b, (Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r)));
                return probe;
            }
            default:
                throw new ArgumentException($"no probe for a {collider.GetType().Name}", nameof(collider));
        }
    }

    /// <summary>A world-space box that holds the shape where it stands now.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (_bounds.Min + Offset, _bounds.Max + Offset);

    /// <summary>The middle of the shape where it stands now.</summary>
    public Vector3 Middle => Vector3.Transform(_center, _world) + Offset;

    public Vector3 ClosestPoint(Vector3 point)
    {
        var p = point - Offset;
        Vector3 nearest;
        switch (_kind)
        {
            case Kind.Box:
                if (!_invertible) return _world.Translation + Offset;
                var local = Vector3.Clamp(Vector3.Transform(p, _inverse) - _center, -_half, _half);
                nearest = Vector3.Transform(local + _center, _world);
                break;
            default:
                // A sphere is a capsule whose two ends are one point.
                var onAxis = Shapes.ClosestOnSegment(_a, _b, p);
                var d = p - onAxis;
                nearest = d.LengthSquared() <= _radius * _radius ? p : onAxis + Vector3.Normalize(d) * _radius;
                break;
        }
        return nearest + Offset;
    }

    /// <summary>Whether the shape where it stands now goes into <paramref name="other"/>, whose
    /// world bounds are <paramref name="otherBounds"/> (asked once by a caller that tests many places).</summary>
    public bool Overlaps(Collider other, (Vector3 Min, Vector3 Max) otherBounds)
    {
        if (!Shapes.BoundsOverlap(Bounds, otherBounds)) return false;
        const float slack = 1e-4f;
        if (_kind == Kind.Box && other is BoxCollider box &&
            PhysicsWorld.BoxAxes(_world, _center, _half, out var ca, out var a0, out var a1, out var a2) &&
            PhysicsWorld.BoxAxes(box.Transform.WorldMatrix, box.Center, box.Size * 0.5f, out var cb, out var b0, out var b1, out var b2))
            return Shapes.ParallelepipedsOverlap(ca + Offset, a0, a1, a2, cb, b0, b1, b2, slack);
        if (_kind == Kind.Sphere)
        {
            var c = _a + Offset;
            float r = _radius + slack;
            return (other.ClosestPoint(c) - c).LengthSquared() <= r * r;
        }
        if (other is SphereCollider sphere)
        {
            var c = sphere.WorldCenter;
            float r = sphere.WorldRadius + slack;
            return (ClosestPoint(c) - c).LengthSquared() <= r * r;
        }
        return PhysicsWorld.Distance(this, Middle, other) <= slack;
    }
}
