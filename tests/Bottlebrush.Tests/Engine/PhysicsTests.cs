/*
 * Tests the collision side of the engine: rays, the placing of colliders, trigger contacts and the
 * overlap test beneath them. The ray tests put colliders at known places and compare the hit
 * distance with one worked out by hand. The trigger tests move an object, step the Runtime and
 * read the contact lines that Probe components write to a journal. The overlap tests make random
 * pairs from a fixed seed and check the engine against a slow reference, or a moved ShapeProbe
 * against the real shape put in the same place.
 */
using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class RaycastTests
{
    /// <summary>Three unit boxes on the +z axis at 2, 5 and 8 m, a trigger at 3.5 m.</summary>
    private static (Runtime Rt, Scene Scene) Corridor()
    {
        // The boxes are one metre deep, so their near faces lie at 1.5, 4.5 and 7.5 m, and the
        // trigger fills 3 to 4 m between the first two. The caller takes over the Runtime and has
        // to dispose of it, which the tests do through a using variable.
        var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        foreach (var (name, z, tag) in new[] { ("Near", 2f, "Wall"), ("Middle", 5f, "Target"), ("Far", 8f, "Untagged") })
        {
            var o = scene.CreateObject(name);
            o.Tag = tag;
            o.Transform.Position = new Vector3(0, 0, z);
            o.AddComponent<BoxCollider>();
        }
        var zone = scene.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0, 0, 3.5f);
        zone.AddComponent(new BoxCollider { IsTrigger = true });
        return (rt, scene);
    }

    /// <summary>
    /// The range counts as part of the ray: the near face is at 2 - 0.5 = 1.5 m, so a range of 1.5
    /// hits and 1.49 finds nothing.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, "Near", 1.5f)]
    [InlineData(10f, "Near", 1.5f)]
    [InlineData(1.5f, "Near", 1.5f)]
    [InlineData(1.49f, null, 0f)]
    public void A_ray_hits_the_nearest_collider_within_its_range(float range, string? expected, float distance)
    {
        var (rt, _) = Corridor();
        using var _rt = rt;
        bool hit = rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, range, out var h);
        Assert.Equal(expected is not null, hit);
        // On a miss there is no hit to look into, so the checks on h are left out.
        if (expected is null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal("Wall", h.Tag);
        Assert.Equal(distance, h.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 1.5f), h.Point);
    }

    [Fact]
    public void Hidden_objects_hidden_parents_and_disabled_colliders_are_passed_through()
    {
        var (rt, scene) = Corridor();
        using var _rt = rt;
        scene.Find("Near")!.SetActive(false);
        // The trigger at 3 m lies before the middle box at 4.5 m, yet the middle box is expected:
        // this shorter overload passes triggers by.
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("Middle", h.SceneObject.Name);
        Assert.Equal("Target", h.Tag);

        var holder = scene.CreateObject("Holder");
        // With the near box hidden, the middle one hidden through its parent and the far one's
        // collider disabled, just the trigger is left on the axis, and the ray must come back
        // empty.
        scene.Find("Middle")!.SetParent(holder);
        holder.SetActive(false);
        scene.Find("Far")!.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // Showing the parent is enough to bring the middle box back, as it was not itself hidden.
        holder.SetActive(true);
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("Middle", h.SceneObject.Name);
    }

    [Fact]
    public void Triggers_are_skipped_unless_asked_for_and_a_ray_from_inside_a_box_hits_the_next()
    {
        var (rt, scene) = Corridor();
        using var _rt = rt;
        // The start at 2.7 m is past the near box, which ends at 2.5, and before the trigger,
        // which begins at 3, so the flag alone decides between trigger and middle box.
        Assert.True(rt.Physics.Raycast(new Vector3(0, 0, 2.7f), Vector3.UnitZ, 100f, hitTriggers: true, out var h));
        Assert.Equal("Zone", h.SceneObject.Name);
        Assert.True(rt.Physics.Raycast(new Vector3(0, 0, 2.7f), Vector3.UnitZ, 100f, hitTriggers: false, out h));
        Assert.Equal("Middle", h.SceneObject.Name);
        // This ray starts at the very centre of the near box, which must not be reported.
        Assert.True(rt.Physics.Raycast(new Vector3(0, 0, 2f), Vector3.UnitZ, out h));
        Assert.Equal("Middle", h.SceneObject.Name);
        // No step is run between the destroying and the next ray, so a destroyed object has to
        // drop out of the ray test at once. The distance stays in metres whatever the direction's
        // length: 4.5, not 4.5 / 3 = 1.5.
        scene.Find("Near")!.Destroy();
        Assert.True(rt.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out h)); // any length of direction
        Assert.Equal("Middle", h.SceneObject.Name);
        Assert.Equal(4.5f, h.Distance, 4);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("rotated box")]
    public void Every_shape_is_hit_on_its_surface(string shape)
    {
        using var rt = new Runtime();
        var o = rt.Scenes.CreateEmpty().CreateObject("Shape");
        o.Transform.Position = new Vector3(0, 0, 5);
        float expected = 4.5f;
        switch (shape)
        {
            case "sphere": o.AddComponent(new SphereCollider { Radius = 0.5f }); break;
            case "capsule": o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f }); break;
            default:
                o.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
                o.AddComponent(new BoxCollider { Size = Vector3.One });
                // Turned by 45 degrees, the unit box shows the ray an edge and not a face. Half
                // its diagonal is the root of 0.5, about 0.707, so the hit comes at about 4.293 m.
                expected = 5f - MathF.Sqrt(0.5f);
                break;
        }
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(expected, h.Distance, 3);
        // Two rays that must miss: one going away from the shape, and one 2 m to the side, where
        // the widest of the three reaches about 0.707 m.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        Assert.False(rt.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out _));
    }
}

