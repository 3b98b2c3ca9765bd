namespace Bottlebrush.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial }

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A coloured or textured rectangle; with a fill method it shows only <see cref="FillAmount"/> of itself.</summary>
public sealed class Image : Component
{
    public Rgba Color = Rgba.White;
    public string? Texture;
    public FillMethod Fill = FillMethod.None;
    private float _fillAmount = 1f;
    public float CornerRadius;
    /// <summary>Takes the pointer: a press on it does not reach the view behind. When false, the
    /// pointer passes through, also past a button on the same object.</summary>
    public bool RaycastTarget = true;

    /// <summary>0 to 1; values outside are held at the nearest end.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// Words on a widget. A text named by <see cref="Key"/> reads its words from the player's
/// language (<see cref="TextService"/>) and is written again when the language changes; one
/// given its <see cref="Value"/> directly (a number, a sign) shows just that.
/// </summary>
public sealed class Text : Component
{
    private string _value = "";
    private string _key = "";
    private long? _count;
    private (string Name, string Value)[] _args = [];
    private int _writtenIn = -1;

    /// <summary>What the text shows now.</summary>
    public string Value
    {
        get
        {
            if (_key.Length > 0) Write();
            return _value;
        }
        set
        {
            _value = value ?? "";
            _key = "";
            _count = null;
            _args = [];
        }
    }

    /// <summary>The key of the words in the text tables; empty for a text given its value.</summary>
    public string Key
    {
        get => _key;
        set => Show(value ?? "", _count, _args);
    }

    /// <summary>The number a counted text is written for ("5 bottles"); a scene file sets it beside <see cref="Key"/>.</summary>
    public long Count
    {
        get => _count ?? 0;
        set => Show(_key, value, _args);
    }

    /// <summary>Shows the text of <paramref name="key"/>, with <paramref name="count"/> choosing its form and
    /// standing for "{n}", and each "{name}" of <paramref name="args"/> put in.</summary>
    public void Show(string key, long? count = null, params (string Name, string Value)[] args)
    {
        if (key == _key && count == _count && SameArgs(args)) return;
        _key = key;
        _count = count;
        _args = args;
        _writtenIn = -1;
        if (key.Length == 0) _value = "";
    }

    /// <summary>Shows a number as the player's language writes it ("12,500", "12.500"), again on a change of language.</summary>
    public void ShowNumber(long n) => Show(TextService.NumberKey, n);

    private bool SameArgs((string Name, string Value)[] args)
    {
        if (args.Length != _args.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (args[i] != _args[i]) return false;
        return true;
    }

    private void Write()
    {
        // A text not yet in a scene has no language: it shows its key.
        if (SceneObjectOrNull?.Scene.Runtime.Texts is not { } texts)
        {
            _value = _key;
            return;
        }
        if (_writtenIn == texts.Version) return;
        _writtenIn = texts.Version;
        _value = texts.Fill(_key, _count, _args);
    }

    public float FontSize = 32;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    public bool Outline;
}

/// <summary>
/// A control pressed with the pointer or its shortcut key. Press and release serve hold
/// buttons; a click is a release over the button that began with a press on it.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public SceneEvent OnClick = new();
    public SceneEvent OnPress = new();
    public SceneEvent OnRelease = new();
    /// <summary>A press on the button while it cannot be pressed (a locked card), so that
    /// the scene can give a sign rather than nothing.</summary>
    public SceneEvent OnRefused = new();
    public Key Shortcut = Key.None;
    /// <summary>The player's action this button stands for: its key and gamepad button then
    /// come from the bindings, and take the place of <see cref="Shortcut"/>.</summary>
    public InputAction Action = InputAction.None;
    public Rgba PressedTint = new(0.8f, 0.8f, 0.8f);
    public Rgba DisabledTint = new(0.55f, 0.55f, 0.55f, 0.8f);
    /// <summary>Real seconds a held button waits before it clicks again; 0 (the default) makes
    /// an ordinary button that clicks once, on release. A repeating button clicks at the press,
    /// again after this delay and then every <see cref="RepeatInterval"/> while it is held.</summary>
    public float RepeatDelay;
    /// <summary>Real seconds between the clicks of a held repeating button.</summary>
    public float RepeatInterval = 0.1f;
    /// <summary>Takes the focus of the keys and the gamepad; false for a control that only
    /// repeats another one (the minus and plus beside a setting's value).</summary>
    public bool Focusable = true;
    /// <summary>While this button has the focus, left and right click these instead of moving
    /// the focus (a setting's value steps down and up).</summary>
    public Button? LeftStep;
    public Button? RightStep;
    /// <summary>Where the focus goes once this button is clicked with a key or the pad (a
    /// room's card hands it on to START), so that Enter alone goes on.</summary>
    public Button? FocusAfterClick;
    /// <summary>The focus of the keys and the gamepad came to this button.</summary>
    public SceneEvent OnFocus = new();

