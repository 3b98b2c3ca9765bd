/*
 * Loads each scene in a fresh window, switches its parts on and off, draws, and judges the list of
 * drawn texts the window reports. ProblemsAt walks the scenes and hands panels, captions and ads
 * to their own checks; these all end in Faults for size and fit or Overlaps for pairs. Problems
 * are gathered as strings, so one run reports many at once. The checks change which objects are
 * active, and the panel and caption checks put that back for the next.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Engine.Window;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Props;
using Bottlebrush.Game.Shop;
using Bottlebrush.Services.Ads;
using Bottlebrush.Tests.Level;
using Bottlebrush.Tests.Loading;

namespace Bottlebrush.Tests.Window;

/// <summary>
/// Every screen of every scene, and the ads' own screens, drawn in each language at 1280x720
/// and 1280x800: a text whose letters leave its box, that overlaps another text of its screen,
/// or that is drawn below a legible size is a fault. A screen is a panel of a canvas; each
/// panel is drawn with every part of it shown (for the boxes) and in each of its states (for
/// the overlaps): as it starts, and with each hidden part shown in the place it takes.
/// </summary>
[Collection("Window")]
public class TextFitTests
{
    /// <summary>
    /// Leeway in pixels. Letters may leave a box by up to this much, and two texts must share more
    /// than this in both directions to count as overlapping.
    /// </summary>
    private const float Slack = 1.5f;
    /// <summary>
    /// The second limit is for texts of four words or more, which are read as sentences; shorter
    /// labels need only meet the first.
    /// </summary>
    private const float SmallestLetters = 9f, SmallestBodyLetters = 12f;

    public static TheoryData<string> LanguageCodes() => new(Languages.All.Select(l => l.Code));

    [WindowTheory]
    [MemberData(nameof(LanguageCodes))]
    public void Every_screen_fits_its_texts_at_both_window_heights(string language)
    {
        var problems = new List<string>();
        foreach (int height in new[] { 720, 800 })
            problems.AddRange(ProblemsAt(language, height));
        // The same fault often turns up in several states of a panel, so repeats are dropped from
        // the list, though the count in front includes them.
        Assert.True(problems.Count == 0, $"{problems.Count} text faults in {language}:\n" + string.Join("\n", problems.Distinct().Take(80)));
    }

    /// <summary>
    /// Tests the checks themselves, which would pass every screen if they found nothing. "Long" has
    /// 80 pixels for a whole sentence; A spans 400 to 600 and B starts at 450, only 5 lower, so
    /// their letters collide. "Fine" must stay unreported.
    /// </summary>
    [WindowFact]
    public void A_text_wider_than_its_box_and_two_texts_on_each_other_are_found()
    {
        using var h = new WindowHarness();
        h.Runtime.Settings.Language = Languages.English;
        SceneObject panel = null!;
        h.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            panel = Widget(scene, canvas, "Panel", 0, 0, 1280, 720);
            Label(scene, panel, "Long", 100, 100, 80, 30, "A sentence far too long for eighty pixels");
            Label(scene, panel, "A", 400, 100, 200, 30, "Overlapping");
            Label(scene, panel, "B", 450, 105, 200, 30, "Overlapping");
            Label(scene, panel, "Fine", 700, 300, 300, 40, "Fits");
        });
        h.Window.Draw(h.Runtime);
        var drawn = h.Window.DrawnTexts;
        var found = Faults(drawn, "probe", checkFit: true).Concat(Overlaps(drawn, "probe", _ => true)).ToList();
        Assert.Contains(found, p => p.Contains("Panel/Long") && p.Contains("leaves its box"));
        Assert.Contains(found, p => p.Contains("Panel/A") && p.Contains("Panel/B"));
        Assert.DoesNotContain(found, p => p.Contains("Panel/Fine"));
    }

    private static IEnumerable<string> ProblemsAt(string language, int height)
    {
        var problems = new List<string>();
        var content = new ContentLibrary(Path.Combine(LoaderFixtures.RepoRoot, "content"), LoaderFixtures.GameAssemblies, new DebugLog());
        for (int i = 0; i < content.SceneCount; i++)
        {
            if (!content.HasScene(i)) continue;
            // Scenes 0 and 1 both get level index 0, scene 2 gets 1, and so on. The statics
            // outlive a scene, so they are set before each load.
            GameStatics.Reset(levelIndex: Math.Max(0, i - 1));
            using var h = new WindowHarness(1280, height);
            h.Runtime.Device.ReachabilityOverride = NetworkReachability.NotReachable;
            // A long way in: cards cleared and open, and balances of a few hundred bottles and thousands of coins.
            h.Runtime.Prefs.SetInt(PrefKeys.TotalBottles, 345);
            h.Runtime.Prefs.SetInt(PrefKeys.Coins, 2500);
            h.Runtime.Prefs.SetInt("completedLevel", 10);
            h.Runtime.Settings.Language = language;
            var scene = h.Load(content, i);
            // A few steps let the scene's components write their texts before anything is
            // measured.
            h.Run(3);
            // Only the widgets are looked at: the room behind them is left undrawn, which keeps the many frames quick.
            foreach (var camera in scene.FindComponents<Camera>()) camera.Enabled = false;
            string where = $"{language} 1280x{height} {content.SceneName(i)}";
            FillCodeTexts(scene);
            // Scenes 0 and 1 have all their panels checked, later ones only what differs between
            // levels. The lists are copied first, since the checks switch objects on and off while
            // these loops run.
            foreach (var canvas in scene.SceneCanvases.ToList())
                foreach (var panel in canvas.SceneObject.Children.ToList())
                    if (i <= 1 || LevelsDiffer(panel)) problems.AddRange(CheckPanel(h, panel, where));
            problems.AddRange(CheckCaptions(h, scene, where));
            if (i == 0) problems.AddRange(CheckAds(h, $"{language} 1280x{height} ads"));
        }
        // Leaves the statics as a fresh start has them, so that tests run later do not inherit the
        // last scene's level.
        GameStatics.Reset();
        return problems;
    }

    // Every level has the same frame and settings screen, looked at in the first level; a
    // level's own words are its start card and what it adds beside the frame.
    private static bool LevelsDiffer(SceneObject panel) =>
        panel.Name == "StartPanel" || !(panel.Path.StartsWith("LevelFrame/", StringComparison.Ordinal) || panel.Path.StartsWith("SettingsScreen/", StringComparison.Ordinal));

    /// <summary>The texts code writes only as something happens, written as it would write them.</summary>
    private static void FillCodeTexts(Scene scene)
    {
        foreach (var menu in scene.FindComponents<Menu>()) menu.CoinsShortText?.Show(Menu.CoinsShortKey, 250);
        foreach (var ls in scene.FindComponents<LevelSelection>()) ls.needBottle_Text?.Show(PlayerSelection.NeedBottlesKey, 13);
        foreach (var notice in scene.FindComponents<LinkFailedNotice>())
            notice.Message?.Show(LinkFailedNotice.MessageKey, null, ("address", "https://bottlebrush.example/store/bottlebrush"));
    }

    /// <summary>
    /// Draws one panel in its various states, with its siblings off so that their texts do not mix
    /// in. Fit is checked once with everything on; overlaps are checked state by state, because
    /// parts that never appear together would collide in that first picture.
    /// </summary>
    private static IEnumerable<string> CheckPanel(WindowHarness h, SceneObject panel, string where)
    {
        var problems = new List<string>();
        // Taken from the parent, so the record covers the siblings as well as the panel's own
        // parts; all of them are switched below and must be restorable.
        var all = Descendants(panel.Parent!).ToList();
        var before = all.ToDictionary(o => o, o => o.ActiveSelf);
        try
        {
            foreach (var sibling in panel.Parent!.Children) sibling.SetActive(sibling == panel);
            // Every part at once, for the boxes.
            foreach (var o in Descendants(panel)) o.SetActive(true);
            h.Window.Draw(h.Runtime);
            problems.AddRange(Faults(Under(h.Window.DrawnTexts, panel), where, checkFit: true));

            // As the screen starts (a frame lets it write what it writes on showing), then with
            // each hidden part shown in its place.
            Restore(before);
            // Restore has just brought the siblings back to their recorded state, so the panel
            // must be singled out again, here and in each round of the loop.
            foreach (var sibling in panel.Parent!.Children) sibling.SetActive(sibling == panel);
            h.Runtime.Step(WindowHarness.Step);
            h.Window.Draw(h.Runtime);
            problems.AddRange(Overlaps(Under(h.Window.DrawnTexts, panel), where, _ => true));
            // Only a hidden part whose parents inside the panel start out shown is taken, since
            // switching on a child of a hidden parent would draw nothing. The list is fixed before
            // the loop begins to change states.
            foreach (var part in Descendants(panel).Where(o => !before[o] && ShownAbove(o, panel, before)).ToList())
            {
                Restore(before);
                foreach (var sibling in panel.Parent!.Children) sibling.SetActive(sibling == panel);
                part.SetActive(true);
                var place = part.GetComponent<RectTransform>()?.ScreenRect;
                // A part that appears where a sibling stands is taken to replace it, so siblings
                // whose rectangles meet its own are hidden. Those beside it stay and can still be
                // overlapped by its texts; one without a RectTransform has no place to compare and
                // stays too.
                foreach (var other in part.Parent!.Children)
                    if (other != part && other.ActiveSelf && place is { } p && other.GetComponent<RectTransform>()?.ScreenRect is { } q && Meet(p, q))
                        other.SetActive(false);
                h.Window.Draw(h.Runtime);
                // Only pairs with a text of the new part count here, as the others were already
                // compared in the starting state.
                problems.AddRange(Overlaps(Under(h.Window.DrawnTexts, panel), where, t => IsUnder(t.Text.SceneObject, part)));
            }
        }
        finally
        {
            // In a finally block, so the next panel starts from the recorded state even if a draw
            // throws.
            Restore(before);
        }
        return problems;
    }

    /// <summary>
    /// Puts every caption line into the caption box in turn and checks its fit. Overlaps are not
    /// looked for here.
    /// </summary>
    private static IEnumerable<string> CheckCaptions(WindowHarness h, Scene scene, string where)
    {
        var problems = new List<string>();
        foreach (var captions in scene.FindComponents<VoiceCaptions>())
        {
            if (captions.Caption is null || captions.Panel is null) continue;
            bool shown = captions.Panel.ActiveSelf;
            captions.Panel.SetActive(true);
            foreach (var line in captions.Lines)
            {
                // Setting the key writes the text at once, so the draw can follow without a step.
                captions.Caption.Key = line.Caption;
                h.Window.Draw(h.Runtime);
                problems.AddRange(Faults(Under(h.Window.DrawnTexts, captions.Panel), where + " caption " + line.Clip, checkFit: true));
            }
            captions.Panel.SetActive(shown);
        }
        return problems;
    }

    /// <summary>
    /// Shows each creative as a full-screen ad, plain and rewarded, and then in each banner size.
    /// The full-screen ad is checked twice, during its countdown and after it, because the texts
    /// may differ.
    /// </summary>
    private static IEnumerable<string> CheckAds(WindowHarness h, string where)
    {
        var problems = new List<string>();
        var stage = new AdStage(h.Runtime);
        foreach (var creative in HouseAds.All)
        {
            foreach (var rewarded in new[] { false, true })
            {
                stage.Show(new FullScreenPlay { Creative = creative, Tag = rewarded ? "ads.tag.video" : "ads.tag.ad", Seconds = 5, Rewarded = rewarded, Closed = _ => { } });
                h.Window.Draw(h.Runtime);
                var screen = h.Runtime.Scenes.Kept.Find("AdScreen")!;
                problems.AddRange(Faults(Under(h.Window.DrawnTexts, screen), where, checkFit: true));
                problems.AddRange(Overlaps(Under(h.Window.DrawnTexts, screen), where, _ => true));
                // Six seconds is past the five the ad was given, so the count has run out when the
                // screen is drawn again.
                stage.Tick(6);
                h.Window.Draw(h.Runtime);
                problems.AddRange(Faults(Under(h.Window.DrawnTexts, screen), where + " after the count", checkFit: true));
                // Closes the ad by its own button before the next one is shown. The lookups are
                // not guarded, so a missing button fails the test.
                h.Runtime.Scenes.Kept.Find("AdScreen/" + AdStage.CloseName)!.GetComponent<Button>()!.Click();
            }
            foreach (var size in new[] { AdSize.Banner, AdSize.SmartBanner, AdSize.Leaderboard, AdSize.IABBanner, AdSize.MediumRectangle })
            {
                var view = stage.CreateBannerView(size, AdPosition.Bottom, creative, "ads.tag.ad");
                view.SetActive(true);
                h.Window.Draw(h.Runtime);
                problems.AddRange(Faults(Under(h.Window.DrawnTexts, view), where + " banner " + size, checkFit: true));
                // Each banner is removed before the next size is made, so only one stands at the
                // bottom at a time.
                stage.DestroyBannerView(view);
            }
        }
        return problems;
    }

    /// <summary>
    /// One text can yield several faults, as each rule is tested on its own. Texts scrolled out of
    /// view are passed over.
    /// </summary>
    private static IEnumerable<string> Faults(IReadOnlyList<DrawnText> drawn, string where, bool checkFit)
    {
        foreach (var t in drawn)
        {
            if (OutOfSight(t)) continue;
            string name = $"{where}: {t.Text.SceneObject.Path} \"{t.Text.Value}\"";
            // The 0.01 keeps rounding from failing a text that is meant to be exactly at the
            // limit: 8.995 passes for 9.
            if (t.PixelSize < SmallestLetters - 0.01f) yield return $"{name} is {t.PixelSize:0.#} px, below {SmallestLetters}";
            // At 11 px "You need 3 more bottles" is a fault, having five words, while "PLAY" is
            // not.
            if (WordCount(t.Text.Value) >= 4 && t.PixelSize < SmallestBodyLetters - 0.01f) yield return $"{name} is body text at {t.PixelSize:0.#} px, below {SmallestBodyLetters}";
            if (!checkFit) continue;
            // The box is compared with the extent of the drawn letters, each side on its own. With
            // a box from 100 to 180, letters may reach 181.5 but no further.
            if (t.InkX < t.X - Slack || t.InkX + t.InkWidth > t.X + t.Width + Slack || t.InkY < t.Y - Slack || t.InkY + t.InkHeight > t.Y + t.Height + Slack)
                yield return $"{name} leaves its box: letters {t.InkWidth:0}x{t.InkHeight:0} in a box {t.Width:0}x{t.Height:0}";
        }
    }

    private static IEnumerable<string> Overlaps(IReadOnlyList<DrawnText> drawn, string where, Func<DrawnText, bool> concerns)
    {
        // Signs (a "!", an arrow) are placed over things on purpose; words and numbers are not.
        var words = drawn.Where(t => !OutOfSight(t) && t.Text.Value.Trim() is var v && (v.Length > 1 || v.Length == 1 && char.IsLetterOrDigit(v[0]))).ToList();
        // The inner loop starts after i, so each pair is compared once and no text with itself.
        for (int i = 0; i < words.Count; i++)
        for (int j = i + 1; j < words.Count; j++)
        {
            var a = words[i];
            var b = words[j];
            // A pair is dropped only when neither text is of interest; one is enough to keep it.
            if (!concerns(a) && !concerns(b)) continue;
            if (Intersect(a, b))
                yield return $"{where}: {a.Text.SceneObject.Path} \"{a.Text.Value}\" overlaps {b.Text.SceneObject.Path} \"{b.Text.Value}\"";
        }
    }

    /// <summary>
    /// Rectangles that only touch do not meet: one from 0 to 100 and one starting at 100 fail the
    /// strict comparison.
    /// </summary>
    private static bool Meet(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Compares letters, not boxes, so boxes may overlap as long as their words stay apart. If one
    /// text's letters end at 200, another starting at 199 passes (200.5 is not below 200), but one
    /// starting at 198 overlaps, given a like overlap in height.
    /// </summary>
    private static bool Intersect(DrawnText a, DrawnText b) =>
        a.InkX + Slack < b.InkX + b.InkWidth && b.InkX + Slack < a.InkX + a.InkWidth &&
        a.InkY + Slack < b.InkY + b.InkHeight && b.InkY + Slack < a.InkY + a.InkHeight;

    // A card scrolled out of its list is not seen: its letters are wholly outside the list's clip.
    private static bool OutOfSight(DrawnText t) =>
        t.Clip is { } c && (t.InkX >= c.X + c.Width || t.InkX + t.InkWidth <= c.X || t.InkY >= c.Y + c.Height || t.InkY + t.InkHeight <= c.Y);

    /// <summary>
    /// Splits at ordinary spaces only, so a number grouped with a no-break space is one word. Runs
    /// of spaces add no empty words.
    /// </summary>
    private static int WordCount(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;

    /// <summary>
    /// Reads the recorded states, not the present ones, which the checks keep changing. The object
    /// itself is not looked at, and a direct child of the panel always passes.
    /// </summary>
    private static bool ShownAbove(SceneObject o, SceneObject panel, Dictionary<SceneObject, bool> before)
    {
        for (var p = o.Parent; p is not null && p != panel; p = p.Parent)
            if (!before[p]) return false;
        return true;
    }

    private static List<DrawnText> Under(IReadOnlyList<DrawnText> drawn, SceneObject root) =>
        drawn.Where(t => IsUnder(t.Text.SceneObject, root)).ToList();

    /// <summary>
    /// An object counts as under itself, so a text placed on the root of a panel or banner is
    /// included.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Gives each parent before its children and leaves out the root itself.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    private static void Restore(Dictionary<SceneObject, bool> before)
    {
        foreach (var (o, shown) in before) o.SetActive(shown);
    }

    /// <summary>
    /// Anchors and pivot sit at the parent's top left corner, where y grows upwards. The sign is
    /// turned so that callers can give y as a distance down from the top: 105 is stored as -105.
    /// </summary>
    private static SceneObject Widget(Scene scene, SceneObject parent, string name, float x, float y, float w, float h)
    {
        var obj = scene.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(0, 1);
        rt.Position = new System.Numerics.Vector2(x, -y);
        rt.Size = new System.Numerics.Vector2(w, h);
        return obj;
    }

    private static void Label(Scene scene, SceneObject parent, string name, float x, float y, float w, float h, string value)
    {
        var text = Widget(scene, parent, name, x, y, w, h).AddComponent<Text>();
        text.Value = value;
        text.FontSize = 24;
    }
}
