/*
 * Drives the trigger tasks through a bare Runtime, mostly without input or a window: a test places
 * objects, steps frames of 0.1 seconds and reads which objects are still active. BrushRoom wires
 * one PickBrush to its four objects and adds a player and a crate, which Move teleports in and out
 * of the trigger volume. The detector gets the same treatment, plus a run with real walking
 * through TouchRig. The disable_itself tests count frames, so their numbers depend on the step
 * length and on the frame in which a wait begins.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Tests.Tasks;

/// <summary>The brush pickup, the joystick cut-off and the self-hiding objects.</summary>
public class TriggerTaskTests
{
    /// <summary>
    /// Where bodies wait before a test moves them: the pickup's box reaches only 1 unit from the
    /// origin, so at x = 10 nothing touches it.
    /// </summary>
    private static readonly Vector3 Away = new(10, 0, 0);

    private sealed class BrushRoom : IDisposable
    {
        /// <summary>
        /// Builds and wires the room but runs no frame. PickBrush does its start-up hiding in the
        /// first step, so a test has to call Runtime.Step once, with both bodies still at Away,
        /// before it relies on the hidden state.
        /// </summary>
        public BrushRoom(bool startShown = true, bool randomShown = true)
        {
            Runtime = new Runtime();
            var scene = Runtime.Scenes.CreateEmpty();
            Button = scene.CreateObject("btnpick");
            Hand = scene.CreateObject("HandBrush");
            LevelWebs = scene.CreateObject("LevelWebs");
            RandomWebs = scene.CreateObject("RandomWebs");
            // The hand brush and the level webs can begin shown or hidden, so that a test can tell
            // a state set by the task from one that was merely there already.
            Hand.SetActive(startShown);
            LevelWebs.SetActive(startShown);
            RandomWebs.SetActive(randomShown);
            FloorBrush = scene.CreateObject("FloorBrush");
            FloorBrush.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            FloorBrush.GetComponent<BoxCollider>()!.IsTrigger = true;
            Pick = FloorBrush.AddComponent<PickBrush>();
            Pick.btnpick = Button;
            Pick.Brush = Hand;
            Pick.levelwebs = LevelWebs;
            Pick.randomwebs = RandomWebs;
            Player = Body(scene, "Player", "Player");
            Crate = Body(scene, "Crate", "Untagged");
        }

        public Runtime Runtime { get; }
        public SceneObject Button { get; }
        public SceneObject Hand { get; }
        public SceneObject LevelWebs { get; }
        public SceneObject RandomWebs { get; }
        public SceneObject FloorBrush { get; }
        public PickBrush Pick { get; }
        public SceneObject Player { get; }
        public SceneObject Crate { get; }

        /// <summary>
        /// Sets the position outright and runs one frame, in which the enter or exit is noticed.
        /// Nothing is swept between the two places, so a body counts as inside only where it lands.
        /// </summary>
        public void Move(SceneObject o, Vector3 to)
        {
            o.Transform.Position = to;
            Runtime.Step(0.1f);
        }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// Gives the body a collider and a tag. The tag is what separates the player from other bodies
    /// in these tests, since the shape is the same for both.
    /// </summary>
    private static SceneObject Body(Scene scene, string name, string tag)
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = Away;
        o.AddComponent<CapsuleCollider>();
        return o;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void At_the_start_the_hand_brush_and_the_level_webs_are_hidden_and_the_room_webs_kept(bool shown, bool randomShown)
    {
        using var room = new BrushRoom(shown, randomShown);
        room.Runtime.Step(0.1f);
        Assert.False(room.Button.ActiveSelf);
        Assert.False(room.Hand.ActiveSelf);
        Assert.False(room.LevelWebs.ActiveSelf);
        // The room webs keep whatever state they began with, so the case that starts them hidden
        // shows that the task does not switch them on either.
        Assert.Equal(randomShown, room.RandomWebs.ActiveSelf);
    }

    [Fact]
    public void The_player_walking_in_and_out_shows_and_hides_the_button_and_nothing_else()
    {
        using var room = new BrushRoom();
        room.Runtime.Step(0.1f);
        // Three rounds show that leaving re-arms the trigger: a button that worked for the first
        // entry only would fail in the second round.
        for (int round = 0; round < 3; round++)
        {
            room.Move(room.Player, Vector3.Zero);
            Assert.True(room.Button.ActiveSelf);
            // A move within the box, from 0 to 0.3 with the face at 1, is neither an exit nor a
            // reason to toggle the button.
            room.Move(room.Player, new Vector3(0.3f, 0, 0));
            Assert.True(room.Button.ActiveSelf);
            room.Move(room.Player, Away);
            Assert.False(room.Button.ActiveSelf);
        }
        Assert.False(room.Hand.ActiveSelf);
        Assert.False(room.LevelWebs.ActiveSelf);
        Assert.True(room.RandomWebs.ActiveSelf);
        Assert.True(room.FloorBrush.ActiveSelf);
    }

    [Fact]
    public void Another_collider_walking_in_and_out_changes_nothing()
    {
        using var room = new BrushRoom();
        room.Runtime.Step(0.1f);
        room.Move(room.Crate, Vector3.Zero);
        Assert.False(room.Button.ActiveSelf);

        // The player inside, the crate leaving does not take the button away.
        room.Move(room.Player, Vector3.Zero);
        room.Move(room.Crate, Away);
        Assert.True(room.Button.ActiveSelf);
    }

    [Fact]
    public void The_pickup_hands_over_the_brush_swaps_the_webs_and_lasts_for_the_level()
    {
        using var room = new BrushRoom();
        room.Runtime.Step(0.1f);
        room.Move(room.Player, Vector3.Zero);
        // Called directly, with no press on the button simulated. It takes effect at once, so the
        // five states below are read without another step.
        room.Pick.BrushActive();
        Assert.False(room.RandomWebs.ActiveSelf);
        Assert.True(room.Hand.ActiveSelf);
        Assert.False(room.Button.ActiveSelf);
        Assert.True(room.LevelWebs.ActiveSelf);
        Assert.False(room.FloorBrush.ActiveSelf);

        // Walking out and in again brings nothing back.
        room.Move(room.Player, Away);
        // The floor brush is inactive by now, so its trigger must no longer answer the player and
        // the button stays hidden.
        room.Move(room.Player, Vector3.Zero);
        room.Runtime.Run(5, 0.1f);
        Assert.False(room.Button.ActiveSelf);
        Assert.True(room.Hand.ActiveSelf);
        Assert.True(room.LevelWebs.ActiveSelf);
        Assert.False(room.RandomWebs.ActiveSelf);
    }

    [Fact]
    public void The_level_webs_are_out_of_the_sight_ray_until_the_pickup()
    {
        using var room = new BrushRoom();
        // As a child of LevelWebs this web is active only when its parent is. It stands at x = 20,
        // clear of the pickup's box and of the waiting bodies.
        var web = room.Runtime.Scenes.Active!.CreateObject("web", room.LevelWebs);
        web.Tag = "web";
        web.Transform.Position = new Vector3(20, 0, 3.5f);
        web.AddComponent<BoxCollider>();
        var sight = room.Runtime.Scenes.Active!.CreateObject("Sight");
        sight.Transform.Position = new Vector3(20, 0, 0);
        var task = sight.AddComponent<WebRemove>();
        var button = room.Runtime.Scenes.Active!.CreateObject("CleanButton");
        task.brushstart = button;
        task.levelcomplete = 8;

        room.Runtime.Run(3, 0.1f);
        Assert.False(button.ActiveSelf);
        room.Pick.BrushActive();
        // The pickup only activates the webs; the sight ray needs one more frame to find them and
        // show the button.
        room.Runtime.Step(0.1f);
        Assert.True(button.ActiveSelf);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    [InlineData("web", false)]
    public void The_detector_hides_the_joystick_and_itself_on_the_players_first_step_only(string tag, bool fires)
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var joystick = scene.CreateObject("Joystick");
        var zone = scene.CreateObject("Detector");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<detector>().joy_stick = joystick;
        var body = Body(scene, "Body", tag);
        rt.Step(0.1f);
        // The body has already spent one frame outside, so this move is a fresh entry rather than
        // an overlap present from the start.
        body.Transform.Position = Vector3.Zero;
        rt.Step(0.1f);

        // Both objects vanish together or not at all: a body with any tag but the player's leaves
        // the joystick and the zone active.
        Assert.Equal(!fires, joystick.ActiveSelf);
        Assert.Equal(!fires, zone.ActiveSelf);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("stick")]
    public void Walking_into_the_detector_stops_the_player_whether_it_walks_by_the_keys_or_the_stick(string by)
    {
        using var rig = new Bottlebrush.Tests.Services.TouchRig();
        var zone = rig.Scene.CreateObject("Detector");
        zone.Transform.LocalPosition = new Vector3(0, 1, 2);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3, 2, 0.4f);
        zone.AddComponent<detector>().joy_stick = rig.Stick.SceneObject;
        rig.Frames(1);

        if (by == "keys") rig.Keys("W");
        else rig.Drag(Services.TouchRig.StickCenter, Services.TouchRig.StickCenter - new Vector2(0, 100));
        // Far more frames than the walk needs. The key or finger is never released, so only the
        // detector can bring the player to a halt.
        rig.Frames(100);

        Assert.False(rig.Stick.SceneObject.ActiveSelf);
        Assert.False(zone.ActiveSelf);
        // It stopped where its body met the volume, not somewhere beyond.
        float stoppedAt = rig.Position.Z;
        // The zone is centred at z = 2 and 0.4 deep, so its near face is at 1.8. The accepted
        // range is 1.2 to 1.8, which puts the player's centre short of that face.
        Assert.InRange(stoppedAt, 2 - 0.2f - 0.5f - 0.1f, 2 - 0.2f);
        rig.Frames(50);
        // Exact equality is meant: with the input still held, 50 more frames must not move the
        // player at all.
        Assert.Equal(stoppedAt, rig.Position.Z);
    }

    [Fact]
    public void A_self_hiding_object_goes_after_its_seconds_of_game_time_and_not_while_paused()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var notice = scene.CreateObject("Notice");
        notice.AddComponent<disable_itself>().time = 3;

        rt.Run(10, 0.1f);
        rt.Time.TimeScale = 0f;
        // A hundred frames at time scale 0 would be 10 seconds, over three times the wait, if
        // paused time counted.
        rt.Run(100, 0.1f);
        Assert.True(notice.ActiveSelf);
        rt.Time.TimeScale = 1f;
        // Shown (and its wait begun) in the first frame: 30 more frames of game time.
        rt.Run(20, 0.1f);
        Assert.True(notice.ActiveSelf);
        // The 31st unpaused frame: 10 before the pause, 20 after it and this one. The first frame
        // only begins the wait, and the next 30 make up its 3 seconds.
        rt.Run(1, 0.1f);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void Shown_again_after_something_else_hid_it_a_self_hiding_object_waits_its_whole_time_again()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var notice = scene.CreateObject("Notice");
        notice.AddComponent<disable_itself>().time = 1;
        rt.Run(5, 0.1f);
        // Closed by its panel halfway through its wait, and opened again soon after.
        notice.SetActive(false);
        rt.Run(2, 0.1f);
        notice.SetActive(true);
        // Had the first wait run on, it would have ended in frame 11, the fourth after reopening.
        // Still being shown after nine proves that a new wait began.
        rt.Run(9, 0.1f);
        Assert.True(notice.ActiveSelf);
        rt.Run(1, 0.1f);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void Every_showing_of_a_self_hiding_object_starts_a_new_wait()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var notice = scene.CreateObject("Notice");
        notice.AddComponent<disable_itself>().time = 1;
        // One frame to begin the wait and ten to fill its 1 second.
        rt.Run(11, 0.1f);
        Assert.False(notice.ActiveSelf);

        notice.SetActive(true);
        rt.Run(9, 0.1f);
        Assert.True(notice.ActiveSelf);
        // The tenth frame, not the eleventh: SetActive begins this wait before the frame runs,
        // while the first showing began its wait inside one.
        rt.Run(1, 0.1f);
        Assert.False(notice.ActiveSelf);
    }
}
