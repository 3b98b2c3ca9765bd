using System.Numerics;
using Bottlebrush.Services;

namespace Bottlebrush.Tests.Services;

/// <summary>
/// Walking and collision. Boxes are placed by centre and full size, so a resting position is the
/// box's centre, less half its thickness, less the body's radius of 0.4.
/// </summary>
public class FirstPersonControllerWalkTests
{
    [Fact]
    public void Full_stick_forward_walks_move_speed_per_second_of_game_time_at_a_fixed_height()
    {
        using var rig = new TouchRig();
        rig.Keys("W");
        // 50 frames of 0.02 s are one second, which at 2.5 m/s gives 2.5 m along +Z.
        rig.Frames(50);
        Assert.Equal(2.5f, rig.Position.Z, 3);
        Assert.Equal(0f, rig.Position.X, 4);
        Assert.Equal(0.9f, rig.Position.Y, 5);
    }

    [Fact]
    public void The_stick_moves_relative_to_where_the_body_faces()
    {
        using var rig = new TouchRig();
        // Turn right by 90 degrees, then strafe left: that is the original forward.
        rig.Drag(new Vector2(800, 360), new Vector2(800 + 90 / rig.Controller.LookDegreesPerPixel, 360));
        // Drag leaves the pointer down, so it is released here to end the turn before walking
        // starts.
        rig.Release();
        Assert.Equal(-90f, rig.Controller.Yaw, 3);
        rig.Keys("A");
        rig.Frames(50);
        Assert.Equal(2.5f, rig.Position.Z, 3);
        Assert.Equal(0f, rig.Position.X, 3);
        // Keys replaces the whole held set, so A is no longer down and this second is pure forward
        // motion.
        rig.Keys("W");
        rig.Frames(50);
        Assert.Equal(-2.5f, rig.Position.X, 3);   // right of +Z is -X
    }

    [Fact]
    public void Time_scale_zero_stops_walking_and_turning_and_both_resume_after()
    {
        using var rig = new TouchRig();
        rig.Runtime.Time.TimeScale = 0;
        rig.Keys("W");
        rig.Frames(30);
        // The pointer stays down after this drag, so the frame after the pause continues the same
        // press.
        rig.Drag(new Vector2(900, 360), new Vector2(1000, 300));
        Assert.Equal(Vector3.Zero with { Y = 0.9f }, rig.Position);
        Assert.Equal(0f, rig.Controller.Yaw);
        Assert.Equal(0f, rig.Controller.Pitch);

        rig.Runtime.Time.TimeScale = 1;
        // Just the 10 pixels moved in this frame count, giving -2 degrees at 0.2 per pixel. The
        // 100 pixels dragged while time stood still are dropped, not saved up for a jump.
        rig.Frame(new Vector2(1010, 300));
        Assert.True(rig.Position.Z > 0);
        Assert.Equal(-2f, rig.Controller.Yaw, 3);
    }

