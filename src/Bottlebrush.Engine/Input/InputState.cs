using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>Keys the game and its stand-ins know; the window backend maps them.</summary>
public enum Key
{
    None, W, A, S, D, E, F, H, P, R, Q, Space, Enter, Escape, Up, Down, Left, Right,
    Tab, Backspace, LeftShift, Alpha1, Alpha2, Alpha3, Alpha4, F12, Alpha5, Alpha6,
}

/// <summary>
/// The pointer (the mouse stands in for a finger) and the keyboard for one frame. The window
/// backend, or a test, or the autoplay player, fills it in before the frame runs.
/// Positions are in window pixels, origin top left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _heldBefore = new bool[Enum.GetValues<Key>().Length];
    private bool _pointerHeldBefore;
    private bool _pointerHeld, _altPointerHeld, _wentDown, _wentUp;
    private Vector2 _pointerDelta;
    private float _scroll;

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get => _pointerHeld && !IsBlocked; set => _pointerHeld = value; }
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

    internal void Block() => IsBlocked = true;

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

    public void SetKey(Key key, bool held) => _held[(int)key] = held;
    public bool GetKey(Key key) => _held[(int)key] && !IsBlocked;
    public bool GetKeyDown(Key key) => _held[(int)key] && !_heldBefore[(int)key] && !IsBlocked;
    public bool GetKeyUp(Key key) => !_held[(int)key] && _heldBefore[(int)key] && !IsBlocked;

    public void ReleaseAllKeys() => Array.Clear(_held);

    /// <summary>Derives this frame's edges from what was set; called at the start of the frame.</summary>
    internal void BeginFrame()
    {
        IsBlocked = false;
        _wentDown = _pointerHeld && !_pointerHeldBefore;
        _wentUp = !_pointerHeld && _pointerHeldBefore;
        _pointerDelta = PointerPosition - _lastPointer;
        _lastPointer = PointerPosition;
    }

    /// <summary>Remembers this frame's state for the next frame's edges.</summary>
    internal void EndFrame()
    {
        _pointerHeldBefore = _pointerHeld;
        Array.Copy(_held, _heldBefore, _held.Length);
        _scroll = 0;
    }
}
