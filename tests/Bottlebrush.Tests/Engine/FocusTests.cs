/*
 * Checks how keys, gamepad and mouse move, press, hide and hand back the focus among buttons. The
 * constructor builds a canvas and a screen with a FocusGroup; tests then set raw input through
 * Tap, Stick or SetKey, let a frame run, and read the focused name, click counts or recorded
 * events. Input has no effect until a frame runs, and tests start with a Frame because that is
 * what puts the focus on the first button. xUnit makes a new instance for each test, so the
 * runtime and the lists start fresh.
 */
using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>
/// The focus of the keys and the gamepad on a marked screen: a grid of buttons laid out
/// on a 1280 × 720 canvas, driven through the input state as the window fills it.
///   A (-300,-100)  B (0,-100)  C (300,-100)
///   D (-300, 100)  E (0, 100)
/// </summary>
public sealed class FocusTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly Scene _scene;
    private readonly SceneObject _screen;
    /// <summary>
    /// Add files each button here under its name, so a second button with the same name would
    /// replace the first.
    /// </summary>
    private readonly Dictionary<string, Button> _buttons = new();
    private readonly List<string> _events = new();

    public FocusTests()
    {
        _scene = _rt.Scenes.CreateEmpty();
        var canvas = _scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        _screen = _scene.CreateObject("Screen", canvas);
        // Anchors from zero to one with no extra size stretch the screen over the whole canvas.
        _screen.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        // This component is what marks the screen: with no active group, nothing is focused and
        // the keys go to the game.
        _screen.AddComponent<FocusGroup>();
        Add("A", -300, -100);
        Add("B", 0, -100);
        Add("C", 300, -100);
        Add("D", -300, 100);
        Add("E", 0, 100);
    }

    public void Dispose() => _rt.Dispose();

    private UiFocus Focus => _rt.Ui.Focus;
    private string? FocusedName => Focus.Focused?.SceneObject.Name;

    /// <summary>
    /// Makes a button with a rectangle and an image under the grid screen, or under the given
    /// parent, 200 × 100 unless told otherwise. Y grows downwards: D at 100 lies below A at -100.
    /// </summary>
    private Button Add(string name, float x, float y, SceneObject? parent = null, Vector2? size = null)
    {
        var obj = _scene.CreateObject(name, parent ?? _screen);
        obj.AddComponent(new RectTransform { Position = new Vector2(x, y), Size = size ?? new Vector2(200, 100) });
        obj.AddComponent(new Image());
        var b = (Button)obj.AddComponent(new Button());
        b.OnClick.AddListener(() => _events.Add(name + " click"));
        b.OnFocus.AddListener(() => _events.Add(name + " focus"));
        _buttons[name] = b;
        return b;
    }

    private void Frame() => _rt.Step(1 / 60f);

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, because the press and the click
    /// on release are separate steps. Without the second frame the key would still be held when the
    /// next tap began.
    /// </summary>
    private void Tap(Key key)
    {
        _rt.Input.SetKey(key, true);
        Frame();
        _rt.Input.SetKey(key, false);
        Frame();
    }

    private void Tap(GamepadButton button)
    {
        _rt.Input.Gamepad.SetButton(button, true);
        Frame();
        _rt.Input.Gamepad.SetButton(button, false);
        Frame();
    }

    /// <summary>
    /// The stick goes back to the centre so that a later push counts as a new one. Its Y points up,
    /// against the canvas, so (0, -1) means down.
    /// </summary>
    private void Stick(Vector2 v)
    {
        _rt.Input.Gamepad.LeftStick = v;
        Frame();
        _rt.Input.Gamepad.LeftStick = Vector2.Zero;
        Frame();
    }

    // From the first button in reading order, each way by each kind of control.
    [Theory]
    [InlineData("Right", "B")]
    [InlineData("D", "B")]
    [InlineData("DPadRight", "B")]
    [InlineData("StickRight", "B")]
    [InlineData("Down", "D")]
    [InlineData("S", "D")]
    [InlineData("DPadDown", "D")]
    [InlineData("StickDown", "D")]
    [InlineData("Left", "A")]   // nothing lies that way: the focus stays
    [InlineData("Up", "A")]
    public void The_focus_starts_on_the_first_button_and_moves_the_way_each_control_points(string control, string expected)
    {
        Frame();
        Assert.Equal("A", FocusedName);
        // The pad names must be caught before the default, since "DPadRight" is parsed as a
        // gamepad button. "D" and "Down" do not begin with "DPad" and so are parsed as keys.
        switch (control)
        {
            case "StickRight": Stick(new Vector2(1, 0)); break;
            case "StickDown": Stick(new Vector2(0, -1)); break;
            case var pad when pad.StartsWith("DPad", StringComparison.Ordinal): Tap(Enum.Parse<GamepadButton>(pad)); break;
            default: Tap(Enum.Parse<Key>(control)); break;
        }
        Assert.Equal(expected, FocusedName);
    }

    // The nearest button the way it points, in the row or column first: from E, up is B (not A
    // or C), right is C (the only one to the right), left is D.
    [Theory]
    [InlineData(Key.Up, "B")]
    [InlineData(Key.Right, "C")]
    [InlineData(Key.Left, "D")]
    public void The_focus_goes_to_the_nearest_button_as_they_are_laid_out(Key key, string expected)
    {
        Frame();
        // Starts from E at (0, 100). B is 200 straight up, while A and C are about 360 away on the
        // slant.
        Focus.Set(_buttons["E"]);
        Frame();
        Tap(key);
        Assert.Equal(expected, FocusedName);
    }

    // A tab row over rows that sit off to one side, a button far below: down is the first row,
    // and right from a tab is the next tab, not the row below it that reaches across.
    [Fact]
    public void The_next_row_down_comes_before_a_button_far_below_and_across_means_across()
    {
        // Hides the grid so that the new page's group is the one to take the focus.
        _screen.SetActive(false);
        var canvas = _scene.Find("Canvas")!;
        var page = _scene.CreateObject("Page", canvas);
        page.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        page.AddComponent<FocusGroup>();
        Add("Tab1", -400, -250, page, new Vector2(180, 56));
        Add("Tab2", -200, -250, page, new Vector2(180, 56));
        Add("Row", 100, -170, page, new Vector2(160, 44));
        Add("Done", -350, 280, page, new Vector2(240, 62));
        Frame();
        Assert.Equal("Tab1", FocusedName);
        // From Tab1, Row is 80 down but 500 across, and Done is 530 down but just 50 across.
        // Choosing whatever is most nearly in line below would skip to Done.
        Tap(Key.Down);
        Assert.Equal("Row", FocusedName);
        Focus.Set(_buttons["Tab1"]);
        Frame();
        // Tab2 is 200 to the right in the same row; Row is also to the right, but 500 away and 80
        // lower.
        Tap(Key.Right);
        Assert.Equal("Tab2", FocusedName);
        Tap(Key.Down);
        Assert.Equal("Row", FocusedName);
        Tap(Key.Down);
        Assert.Equal("Done", FocusedName);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_the_focused_button_and_the_release_clicks_it(Key key)
    {
        Frame();
        Tap(Key.Right);
        _rt.Input.SetKey(key, true);
        Frame();
        // Key down holds the button without clicking, as a mouse press would; the click waits for
        // the release.
        Assert.True(_buttons["B"].IsHeld);
        Assert.DoesNotContain("B click", _events);
        _rt.Input.SetKey(key, false);
        Frame();
        Assert.Contains("B click", _events);
        Assert.Equal(1, _buttons["B"].Clicks);
        Assert.Equal(0, _buttons["A"].Clicks);
    }

    [Fact]
    public void The_pads_bottom_button_presses_and_a_held_arrow_repeats_after_a_pause()
    {
        Frame();
        Tap(GamepadButton.South);
        Assert.Equal(1, _buttons["A"].Clicks);

        // The first frame of the press moves from A to B at once, and a repeat comes after the
        // pause. By the last check the key has been down for 31 frames, about 0.52 s. C ends the
        // row, so further repeats would leave the focus there.
        _rt.Input.SetKey(Key.Right, true);
        Frame();
        Assert.Equal("B", FocusedName);
        for (int i = 0; i < 12; i++) Frame(); // 0.2 s: still waiting
        Assert.Equal("B", FocusedName);
        for (int i = 0; i < 18; i++) Frame(); // past 0.4 s
        Assert.Equal("C", FocusedName);
        _rt.Input.SetKey(Key.Right, false);
        Frame();
    }

    [Fact]
    public void The_keys_the_focus_reads_reach_nothing_else_but_they_do_without_a_marked_screen()
    {
        Frame();
        _rt.Input.SetKey(Key.W, true);
        _rt.Input.SetKey(Key.Enter, true);
        _rt.Input.Gamepad.LeftStick = new Vector2(0, 1);
        Frame();
        // The input was set raw, yet reads as released and centred, because the focus took it
        // before anything else could see it.
        Assert.False(_rt.Input.GetKey(Key.W) || _rt.Input.GetKey(Key.Enter));
        Assert.Equal(Vector2.Zero, _rt.Input.Gamepad.LeftStick);
        // Held on, they stay taken until let go.
        _screen.SetActive(false);
        Frame();
        Assert.False(_rt.Input.GetKey(Key.W));
        // The release needs a frame of its own, so that W going down afterwards is a new press and
        // no longer belongs to the focus.
        _rt.Input.SetKey(Key.W, false);
        _rt.Input.SetKey(Key.Enter, false);
        Frame();
        _rt.Input.SetKey(Key.W, true);
        Frame();
        Assert.True(_rt.Input.GetKey(Key.W));
        // The stick was set once, to (0, 1), and not touched since. The zero read earlier was what
        // the focus let through; with the screen hidden the real value shows again.
        Assert.NotEqual(Vector2.Zero, _rt.Input.Gamepad.LeftStick);
        Assert.Null(Focus.Focused);
    }

    [Fact]
    public void A_pop_up_takes_the_focus_escape_and_the_pads_b_close_it_and_the_focus_comes_back()
    {
        Frame();
        Tap(Key.Right);
        // The pop-up is a child of the screen it covers and has its own group, so both groups are
        // active and the upper one has to win.
        var popup = _scene.CreateObject("Popup", _screen);
        popup.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        popup.AddComponent(new Image());
        var group = popup.AddComponent<FocusGroup>();
        Add("Yes", -150, 0, popup);
        var no = Add("No", 150, 0, popup);
        no.OnClick.AddListener(() => popup.SetActive(false));
        // Back names the button that Escape and the pad's East click. Closing thus runs through
        // No's own listener, which hides the pop-up.
        group.Back = no;

        // Both ways of closing use the same pop-up, so the second round also shows that it takes
        // the focus again when reopened.
        foreach (var close in new Action[] { () => Tap(Key.Escape), () => Tap(GamepadButton.East) })
        {
            popup.SetActive(true);
            Frame();
            Assert.Equal("Yes", FocusedName); // what lies below cannot be clicked
            Tap(Key.Left);
            Assert.Equal("Yes", FocusedName);
            close();
            Assert.False(popup.ActiveSelf);
            Frame();
            // The focus returns to B, where Tap(Key.Right) had left it, and not to the screen's
            // first button.
            Assert.Equal("B", FocusedName);
        }
        Assert.Equal(2, no.Clicks);
        Assert.Equal(0, _buttons["Yes"].Clicks);
    }

    [Fact]
    public void A_mouse_move_hides_the_focus_until_a_key_or_the_pad_is_used()
    {
        // The first position sets the starting point and does not count as a move; the change from
        // 5 to 40 does.
        _rt.Input.PointerPosition = new Vector2(5, 5);
        Frame();
        Assert.True(Focus.Visible);
        _rt.Input.PointerPosition = new Vector2(40, 5);
        Frame();
        Assert.False(Focus.Visible);
        // Mouse and keyboard count as one device, so LastUsed alone cannot tell whether the focus
        // is shown: after this move it is hidden, and after Tab it is visible, with the same
        // value.
        Assert.Equal(InputDevice.KeyboardMouse, _rt.Input.LastUsed);
        Tap(GamepadButton.DPadRight);
        Assert.True(Focus.Visible);
        Assert.Equal(InputDevice.Gamepad, _rt.Input.LastUsed);
        _rt.Input.PointerPosition = new Vector2(80, 5);
        Frame();
        Assert.False(Focus.Visible);
        Tap(Key.Tab);
        Assert.True(Focus.Visible);
        Assert.Equal(InputDevice.KeyboardMouse, _rt.Input.LastUsed);
    }

    [Fact]
    public void A_value_with_steps_either_side_steps_with_left_and_right_and_up_and_down_still_move()
    {
        var value = _buttons["A"];
        var minus = Add("Minus", -450, -100, size: new Vector2(50, 50));
        var plus = Add("Plus", -150, -160, size: new Vector2(50, 50));
        // Plus lies between A and B. As neither step button can take the focus, Right cannot
        // wander onto it and clicks it through RightStep instead.
        minus.Focusable = plus.Focusable = false;
        value.LeftStep = minus;
        value.RightStep = plus;
        Frame();
        Assert.Equal("A", FocusedName);
        Tap(Key.Right);
        Tap(Key.Right);
        Tap(Key.Left);
        Assert.Equal(2, plus.Clicks);
        Assert.Equal(1, minus.Clicks);
        Assert.Equal("A", FocusedName);
        // There is no step for up or down, so Down moves from A to D as usual.
        Tap(Key.Down);
        Assert.Equal("D", FocusedName);
    }

    [Fact]
    public void A_button_in_a_scroll_view_takes_the_focus_out_of_sight_and_the_view_slides_to_it()
    {
        _screen.SetActive(false);
        var canvas = _scene.Find("Canvas")!;
        var list = _scene.CreateObject("List", canvas);
        list.AddComponent(new RectTransform { Size = new Vector2(600, 200) });
        list.AddComponent(new Image());
        list.AddComponent<FocusGroup>();
        var view = list.AddComponent<ScrollView>();
        var content = _scene.CreateObject("Content", list);
        // The content hangs from the view's left edge, fills its height and is 2000 wide in a view
        // of 600, so most of the cards begin out of sight.
        var contentRect = (RectTransform)content.AddComponent(new RectTransform
        { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), Size = new Vector2(2000, 0) });
        view.Content = contentRect;
        for (int i = 0; i < 8; i++)
        {
            var card = Add("Card" + i, 20 + 240 * i, 0, content, new Vector2(200, 160));
            var rt = card.SceneObject.GetComponent<RectTransform>()!;
            // With anchor and pivot at the left middle, a card's X is its left edge: Card5 starts
            // at 20 + 240 × 5 = 1220 and ends at 1420.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        }
        Frame();
        Assert.Equal("Card0", FocusedName);
        for (int i = 0; i < 5; i++) Tap(Key.Right);
        Assert.Equal("Card5", FocusedName);
        var shown = _buttons["Card5"].SceneObject.GetComponent<RectTransform>()!.Rect;
        var v = list.GetComponent<RectTransform>()!.Rect;
        // Card5 ends 820 past the view's unscrolled right edge, so it can be inside only if the
        // content slid. Both rectangles are read after the frames run by the last Tap.
        Assert.True(shown.X >= v.X && shown.X + shown.Width <= v.X + v.Width, "the focused card is inside the view");
        Assert.True(view.HorizontalNormalizedPosition > 0);
    }

    [Fact]
    public void A_box_waiting_for_a_key_gets_the_next_key_or_button_and_nothing_else_does()
    {
        Frame();
        var got = new List<string>();
        // The callback is given a key and a button, and the one not used is None. It fires once:
        // Escape uses it up, so the West that follows is not recorded, and Right moves the focus
        // from A to B.
        _rt.Ui.CaptureNext((k, b) => got.Add(k + "/" + b));
        Tap(Key.Escape); // the way back is not taken: the box has it
        Tap(GamepadButton.West);
        Tap(Key.Right);
        Assert.Equal(new[] { "Escape/None" }, got);
        _rt.Ui.CaptureNext((k, b) => got.Add(k + "/" + b));
        Tap(GamepadButton.West);
        Assert.Equal(new[] { "Escape/None", "None/West" }, got);
        Assert.Equal("B", FocusedName); // only the last Right moved it
    }
}
