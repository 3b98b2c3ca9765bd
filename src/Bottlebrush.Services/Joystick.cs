using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Services;

/// <summary>
/// The on-screen joystick: a press inside the widget's rectangle drags the knob within
/// <see cref="Radius"/> of its rest place, and <see cref="Value"/> follows it (x right,
/// y forward, length at most 1). The move keys (WASD unless rebound) and the gamepad's left
/// stick push it too. The press is claimed,
/// so the view controls do not turn on it. While hidden it reads 0 and takes no input.
/// It samples in the runtime's before-frame phase, so every frame step sees this frame's value.
/// </summary>
public sealed class Joystick : Component
{
    /// <summary>The knob image, a child placed at the centre of the joystick.</summary>
    public RectTransform? Knob;
    /// <summary>How far the knob travels, in canvas units; 0 means half the widget's smaller side.</summary>
    public float Radius;
    public bool KeysEnabled = true;

    private RectTransform? _rect;
    private Action? _sample;
    private bool _subscribed;
    private bool _started;
    private bool _dragging;
    private Vector2 _knobRest;
    private Vector2 _dragValue;

    public Vector2 Value { get; private set; }
    /// <summary>A pointer press that began on the joystick is held.</summary>
    public bool IsDragging => _dragging;

    public float EffectiveRadius
    {
        get
        {
            if (Radius > 0) return Radius;
            var r = _rect?.Rect ?? default;
            return Math.Max(1f, Math.Min(r.Width, r.Height) * 0.5f);
        }
    }

    /// <summary>The joystick's centre in window pixels (where the autoplay presses it).</summary>
    public Vector2 ScreenCenter => (_rect ?? GetComponent<RectTransform>())?.ScreenRect.Center ?? Vector2.Zero;

    protected override void OnStart()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect is null) Runtime.Log.Warn($"Joystick on {SceneObject.Path} is not on a widget; it answers keys only");
        if (Knob is not null) _knobRest = Knob.Position;
        _started = true;
        Subscribe();
    }

    protected override void OnShown()
    {
        // The first showing comes before OnStart; OnStart subscribes then.
        if (_started) Subscribe();
    }

    protected override void OnHidden()
    {
        Unsubscribe();
        Reset();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Subscribe()
    {
        if (_subscribed) return;
        _sample ??= Sample;
        Runtime.BeforeFrame += _sample;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        Runtime.BeforeFrame -= _sample;
        _subscribed = false;
    }

    private void Reset()
    {
        _dragging = false;
        _dragValue = Vector2.Zero;
        Value = Vector2.Zero;
        if (Knob is not null) Knob.Position = _knobRest;
    }

    private void Sample()
    {
        if (!IsActive) { Reset(); return; }
        var input = Runtime.Input;
        if (input.PointerWentDown && TakesPress(input.PointerPosition))
        {
            _dragging = true;
            input.CapturePointer();
        }
        if (_dragging && !input.PointerHeld) _dragging = false;

        float radius = EffectiveRadius;
        if (_dragging && _rect is not null)
        {
            float scale = _rect.Canvas?.Scale ?? 1f;
            var offset = input.PointerPosition / scale - _rect.Rect.Center;
            // Screen y runs down; forward is up on the screen.
            _dragValue = ClampToUnit(new Vector2(offset.X, -offset.Y) / radius);
        }
        else _dragValue = Vector2.Zero;

        var v = _dragValue;
        // The keys push the stick only where a finger could reach it, not through a panel on top.
        if (KeysEnabled && KeyVector(input) is { } keys && keys != Vector2.Zero && Runtime.Ui.Reaches(SceneObject)) v += keys;
        Value = ClampToUnit(v);
        if (Knob is not null) Knob.Position = _knobRest + new Vector2(Value.X, -Value.Y) * radius;
    }

    /// <summary>A press in the rectangle, unless another widget lies on top of it there.</summary>
    private bool TakesPress(Vector2 windowPoint)
    {
        if (_rect is null || !_rect.ScreenRect.Contains(windowPoint)) return false;
        var top = Runtime.Ui.WidgetAt(windowPoint);
        for (var o = top?.SceneObject; o is not null; o = o.Parent)
            if (o == SceneObject) return true;
        return top is null;
    }

    private static Vector2 KeyVector(InputState input)
    {
        float x = (input.IsHeld(InputAction.MoveRight) ? 1 : 0) - (input.IsHeld(InputAction.MoveLeft) ? 1 : 0);
        float y = (input.IsHeld(InputAction.MoveForward) ? 1 : 0) - (input.IsHeld(InputAction.MoveBack) ? 1 : 0);
        return new Vector2(x, y) + input.Gamepad.LeftStick;
    }

    // A diagonal is no faster than straight ahead.
    private static Vector2 ClampToUnit(Vector2 v)
    {
        float len = v.Length();
        return len > 1f ? v / len : v;
    }
}
