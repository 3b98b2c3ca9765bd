/*
 * Runs doors, dragging and spinning in a real Runtime, with scenes built in code instead of
 * loaded. The door tests use DoorRoom and the drag tests DragRoom, whose constructors place the
 * objects and step one frame, so a test starts from a scene that has already run. The test then
 * changes the scene or the pointer, steps again and reads the outcome, because the props act
 * during a step. Each test disposes of its own runtime, so no scene passes from one to the next.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Props;
using Bottlebrush.Services;

namespace Bottlebrush.Tests.Props;

/// <summary>Doors, dragging and spinning.</summary>
public class InteractivePropTests
{
    private sealed class DoorRoom : IDisposable
    {
        public Runtime Runtime { get; } = new();
        public SceneObject Button { get; }
        public DoorOpen Ray { get; }
        public SceneObject Door { get; }
        public ClipAnimation Swing { get; }

        public DoorRoom(float doorDistance)
        {
            var scene = Runtime.Scenes.CreateEmpty("doors");
            Button = scene.CreateObject("DoorButton");
            var eye = scene.CreateObject("Eye");
            eye.AddComponent<AudioSource>();
            Ray = eye.AddComponent<DoorOpen>();
            Ray.DoorOpenBtn = Button;
            Ray.dooropen = new AudioClip("door", new short[10], 22050);
            Door = scene.CreateObject("Door");
            Door.Tag = "Door";
            // The box is 0.1 m deep, so its near face lies 0.05 m before its centre: a
            // doorDistance of 5 puts the centre at 5.05 and the face at 5.
            Door.Transform.Position = new Vector3(0, 0, doorDistance + 0.05f);
            Door.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.1f);
            // Disabled at first, so the door stays shut until its press enables it and AutoPlay
            // runs the clip. Both keys hold the door's position, so the clip only turns it, by 90
            // degrees about y in 1 s.
            Swing = (ClipAnimation)Door.AddComponent(new ClipAnimation
            {
                Enabled = false,
                AutoPlay = "open",
                Clips = [new AnimationClipData { Name = "open", Keys = [new AnimationKey { Time = 0, Position = Door.Transform.Position }, new AnimationKey { Time = 1, Position = Door.Transform.Position, Rotation = new Vector3(0, 90, 0) }] }],
            });
            // Lets the ray look once; without this step the button would still be in its starting
            // state when a test reads it.
            Runtime.Step(0.1f);
        }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// The distance runs to the door's near face, and the row at exactly 5 shows that the limit
    /// itself is still in reach.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5f, true)]
    [InlineData(5.2f, false)]
    public void The_button_shows_only_while_a_door_is_within_5_m_on_the_ray(float distance, bool shown)
    {
        using var room = new DoorRoom(distance);
        Assert.Equal(shown, room.Button.ActiveSelf);
        Assert.Equal(shown, room.Ray.Door == room.Door.Transform);
    }

    /// <summary>
    /// The wall at 1.5 m stands before the door's face at 3 m, so the ray meets it first. It is
    /// destroyed before the tag changes, which leaves the tag as the reason for the second hidden
    /// button.
    /// </summary>
    [Fact]
    public void A_door_behind_another_collider_or_tagged_otherwise_shows_no_button()
    {
        using var room = new DoorRoom(3);
        var wall = room.Runtime.Scenes.Active!.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 1.5f);
        wall.AddComponent<BoxCollider>();
        room.Runtime.Step(0.1f);
        Assert.False(room.Button.ActiveSelf);
        wall.Destroy();
        room.Door.Tag = "Untagged";
        room.Runtime.Step(0.1f);
        Assert.False(room.Button.ActiveSelf);
    }

    [Fact]
    public void The_button_opens_the_door_once_its_swing_plays_its_sound_sounds_and_it_is_never_offered_again()
    {
        using var room = new DoorRoom(2);
        Assert.True(room.Button.ActiveSelf);
        room.Ray.Btn();
        Assert.True(room.Swing.Enabled);
        Assert.False(room.Button.ActiveSelf);
        // The ray offers a door by its tag, so the new tag keeps the button hidden on later
        // frames.
        Assert.Equal("Open", room.Door.Tag);
        Assert.Equal(1, room.Runtime.Audio.CountPlayed("door"));
        // 20 steps of 0.1 s make 2 s, past the end of the 1 s clip, so the angle read below is the
        // one the door rests at.
        room.Runtime.Run(20, 0.1f);
        Assert.False(room.Button.ActiveSelf);
        Assert.Equal(90f, room.Door.Transform.LocalEulerAngles.Y, 1);
        Assert.Equal(1, room.Runtime.Audio.CountPlayed("door"));
    }

    /// <summary>A room seen by the player's camera with the pointer emulation and a toy 3 m ahead.</summary>
    private sealed class DragRoom : IDisposable
    {
        public Runtime Runtime { get; } = new();
        public SceneObject Toy { get; }
        public SceneObject Wall { get; }
        public FirstPersonController Player { get; }
        public Camera Camera { get; }
        public DragObject Drag { get; }

        /// <summary>
        /// The head sits 0.7 m above a body at 0.9 m, which puts the eye at 1.6 m, level with the
        /// toy. The wall behind is on the fixed layer, so a press that misses the toy meets
        /// something that cannot be dragged.
        /// </summary>
        public DragRoom()
        {
            var scene = Runtime.Scenes.CreateEmpty("drag");
            scene.CreateObject("Touch").AddComponent<PointerEmulation>();
            var body = scene.CreateObject("Player");
            body.Tag = "Player";
            body.Transform.Position = new Vector3(0, 0.9f, 0);
            body.AddComponent<CapsuleCollider>();
            var head = scene.CreateObject("Head", body);
            head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
            Camera = head.AddComponent<Camera>();
            Player = body.AddComponent<FirstPersonController>();
            Player.View = head.Transform;
            Drag = scene.CreateObject("Drag").AddComponent<DragObject>();
            Toy = scene.CreateObject("Toy");
            Toy.Transform.Position = new Vector3(0.3f, 1.6f, 3);
            Toy.AddComponent<SphereCollider>().Radius = 0.2f;
            Wall = scene.CreateObject("Wall");
            Wall.Layer = DragObject.FixedLayer;
            Wall.Transform.Position = new Vector3(0, 1.6f, 6);
            Wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 0.2f);
            Runtime.Step(0.02f);
        }

        public Vector2 ScreenOf(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>
        /// One call is one frame of input: the first held call is the press, further held calls are
        /// the drag, and a call with held false lets go.
        /// </summary>
        public void Pointer(Vector2 at, bool held)
        {
            Runtime.Input.PointerPosition = at;
            Runtime.Input.PointerHeld = held;
            Runtime.Step(0.02f);
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void A_grabbed_toy_follows_the_pointer_at_its_depth_and_offset_and_stays_where_it_is_let_go()
    {
        using var room = new DragRoom();
        var start = room.Toy.Transform.Position;
        var grab = room.ScreenOf(start) + new Vector2(6, -4); // off the toy's centre
        float depth = room.Camera.WorldToScreenPoint(start).Z;
        room.Pointer(grab, held: true);
        Assert.Equal(room.Toy, room.Drag.Dragged);
        Assert.Equal(start, room.Toy.Transform.Position); // the press frame moves nothing

        room.Pointer(grab + new Vector2(120, 40), held: true);
        room.Pointer(grab + new Vector2(200, 60), held: true);
        var moved = room.Toy.Transform.Position;
        Assert.Equal(depth, room.Camera.WorldToScreenPoint(moved).Z, 3);
        // The grab offset cancels out: the pointer ends at grab + (200, 60), and the toy's centre,
        // not the point grabbed, must end at its own start + (200, 60).
        var expected = room.ScreenOf(start) + new Vector2(200, 60);
        Assert.True(Vector2.Distance(expected, room.ScreenOf(moved)) < 0.5f, $"toy at {room.ScreenOf(moved)}, expected {expected}");
        Assert.Equal(0f, room.Player.Yaw, 3); // the view did not turn with the drag
        Assert.Equal(0f, room.Player.Pitch, 3);

        room.Pointer(grab + new Vector2(200, 60), held: false);
        // Moves the pointer with nothing held, to show that the toy is no longer tied to it.
        room.Pointer(grab + new Vector2(-300, 0), held: false);
        Assert.Null(room.Drag.Dragged);
        Assert.Equal(moved, room.Toy.Transform.Position);
    }

    /// <summary>
    /// The toy has a radius of 0.2 and starts at x = 0.3, y = 1.6. It can therefore drop 0.1 m
    /// before it meets the floor's top at 1.3, and travel 0.6 m before it meets the wall's face at
    /// -0.5. The string only labels the row.
    /// </summary>
    [Theory]
    // Dragged down past the floor: it slides on over the floor, never under it.
    [InlineData(40, 400, "floor")]
    // Dragged across into a wall standing at its side: it stops short of the wall.
    [InlineData(500, 0, "wall")]
    // Down and across at once: it stays above the floor and this side of the wall.
    [InlineData(500, 400, "both")]
    public void A_dragged_toy_is_stopped_by_the_floor_and_the_walls(float right, float down, string _)
    {
        using var room = new DragRoom();
        var scene = room.Runtime.Scenes.Active!;
        var floor = scene.CreateObject("Floor");
        floor.Layer = DragObject.FixedLayer;
        floor.Transform.Position = new Vector3(0, 1.2f, 3);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20); // its top at 1.3
        var side = scene.CreateObject("SideWall");
        side.Layer = DragObject.FixedLayer;
        side.Transform.Position = new Vector3(-0.6f, 1.6f, 3); // the view's right is -x
        side.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 4, 6); // its face at -0.5
        room.Runtime.Step(0.02f);

        var start = room.Toy.Transform.Position;
        var grab = room.ScreenOf(start);
        room.Pointer(grab, held: true);
        // Spreads the drag over 20 frames, so 500 pixels go as 25 a frame, and i = 20 lands on the
        // full distance.
        for (int i = 1; i <= 20; i++) room.Pointer(grab + new Vector2(right, down) * i / 20f, held: true);
        var at = room.Toy.Transform.Position;
        // Measures from the toy's edge, one radius from its centre; the extra 1 mm allows for
        // rounding.
        Assert.True(at.Y - 0.2f >= 1.3f - 1e-3f, $"the toy sank into the floor: {at}");
        Assert.True(at.X - 0.2f >= -0.5f - 1e-3f, $"the toy went into the wall: {at}");
        // It still follows the pointer where nothing stands in the way.
        Assert.True(Vector3.Distance(start, at) > 0.05f, $"the toy did not move: {at}");
        // Applies to the rows that go both right and down. The toy has to end below x = 0.1, so
        // stopping dead where it touches the floor is not enough.
        if (right > 0 && down > 0) Assert.True(at.X < start.X - 0.2f, $"the toy did not slide along the floor: {at}");
        room.Pointer(grab, held: false);
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("nothing")]
    public void A_press_on_fixed_geometry_or_on_nothing_drags_nothing_and_turns_the_view(string where)
    {
        using var room = new DragRoom();
        // With the wall gone the press meets nothing at all; the IsAlive checks keep the lines
        // below from reading a destroyed wall.
        if (where == "nothing") room.Wall.Destroy();
        var wallBefore = room.Wall.IsAlive ? room.Wall.Transform.Position : Vector3.Zero;
        var press = new Vector2(1000, 300); // right half, off the toy
        room.Pointer(press, held: true);
        Assert.Null(room.Drag.Dragged);
        room.Pointer(press + new Vector2(-100, 0), held: true);
        Assert.True(room.Player.Yaw > 1f, $"yaw {room.Player.Yaw}");
        if (room.Wall.IsAlive) Assert.Equal(wallBefore, room.Wall.Transform.Position);
        Assert.Equal(new Vector3(0.3f, 1.6f, 3), room.Toy.Transform.Position);
    }

    /// <summary>
    /// y = 2 times speed = 1.5 makes 3 degrees a frame: 3 after the first step and 180 after 1 + 59
    /// frames. The later frames last 0.5 s instead of 1/60 s, so a turn scaled by time would not
    /// end at 180.
    /// </summary>
    [Fact]
    public void Rotate_turns_its_object_about_its_own_axes_by_the_same_angle_every_frame()
    {
        using var rt = new Runtime();
        var fan = rt.Scenes.CreateEmpty().CreateObject("Fan");
        fan.Transform.LocalRotation = EulerMath.FromEulerDegrees(new Vector3(90, 0, 0)); // tilted, so its own y is not the world up
        var ownUp = fan.Transform.Up;
        var ownForward = fan.Transform.Forward;
        fan.AddComponent(new Rotate { x = 0, y = 2, z = 0, speed = 1.5f });
        rt.Step(1f / 60);
        AssertAngle(3f, ownForward, fan.Transform.Forward);
        rt.Run(59, 0.5f); // a frame is a frame, whatever its length
        AssertAngle(180f, ownForward, fan.Transform.Forward);
        Assert.True(Vector3.Dot(ownUp, fan.Transform.Up) > 0.9999f); // about its own y axis
    }

    /// <summary>
    /// Gives the angle without its sign, so it cannot tell which way the object turned, and 180 is
    /// the most it can report. The clamp matters because rounding can push the dot product just
    /// past 1, where Acos returns NaN.
    /// </summary>
    private static void AssertAngle(float degrees, Vector3 from, Vector3 to) =>
        Assert.Equal(degrees, MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1, 1)) * 180f / MathF.PI, 1);
}