public class ShapePlacementTests
{
    /// <summary>An object at (0, 0, 5) placed as asked, with one collider; the ray runs along +Z from the origin unless the axis says +Y.</summary>
    public static TheoryData<string, float> Placements => new()
    {
        { "sphere scaled 2", 4f },
        { "sphere with its centre 1 m nearer", 3.5f },
        { "box scaled 1x1x3", 3.5f },
        { "box with its centre 2 m nearer", 2.5f },
        { "box under a parent turned and scaled", 4f },
        { "capsule lying across the ray", 4.5f },
        { "capsule end-on along its axis", 4.1f },
        { "capsule scaled 2, end-on", 3.2f },
    };

    /// <summary>
    /// The expected distance is the collider's centre less its scaled half extent along the ray. A
    /// sphere of radius 0.5 scaled by 2 gives 5 - 1 = 4; a unit box with its centre 2 m nearer
    /// gives 3 - 0.5 = 2.5. A capsule's height includes its round ends, so end-on 1.8 m gives 5 -
    /// 0.9 = 4.1, and scaled by 2 it gives 5 - 1.8 = 3.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Shapes_follow_their_objects_position_rotation_scale_and_centre(string placement, float distance)
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var o = scene.CreateObject("Shape");
        o.Transform.Position = new Vector3(0, 0, 5);
        var ray = Vector3.UnitZ;
        switch (placement)
        {
            case "sphere scaled 2":
                o.Transform.LocalScale = new Vector3(2);
                o.AddComponent(new SphereCollider { Radius = 0.5f });
                break;
            case "sphere with its centre 1 m nearer":
                o.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 0, -1) });
                break;
            case "box scaled 1x1x3":
                o.Transform.LocalScale = new Vector3(1, 1, 3);
                o.AddComponent(new BoxCollider());
                break;
            case "box with its centre 2 m nearer":
                o.AddComponent(new BoxCollider { Center = new Vector3(0, 0, -2) });
                break;
            case "box under a parent turned and scaled":
                var parent = scene.CreateObject("Parent");
                parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
                parent.Transform.LocalScale = new Vector3(2);
                o.SetParent(parent);
                // Position is in world space and is set again after the reparenting, so the box
                // stands at 5 m whatever SetParent did with it. The parent's scale of 2 makes its
                // half depth 1 m, hence a hit at 4.
                o.Transform.Position = new Vector3(0, 0, 5);
                o.AddComponent(new BoxCollider());
                break;
            case "capsule lying across the ray":
                o.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f });
                break;
            // Both end-on capsules come here. They are left upright and put 5 m up, and the ray is
            // turned to +Y to run along their length; the name tells whether to scale.
            default:
                o.Transform.Position = new Vector3(0, 5, 0);
                ray = new Vector3(0, 1, 0);
                if (placement.Contains("scaled", StringComparison.Ordinal)) o.Transform.LocalScale = new Vector3(2);
                o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
                break;
        }
        Assert.True(rt.Physics.Raycast(Vector3.Zero, ray, out var h), placement);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Same(o, h.SceneObject);
        // A range one centimetre short of the hit must find nothing, so the distance is checked
        // from both sides.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, ray, distance - 0.01f, out _), placement);
    }
}

