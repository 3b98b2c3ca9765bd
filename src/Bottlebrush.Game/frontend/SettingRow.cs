using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// One row of the settings screen: shows the value of <see cref="Setting"/> (a name of
/// <see cref="SettingItems"/>) and changes it by its buttons. A key row waits, after
/// <see cref="Change"/>, for the next key or gamepad button pressed and gives it to the
/// action; Escape (or the pad's back button) gives up and keeps the old one.
/// </summary>
public sealed class SettingRow : Component
{
    public const string WaitingKey = "settings.press_key";

    public string Setting = "";
    public Text? ValueText;
    /// <summary>The step buttons, hidden on a key row, which has nothing to step.</summary>
    public SceneObject? Minus;
    public SceneObject? Plus;

    private int _shownVersion = -1;
    // A key row names the pad's button once the pad is used, and the key again after a key.
    private InputDevice _shownDevice;
    private bool _waiting;

    /// <summary>A key row is waiting for the key to bind.</summary>
    public bool IsWaitingForKey => _waiting;

    private PlayerSettings Settings => Runtime.Settings;
    private bool IsKeyRow => SettingItems.KeyAction(Setting) != InputAction.None;

    protected override void OnStart()
    {
        if (!SettingItems.IsKnown(Setting)) Runtime.Log.Warn($"SettingRow on {SceneObject.Path}: \"{Setting}\" is not a setting");
        if (IsKeyRow)
        {
            Minus?.SetActive(false);
            Plus?.SetActive(false);
        }
        Refresh();
    }

    protected override void OnHidden()
    {
        if (!_waiting) return;
        _waiting = false;
        Runtime.Ui.CancelCapture();
    }

    public void Increase() => StepBy(1);
    public void Decrease() => StepBy(-1);

    /// <summary>A press on the value: a switch flips, a choice moves on, a key row waits for a key.</summary>
    public void Change()
    {
        if (!IsKeyRow) { StepBy(1); return; }
        Runtime.Ui.CaptureNext(Take);
        _waiting = true;
        if (ValueText is not null) ValueText.Key = WaitingKey;
    }

    // Key.None and no button: another box took the wait over, which gives this one up too.
    private void Take(Key key, GamepadButton button)
    {
        _waiting = false;
        _shownVersion = -1;
        if (key == Key.Escape || button == GamepadButton.East) return;
        var action = SettingItems.KeyAction(Setting);
        if (key != Key.None) Settings.Bindings.Bind(action, key);
        else if (button != GamepadButton.None) Settings.Bindings.Bind(action, button);
    }

    private void StepBy(int direction)
    {
        SettingItems.Step(Settings, Setting, direction, Runtime.Screen);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (!_waiting && (Settings.Version != _shownVersion || Runtime.Input.LastUsed != _shownDevice)) Refresh();
    }

    private void Refresh()
    {
        _shownVersion = Settings.Version;
        _shownDevice = Runtime.Input.LastUsed;
        if (ValueText is not null && !_waiting) ValueText.Value = SettingItems.Show(Settings, Setting, Runtime.Texts, _shownDevice);
    }
}
