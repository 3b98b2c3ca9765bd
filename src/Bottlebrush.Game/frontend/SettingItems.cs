using System.Globalization;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// Every setting the settings screen can show, by the name a row of the screen gives: how
/// its value reads, and what a step up or down (or a press on the value) does. Key rows are
/// named "Key." and the action ("Key.Clean").
/// </summary>
public static class SettingItems
{
    public const string KeyPrefix = "Key.";

    /// <summary>The window sizes offered, smallest first; those bigger than the monitor are not.</summary>
    public static readonly (int W, int H)[] WindowSizes = { (1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    private sealed record Item(Func<PlayerSettings, TextService, string> Show, Action<PlayerSettings, int, ScreenInfo?> Step);

    private static readonly Dictionary<string, Item> Items = new()
    {
        ["MasterVolume"] = Percent(s => s.MasterVolume, (s, v) => s.MasterVolume = v),
        ["MusicVolume"] = Percent(s => s.MusicVolume, (s, v) => s.MusicVolume = v),
        ["EffectsVolume"] = Percent(s => s.EffectsVolume, (s, v) => s.EffectsVolume = v),
        ["LookSensitivity"] = new((s, t) => t.Number(s.LookSensitivity, 1) + "\u00d7",
            (s, d, _) => s.LookSensitivity = MathF.Round((s.LookSensitivity + 0.1f * d) * 10f) / 10f),
        ["InvertLookY"] = Switch(s => s.InvertLookY, (s, v) => s.InvertLookY = v),
        ["FieldOfView"] = new((s, _) => ((int)MathF.Round(s.FieldOfView)).ToString(CultureInfo.InvariantCulture) + "\u00b0",
            (s, d, _) => s.FieldOfView = MathF.Round(s.FieldOfView / 5f) * 5f + 5f * d),
        ["CleanToggle"] = Choice(s => s.CleanToggle, (s, v) => s.CleanToggle = v, "settings.value.toggle", "settings.value.hold"),
        ["PickToggle"] = Choice(s => s.PickToggle, (s, v) => s.PickToggle = v, "settings.value.toggle", "settings.value.hold"),
        ["ViewShake"] = Switch(s => s.ViewShake, (s, v) => s.ViewShake = v),
        ["Captions"] = Switch(s => s.Captions, (s, v) => s.Captions = v),
        ["ColourSafe"] = Switch(s => s.ColourSafe, (s, v) => s.ColourSafe = v),
        ["WindowSize"] = new((s, _) => s.WindowWidth.ToString(CultureInfo.InvariantCulture) + " \u00d7 " + s.WindowHeight.ToString(CultureInfo.InvariantCulture), StepSize),
        ["Fullscreen"] = Switch(s => s.Fullscreen, (s, v) => s.Fullscreen = v),
        ["VSync"] = Switch(s => s.VSync, (s, v) => s.VSync = v),
        ["ShowFps"] = Switch(s => s.ShowFps, (s, v) => s.ShowFps = v),
        ["QualityTier"] = new((s, t) => t.Get(s.QualityTier == PlayerSettings.AutomaticQuality ? "settings.value.automatic" : "settings.value.quality." + s.QualityTier.ToString(CultureInfo.InvariantCulture)),
            (s, d, _) => s.QualityTier += d),
        // Each language by its own name, so that a player who cannot read the current one finds theirs.
        ["Language"] = new((s, _) => Languages.NameOf(s.Language), (s, d, _) => s.Language = Languages.Next(s.Language, d)),
    };

    public static bool IsKnown(string name) => Items.ContainsKey(name) || KeyAction(name) != InputAction.None;

    /// <summary>The action of a key row, or None for any other row.</summary>
    public static InputAction KeyAction(string name) =>
        name.StartsWith(KeyPrefix, StringComparison.Ordinal) && Enum.TryParse<InputAction>(name[KeyPrefix.Length..], out var a) &&
        Array.IndexOf(Bindings.Rebindable, a) >= 0 ? a : InputAction.None;

    /// <summary>The value as the row shows it, in the language of <paramref name="texts"/>.</summary>
    public static string Show(PlayerSettings settings, string name, TextService texts, InputDevice device = InputDevice.KeyboardMouse)
    {
        if (KeyAction(name) is var action and not InputAction.None)
            return KeyPrompt.Label(action, settings.Bindings, device, texts);
        return Items.TryGetValue(name, out var item) ? item.Show(settings, texts) : "?";
    }

    /// <summary>One step up (+1) or down (-1); a switch flips either way. Key rows do not step.</summary>
    public static void Step(PlayerSettings settings, string name, int direction, ScreenInfo? screen = null)
    {
        if (Items.TryGetValue(name, out var item)) item.Step(settings, Math.Sign(direction), screen);
    }

    private static Item Percent(Func<PlayerSettings, float> get, Action<PlayerSettings, float> set) =>
        new((s, t) => t.Count(Level.FillPercent.PercentKey, (int)MathF.Round(get(s) * 100f)),
            (s, d, _) => set(s, MathF.Round(get(s) * 10f + d) / 10f));

    private static Item Switch(Func<PlayerSettings, bool> get, Action<PlayerSettings, bool> set) => Choice(get, set, "settings.value.on", "settings.value.off");

    private static Item Choice(Func<PlayerSettings, bool> get, Action<PlayerSettings, bool> set, string on, string off) =>
        new((s, t) => t.Get(get(s) ? on : off), (s, _, _) => set(s, !get(s)));

    // Steps through the offered sizes that fit the monitor, from the one nearest the current size.
    private static void StepSize(PlayerSettings s, int d, ScreenInfo? screen)
    {
        int last = 0;
        for (int i = 0; i < WindowSizes.Length; i++)
            if (screen is null || screen.Fits(WindowSizes[i].W, WindowSizes[i].H)) last = i;
        int at = 0;
        for (int i = 0; i <= last; i++)
            if (WindowSizes[i].W <= s.WindowWidth) at = i;
        int next = Math.Clamp(at + d, 0, last);
        s.WindowWidth = WindowSizes[next].W;
        s.WindowHeight = WindowSizes[next].H;
    }
}
