using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Tests.Level;

/// <summary>What the view tells a first-time player: the target under the aim point marked and
/// "closer" while it is out of reach; the hint's markers at the screen's edge with arrows
/// that show the way to turn.</summary>
public sealed class AimAndHintArrowTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly Scene _scene;
    private readonly AimHint _aim;
    private readonly SceneObject _marker, _closer, _hint;
    private readonly TargetHint _targets;

    public AimAndHintArrowTests()
    {
        _scene = _rt.Scenes.CreateEmpty("aim");
        var eye = _scene.CreateObject("Eye");
        eye.Tag = Camera.MainTag;
        eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        eye.AddComponent<Camera>();
        var canvas = _scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        _marker = Widget("AimMarker", canvas);
        _closer = Widget("Closer", canvas);
        _aim = eye.AddComponent<AimHint>();
        _aim.Marker = _marker.GetComponent<RectTransform>();
        _aim.Closer = _closer;

        _hint = Widget("Hint", canvas);
        _hint.SetActive(false);
        _targets = _hint.AddComponent<TargetHint>();
        _targets.Tags = new[] { "garbage" };
        var markers = new List<RectTransform>();
        var arrows = new List<Text>();
        for (int i = 0; i < 4; i++)
        {
            var m = Widget("Marker" + i, _hint);
            markers.Add(m.GetComponent<RectTransform>()!);
            arrows.Add(_scene.CreateObject("Arrow", m).AddComponent<Text>());
        }
        _targets.Markers = markers.ToArray();
        _targets.Arrows = arrows.ToArray();
        _rt.Step(1 / 60f);
    }

    public void Dispose() => _rt.Dispose();

    private SceneObject Widget(string name, SceneObject parent)
    {
        var o = _scene.CreateObject(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Size = new Vector2(40, 40);
        return o;
    }

    private SceneObject Target(string name, Vector3 at, string tag = "garbage")
    {
        var o = _scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.LocalPosition = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        return o;
    }

    // The eye looks along +Z from 1.6 m up; the cleaning reach is 5 m.
    [Theory]
    [InlineData(3f, "garbage", true, false)]
    [InlineData(8f, "garbage", true, true)]
    [InlineData(4.9f, "web", true, false)]
    [InlineData(12f, "grafitti", true, true)]
    [InlineData(3f, "wall", false, false)]
    [InlineData(40f, "garbage", false, false)]   // beyond what the aim looks for
    public void The_aimed_target_is_marked_and_closer_shows_beyond_reach(float distance, string tag, bool marked, bool closer)
    {
        var t = Target("T", new Vector3(0, 1.6f, distance), tag);
        _rt.Step(1 / 60f);
        Assert.Equal(marked, _marker.ActiveSelf);
        Assert.Equal(closer, _closer.ActiveSelf);
        Assert.Equal(marked ? t : null, _aim.Aimed);
        // The marker sits on the target, here the middle of the screen.
        if (marked) Assert.Equal(new Vector2(640, 360), _marker.GetComponent<RectTransform>()!.Position, new Vec2Near(1f));

        t.SetActive(false);
        _rt.Step(1 / 60f);
        Assert.False(_marker.ActiveSelf);
        Assert.False(_closer.ActiveSelf);
    }

    // Left of the eye is +X (it looks along +Z, Y up); the edge keeps 48 units clear, and an arrow
    // at a side stays between 0.48 and 0.58 of the height, clear of the controls above and below.
    [Theory]
    [InlineData(0f, 1.6f, 5f, "", 640f, 360f)]                        // in view: marked where it is
    [InlineData(-3f, 1.6f, -5f, ScreenEdge.ArrowRight, 1232f, 360f)]  // behind, on the right
    [InlineData(3f, 1.6f, -5f, ScreenEdge.ArrowLeft, 48f, 360f)]      // behind, on the left
    [InlineData(0.01f, 1.6f, -5f, ScreenEdge.ArrowLeft, 48f, 360f)]   // straight behind: either way will do
    [InlineData(-20f, 1.6f, 5f, ScreenEdge.ArrowRight, 1232f, 360f)]  // in front, off the right edge
    [InlineData(0f, 30f, 5f, ScreenEdge.ArrowUp, 640f, 144f)]         // high above: below the bottle bar, a fifth of the way down
    [InlineData(-3f, 30f, -5f, ScreenEdge.ArrowRight, 1232f, 345.6f)] // behind and high: at the side, not up by the pause button
    [InlineData(-20f, -9f, 5f, ScreenEdge.ArrowRight, 1232f, 417.6f)] // off the right and low: above the pick button
    [InlineData(0f, -30f, 5f, ScreenEdge.ArrowDown, 640f, 672f)]      // far below
    public void Hint_markers_out_of_view_sit_at_the_edge_with_an_arrow_the_way_to_turn(float x, float y, float z, string arrow, float px, float py)
    {
        Target("T", new Vector3(x, y, z));
        _hint.SetActive(true);
        _rt.Step(1 / 60f);
        var marker = _targets.Markers[0];
        Assert.True(marker.SceneObject.ActiveSelf);
        Assert.Equal(arrow, _targets.Arrows[0].Value);
        Assert.Equal(new Vector2(px, py), marker.Position, new Vec2Near(1f));
        Assert.False(_targets.Markers[1].SceneObject.ActiveSelf);
    }

    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
