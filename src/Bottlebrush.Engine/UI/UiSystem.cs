using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>
/// Hands the pointer and the shortcut keys to the widgets, in the input phase of the frame:
/// a press goes to the topmost shown widget under the pointer; its button (the widget or the
/// nearest one above it) is pressed; the release goes back to that button, and is a click
/// when the pointer is still on it. A drag that starts on a scroll view scrolls it instead.
/// </summary>
public sealed class UiSystem
{
    private const float DragThreshold = 12f;
    private readonly Runtime _runtime;
    private Button? _pressed;
    private ScrollView? _dragTarget;
    private bool _dragging;
    private Vector2 _pressAt;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        Focus = new UiFocus(this);
    }

    /// <summary>The focus of the keys and the gamepad on the marked screens.</summary>
    public UiFocus Focus { get; }

    private Action<Key, GamepadButton>? _capture;
    private long _captureFrom;

    /// <summary>
    /// Hands the next key or gamepad button pressed (after this frame) to <paramref name="done"/>,
    /// and to nothing else: a box that waits for the key to bind. One that was waiting is given up.
    /// </summary>
    public void CaptureNext(Action<Key, GamepadButton> done)
    {
        var before = _capture;
        _capture = done;
        before?.Invoke(Key.None, GamepadButton.None);
        _captureFrom = _runtime.Time.FrameCount;
    }

    /// <summary>Stops waiting for a key (its box was hidden).</summary>
    public void CancelCapture() => _capture = null;


    /// <summary>A box waits for the next key.</summary>
    public bool Capturing => _capture is not null;

    // The key or button taken, so that Escape (which gives up) reaches nothing else either.
    private bool StepCapture(InputState input)
    {
        if (_capture is null || _runtime.Time.FrameCount <= _captureFrom) return false;
        var key = input.FirstRawKeyDown();
        var pad = key == Key.None ? input.Gamepad.FirstRawButtonDown() : GamepadButton.None;
        if (key == Key.None && pad == GamepadButton.None) return false;
        input.Take(key);
        input.Gamepad.Take(pad);
        var done = _capture;
        _capture = null;
        done(key, pad);
        return true;
    }

    /// <summary>The topmost shown widget that takes the pointer at a window position.</summary>
    public RectTransform? WidgetAt(Vector2 windowPoint) => WidgetAt(windowPoint, ModalOrder());

    // Canvases below a shown canvas that takes all input are out of reach.
    private RectTransform? WidgetAt(Vector2 windowPoint, int lowestOrder)
    {
        RectTransform? best = null;
        int bestOrder = int.MinValue;
        TopmostOf(_runtime.Scenes.Active, windowPoint, lowestOrder, ref best, ref bestOrder);
        TopmostOf(_runtime.Scenes.KeptOrNull, windowPoint, lowestOrder, ref best, ref bestOrder);
        return best;
    }

    private static void TopmostOf(Scene? scene, Vector2 windowPoint, int lowestOrder, ref RectTransform? best, ref int bestOrder)
    {
        if (scene is null) return;
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActive || canvas.SortOrder < bestOrder || canvas.SortOrder < lowestOrder) continue;
            var point = windowPoint / canvas.Scale;
            var hit = TopmostIn(canvas.SceneObject, point, canvas.CanvasRect);
            if (hit is not null) { best = hit; bestOrder = canvas.SortOrder; }
        }
    }

    /// <summary>The sort order of the topmost shown canvas that takes all input; int.MinValue when none is shown.</summary>
    public int ModalOrder() => Math.Max(ModalOrderOf(_runtime.Scenes.Active), ModalOrderOf(_runtime.Scenes.KeptOrNull));

    private static int ModalOrderOf(Scene? scene)
    {
        int order = int.MinValue;
        if (scene is null) return order;
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].TakesAllInput && canvases[i].IsActive) order = Math.Max(order, canvases[i].SortOrder);
        return order;
    }

    // Children draw over their parent and later siblings over earlier ones, so the walk
    // keeps the last hit in drawing order.
    private static RectTransform? TopmostIn(SceneObject obj, Vector2 point, UiRect rect)
    {
        RectTransform? found = null;
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null && obj.GetComponent<Canvas>() is null) rect = rt.Place(rect);
        if (rt is not null && TakesPointer(obj) && rect.Contains(point)) found = rt;
        var clip = obj.GetComponent<ScrollView>() is not null;
        if (clip && !rect.Contains(point)) return found;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var hit = TopmostIn(child, point, rect);
            if (hit is not null) found = hit;
        }
        return found;
    }

    // An image set not to take the pointer lets it through even when it carries a button: a
    // mark drawn on a bigger control (the bottles on a level card) leaves its press to that control.
    private static bool TakesPointer(SceneObject obj)
    {
        if (obj.GetComponent<ScrollView>() is not null) return true;
        var image = obj.GetComponent<Image>();
        if (image is { RaycastTarget: false }) return false;
        return obj.GetComponent<Button>() is { Enabled: true } || image is { Enabled: true };
    }

    /// <summary>Canvas units one notch of the mouse wheel slides a scroll view.</summary>
    public const float WheelStep = 120f;

    // The wheel slides the scroll view under the pointer, as a drag would: up shows what lies
    // before, down what lies after.
    private void StepWheel(InputState input, int modal)
    {
        var hit = WidgetAt(input.PointerPosition, modal);
        if (hit is null || Above<ScrollView>(hit.SceneObject) is not { IsActive: true } view) return;
        view.Drag(input.Scroll * WheelStep);
    }

    internal void Step(InputState input)
    {
        input.PointerOverUi = false;
        int modal = ModalOrder();
        bool blocking = modal != int.MinValue;
        if (blocking) LetGoBelow(modal);
        if (input.PointerWentDown)
        {
            var hit = WidgetAt(input.PointerPosition, modal);
            input.PointerOverUi = hit is not null;
            input.PointerCapturedByUi = hit is not null;
            _pressAt = input.PointerPosition;
            _dragging = false;
            _dragTarget = hit is null ? null : Above<ScrollView>(hit.SceneObject);
            var button = hit is null ? null : Above<Button>(hit.SceneObject);
            if (button is { Interactable: false, Enabled: true }) button.OnRefused.Invoke();
            if (button is { Interactable: true, Enabled: true })
            {
                if (Toggles(button)) Toggle(button);
                else
                {
                    _pressed = button;
                    button.Press();
                }
            }
        }
        else if (input.PointerHeld && _dragTarget is not null)
        {
            if (!_dragging && Vector2.Distance(input.PointerPosition, _pressAt) > DragThreshold)
            {
                _dragging = true;
                // A drag is a scroll, not a click of the button it began on.
                if (_pressed is not null) { var b = _pressed; _pressed = null; b.Release(click: false); }
            }
            if (_dragging && _dragTarget.IsActive)
            {
                var scale = _dragTarget.SceneObject.GetComponent<RectTransform>()?.Canvas?.Scale ?? 1f;
                _dragTarget.Drag(input.PointerDelta.X / scale);
            }
        }
        if (input.PointerWentUp)
        {
            input.PointerCapturedByUi = false;
            if (_pressed is not null)
            {
                var b = _pressed;
                _pressed = null;
                bool over = b.IsAlive && b.IsActive && WidgetAt(input.PointerPosition, modal) is { } w && Above<Button>(w.SceneObject) == b;
                b.Release(click: over);
            }
            _dragTarget = null;
            _dragging = false;
        }
        if (input.Scroll != 0 && !input.PointerHeld) StepWheel(input, modal);
        // A key given to a box that waited for one moves no focus either.
        if (!StepCapture(input)) Focus.Step(_runtime, input, modal);
        // The shortcuts of the kept canvases first: a key a full-screen notice takes must not
        // also reach the scene, and while one is shown nothing below it hears a key.
        if (!StepShortcuts(_runtime.Scenes.KeptOrNull, input, modal) && !blocking) StepShortcuts(_runtime.Scenes.Active, input, modal);
        StepRepeats(_runtime.Scenes.KeptOrNull);
        StepRepeats(_runtime.Scenes.Active);
        if (blocking)
        {
            input.PointerOverUi = true;
            input.PointerCapturedByUi = input.PointerHeld;
            input.Block();
        }
    }

    // A held repeating button clicks on at its steady rate, whether a finger or a key holds it.
    private void StepRepeats(Scene? scene)
    {
        if (scene is null || !scene.IsLoaded) return;
        float dt = _runtime.Time.RealDeltaTime;
        var buttons = scene.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.IsAlive && b.IsHeld && b.Repeats) b.StepRepeat(dt);
            if (!scene.IsLoaded) return;
        }
    }

    private static int CanvasOrder(Button b) => b.SceneObject.GetComponent<RectTransform>()?.Canvas?.SortOrder ?? int.MinValue;

    // A canvas that takes all input lets go every control held or latched below it, so a key
    // or a press held when it opened does not go on working the game beneath.
    private void LetGoBelow(int modal)
    {
        var scene = _runtime.Scenes.Active;
        if (scene is null) return;
        var buttons = scene.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.IsHeld || !b.IsAlive || CanvasOrder(b) >= modal) continue;
            if (_pressed == b) _pressed = null;
            if (b.IsLatched) Unlatch(b);
            else b.Release(click: false);
        }
    }

    // Returns true when a control's handler asked for a scene load that replaced the scene: the walk stops there.
    private bool StepShortcuts(Scene? scene, InputState input, int lowestOrder)
    {
        if (scene is null) return false;
        var buttons = scene.Buttons;
        int n = buttons.Count;
        for (int i = 0; i < n; i++)
        {
            var b = buttons[i];
            if (!b.IsAlive) continue;
            if (lowestOrder != int.MinValue && CanvasOrder(b) < lowestOrder) continue;
            // A latched button let go of by its screen (hidden, or switched off) is released,
            // as a finger would be by a control that vanished under it.
            if (b.IsLatched && (!b.IsActive || !b.Interactable)) Unlatch(b);
            bool down, up;
            if (b.Action != InputAction.None)
            {
                down = input.WentDown(b.Action);
                up = input.WentUp(b.Action);
            }
            else if (b.Shortcut != Key.None)
            {
                down = input.GetKeyDown(b.Shortcut);
                up = input.GetKeyUp(b.Shortcut);
            }
            else continue;
            bool reachable = down && b.IsActive && b.Interactable && Reaches(b.SceneObject);
            if (reachable && Toggles(b)) Toggle(b);
            else if (reachable && !b.IsHeld) b.Press();
            else if (up && b.IsHeld && !b.IsLatched && _pressed != b) b.Release(click: b.IsActive);
            if (!scene.IsLoaded || _runtime.Scenes.Active is { IsLoaded: false }) return true;
        }
        return false;
    }

    /// <summary>A hold button in toggle mode: the player's settings say so for its action.</summary>
    private bool Toggles(Button b)
    {
        return b.OnRelease.Count > 0 && _runtime.Settings.Toggles(b.Action);
    }

    // The first press calls the press operation, the next one the release operation.
    private static void Toggle(Button b)
    {
        if (b.IsLatched) Unlatch(b);
        else
        {
            if (b.IsHeld) return;
            b.IsLatched = true;
            b.Press();
        }
    }

    private static void Unlatch(Button b)
    {
        b.IsLatched = false;
        b.Release(click: false);
    }

    /// <summary>
    /// Whether a pointer pressed at the widget's centre would land on it (or a child of it):
    /// false while a panel that takes the pointer lies over it. Keys stand in for the pointer,
    /// so a shortcut must not reach a control that a click could not. A widget without a
    /// rectangle counts as reachable.
    /// </summary>
    public bool Reaches(SceneObject widget) => Reaches(widget, ModalOrder());

    /// <summary>The same, with the modal order already known (the focus asks it once for every button it gathers).</summary>
    internal bool Reaches(SceneObject widget, int modal)
    {
        var rt = widget.GetComponent<RectTransform>();
        if (rt is null) return true;
        var hit = WidgetAt(rt.ScreenRect.Center, modal);
        for (var o = hit?.SceneObject; o is not null; o = o.Parent)
            if (o == widget) return true;
        // Nothing takes the pointer there (the widget itself ignores it): nothing covers it either.
        return hit is null;
    }

    internal void Reset()
    {
        Focus.Reset();
        _capture = null;
        _pressed = null;
        _dragTarget = null;
        _dragging = false;
    }

    private static T? Above<T>(SceneObject? obj) where T : Component
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }
}
