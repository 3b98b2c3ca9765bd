/*
 * Runs the shipped scenes frame by frame, feeds pointer, key and gamepad input into the runtime,
 * and checks the result both in the stored settings and in the texts on screen. Tests that go
 * through the screen load scene 0 for the main menu or scene 1 for a room, let two frames pass,
 * then open the settings by tapping object paths. Tap and Press advance the frames themselves, so
 * an assertion can follow them directly. xUnit runs classes of one collection one after another,
 * so these tests never overlap with others in GameState.
 */
using Bottlebrush.Engine;
using K = Bottlebrush.Engine.Key;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Frontend;

/// <summary>The settings screen of the shipped scenes, pressed with the pointer: opened from
/// the main menu and from the pause screen, every row changes its setting.</summary>
[Collection("GameState")]
public sealed class SettingsScreenTests : ShippedMenuTest
{

    // Stricter than the shared tap: the widget must be shown and nothing may cover it.
    private new void Tap(string path)
    {
        // Each check here fails with the path in its message, so a wrong layout is reported at the
        // tap and not at some later assertion.
        var obj = At(path);
        Assert.True(obj.ActiveInHierarchy, path + " is shown");
        var at = obj.GetComponent<RectTransform>()!.ScreenRect.Center;
        // A press that nothing covers: the screen itself must take it.
        Assert.True(Rt.Ui.Reaches(obj), path + " can be reached, but " + Rt.Ui.WidgetAt(at)?.SceneObject.Path + " is on top");
        // The position is set before the button goes down, so the press lands on the widget's
        // centre. One frame sees the pointer held, the next sees it released, and one more lets
        // the screen settle.
        Rt.Input.PointerPosition = at;
        Rt.Input.PointerHeld = true;
        Rt.Step(1 / 60f);
        Rt.Input.PointerHeld = false;
        Rt.Run(2, 1 / 60f);
    }

    /// <summary>
    /// Holds the key for exactly one frame and gives the release a frame of its own, so pressing
    /// the same key again later counts as a new press.
    /// </summary>
    private void Press(K key)
    {
        Rt.Input.SetKey(key, true);
        Rt.Step(1 / 60f);
        Rt.Input.SetKey(key, false);
        Rt.Step(1 / 60f);
    }

    /// <summary>
    /// Takes the path of the row without a trailing slash and reads the label inside its value box.
    /// On a key row that is the key's name, or "press a key" while the box is waiting.
    /// </summary>
    private string ValueOf(string row) => At(row + "/Value/Label").GetComponent<Text>()!.Value;

    /// <summary>
    /// Each name is used both for the tab and for the page object, and the order must match the
    /// tabs, because the index is compared with ShownPage.
    /// </summary>
    private static readonly string[] Pages = { "Sound", "Controls", "Keys", "Comfort", "Display" };

    private string TextAt(string path) => At(path).GetComponent<Text>()!.Value;