public class TriggerTests
{
    /// <summary>
    /// Puts a 2 m trigger box at the origin and a mover 5 m to its left, with both probes writing
    /// to one shared journal. One step is run and the journal emptied, so a test starts with
    /// objects already running and no lines from their start. The caller must dispose of the
    /// Runtime.
    /// </summary>
    private static (Runtime Rt, Probe Zone, Probe Mover, SceneObject MoverObject) Setup(Func<Collider> moverShape)
    {
        var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var journal = new List<string>();
        var zone = scene.CreateObject("Zone");
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        var zoneProbe = (Probe)zone.AddComponent(new Probe { Journal = journal, Label = "zone" });
        var mover = scene.CreateObject("Mover");
        mover.Tag = "Player";
        mover.Transform.Position = new Vector3(-5, 0, 0);
        mover.AddComponent(moverShape());
        var moverProbe = (Probe)mover.AddComponent(new Probe { Journal = journal, Label = "mover" });
        rt.Step(0.1f);
        journal.Clear();
        return (rt, zoneProbe, moverProbe, mover);
    }

    /// <summary>
    /// Picks one probe's contact lines by the label they begin with and drops its frame, shown and
    /// hidden lines. Contact lines end with the other object's name, so an object with a name
    /// ending in one of those three words after a colon would be lost here.
    /// </summary>
    private static List<string> Contacts(List<string> journal, string who) =>
        journal.Where(e => e.StartsWith(who, StringComparison.Ordinal) && !e.EndsWith(":frame", StringComparison.Ordinal) &&
                           !e.EndsWith(":shown", StringComparison.Ordinal) && !e.EndsWith(":hidden", StringComparison.Ordinal)).ToList();

    public static TheoryData<string> Shapes => new() { "sphere", "capsule", "box" };

    /// <summary>
    /// Gives back a factory and not a collider, so Setup makes a new one for the mover in its own
    /// scene. A name other than sphere or capsule gives a box.
    /// </summary>
    private static Func<Collider> Shape(string name) => name switch
    {
        "sphere" => () => new SphereCollider { Radius = 0.5f },
        "capsule" => () => new CapsuleCollider { Radius = 0.4f, Height = 1.8f },
        _ => () => new BoxCollider(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Walking_through_a_trigger_enters_once_stays_each_step_and_leaves_once(string shape)
    {
        var (rt, zone, _, mover) = Setup(Shape(shape));
        using var _rt = rt;
        // x = -5 .. 5 in 1 m steps: inside while the shapes overlap the 2 m box.
        for (int x = -5; x <= 5; x++)
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            rt.Step(0.1f);
        }
        // The trigger reaches 1 m to each side and the movers 0.4 or 0.5 m, so they overlap while
        // x is within 1.4 or 1.5 of the middle. That holds at -1, 0 and 1: entered, stayed,
        // stayed, and then left at 2, the same for the three shapes.
        Assert.Equal(new[] { "zone:entered Mover", "zone:stayed Mover", "zone:stayed Mover", "zone:left Mover" }, Contacts(zone.Journal, "zone:"));
        Assert.Equal(new[] { "mover:entered Zone", "mover:stayed Zone", "mover:stayed Zone", "mover:left Zone" }, Contacts(zone.Journal, "mover:"));
    }

    [Fact]
    public void A_hidden_object_gets_no_contacts_and_enters_again_when_shown()
    {
        var (rt, zone, _, mover) = Setup(Shape("sphere"));
        using var _rt = rt;
        mover.Transform.Position = Vector3.Zero;
        rt.Run(2, 0.1f);
        mover.SetActive(false);
        rt.Run(3, 0.1f);
        mover.SetActive(true);
        rt.Step(0.1f);
        // Two steps inside give entered and stayed. Hiding the mover writes no left line, and the
        // contact is forgotten, so showing it in the same place enters anew.
        Assert.Equal(new[] { "zone:entered Mover", "zone:stayed Mover", "zone:entered Mover" }, Contacts(zone.Journal, "zone:"));
    }

    [Fact]
    public void A_hidden_trigger_reports_nothing_and_a_disabled_collider_is_ignored()
    {
        var (rt, zone, moverProbe, mover) = Setup(Shape("sphere"));
        using var _rt = rt;
        zone.SceneObject.SetActive(false);
        mover.Transform.Position = Vector3.Zero;
        rt.Run(2, 0.1f);
        // The collider is disabled before the next step, so there is no step in which both sides
        // could touch: first the trigger is hidden, then the mover has no working collider.
        zone.SceneObject.SetActive(true);
        mover.GetComponent<SphereCollider>()!.Enabled = false;
        rt.Run(2, 0.1f);
        Assert.DoesNotContain(zone.Journal, e => e.Contains("entered", StringComparison.Ordinal) || e.Contains("stayed", StringComparison.Ordinal));
        Assert.Equal(0, rt.Physics.ContactCount);
        Assert.True(moverProbe.Frames > 0);
    }
}

public class OverlapTests
{
    /// <summary>Reference gap of two convex shapes: alternating projection run to convergence.</summary>
    private static float ReferenceGap(Collider a, Collider b)
    {
        // Starts at the first shape's centre in world space and goes to and fro, taking the
        // nearest point on one shape to the last point on the other. For convex shapes the two
        // points close in on the true gap, and on a common point when the shapes overlap. The
        // closing in can be very slow near a bare touch, which is why callers leave out tiny gaps.
        var p = a.Transform.TransformPoint(a.Center);
        var q = b.ClosestPoint(p);
        for (int i = 0; i < 1500; i++)
        {
            p = a.ClosestPoint(q);
            q = b.ClosestPoint(p);
        }
        return Vector3.Distance(p, q);
    }

