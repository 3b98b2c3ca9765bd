using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Services;

namespace Bottlebrush.Autoplay;

/// <summary>
/// The autoplay player's finger and keys, or its gamepad. It only sets what a person's mouse
/// and keyboard (or pad) would set in <see cref="InputState"/>, before the frame reads its
/// input, as a device would. With the pad it walks with the left stick, looks with the right
/// one, presses a control by its bound button, and reaches a control that has none through
/// the focus, a D-pad step at a time.
/// </summary>
internal sealed class Hand
{
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    /// <summary>The farthest the finger moves in one frame while turning the view.</summary>
    private const float MaxDragPixelsPerFrame = 40f;
    private const float Edge = 4f;

    private readonly Runtime _runtime;
    private bool _lookDragPressed;
    private bool _down;
    private bool _walk;
    private Vector2 _at;

    private GamepadButton _padButton;
    private Vector2 _look;
    private long _lookFrame = -1;

    /// <summary>Plays with the gamepad alone.</summary>
    public bool Pad { get; init; }

    public Hand(Runtime runtime)
    {
        _runtime = runtime;
        _at = new Vector2(runtime.Screen.Width * 0.75f, runtime.Screen.Height * 0.5f);
    }

    private InputState Input => _runtime.Input;
    public bool IsDown => _down;

    public void Walk(bool forward)
    {
        _walk = forward;
        Apply();
    }

    /// <summary>Lifts the finger; the next press needs a frame with the finger up between.</summary>
    public void Lift()
    {
        _down = false;
        _lookDragPressed = false;
        Apply();
    }

    /// <summary>Puts the finger down at a window point; the press lands in this frame.</summary>
    public void PressAt(Vector2 point)
    {
        _at = point;
        _down = true;
        _lookDragPressed = false;
        if (Pad) _padButton = PadButtonFor(ButtonAt(point)) is var b && b != GamepadButton.None ? b : StepToward(ButtonAt(point));
        Apply();
    }

    /// <summary>Whether a press at the point would press the control there: always with the
    /// mouse; with the pad once the control has a button of its own or the focus is on it.</summary>
    public bool Reaches(Vector2 point) => !Pad || PadButtonFor(ButtonAt(point)) != GamepadButton.None;

    private Button? ButtonAt(Vector2 point)
    {
        for (var o = _runtime.Ui.WidgetAt(point)?.SceneObject; o is not null; o = o.Parent)
            if (o.GetComponent<Button>() is { } b) return b;
        return null;
    }

    private GamepadButton PadButtonFor(Button? b)
    {
        if (b is null) return GamepadButton.None;
        if (b.Action != InputAction.None && Input.Bindings.PadOf(b.Action) is var pad && pad != GamepadButton.None) return pad;
        return _runtime.Ui.Focus.Focused == b ? GamepadButton.South : GamepadButton.None;
    }

    // The D-pad the way the control lies from the focused one.
    private GamepadButton StepToward(Button? b)
    {
        var from = _runtime.Ui.Focus.Focused?.SceneObject.GetComponent<RectTransform>()?.ScreenRect.Center;
        var to = b?.SceneObject.GetComponent<RectTransform>()?.ScreenRect.Center;
        if (from is null || to is null) return GamepadButton.None;
        var d = to.Value - from.Value;
        if (MathF.Abs(d.X) > MathF.Abs(d.Y)) return d.X > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft;
        return d.Y > 0 ? GamepadButton.DPadDown : GamepadButton.DPadUp;
    }

    /// <summary>Writes the finger and the key into this frame's input. Run every frame: in a
    /// window the real mouse is read first, and the player's hand must win over it.</summary>
    public void Apply()
    {
        if (Pad)
        {
            var pad = Input.Gamepad;
            pad.Connected = true;
            pad.LeftStick = _walk ? new Vector2(0, 1) : Vector2.Zero;
            // Only a turn asked for in this frame tilts the stick; otherwise it rests.
            pad.RightStick = _lookFrame == _runtime.Time.FrameCount ? _look : Vector2.Zero;
            foreach (var b in PadButtons) pad.SetButton(b, _down && b == _padButton);
            return;
        }
        Input.PointerPosition = _at;
        Input.PointerHeld = _down;
        Input.SetKey(Input.Bindings.KeyOf(InputAction.MoveForward), _walk); // the player's key, as rebound
    }

