using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>Widgets on a 1280 × 720 reference canvas, driven through the input state as the window does.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly Scene _scene;
    private readonly SceneObject _canvas;
    private readonly List<string> _events = new();

    public WidgetTests()
    {
        _scene = _rt.Scenes.CreateEmpty();
        _canvas = _scene.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<RectTransform>();
    }

    public void Dispose() => _rt.Dispose();

    private SceneObject Widget(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var obj = _scene.CreateObject(name, parent ?? _canvas);
        obj.AddComponent(new RectTransform { Position = position, Size = size });
        return obj;
    }

    private Button AddButton(string name, Vector2 position, Key shortcut = Key.None)
    {
        var obj = Widget(name, position, new Vector2(200, 100));
        obj.AddComponent(new Image());
        var b = (Button)obj.AddComponent(new Button { Shortcut = shortcut });
        b.OnPress.AddListener(() => _events.Add(name + " press"));
        b.OnRelease.AddListener(() => _events.Add(name + " release"));
        b.OnClick.AddListener(() => _events.Add(name + " click"));
        return b;
    }

    /// <summary>One frame with the pointer at a window position, held or not.</summary>
    private void Pointer(float x, float y, bool held)
    {
        _rt.Input.PointerPosition = new Vector2(x, y);
        _rt.Input.PointerHeld = held;
        _rt.Step(1 / 60f);
    }

    private void Press(Key key, bool held)
    {
        _rt.Input.SetKey(key, held);
        _rt.Step(1 / 60f);
    }

    [Theory]
    [InlineData(1280, 720, 640, 360, 100, 50)]  // the reference size: canvas units are pixels
    [InlineData(640, 360, 320, 180, 50, 25)]    // half the height: everything half the size
    [InlineData(1920, 720, 960, 360, 100, 50)]  // a wider window: the same scale, more width
    public void The_canvas_is_scaled_to_the_windows_height_and_a_centred_widget_stays_centred(int w, int h, float cx, float cy, float width, float height)
    {
        _rt.Screen.Width = w;
        _rt.Screen.Height = h;
        var rt = Widget("Box", Vector2.Zero, new Vector2(100, 50)).GetComponent<RectTransform>()!;
        var r = rt.ScreenRect;
        Assert.Equal(new Vector2(cx, cy), r.Center);
        Assert.Equal((width, height), (r.Width, r.Height));
        Assert.Equal(720f, _canvas.GetComponent<Canvas>()!.CanvasRect.Height);
    }

    [Fact]
    public void A_press_and_release_on_a_button_click_it_and_a_release_elsewhere_does_not()
    {
        var play = AddButton("Play", Vector2.Zero);
        Pointer(640, 360, held: true);
        Assert.True(play.IsHeld);
        Assert.True(_rt.Input.PointerOverUi);
        Pointer(650, 370, held: true);
        Pointer(650, 370, held: false);
        Assert.Equal(new[] { "Play press", "Play release", "Play click" }, _events);

        _events.Clear();
        Pointer(640, 360, held: true);
        Pointer(100, 100, held: true);  // slid off the button before letting go
        Pointer(100, 100, held: false);
        Assert.Equal(new[] { "Play press", "Play release" }, _events);
        Assert.Equal(1, play.Clicks);

        _events.Clear();
        Pointer(100, 100, held: true);  // a press off every widget reaches no button, and the view keeps it
        Assert.False(_rt.Input.PointerOverUi);
        Pointer(640, 360, held: false);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_hidden_takes_no_press_and_no_shortcut()
    {
        var shop = AddButton("Shop", Vector2.Zero, Key.Enter);
        shop.Interactable = false;
        Pointer(640, 360, held: true);
        Pointer(640, 360, held: false);
        Press(Key.Enter, true);
        Press(Key.Enter, false);
        shop.Interactable = true;
        shop.SceneObject.SetActive(false);
        Pointer(640, 360, held: true);
        Pointer(640, 360, held: false);
        Press(Key.Enter, true);
        Press(Key.Enter, false);
        shop.Click();
        Assert.Empty(_events);
        shop.SceneObject.SetActive(true);
        shop.Click();
        Assert.Equal(new[] { "Shop press", "Shop release", "Shop click" }, _events);
    }

    [Fact]
    public void A_shortcut_key_presses_on_key_down_and_clicks_on_key_up_as_the_pointer_would()
    {
        var clean = AddButton("Clean", Vector2.Zero, Key.Space);
        Press(Key.Space, true);
        Assert.True(clean.IsHeld);
        Press(Key.Space, true); // held: no second press
        Press(Key.Space, false);
        Assert.Equal(new[] { "Clean press", "Clean release", "Clean click" }, _events);
        Assert.False(clean.IsHeld);

        // A panel that takes the pointer over the button keeps its shortcut from reaching it too.
        var cover = Widget("Cover", Vector2.Zero, new Vector2(400, 300));
        cover.AddComponent(new Image());
        _events.Clear();
        Press(Key.Space, true);
        Press(Key.Space, false);
        Assert.Empty(_events);
    }

    [Fact]
    public void The_topmost_widget_takes_the_press_later_siblings_and_higher_canvases_over_earlier_ones()
    {
        var under = AddButton("Under", Vector2.Zero);
        var over = AddButton("Over", new Vector2(50, 0));
        Pointer(660, 360, held: true); // where both lie
        Pointer(660, 360, held: false);
        Assert.Equal(new[] { "Over press", "Over release", "Over click" }, _events);

        // A second canvas with a higher order lies over the first.
        var popup = _scene.CreateObject("Popup");
        popup.AddComponent(new Canvas { SortOrder = 5 });
        popup.AddComponent<RectTransform>();
        var dim = _scene.CreateObject("Dim", popup);
        dim.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        dim.AddComponent(new Image());
        _events.Clear();
        Pointer(660, 360, held: true);
        Pointer(660, 360, held: false);
        Assert.Empty(_events);
        Assert.Same(dim.GetComponent<RectTransform>(), _rt.Ui.WidgetAt(new Vector2(660, 360)));

        // An image set not to take the pointer lets it through to what lies below.
        dim.GetComponent<Image>()!.RaycastTarget = false;
        Pointer(560, 360, held: true);
        Pointer(560, 360, held: false);
        Assert.Equal(new[] { "Under press", "Under release", "Under click" }, _events);
        Assert.Equal((1, 1), (under.Clicks, over.Clicks));
    }

    [Fact]
    public void A_horizontal_scroll_view_follows_a_drag_within_0_and_1_and_a_drag_is_no_click()
    {
        var view = Widget("View", Vector2.Zero, new Vector2(400, 100));
        var scroll = (ScrollView)view.AddComponent(new ScrollView());
        var content = Widget("Content", Vector2.Zero, new Vector2(1200, 100), view);
        content.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        content.GetComponent<RectTransform>()!.AnchorMin = content.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0, 0.5f);
        scroll.Content = content.GetComponent<RectTransform>();
        var card = _scene.CreateObject("Card", content);
        card.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        card.AddComponent(new Image());
        var b = (Button)card.AddComponent(new Button());
        b.OnClick.AddListener(() => _events.Add("card click"));
        float left = content.GetComponent<RectTransform>()!.Rect.X;

        // Dragging left by 200 of the 800 the content overflows moves a quarter of the way.
        Pointer(700, 360, held: true);
        for (int x = 680; x >= 500; x -= 20) Pointer(x, 360, held: true);
        Pointer(500, 360, held: false);
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(left - 200, content.GetComponent<RectTransform>()!.Rect.X, 2);
        Assert.Empty(_events);

        // Far past either end it stops at the end.
        Pointer(500, 360, held: true);
        for (int x = 400; x >= -2000; x -= 100) Pointer(x, 360, held: true);
        Pointer(-2000, 360, held: false);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition);
        scroll.HorizontalNormalizedPosition = -3;
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        scroll.HorizontalNormalizedPosition = float.NaN;
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);

        // A tap without a drag still clicks the card under it.
        Pointer(640, 360, held: true);
        Pointer(640, 360, held: false);
        Assert.Equal(new[] { "card click" }, _events);
    }

    /// <summary>A device that reports its button's state now and how often it went down since
    /// the last frame, as the window does from the server's raw events and raylib's key queue:
    /// a press and release between two frames is seen down in one frame and up in the next.</summary>
    [Theory]
    [InlineData(false, 1, false, "X....")]  // a tap shorter than a frame
    [InlineData(false, 1, true, "XXXXX")]   // a press that is still held
    [InlineData(false, 2, false, "X.X..")]  // two quick taps are two presses
    [InlineData(false, 2, true, "X.XXX")]   // a tap, then a press still held
    [InlineData(true, 1, true, ".XXXX")]    // let go and pressed again between frames
    [InlineData(true, 0, false, ".....")]
    [InlineData(false, 0, false, ".....")]
    public void Presses_between_frames_are_each_seen_in_a_frame_of_their_own(bool heldBefore, int presses, bool heldNow, string frames)
    {
        var input = _rt.Input;
        input.SetPointer(heldBefore, heldBefore ? 1 : 0);
        input.SetKey(Key.Space, heldBefore, heldBefore ? 1 : 0);
        _rt.Step(1 / 60f);
        var pointer = new System.Text.StringBuilder();
        var key = new System.Text.StringBuilder();
        _rt.BeforeFrame += () =>
        {
            pointer.Append(input.PointerHeld ? 'X' : '.');
            key.Append(input.GetKey(Key.Space) ? 'X' : '.');
        };
        for (int f = 0; f < frames.Length; f++)
        {
            // The device says once how often it went down; after that only where it is.
            input.SetPointer(heldNow, f == 0 ? presses : 0);
            input.SetKey(Key.Space, heldNow, f == 0 ? presses : 0);
            _rt.Step(1 / 60f);
        }
        Assert.Equal(frames, pointer.ToString());
        Assert.Equal(frames, key.ToString());
    }

    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 2)]
    [InlineData(1, true, 0)]    // still held: the click comes with the release
    public void A_click_or_key_tap_shorter_than_a_frame_still_clicks_a_button(int presses, bool stillHeld, int clicks)
    {
        var play = AddButton("Play", Vector2.Zero, Key.Enter);
        _rt.Input.PointerPosition = new Vector2(640, 360);
        _rt.Input.SetPointer(stillHeld, presses);
        for (int f = 0; f < 6; f++) _rt.Step(1 / 60f);
        Assert.Equal(clicks, play.Clicks);
        Assert.Equal(stillHeld, play.IsHeld);

        _rt.Input.SetPointer(false, 0);
        _rt.Step(1 / 60f);
        _events.Clear();
        _rt.Input.SetKey(Key.Enter, stillHeld, presses);
        for (int f = 0; f < 6; f++) _rt.Step(1 / 60f);
        Assert.Equal(clicks, _events.Count(e => e == "Play click"));
        Assert.Equal(stillHeld, play.IsHeld);
    }

    [Fact]
    public void The_last_state_set_in_a_frame_wins_so_the_built_in_player_overrides_the_mouse()
    {
        var play = AddButton("Play", Vector2.Zero);
        _rt.Input.PointerPosition = new Vector2(640, 360);
        _rt.Input.PointerHeld = false; // the window reads the real mouse first
        _rt.Input.PointerHeld = true;  // then the player's hand
        _rt.Step(1 / 60f);
        Assert.True(play.IsHeld);
        _rt.Input.PointerHeld = true;
        _rt.Input.PointerHeld = false;
        _rt.Step(1 / 60f);
        Assert.Equal(1, play.Clicks);
        _rt.Step(1 / 60f);
        Assert.Equal(1, play.Clicks);
    }

    /// <summary>A repeating button (delay 0.3 s, then every 0.1 s) held for a time by the
    /// pointer or by its key, stepped at 1/60 s: it clicks at the press, then at the steady rate,
    /// and not again at the release.</summary>
    [Theory]
    [InlineData(false, 0.1f, 1)]    // a tap: one click
    [InlineData(false, 0.35f, 2)]   // past the delay: the first repeat
    [InlineData(false, 0.95f, 8)]   // at 0.3 s, then every 0.1 s up to 0.9 s
    [InlineData(true, 0.1f, 1)]
    [InlineData(true, 0.95f, 8)]
    public void A_held_repeating_button_clicks_at_the_press_and_then_at_a_steady_rate(bool byKey, float seconds, int clicks)
    {
        var move = AddButton("Move", Vector2.Zero, Key.Alpha1);
        move.RepeatDelay = 0.3f;
        move.RepeatInterval = 0.1f;
        int frames = (int)MathF.Round(seconds * 60f);
        for (int f = 0; f < frames; f++)
        {
            if (byKey) Press(Key.Alpha1, held: true);
            else Pointer(640, 360, held: true);
        }
        if (byKey) Press(Key.Alpha1, held: false);
        else Pointer(640, 360, held: false);
        Pointer(640, 360, held: false);

        Assert.Equal(clicks, move.Clicks);
        Assert.Equal(clicks, _events.Count(e => e == "Move click"));
        Assert.Equal(1, _events.Count(e => e == "Move press"));
        Assert.False(move.IsHeld);

        move.Click();  // a click from code is one click, as for any button
        Assert.Equal(clicks + 1, move.Clicks);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void An_images_fill_amount_is_held_between_0_and_1(float asked, float kept)
    {
        var image = new Image { Fill = FillMethod.Horizontal, FillAmount = asked };
        Assert.Equal(kept, image.FillAmount);
    }
}
