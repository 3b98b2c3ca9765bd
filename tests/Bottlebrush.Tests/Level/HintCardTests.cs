using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Engine.Window;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Tasks;
using Bottlebrush.Tests.Loading;
using Bottlebrush.Tests.Window;

namespace Bottlebrush.Tests.Level;

/// <summary>The window sizes the hint card is held to: a small 16:9 window, the default, the
/// handheld's 16:10 and full HD.</summary>
internal static class HintCardSizes
{
    public static readonly (int Width, int Height)[] All = { (960, 540), (1280, 720), (1280, 800), (1920, 1080) };
}

/// <summary>
/// The hint's card in every room with a move panel: it covers no control (the panel, the pick
/// button and its bar, the pause and hint buttons, the counter, the bottle timer, the joystick),
/// and its OK button, focus ring and all, stays off the card's words and every other control.
/// </summary>
[Collection("GameState")]
public sealed class HintCardLayoutTests : IDisposable
{
    private Runtime? _rt;

    public void Dispose()
    {
        _rt?.Dispose();
        GameStatics.Reset();
    }

    public static TheoryData<int, int, int> RoomsAtFourSizes
    {
        get
        {
            var data = new TheoryData<int, int, int>();
            foreach (int room in new[] { 3, 9, 13 })
                foreach (var (w, h) in HintCardSizes.All)
                    data.Add(room, w, h);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(RoomsAtFourSizes))]
    public void The_hint_card_and_its_button_cover_no_control_and_the_button_none_of_its_words(int scene, int width, int height)
    {
        GameStatics.Reset(levelIndex: scene - 1);
        _rt = ShippedGame.Offline(new DebugLog());
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        var s = _rt.Scenes.LoadNow(scene);
        _rt.Run(1, 1 / 60f);
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        // Everything a player may have on the screen with the hint open.
        task.controller!.SetActive(true);
        task.Imagebg!.SetActive(true);
        task.brushstart!.SetActive(true);
        s.Find("LevelFrame/Canvas/HintPanel")!.SetActive(true);
        _rt.Run(1, 1 / 60f);

        UiRect R(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;
        const string hint = "LevelFrame/Canvas/HintPanel/Card";
        var card = R(s.Find(hint)!);
        var okObj = s.Find(hint + "/OK")!;
        float ring = UiRenderer.FocusRingOutset * okObj.GetComponent<RectTransform>()!.Canvas!.Scale;
        var okRect = R(okObj);
        var ok = new UiRect(okRect.X - ring, okRect.Y - ring, okRect.Width + 2 * ring, okRect.Height + 2 * ring);
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= width + 0.5f && card.Y + card.Height <= height + 0.5f, $"the card leaves the {width}x{height} window");

        const string frame = "LevelFrame/Canvas/";
        var controls = new List<(string Name, SceneObject Obj)>
        {
            ("the move panel", task.controller), ("the pick button", task.brushstart), ("the pick bar", task.Imagebg),
        };
        foreach (var path in new[] { "TouchPanel/PauseButton", "TouchPanel/HintButton", "TouchPanel/Progress", "BottleTimer", "TouchPanel/Joystick" })
            controls.Add((path, s.Find(frame + path)!));
        foreach (var (name, obj) in controls)
        {
            Assert.False(card.Overlaps(R(obj)), $"the hint card {card} covers {name} {R(obj)} at {width}x{height} in scene {scene}");
            Assert.False(ok.Overlaps(R(obj)), $"the hint's OK button covers {name} at {width}x{height} in scene {scene}");
        }
        foreach (var words in new[] { "Count", "Message" })
            Assert.False(ok.Overlaps(R(s.Find(hint + "/" + words)!)), $"the hint's OK button or its focus ring meets its {words} at {width}x{height}");
    }
}

/// <summary>The hint card's words drawn in every language at the four sizes, with the counts a
/// room can reach: every letter inside its box, none under the OK button's focus ring.</summary>
[Collection("Window")]
public sealed class HintCardTextTests
{
    private const float Slack = 1.5f;

    public static TheoryData<int, int> Sizes
    {
        get
        {
            var data = new TheoryData<int, int>();
            foreach (var (w, h) in HintCardSizes.All) data.Add(w, h);
            return data;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void The_hint_card_fits_its_words_clear_of_its_button_in_every_language(int width, int height)
    {
        var problems = new List<string>();
        var content = new ContentLibrary(Path.Combine(LoaderFixtures.RepoRoot, "content"), LoaderFixtures.GameAssemblies, new DebugLog());
        // A cleaning room, counting up to the hint's twenty markers, and a bonus room's spots.
        foreach (var (scene, most) in new[] { (1, 20), (13, 6) })
        {
            GameStatics.Reset(levelIndex: scene - 1);
            using var h = new WindowHarness(width, height);
            h.Runtime.Device.ReachabilityOverride = NetworkReachability.NotReachable;
            var s = h.Load(content, scene);
            h.Run(2);
            Assert.Equal((width, height), (h.Runtime.Screen.Width, h.Runtime.Screen.Height));
            foreach (var camera in s.FindComponents<Camera>()) camera.Enabled = false;
            var panel = s.Find("LevelFrame/Canvas/HintPanel")!;
            panel.SetActive(true);
            var hint = panel.GetComponent<TargetHint>()!;
            var okRt = s.Find("LevelFrame/Canvas/HintPanel/Card/OK")!.GetComponent<RectTransform>()!;
            foreach (var language in Languages.All)
            {
                h.Runtime.Settings.Language = language.Code;
                foreach (long n in new long[] { 1, 2, 5, most })
                {
                    hint.CountText!.Show(hint.CountKey, n);
                    h.Window.Draw(h.Runtime);
                    float ring = UiRenderer.FocusRingOutset * okRt.Canvas!.Scale;
                    var ok = okRt.ScreenRect;
                    foreach (var t in h.Window.DrawnTexts.Where(t => t.Text.SceneObject.Parent?.Name == "Card" && t.Text.SceneObject.Name is "Count" or "Message"))
                    {
                        string name = $"{language.Code} {width}x{height} scene {scene} {t.Text.SceneObject.Name} \"{t.Text.Value}\"";
                        if (t.InkX < t.X - Slack || t.InkX + t.InkWidth > t.X + t.Width + Slack || t.InkY < t.Y - Slack || t.InkY + t.InkHeight > t.Y + t.Height + Slack)
                            problems.Add($"{name} leaves its box: letters {t.InkWidth:0}x{t.InkHeight:0} in {t.Width:0}x{t.Height:0}");
                        if (t.InkX < ok.X + ok.Width + ring && ok.X - ring < t.InkX + t.InkWidth && t.InkY < ok.Y + ok.Height + ring && ok.Y - ring < t.InkY + t.InkHeight)
                            problems.Add($"{name} runs under the OK button's focus ring");
                    }
                }
            }
        }
        GameStatics.Reset();
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(40)));
    }
}