    [Fact]
    public void Stepping_the_language_rewrites_the_settings_and_every_screen_behind_them_at_once()
    {
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, 1 / 60f);
        Tap("Canvas/MainMenu/Settings");
        Tap("SettingsScreen/Card/Tabs/Display");
        const string row = "SettingsScreen/Card/Display/Language";
        Assert.Equal(("English", "Settings", "On", "PLAY"), (ValueOf(row), TextAt("SettingsScreen/Card/Title"), ValueOf("SettingsScreen/Card/Display/VSync"), TextAt("Canvas/MainMenu/Play/Label")));
        Tap(row + "/Plus");
        Assert.Equal("de", Rt.Settings.Language);
        Assert.Equal(("Deutsch", "Einstellungen", "An", "Anzeige"), (ValueOf(row), TextAt("SettingsScreen/Card/Title"), ValueOf("SettingsScreen/Card/Display/VSync"), TextAt("SettingsScreen/Card/Tabs/Display/Label")));
        // The screens under the settings, shown or not, are in German too.
        Assert.Equal(("SPIELEN", "Wähl ein Zimmer", "5 Flaschen"),
            (TextAt("Canvas/MainMenu/Play/Label"), TextAt("Canvas/LevelPanel/Card/Title"), TextAt("Canvas/ShopPanel/Card/Pages/Page0/Tool0/Price/Label")));
        // Two steps down from German: the first returns to English, the second lands on Russian,
        // so stepping down from English does not stop there.
        Tap(row + "/Minus");
        Assert.Equal(("English", "PLAY"), (ValueOf(row), TextAt("Canvas/MainMenu/Play/Label")));
        Tap(row + "/Minus");
        Assert.Equal(("Русский", "ИГРАТЬ", "5 бутылок"), (ValueOf(row), TextAt("Canvas/MainMenu/Play/Label"), TextAt("Canvas/ShopPanel/Card/Pages/Page0/Tool0/Price/Label")));
    }

    /// <summary>
    /// Works on the settings object without a tap. Both values are moved first: the volume returns
    /// from 0.1 to 0.5, while "it" stays.
    /// </summary>
    [Fact]
    public void Defaults_put_every_setting_back_but_the_language()
    {
        Rt.Settings.Language = "it";
        Rt.Settings.MusicVolume = 0.1f;
        Rt.Settings.ResetToDefaults();
        Assert.Equal(("it", 0.5f), (Rt.Settings.Language, Rt.Settings.MusicVolume));
    }

    [Fact]
    public void From_the_main_menu_every_row_on_every_page_changes_its_setting()
    {
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, 1 / 60f);
        Tap("Canvas/MainMenu/Settings");
        Assert.True(At("SettingsScreen").ActiveSelf);
        var screen = At("SettingsScreen").GetComponent<SettingsScreen>()!;

        // Collects the rows that failed instead of asserting inside the loop, so one run names all
        // of them.
        var unchanged = new List<string>();
        for (int page = 0; page < Pages.Length; page++)
        {
            Tap("SettingsScreen/Card/Tabs/" + Pages[page]);
            Assert.Equal(page, screen.ShownPage);
            foreach (var row in At("SettingsScreen/Card/" + Pages[page]).Children)
            {
                string path = row.Path;
                var setting = row.GetComponent<SettingRow>()!;
                // Version is the sign that a setting was really written, and the label text is
                // kept as well, since a row passes only if both differ afterwards.
                int before = Rt.Settings.Version;
                string shown = ValueOf(path);
                if (setting.Setting.StartsWith(SettingItems.KeyPrefix))
                {
                    // Key rows have no stepping buttons; a tap on the value box makes it wait for
                    // the next key. F9 goes to each key row in turn, and after the loop MouseLook
                    // is expected to hold it.
                    Assert.False(At(path + "/Plus").ActiveSelf);
                    Tap(path + "/Value");
                    Assert.Equal("press a key", ValueOf(path));
                    Press(K.F9);
                }
                else
                {
                    // A step down first, so that a value at the top still moves.
                    Tap(path + "/Minus");
                    // An unmoved Version means the value could not go lower, so the row is tried
                    // upwards before it is judged.
                    if (Rt.Settings.Version == before) Tap(path + "/Plus");
                }
                if (Rt.Settings.Version == before || ValueOf(path) == shown) unchanged.Add(setting.Setting);
            }
        }
        Assert.Empty(unchanged);
        Assert.Equal(K.F9, Rt.Settings.Bindings.KeyOf(InputAction.MouseLook));

        // Defaults puts everything back; Done closes the screen over the untouched menu.
        Tap("SettingsScreen/Card/Buttons/Defaults");
        // The loop had put F9 on the cleaning key and moved the master volume off 1, so both
        // checks show a real reset.
        Assert.Equal(K.Space, Rt.Settings.Bindings.KeyOf(InputAction.Clean));
        Assert.Equal(1f, Rt.Settings.MasterVolume);
        Tap("SettingsScreen/Card/Buttons/Done");
        Assert.False(At("SettingsScreen").ActiveSelf);
        Assert.True(At("Canvas/MainMenu").ActiveInHierarchy);
    }

    [Fact]
    public void A_key_row_gives_up_on_Escape_and_keeps_the_old_key()
    {
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, 1 / 60f);
        Tap("Canvas/MainMenu/Settings");
        Tap("SettingsScreen/Card/Tabs/Keys");
        Tap("SettingsScreen/Card/Keys/KeyClean/Value");
        Press(K.Escape);
        Assert.Equal(K.Space, Rt.Settings.Bindings.KeyOf(InputAction.Clean));
        Assert.Equal("Space", ValueOf("SettingsScreen/Card/Keys/KeyClean"));
        // The Escape was the box's: the settings stay open on the Keys page.
        Assert.True(At("SettingsScreen").ActiveSelf);
        Assert.True(At("SettingsScreen/Card/Keys").ActiveSelf);
    }

    // A key box takes a pad button as well: the action gets it, the action that had it takes
    // the old one, and the pad's B gives up like Escape.
    [Fact]
    public void A_key_row_takes_a_pad_button_and_the_pads_b_gives_up()
    {
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, 1 / 60f);
        Tap("Canvas/MainMenu/Settings");
        Tap("SettingsScreen/Card/Tabs/Keys");
        var pad = Rt.Input.Gamepad;
        pad.Connected = true;
        // Same rhythm as Tap: one frame with the button down, then two with it up.
        void PadTap(GamepadButton b)
        {
            pad.SetButton(b, true);
            Rt.Step(1 / 60f);
            pad.SetButton(b, false);
            Rt.Run(2, 1 / 60f);
        }
        Tap("SettingsScreen/Card/Keys/KeyHint/Value");
        PadTap(GamepadButton.West);
        Assert.Equal(GamepadButton.West, Rt.Settings.Bindings.PadOf(InputAction.Hint));
        // Hint held North and PickUp held West; choosing West for Hint swaps them, so neither
        // action is left without a button.
        Assert.Equal(GamepadButton.North, Rt.Settings.Bindings.PadOf(InputAction.PickUp));
        Assert.Equal(Bindings.GlyphOf(GamepadButton.West), ValueOf("SettingsScreen/Card/Keys/KeyHint"));
        Tap("SettingsScreen/Card/Keys/KeyHint/Value");
        // East normally closes the settings, but a waiting box takes it first: West stays bound
        // and the Keys page stays open.
        PadTap(GamepadButton.East);
        Assert.Equal(GamepadButton.West, Rt.Settings.Bindings.PadOf(InputAction.Hint));
        Assert.True(At("SettingsScreen/Card/Keys").ActiveSelf);
        // The pad button and the key of an action are separate bindings, so H survives the change
        // to West.
        Assert.Equal(K.H, Rt.Settings.Bindings.KeyOf(InputAction.Hint));
    }

    [Fact]
    public void From_the_pause_screen_the_settings_open_over_it_and_the_level_stays_paused()
    {
        Rt.Scenes.LoadNow(1);
        Rt.Run(2, 1 / 60f);
        Tap("LevelFrame/Canvas/StartPanel/Card/OK");
        Tap("LevelFrame/Canvas/TouchPanel/PauseButton");
        Assert.True(At("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Tap("LevelFrame/Canvas/PauseScreen/Card/Settings");
        Assert.True(At("LevelFrame/SettingsScreen").ActiveSelf);
        Tap("LevelFrame/SettingsScreen/Card/Sound/MusicVolume/Minus");
        // One step is 0.1, so the default of 0.5 becomes 0.4; the comparison rounds to three
        // decimals because these are floats.
        Assert.Equal(0.4f, Rt.Settings.MusicVolume, 3);
        // Escape closes the settings, not the pause.
        Press(K.Escape);
        Assert.False(At("LevelFrame/SettingsScreen").ActiveSelf);
        Assert.True(At("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        // A time scale of 0 shows that the room is still frozen after the settings have closed.
        Assert.Equal(0f, Rt.Time.TimeScale);
    }

    private string TextOf(string path) => At(path).GetComponent<Text>()!.Value;

    [Fact]
    public void A_key_rebound_on_the_screen_shows_in_every_prompt_and_presses_its_button()
    {
        Rt.Scenes.LoadNow(1);
        Rt.Run(2, 1 / 60f);
        // The cleaning button shows only with a target in sight; the prompt is read as it would show.
        string CleanPrompt(string child)
        {
            // The button is shown for a single frame before its text is read, then hidden again so
            // the taps that follow meet the usual layout.
            At("CleaningControls/CleanButton").SetActive(true);
            Rt.Step(1 / 60f);
            string text = TextOf("CleaningControls/CleanButton/" + child);
            At("CleaningControls/CleanButton").SetActive(false);
            return text;
        }
        Assert.Equal("Space", CleanPrompt("Key"));
        Assert.Equal("HOLD", CleanPrompt("Label"));
        Assert.Equal("Esc", TextOf("LevelFrame/Canvas/TouchPanel/PauseButton/Key"));
        Assert.StartsWith("WASD or the joystick to walk; drag, or \u2190 \u2192 \u2191 \u2193, to look", TextOf("LevelFrame/Canvas/StartPanel/Card/Walk"));

        Tap("LevelFrame/Canvas/StartPanel/Card/OK");
        Tap("LevelFrame/Canvas/TouchPanel/PauseButton");
        Tap("LevelFrame/Canvas/PauseScreen/Card/Settings");
        Tap("LevelFrame/SettingsScreen/Card/Tabs/Keys");
        Tap("LevelFrame/SettingsScreen/Card/Keys/KeyClean/Value");
        Press(K.F);
        Tap("LevelFrame/SettingsScreen/Card/Keys/KeyPause/Value");
        Press(K.P);
        Tap("LevelFrame/SettingsScreen/Card/Tabs/Comfort");
        // One tap on the value box flips the toggle, which is why the prompt later reads TAP and
        // no longer HOLD.
        Tap("LevelFrame/SettingsScreen/Card/Comfort/CleanToggle/Value");
        Tap("LevelFrame/SettingsScreen/Card/Buttons/Done");
        Assert.Equal("F", CleanPrompt("Key"));
        Assert.Equal("TAP", CleanPrompt("Label"));

        // The new pause key resumes from the pause screen and pauses again; Escape no longer does.
        Press(K.P);
        // Done closed only the settings, so the pause screen was still up and this first P resumes
        // the game.
        Assert.False(At("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Assert.Equal("P", TextOf("LevelFrame/Canvas/TouchPanel/PauseButton/Key"));
        Press(K.Escape);
        Assert.False(At("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Press(K.P);
        Assert.True(At("LevelFrame/Canvas/PauseScreen").ActiveSelf);
    }
}
