using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Platform;
using Bottlebrush.Services.Ads;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Ads;

/// <summary>
/// The main banner stays on screen in every scene once loaded, so its place must leave every
/// control of the menu and of a level, the bottle timer and the aim point uncovered, at
/// every window shape.
/// </summary>
[Collection("GameState")]
public sealed class BannerPlaceTests : IDisposable
{
    private readonly Runtime _rt = new();

    public BannerPlaceTests()
    {
        GameStatics.Reset();
        _rt.Scenes.Source = LevelSceneTests.Library(_rt.Log);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        _rt.Dispose();
    }

    /// <summary>What the banner would cover in the scene as it is shown now: controls, the timer, the aim point.</summary>
    public static IEnumerable<string> Covered(Scene scene, UiRect banner)
    {
        foreach (var c in scene.FindComponents<RectTransform>())
        {
            var o = c.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            bool matters = o.GetComponent<Button>() is { Enabled: true } || o.Name is "BottleTimer" or "Crosshair" or "Progress";
            if (matters && c.ScreenRect.Overlaps(banner)) yield return o.Path;
        }
    }

    private UiRect BannerRect(AdSize size, AdPosition place)
    {
        var stage = new AdStage(_rt);
        var view = stage.CreateBannerView(size, place, HouseAds.All[0], "Ad");
        view.SetActive(true);
        var rect = view.GetChild(0).GetComponent<RectTransform>()!.ScreenRect;
        view.Destroy();
        return rect;
    }

    // The screens a player meets with a banner up: the main menu, its exit card, the level
    // panel, the shop, and in a level the touch controls, the pause, failed and cleared screens.
    private IEnumerable<(string Screen, Scene Scene)> Screens()
    {
        var menu = _rt.Scenes.LoadNow(0);
        _rt.Run(2, 1 / 60f);
        yield return ("main menu", menu);
        menu.Find("Canvas/ExitPanel")!.SetActive(true);
        _rt.Run(1, 1 / 60f);
        yield return ("exit", menu);
        menu.Find("Canvas/ExitPanel")!.SetActive(false);
        menu.Find("Canvas/ExitPanel")!.SetActive(true);
        _rt.Run(1, 1 / 60f);
        yield return ("exit", menu);
        menu.Find("Canvas/ExitPanel")!.SetActive(false);
        foreach (var panel in new[] { "Canvas/LevelPanel", "Canvas/ShopPanel" })
        {
            menu.Find(panel)!.SetActive(true);
            _rt.Run(1, 1 / 60f);
            yield return (panel, menu);
            menu.Find(panel)!.SetActive(false);
        }
        var level = _rt.Scenes.LoadNow(1);
        _rt.Run(2, 1 / 60f);
        level.Find("LevelFrame/Canvas/StartPanel")!.SetActive(false);
        yield return ("level", level);
        foreach (var screen in new[] { "PauseScreen", "FailedScreen", "ClearedScreen" })
        {
            var s = level.Find("LevelFrame/Canvas/" + screen)!;
            s.SetActive(true);
            level.Find("LevelFrame/Canvas/TouchPanel")!.SetActive(false);
            yield return (screen, level);
            s.SetActive(false);
            level.Find("LevelFrame/Canvas/TouchPanel")!.SetActive(true);
        }
    }

    [Theory]
    [MemberData(nameof(WindowShapes.All), MemberType = typeof(WindowShapes))]
    public void The_menu_scene_s_main_banner_covers_no_control_the_timer_or_the_aim_point(int width, int height)
    {
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        var config = _rt.Scenes.LoadNow(0).FindComponent<AdController>()!;
        if (AdController.ToServicePosition(config.BannerPosition) is not { } place) return; // Custom: there is no main banner
        var banner = BannerRect(AdController.ToServiceSize(config.BannerType), place);
        foreach (var (screen, scene) in Screens())
            Assert.Empty(Covered(scene, banner).Select(p => screen + ": " + p));
    }

    // No place of the 300 x 250 rectangle clears the pause card and the bottle timer on the
    // narrow shapes, so there it may lie over them; it takes no pointer, so what it covers still works.
    [Theory]
    [MemberData(nameof(WindowShapes.All), MemberType = typeof(WindowShapes))]
    public void The_rectangle_banner_leaves_the_pause_cleared_and_exit_cards_usable(int width, int height)
    {
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        var config = _rt.Scenes.LoadNow(0).FindComponent<AdController>()!;
        var place = AdController.ToServicePosition((AdController.BannerAdPosition)(int)config.BannerPositionRec);
        Assert.NotNull(place);
        var stage = new AdStage(_rt);
        var view = stage.CreateBannerView(AdSize.MediumRectangle, place.Value, HouseAds.All[0], "Ad");
        view.SetActive(true);
        var banner = view.GetChild(0).GetComponent<RectTransform>()!.ScreenRect;
        foreach (var (screen, scene) in Screens().Where(s => s.Screen is "PauseScreen" or "ClearedScreen" or "exit"))
        {
            // Over the exit card only its own controls count: the menu lies under its backdrop.
            var covered = Covered(scene, banner).Where(p => screen != "exit" || p.StartsWith("Canvas/ExitPanel", StringComparison.Ordinal)).ToList();
            if (width * 9 >= height * 16) Assert.Empty(covered.Select(p => screen + ": " + p));
            foreach (var path in covered)
                if (scene.Find(path)!.GetComponent<Button>() is not null)
                    Assert.True(_rt.Ui.Reaches(scene.Find(path)!), $"{screen}: the banner takes the press meant for {path} at {width}x{height}");
        }
    }
}
