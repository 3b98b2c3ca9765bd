using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// One row of the settings screen: shows the value of <see cref="Setting"/> (a name of
/// <see cref="SettingItems"/>) and changes it by its buttons. A key row waits, after
/// <see cref="Change"/>, for the next key pressed and gives it to the action; Escape gives up.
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
    private bool _waiting;
    private int _waitFrom;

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

    protected override void OnHidden() => _waiting = false;

    public void Increase() => StepBy(1);
    public void Decrease() => StepBy(-1);

    /// <summary>A press on the value: a switch flips, a choice moves on, a key row waits for a key.</summary>
    public void Change()
    {
        if (!IsKeyRow) { StepBy(1); return; }
        _waiting = true;
        // The press that asked for a key is not the key.
        _waitFrom = (int)Runtime.Time.FrameCount;
        if (ValueText is not null) ValueText.Key = WaitingKey;
    }

    private void StepBy(int direction)
    {
        SettingItems.Step(Settings, Setting, direction);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (_waiting && Runtime.Time.FrameCount > _waitFrom)
        {
            var key = Runtime.Input.FirstKeyDown();
            if (key == Key.Escape) { _waiting = false; _shownVersion = -1; }
            else if (key != Key.None)
            {
                _waiting = false;
                Settings.Bindings.Bind(SettingItems.KeyAction(Setting), key);
            }
        }
        if (!_waiting && Settings.Version != _shownVersion) Refresh();
    }

    private void Refresh()
    {
        _shownVersion = Settings.Version;
        if (ValueText is not null && !_waiting) ValueText.Value = SettingItems.Show(Settings, Setting, Runtime.Texts);
    }
}
