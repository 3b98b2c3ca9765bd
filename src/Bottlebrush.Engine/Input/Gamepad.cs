using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>Buttons of a standard gamepad, named by place (South is the bottom face button).</summary>
public enum GamepadButton
{
    None, South, East, West, North, LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Start, Select, DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>
/// The first gamepad for one frame: both sticks (x right, y up, length at most 1, dead zone
/// already taken out) and the buttons. The window backend fills it from the device; a test
/// fills it by hand.
/// </summary>
public sealed class GamepadState
{
    /// <summary>Stick travel below this counts as rest, so a worn stick does not drift the view.</summary>
    public const float DeadZone = 0.2f;

    private readonly bool[] _held = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _heldBefore = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _taken = new bool[Enum.GetValues<GamepadButton>().Length];
    private Vector2 _left;
    private Vector2 _right;
    private bool _leftTaken;

    public bool Connected { get; set; }
    public Vector2 LeftStick { get => Blocked || _leftTaken ? Vector2.Zero : _left; set => _left = Shape(value); }
    public Vector2 RightStick { get => Blocked ? Vector2.Zero : _right; set => _right = Shape(value); }

    /// <summary>Set with the input's block: the pad is read as at rest (a full-screen notice is up).</summary>
    internal bool Blocked { get; set; }

    public void SetButton(GamepadButton button, bool held) => _held[(int)button] = held;
    public bool GetButton(GamepadButton button) => !Blocked && button != GamepadButton.None && _held[(int)button] && !_taken[(int)button];
    public bool GetButtonDown(GamepadButton button) => !Blocked && button != GamepadButton.None && _held[(int)button] && !_heldBefore[(int)button] && !_taken[(int)button];
    public bool GetButtonUp(GamepadButton button) => !Blocked && button != GamepadButton.None && !_held[(int)button] && _heldBefore[(int)button] && !_taken[(int)button];

    internal bool RawButton(GamepadButton button) => _held[(int)button];
    internal bool RawButtonDown(GamepadButton button) => _held[(int)button] && !_heldBefore[(int)button];
    internal bool RawButtonUp(GamepadButton button) => !_held[(int)button] && _heldBefore[(int)button];
    internal Vector2 RawLeftStick => _left;

    /// <summary>The first button that went down this frame, or None.</summary>
    internal GamepadButton FirstRawButtonDown()
    {
        for (int i = 1; i < _held.Length; i++)
            if (_held[i] && !_heldBefore[i]) return (GamepadButton)i;
        return GamepadButton.None;
    }

    /// <summary>Nothing else reads the button until it is let go (the focus of the menus took it).</summary>
    internal void Take(GamepadButton button)
    {
        if (button != GamepadButton.None) _taken[(int)button] = true;
    }

    /// <summary>The left stick reads as at rest for the rest of this frame (it moves the focus).</summary>
    internal void TakeLeftStick() => _leftTaken = true;

    /// <summary>A button went down or a stick left its rest this frame.</summary>
    internal bool Used { get; private set; }

    internal void BeginFrame()
    {
        _leftTaken = false;
        bool used = _left != Vector2.Zero || _right != Vector2.Zero;
        for (int i = 1; i < _held.Length; i++)
        {
            if (!_held[i]) _taken[i] = false;
            used |= _held[i] && !_heldBefore[i];
        }
        Used = used;
    }

    /// <summary>Lets go of everything (the pad was unplugged).</summary>
    public void Clear()
    {
        Array.Clear(_held);
        _left = _right = Vector2.Zero;
    }

    internal void EndFrame() => Array.Copy(_held, _heldBefore, _held.Length);

    // Rescaled past the dead zone, so the stick still reaches full speed at its edge.
    private static Vector2 Shape(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        float len = v.Length();
        if (len <= DeadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - DeadZone) / (1f - DeadZone));
        return v / len * scaled;
    }
}