    private float _untilRepeat;

    public bool IsHeld { get; internal set; }
    public bool Repeats => RepeatDelay > 0f;
    /// <summary>Held by a toggle press until the next press (the settings' toggle mode).</summary>
    public bool IsLatched { get; internal set; }

    /// <summary>The key that presses it now.</summary>
    public Key ShortcutIn(Bindings bindings) => Action == InputAction.None ? Shortcut : bindings.KeyOf(Action);
    public int Clicks { get; private set; }

    /// <summary>The tint the renderer multiplies the button's image with.</summary>
    public Rgba Tint => !Interactable ? DisabledTint : IsHeld ? PressedTint : Rgba.White;

    internal void Press()
    {
        IsHeld = true;
        OnPress.Invoke();
        if (!Repeats) return;
        _untilRepeat = RepeatDelay;
        ClickNow();
    }

    internal void Release(bool click)
    {
        IsHeld = false;
        OnRelease.Invoke();
        // A repeating button has clicked already, at its press.
        if (click && !Repeats) ClickNow();
    }

    /// <summary>Real time passes for a held repeating button: the clicks it owes by now, at most
    /// a few in one frame so that a stalled frame does not make it leap.</summary>
    internal void StepRepeat(float realDelta)
    {
        if (!IsHeld || !Repeats) return;
        _untilRepeat -= realDelta;
        float interval = Math.Max(RepeatInterval, 0.02f);
        for (int i = 0; i < 3 && _untilRepeat <= 0f && IsHeld; i++)
        {
            _untilRepeat += interval;
            ClickNow();
        }
        if (_untilRepeat < 0f) _untilRepeat = 0f;
    }

    private void ClickNow()
    {
        if (!IsActive || !Interactable) return;
        Clicks++;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button as a player would (tests and the autoplay player use the pointer instead where they can).</summary>
    public void Click()
    {
        if (!IsActive || !Interactable) return;
        Press();
        Release(true);
    }
}

/// <summary>
/// A horizontal scroll view: its <see cref="Content"/> child is wider than the view and
/// slides under it. <see cref="HorizontalNormalizedPosition"/> runs from 0 (left end) to 1.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? Content;
    private float _position;

    public float HorizontalNormalizedPosition
    {
        get => _position;
        set => _position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal float ContentOffset(float contentWidth, float viewWidth) => Math.Max(0, contentWidth - viewWidth) * _position;

    /// <summary>Slides the content the least that shows all of <paramref name="child"/> (canvas
    /// units), with <paramref name="margin"/> beside it, in the view.</summary>
    public void Reveal(UiRect child, float margin = 8f)
    {
        var view = SceneObject.GetComponent<RectTransform>();
        if (view is null || Content is null) return;
        float width = view.Rect.Width;
        var all = Content.Rect;
        float overflow = all.Width - width;
        if (overflow <= 0) return;
        // Measured along the content, as the position counts: 0 shows its left end.
        float offset = HorizontalNormalizedPosition * overflow;
        float left = child.X - all.X - margin, right = child.X - all.X + child.Width + margin;
        if (left < offset) offset = left;
        else if (right > offset + width) offset = right - width;
        else return;
        HorizontalNormalizedPosition = offset / overflow;
    }

    /// <summary>Moves the content by a drag of <paramref name="dx"/> canvas units.</summary>
    internal void Drag(float dx)
    {
        var view = SceneObject.GetComponent<RectTransform>();
        if (view is null || Content is null) return;
        float overflow = Content.Rect.Width - view.Rect.Width;
        if (overflow <= 0) return;
        HorizontalNormalizedPosition -= dx / overflow;
    }
}
