using Bottlebrush.Engine;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Tasks;

/// <summary>The attic, level 1, as it loads from the content folder: the brush in the player's hands and the hint.</summary>
[Collection("GameState")]
public sealed class AtticSceneTests : IDisposable
{
    private readonly Runtime _rt;

    public AtticSceneTests()
    {
        GameStatics.Reset(levelIndex: 1);
        var log = new DebugLog();
        _rt = ShippedGame.Offline(log);
        _rt.Scenes.LoadNow(2);
        _rt.Run(1, 1 / 60f);
    }

    public void Dispose()
    {
        _rt.Dispose();
        GameStatics.Reset();
    }

    [Theory]
    // At rest low in the right half, clear of the joystick on the left and of the round
    // button on the right; scrubbing just right of the aiming dot, so the cobweb stays in view.
    [InlineData("Idle", 0.55f, 0.8f, 0.7f, 1f)]
    [InlineData("Cleaning", 0.5f, 0.7f, 0.3f, 0.7f)]
    public void The_hand_brush_is_held_in_the_right_hand(string pose, float minX, float maxX, float minY, float maxY)
    {
        var scene = _rt.Scenes.Active!;
        var camera = scene.Find("Player/Head/Camera")!.GetComponent<Camera>()!;
        var head = scene.Find($"Player/Head/HandBrush/{pose}/Head")!;
        var at = camera.WorldToScreenPoint(head.Transform.Position);
        float w = _rt.Screen.Width, h = _rt.Screen.Height;
        Assert.True(at.Z > 0, "in front of the view");
        Assert.InRange(at.X / w, minX, maxX);
        Assert.InRange(at.Y / h, minY, maxY);
    }

    [Fact]
    public void Before_the_pickup_the_hint_marks_the_brush_and_after_it_the_eight_cobwebs()
    {
        var scene = _rt.Scenes.Active!;
        Button Btn(string path) => scene.Find(path)!.GetComponent<Button>()!;
        var count = scene.Find("LevelFrame/Canvas/HintPanel/Card/Count")!.GetComponent<Text>()!;
        var markers = scene.Find("LevelFrame/Canvas/HintPanel/Markers")!.Children;
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();

        Btn("LevelFrame/Canvas/TouchPanel/HintButton").Click();
        _rt.Run(1, 1 / 60f);
        Assert.Equal("1 left to clean", count.Value);
        var marked = Assert.Single(markers, m => m.ActiveSelf);
        var brushOnScreen = scene.MainCamera!.WorldToScreenPoint(scene.Find("FloorBrush")!.Transform.Position);
        Assert.True(brushOnScreen.Z > 0, "the brush lies ahead at the start");
        Assert.Equal(brushOnScreen.X, marked.GetComponent<RectTransform>()!.ScreenRect.Center.X, 1f);
        Btn("LevelFrame/Canvas/HintPanel/Card/OK").Click();

        scene.FindComponent<Bottlebrush.Game.Tasks.PickBrush>()!.BrushActive();
        Btn("LevelFrame/Canvas/TouchPanel/HintButton").Click();
        _rt.Run(1, 1 / 60f);
        Assert.Equal("8 left to clean", count.Value);
        Assert.Equal(8, markers.Count(m => m.ActiveSelf));
    }
}
