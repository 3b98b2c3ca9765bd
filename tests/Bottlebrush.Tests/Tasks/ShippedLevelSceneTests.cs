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
    private Runtime? _rt;

    public void Dispose()
    {
        _rt?.Dispose();
        GameStatics.Reset();
    }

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
        GameStatics.Reset(levelIndex: scene - 1);
        var log = new DebugLog();
        _rt = new Runtime(new PrefStore(log), log);
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _rt.Scenes.Source = LevelSceneTests.Library(log);
        var s = _rt.Scenes.LoadNow(scene);
        _rt.Run(1, 1 / 60f);

        int levelcomplete = s.FindComponent<WebRemove>()?.levelcomplete ?? s.FindComponent<Garbagecollect>()!.levelcomplete;
        Assert.Equal(targets, levelcomplete);
        Assert.Equal($"0 / {targets}", s.Find("LevelFrame/Canvas/TouchPanel/Progress/Count")!.GetComponent<Text>()!.Value);

        int Live() => s.SceneColliders.Count(c => c.IsActive && !c.IsTrigger && c.Tag == tag);
        Assert.Equal(brushFirst ? 0 : targets, Live());
        if (brushFirst) s.FindComponent<PickBrush>()!.BrushActive();
        Assert.Equal(targets, Live());

        s.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        s.Find("LevelFrame/Canvas/TouchPanel/HintButton")!.GetComponent<Button>()!.Click();
        _rt.Run(1, 1 / 60f);
        Assert.Equal($"{targets} left to clean", s.Find("LevelFrame/Canvas/HintPanel/Card/Count")!.GetComponent<Text>()!.Value);

        if (tag == WebRemove.GraffitiTag)
        {
            var task = s.FindComponent<WebRemove>()!;
            Assert.NotNull(task.gritifi);
            var fades = s.FindComponents<GraffitiFade>().ToList();
            Assert.Equal(targets, fades.Count);
            Assert.All(fades, f => Assert.Same(task, f.Task));
            Assert.All(fades, f => Assert.Same(f.SceneObject, f.Tag!.SceneObject.Parent));
        }
    }

    [Fact]
    public void The_dining_room_has_a_spot_for_every_chair_and_its_cleared_screen_shows_no_bottles_kept()
    {
        GameStatics.Reset(levelIndex: 2);
        var log = new DebugLog();
        _rt = new Runtime(new PrefStore(log), log);
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _rt.Scenes.Source = LevelSceneTests.Library(log);
        var s = _rt.Scenes.LoadNow(3);
        _rt.Run(1, 1 / 60f);

        var spots = s.FindComponent<PlacementSpots>()!;
        var chairs = s.SceneColliders.Where(c => c.IsActive && c.Tag == PickAndPlaceObjects.RearrangeTag).Select(c => c.Transform).ToList();
        Assert.Equal(4, chairs.Count);
        Assert.Equal(chairs.OrderBy(t => t.SceneObject.Path), spots.Pieces.OrderBy(t => t.SceneObject.Path));
        Assert.Equal(4, spots.Spots.Count);
        Assert.Equal(4, spots.Outlines.Count);
        Assert.Same(s.FindComponent<Bottlebrush.Game.Level.gameplay>(), spots.Controller);
        Assert.Equal(0, spots.Filled);
        Assert.Equal("0 / 4", s.Find("LevelFrame/Canvas/TouchPanel/Progress/Count")!.GetComponent<Text>()!.Value);
        // Spots far enough apart that one chair cannot fill two.
        foreach (var a in spots.Spots)
            foreach (var b in spots.Spots.Where(b => b != a))
                Assert.True(Math.Max(Math.Abs(a.Position.X - b.Position.X), Math.Abs(a.Position.Z - b.Position.Z)) > 2 * spots.Tolerance);

        var task = s.FindComponent<PickAndPlaceObjects>()!;
        Assert.False(task.controller!.ActiveSelf);
        var panel = task.controller.Children.Select(c => c.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "North", "South", "East", "West", "TurnLeft", "TurnRight" }, panel);
        Assert.False(s.Find("LevelFrame/Canvas/ClearedScreen/Card/Kept")!.ActiveSelf);
        Assert.True(s.Find("LevelFrame/Canvas/TouchPanel/HintButton")!.ActiveSelf);
    }

    [Theory]
    [InlineData("West", Key.Alpha2, -0.1f, 0f)]
    [InlineData("East", Key.Alpha1, 0.1f, 0f)]
    [InlineData("North", Key.Alpha3, 0f, 0.1f)]
    [InlineData("South", Key.Alpha4, 0f, -0.1f)]
    public void The_dining_rooms_move_buttons_and_their_keys_step_the_picked_chair(string button, Key key, float dx, float dz)
    {
        var chair = DiningRoomWithChairPicked(turnedTo: null);
        var start = chair.Position;

        PressButtonThenKey(button, key);

        Assert.Equal(start.X + 2 * dx, chair.Position.X, 3);
        Assert.Equal(start.Y, chair.Position.Y, 4);
        Assert.Equal(start.Z + 2 * dz, chair.Position.Z, 3);
    }

    [Theory]
    [InlineData("TurnLeft", Key.Alpha5, -2.02f)]
    [InlineData("TurnRight", Key.Alpha6, 2.02f)]
    public void The_dining_rooms_turn_buttons_and_their_keys_turn_the_picked_chair(string button, Key key, float yaw)
    {
        var chair = DiningRoomWithChairPicked(turnedTo: System.Numerics.Vector3.Zero);

        PressButtonThenKey(button, key);

        float y = chair.EulerAngles.Y % 360f;
        Assert.Equal(yaw, y > 180f ? y - 360f : y, 1);
    }

    /// <summary>The dining room started, with chair A picked and the move panel shown.</summary>
    private Transform DiningRoomWithChairPicked(System.Numerics.Vector3? turnedTo)
    {
        GameStatics.Reset(levelIndex: 2);
        var log = new DebugLog();
        _rt = new Runtime(new PrefStore(log), log);
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _rt.Scenes.Source = LevelSceneTests.Library(log);
        var s = _rt.Scenes.LoadNow(3);
        _rt.Run(1, 1 / 60f);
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
        _rt!.Scenes.Active!.Find("CleaningControls/MovePanel/" + button)!.GetComponent<Button>()!.Click();
        _rt.Input.SetKey(key, true);
        _rt.Run(1, 1 / 60f);
        _rt.Input.SetKey(key, false);
        _rt.Run(1, 1 / 60f);
    }
}
