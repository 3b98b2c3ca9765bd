using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>
/// The focus of the keys and the gamepad on the screens marked with a <see cref="FocusGroup"/>
/// (and on any canvas that takes all input). The buttons it can go to are those a click could
/// reach: shown, interactable and not under a panel. The arrows, WASD, the D-pad and the left
/// stick move it to the nearest button the way they point, as the buttons lie on the screen;
/// Enter, Space and the pad's bottom button press the focused button (the release clicks);
/// Escape and the pad's right button press the screen's way back. A move of the mouse hides
/// the focus until a key or the pad is used again. The keys it reads are taken, so nothing
/// else in the frame reads them too.
/// </summary>
public sealed class UiFocus
{
    private const float RepeatDelay = 0.4f, RepeatInterval = 0.12f, StickThreshold = 0.5f;
    private const int HistoryLength = 8;

    private readonly UiSystem _ui;
    private readonly List<Button> _candidates = new();
    private readonly List<FocusGroup?> _groupOf = new();
    private readonly List<Canvas> _canvases = new();
    private readonly Button?[] _history = new Button?[HistoryLength];
    private Button? _held;
    private Vector2 _lastDirection;
    private float _untilRepeat;
    private Vector2? _focusedAt;
    private FocusGroup? _focusedGroup;

    internal UiFocus(UiSystem ui) => _ui = ui;

    /// <summary>The focused button, or null while no marked screen is shown.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The focus is drawn: a key or the pad was used since the mouse last moved.</summary>
    public bool Visible { get; private set; } = true;

    /// <summary>A marked screen with a button on it is shown: the keys move the focus.</summary>
    public bool Active => _candidates.Count > 0;

    /// <summary>Gives the focus to <paramref name="button"/> (a screen that knows where the player
    /// should start, such as the newest room of a list). It holds from the next frame if the
    /// button can take it then.</summary>
    public void Set(Button? button)
    {
        if (button is null || button == Focused) return;
        Move(button);
    }

    internal void Reset()
    {
        Focused = null;
        _held = null;
        Array.Clear(_history);
        _candidates.Clear();
        _groupOf.Clear();
    }

    internal void Step(Runtime runtime, InputState input, int modal)
    {
        Collect(runtime, modal);
        if (input.PointerMoved) Visible = false;
        if (!Active)
        {
            Move(null);
            return;
        }
        // A click leaves the focus where the keys put it: Enter then still presses what it did.
        if (Focused is null || !_candidates.Contains(Focused)) Move(Fallback());
        else
        {
            _focusedAt = Rect(Focused).Center;
            _focusedGroup = _groupOf[_candidates.IndexOf(Focused)];
        }
        if (Focused is null) return;

        var pad = input.Gamepad;
        var bindings = input.Bindings;
        bool pressDown = TakeDown(input, Key.Enter) | TakeDown(input, Key.Space) | TakeDown(pad, GamepadButton.South);
        bool pressUp = TakeUp(input, Key.Enter) | TakeUp(input, Key.Space) | TakeUp(pad, GamepadButton.South);
        bool back = TakeDown(pad, GamepadButton.East);
        if (input.RawKeyDown(Key.Escape) && BackButton() is not null) { input.Take(Key.Escape); back = true; }

        var direction = Direction(input, bindings, pad);
        bool used = pressDown || back || direction != Vector2.Zero || AnyKeyDown(input) || pad.Used;
        if (used) Visible = true;

        if (_held is not null && (pressUp || !_candidates.Contains(_held))) LetGo(click: pressUp && _held == Focused);
        if (pressDown && _held is null)
        {
            _held = Focused;
            Focused.Press();
        }
        if (back && BackButton() is { } b) b.Click();
        if (direction == Vector2.Zero) _lastDirection = Vector2.Zero;
        else if (Repeats(direction, runtime.Time.RealDeltaTime)) Go(direction);
    }

