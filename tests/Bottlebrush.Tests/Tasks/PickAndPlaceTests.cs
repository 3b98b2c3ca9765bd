/*
 * Tests the furniture task: holding the pick button fills a bar, a full bar with furniture in
 * sight stores that piece in gettheob, and the move and turn buttons then act on the stored piece.
 * PickRig builds the scene, and tests call the task's button methods directly and step frames,
 * since the ray, the bar and the pick are worked out per frame, while moves and turns act at once.
 * The bar grows by 0.03 in a 0.1 s frame, so 33 frames reach 0.99 and the 34th fills it.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Tests.Tasks;

/// <summary>
/// A sight object at the origin looking along +Z with the furniture task, its pick button,
/// bar and move panel; furniture boxes placed by the test. Stepped headless at 0.1 s.
/// </summary>
internal sealed class PickRig : IDisposable
{
    public PickRig()
    {
        Runtime = new Runtime();
        Scene = Runtime.Scenes.CreateEmpty();
        Button = Scene.CreateObject("PickButton");
        Button.SetActive(false);
        BarBg = Scene.CreateObject("Bar");
        BarBg.SetActive(false);
        Fill = Scene.CreateObject("Fill").AddComponent<Image>();
        Fill.FillAmount = 0f;
        // Left active, unlike the button and the bar, so that the test of the start can see the
        // task hide it.
        Panel = Scene.CreateObject("MovePanel");
        Sight = Scene.CreateObject("Sight");
        Task = Sight.AddComponent<PickAndPlaceObjects>();
        // The fields are filled in after AddComponent but before the first frame, in which the
        // task's start already uses the panel.
        Task.brushstart = Button;
        Task.fillclean = Fill;
        Task.Imagebg = BarBg;
        Task.controller = Panel;
    }

    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public SceneObject Button { get; }
    public SceneObject BarBg { get; }
    public Image Fill { get; }
    public SceneObject Panel { get; }
    public SceneObject Sight { get; }
    public PickAndPlaceObjects Task { get; }

    /// <summary>A 1-unit box whose near face is <paramref name="distance"/> ahead, at sideways <paramref name="x"/>.</summary>
    public SceneObject Thing(string name, float distance, string tag = PickAndPlaceObjects.RearrangeTag, float x = 0f)
    {
        // The position is the box's centre, half a unit behind its near face: a distance of 2 puts
        // the centre at z = 2.5, the value tests give to LookAt.
        var o = Scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = new Vector3(x, 0, distance + 0.5f);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// Aims at height 0, the height of both the sight and the boxes, so the ray stays level.
    /// </summary>
    public void LookAt(float x, float z) => Sight.Transform.LookAt(new Vector3(x, 0, z));
    public void Frames(int n) => Runtime.Run(n, 0.1f);

    /// <summary>Holds the pick button long enough for a full bar.</summary>
    public void Pick()
    {
        Task.btnweb();
        Frames(35);
        Task.btnwebup();
        Frames(1);
    }

    public void Dispose() => Runtime.Dispose();
}

[Collection("GameState")]
public class PickAndPlaceTests
{
    [Fact]
    public void The_start_hides_the_move_panel()
    {
        using var rig = new PickRig();
        rig.Frames(1);
        Assert.False(rig.Panel.ActiveSelf);
    }

    /// <summary>
    /// The rig starts with the button hidden, so the row at 5.2 shows that an empty ray does not
    /// switch it on. The other two false rows do hit a collider, but one that is not furniture.
    /// </summary>
    [Theory]
    [InlineData("rearrange", 3f, true)]
    [InlineData("rearrange", 4.9f, true)]
    [InlineData("rearrange", 5.2f, false)]   // out of reach: nothing hit, the button keeps its state
    [InlineData("garbage", 3f, false)]
    [InlineData("Untagged", 1f, false)]
    public void The_pick_button_shows_only_for_furniture_within_five_units(string tag, float distance, bool shown)
    {
        using var rig = new PickRig();
        rig.Thing("thing", distance, tag);
        rig.Frames(1);
        Assert.Equal(shown, rig.Button.ActiveSelf);
    }

    [Fact]
    public void A_hold_of_about_3_3_seconds_fills_the_bar_shows_the_move_panel_and_picks_the_object_in_sight()
    {
        using var rig = new PickRig();
        var chair = rig.Thing("chair", 2f);
        rig.Frames(1);
        rig.Task.btnweb();
        rig.Frames(1);
        Assert.True(rig.BarBg.ActiveSelf);
        Assert.Equal(0.03f, rig.Fill.FillAmount, 4);
        // 32 frames in all, a bar of 0.96: still no panel and no pick.
        rig.Frames(31);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.Null(rig.Task.gettheob);
        // The 34th frame takes the sum to 1.02, yet the fill reads exactly 1 because it is capped.
        // Check stays 1, so unlike a clear in the cleaning tasks a pick does not end the hold.
        rig.Frames(2);
        Assert.Equal(1f, rig.Fill.FillAmount);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Same(chair.Transform, rig.Task.gettheob);
        Assert.Equal(1, rig.Task.Check);

        // The release with something in sight sets the bar back and hides its background;
        // the panel stays for the rest of the level.
        rig.Task.btnwebup();
        rig.Frames(1);
        Assert.Equal(0f, rig.Fill.FillAmount);
        Assert.False(rig.BarBg.ActiveSelf);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Same(chair.Transform, rig.Task.gettheob);
    }

    /// <summary>
    /// Any collider in reach lets the bar grow, but only furniture can be picked. Ten frames on the
    /// chair and 25 on the wall fill the bar, so the panel opens with nothing picked.
    /// </summary>
    [Fact]
    public void A_full_bar_on_something_else_shows_the_panel_but_keeps_the_earlier_pick()
    {
        using var rig = new PickRig();
        var chair = rig.Thing("chair", 2f);
        rig.Thing("wall", 2f, "Untagged", x: 4f);
        rig.Frames(1);
        rig.Task.btnweb();
        rig.Frames(10);
        // Turning onto the wall keeps the hold and the bar growing.
        rig.LookAt(4f, 2.5f);
        rig.Frames(25);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Null(rig.Task.gettheob);
        Assert.False(rig.Button.ActiveSelf);

        // The hold is still on and the bar still full, so a single frame on the chair picks it.
        // Turning back to the wall does not undo that.
        rig.LookAt(0f, 2.5f);
        rig.Frames(1);
        Assert.Same(chair.Transform, rig.Task.gettheob);
        rig.LookAt(4f, 2.5f);
        rig.Frames(3);
        Assert.Same(chair.Transform, rig.Task.gettheob);
    }

    /// <summary>
    /// While the hold lasts on a full bar, each frame's ray decides anew what is picked. The aim at
    /// (4, 2.5) enters b about 4.1 units away, inside the reach of five.
    /// </summary>
    [Fact]
    public void Holding_on_with_a_full_bar_repicks_whichever_piece_is_in_sight()
    {
        using var rig = new PickRig();
        var a = rig.Thing("a", 2f);
        var b = rig.Thing("b", 2f, x: 4f);
        rig.Task.btnweb();
        rig.Frames(35);
        Assert.Same(a.Transform, rig.Task.gettheob);
        rig.LookAt(4f, 2.5f);
        rig.Frames(1);
        Assert.Same(b.Transform, rig.Task.gettheob);
    }

    /// <summary>
    /// With no hit the task leaves the bar, the button and Check as they were. The cleaning tasks
    /// end the press in that case.
    /// </summary>
    [Fact]
    public void Empty_space_freezes_the_bar_the_button_and_the_hold_and_any_collider_goes_on_from_there()
    {
        using var rig = new PickRig();
        rig.Thing("chair", 2f);
        rig.Thing("wall", 2f, "Untagged", x: -4f);
        rig.Frames(1);
        rig.Task.btnweb();
        rig.Frames(10);
        Assert.Equal(0.3f, rig.Fill.FillAmount, 4);

        rig.LookAt(0f, -10f);
        rig.Frames(20);
        Assert.Equal(0.3f, rig.Fill.FillAmount, 4);
        Assert.True(rig.Button.ActiveSelf);
        Assert.True(rig.BarBg.ActiveSelf);
        Assert.Equal(1, rig.Task.Check);

        // A release into empty space leaves the bar too, until the ray hits something again.
        rig.Task.btnwebup();
        rig.Frames(5);
        Assert.Equal(0.3f, rig.Fill.FillAmount, 4);
        // Pressing does not empty the bar here. The emptying needs a frame that hits something
        // while the button is up, and none came between the release and this press, so the next
        // frame goes from 0.3 to 0.33.
        rig.Task.btnweb();
        rig.LookAt(-4f, 2.5f);
        rig.Frames(1);
        Assert.Equal(0.33f, rig.Fill.FillAmount, 4);
        Assert.False(rig.Button.ActiveSelf);
    }

    [Fact]
    public void The_pause_freezes_the_bar()
    {
        using var rig = new PickRig();
        rig.Thing("chair", 2f);
        rig.Task.btnweb();
        rig.Frames(5);
        // Five frames give 0.15; the 50 paused ones would be more than enough to fill the bar if
        // it ran on unscaled time.
        rig.Runtime.Time.TimeScale = 0f;
        rig.Frames(50);
        Assert.Equal(0.15f, rig.Fill.FillAmount, 4);
        Assert.False(rig.Panel.ActiveSelf);
    }

    /// <summary>
    /// World x and z change per press. Up and down mean away from and towards the viewer along z,
    /// not height.
    /// </summary>
    public static TheoryData<string, float, float> Moves => new()
    {
        { nameof(PickAndPlaceObjects.MoveLeft), -0.1f, 0f },
        { nameof(PickAndPlaceObjects.Moveright), 0.1f, 0f },
        { nameof(PickAndPlaceObjects.Moveup), 0f, 0.1f },
        { nameof(PickAndPlaceObjects.Movedown), 0f, -0.1f },
    };

    /// <summary>
    /// The room is turned by 90 degrees and shifted, and the chair has a turn of its own, so a step
    /// along local axes would end up elsewhere. Thirty presses of 0.1 must come to 3 units in world
    /// space, with the height unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_steps_the_picked_piece_a_tenth_along_world_x_or_z_whatever_its_turn_and_never_in_height(string move, float dx, float dz)
    {
        using var rig = new PickRig();
        var parent = rig.Scene.CreateObject("Room");
        parent.Transform.Position = new Vector3(1f, 0.5f, 0f);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var chair = rig.Scene.CreateObject("chair", parent);
        chair.Transform.EulerAngles = new Vector3(0, 40, 0);
        rig.Task.gettheob = chair.Transform;
        var before = chair.Transform.Position;
        var method = typeof(PickAndPlaceObjects).GetMethod(move)!;
        for (int i = 0; i < 30; i++) method.Invoke(rig.Task, null);
        var after = chair.Transform.Position;
        Assert.Equal(before.X + 30 * dx, after.X, 3);
        Assert.Equal(before.Y, after.Y, 4);
        Assert.Equal(before.Z + 30 * dz, after.Z, 3);
    }

    /// <summary>
    /// The buttons must bear being pressed before a pick. The accumulator at 0 shows that such
    /// presses are not saved up for the first piece either.
    /// </summary>
    [Fact]
    public void With_nothing_picked_the_move_panel_does_nothing()
    {
        using var rig = new PickRig();
        rig.Task.MoveLeft(); rig.Task.Moveright(); rig.Task.Moveup(); rig.Task.Movedown();
        rig.Task.rotateleft(); rig.Task.rotateright();
        Assert.Equal(0f, rig.Task.RotateAccumulator);
        Assert.Null(rig.Task.gettheob);
    }

    /// <summary>
    /// Both buttons add to the same total, and the button pressed last decides the side it is
    /// applied to. So three lefts and a right end near +4 instead of -2, and two rights and a left
    /// near -3. The comparison is to one decimal place.
    /// </summary>
    [Theory]
    [InlineData("L", -1.0f)]
    [InlineData("LL", -2.02f)]
    [InlineData("LLL", -3.04f)]
    [InlineData("LLLR", 3.97f)]
    [InlineData("R", 1.0f)]
    [InlineData("RR", 2.02f)]
    [InlineData("RRL", -3.04f)]
    public void The_turn_buttons_swing_about_a_degree_a_press_from_one_accumulator(string presses, float yaw)
    {
        using var rig = new PickRig();
        var chair = rig.Scene.CreateObject("chair");
        rig.Task.gettheob = chair.Transform;
        foreach (char p in presses)
            if (p == 'L') rig.Task.rotateleft(); else rig.Task.rotateright();
        Assert.Equal(yaw, SignedYaw(chair.Transform), 1);
        Assert.Equal(0f, chair.Transform.EulerAngles.X, 3);
        Assert.Equal(0f, chair.Transform.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Worked through, the last press gives 0.71 - (3.03 + 0.29) = -2.61 degrees, where a turn of
    /// one degree from b's own yaw would have given 89.
    /// </summary>
    [Fact]
    public void The_turn_accumulator_carries_over_to_the_next_piece_picked()
    {
        using var rig = new PickRig();
        var a = rig.Scene.CreateObject("a");
        var b = rig.Scene.CreateObject("b");
        b.Transform.EulerAngles = new Vector3(0, 90, 0);
        rig.Task.gettheob = a.Transform;
        for (int i = 0; i < 3; i++) rig.Task.rotateleft();
        rig.Task.gettheob = b.Transform;
        rig.Task.rotateleft();
        // b's 90 degrees are forgotten: its quaternion's y (0.71) is read as degrees, and
        // the accumulator goes on from a's three presses (3.03 + 0.29).
        Assert.Equal(-2.61f, SignedYaw(b.Transform), 1);
    }

    /// <summary>
    /// Folds a yaw into the range from -180 to 180, so 358 becomes -2 and small left turns compare
    /// as small negatives. The remainder keeps its sign in C#, hence the branch for values below
    /// -180: -190 becomes 170.
    /// </summary>
    private static float SignedYaw(Transform t)
    {
        float y = t.EulerAngles.Y % 360f;
        return y > 180f ? y - 360f : y < -180f ? y + 360f : y;
    }
}