    /// <summary>
    /// One frame of turning the view by a drag on the right half of the screen: true once
    /// <paramref name="pixels"/> (what is still to go) is spent. Lifts and presses again
    /// when the finger reaches the edge of the screen.
    /// </summary>
    public bool Drag(Vector2 pixels, FirstPersonController controller)
    {
        bool done = pixels.Length() < 0.5f;
        if (Pad) return Turn(pixels, controller, done);
        if (!IsDown)
        {
            if (done) return true;
            PressAt(DragAnchor(pixels));
            _lookDragPressed = true;
            return false;
        }
        // The finger is down on a button, or a widget took the press: let go first.
        if (!_lookDragPressed || !controller.IsLookDragging)
        {
            Lift();
            return done;
        }
        if (done) return true;

        var step = pixels;
        if (step.Length() > MaxDragPixelsPerFrame) step = Vector2.Normalize(step) * MaxDragPixelsPerFrame;
        var screen = new Vector2(_runtime.Screen.Width, _runtime.Screen.Height);
        var from = _at;
        var to = Vector2.Clamp(from + step, new Vector2(screen.X * 0.5f + Edge, Edge), screen - new Vector2(Edge));
        if (Vector2.Distance(to, from) < 0.25f)
        {
            // At the edge of the screen: lift, and the next stroke starts with room to go.
            Lift();
            return false;
        }
        _at = to;
        Apply();
        return false;
    }

    // The right stick turns by time: full tilt turns the controller's key speed, so the tilt
    // that turns the rest in one frame is the pixels over what full tilt turns in a frame.
    private bool Turn(Vector2 pixels, FirstPersonController controller, bool done)
    {
        if (done) return true;
        float dt = Math.Max(1e-4f, _runtime.Time.RealDeltaTime);
        float full = controller.KeyTurnSpeed * dt / Math.Max(1e-6f, controller.LookDegreesPerPixel);
        var want = new Vector2(pixels.X, -pixels.Y) / full;
        float len = want.Length();
        if (len > 1) { want /= len; len = 1; }
        // The stick's dead zone is taken out of what it reads: lean past it by as much.
        _look = len <= 0 ? Vector2.Zero : want / len * (GamepadState.DeadZone + len * (1 - GamepadState.DeadZone));
        _lookFrame = _runtime.Time.FrameCount;
        Apply();
        return false;
    }

    /// <summary>A place on the right half, off every widget, with room to drag the way asked.</summary>
    private Vector2 DragAnchor(Vector2 pixels)
    {
        float w = _runtime.Screen.Width, h = _runtime.Screen.Height;
        float x = Math.Abs(pixels.X) < 1f ? 0.75f : pixels.X > 0 ? 0.56f : 0.94f;
        float y = Math.Abs(pixels.Y) < 1f ? 0.5f : pixels.Y > 0 ? 0.22f : 0.78f;
        var first = new Vector2(w * x, h * y);
        if (TurnsTheView(first)) return first;
        for (float fy = 0.2f; fy <= 0.81f; fy += 0.1f)
            for (float fx = 0.55f; fx <= 0.96f; fx += 0.05f)
            {
                var p = new Vector2(w * fx, h * fy);
                if (TurnsTheView(p)) return p;
            }
        return first;
    }

    // A press there is the view's: no widget takes it and no toy of the room would be grabbed.
    private bool TurnsTheView(Vector2 p) =>
        _runtime.Ui.WidgetAt(p) is null &&
        _runtime.Scenes.Active?.FindComponent<Bottlebrush.Game.Props.DragObject>()?.ObjectAt(p, out _) is null;
}