    // Gathers the buttons a click could reach on the marked screens, in drawing order.
    private void Collect(Runtime runtime, int modal)
    {
        _candidates.Clear();
        _groupOf.Clear();
        _canvases.Clear();
        // In play no marked screen is up: the walk of the widgets is left out.
        if (modal == int.MinValue && !AnyShown(runtime.Scenes.Active) && !AnyShown(runtime.Scenes.KeptOrNull)) return;
        AddCanvases(runtime.Scenes.Active);
        AddCanvases(runtime.Scenes.KeptOrNull);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.SortOrder < modal) continue;
            Walk(canvas.SceneObject, null, canvas.TakesAllInput, isRoot: true, modal);
        }
    }

    private static bool AnyShown(Scene? scene)
    {
        if (scene is null) return false;
        var groups = scene.FocusGroups;
        for (int i = 0; i < groups.Count; i++)
            if (groups[i].IsActive) return true;
        return false;
    }

    private void AddCanvases(Scene? scene)
    {
        if (scene is null) return;
        var all = scene.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActive) continue;
            // Insertion keeps canvases of equal order in the order they were found, as they draw.
            int j = _canvases.Count;
            _canvases.Add(c);
            while (j > 0 && _canvases[j - 1].SortOrder > c.SortOrder) { _canvases[j] = _canvases[j - 1]; j--; }
            _canvases[j] = c;
        }
    }

    private void Walk(SceneObject obj, FocusGroup? group, bool marked, bool isRoot, int modal)
    {
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return;
        if (obj.GetComponent<FocusGroup>() is { Enabled: true } g) { group = g; marked = true; }
        if (marked && obj.GetComponent<Button>() is { Enabled: true, Interactable: true, Focusable: true } button && Reachable(obj, modal))
        {
            _candidates.Add(button);
            _groupOf.Add(group);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].IsAlive) Walk(children[i], group, marked, isRoot: false, modal);
    }

    // A button in a scroll view counts while the view can be clicked: the focus slides it into sight.
    private bool Reachable(SceneObject obj, int modal)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is not null) return _ui.Reaches(o, modal);
        return _ui.Reaches(obj, modal);
    }

    private void Move(Button? to)
    {
        if (to == Focused) return;
        if (_held is not null) LetGo(click: false);
        if (Focused is not null)
        {
            Array.Copy(_history, 0, _history, 1, HistoryLength - 1);
            _history[0] = Focused;
        }
        Focused = to;
        _focusedAt = null;
        if (to is null) return;
        Reveal(to);
        to.OnFocus.Invoke();
    }

    private static void Reveal(Button button)
    {
        var rt = button.SceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        for (var o = button.SceneObject.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is { } view) { view.Reveal(rt.Rect); return; }
    }

    private void LetGo(bool click)
    {
        var b = _held!;
        _held = null;
        if (!b.IsAlive || !b.IsHeld) return;
        click = click && b.IsActive && b.Interactable;
        b.Release(click);
        if (click && b.FocusAfterClick is { } next && next.IsAlive) Move(next);
    }

    // Back to where the focus was before the screen that took it, when that is on the top screen;
    // else the top screen's first button.
    private Button? Fallback()
    {
        var top = _groupOf[^1];
        // A control that took the place of the focused one (the next tile of a cycling row) takes its focus.
        if (Focused is not null && _focusedAt is { } at && _focusedGroup == top)
            for (int i = 0; i < _candidates.Count; i++)
                if (_groupOf[i] == top && Rect(_candidates[i]).Contains(at)) return _candidates[i];
        foreach (var b in _history)
            if (b is not null && b.IsAlive && _candidates.IndexOf(b) is var k && k >= 0 && _groupOf[k] == top) return b;
        if (top?.First is { } first && _candidates.Contains(first)) return first;
        Button? best = null;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_groupOf[i] != top) continue;
            var c = _candidates[i];
            if (c.Action == InputAction.Confirm || c.Shortcut == Key.Enter) return c;
            if (best is null || ReadsBefore(c, best)) best = c;
        }
        return best;
    }

    private static bool ReadsBefore(Button a, Button b)
    {
        var ra = Rect(a);
        var rb = Rect(b);
        if (MathF.Abs(ra.Y - rb.Y) > 4f) return ra.Y < rb.Y;
        return ra.X < rb.X;
    }

    /// <summary>The top screen's way back: its Back, else its button pressed by Escape.</summary>
    private Button? BackButton()
    {
        var top = _groupOf[^1];
        if (top?.Back is { } back && _candidates.Contains(back)) return back;
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            if (_groupOf[i] != top) continue;
            var c = _candidates[i];
            if (c.Shortcut == Key.Escape || c.Action == InputAction.Pause) return c;
        }
        return null;
    }

    // Keys and the pad's D-pad and left stick, the way they point (x right, y down, as on the screen).
    private static Vector2 Direction(InputState input, Bindings bindings, GamepadState pad)
    {
        var d = Vector2.Zero;
        if (TakeHeld(input, Key.Up) | TakeHeld(input, Key.W) | TakeHeld(input, bindings.KeyOf(InputAction.MoveForward)) | TakeHeld(pad, GamepadButton.DPadUp)) d.Y -= 1;
        if (TakeHeld(input, Key.Down) | TakeHeld(input, Key.S) | TakeHeld(input, bindings.KeyOf(InputAction.MoveBack)) | TakeHeld(pad, GamepadButton.DPadDown)) d.Y += 1;
        if (TakeHeld(input, Key.Left) | TakeHeld(input, Key.A) | TakeHeld(input, bindings.KeyOf(InputAction.MoveLeft)) | TakeHeld(pad, GamepadButton.DPadLeft)) d.X -= 1;
        if (TakeHeld(input, Key.Right) | TakeHeld(input, Key.D) | TakeHeld(input, bindings.KeyOf(InputAction.MoveRight)) | TakeHeld(pad, GamepadButton.DPadRight)) d.X += 1;
        var stick = pad.RawLeftStick;
        pad.TakeLeftStick();
        if (d == Vector2.Zero && stick.Length() >= StickThreshold)
            d = MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
        // One axis at a time: the one pressed, or across when both are.
        if (d.X != 0 && d.Y != 0) d.Y = 0;
        return d;
    }

    // A step as the direction is first pressed, then after a pause and at a steady rate while held.
    private bool Repeats(Vector2 direction, float dt)
    {
        if (direction != _lastDirection)
        {
            _lastDirection = direction;
            _untilRepeat = RepeatDelay;
            return true;
        }
        _untilRepeat -= dt;
        if (_untilRepeat > 0) return false;
        _untilRepeat += RepeatInterval;
        if (_untilRepeat < 0) _untilRepeat = 0;
        return true;
    }

    private void Go(Vector2 d)
    {
        var from = Focused!;
        // A setting's value steps with left and right instead.
        var step = d.X < 0 ? from.LeftStep : d.X > 0 ? from.RightStep : null;
        if (step is { Enabled: true, Interactable: true } && step.IsActive) { step.Click(); return; }
        var f = Rect(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == from) continue;
            float score = Score(f, Rect(c), d);
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) Move(best);
    }

    /// <summary>How far a button lies the way <paramref name="d"/> points; beyond reach
    /// (MaxValue) when it does not lie that way at all.</summary>
    internal static float Score(UiRect from, UiRect to, Vector2 d)
    {
        var fc = from.Center;
        var tc = to.Center;
        float along = Vector2.Dot(tc - fc, d);
        if (along <= 1f) return float.MaxValue;
        float gap, side;
        if (d.X != 0)
        {
            gap = d.X > 0 ? to.X - (from.X + from.Width) : from.X - (to.X + to.Width);
            side = Math.Max(0, Math.Max(to.Y - (from.Y + from.Height), from.Y - (to.Y + to.Height)));
        }
        else
        {
            gap = d.Y > 0 ? to.Y - (from.Y + from.Height) : from.Y - (to.Y + to.Height);
            side = Math.Max(0, Math.Max(to.X - (from.X + from.Width), from.X - (to.X + to.Width)));
        }
        float across = MathF.Abs(Vector2.Dot(tc - fc, new Vector2(d.Y, d.X)));
        // The nearest by the gap between the edges: the next row down, even where it lies off
        // to one side, before a control far below straight under; centres in line break a tie.
        // One that overlaps this one the way it points counts by half its centre's distance, so a
        // control mostly below is not taken for the one to the right.
        if (gap <= 0) gap = along * 0.5f;
        return MathF.Sqrt(gap * gap + side * side) + 0.05f * across;
    }

    private static UiRect Rect(Button b) => b.SceneObject.GetComponent<RectTransform>()?.ScreenRect ?? default;

    private static bool AnyKeyDown(InputState input) => input.FirstRawKeyDown() != Key.None;

    private static bool TakeDown(InputState input, Key key)
    {
        if (!input.RawKeyDown(key)) return false;
        input.Take(key);
        return true;
    }

    private static bool TakeUp(InputState input, Key key) => input.RawKeyUp(key);

    private static bool TakeHeld(InputState input, Key key)
    {
        if (key == Key.None || !input.RawKey(key)) return false;
        input.Take(key);
        return true;
    }

    private static bool TakeDown(GamepadState pad, GamepadButton button)
    {
        if (!pad.RawButtonDown(button)) return false;
        pad.Take(button);
        return true;
    }

    private static bool TakeUp(GamepadState pad, GamepadButton button) => pad.RawButtonUp(button);

    private static bool TakeHeld(GamepadState pad, GamepadButton button)
    {
        if (!pad.RawButton(button)) return false;
        pad.Take(button);
        return true;
    }
}
