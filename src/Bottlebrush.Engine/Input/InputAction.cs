namespace Bottlebrush.Engine;

/// <summary>What a player can do with a key or a gamepad button; each has one binding of each.</summary>
public enum InputAction
{
    None,
    MoveForward, MoveBack, MoveLeft, MoveRight,
    LookLeft, LookRight, LookUp, LookDown,
    Clean, PickUp, Pause, Hint,
    /// <summary>The OK of a card or panel: Enter, or the gamepad's bottom face button.</summary>
    Confirm,
    /// <summary>Captures the pointer so the view follows the mouse; Escape lets it go.</summary>
    MouseLook,
    // The move panel of the rooms where furniture is put back, by the arrows' places on it
    // (what each arrow does depends on the room's start view).
    PanelUp, PanelDown, PanelLeft, PanelRight, PanelTurnLeft, PanelTurnRight,
}

/// <summary>
/// The key and the gamepad button of every action. Changing a key that another action holds
/// swaps the two, so no key ever does two things and no action is left without one.
/// </summary>
public sealed class Bindings
{
    private static readonly (InputAction Action, Key Key, GamepadButton Pad)[] Defaults =
    {
        (InputAction.MoveForward, Key.W, GamepadButton.None),
        (InputAction.MoveBack, Key.S, GamepadButton.None),
        (InputAction.MoveLeft, Key.A, GamepadButton.None),
        (InputAction.MoveRight, Key.D, GamepadButton.None),
        (InputAction.LookLeft, Key.Left, GamepadButton.None),
        (InputAction.LookRight, Key.Right, GamepadButton.None),
        (InputAction.LookUp, Key.Up, GamepadButton.None),
        (InputAction.LookDown, Key.Down, GamepadButton.None),
        (InputAction.Clean, Key.Space, GamepadButton.South),
        (InputAction.PickUp, Key.E, GamepadButton.West),
        (InputAction.Pause, Key.Escape, GamepadButton.Start),
        (InputAction.Hint, Key.H, GamepadButton.North),
        (InputAction.Confirm, Key.Enter, GamepadButton.South),
        (InputAction.MouseLook, Key.M, GamepadButton.None),
        (InputAction.PanelUp, Key.Alpha3, GamepadButton.DPadUp),
        (InputAction.PanelDown, Key.Alpha4, GamepadButton.DPadDown),
        (InputAction.PanelLeft, Key.Alpha1, GamepadButton.DPadLeft),
        (InputAction.PanelRight, Key.Alpha2, GamepadButton.DPadRight),
        (InputAction.PanelTurnLeft, Key.Alpha5, GamepadButton.LeftBumper),
        (InputAction.PanelTurnRight, Key.Alpha6, GamepadButton.RightBumper),
    };

    /// <summary>The actions a player may give other keys (the settings screen lists these).</summary>
    public static readonly InputAction[] Rebindable =
    {
        InputAction.MoveForward, InputAction.MoveBack, InputAction.MoveLeft, InputAction.MoveRight,
        InputAction.LookLeft, InputAction.LookRight, InputAction.LookUp, InputAction.LookDown,
        InputAction.Clean, InputAction.PickUp, InputAction.Pause, InputAction.Hint, InputAction.MouseLook,
    };

    private readonly Key[] _keys = new Key[Enum.GetValues<InputAction>().Length];
    private readonly GamepadButton[] _pad = new GamepadButton[Enum.GetValues<InputAction>().Length];

    public Bindings() => ResetToDefaults();

    /// <summary>Counts changes, so whoever shows a key knows when to look again.</summary>
    public int Version { get; private set; }

    public Key KeyOf(InputAction action) => _keys[(int)action];
    public GamepadButton PadOf(InputAction action) => _pad[(int)action];

    public static Key DefaultKeyOf(InputAction action)
    {
        foreach (var d in Defaults) if (d.Action == action) return d.Key;
        return Key.None;
    }

    /// <summary>The action whose key this is, or None.</summary>
    public InputAction ActionOf(Key key)
    {
        if (key == Key.None) return InputAction.None;
        for (int i = 1; i < _keys.Length; i++) if (_keys[i] == key) return (InputAction)i;
        return InputAction.None;
    }

    /// <summary>Gives <paramref name="action"/> the key; an action that had it takes this one's old key.</summary>
    public void Bind(InputAction action, Key key)
    {
        if (action == InputAction.None || key == Key.None) return;
        var old = _keys[(int)action];
        if (old == key) return;
        var other = ActionOf(key);
        if (other != InputAction.None) _keys[(int)other] = old;
        _keys[(int)action] = key;
        Version++;
    }

