using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class TransformTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static (Runtime Rt, SceneObject Parent, SceneObject Child) Pair()
    {
        var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child", parent);
        return (rt, parent, child);
    }

    [Fact]
    public void A_child_sits_at_its_local_offset_turned_scaled_and_moved_by_its_parent()
    {
        var (rt, parent, child) = Pair();
        using var _ = rt;
        parent.Transform.LocalPosition = V(10, 0, 0);
        parent.Transform.LocalEulerAngles = V(0, 90, 0); // yaw a quarter turn: local +Z goes to world +X
        parent.Transform.LocalScale = V(2, 2, 2);
        child.Transform.LocalPosition = V(0, 1, 1);

        Near(V(12, 2, 0), child.Transform.Position);
        Near(V(1, 0, 0), child.Transform.Forward);

        // Moving the parent moves the child's world position, not its local one.
        parent.Transform.LocalPosition = V(0, 0, 0);
        Near(V(2, 2, 0), child.Transform.Position);
        Near(V(0, 1, 1), child.Transform.LocalPosition);

        // Setting a world position under the parent finds the local one that lands there.
        child.Transform.Position = V(4, 6, -2);
        Near(V(4, 6, -2), child.Transform.Position);
        Near(V(1, 3, 2), child.Transform.LocalPosition);

        // A new parent keeps the local values, so the world ones follow the new parent.
        child.SetParent(null);
        Near(V(1, 3, 2), child.Transform.Position);
    }

    [Fact]
    public void World_rotation_combines_the_parents_and_setting_it_gives_the_local_that_lands_there()
    {
        var (rt, parent, child) = Pair();
        using var _ = rt;
        parent.Transform.LocalEulerAngles = V(0, 90, 0);
        child.Transform.LocalEulerAngles = V(0, 45, 0);
        Near(V(0, 135, 0), child.Transform.EulerAngles, 1e-3f);

        var wanted = EulerMath.FromEulerDegrees(V(30, 200, 0));
        child.Transform.Rotation = wanted;
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, child.Transform.Rotation)) > 0.99999f);
        Near(V(30, 110, 0), child.Transform.LocalEulerAngles, 1e-3f);
    }

    public static TheoryData<Vector3, Vector3> Forwards => new()
    {
        // Euler degrees (pitch X, yaw Y, roll Z) and the forward axis they give; +Z with none.
        { V(0, 0, 0), V(0, 0, 1) },
        { V(0, 90, 0), V(1, 0, 0) },
        { V(0, 180, 0), V(0, 0, -1) },
        { V(0, 270, 0), V(-1, 0, 0) },
        { V(90, 0, 0), V(0, -1, 0) },     // pitching down by a positive angle
        { V(-90, 0, 0), V(0, 1, 0) },
        { V(0, 0, 90), V(0, 0, 1) },      // roll leaves forward alone
        { V(45, 90, 0), V(0.7071f, -0.7071f, 0) },
    };

    [Theory]
    [MemberData(nameof(Forwards))]
    public void Euler_angles_in_degrees_turn_the_forward_axis(Vector3 euler, Vector3 forward)
    {
        using var rt = new Runtime();
        var t = rt.Scenes.CreateEmpty().CreateObject("o").Transform;
        t.EulerAngles = euler;
        Near(forward, t.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 359, 1)]
    [InlineData(350, 90, 270)]
    [InlineData(0, 180, 0)]
    [InlineData(300, 45, 0)]
    public void Euler_angles_read_back_as_they_were_set_in_0_to_360(float x, float y, float z)
    {
        using var rt = new Runtime();
        var t = rt.Scenes.CreateEmpty().CreateObject("o").Transform;
        t.LocalEulerAngles = V(x, y, z);
        var back = t.LocalEulerAngles;
        foreach (var (a, b) in new[] { (x, back.X), (y, back.Y), (z, back.Z) })
        {
            float diff = MathF.Abs(((a - b) % 360 + 540) % 360 - 180);
            Assert.True(diff < 1e-2f, $"set {V(x, y, z)}, read {back}");
            Assert.InRange(b, 0f, 360f);
        }
        // Same rotation as the quaternion built from the angles.
        Assert.True(MathF.Abs(Quaternion.Dot(t.LocalRotation, EulerMath.FromEulerDegrees(V(x, y, z)))) > 0.99999f);
    }

    public static TheoryData<Vector3, Vector3> LookTargets => new()
    {
        { V(0, 0, 5), V(0, 0, 0) },
        { V(5, 0, 0), V(0, 90, 0) },
        { V(0, 0, -5), V(0, 180, 0) },
        { V(3, 3, 0), V(315, 90, 0) },   // up and to the side: pitched up 45°
        { V(0, 5, 0), V(270, 0, 0) },    // straight up: the up axis gives no yaw, still faces it
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void Look_at_turns_the_forward_axis_onto_the_target_and_keeps_the_object_upright(Vector3 target, Vector3 euler)
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var parent = scene.CreateObject("Parent");
        parent.Transform.LocalEulerAngles = V(0, 37, 0); // a turned parent changes nothing in world terms
        var t = scene.CreateObject("Eye", parent).Transform;
        t.Position = V(1, 1, 1);
        t.LookAt(V(1, 1, 1) + target);
        Near(Vector3.Normalize(target), t.Forward);
        if (MathF.Abs(target.Y) < target.Length() * 0.99f)
        {
            Assert.True(MathF.Abs(t.Right.Y) < Eps, "no roll: the right axis stays level");
            Near(euler, t.EulerAngles, 1e-2f);
        }
        // Looking at where it stands leaves the rotation as it was.
        var before = t.Rotation;
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes_not_the_worlds()
    {
        using var rt = new Runtime();
        var t = rt.Scenes.CreateEmpty().CreateObject("o").Transform;
        t.EulerAngles = V(0, 90, 0); // faces world +X; its own right is world +Z
        t.Rotate(V(-90, 0, 0));      // pitch up about its own X axis, which is not the world's
        Near(V(0, 1, 0), t.Forward);
        Near(V(0, 0, 1), t.Right);

        t.EulerAngles = V(0, 0, 90); // rolled a quarter turn: its own up lies level
        var up = t.Up;
        Assert.True(MathF.Abs(up.Y) < Eps);
        t.Rotate(V(0, 90, 0));       // a yaw about that own up axis
        Near(up, t.Up);
        Near(Vector3.Cross(V(0, 0, 1), up) * -1, t.Forward);
    }
}
