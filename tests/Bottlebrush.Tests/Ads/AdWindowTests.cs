/*
 * Checks by pixel colour that ads are really drawn, and drawn in the right place, over the menu
 * and the level. Each test opens a Session, which joins a window harness with installed ad
 * services and the loaded menu, plays frames until an ad is due, then captures the window.
 * Expected positions come from the live screen rectangles and expected colours from the ad or
 * banner being shown, so a capture has to follow the frames that brought the layout up to date.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;
using Bottlebrush.Services.Ads;
using Bottlebrush.Tests.Level;
using Bottlebrush.Tests.Window;

namespace Bottlebrush.Tests.Ads;

/// <summary>The house ads drawn in a real window over the shipped menu and living room.</summary>
[Collection("Window")]
public sealed class AdWindowTests
{
    private sealed class Session : IDisposable
    {
        public readonly WindowHarness H = new();
        public readonly DesktopAdServices Ads;

        /// <summary>
        /// The services go in before the menu loads, and the 30 frames leave time for the
        /// controller to initialize, which the assertion confirms before a test begins.
        /// </summary>
        public Session()
        {
            GameStatics.Reset();
            H.Runtime.Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
            Ads = DesktopAdServices.Install(H.Runtime, new AdsSettings { Latency = 0.1, Delivery = AdDelivery.MainThread }, HouseAds.All);
            H.Load(LevelSceneTests.Library(H.Log), 0);
            Play(30);
            Assert.True(AdController.Instance!.initialized);
        }

        public Runtime Rt => H.Runtime;

        /// <summary>Plays frames headless, drawing only the last two.</summary>
        public void Play(int frames)
        {
            // Needs at least two frames; 70 runs 68 undrawn and draws 2, so a capture that follows
            // shows the current state.
            Rt.Run(frames - 2, WindowHarness.Step);
            H.Run(2);
        }

        /// <summary>
        /// Gives the present screen rectangle of a kept object, and throws if the path does not
        /// exist.
        /// </summary>
        public UiRect Kept(string path) => Rt.Scenes.Kept.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;

        public void Dispose()
        {
            // The services go first, as the harness holds the runtime they were installed on.
            Ads.Dispose();
            H.Dispose();
            GameStatics.Reset();
        }
    }

    /// <summary>
    /// Valid only while an ad is playing; gives its colour in the form that captured averages are
    /// compared with.
    /// </summary>
    private static Vector3 CardColour(Session s) => Screenshot.Of(s.Ads.Stage.Playing!.Creative.Colour);

    [WindowFact]
    public void An_interstitial_covers_the_window_and_the_pause_screen_shows_the_rectangle_banner()
    {
        using var s = new Session();
        var levels = LevelSelection.instance!;
        levels.SelectLevel(0);
        levels.startLoading();
        s.Play(70);
        Assert.True(s.Ads.Stage.IsShowingFullScreen);
        var colour = CardColour(s);
        s.Play(60 * 2 + 10); // the close control shows
        var shot = s.H.Capture("ad_interstitial");
        var card = s.Kept("AdScreen/Card");
        // Averages a small patch inside the card's left edge and allows a colour distance of 12,
        // so slight rendering differences pass.
        Assert.True(Vector3.Distance(shot.Average((int)card.X + 40, (int)card.Y + 80, 40, 10), colour) < 12, "the ad's card is not drawn");
        // The dark backdrop hides the level behind it.
        var corner = shot.Average(4, (int)card.Y + 100, 20, 20);
        Assert.True(corner.X < 40 && corner.Y < 40 && corner.Z < 40, $"the backdrop does not cover the window: {corner}");
        var close = s.Kept("AdScreen/" + AdStage.CloseName);
        // Samples near the control's top left corner; a red channel above 230 tells the light
        // control from the dark backdrop.
        Assert.True(shot.Average((int)close.X + 8, (int)close.Y + 4, 10, 6).X > 230, "no close control");
        s.Rt.Scenes.Kept.Find("AdScreen/" + AdStage.CloseName)!.GetComponent<Button>()!.Click();
        s.Play(70); // the level loads once the ad is closed

        var game = s.Rt.Scenes.Active!.FindComponent<gameplay>()!;
        s.Rt.Scenes.Active!.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        s.Play(30);
        game.Pausebutton();
        s.Play(70);
        Assert.True(s.Ads.Stage.IsShowingFullScreen, "the pause's ad break has an interstitial");
        s.Play(60 * 2 + 10);
        // The banner came up behind the interstitial; its close control keeps clear of it.
        var under = s.Rt.Scenes.Kept.Roots.Single(r => r.Name == "AdBanner" && r.ActiveSelf).GetChild(0).GetComponent<RectTransform>()!.ScreenRect;
        var control = s.Kept("AdScreen/" + AdStage.CloseName);
        // Two rectangles overlap only when they do so on both axes, so all four comparisons must
        // hold for a clash. They are strict, so edges that merely touch pass.
        Assert.False(control.X < under.X + under.Width && under.X < control.X + control.Width && control.Y < under.Y + under.Height && under.Y < control.Y + control.Height,
            $"the close control {control} lies over the banner {under}");
        s.Rt.Scenes.Kept.Find("AdScreen/" + AdStage.CloseName)!.GetComponent<Button>()!.Click();
        s.Play(10);
        Assert.False(s.Ads.Stage.IsShowingFullScreen);
        // Single also fails if closing the ad left no banner or more than one active.
        var banner = s.Rt.Scenes.Kept.Roots.Single(r => r.Name == "AdBanner" && r.ActiveSelf).GetChild(0);
        var rect = banner.GetComponent<RectTransform>()!.ScreenRect;
        var pause = s.H.Capture("level_pause_rect_banner");
        var bannerColour = Screenshot.Of(banner.GetComponent<Image>()!.Color);
        Assert.True(Vector3.Distance(pause.Average((int)rect.X + 10, (int)rect.Y + 200, 40, 10), bannerColour) < 12, "the rectangle banner is not drawn");
        Assert.Equal((300f, 250f), (rect.Width, rect.Height));
        var resume = s.Rt.Scenes.Active!.Find("LevelFrame/Canvas/PauseScreen/Card/Resume")!.GetComponent<RectTransform>()!.ScreenRect;
        Rgba.TryParseHex("#35ad74", out var green);
        // The button's own green must still be there near its corner; a banner lying over it would
        // shift the average beyond 10.
        Assert.True(Vector3.Distance(pause.Average((int)resume.X + 24, (int)resume.Y + 8, 30, 8), Screenshot.Of(green)) < 10, "the resume button is covered");
    }

    [WindowFact]
    public void A_rewarded_video_counts_down_with_its_skip_control()
    {
        using var s = new Session();
        var free = s.Rt.Scenes.Active!.Find("Canvas/MainMenu/FreeBottle")!.GetComponent<Button>()!;
        free.Click();
        s.Play(60 * 2);
        Assert.True(s.Ads.Stage.Playing is { Rewarded: true });
        var shot = s.H.Capture("ad_rewarded_playing");
        var card = s.Kept("AdScreen/Card");
        Assert.True(Vector3.Distance(shot.Average((int)card.X + 40, (int)card.Y + 80, 40, 10), CardColour(s)) < 12);
        var count = s.Kept("AdScreen/Card/Count");
        // A plain fill would give a single colour, while drawn text with smoothed edges gives
        // many.
        Assert.True(shot.DistinctColours((int)count.X, (int)count.Y, (int)count.Width, (int)count.Height) > 8, "no countdown text");
        // Only the start of the text is fixed, which leaves the rest of the wording open.
        Assert.StartsWith("Reward in 3", s.Rt.Scenes.Kept.Find("AdScreen/Card/Count")!.GetComponent<Text>()!.Value);
        var skip = s.Kept("AdScreen/" + AdStage.SkipName);
        Assert.True(shot.Average((int)skip.X + 8, (int)skip.Y + 4, 10, 6).X > 230, "no skip control");
        // While the reward is still being earned, skipping is the way out and the close control
        // stays hidden.
        Assert.False(s.Rt.Scenes.Kept.Find("AdScreen/" + AdStage.CloseName)!.ActiveSelf);
    }
}
