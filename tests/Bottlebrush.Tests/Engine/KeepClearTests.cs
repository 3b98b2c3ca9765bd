using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>
/// A panel at the top right, as the move panel sits, that keeps clear of a half-metre box: the
/// box is walked across the screen by putting it where the camera draws a given pixel.
/// </summary>
public sealed class KeepClearTests : IDisposable
{
    private const float Depth = 4f;
    private readonly Runtime _rt = new();
    private readonly Camera _camera;
    private readonly SceneObject _box;
    private readonly SceneObject _panel;
    private readonly KeepClear _keep;
    private readonly Button _button;

    public KeepClearTests()
    {
        var scene = _rt.Scenes.CreateEmpty();
        var eye = scene.CreateObject("Eye");
        eye.Tag = Camera.MainTag;
        eye.Transform.Position = new Vector3(0, 1.6f, 0);
        _camera = eye.AddComponent<Camera>();
        _box = scene.CreateObject("Box");
        _box.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        _panel = scene.CreateObject("Panel", canvas);
        _panel.AddComponent(new RectTransform { AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(1, 0), Position = new Vector2(-124, 120), Size = new Vector2(300, 212) });
        _panel.AddComponent(new Image());
        _keep = (KeepClear)_panel.AddComponent(new KeepClear { Target = _box.Transform, WorldMargin = 0f });
        var arrow = scene.CreateObject("Arrow", _panel);
        arrow.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(78, 6), Size = new Vector2(64, 64) });
        arrow.AddComponent(new Image());
        _button = arrow.AddComponent<Button>();
    }

    public void Dispose() => _rt.Dispose();

    private UiRect PanelPixels => _panel.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>Sets the window size and lets the frame see it.</summary>
    private void Size(int w, int h)
    {
        _rt.Screen.Width = w;
        _rt.Screen.Height = h;
        Frames(1);
    }

    /// <summary>Puts the box's middle where the camera draws window pixel (x, y).</summary>
    private void BoxAt(float x, float y) => _box.Transform.Position = _camera.ScreenToWorldPoint(new Vector3(x, y, Depth));

    /// <summary>Puts the box at height <paramref name="y"/> with the right side of what the camera
    /// draws of it at <paramref name="edge"/>: off the view's axis its side shows, so the edge is
    /// found by a few steps, not by its width at the middle.</summary>
    private void RightEdgeAt(float edge, float y)
    {
        float x = edge;
        for (int i = 0; i < 4; i++)
        {
            BoxAt(x, y);
            var (min, max) = _box.GetComponent<Collider>()!.Bounds;
            Assert.True(_camera.TryScreenBounds(min, max, out var seen));
            x += edge - (seen.X + seen.Width);
        }
        BoxAt(x, y);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.Step(1 / 60f);
    }

    private Opacity Fade => _panel.GetComponent<Opacity>()!;

    // The narrowest canvas of the four (1280 × 800, 1152 units wide) and the widest window.
    public static TheoryData<int, int> Sizes => new() { { 960, 540 }, { 1280, 720 }, { 1280, 800 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_box_behind_the_panel_fades_it_and_one_away_from_it_brings_it_back(int w, int h)
    {
        Size(w, h);
        BoxAt(w / 2f, h / 2f);
        Frames(20);
        Assert.False(_keep.Clearing);
        Assert.Equal((1f, 1f), (Fade.Images, Fade.Texts));

        var panel = PanelPixels;
        BoxAt(panel.Center.X, panel.Center.Y);
        Frames(1);
        Assert.True(_keep.Clearing);
        Assert.InRange(Fade.Images, _keep.FadedImages + 0.01f, 0.999f); // easing, not a jump
        Frames(20);
        Assert.Equal((_keep.FadedImages, _keep.FadedTexts), (Fade.Images, Fade.Texts));

        BoxAt(w / 2f, h / 2f);
        Frames(20);
        Assert.False(_keep.Clearing);
        Assert.Equal((1f, 1f), (Fade.Images, Fade.Texts));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_box_wavering_on_the_panels_edge_does_not_make_it_flicker(int w, int h)
    {
        Size(w, h);
        var panel = PanelPixels;
        float scale = h / 720f;
        float y = panel.Center.Y;
        // Its right side just reaches the panel's left edge.
        float touching = panel.X + 2f;
        var flips = new List<bool>();
        bool last = _keep.Clearing;
        void Watch()
        {
            Frames(1);
            if (_keep.Clearing != last) flips.Add(last = _keep.Clearing);
        }
        // In past the edge, then three pixels to and fro across it, for a second and a half.
        RightEdgeAt(touching, y);
        Watch();
        for (int i = 0; i < 90; i++)
        {
            RightEdgeAt(touching + (i % 2 == 0 ? -3f : 3f) * scale, y);
            Watch();
        }
        Assert.Equal(new[] { true }, flips);
        Assert.Equal(_keep.FadedImages, Fade.Images);
        // Well clear of the margin, it comes back, once.
        RightEdgeAt(panel.X - (_keep.Margin + 8f) * scale, y);
        Watch();
        Assert.Equal(new[] { true, false }, flips);
    }

    [Fact]
    public void A_faded_panels_buttons_still_take_the_pointer()
    {
        Size(1280, 720);
        var panel = PanelPixels;
        BoxAt(panel.Center.X, panel.Center.Y);
        Frames(20);
        Assert.Equal(_keep.FadedImages, Fade.Images);
        var at = _button.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        _rt.Input.PointerPosition = at;
        _rt.Input.PointerHeld = true;
        Frames(1);
        _rt.Input.PointerHeld = false;
        Frames(1);
        Assert.Equal(1, _button.Clicks);
    }

    [Fact]
    public void A_box_behind_the_camera_or_hidden_or_none_leaves_the_panel_as_it_is()
    {
        Size(1280, 720);
        var panel = PanelPixels;
        BoxAt(panel.Center.X, panel.Center.Y);
        // The same place mirrored behind the eye would fall on the panel if it were projected.
        var eye = _camera.Transform.Position;
        _box.Transform.Position = eye - (_box.Transform.Position - eye);
        Frames(20);
        Assert.False(_keep.Clearing);

        BoxAt(panel.Center.X, panel.Center.Y);
        _box.SetActive(false);
        Frames(20);
        Assert.False(_keep.Clearing);

        _box.SetActive(true);
        _keep.Target = null;
        Frames(20);
        Assert.False(_keep.Clearing);
        Assert.Equal(1f, Fade.Images);
    }

    private sealed class Picked : Component, ITargetSource
    {
        public Transform? Piece;
        public Transform? CurrentTarget => Piece;
    }

    [Fact]
    public void A_target_source_names_the_object_and_wins_over_the_fixed_one()
    {
        Size(1280, 720);
        var panel = PanelPixels;
        BoxAt(panel.Center.X, panel.Center.Y); // the fixed target sits behind the panel
        var other = _rt.Scenes.Active!.CreateObject("Other");
        other.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
        other.Transform.Position = _camera.ScreenToWorldPoint(new Vector3(640, 360, Depth));
        var source = other.AddComponent<Picked>();
        _keep.TargetSource = source;
        Frames(5);
        Assert.True(_keep.Clearing); // nothing named yet: the fixed target counts
        source.Piece = other.Transform;
        Frames(5);
        Assert.False(_keep.Clearing);
    }
}
