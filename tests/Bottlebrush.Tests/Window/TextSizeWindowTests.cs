/*
 * Measures text as the window actually draws it, so canvas scaling and layout count towards the
 * size. For each entry of the screen table the theory builds a fresh harness, loads the scene,
 * lets it run, applies the entry's steps through Show, runs again and reads the texts the window
 * reports as drawn. Sizes below the limits are gathered over the whole table and asserted once at
 * the end. The window is shared between tests, while the runtime and the game's statics start anew
 * for each screen.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Window;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Progress;
using Bottlebrush.Tests.Loading;
using Xunit.Abstractions;

namespace Bottlebrush.Tests.Window;

/// <summary>
/// Every screen of the game drawn at a handheld's 1280 × 800 (and its 1280 × 720): each text
/// it draws listed with the pixel size of its letters, none under 9 pixels, the body of the
/// screens at 12 or more. The screens' focus is drawn too, and every screen is saved as a picture.
/// </summary>
[Collection("Window")]
public sealed class TextSizeWindowTests
{
    /// <summary>
    /// Both limits are compared with a strict less-than, so exactly 9 or 12 pixels passes.
    /// </summary>
    private const float Least = 9f, Body = 12f;
    private readonly ITestOutputHelper _out;

    public TextSizeWindowTests(ITestOutputHelper output) => _out = output;

    // A screen: the scene it is in and what shows it.
    private static readonly (string Name, int Scene, string[] Show)[] Screens =
    {
        ("main_menu", 0, []),
        ("level_list", 0, ["Canvas/LevelPanel"]),
        ("how_to_play", 0, ["Canvas/LevelPanel", "Canvas/LevelPanel/Card/Pages/HowTo", "-Canvas/LevelPanel/Card/Pages/Rooms"]),
        ("shop", 0, ["Canvas/ShopPanel"]),
        ("shop_page_2", 0, ["Canvas/ShopPanel", "Canvas/ShopPanel/Card/Pages/Page1", "-Canvas/ShopPanel/Card/Pages/Page0"]),
        ("settings_sound", 0, ["SettingsScreen"]),
        ("settings_controls", 0, ["SettingsScreen", "page:1"]),
        ("settings_keys", 0, ["SettingsScreen", "page:2"]),
        ("settings_comfort", 0, ["SettingsScreen", "page:3"]),
        ("settings_display", 0, ["SettingsScreen", "page:4"]),
        ("popup_shortfall", 0, ["Canvas/Shortfall"]),
        ("popup_exit", 0, ["Canvas/ExitPanel"]),
        ("popup_coins", 0, ["Canvas/CoinsShort"]),
        ("popup_no_browser", 0, ["Canvas/LinkFailed"]),
        ("popup_no_internet", 0, ["Canvas/NoInternet"]),
        ("popup_coming_soon", 0, ["Canvas/RoomNotReady"]),
        ("popup_no_video", 0, ["Canvas/AdNotAvailable"]),
        ("ad_notice", 0, ["Canvas/AdNotice"]),
        ("room_start", 1, []),
        ("room_play", 1, ["-LevelFrame/Canvas/StartPanel"]),
        ("room_hint", 1, ["-LevelFrame/Canvas/StartPanel", "LevelFrame/Canvas/HintPanel"]),
        ("room_pause", 1, ["-LevelFrame/Canvas/StartPanel", "LevelFrame/Canvas/PauseScreen"]),
        ("room_failed", 1, ["-LevelFrame/Canvas/StartPanel", "LevelFrame/Canvas/FailedScreen"]),
        ("room_cleared", 1, ["-LevelFrame/Canvas/StartPanel", "LevelFrame/Canvas/ClearedScreen"]),
        ("attic_play", 2, ["-LevelFrame/Canvas/StartPanel"]),
        ("bonus_room_play", 3, ["-LevelFrame/Canvas/StartPanel"]),
        ("room_start_pad", 1, ["pad"]),
        ("room_play_pad", 1, ["pad", "-LevelFrame/Canvas/StartPanel"]),
        ("room_pause_pad", 1, ["pad", "-LevelFrame/Canvas/StartPanel", "LevelFrame/Canvas/PauseScreen"]),
        ("settings_keys_pad", 0, ["pad", "SettingsScreen", "page:2"]),
    };

    [WindowTheory]
    [InlineData(1280, 800)]
    [InlineData(1280, 720)]
    public void Every_text_on_every_screen_is_at_least_nine_pixels_and_the_body_twelve(int width, int height)
    {
        var small = new List<string>();
        foreach (var (name, scene, show) in Screens)
        {
            // Must come before the harness is built: statics outlive a runtime, and the previous
            // screen's values would otherwise reach this one.
            SharedStatics.Reset();
            using var h = new WindowHarness(width, height);
            // Connectivity and progress are set before the load, so the scene's own start-up code
            // already finds them.
            h.Runtime.Device.ReachabilityOverride = NetworkReachability.NotReachable;
            h.Runtime.Prefs.SetInt("completedLevel", 3);
            var content = new ContentLibrary(Path.Combine(LoaderFixtures.RepoRoot, "content"), LoaderFixtures.GameAssemblies, h.Log);
            h.Load(content, scene);
            h.Run(3);
            foreach (var step in show) Show(h.Runtime, step);
            // The steps only change state; these frames draw it, so the capture and DrawnTexts
            // below show the screen asked for.
            h.Run(3);
            // The size is part of the file name, so the two cases do not overwrite each other's
            // pictures.
            h.Capture($"{name}_{width}x{height}");
            foreach (var (text, drawn) in h.Window.DrawnTexts.Select(t => (t.Text, t.PixelSize)))
            {
                // A pad button's glyph letters its name smaller than the line it stands in.
                float px = HasGlyph(text.Value) ? drawn * UiRenderer.GlyphLabelScale : drawn;
                string line = $"{name}: {text.SceneObject.Path} \"{Short(text.Value)}\" {px:0.0} px";
                _out.WriteLine(line);
                // At 10 px a text on an object named "Key" passes and any other fails; at 8 px
                // both fail. The unrounded size is compared, so 11.96 fails although its line
                // reads 12.0.
                if (px < Least || (px < Body && !IsLabel(text))) small.Add(line);
            }
        }
        SharedStatics.Reset();
        Assert.True(small.Count == 0, "texts too small:\n" + string.Join("\n", small));
    }

    // The key named under a control and a card's small tag may be below body size, never below the least.
    private static bool IsLabel(Text text) => text.SceneObject.Name is "Key" or "Tag";

    /// <summary>
    /// One glyph anywhere marks the whole text, which is then judged by its smaller label size.
    /// </summary>
    private static bool HasGlyph(string s) => s.Any(c => Bindings.ButtonOfGlyph(c) != GamepadButton.None);

    /// <summary>
    /// Keeps each report on one line: 41 characters become the first 40 plus dots, and line breaks
    /// turn into spaces.
    /// </summary>
    private static string Short(string s) => (s.Length > 40 ? s[..40] + "..." : s).Replace('\n', ' ');

    /// <summary>
    /// Steps run in table order and must not be empty, since the first character is read.
    /// </summary>
    private static void Show(Runtime rt, string step)
    {
        var scene = rt.Scenes.Active!;
        if (step == "pad") { rt.Input.LastUsed = InputDevice.Gamepad; return; }
        if (step.StartsWith("page:", StringComparison.Ordinal))
        {
            scene.FindComponent<Bottlebrush.Game.Frontend.SettingsScreen>()!.ShowPage(int.Parse(step[5..]));
            return;
        }
        bool hide = step[0] == '-';
        // "-Canvas/X" looks up "Canvas/X" and hides it. A path that matches nothing fails the
        // test, rather than letting the wrong screen be measured.
        var obj = scene.Find(hide ? step[1..] : step) ?? throw new Xunit.Sdk.XunitException("no object " + step);
        obj.SetActive(!hide);
    }
}
