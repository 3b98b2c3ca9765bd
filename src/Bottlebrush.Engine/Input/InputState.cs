using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>Keys the game and its stand-ins know; the window backend maps them.</summary>
public enum Key
{
    None, W, A, S, D, E, F, H, P, R, Q, Space, Enter, Escape, Up, Down, Left, Right,
    Tab, Backspace, LeftShift, Alpha1, Alpha2, Alpha3, Alpha4, F12, Alpha5, Alpha6,
    // Added later; new keys go at the end so the names in scene files keep their meaning.
    B, C, G, I, J, K, L, M, N, O, T, U, V, X, Y, Z,
    Alpha7, Alpha8, Alpha9, Alpha0, LeftControl, RightShift, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11,
}

/// <summary>The kind of device the player used last: prompts name its keys or buttons.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>
/// The pointer (the mouse stands in for a finger) and the keyboard for one frame. The window
/// backend, or a test, or the autoplay player, fills it in before the frame runs.
/// Positions are in window pixels, origin top left.
/// </summary>
public sealed class InputState
{
    private readonly PressTrack[] _keys = new PressTrack[Enum.GetValues<Key>().Length];
    // Keys taken this frame by the focus of the menus; they stay taken until let go, so that
    // nothing later in the frame (or while the key is held) reads them as well.
    private readonly bool[] _taken = new bool[Enum.GetValues<Key>().Length];
    private PressTrack _pointer;
    private bool _altPointerHeld, _wentDown, _wentUp;
    private Vector2 _pointerDelta;
    private float _scroll;

    /// <summary>The player's bindings of keys and gamepad buttons to actions (the settings' own).</summary>
    public Bindings Bindings { get; set; } = new();
    public GamepadState Gamepad { get; } = new();

