using System.Text;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// Writes a prompt that names the player's keys into the text on its object: each
/// "{Action}" in <see cref="Format"/> becomes the label of the key bound to it ("{Clean}"
/// gives "Space"), and it is written again whenever a setting changes. Once the gamepad is
/// the device used last, each shows the pad's button instead (its drawn glyph), and the key
/// again after a key. While the toggle mode
/// of <see cref="Toggles"/> is on, <see cref="ToggleFormat"/> is written instead ("TAP" for "HOLD").
/// </summary>
public sealed class KeyPrompt : Component
{
    public string Format = "";
    public string ToggleFormat = "";
    /// <summary>Written instead while the pad was used last, where the prompt names a key the
    /// pad has no button for (Restart's R); empty writes nothing then. Unset, the format serves both.</summary>
    public string? PadFormat;
    /// <summary>The hold button (Clean or PickUp) whose toggle mode picks <see cref="ToggleFormat"/>.</summary>
    public InputAction Toggles = InputAction.None;

    private Text? _text;
    private int _shownVersion = -1;
    private InputDevice _shownDevice;

    protected override void OnStart() => RefreshIfChanged();
    // A hidden prompt is not told of changes; it catches up as it is shown. A button shown
    // and hidden as the aim moves keeps its text while the settings are unchanged.
    protected override void OnShown() => RefreshIfChanged();

    protected override void OnFrame() => RefreshIfChanged();

    private void RefreshIfChanged()
    {
        if (Runtime.Settings.Version != _shownVersion || Runtime.Input.LastUsed != _shownDevice) Refresh();
    }

    private void Refresh()
    {
        _text ??= GetComponent<Text>();
        var settings = Runtime.Settings;
        _shownVersion = settings.Version;
        _shownDevice = Runtime.Input.LastUsed;
        bool toggled = settings.Toggles(Toggles);
        string format = toggled && ToggleFormat.Length > 0 ? ToggleFormat : Format;
        if (_shownDevice == InputDevice.Gamepad && PadFormat is not null) format = PadFormat;
        if (_text is not null) _text.Value = Fill(format, settings.Bindings, _shownDevice);
    }

    /// <summary>The format with every "{Action}" replaced by its key's label; an unknown name stays as written.</summary>
    public static string Fill(string format, Bindings bindings, InputDevice device = InputDevice.KeyboardMouse)
    {
        // A plain word ("HOLD") is the text itself; a button's key alone ("{Clean}") its label.
        if (!format.Contains('{')) return format;
        if (format[0] == '{' && format.IndexOf('}') == format.Length - 1 &&
            ActionNamed(format.AsSpan(1, format.Length - 2)) is var only && only != InputAction.None)
            return Label(only, bindings, device);
        var sb = new StringBuilder(format.Length + 16);
        int i = 0;
        while (i < format.Length)
        {
            int open = format.IndexOf('{', i);
            int close = open < 0 ? -1 : format.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(format, i, format.Length - i); break; }
            sb.Append(format, i, open - i);
            var name = format.AsSpan(open + 1, close - open - 1);
            if (ActionNamed(name) is var action && action != InputAction.None) sb.Append(Label(action, bindings, device));
            else sb.Append(format, open, close - open + 1);
            i = close + 1;
        }
        return device == InputDevice.Gamepad ? OneStick(sb) : sb.ToString();
    }

    // Four walking keys are one stick: "{MoveForward}{MoveLeft}{MoveBack}{MoveRight}" reads "left stick" once.
    private static string OneStick(StringBuilder sb)
    {
        foreach (var stick in Sticks)
        {
            string twice = stick + stick, spaced = stick + " " + stick;
            while (sb.ToString().Contains(twice)) sb.Replace(twice, stick);
            while (sb.ToString().Contains(spaced)) sb.Replace(spaced, stick);
        }
        return sb.ToString();
    }

    private const string LeftStick = "left stick", RightStick = "right stick";
    private static readonly string[] Sticks = { LeftStick, RightStick };

    // The pad's button where it has one; the walking and looking keys stand for its sticks.
    public static string Label(InputAction action, Bindings bindings, InputDevice device)
    {
        if (device == InputDevice.Gamepad)
        {
            var pad = bindings.PadOf(action);
            if (pad != GamepadButton.None) return Bindings.GlyphOf(pad);
            if (action is InputAction.MoveForward or InputAction.MoveBack or InputAction.MoveLeft or InputAction.MoveRight) return LeftStick;
            if (action is InputAction.LookLeft or InputAction.LookRight or InputAction.LookUp or InputAction.LookDown) return RightStick;
        }
        return Bindings.LabelOf(bindings.KeyOf(action));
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
