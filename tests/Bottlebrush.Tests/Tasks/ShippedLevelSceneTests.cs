/*
 * Loads each shipped level scene headless and checks that its tasks, on-screen texts and move
 * controls agree with the objects the room holds. Each test goes through Load, which resets the
 * static game state, builds an offline runtime in _rt, loads the scene and runs one frame. After
 * that the tests find components by type or by scene path, act by clicking buttons or setting
 * keys, and run further frames before reading results. The cleaning rooms, the bonus rooms and the
 * dining room's chair controls are covered in turn. Renaming an object on one of the paths used
 * here breaks the lookup, not just an assertion.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Tasks;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Tasks;

/// <summary>
/// Every shipped level scene as it loads: its cleaning task counts exactly the targets the
/// room holds, the progress text and the hint agree with it, and a graffiti room's tags fade
/// under the scene's own task. A miscount would leave a level that can never complete.
/// </summary>
[Collection("GameState")]
public sealed class ShippedLevelSceneTests : IDisposable
{
    /// <summary>
    /// Null until Load has run; the helpers that use it without loading rely on a test having
    /// called Load first.
    /// </summary>
    private Runtime? _rt;

    /// <summary>
    /// Runs after each test case, since xUnit makes a new instance per case, so no runtime or
    /// static state carries over to the next one.
    /// </summary>
    public void Dispose()
    {
        _rt?.Dispose();
        GameStatics.Reset();
    }

    /// <summary>Scene <paramref name="scene"/> of the shipped content, loaded and run one frame.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_rt))]
    private Scene Load(int scene)
    {
        // Scene numbers start at 1 and level indices at 0, so scene 3 is level index 2. The reset
        // comes before the runtime is built and the scene loaded, so both start from this level.
        GameStatics.Reset(levelIndex: scene - 1);
        var log = new DebugLog();
        _rt = ShippedGame.Offline(log);
        var s = _rt.Scenes.LoadNow(scene);
        _rt.Run(1, 1 / 60f);
        return s;
    }

    /// <summary>
    /// Scenes 3, 9 and 13 are absent because they are the bonus rooms, which have their own test
    /// below. brushFirst marks rooms whose targets stay inactive until a brush is picked up: scene
    /// 2 starts with 0 live webs and has 8 afterwards, while scene 4 has its 10 from the start.
    /// </summary>
    [Theory]
    [InlineData(1, "garbage", 6, false)]
    [InlineData(2, "web", 8, true)]
    [InlineData(4, "web", 10, false)]
    [InlineData(5, "garbage", 10, false)]
    [InlineData(6, "grafitti", 6, false)]
    [InlineData(7, "web", 10, true)]
    [InlineData(8, "garbage", 12, false)]
    [InlineData(10, "garbage", 14, false)]
    [InlineData(11, "web", 14, true)]
    [InlineData(12, "grafitti", 8, false)]
    [InlineData(14, "garbage", 20, false)]
    public void The_task_counts_the_targets_the_room_holds(int scene, string tag, int targets, bool brushFirst)
    {
        var s = Load(scene);

        // Web and graffiti rooms keep the count in WebRemove, garbage rooms in Garbagecollect. A
        // room with neither fails here on the null.
        int levelcomplete = s.FindComponent<WebRemove>()?.levelcomplete ?? s.FindComponent<Garbagecollect>()!.levelcomplete;
        Assert.Equal(targets, levelcomplete);
        Assert.Equal($"0 / {targets}", s.Find("LevelFrame/Canvas/TouchPanel/Progress/Count")!.GetComponent<Text>()!.Value);

        // Counts afresh on each call, so the same function serves before and after the brush is
        // picked. Inactive objects and triggers are left out.
        int Live() => s.SceneColliders.Count(c => c.IsActive && !c.IsTrigger && c.Tag == tag);
        Assert.Equal(brushFirst ? 0 : targets, Live());

        // What the room's tasks say of themselves agrees with the room.
        var tasks = s.FindComponents<ILevelTask>().ToList();
        // Exactly one task may be something other than a pick-up; a second cleaning task in the
        // scene would fail here.
        var cleaning = Assert.Single(tasks, t => t.Action != TaskAction.PickUp);
        Assert.Equal(TaskAction.Clean, cleaning.Action);
        Assert.Contains(tag, cleaning.TargetTags);
        Assert.Equal(targets, cleaning.TargetCount);
        Assert.Equal(0, cleaning.ClearedCount);
        Assert.NotNull(cleaning.ActionButton);
        Assert.NotNull(cleaning.Sight);
        // In a brush room both sides are 0 at this point, so the task must not list targets that
        // are still hidden.
        Assert.Equal(Live(), cleaning.LiveTargets.Count());
        var brush = tasks.SingleOrDefault(t => t.Action == TaskAction.PickUp);
        Assert.Equal(brushFirst, brush is not null);
        // Without a brush both sides are null, so this also checks that such a room has no
        // precondition.
        Assert.Same(brush, cleaning.Precondition);
        if (brush is not null)
        {
            Assert.Single(brush.LiveTargets);
            Assert.Equal(0, brush.ClearedCount);
            // Picks the brush directly, without aiming at it. The brush then has nothing left to
            // offer, counts as fully cleared, and no longer holds back the cleaning task.
            s.FindComponent<PickBrush>()!.BrushActive();
            Assert.Empty(brush.LiveTargets);
            Assert.Equal(brush.TargetCount, brush.ClearedCount);
            Assert.Null(cleaning.Precondition);
        }
        // Reached by rooms with and without a brush. No frame has run since the pick, so the
        // targets must become active within BrushActive itself.
        Assert.Equal(targets, Live());
        Assert.Equal(targets, cleaning.LiveTargets.Count());

        // The start card is dismissed before the hint is asked for, and one frame runs before the
        // hint's number is read.
        s.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        s.Find("LevelFrame/Canvas/TouchPanel/HintButton")!.GetComponent<Button>()!.Click();
        _rt.Run(1, 1 / 60f);
        Assert.Equal($"{targets} left to clean", s.Find("LevelFrame/Canvas/HintPanel/Card/Count")!.GetComponent<Text>()!.Value);

        if (tag == WebRemove.GraffitiTag)
        {
            // Each tag needs its own fade, tied to this scene's task, with the tag object a direct
            // child of the object that carries the fade.
            var task = s.FindComponent<WebRemove>()!;
            Assert.NotNull(task.gritifi);
            var fades = s.FindComponents<GraffitiFade>().ToList();
            Assert.Equal(targets, fades.Count);
            Assert.All(fades, f => Assert.Same(task, f.Task));
            Assert.All(fades, f => Assert.Same(f.SceneObject, f.Tag!.SceneObject.Parent));
        }
    }

    /// <summary>The three bonus rooms: the dining room's chairs (all alike), the library's
    /// furniture and the patio's garden furniture (each piece to a spot of its kind).</summary>
    [Theory]
    [InlineData(3, 4, false)]
    [InlineData(9, 5, true)]
    [InlineData(13, 6, true)]
    public void A_bonus_room_has_a_spot_for_every_piece_and_its_cleared_screen_shows_no_bottles_kept(int scene, int count, bool kinds)
    {
        var s = Load(scene);

        var spots = s.FindComponent<PlacementSpots>()!;
        // Taken from the colliders rather than from PlacementSpots, so the two lists are
        // independent and a piece missing from either one shows up.
        var chairs = s.SceneColliders.Where(c => c.IsActive && c.Tag == PickAndPlaceObjects.RearrangeTag).Select(c => c.Transform).ToList();
        Assert.Equal(count, chairs.Count);
        // Sorted by path because the two lists need not share an order.
        Assert.Equal(chairs.OrderBy(t => t.SceneObject.Path), spots.Pieces.OrderBy(t => t.SceneObject.Path));
        Assert.Equal(count, spots.Spots.Count);
        Assert.Equal(count, spots.Outlines.Count);
        Assert.Equal(count, spots.Markers.Count);
        // Every piece has a spot it fits, and kinds are given for every piece and spot or for none.
        Assert.Equal(kinds ? count : 0, spots.PieceKinds.Count);
        Assert.Equal(kinds ? count : 0, spots.SpotKinds.Count);
        // Fits takes the index of a piece, not the piece, so the order of Pieces and PieceKinds
        // must match.
        for (int i = 0; i < count; i++)
            Assert.Contains(spots.Spots, spot => spots.Fits(i, spot));
        Assert.Same(s.FindComponent<Bottlebrush.Game.Level.gameplay>(), spots.Controller);
        Assert.Equal(0, spots.Filled);
        Assert.Equal($"0 / {count}", s.Find("LevelFrame/Canvas/TouchPanel/Progress/Count")!.GetComponent<Text>()!.Value);
        // Spots far enough apart that one chair cannot fill two.
        foreach (var a in spots.Spots)
            foreach (var b in spots.Spots.Where(b => b != a))
                Assert.True(Math.Max(Math.Abs(a.Position.X - b.Position.X), Math.Abs(a.Position.Z - b.Position.Z)) > 2 * spots.Tolerance);

        var task = s.FindComponent<PickAndPlaceObjects>()!;
        // The move panel starts hidden. The superset check below allows it further children
        // besides the six buttons.
        Assert.False(task.controller!.ActiveSelf);
        var panel = task.controller.Children.Select(c => c.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "Away", "Toward", "Left", "Right", "TurnLeft", "TurnRight" }, panel);

        // The room's one task, as the player asks it.
        ILevelTask room = Assert.Single(s.FindComponents<ILevelTask>());
        Assert.Same(task, room);
        Assert.Equal(TaskAction.Place, room.Action);
        Assert.Equal(count, room.TargetCount);
        Assert.Equal(0, room.ClearedCount);
        // Compared in order: the task must offer the pieces in the same sequence as the spots
        // component lists them.
        Assert.Equal(spots.Pieces, room.LiveTargets.Select(c => c.Transform));
        var controls = room.Controls!;
        Assert.Same(task.controller, controls.Panel);
        Assert.Equal(PickAndPlaceObjects.MoveStep, controls.Step);
        // A button that is not wired gives a null name and fails against the expected one.
        foreach (var (button, name) in new[] { (controls.Away, "Away"), (controls.Toward, "Toward"), (controls.Left, "Left"), (controls.Right, "Right"), (controls.TurnLeft, "TurnLeft"), (controls.TurnRight, "TurnRight") })
            Assert.Equal(name, button?.Name);
        Assert.False(s.Find("LevelFrame/Canvas/ClearedScreen/Card/Kept")!.ActiveSelf);
        Assert.True(s.Find("LevelFrame/Canvas/TouchPanel/HintButton")!.ActiveSelf);
    }

    /// <summary>
    /// Fills the room one chair per round. With four spots, the first round ends at 1 cleared and 3
    /// still offered, the last at 4 and 0.
    /// </summary>
    [Fact]
    public void Each_chair_is_offered_the_nearest_open_spot_and_a_chair_put_on_one_leaves_the_rooms_targets()
    {
        var s = Load(3);
        var spots = s.FindComponent<PlacementSpots>()!;
        ILevelTask room = s.FindComponent<PickAndPlaceObjects>()!;
        // Distance on the floor only; height is left out, as it is when a spot is judged filled.
        static float Apart(Transform a, Transform b) => new System.Numerics.Vector2(a.Position.X - b.Position.X, a.Position.Z - b.Position.Z).Length();

        for (int placed = 0; placed < spots.Spots.Count; placed++)
        {
            // Copied to a list so that the open spots are those from before this round's chair is
            // moved.
            var open = spots.Spots.Where(sp => !spots.IsFilled(sp)).ToList();
            foreach (var c in room.LiveTargets)
                Assert.Same(open.MinBy(sp => Apart(c.Transform, sp)), room.SpotFor(c));

            // Chair and spot are both fetched before the move, because afterwards the chair is no
            // longer a live target and the spot is no longer open.
            var chair = room.LiveTargets.First();
            var spot = room.SpotFor(chair)!;
            // Within the tolerance on x and z; the height stays the chair's.
            chair.Transform.Position = new System.Numerics.Vector3(spot.Position.X + 0.05f, chair.Transform.Position.Y, spot.Position.Z - 0.05f);
            // The cleared count is read only after a frame has run with the chair in its new
            // place.
            _rt.Run(1, 1 / 60f);

            Assert.Equal(placed + 1, room.ClearedCount);
            Assert.DoesNotContain(chair, room.LiveTargets);
            Assert.Equal(spots.Spots.Count - placed - 1, room.LiveTargets.Count());
            Assert.All(room.LiveTargets, c => Assert.NotSame(spot, room.SpotFor(c)));
        }
        Assert.True(spots.Done);
        // With no open spot left, a piece is offered none.
        Assert.Null(room.SpotFor(spots.Pieces[0].SceneObject.GetComponent<Collider>()!));
    }

    /// <summary>
    /// dx and dz are one step. Facing +z the player's right is -x, so Right lowers x by 0.1.
    /// </summary>
    [Theory]
    // From the start view, looking along +z.
    [InlineData("Right", Key.Alpha2, -0.1f, 0f)]
    [InlineData("Left", Key.Alpha1, 0.1f, 0f)]
    [InlineData("Away", Key.Alpha3, 0f, 0.1f)]
    [InlineData("Toward", Key.Alpha4, 0f, -0.1f)]
    public void The_dining_rooms_move_buttons_and_their_keys_step_the_picked_chair(string button, Key key, float dx, float dz)
    {
        var chair = DiningRoomWithChairPicked(turnedTo: null);
        var start = chair.Position;

        PressButtonThenKey(button, key);

        // Two steps in all, one from the button and one from the key: Right ends 0.2 lower in x.
        // The height must not change.
        Assert.Equal(start.X + 2 * dx, chair.Position.X, 3);
        Assert.Equal(start.Y, chair.Position.Y, 4);
        Assert.Equal(start.Z + 2 * dz, chair.Position.Z, 3);
    }

    [Fact]
    public void Holding_an_arrow_carries_a_chair_onto_its_spot_and_not_past_it_and_a_fresh_press_moves_it_off()
    {
        var chair = DiningRoomWithChairPicked(turnedTo: null);
        var spot = _rt!.Scenes.Active!.Find("Spots/West")!.Transform.Position;
        // Lined up with the spot on x and seven 0.1 steps short of it on z, at the chair's own
        // height.
        chair.Position = spot with { Y = chair.Position.Y, Z = spot.Z - 0.7f };

        // Key 3 steps +z from the start view; held for two seconds it repeats far past the spot.
        _rt.Input.SetKey(Key.Alpha3, true);
        _rt.Run(120, 1 / 60f);
        Assert.Equal(spot.X, chair.Position.X, 4);
        Assert.Equal(spot.Z, chair.Position.Z, 4);
        _rt.Input.SetKey(Key.Alpha3, false);
        // Lets the game see the key released, so that the next press counts as a new one.
        _rt.Run(1, 1 / 60f);
        Assert.Equal(1, _rt.Scenes.Active.FindComponent<PlacementSpots>()!.Filled);

        PressButtonThenKey("Away", Key.Alpha3);
        // The click and the key press each move one step, so neither is held back by the spot.
        Assert.Equal(spot.Z + 0.2f, chair.Position.Z, 3);
    }

    /// <summary>
    /// The yaw is the sum of two turns, one by button and one by key, about 1.01 degrees each.
    /// </summary>
    [Theory]
    [InlineData("TurnLeft", Key.Alpha5, -2.02f)]
    [InlineData("TurnRight", Key.Alpha6, 2.02f)]
    public void The_dining_rooms_turn_buttons_and_their_keys_turn_the_picked_chair(string button, Key key, float yaw)
    {
        var chair = DiningRoomWithChairPicked(turnedTo: System.Numerics.Vector3.Zero);

        PressButtonThenKey(button, key);

        // Brings the angle into the signed range around zero: a left turn reported as 357.98 reads
        // as -2.02.
        float y = chair.EulerAngles.Y % 360f;
        Assert.Equal(yaw, y > 180f ? y - 360f : y, 1);
    }

    /// <summary>The dining room started, with chair A picked and the move panel shown.</summary>
    private Transform DiningRoomWithChairPicked(System.Numerics.Vector3? turnedTo)
    {
        // The chair is handed to the task and the panel shown directly, skipping the aiming and
        // holding a player would do. A null turnedTo keeps the chair's rotation from the scene.
        var s = Load(3);
        s.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var chair = s.Find("Chairs/A")!.Transform;
        if (turnedTo is { } angles) chair.EulerAngles = angles;
        task.gettheob = chair;
        task.controller!.SetActive(true);
        return chair;
    }

    /// <summary>One click of the move panel's button, then one press of its key.</summary>
    private void PressButtonThenKey(string button, Key key)
    {
        // The key is down for one frame and up for the next, so it gives a single step and leaves
        // nothing held for a later call.
        _rt!.Scenes.Active!.Find("CleaningControls/MovePanel/" + button)!.GetComponent<Button>()!.Click();
        _rt.Input.SetKey(key, true);
        _rt.Run(1, 1 / 60f);
        _rt.Input.SetKey(key, false);
        _rt.Run(1, 1 / 60f);
    }
}
