using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RayHit(Collider Collider, float Distance, Vector3 Point)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.SceneObject.Tag;
}

/// <summary>
/// Ray casts and trigger contacts over the colliders of the current scene. Hidden objects
/// and disabled colliders take no part. Ray casts skip trigger volumes unless asked.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    // Sized for the contacts of a busy room, so that the sets do not grow during play.
    private const int ContactsHeld = 64;
    private HashSet<Contact> _contacts = new(ContactsHeld);
    private HashSet<Contact> _nextContacts = new(ContactsHeld);
    private Scene? _sizedFor;
    private (Vector3 Min, Vector3 Max)[] _bounds = new (Vector3, Vector3)[32];
    private bool[] _active = new bool[32];

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>Whether ray casts hit trigger volumes by default.</summary>
    public bool QueriesHitTriggers { get; set; }

    public int ContactCount => _contacts.Count;

    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit) =>
        Raycast(origin, direction, float.PositiveInfinity, out hit);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        Raycast(origin, direction, maxDistance, QueriesHitTriggers, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool hitTriggers, out RayHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        // Infinite rays are cut at a distance no room comes near, so the box test stays finite.
        float range = float.IsFinite(maxDistance) ? maxDistance : 1e5f;
        var scene = _runtime.Scenes.Active;
        if (scene is null) return false;
        Collider? best = null;
        float bestDistance = float.MaxValue;
        foreach (var c in scene.Colliders)
        {
            if (!c.IsActive || (c.IsTrigger && !hitTriggers)) continue;
            if (c.Raycast(origin, dir, range, out var d) && d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        if (best is null) return false;
        hit = new RayHit(best, bestDistance, origin + dir * bestDistance);
        return true;
    }

    /// <summary>Whether two colliders' shapes overlap.</summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        if (!Shapes.BoundsOverlap(a.Bounds, b.Bounds)) return false;
        return Touching(a, b);
    }

    /// <summary>Contact test for shapes whose bounds overlap: exact for box–box and for a
    /// sphere against anything; the iterative distance for the rest.</summary>
    internal static bool Touching(Collider a, Collider b)
    {
        const float slack = 1e-4f;
        if (a is BoxCollider boxA && b is BoxCollider boxB && BoxAxes(boxA, out var ca, out var a0, out var a1, out var a2) &&
            BoxAxes(boxB, out var cb, out var b0, out var b1, out var b2))
            return Shapes.ParallelepipedsOverlap(ca, a0, a1, a2, cb, b0, b1, b2, slack);
        if (a is SphereCollider sa) return SphereTouches(sa, b, slack);
        if (b is SphereCollider sb) return SphereTouches(sb, a, slack);
        return Distance(a, b) <= slack;
    }

    private static bool SphereTouches(SphereCollider sphere, Collider other, float slack)
    {
        var c = sphere.WorldCenter;
        float r = sphere.WorldRadius + slack;
        return (other.ClosestPoint(c) - c).LengthSquared() <= r * r;
    }

    // A box in the world is a parallelepiped: its centre and three half-edge vectors (the
    // rows of its world matrix, scaled). A flat box gets a hair of thickness so that its
    // face normal stays a direction; a box flat in two directions is left to the iteration.
    private static bool BoxAxes(BoxCollider box, out Vector3 centre, out Vector3 e0, out Vector3 e1, out Vector3 e2) =>
        BoxAxes(box.Transform.WorldMatrix, box.Center, box.Size * 0.5f, out centre, out e0, out e1, out e2);

    internal static bool BoxAxes(Matrix4x4 m, Vector3 center, Vector3 h, out Vector3 centre, out Vector3 e0, out Vector3 e1, out Vector3 e2)
    {
        centre = Vector3.Transform(center, m);
        e0 = new Vector3(m.M11, m.M12, m.M13) * h.X;
        e1 = new Vector3(m.M21, m.M22, m.M23) * h.Y;
        e2 = new Vector3(m.M31, m.M32, m.M33) * h.Z;
        const float tiny = 1e-12f;
        bool z0 = e0.LengthSquared() < tiny, z1 = e1.LengthSquared() < tiny, z2 = e2.LengthSquared() < tiny;
        int flat = (z0 ? 1 : 0) + (z1 ? 1 : 0) + (z2 ? 1 : 0);
        if (flat == 0) return true;
        if (flat > 1) return false;
        if (z0) e0 = Thin(Vector3.Cross(e1, e2));
        else if (z1) e1 = Thin(Vector3.Cross(e2, e0));
        else e2 = Thin(Vector3.Cross(e0, e1));
        return true;
    }

    private static Vector3 Thin(Vector3 normal) => normal.LengthSquared() < 1e-20f ? Vector3.Zero : Vector3.Normalize(normal) * 1e-6f;

    /// <summary>Gap between two convex shapes (0 when they touch or overlap), found by
    /// projecting back and forth between their closest points.</summary>
    public static float Distance(Collider a, Collider b) => Distance(a, a.Transform.TransformPoint(a.Center), b);

    /// <summary>The same from <paramref name="start"/>, a point inside <paramref name="a"/>, for any convex shape.</summary>
    internal static float Distance<T>(T a, Vector3 start, Collider b) where T : IConvexShape
    {
        var p = start;
        var q = b.ClosestPoint(p);
        // Most pairs settle in a few rounds; shapes that meet at a glancing angle need more.
        for (int i = 0; i < 64; i++)
        {
            p = a.ClosestPoint(q);
            var q2 = b.ClosestPoint(p);
            if ((q2 - q).LengthSquared() < 1e-10f) { q = q2; break; }
            q = q2;
        }
        return Vector3.Distance(p, q);
    }

    /// <summary>
    /// The push that moves a capsule (segment <paramref name="a"/>–<paramref name="b"/>,
    /// <paramref name="radius"/>) out of <paramref name="other"/>; zero when they do not touch.
    /// </summary>
    public static Vector3 PushOut(Vector3 a, Vector3 b, float radius, Collider other)
    {
        var (onAxis, surface) = NearestPair(a, b, other);
        var d = onAxis - surface;
        float dist = d.Length();
        if (dist > 1e-5f) return dist >= radius ? Vector3.Zero : d / dist * (radius - dist);
        // The axis is inside the shape: leave by the nearest face of a box, else straight up.
        if (other is BoxCollider box) return BoxExit(box, onAxis, radius);
        return Transform.WorldUp * radius;
    }

    /// <summary>
    /// Like <see cref="PushOut"/>, for a body that stands on the floor and may only move
    /// across it: the push on the ground plane (Y = 0) that parts an upright capsule from
    /// <paramref name="other"/>. A contact straight above or below the body gives no push,
    /// since walking cannot part it.
    /// </summary>
    public static Vector3 PushOutOnGround(Vector3 a, Vector3 b, float radius, Collider other)
    {
        var (onAxis, surface) = NearestPair(a, b, other);
        var d = onAxis - surface;
        float dist2 = d.LengthSquared();
        if (dist2 >= radius * radius) return Vector3.Zero;
        var flat = new Vector3(d.X, 0, d.Z);
        float flatLength = flat.Length();
        if (dist2 > 1e-10f)
        {
            if (flatLength < 1e-5f) return Vector3.Zero;
            // Keep the height difference; widen the ground gap until the distance is the radius.
            float need = MathF.Sqrt(Math.Max(0f, radius * radius - d.Y * d.Y));
            return flat / flatLength * (need - flatLength);
        }
        // The axis is inside the shape: leave by the nearest side of a box, else away from
        // the middle of the shape by its whole width.
        if (other is BoxCollider box) return BoxSideExit(box, onAxis, radius);
        var (min, max) = other.Bounds;
        var middle = (min + max) * 0.5f;
        var away = new Vector3(onAxis.X - middle.X, 0, onAxis.Z - middle.Z);
        float awayLength = away.Length();
        var dir = awayLength > 1e-5f ? away / awayLength : Vector3.UnitX;
        float halfWidth = new Vector2(max.X - min.X, max.Z - min.Z).Length() * 0.5f;
        return dir * Math.Max(0f, halfWidth + radius - awayLength);
    }

    /// <summary>
    /// The point of the capsule's axis <paramref name="a"/>–<paramref name="b"/> nearest to
    /// <paramref name="other"/>, and the point of <paramref name="other"/> nearest to it,
    /// found by projecting back and forth a few times from the middle of the axis.
    /// </summary>
    private static (Vector3 OnAxis, Vector3 Surface) NearestPair(Vector3 a, Vector3 b, Collider other)
    {
        var onAxis = Shapes.ClosestOnSegment(a, b, other.ClosestPoint((a + b) * 0.5f));
        Vector3 surface = other.ClosestPoint(onAxis);
        for (int i = 0; i < 6; i++)
        {
            onAxis = Shapes.ClosestOnSegment(a, b, surface);
            surface = other.ClosestPoint(onAxis);
        }
        return (onAxis, surface);
    }

    private static Vector3 BoxSideExit(BoxCollider box, Vector3 point, float radius)
    {
        box.TryGetInverse(out var inv);
        var local = Vector3.Transform(point, inv) - box.Center;
        var half = box.Size * 0.5f;
        float gapX = half.X - MathF.Abs(local.X), gapZ = half.Z - MathF.Abs(local.Z);
        var axisLocal = gapX <= gapZ
            ? new Vector3(local.X < 0 ? -1 : 1, 0, 0)
            : new Vector3(0, 0, local.Z < 0 ? -1 : 1);
        var exitLocal = box.Center + local + axisLocal * (gapX <= gapZ ? gapX : gapZ);
        var exit = Vector3.Transform(exitLocal, box.Transform.WorldMatrix) - point;
        var dir = box.Transform.TransformDirection(axisLocal);
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-10f) return Vector3.Zero;
        exit.Y = 0;
        return exit + Vector3.Normalize(dir) * radius;
    }

    private static Vector3 BoxExit(BoxCollider box, Vector3 point, float radius)
    {
        box.TryGetInverse(out var inv);
        var local = Vector3.Transform(point, inv) - box.Center;
        var half = box.Size * 0.5f;
        var gaps = new Vector3(half.X - MathF.Abs(local.X), half.Y - MathF.Abs(local.Y), half.Z - MathF.Abs(local.Z));
        Vector3 axisLocal = gaps.X <= gaps.Y && gaps.X <= gaps.Z ? new Vector3(MathF.Sign(local.X) is 0 ? 1 : MathF.Sign(local.X), 0, 0)
            : gaps.Y <= gaps.Z ? new Vector3(0, MathF.Sign(local.Y) is 0 ? 1 : MathF.Sign(local.Y), 0)
            : new Vector3(0, 0, MathF.Sign(local.Z) is 0 ? 1 : MathF.Sign(local.Z));
        var exitLocal = box.Center + local + axisLocal * (Vector3.Dot(gaps, Vector3.Abs(axisLocal)));
        var exitWorld = Vector3.Transform(exitLocal, box.Transform.WorldMatrix);
        var dir = box.Transform.TransformDirection(axisLocal);
        return exitWorld - point + Vector3.Normalize(dir) * radius;
    }

    /// <summary>One physics step: trigger contacts entered, stayed and left.</summary>
    internal void Step()
    {
        var scene = _runtime.Scenes.Active;
        if (scene is null) return;
        var colliders = scene.Colliders;
        _nextContacts.Clear();
        int n = colliders.Count;
        if (scene != _sizedFor)
        {
            // A new scene: room for two contacts per collider (the rooms' trigger volumes overlap
            // a few things each), taken in its first step rather than during play.
            _sizedFor = scene;
            _contacts.EnsureCapacity(2 * n);
            _nextContacts.EnsureCapacity(2 * n);
        }
        int triggers = 0;
        // Each shown collider's bounds once per step, not once per trigger that looks at it.
        if (_bounds.Length < n) _bounds = new (Vector3, Vector3)[Math.Max(n, _bounds.Length * 2)];
        if (_active.Length < n) _active = new bool[Math.Max(n, _active.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            _active[i] = c.IsActive;
            if (!_active[i]) continue;
            _bounds[i] = c.Bounds;
            if (c.IsTrigger) triggers++;
        }
        for (int i = 0; i < n && triggers > 0; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger || !_active[i]) continue;
            triggers--;
            var bounds = _bounds[i];
            for (int j = 0; j < n; j++)
            {
                var other = colliders[j];
                if (i == j || !_active[j] || other.SceneObject == trigger.SceneObject) continue;
                // Two triggers meet once, not twice.
                if (other.IsTrigger && j < i) continue;
                if (!Shapes.BoundsOverlap(bounds, _bounds[j]) || !Touching(trigger, other)) continue;
                _nextContacts.Add(new Contact(trigger, other));
            }
        }
        foreach (var c in _nextContacts)
        {
            bool stayed = _contacts.Contains(c);
            Deliver(c.Trigger, c.Other, stayed ? ContactKind.Stayed : ContactKind.Entered);
        }
        foreach (var c in _contacts)
        {
            if (_nextContacts.Contains(c)) continue;
            // A contact lost because a side was hidden or destroyed is dropped without a word.
            if (c.Trigger.IsActive && c.Other.IsActive) Deliver(c.Trigger, c.Other, ContactKind.Left);
        }
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
    }

    internal void Clear()
    {
        _contacts.Clear();
        _nextContacts.Clear();
        _sizedFor = null;
    }

    private enum ContactKind { Entered, Stayed, Left }

    private static void Deliver(Collider trigger, Collider other, ContactKind kind)
    {
        Notify(trigger.SceneObject, other, kind);
        Notify(other.SceneObject, trigger, kind);
    }

    private static void Notify(SceneObject obj, Collider other, ContactKind kind)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (!comp.Started || !comp.IsActive) continue;
            switch (kind)
            {
                case ContactKind.Entered: comp.CallTriggerEntered(other); break;
                case ContactKind.Stayed: comp.CallTriggerStayed(other); break;
                default: comp.CallTriggerLeft(other); break;
            }
        }
    }

    private readonly record struct Contact(Collider Trigger, Collider Other);
}
