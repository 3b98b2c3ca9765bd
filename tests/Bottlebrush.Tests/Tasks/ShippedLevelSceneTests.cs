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
            Assert.All(fades, f => Assert.Same(task, f.task));
            Assert.All(fades, f => Assert.Same(f.SceneObject, f.tag!.SceneObject.Parent));
        }
    }
}
