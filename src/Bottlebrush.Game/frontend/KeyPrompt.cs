using System.Text;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// Writes a prompt that names the player's keys into the text on its object: each
/// "{Action}" in <see cref="Format"/> becomes the label of the key bound to it ("{Clean}"
/// gives "Space"), and it is written again whenever a setting (the language too) changes. Once
/// the gamepad is the device used last, each shows the pad's button instead (its drawn glyph),
/// and the key again after a key. A prompt with words names them by <see cref="Key"/> in the
/// text tables, its format the text of that key. While the toggle mode of <see cref="Toggles"/>
/// is on, <see cref="ToggleFormat"/> (or the text of <see cref="ToggleKey"/>) is written instead
/// ("TAP" for "HOLD").
/// </summary>
public sealed class KeyPrompt : Component
{
    public string Format = "";
    public string ToggleFormat = "";
    /// <summary>The text key of the format, when the prompt has words; it takes the place of <see cref="Format"/>.</summary>
    public string Key = "";
    public string ToggleKey = "";
    /// <summary>Written instead while the pad was used last, where the prompt names a key the
    /// pad has no button for (Restart's R); empty writes nothing then. Unset, the format serves both.</summary>
    public string? PadFormat;
    /// <summary>The hold button (Clean or PickUp) whose toggle mode picks <see cref="ToggleFormat"/>.</summary>
    public InputAction Toggles = InputAction.None;

    private Text? _text;
    private int _shownVersion = -1, _shownTexts = -1;
    private InputDevice _shownDevice;

    protected override void OnStart() => RefreshIfChanged();
    // A hidden prompt is not told of changes; it catches up as it is shown. A button shown
    // and hidden as the aim moves keeps its text while the settings are unchanged.
    protected override void OnShown() => RefreshIfChanged();

    protected override void OnFrame() => RefreshIfChanged();

    private void RefreshIfChanged()
    {
        if (Runtime.Settings.Version != _shownVersion || Runtime.Texts.Version != _shownTexts || Runtime.Input.LastUsed != _shownDevice) Refresh();
    }

    private void Refresh()
    {
        _text ??= GetComponent<Text>();
        var settings = Runtime.Settings;
        _shownVersion = settings.Version;
        _shownTexts = Runtime.Texts.Version;
        _shownDevice = Runtime.Input.LastUsed;
        bool toggled = settings.Toggles(Toggles) && (ToggleKey.Length > 0 || ToggleFormat.Length > 0);
        string key = toggled ? ToggleKey : Key;
        string format = key.Length > 0 ? Runtime.Texts.Get(key) : toggled ? ToggleFormat : Format;
        if (_shownDevice == InputDevice.Gamepad && PadFormat is not null) format = PadFormat;
        if (_text is not null) _text.Value = Fill(format, settings.Bindings, _shownDevice, Runtime.Texts);
    }

    /// <summary>The format with every "{Action}" replaced by its key's label (in the language of
    /// <paramref name="texts"/>, when given); an unknown name stays as written.</summary>
    public static string Fill(string format, Bindings bindings, InputDevice device = InputDevice.KeyboardMouse, TextService? texts = null)
    {
        // A plain word ("HOLD") is the text itself; a button's key alone ("{Clean}") its label.
        if (!format.Contains('{')) return format;
        if (format[0] == '{' && format.IndexOf('}') == format.Length - 1 &&
            ActionNamed(format.AsSpan(1, format.Length - 2)) is var only && only != InputAction.None)
            return Label(only, bindings, device, texts);
        var sb = new StringBuilder(format.Length + 16);
        int i = 0;
        while (i < format.Length)
        {
            int open = format.IndexOf('{', i);
            int close = open < 0 ? -1 : format.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(format, i, format.Length - i); break; }
            sb.Append(format, i, open - i);
            var name = format.AsSpan(open + 1, close - open - 1);
            if (ActionNamed(name) is var action && action != InputAction.None) sb.Append(Label(action, bindings, device, texts));
            else sb.Append(format, open, close - open + 1);
            i = close + 1;
        }
        return device == InputDevice.Gamepad ? OneStick(sb, texts) : sb.ToString();
    }

    // Four walking keys are one stick: "{MoveForward}{MoveLeft}{MoveBack}{MoveRight}" reads "left stick" once.
    private static string OneStick(StringBuilder sb, TextService? texts)
    {
        OneOf(sb, ref _left, Stick(LeftStick, texts));
        OneOf(sb, ref _right, Stick(RightStick, texts));
        return sb.ToString();
    }

    // A stick's name with its doubles, made again only when the language names it otherwise
    // (one object, so a prompt written on another thread never sees half of a change).
    private sealed record StickNames(string Stick, string Twice, string Spaced);
    private static StickNames _left = new("", "", ""), _right = new("", "", "");

    private static void OneOf(StringBuilder sb, ref StickNames known, string stick)
    {
        if (stick.Length == 0) return;
        var named = known;
        if (!ReferenceEquals(named.Stick, stick)) known = named = new StickNames(stick, stick + stick, stick + " " + stick);
        // Each replacement shortens the prompt; it is done once nothing is left to fold.
        int before;
        do
        {
            before = sb.Length;
            sb.Replace(named.Twice, stick).Replace(named.Spaced, stick);
        } while (sb.Length != before);
    }

    // The sticks' names by their text keys; without the tables (a test of the format alone) in English.
    private const string LeftStick = "key.left_stick", RightStick = "key.right_stick";

    private static string Stick(string key, TextService? texts) => texts?.Get(key) ?? (key == LeftStick ? "left stick" : "right stick");

    // The pad's button where it has one; the walking and looking keys stand for its sticks.
    public static string Label(InputAction action, Bindings bindings, InputDevice device, TextService? texts = null)
    {
        if (device == InputDevice.Gamepad)
        {
            var pad = bindings.PadOf(action);
            if (pad != GamepadButton.None) return Bindings.GlyphOf(pad);
            if (action is InputAction.MoveForward or InputAction.MoveBack or InputAction.MoveLeft or InputAction.MoveRight) return Stick(LeftStick, texts);
            if (action is InputAction.LookLeft or InputAction.LookRight or InputAction.LookUp or InputAction.LookDown) return Stick(RightStick, texts);
        }
        var key = bindings.KeyOf(action);
        return texts?.KeyLabel(key) ?? Bindings.LabelOf(key);
    }

    private static readonly string[] ActionNames = Enum.GetNames<InputAction>();
    private static readonly InputAction[] ActionValues = Enum.GetValues<InputAction>();

    // The action of that name, found in the names made once (a prompt first shown in play
    // reads its action without the runtime's parse); anything else as the runtime parses it.
    private static InputAction ActionNamed(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < ActionNames.Length; i++)
            if (name.SequenceEqual(ActionNames[i])) return ActionValues[i];
        return Enum.TryParse<InputAction>(name, out var parsed) ? parsed : InputAction.None;
    }
}