    /// <summary>The mouse's movement this frame while the pointer is captured for mouse look.</summary>
    public Vector2 CapturedLookDelta { get => IsBlocked ? Vector2.Zero : _capturedLook; set => _capturedLook = value; }
    private Vector2 _capturedLook;
    /// <summary>The primary button is held while the pointer is captured: it stands for the
    /// cleaning and pick-up actions, since there is no pointer to press a control with.</summary>
    public bool CapturedPrimaryHeld { get; set; }
    private bool _capturedPrimaryBefore;

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get => _pointer.Held && !IsBlocked; set => _pointer.Set(value); }

    /// <summary>The device's primary button is <paramref name="held"/> now and went down
    /// <paramref name="presses"/> times since the last frame: a click between two frames is
    /// seen going down in one frame and up in the next.</summary>
    public void SetPointer(bool held, int presses) => _pointer.Set(held, presses);
    /// <summary>Right mouse button (look around while held).</summary>
    public bool AltPointerHeld { get => _altPointerHeld && !IsBlocked; set => _altPointerHeld = value; }
    public Vector2 PointerDelta => IsBlocked ? Vector2.Zero : _pointerDelta;
    public float Scroll { get => IsBlocked ? 0 : _scroll; set => _scroll = value; }
    public bool PointerWentDown => _wentDown && !IsBlocked;
    public bool PointerWentUp => _wentUp && !IsBlocked;

    /// <summary>
    /// True for the rest of a frame in which a canvas that takes all input is shown: the
    /// widgets on it have had their turn, and everything read after that (the view controls,
    /// the touch controls, the game's keys) sees no pointer and no key.
    /// </summary>
    public bool IsBlocked { get; private set; }

    internal void Block()
    {
        IsBlocked = true;
        Gamepad.Blocked = true;
    }

    /// <summary>True when the pointer went down this frame over a widget that takes it,
    /// so that the view controls leave it alone.</summary>
    public bool PointerOverUi { get; internal set; }
    /// <summary>The pointer press that began over a widget is still held.</summary>
    public bool PointerCapturedByUi { get; internal set; }

    private Vector2 _lastPointer;

    /// <summary>Claims the held press for an on-screen control that is not a button (the
    /// joystick), so the view controls leave it alone until it is released.</summary>
    public void CapturePointer()
    {
        if (!PointerHeld) return;
        PointerCapturedByUi = true;
        PointerOverUi = true;
    }

    public void SetKey(Key key, bool held) => _keys[(int)key].Set(held);
    /// <summary>The key is <paramref name="held"/> now and went down <paramref name="presses"/>
    /// times since the last frame (a tap between two frames still presses it).</summary>
    public void SetKey(Key key, bool held, int presses) => _keys[(int)key].Set(held, presses);
    public bool GetKey(Key key) => _keys[(int)key].Held && !IsBlocked && !_taken[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key].WentDown && !IsBlocked && !_taken[(int)key];
    public bool GetKeyUp(Key key) => _keys[(int)key].WentUp && !IsBlocked && !_taken[(int)key];

    /// <summary>The key's own state, whoever took it this frame (for the focus layer that takes it).</summary>
    internal bool RawKey(Key key) => _keys[(int)key].Held;
    internal bool RawKeyDown(Key key) => _keys[(int)key].WentDown;
    internal bool RawKeyUp(Key key) => _keys[(int)key].WentUp;

    /// <summary>Nothing else reads the key until it is let go.</summary>
    internal void Take(Key key)
    {
        if (key != Key.None) _taken[(int)key] = true;
    }

    /// <summary>The device the player used last: a key or the mouse, or the gamepad.</summary>
    public InputDevice LastUsed { get; set; }

    /// <summary>The mouse moved or was pressed this frame (not only the pointer set by the first frame).</summary>
    public bool PointerMoved { get; private set; }

    public void ReleaseAllKeys()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i].Release();
    }

    /// <summary>The action's key or gamepad button is held.</summary>
    public bool IsHeld(InputAction action) => !IsBlocked && (
        GetKey(Bindings.KeyOf(action)) || Gamepad.GetButton(Bindings.PadOf(action)) || (CapturedPrimaryHeld && TakesCapturedPrimary(action)));

    public bool WentDown(InputAction action) => !IsBlocked && (
        GetKeyDown(Bindings.KeyOf(action)) || Gamepad.GetButtonDown(Bindings.PadOf(action)) ||
        (CapturedPrimaryHeld && !_capturedPrimaryBefore && TakesCapturedPrimary(action)));

    public bool WentUp(InputAction action) => !IsBlocked && (
        GetKeyUp(Bindings.KeyOf(action)) || Gamepad.GetButtonUp(Bindings.PadOf(action)) ||
        (!CapturedPrimaryHeld && _capturedPrimaryBefore && TakesCapturedPrimary(action)));

    private static bool TakesCapturedPrimary(InputAction action) => action is InputAction.Clean or InputAction.PickUp;

    /// <summary>The first key that went down this frame, or None (for binding a key).</summary>
    public Key FirstKeyDown()
    {
        if (IsBlocked) return Key.None;
        for (int i = 1; i < _keys.Length; i++)
            if (_keys[i].WentDown && !_taken[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>The first key that went down this frame, taken or not.</summary>
    internal Key FirstRawKeyDown()
    {
        for (int i = 1; i < _keys.Length; i++)
            if (_keys[i].WentDown) return (Key)i;
        return Key.None;
    }

    /// <summary>Derives this frame's edges from what was set; called at the start of the frame.</summary>
    internal void BeginFrame()
    {
        IsBlocked = false;
        Gamepad.Blocked = false;
        _wentDown = _pointer.WentDown;
        _wentUp = _pointer.WentUp;
        _pointerDelta = PointerPosition - _lastPointer;
        // The window knows where the mouse is only from its first event: the step from the
        // corner to there is no move of the player's.
        bool fromCorner = _lastPointer == Vector2.Zero;
        _lastPointer = PointerPosition;
        PointerMoved = _wentDown || _altPointerHeld || (!fromCorner && _pointerDelta != Vector2.Zero) || _scroll != 0;
        for (int i = 0; i < _taken.Length; i++)
            if (!_keys[i].Held) _taken[i] = false;
        Gamepad.BeginFrame();
        bool keyDown = false;
        for (int i = 1; i < _keys.Length && !keyDown; i++) keyDown = _keys[i].WentDown;
        if (keyDown || PointerMoved) LastUsed = InputDevice.KeyboardMouse;
        else if (Gamepad.Used) LastUsed = InputDevice.Gamepad;
    }

    /// <summary>Remembers this frame's state for the next frame's edges.</summary>
    internal void EndFrame()
    {
        _pointer.EndFrame();
        for (int i = 0; i < _keys.Length; i++) _keys[i].EndFrame();
        Gamepad.EndFrame();
        _capturedPrimaryBefore = CapturedPrimaryHeld;
        _scroll = 0;
        CapturedLookDelta = Vector2.Zero;
    }
}