    /// <summary>Touching only at the surface: shrunk by 3 % the two come apart.</summary>
    private static bool BarelyTouching(Collider a, Collider b)
    {
        var (sa, sb) = (a.Transform.LocalScale, b.Transform.LocalScale);
        a.Transform.LocalScale = sa * 0.97f;
        b.Transform.LocalScale = sb * 0.97f;
        bool apart = ReferenceGap(a, b) > 1e-5f;
        // The scales are put back before returning, since the caller goes on to test the same pair
        // at full size.
        a.Transform.LocalScale = sa;
        b.Transform.LocalScale = sb;
        return apart;
    }

    /// <summary>
    /// Draws a place within a 3 m cube, a turn, an uneven scale and a size, in that order. The
    /// seeds are fixed, so adding, dropping or moving a draw changes the shapes that come after it
    /// in the run. About one box in four has no thickness, which brings flat shapes into the
    /// comparison.
    /// </summary>
    private static Collider Make(Scene scene, Random rng, string kind, int i)
    {
        var o = scene.CreateObject(kind + i);
        o.Transform.Position = new Vector3(rng.NextSingle() * 3, rng.NextSingle() * 3, rng.NextSingle() * 3);
        o.Transform.LocalEulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
        o.Transform.LocalScale = new Vector3(0.3f + rng.NextSingle() * 1.5f, 0.3f + rng.NextSingle() * 1.5f, 0.3f + rng.NextSingle() * 1.5f);
        Collider c = kind switch
        {
            "box" => new BoxCollider { Size = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), rng.Next(4) == 0 ? 0f : 0.5f + rng.NextSingle()) },
            "sphere" => new SphereCollider { Radius = 0.2f + rng.NextSingle() * 0.6f },
            _ => new CapsuleCollider { Radius = 0.2f + rng.NextSingle() * 0.3f, Height = 1f + rng.NextSingle() },
        };
        o.AddComponent(c);
        return c;
    }

    [Theory]
    [InlineData("box", "box")]
    [InlineData("box", "sphere")]
    [InlineData("sphere", "capsule")]
    [InlineData("capsule", "box")]
    public void The_contact_test_agrees_with_the_gap_between_the_shapes(string kindA, string kindB)
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var rng = new Random(1234);
        int touching = 0, apart = 0;
        for (int i = 0; i < 300; i++)
        {
            var a = Make(scene, rng, kindA, i);
            var b = Make(scene, rng, kindB, i);
            float gap = ReferenceGap(a, b);
            // A gap up to 1e-5 counts as touching and one of 0.02 or more as apart. Between them,
            // the reference may simply not have closed in yet, so the pair is passed over.
            if (gap is > 1e-5f and < 0.02f) continue; // too close to call either way
            bool expected = gap <= 1e-5f;
            if (expected && BarelyTouching(a, b)) continue;
            Assert.True(expected == PhysicsWorld.Overlaps(a, b), $"pair {i}: gap {gap}, overlaps said {!expected}, engine gap {PhysicsWorld.Distance(a, b)}");
            if (expected) touching++; else apart++;
        }
        // Skipped pairs could leave a test that proves little, so more than 20 of each outcome are
        // asked for.
        Assert.True(touching > 20 && apart > 20, $"{touching} touching, {apart} apart: the cases do not cover both sides");
    }

    [Theory]
    [InlineData("box", "box")]
    [InlineData("box", "sphere")]
    [InlineData("box", "capsule")]
    [InlineData("sphere", "box")]
    [InlineData("capsule", "box")]
    [InlineData("capsule", "sphere")]
    public void A_probe_taken_at_another_pose_and_moved_answers_as_the_shape_put_there_would(string kindA, string kindB)
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var rng = new Random(77);
        var parent = scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(0.5f, 0, -0.3f);
        parent.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        int touching = 0, apart = 0;
        for (int i = 0; i < 300; i++)
        {
            var a = Make(scene, rng, kindA, i);
            // Half the shapes hang under a parent that is moved and turned, so the world matrix
            // taken for a pose must allow for the parent too.
            if (i % 2 == 0) a.SceneObject.SetParent(parent);
            var b = Make(scene, rng, kindB, i);
            var (startPos, startRot) = (a.Transform.Position, a.Transform.Rotation);
            var pose = new Vector3(rng.NextSingle() * 3, rng.NextSingle() * 3, rng.NextSingle() * 3);
            var turn = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.3f, rng.NextSingle() * 6.3f, 0);
            var offset = new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f);
            // The probe is made from the matrix the shape would have at the new pose, and the
            // offset is set on it afterwards. The real shape is then moved to pose + offset with
            // the same turn, so the two must agree.
            var probe = ShapeProbe.Of(a, a.Transform.WorldMatrixAt(pose, turn), 0f);
            probe.Offset = offset;
            // The probe never moved the shape.
            Assert.Equal((startPos, startRot), (a.Transform.Position, a.Transform.Rotation));
            a.Transform.Position = pose + offset;
            a.Transform.Rotation = turn;
            float gap = ReferenceGap(a, b);
            if (gap is > 1e-5f and < 0.02f) continue;
            // Here the engine's own overlap test on the moved shape gives the expected answer. The
            // reference gap just weeds out the close calls, where rounding could part the two.
            bool expected = PhysicsWorld.Overlaps(a, b);
            Assert.True(expected == probe.Overlaps(b, b.Bounds), $"pair {i}: the shape put there {(expected ? "touches" : "misses")}, the probe said otherwise (gap {gap})");
            var (min, max) = a.Bounds;
            Assert.True(Vector3.Distance(min, probe.Bounds.Min) < 1e-4f && Vector3.Distance(max, probe.Bounds.Max) < 1e-4f, $"pair {i}: bounds {probe.Bounds} against {a.Bounds}");
            if (expected) touching++; else apart++;
        }
        Assert.True(touching > 20 && apart > 20, $"{touching} touching, {apart} apart: the cases do not cover both sides");
    }

    [Fact]
    public void A_flat_box_trigger_still_reports_what_crosses_it()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var doorway = scene.CreateObject("Doorway");
        doorway.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1, 2, 0) });
        var probe = (Probe)doorway.AddComponent(new Probe());
        var walker = scene.CreateObject("Walker");
        walker.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        // The walker reaches 0.25 m each way and the trigger has no depth, so they touch at -0.2,
        // 0 and 0.2 and are apart at -1 and 1: entered, two stays, then left.
        foreach (var z in new[] { -1f, -0.2f, 0f, 0.2f, 1f })
        {
            walker.Transform.Position = new Vector3(0, 0, z);
            rt.Step(0.1f);
        }
        Assert.Equal(new[] { "probe:entered Walker", "probe:stayed Walker", "probe:stayed Walker", "probe:left Walker" },
            probe.Journal.Where(e => e.Contains("Walker", StringComparison.Ordinal)));
    }
}