    [Fact]
    public void A_wall_head_on_stops_the_body_even_at_a_speed_that_would_skip_it()
    {
        using var rig = new TouchRig(moveSpeed: 40f);   // 0.8 m per frame, the wall is 0.1 m thick
        rig.AddBox("Wall", new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.1f));
        rig.Keys("W");
        rig.Frames(100);
        // The near face is at 3 - 0.05 = 2.95, so the body's centre should rest at 2.55. It may
        // stop up to 1 cm short, but no more than 1 mm too far.
        Assert.InRange(rig.Position.Z, 3 - 0.05f - 0.4f - 0.01f, 3 - 0.05f - 0.4f + 0.001f);
        Assert.Equal(0f, rig.Position.X, 3);
    }

    /// <summary>
    /// W and D together push diagonally into the wall. The first loop checks for contact in each
    /// frame while the body settles; the second part measures one second of sliding.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]    // turned into the path: a slow slide
    [InlineData(-30f)]   // turned away: nearly full speed
    public void Walking_at_a_wall_keeps_the_motion_along_it_and_never_passes(float wallYaw)
    {
        using var rig = new TouchRig();
        // A wall to the right (-X), one metre off, running along +Z, turned about its centre.
        var wall = rig.AddBox("Wall", new Vector3(-1.05f, 1.5f, 0), new Vector3(0.1f, 3, 20), wallYaw);
        var body = rig.Player.GetComponent<Bottlebrush.Engine.CapsuleCollider>()!;
        rig.Keys("W D");
        for (int i = 0; i < 150; i++)
        {
            rig.Frame();
            Assert.True(Bottlebrush.Engine.PhysicsWorld.Distance(body, wall) > 0, $"inside the wall at frame {i}");
        }
        // Measured after 150 frames, when the approach is over, so that the distance covers
        // sliding alone.
        var before = rig.Position;
        rig.Frames(50);
        var moved = rig.Position - before;

        // Pressed against the wall, the body keeps just the part of its motion along the wall.
        float yaw = wallYaw * MathF.PI / 180f;
        // The wall's own direction after its turn about Y. The expected motion is the wanted
        // motion projected onto it: 2.5 m at 45 degrees keeps 1.77 m along an unturned wall, 0.65
        // m at a yaw of 30 and 2.41 m at -30.
        var along = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var wanted = Vector3.Normalize(new Vector3(-1, 0, 1)) * 2.5f;   // one second of W + D
        var expected = along * Vector3.Dot(wanted, along);
        Assert.True(Vector3.Distance(moved, expected) < 0.01f, $"moved {moved}, expected {expected}");
        Assert.InRange(Bottlebrush.Engine.PhysicsWorld.Distance(body, wall), 0f, 0.01f);
        Assert.Equal(0.9f, rig.Position.Y, 5);
    }

    /// <summary>
    /// The rug is 2 cm high and lies across the path at z 1 to 2, so the body can reach the table
    /// only by crossing it.
    /// </summary>
    [Fact]
    public void A_table_blocks_from_every_side_but_a_rug_does_not()
    {
        using var rig = new TouchRig();
        rig.AddBox("Rug", new Vector3(0, 0.01f, 1.5f), new Vector3(2, 0.02f, 1));
        var table = rig.AddBox("Table", new Vector3(0, 0.375f, 4), new Vector3(1.2f, 0.75f, 0.8f));
        rig.Keys("W");
        rig.Frames(150);
        // Three seconds would cover 7.5 m, so the table is what stops the body: centre 4, less
        // half its depth 0.4, less the radius 0.4, is 3.2.
        Assert.Equal(4 - 0.4f - 0.4f, rig.Position.Z, 2);

        // Around the table's corner: keep pushing forward while strafing; it never enters.
        var body = rig.Player.GetComponent<Bottlebrush.Engine.CapsuleCollider>()!;
        rig.Keys("W D");
        for (int i = 0; i < 200; i++)
        {
            rig.Frame();
            Assert.False(Inside(body, table), $"walked into the table at frame {i}");
            // The axis at a height inside both the capsule's side and the table stays a radius off.
            var axis = new Vector3(rig.Position.X, 0.5f, rig.Position.Z);
            // The limit is the radius of 0.4 with 1 mm of slack for rounding.
            Assert.True(Vector3.Distance(table.ClosestPoint(axis), axis) > 0.399f, $"the body reached into the table at {rig.Position}");
        }
        // The far face is at 4.4, so a body centre beyond 4.4 + 0.4 = 4.8 has cleared the table.
        Assert.True(rig.Position.Z > 4.8f, "it should have got round the table");
    }

    /// <summary>
    /// Tests the capsule's axis at height 0.375, the middle of the table. ClosestPoint gives back
    /// the point itself when it lies inside the box, hence the exact comparison. It suits boxes
    /// that span that height; a higher or lower one would be missed.
    /// </summary>
    private static bool Inside(Bottlebrush.Engine.CapsuleCollider body, Bottlebrush.Engine.BoxCollider box)
    {
        // The capsule's axis reaching into the box is a walk-through.
        var (a, b) = body.Segment;
        var mid = (a + b) * 0.5f;
        var low = new Vector3(mid.X, 0.375f, mid.Z);
        return box.ClosestPoint(low) == low;
    }

    [Fact]
    public void Walking_into_a_corner_stays_out_of_both_walls()
    {
        using var rig = new TouchRig();
        var front = rig.AddBox("Front", new Vector3(0, 1.5f, 2), new Vector3(6, 3, 0.2f));
        var side = rig.AddBox("Side", new Vector3(-1.5f, 1.5f, 0), new Vector3(0.2f, 3, 6));
        var body = rig.Player.GetComponent<Bottlebrush.Engine.CapsuleCollider>()!;
        rig.Keys("W D");
        rig.Frames(200);
        // The inner faces are at z 1.9 and x -1.4, so the body settles one radius from both, at z
        // 1.5 and x -1.
        Assert.Equal(2 - 0.1f - 0.4f, rig.Position.Z, 2);
        Assert.Equal(-1.5f + 0.1f + 0.4f, rig.Position.X, 2);
        Assert.True(Bottlebrush.Engine.PhysicsWorld.Distance(body, front) >= 0);
        Assert.True(Bottlebrush.Engine.PhysicsWorld.Distance(body, side) >= 0);
    }

    /// <summary>
    /// Three colliders stand in the way that must be ignored: a trigger, a box on an inactive
    /// object, and a box hung under the view just ahead of the body. Two seconds of unhindered
    /// walking give exactly 5 m.
    /// </summary>
    [Fact]
    public void Triggers_hidden_objects_and_the_bodys_own_children_do_not_block()
    {
        using var rig = new TouchRig();
        rig.AddBox("Trigger", new Vector3(0, 1, 1.5f), new Vector3(4, 2, 0.5f)).IsTrigger = true;
        rig.AddBox("Hidden", new Vector3(0, 1, 2.5f), new Vector3(4, 2, 0.5f)).SceneObject.SetActive(false);
        // Parented to the view, this box travels with the player; counted as an obstacle, it would
        // hold the body back from the start.
        var carried = rig.Scene.CreateObject("Carried", rig.View.SceneObject);
        carried.Transform.LocalPosition = new Vector3(0, -0.5f, 0.6f);
        carried.AddComponent<Bottlebrush.Engine.BoxCollider>();
        rig.Keys("W");
        rig.Frames(100);
        Assert.Equal(5f, rig.Position.Z, 2);
    }

    [Fact]
    public void A_long_wander_in_a_furnished_room_never_leaves_it_or_enters_the_furniture()
    {
        using var rig = new TouchRig(moveSpeed: 4f);
        // A 6 x 6 room, a table turned at an angle, a sofa against a wall and a pillar.
        rig.AddBox("North", new Vector3(0, 1.5f, 3.1f), new Vector3(6.4f, 3, 0.2f));
        rig.AddBox("South", new Vector3(0, 1.5f, -3.1f), new Vector3(6.4f, 3, 0.2f));
        rig.AddBox("East", new Vector3(3.1f, 1.5f, 0), new Vector3(0.2f, 3, 6.4f));
        rig.AddBox("West", new Vector3(-3.1f, 1.5f, 0), new Vector3(0.2f, 3, 6.4f));
        var furniture = new[]
        {
            rig.AddBox("Table", new Vector3(1.2f, 0.375f, 1.2f), new Vector3(1.2f, 0.75f, 0.8f), 35f),
            rig.AddBox("Sofa", new Vector3(-2.4f, 0.45f, -1f), new Vector3(0.9f, 0.9f, 2.2f)),
            rig.AddBox("Pillar", new Vector3(-0.5f, 1.5f, 1.8f), new Vector3(0.3f, 3, 0.3f), 45f),
        };
        rig.Player.Transform.LocalPosition = new Vector3(0, 0.9f, -1);
        string[] keys = { "W", "W D", "D", "S D", "S", "A", "W A", "W" };
        // 3000 frames are a minute of walking. The keys change after 37 frames and the drags
        // repeat after 90, so the two drift against each other and give many mixtures of walking
        // and turning.
        for (int i = 0; i < 3000; i++)
        {
            if (i % 37 == 0) rig.Keys(keys[i / 37 % keys.Length]);
            // Now and then a look drag on the right half, left and right in turn.
            bool held = i % 90 < 30;
            rig.Frame(new Vector2(900 + (i / 90 % 2 == 0 ? 1 : -1) * 7 * (i % 90), 360), held: held);
            var p = rig.Position;
            // The inner faces are at 3 and -3, so the centre must stay within 2.6, with 1 mm of
            // slack.
            Assert.InRange(p.X, -3 + 0.399f, 3 - 0.399f);
            Assert.InRange(p.Z, -3 + 0.399f, 3 - 0.399f);
            // Height 0.5 lies within the table (0 to 0.75), the sofa (0 to 0.9) and the pillar (0
            // to 3), so one probe serves for the three.
            var axis = new Vector3(p.X, 0.5f, p.Z);
            foreach (var f in furniture)
                Assert.True(Vector3.Distance(f.ClosestPoint(axis), axis) > 0.399f, $"frame {i}: the body at {p} reached into {f.SceneObject.Name}");
        }
    }

    /// <summary>
    /// Both runs build their own rig, so no state carries over, and the positions are compared
    /// without a tolerance. A dependence on wall-clock time or on unstable ordering would break
    /// this.
    /// </summary>
    [Fact]
    public void The_same_input_gives_the_same_path_bit_for_bit()
    {
        static Vector3 Run()
        {
            using var rig = new TouchRig();
            rig.AddBox("Wall", new Vector3(-1.05f, 1.5f, 0), new Vector3(0.1f, 3, 20), 17f);
            rig.AddBox("Table", new Vector3(0.3f, 0.375f, 3), new Vector3(1.2f, 0.75f, 0.8f), 40f);
            rig.Keys("W D");
            rig.Drag(new Vector2(900, 300), new Vector2(870, 330), 20);
            rig.Frames(120);
            return rig.Position;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_steady_walk_allocates_nothing_per_frame()
    {
        using var rig = new TouchRig();
        rig.AddBox("Wall", new Vector3(-1.05f, 1.5f, 0), new Vector3(0.1f, 3, 20), 30f);
        rig.Keys("W D");
        rig.Frame(new Vector2(900, 300), held: true, alt: true);
        // These frames let first-use allocations happen before the count is taken.
        rig.Frames(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The pointer shifts by up to 6 pixels with the right button still held, so turning is
        // measured along with sliding on the wall.
        for (int i = 0; i < 100; i++) rig.Frame(new Vector2(900 + (i % 7), 300));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class FirstPersonControllerLookTests
{
    [Fact]
    public void A_drag_on_the_right_half_turns_yaw_on_the_body_and_pitch_on_the_head()
    {
        using var rig = new TouchRig();
        float k = rig.Controller.LookDegreesPerPixel;
        rig.Drag(new Vector2(900, 360), new Vector2(950, 460));
        Assert.Equal(-50 * k, rig.Controller.Yaw, 3);
        Assert.Equal(100 * k, rig.Controller.Pitch, 3);
        Assert.Equal(-50 * k, Signed(rig.Player.Transform.LocalEulerAngles.Y), 2);
        Assert.Equal(100 * k, Signed(rig.View.LocalEulerAngles.X), 2);
        // Positive pitch looks down.
        Assert.True(rig.View.Forward.Y < 0);
        // Releasing ends the drag: later movement does not turn.
        rig.Release();
        rig.Frame(new Vector2(1100, 200));
        Assert.Equal(-50 * k, rig.Controller.Yaw, 3);
    }

    // Where the press begins decides whether the drag turns the view: on the desktop anywhere
    // off the controls, either half of the window.
    [Theory]
    [InlineData(900, 360, true)]     // right half, off every widget
    [InlineData(640, 360, true)]     // the middle
    [InlineData(300, 360, true)]     // left half, off the joystick
    [InlineData(1140, 140, false)]   // the corner button on the right half
    [InlineData(140, 580, false)]    // the joystick
    public void Only_a_press_off_the_widgets_turns(float x, float y, bool turns)
    {
        using var rig = new TouchRig();
        var from = new Vector2(x, y);
        rig.Drag(from, from + new Vector2(60, 0));
        Assert.Equal(turns ? -60 * rig.Controller.LookDegreesPerPixel : 0f, rig.Controller.Yaw, 3);
    }

    /// <summary>
    /// The first frame presses the button and sets the starting point; the second moves 20 pixels
    /// left and up. Arguments left out of Frame keep their last state, so the button is still down
    /// there. The frame that lets go moves 80 pixels and must not turn.
    /// </summary>
    [Fact]
    public void Holding_the_right_button_turns_with_mouse_movement_anywhere()
    {
        using var rig = new TouchRig();
        float k = rig.Controller.LookDegreesPerPixel;
        rig.Frame(new Vector2(200, 360), alt: true);
        rig.Frame(new Vector2(180, 340));
        Assert.Equal(20 * k, rig.Controller.Yaw, 3);
        Assert.Equal(-20 * k, rig.Controller.Pitch, 3);
        rig.Frame(new Vector2(100, 340), alt: false);
        Assert.Equal(20 * k, rig.Controller.Yaw, 3);
    }

    // A tap of a look key nudges the aim a degree; held, the key comes up to its full 120 degrees
    // a second over 0.4 s (frames of 0.02 s: 0.3 of the speed, and 0.7 more over 20 frames).
    [Theory]
    [InlineData(1, 0.804f)]    // 2.4 degrees a frame at full speed, times 0.3 + 0.7 / 20
    [InlineData(10, 11.82f)]   // 2.4 times the sum of 0.3 + 0.7 i / 20 for i = 1 to 10
    public void A_look_key_starts_slowly_and_comes_up_to_full_speed(int frames, float degrees)
    {
        using var rig = new TouchRig();
        rig.Runtime.Input.SetKey(Bottlebrush.Engine.Key.Left, true);
        for (int i = 0; i < frames; i++) rig.Runtime.Step(TouchRig.Dt);
        Assert.Equal(degrees, rig.Controller.Yaw, 2);

        // Held past the ramp, a frame turns the full speed's share; let go and pressed again, it starts slowly once more.
        for (int i = 0; i < 30; i++) rig.Runtime.Step(TouchRig.Dt);
        float before = rig.Controller.Yaw;
        rig.Runtime.Step(TouchRig.Dt);
        Assert.Equal(120f * TouchRig.Dt, rig.Controller.Yaw - before, 3);
        rig.Runtime.Input.SetKey(Bottlebrush.Engine.Key.Left, false);
        rig.Runtime.Step(TouchRig.Dt);
        rig.Runtime.Input.SetKey(Bottlebrush.Engine.Key.Left, true);
        before = rig.Controller.Yaw;
        rig.Runtime.Step(TouchRig.Dt);
        Assert.Equal(0.804f, rig.Controller.Yaw - before, 3);
    }

    [Theory]
    [InlineData(2000, 80)]
    [InlineData(-2000, -80)]
    public void Pitch_stops_at_eighty_degrees(float dy, float expected)
    {
        using var rig = new TouchRig();
        // At 0.2 degrees per pixel this asks for 400 degrees, far beyond the limit.
        rig.Drag(new Vector2(900, 360), new Vector2(900, 360 + dy), 10);
        Assert.Equal(expected, rig.Controller.Pitch, 4);
        Assert.Equal(expected, Signed(rig.View.LocalEulerAngles.X), 2);
        // and comes back at once when dragged the other way
        rig.Frame(new Vector2(900, 360 + dy - MathF.Sign(dy) * 50));
        // The excess is not remembered: 50 pixels back take 10 degrees off at once, from 80 to 70.
        Assert.Equal(expected - MathF.Sign(dy) * 50 * rig.Controller.LookDegreesPerPixel, rig.Controller.Pitch, 3);
    }

    [Fact]
    public void Yaw_wraps_and_a_full_turn_comes_back()
    {
        using var rig = new TouchRig();
        float k = rig.Controller.LookDegreesPerPixel;
        // 270 degrees need 1350 pixels, so the pointer ends well outside the window and the drag
        // still counts.
        rig.Drag(new Vector2(700, 360), new Vector2(700 - 270 / k, 360), 40);
        Assert.Equal(-90f, rig.Controller.Yaw, 2);   // 270 degrees to the left wraps to -90
        rig.Release();
        rig.Drag(new Vector2(700, 360), new Vector2(700 - 90 / k, 360), 10);
        // The absolute value and remainder let a tiny negative angle or a full turn pass as zero.
        Assert.Equal(0f, MathF.Abs(rig.Controller.Yaw) % 360, 2);
    }

    /// <summary>
    /// The suggested drag is played back as real pointer movement, which tests the suggestion and
    /// the turning together. The target needs a turn of about 124 degrees to the right.
    /// </summary>
    [Fact]
    public void The_drag_the_controller_suggests_points_the_head_at_a_target()
    {
        using var rig = new TouchRig();
        rig.AddBox("Wall", new Vector3(0, 1.5f, 5), new Vector3(10, 3, 0.1f));
        var target = new Vector3(-3, 0.2f, -2);   // behind, to the right, low
        var drag = rig.Controller.DragPixelsToLookAt(target);
        var from = new Vector2(700, 300);
        rig.Drag(from, from + drag, 30);
        var toTarget = Vector3.Normalize(target - rig.View.Position);
        // A dot product above 0.9999 means the two directions differ by less than about 0.8
        // degrees.
        Assert.True(Vector3.Dot(rig.View.Forward, toTarget) > 0.9999f, $"forward {rig.View.Forward}, wanted {toTarget}");
    }

    [Fact]
    public void The_start_angles_come_from_the_placed_transforms()
    {
        using var rig = new TouchRig();
        var player = rig.Scene.CreateObject("Other");
        player.Transform.LocalEulerAngles = new Vector3(0, 135, 0);
        var head = rig.Scene.CreateObject("Head", player);
        head.Transform.LocalEulerAngles = new Vector3(-20, 0, 0);
        player.AddComponent<Bottlebrush.Engine.CapsuleCollider>();
        var c = player.AddComponent<FirstPersonController>();
        // The view is assigned before the first frame runs. The angles must then match the placed
        // transforms, with pitch signed as -20 and not 340.
        c.View = head.Transform;
        rig.Frame();
        Assert.Equal(135f, c.Yaw, 3);
        Assert.Equal(-20f, c.Pitch, 3);
    }

    /// <summary>
    /// Brings an angle read as 0 to 360 into the signed form that Yaw and Pitch use: 350 becomes
    /// -10, while 180 and below stay as they are.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
