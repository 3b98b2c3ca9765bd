/*
 * Drives one on-screen button, bound to the Clean action, with simulated key, pointer, gamepad and
 * captured-mouse input, and checks the order of its press and release calls. The constructor
 * builds a canvas with that button in a fresh runtime, and the two listeners append words to a
 * shared list, so an assertion on the list covers the whole history of the test. The helpers set
 * an input state and then step one frame, since the button takes up input when a frame runs.
 * Settings are changed after the setup frame, so the button has to read them as it goes.
 */
using System.Numerics;
using Bottlebrush.Engine;
using K = Bottlebrush.Engine.Key;

namespace Bottlebrush.Tests.Engine;

/// <summary>Buttons that stand for a player's action: pressed by its bound key, its gamepad
/// button or the captured mouse, and held or toggled as the settings say.</summary>
public sealed class ActionButtonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the runtime, the button and
    /// the list of calls start fresh every time.
    /// </summary>
    private readonly Runtime _rt = new();
    private readonly Button _button;
    private readonly List<string> _calls = new();

    public ActionButtonTests()
    {
        var scene = _rt.Scenes.CreateEmpty("buttons");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var obj = scene.CreateObject("Clean", canvas);
        var rect = obj.AddComponent<RectTransform>();
        // The pointer helper aims at (640, 360), so this rectangle has to cover that point.
        rect.Size = new Vector2(200, 200);
        obj.AddComponent<Image>();
        _button = obj.AddComponent<Button>();
        _button.Action = InputAction.Clean;
        _button.OnPress.AddListener(() => _calls.Add("press"));
        _button.OnRelease.AddListener(() => _calls.Add("release"));
        // One frame runs before any input, so the first press of a test arrives as a change from
        // not held.
        _rt.Step(0.02f);
    }

    public void Dispose() => _rt.Dispose();

    private void Press(K key, bool held)
    {
        _rt.Input.SetKey(key, held);
        _rt.Step(0.02f);
    }

    private void Pointer(bool held)
    {
        _rt.Input.PointerPosition = new Vector2(640, 360);
        _rt.Input.PointerHeld = held;
        _rt.Step(0.02f);
    }

    [Fact]
    public void Held_by_default_the_key_presses_and_releases()
    {
        Press(K.Space, true);
        Press(K.Space, false);
        Assert.Equal(new[] { "press", "release" }, _calls);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pointer")]
    public void In_toggle_mode_the_first_press_calls_press_and_the_second_calls_release(string by)
    {
        _rt.Settings.CleanToggle = true;
        void Tap()
        {
            if (by == "key") { Press(K.Space, true); Press(K.Space, false); }
            else { Pointer(true); Pointer(false); }
        }
        Tap();
        Assert.Equal(new[] { "press" }, _calls);
        Assert.True(_button.IsHeld);
        // Ten frames without input show that the latch holds by itself until the next tap.
        _rt.Run(10, 0.02f);
        Tap();
        Assert.Equal(new[] { "press", "release" }, _calls);
        Assert.False(_button.IsHeld);
        Tap();
        Assert.Equal(new[] { "press", "release", "press" }, _calls);
    }

    [Fact]
    public void A_latched_button_that_is_hidden_is_released_and_the_next_press_presses_again()
    {
        _rt.Settings.CleanToggle = true;
        Press(K.Space, true);
        Press(K.Space, false);
        _button.SceneObject.SetActive(false);
        _rt.Step(0.02f);
        Assert.Equal(new[] { "press", "release" }, _calls);
        _button.SceneObject.SetActive(true);
        // Hiding has to clear the latch as well as call release: were it still set, this press
        // would count as the second one and not call press.
        Press(K.Space, true);
        Assert.Equal(new[] { "press", "release", "press" }, _calls);
    }

    [Fact]
    public void The_pick_toggle_leaves_the_cleaning_button_held_and_the_other_way_round()
    {
        _rt.Settings.PickToggle = true;
        Press(K.Space, true);
        Press(K.Space, false);
        // The release on key up shows that the two toggle settings are read apart.
        Assert.Equal(new[] { "press", "release" }, _calls);
    }

    [Fact]
    public void A_rebound_key_presses_the_button_and_the_old_one_no_longer_does()
    {
        _rt.Settings.Bindings.Bind(InputAction.Clean, K.F);
        Press(K.Space, true);
        Press(K.Space, false);
        Assert.Empty(_calls);
        Press(K.F, true);
        Press(K.F, false);
        Assert.Equal(new[] { "press", "release" }, _calls);
        Assert.Equal(K.F, _button.ShortcutIn(_rt.Settings.Bindings));
    }

    [Fact]
    public void The_gamepad_button_and_the_captured_mouse_hold_it_too()
    {
        _rt.Input.Gamepad.SetButton(GamepadButton.South, true);
        _rt.Step(0.02f);
        Assert.True(_button.IsHeld);
        _rt.Input.Gamepad.SetButton(GamepadButton.South, false);
        // This frame with nothing held separates the two sources; without it the hold could pass
        // from one to the other with no release between.
        _rt.Step(0.02f);
        _rt.Input.CapturedPrimaryHeld = true;
        _rt.Step(0.02f);
        _rt.Input.CapturedPrimaryHeld = false;
        _rt.Step(0.02f);
        Assert.Equal(new[] { "press", "release", "press", "release" }, _calls);
    }
}