    /// <summary>The action whose gamepad button this is, or None.</summary>
    public InputAction ActionOf(GamepadButton button)
    {
        if (button == GamepadButton.None) return InputAction.None;
        for (int i = 1; i < _pad.Length; i++) if (_pad[i] == button) return (InputAction)i;
        return InputAction.None;
    }

    /// <summary>
    /// Gives <paramref name="action"/> the gamepad button; an action that had it takes this
    /// one's old button. The pad's right button stays the way back of every screen, so it is
    /// not given to an action.
    /// </summary>
    public void Bind(InputAction action, GamepadButton button)
    {
        if (action == InputAction.None || button is GamepadButton.None or GamepadButton.East) return;
        var old = _pad[(int)action];
        if (old == button) return;
        // The pad's OK and the cleaning button share the bottom button; a swap moves only this action.
        for (int i = 1; i < _pad.Length; i++)
            if (_pad[i] == button && Array.IndexOf(Rebindable, (InputAction)i) >= 0) _pad[i] = old;
        _pad[(int)action] = button;
        Version++;
    }

    /// <summary>The first of the characters that stand for the pad's buttons in a text: the
    /// renderer draws each as the button's glyph (a coloured A, B, X or Y, a shoulder's or
    /// Start's rounded label), in the text's size.</summary>
    public const char FirstGlyph = '\uE000';

    /// <summary>The character the renderer draws as the button's glyph.</summary>
    public static string GlyphOf(GamepadButton button) => button == GamepadButton.None ? "-" : GlyphStrings[(int)button];

    /// <summary>The button a glyph character stands for, or None.</summary>
    public static GamepadButton ButtonOfGlyph(char c) =>
        c > FirstGlyph && c - FirstGlyph < GlyphStrings.Length ? (GamepadButton)(c - FirstGlyph) : GamepadButton.None;

    private static readonly string[] GlyphStrings = Enum.GetValues<GamepadButton>().Select(b => ((char)(FirstGlyph + (int)b)).ToString()).ToArray();

    /// <summary>A short name of the gamepad button: "A", "B", "X", "Y", "LB", "Start".</summary>
    public static string LabelOf(GamepadButton button) => button switch
    {
        GamepadButton.None => "-",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Start => "Start",
        GamepadButton.Select => "Back",
        GamepadButton.DPadUp => "D-pad \u2191",
        GamepadButton.DPadDown => "D-pad \u2193",
        GamepadButton.DPadLeft => "D-pad \u2190",
        GamepadButton.DPadRight => "D-pad \u2192",
        _ => "?",
    };

    public void ResetToDefaults()
    {
        Array.Clear(_keys);
        Array.Clear(_pad);
        foreach (var (action, key, pad) in Defaults)
        {
            _keys[(int)action] = key;
            _pad[(int)action] = pad;
        }
        Version++;
    }

    /// <summary>A short name of the key for prompts: "Space", "Esc", "E", "1".</summary>
    public static string LabelOf(Key key) => key switch
    {
        Key.None => "-",
        Key.Escape => "Esc",
        Key.LeftShift => "Shift",
        Key.LeftControl => "Ctrl",
        Key.Backspace => "Backspace",
        Key.Left => "\u2190",
        Key.Up => "\u2191",
        Key.Right => "\u2192",
        Key.Down => "\u2193",
        >= Key.Alpha1 and <= Key.Alpha4 => ((int)(key - Key.Alpha1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Alpha5 => "5",
        Key.Alpha6 => "6",
        Key.Alpha7 => "7",
        Key.Alpha8 => "8",
        Key.Alpha9 => "9",
        Key.Alpha0 => "0",
        _ => (uint)key < (uint)KeyNames.Length && KeyNames[(int)key] is { } name ? name : key.ToString(),
    };

    // The keys' names, made with the bindings: a prompt shown for the first time in play then
    // names its key without making a string (or the runtime's table of the enum's names).
    private static readonly string[] KeyNames = NamesByValue();

    private static string[] NamesByValue()
    {
        var keys = Enum.GetValues<Key>();
        var names = new string[keys.Max(k => (int)k) + 1];
        foreach (var k in keys) names[(int)k] = k.ToString();
        return names;
    }
}
