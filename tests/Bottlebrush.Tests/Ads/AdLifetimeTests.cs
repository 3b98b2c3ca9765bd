/*
 * Steps the menu, the level and the desktop ad services through simulated frames, and checks what
 * the player would see, earn and be able to press around an ad. The constructor installs the ad
 * services on a fresh runtime before a scene is loaded; a test then loads scene 0, lets time pass
 * in fixed steps and presses controls through the pointer or directly. Results are read back from
 * the ad stage, the kept scene that outlives scene loads, and the stored preferences. The
 * controller and level objects are reached through static fields, so the statics are reset before
 * and after each test, and the shared collection keeps such tests from running in parallel.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;
using Bottlebrush.Services.Ads;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Ads;

/// <summary>
/// The menu's ad controller and the desktop ad services over the shipped scenes: a level
/// entered from the menu runs its ad breaks against the menu's controller, and menu visits
/// leave nothing behind.
/// </summary>
[Collection("GameState")]
public sealed class AdLifetimeTests : IDisposable
{
    private const float Step = 1 / 60f;
    private readonly Runtime _rt = new();
    private readonly DesktopAdServices _ads;

    /// <summary>
    /// The scene source, the network state and the ad services must be in place before scene 0
    /// loads, because OpenMenu expects the controller to be initialized half a second later.
    /// </summary>
    public AdLifetimeTests()
    {
        GameStatics.Reset();
        _rt.Scenes.Source = LevelSceneTests.Library(_rt.Log);
        _rt.Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        _ads = DesktopAdServices.Install(_rt, new AdsSettings { Latency = 0.2 }, HouseAds.All);
    }

    public void Dispose()
    {
        // The ad services were installed on the runtime, so they are disposed while it still
        // exists.
        _ads.Dispose();
        GameStatics.Reset();
        _rt.Dispose();
    }

    /// <summary>
    /// Rounds to whole frames, so a float quotient just under an integer does not lose one: 1.05 s
    /// gives 63 frames and 0.1 s gives 6.
    /// </summary>
    private void Seconds(float s) => _rt.Run((int)MathF.Round(s / Step), Step);

    /// <summary>
    /// Loads the menu scene and runs 30 frames, longer than the 0.2 s latency set in the
    /// constructor, before it hands out the controller.
    /// </summary>
    private AdController OpenMenu()
    {
        _rt.Scenes.LoadNow(0);
        Seconds(0.5f);
        var controller = AdController.Instance!;
        Assert.True(controller.initialized);
        return controller;
    }

    /// <summary>
    /// Presses and releases at the widget's centre on two separate frames. The click goes through
    /// the input and hit testing, so a widget covered by something else does not receive it, unlike
    /// a direct Click call.
    /// </summary>
    private void Tap(SceneObject widget)
    {
        _rt.Input.PointerPosition = widget.GetComponent<RectTransform>()!.ScreenRect.Center;
        _rt.Input.PointerHeld = true;
        _rt.Step(Step);
        _rt.Input.PointerHeld = false;
        _rt.Step(Step);
    }

    /// <summary>
    /// Looked up anew at each use, since the ad screen comes and goes; null when the kept scene has
    /// no such object.
    /// </summary>
    private SceneObject? Close => _rt.Scenes.Kept.Find("AdScreen/" + AdStage.CloseName);

    /// <summary>
    /// Only an active root counts, so a banner that exists but is hidden gives null.
    /// </summary>
    private SceneObject? ShownRectangle() =>
        _rt.Scenes.Kept.Roots.FirstOrDefault(r => r.Name == "AdBanner" && r.ActiveSelf);

    [Fact]
    public void A_level_entered_from_the_menu_runs_its_ad_breaks_with_the_menu_s_controller()
    {
        var controller = OpenMenu();
        var levels = LevelSelection.instance!;
        levels.SelectLevel(0);
        levels.startLoading();
        Seconds(1.05f);
        Assert.True(_ads.Stage.IsShowingFullScreen, "the start's ad break shows an interstitial");
        // The ad holds game time, and with it the start's wait for the level.
        double gameTime = _rt.Time.GameTime;
        // Two seconds pass in frames while game time must stay exactly equal. The wait also brings
        // up the close control, which the tap below needs.
        Seconds(2f);
        Assert.Equal(gameTime, _rt.Time.GameTime);
        Assert.Equal(0, _rt.Scenes.ActiveSceneIndex);
        Tap(Close!);
        Assert.False(_ads.Stage.IsShowingFullScreen);
        Seconds(1f);
        Assert.Equal(1, _rt.Scenes.ActiveSceneIndex);
        // The level load must not have replaced the menu's controller.
        Assert.Same(controller, AdController.Live);

        // The closed ad asked for the next interstitial, so the pause has one.
        Seconds(0.5f);
        var game = _rt.Scenes.Active!.FindComponent<gameplay>()!;
        game.Pausebutton();
        Seconds(1.05f);
        Assert.True(_ads.Stage.IsShowingFullScreen, "the pause's ad break shows an interstitial");
        Seconds(1f);
        Assert.NotNull(ShownRectangle());
        // Together with the second before it, this gives the ad two seconds on screen, enough for
        // its close control to appear.
        Seconds(1f);
        Tap(Close!);
        game.Resumebutton();
        // No frame runs between the resume and this check, so resuming must hide the banner at
        // once.
        Assert.Null(ShownRectangle());

        // Resumed within a moment: the break's interstitial and banner do not open over the room.
        _rt.Scenes.Active!.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        Seconds(0.5f);
        game.Pausebutton();
        // 18 frames is well short of the 63 after which the earlier pause had its interstitial, so
        // the break is still waiting when the game resumes.
        Seconds(0.3f);
        game.Resumebutton();
        float running = TimerForCollectingReward.instance!.timer;
        // Runs far past the moment the abandoned break would have opened its ads.
        Seconds(2.5f);
        Assert.False(_ads.Stage.IsShowingFullScreen);
        Assert.Null(ShownRectangle());
        Assert.True(TimerForCollectingReward.instance!.timer < running, "the room plays on");

        // An ad over live play (the clearing's break) holds the room's timer still.
        AdController.Live!.ShowInterstitialAd();
        _rt.Step(Step);
        Assert.True(_ads.Stage.IsShowingFullScreen);
        float left = TimerForCollectingReward.instance!.timer;
        Seconds(1.5f);
        // Exact equality: not even one frame's worth of time may come off the timer under the ad.
        Assert.Equal(left, TimerForCollectingReward.instance!.timer);
        Seconds(0.5f);
        Tap(Close!);
        Seconds(0.5f);
        Assert.True(TimerForCollectingReward.instance!.timer < left, "the timer runs again once the ad is closed");
    }

    [Fact]
    public void The_pause_s_rectangle_banner_covers_no_control_of_the_settings_on_any_page()
    {
        OpenMenu();
        var level = _rt.Scenes.LoadNow(1);
        Seconds(0.5f);
        level.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        Seconds(0.5f);
        level.FindComponent<gameplay>()!.Pausebutton();
        // Covers both the wait before the break's interstitial, about one second, and the two
        // seconds until it can be closed.
        Seconds(3.1f);
        Tap(Close!);
        // Measured while the banner is up, because it is hidden once the settings open. The
        // rectangle belongs to the root's first child.
        var rect = ShownRectangle()!.GetChild(0).GetComponent<RectTransform>()!.ScreenRect;
        Tap(level.Find("LevelFrame/Canvas/PauseScreen/Card/Settings")!);
        var settings = level.FindComponent<SettingsScreen>()!;
        var under = new List<string>();
        for (int page = 0; page < settings.Pages.Length; page++)
        {
            settings.ShowPage(page);
            _rt.Step(Step);
            Assert.Null(ShownRectangle());
            // Collects the settings controls that the banner's remembered place would cover on
            // this page, ignoring those of other screens.
            under.AddRange(BannerPlaceTests.Covered(level, rect).Where(p => p.StartsWith("LevelFrame/SettingsScreen", StringComparison.Ordinal)));
        }
        // Where it stands it would hide settings controls (a tab, key boxes) if it stayed.
        Assert.NotEmpty(under);
        // Leaving the settings returns to the pause screen, where the banner must come back.
        Tap(level.Find("LevelFrame/SettingsScreen/Card/Buttons/Done")!);
        Assert.NotNull(ShownRectangle());
    }

    [Fact]
    public void A_full_screen_ad_takes_every_click_and_key_and_closes_after_its_count()
    {
        OpenMenu();
        var menu = _rt.Scenes.Active!;
        AdController.Instance!.ShowInterstitialAd();
        _rt.Step(Step);
        Assert.True(_ads.Stage.IsShowingFullScreen);
        // The play button under the ad, and the keys, reach nothing.
        Tap(menu.Find("Canvas/MainMenu/Play")!);
        Assert.False(menu.Find("Canvas/LevelPanel")!.ActiveSelf);
        _rt.Input.SetKey(Key.Escape, true);
        _rt.Step(Step);
        Assert.True(_ads.Stage.IsShowingFullScreen, "Escape does nothing before the count is over");
        Assert.True(_rt.Input.IsBlocked);
        Assert.False(_rt.Input.GetKey(Key.Escape));
        // Released before the wait, so that the later Escape is a new press and not one held over
        // from before the count ended.
        _rt.Input.SetKey(Key.Escape, false);
        Assert.False(Close!.ActiveSelf);
        Seconds(_ads.Ads.Settings.CloseAfter.ToFloat());
        Assert.True(Close!.ActiveSelf);
        _rt.Input.SetKey(Key.Escape, true);
        _rt.Step(Step);
        _rt.Input.SetKey(Key.Escape, false);
        _rt.Step(Step);
        Assert.False(_ads.Stage.IsShowingFullScreen);
        // Input stays blocked through the frame in which the ad closes, so one more frame is
        // needed before the block is gone.
        _rt.Step(Step);
        Assert.False(_rt.Input.IsBlocked, "the frame after the ad the input is the game's again");
        Tap(menu.Find("Canvas/MainMenu/Play")!);
        Assert.True(menu.Find("Canvas/LevelPanel")!.ActiveSelf);
    }

    [Fact]
    public void The_plus_one_bottle_video_pays_one_bottle_at_its_end_and_updates_every_balance()
    {
        OpenMenu();
        var menu = _rt.Scenes.Active!;
        Tap(menu.Find("Canvas/MainMenu/FreeBottle")!);
        Assert.True(_ads.Stage.IsShowingFullScreen);
        Assert.NotNull(_rt.Scenes.Kept.Find("AdScreen/" + AdStage.SkipName));
        // Stops just under half a second before the reward is due; the 0.6 s further down then
        // crosses that point.
        Seconds(_ads.Ads.Settings.RewardAfter.ToFloat() - 0.5f);
        Assert.Equal(0, _rt.Prefs.GetInt("totalBottles"));
        Seconds(0.6f);
        Assert.Equal(1, _rt.Prefs.GetInt("totalBottles"));
        Tap(Close!);
        // Closing the ad and waiting on must not pay a second time.
        Seconds(1f);
        Assert.Equal(1, _rt.Prefs.GetInt("totalBottles"));
        foreach (var text in new[] { "Canvas/MainMenu/Bottles/Count", "Canvas/MainMenu/Shop/Stock/Count", "Canvas/LevelPanel/Card/Bottles/Count" })
            Assert.Equal("1", menu.Find(text)!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_skipped_rewarded_video_pays_nothing_and_the_secondary_service_takes_over_without_fill()
    {
        // The constructor's services leave the fill at its default, so this test builds its own
        // runtime with a fill of 0 and no latency. Being declared later, the services are disposed
        // before the runtime.
        using var rt = new Runtime();
        GameStatics.Reset();
        rt.Scenes.Source = LevelSceneTests.Library(rt.Log);
        rt.Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        using var ads = DesktopAdServices.Install(rt, new AdsSettings { Fill = 0, Latency = 0 }, HouseAds.All);
        rt.Scenes.LoadNow(0);
        rt.Run(30, Step);
        AdController.Instance!.ShowRewardedAd();
        Assert.Equal("ads.tag.video", ads.Stage.Playing?.Tag);
        rt.Run(10, Step);
        var skip = rt.Scenes.Kept.Find("AdScreen/" + AdStage.SkipName)!;
        Assert.True(skip.ActiveSelf);
        // Clicked directly, because Tap drives the input of the fixture's runtime and not of this
        // local one.
        skip.GetComponent<Button>()!.Click();
        rt.Run(2, Step);
        Assert.False(ads.Stage.IsShowingFullScreen);
        Assert.Equal(0, rt.Prefs.GetInt("totalBottles"));
        // The placement fills again, and a video watched to its end pays.
        rt.Run(2, Step);
        AdController.Instance!.ShowRewardedAd();
        // The cast drops any part of a frame, and the two extra frames carry the video past its
        // reward point.
        rt.Run((int)(ads.Ads.Settings.RewardAfter / Step) + 2, Step);
        rt.Scenes.Kept.Find("AdScreen/" + AdStage.CloseName)!.GetComponent<Button>()!.Click();
        rt.Run(2, Step);
        Assert.Equal(1, rt.Prefs.GetInt("totalBottles"));
        // The interstitial's fall-back is the plain video, which pays nothing.
        AdController.Instance!.ShowInterstitialAd();
        Assert.Equal("ads.tag.video", ads.Stage.Playing?.Tag);
        Assert.False(ads.Stage.Playing!.Rewarded);
    }

    // A method of its own, so that no local of the test holds the controller.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference FirstVisit() => new(OpenMenu());

    [Fact]
    public void A_hundred_menu_visits_leave_one_controller_and_the_banners_of_one_visit()
    {
        int BannersDrawn() => _rt.Scenes.Kept.Roots.Count(r => r.Name == "AdBanner" && r.ActiveSelf);
        var first = FirstVisit();
        // The baseline is taken after the menu has been left for the level, the same point at
        // which each later visit ends, so the counts compare like with like.
        _rt.Scenes.LoadNow(1);
        Seconds(0.1f);
        int bannersAfterOne = _ads.Stage.BannerViews;
        int drawnAfterOne = BannersDrawn();
        int keptAfterOne = _rt.Scenes.Kept.Roots.Count;
        for (int visit = 2; visit <= 100; visit++)
        {
            OpenMenu();
            _rt.Scenes.LoadNow(1);
            Seconds(0.1f);
        }
        Assert.Equal(bannersAfterOne, _ads.Stage.BannerViews);
        Assert.Equal(drawnAfterOne, BannersDrawn());
        Assert.Equal(keptAfterOne, _rt.Scenes.Kept.Roots.Count);
        Assert.Single(_rt.Scenes.Kept.FindComponents<AdController>());
        Assert.Equal(0, _ads.Ads.PendingLoads);
        // The first collection may leave objects waiting for their finalizers; once those have
        // run, the second can free what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "the first visit's controller is gone from memory");
    }
}

internal static class SecondsExtensions
{
    /// <summary>
    /// Adds slightly more than one 1/60 s frame, so a wait ends past the limit and not on it: 2.0
    /// becomes 2.02, which Seconds rounds to 121 frames instead of 120.
    /// </summary>
    public static float ToFloat(this double seconds) => (float)seconds + 0.02f;
}
