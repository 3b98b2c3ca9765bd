using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Platform;
using Bottlebrush.Tests.Host;
using Bottlebrush.Tests.Loading;

namespace Bottlebrush.Tests.Frontend;

/// <summary>The shipped game, headless, from a fresh data directory: --autoplay on the menu plays
/// the campaign through the real levels, and the menu afterwards draws the progress it saved.</summary>
[Collection("GameState")]
public sealed class CampaignEndToEndTests : IDisposable
{
    private readonly TempDir _tmp = new();
    private readonly IAnalytics _analyticsBefore = GamePlatform.Analytics;

    public void Dispose()
    {
        GamePlatform.Analytics = _analyticsBefore;
        MenuFixture.ResetStatics();
        _tmp.Dispose();
    }

    [Fact]
    public void The_campaign_clears_levels_0_and_1_and_the_menu_then_shows_them_completed_with_their_bottles()
    {
        MenuFixture.ResetStatics();
        string content = Path.Combine(LoaderFixtures.RepoRoot, "content");
        string data = Path.Combine(_tmp.Path, "data");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--offline", "--autoplay", "--frames", "20000", "--data-dir", data, "--content", content }, output, errors);

        string said = output.ToString();
        Assert.True(code == 0, $"exit {code}\n{said}\n{errors}");
        Assert.Contains("autoplay: starting level 0 (Living room)", said);
        Assert.Contains("autoplay: starting level 1 (Attic)", said);
        Assert.Contains("levels cleared: 0, 1", said);

        // A new run of the menu over the same data directory.
        MenuFixture.ResetStatics();
        var log = new DebugLog();
        using var rt = new Runtime(new PrefStore(log, data), log);
        int kept0 = rt.Prefs.GetInt("unlockBottle0"), kept1 = rt.Prefs.GetInt("unlockBottle1");
        Assert.InRange(kept0, 1, 5);
        Assert.InRange(kept1, 1, 5);
        Assert.Equal(3, rt.Prefs.GetInt("completedLevel"));
        Assert.Equal(kept0 + kept1, rt.Prefs.GetInt("totalBottles"));

        rt.Scenes.Source = new ContentLibrary(content, LoaderFixtures.GameAssemblies, log);
        rt.Scenes.LoadNow(0);
        rt.Step(1 / 60f);
        var play = rt.Scenes.Active!.Find("Canvas/MainMenu/Play")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        rt.Input.PointerPosition = play;
        rt.Input.PointerHeld = true;
        rt.Step(1 / 60f);
        rt.Input.PointerHeld = false;
        rt.Run(2, 1 / 60f);

        var ls = LevelSelection.instance!;
        Assert.True(ls.levelPanel!.ActiveInHierarchy);
        foreach (var (level, kept) in new[] { (0, kept0), (1, kept1) })
        {
            var card = ls.levelBtns[level]!.SceneObject;
            Assert.True(card.GetChild(2).ActiveSelf, $"level {level} shows its completed mark");
            Assert.False(card.GetChild(1).ActiveSelf);
            int earned = Enumerable.Range(3, 5).Count(k => card.GetChild(k).GetComponent<Button>()!.Interactable);
            Assert.Equal(kept, earned);
        }
        Assert.True(ls.levelBtns[3]!.SceneObject.GetChild(1).ActiveSelf, "level 3 is the newest");
        Assert.Equal((kept0 + kept1).ToString(), ls.levelPanel_btlText!.Value);
    }
}
