/*
 * Drives an ad controller frame by frame against a fake ads service and a fake video service, and
 * checks which ads are requested, shown, replaced and paid for. AdsFixture puts the controller and
 * its two helper components on one object and runs a first frame; where a test needs ads loaded,
 * SetUp then completes the initialisation and steps once more. From there a test raises an event
 * or completes a load, steps a frame so the controller can act on it, and reads the fakes'
 * records, the bottle count or the log. The fixture writes static state, so it resets that state
 * on the way in and out, and a fixture must be disposed before the next is built.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;
using Bottlebrush.Tests.Level;
using static Bottlebrush.Game.Ads.AdController;

namespace Bottlebrush.Tests.Ads;

/// <summary>A controller with its secondary components on one object, over a recording ads service and video service.</summary>
public sealed class AdsFixture : IDisposable
{
    public readonly Runtime Rt = new();
    /// <summary>
    /// Assigned in the constructor, not here, because it needs the runtime instance, which a field
    /// initialiser cannot reach.
    /// </summary>
    public readonly FakeAdsService Service;
    public readonly FakeVideoAds Video = new();
    public AdController Controller = null!;
    public RewardedAD Rewarded = null!;

    /// <summary>
    /// Builds everything up to the point where initialisation has been asked for but not completed.
    /// The defaults give a networked desktop, for which the ads service's unit ids are empty
    /// strings.
    /// </summary>
    public AdsFixture(bool online = true, RuntimePlatform platform = RuntimePlatform.Desktop, Action<AdController>? configure = null)
    {
        // Comes before the assignments below: a reset after them could wipe the fakes just put in
        // place.
        GameStatics.Reset();
        Service = new FakeAdsService(Rt);
        // Both fakes are in place before any component exists, so the components find them from
        // their first frame on.
        GamePlatform.Ads = Service;
        GamePlatform.VideoAds = Video;
        Rt.Device.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        Rt.Device.Platform = platform;
        var scene = Rt.Scenes.CreateEmpty("menu");
        var ads = scene.CreateObject("Ads");
        Controller = new AdController();
        // Runs before the controller joins the scene and before the first frame, since ids, banner
        // type and positions are read during start and set-up; a value set later could miss its
        // use.
        configure?.Invoke(Controller);
        ads.AddComponent(Controller);
        Rewarded = ads.AddComponent<RewardedAD>();
        ads.AddComponent<PersonlizedADVideo>();
        // By the end of this frame the controller is the static Instance, one initialisation is
        // recorded and the secondary video service has its game id. No banner or interstitial
        // exists yet.
        Frame();
    }

    /// <summary>
    /// Steps the runtime n times by a sixtieth of a second, so a test's timing does not depend on
    /// the machine's speed.
    /// </summary>
    public void Frame(int n = 1) => Rt.Run(n, 1 / 60f);

    /// <summary>Completes the service's initialisation on a worker thread and runs the frame that sets up.</summary>
    public void SetUp()
    {
        // The completion alone changes nothing the controller shows; the frame after it creates
        // the banners, the interstitial and the rewarded ad. Without that frame, the fake's lists
        // would still be empty.
        Service.CompleteInitOnWorker();
        Frame();
    }

    /// <summary>
    /// Read from the prefs at each call, so it gives the stored total, not a cached one; with the
    /// key absent it is 0.
    /// </summary>
    public int Bottles => Rt.Prefs.GetInt(PrefKeys.TotalBottles);

    public void Dispose()
    {
        // Clears the statics so the next fixture does not find this one's controller or fakes,
        // then releases the runtime.
        GameStatics.Reset();
        Rt.Dispose();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because two
/// fixtures alive at once would overwrite each other's GamePlatform services and controller
/// Instance.
/// </summary>
[Collection("GameState")]
public sealed class AdControllerTests
{
    // test switch, platform: banner, interstitial, rewarded, rewarded interstitial
    public static TheoryData<bool, RuntimePlatform, string[]> UnitIds => new()
    {
        { false, RuntimePlatform.Android, ["and-banner", "and-inter", "and-rewarded", "and-rewarded-int"] },
        { false, RuntimePlatform.IPhone, ["ios-banner", "ios-inter", "ios-rewarded", "ios-rewarded-int"] },
        { false, RuntimePlatform.Desktop, ["", "", "", ""] },
        { true, RuntimePlatform.Android, [AdUnits.AndroidTestBanner, AdUnits.AndroidTestInterstitial, AdUnits.AndroidTestRewarded, AdUnits.AndroidTestRewardedInterstitial] },
        { true, RuntimePlatform.IPhone, [AdUnits.IosTestBanner, AdUnits.IosTestInterstitial, AdUnits.IosTestRewarded, AdUnits.IosTestRewardedInterstitial] },
        { true, RuntimePlatform.Desktop, ["", "", "", ""] },
    };

    /// <summary>
    /// Takes each row through a whole set-up. Android and iPhone get different ids in both switch
    /// positions, so a mixed-up field shows as a wrong string; the desktop rows expect empty ids
    /// even though ids are configured.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnitIds))]
    public void Every_ad_is_requested_with_the_unit_id_of_the_platform_and_the_test_switch(bool test, RuntimePlatform platform, string[] units)
    {
        using var f = new AdsFixture(platform: platform, configure: c =>
        {
            c.Test = test;
            // Any position but Custom will do here: Custom creates no main banner, and the count
            // of two below would fail.
            c.BannerPosition = BannerAdPosition.Bottom;
            c.Andriod_Banner_ID = "and-banner"; c.IOS_Banner_ID = "ios-banner";
            c.Andriod_Intertisial_ID = "and-inter"; c.IOS_Intertisial_ID = "ios-inter";
            c.Andriod_Rewarded_ID = "and-rewarded"; c.IOS_Rewarded_ID = "ios-rewarded";
            c.Andriod_Rewarded_Int_ID = "and-rewarded-int"; c.IOS_Rewarded_Int_ID = "ios-rewarded-int";
        });
        f.SetUp();
        // Set-up does not load this kind of ad, so the test asks for it to get the fourth unit id.
        f.Controller.RequestAndLoadRewardedInterstitialAd();
        // The main banner and the rectangle are two requests that share the one banner id.
        Assert.Equal(2, f.Service.Banners.Count);
        Assert.All(f.Service.Banners, b => Assert.Equal(units[0], b.UnitId));
        Assert.Equal(units[1], Assert.Single(f.Service.Interstitials).UnitId);
        Assert.Equal(units[2], Assert.Single(f.Service.Rewardeds).UnitId);
        Assert.Equal(units[3], Assert.Single(f.Service.RewardedInterstitialLoads).UnitId);
        // Every load carries a fresh request with the one keyword and nothing else.
        Assert.Equal(5, f.Service.Requests.Count);
        // Five is two banners plus one interstitial, one rewarded ad and one rewarded
        // interstitial. A request reused between two loads would bring the distinct count down to
        // 4.
        Assert.Equal(5, f.Service.Requests.Distinct().Count());
        Assert.All(f.Service.Requests, r => Assert.Equal(new[] { AdUnits.RequestKeyword }, r.Keywords));
    }

    /// <summary>
    /// Configured type and position, then the size and place the service must receive. Each of the
    /// seven positions occurs once; Custom is left out because it creates no banner and has its own
    /// test.
    /// </summary>
    public static TheoryData<BannerAdType, BannerAdPosition, AdSize, AdPosition> Banners => new()
    {
        { BannerAdType.Banner, BannerAdPosition.Top, new AdSize(320, 50), AdPosition.Top },
        { BannerAdType.SmartBanner, BannerAdPosition.BottomLeft, AdSize.SmartBanner, AdPosition.BottomLeft },
        { BannerAdType.Leaderboard, BannerAdPosition.Center, new AdSize(728, 90), AdPosition.Center },
        { BannerAdType.IABBanner, BannerAdPosition.TopRight, new AdSize(468, 60), AdPosition.TopRight },
        { BannerAdType.MediumRectangle, BannerAdPosition.Bottom, new AdSize(300, 250), AdPosition.Bottom },
        { BannerAdType.Banner, BannerAdPosition.TopLeft, new AdSize(320, 50), AdPosition.TopLeft },
        { BannerAdType.Banner, BannerAdPosition.BottomRight, new AdSize(320, 50), AdPosition.BottomRight },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void The_main_banner_has_its_size_and_place_and_the_rectangle_is_always_300_by_250(BannerAdType type, BannerAdPosition position, AdSize size, AdPosition place)
    {
        using var f = new AdsFixture(configure: c =>
        {
            c.BannerType = type;
            c.BannerPosition = position;
            // Fixed while the main banner's position varies by row, which shows that the two
            // places are configured independently.
            c.BannerPositionRec = BannerAdPositionRec.TopLeft;
        });
        f.SetUp();
        // Set-up creates the main banner first and the rectangle second, so index 0 and index 1
        // tell them apart here and in the tests below.
        var main = f.Service.Banners[0];
        Assert.Equal((size, place), (main.Size, main.Position));
        var rect = f.Service.Banners[1];
        Assert.Equal((AdSize.MediumRectangle, AdPosition.TopLeft), (rect.Size, rect.Position));
        // The main banner is visible straight after set-up, while the rectangle stays hidden until
        // ShowRecBanner is called.
        Assert.True(main.Shown);
        Assert.False(rect.Shown);
    }

    [Fact]
    public void Custom_creates_no_banner_and_its_operations_do_nothing_while_the_rest_loads()
    {
        using var f = new AdsFixture(configure: c => c.BannerPosition = BannerAdPosition.Custom);
        f.SetUp();
        // The one banner left is the rectangle, now at index 0, which its size confirms.
        var rect = Assert.Single(f.Service.Banners);
        Assert.Equal(AdSize.MediumRectangle, rect.Size);
        // With no main banner, these three calls must neither throw nor fall through to the
        // rectangle; a destroy that reached it would show in the check below.
        f.Controller.showbanner();
        f.Controller.HideBannerAd();
        f.Controller.DestroyBannerAd();
        Assert.False(rect.Destroyed);
        Assert.Single(f.Service.Interstitials);
        Assert.Single(f.Service.Rewardeds);
    }

    [Fact]
    public void Nothing_is_set_up_before_the_completion_and_the_set_up_runs_on_the_main_thread_in_the_next_frame()
    {
        using var f = new AdsFixture();
        Assert.Same(f.Controller, Instance);
        // Background pausing is already set when initialisation is asked for; it does not wait for
        // the completion.
        Assert.True(f.Service.PausesInBackground);
        Assert.Single(f.Service.Initializations);
        // Before the completion every show and hide finds nothing.
        f.Controller.ShowRecBanner();
        // None of these calls may throw while there is no ad object. The rewarded and interstitial
        // calls also find no ready video, so both of the fake's show lists stay empty.
        f.Controller.HideRecBannerAd();
        f.Controller.showbanner();
        f.Controller.ShowInterstitialAd();
        f.Controller.ShowRewardedAd();
        Assert.False(f.Controller.initialized);
        Assert.Empty(f.Service.Banners);
        Assert.Empty(f.Video.Shows);
        Assert.Empty(f.Video.ContentShows);

        // Splits the two halves of SetUp to look between them: after the worker's completion the
        // controller is still uninitialised, and the next frame does the work.
        f.Service.CompleteInitOnWorker();
        Assert.False(f.Controller.initialized);
        Assert.Empty(f.Service.Banners);
        f.Frame();
        Assert.True(f.Controller.initialized);
        Assert.Equal(2, f.Service.Banners.Count);
        // A rewarded interstitial is loaded on request, not as part of set-up.
        Assert.Empty(f.Service.RewardedInterstitialLoads);
    }

    [Fact]
    public void Banners_show_only_with_a_network_and_hide_and_destroy_without_one()
    {
        using var f = new AdsFixture(configure: c => c.BannerPosition = BannerAdPosition.Bottom);
        f.SetUp();
        var (main, rect) = (f.Service.Banners[0], f.Service.Banners[1]);
        // The main banner is showing at this point. Hiding it must still work offline, and the two
        // show calls after that must be refused.
        f.Rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        f.Controller.HideBannerAd();
        f.Controller.ShowRecBanner();
        f.Controller.showbanner();
        Assert.False(main.Shown);
        Assert.False(rect.Shown);
        // A carrier connection counts as a network just as the fixture's local one does.
        f.Rt.Device.ReachabilityOverride = NetworkReachability.ReachableViaCarrier;
        f.Controller.ShowRecBanner();
        Assert.True(rect.Shown);
        f.Controller.HideRecBannerAd();
        Assert.False(rect.Shown);
        // Showing a destroyed rectangle has no effect: its Shown flag, false since the hide above,
        // stays false.
        f.Controller.DestroyRecBannerAd();
        Assert.True(rect.Destroyed);
        f.Controller.ShowRecBanner();
        Assert.False(rect.Shown);
        // A new request replaces the main banner, destroying the one before.
        f.Controller.RequestBannerAd();
        Assert.True(main.Destroyed);
        // The fake keeps destroyed banners in its list, so the count is the two from set-up plus
        // the replacement, 3.
        Assert.Equal(3, f.Service.Banners.Count);
    }

    [Fact]
    public void The_interstitial_falls_back_to_the_plain_video_and_then_to_nothing()
    {
        using var f = new AdsFixture();
        f.SetUp();
        var inter = Assert.Single(f.Service.Interstitials);
        // No network check of its own: the callers make it.
        f.Rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        // The device stays offline to the end of this test, so the fallback video further down is
        // also shown without a network check.
        f.Controller.ShowInterstitialAd();
        Assert.Equal(1, inter.Shows);
        // Shown once, it is used up: the second ad break goes to the video if ready...
        f.Video.Ready.Add(VideoPlacement);
        f.Controller.ShowInterstitialAd();
        Assert.Equal(1, inter.Shows);
        Assert.Equal(new[] { VideoPlacement }, f.Video.ContentShows);
        // ...shows nothing when its content is not a playable video, or when it is not ready.
        f.Video.ContentNotPlayable = true;
        f.Controller.ShowInterstitialAd();
        // Each refusal has a single cause: first the content is not playable while the placement
        // is ready, then the content is playable again but the placement is not ready.
        f.Video.Ready.Clear();
        f.Video.ContentNotPlayable = false;
        f.Controller.ShowInterstitialAd();
        // Still the one entry from the second ad break, so neither refused call added a show. The
        // other list records rewarded videos, which this path must not touch.
        Assert.Single(f.Video.ContentShows);
        Assert.Empty(f.Video.Shows);
    }

    [Fact]
    public void The_rewarded_ad_needs_a_network_and_falls_back_to_the_secondary_rewarded_video()
    {
        using var f = new AdsFixture();
        f.SetUp();
        var rewarded = Assert.Single(f.Service.Rewardeds);
        // Offline, the loaded ad is neither shown nor used up: the same object is shown once the
        // network returns.
        f.Rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        f.Controller.ShowRewardedAd();
        Assert.Equal(0, rewarded.Shows);
        f.Rt.Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        f.Controller.ShowRewardedAd();
        Assert.Equal(1, rewarded.Shows);
        // Nothing loaded: the placement asked about is "rewardedVideo", the show asks the default one.
        f.Video.Ready.Add(RewardedVideoPlacement);
        // The named placement is ready but the default one is not, so nothing plays. Both answers
        // must be yes before the fallback starts.
        f.Controller.ShowRewardedAd();
        Assert.Empty(f.Video.Shows);
        f.Video.DefaultReady = true;
        f.Controller.ShowRewardedAd();
        Assert.Equal(new[] { RewardedVideoPlacement }, f.Video.Shows);
        // Starting a video pays nothing; a bottle depends on a finished report, which this test
        // never sends.
        Assert.Equal(0, f.Bottles);
        // Now the named placement is the one not ready, and the list of shows keeps its single
        // entry.
        f.Video.Ready.Clear();
        f.Controller.ShowRewardedAd();
        Assert.Single(f.Video.Shows);
    }

    [Fact]
    public void The_rewarded_interstitial_is_held_until_dismissed_pays_nothing_and_falls_back_to_the_plain_video()
    {
        using var f = new AdsFixture();
        f.SetUp();
        f.Controller.RequestAndLoadRewardedInterstitialAd();
        var (unit, completion) = Assert.Single(f.Service.RewardedInterstitialLoads);
        // The fixture runs as desktop, whose unit id is the empty string; the load is requested
        // all the same.
        Assert.Equal("", unit);
        var ad = new FakeRewardedInterstitial();
        // The completion arrives on a worker thread, as the initialisation does, and the frame
        // after it lets the controller take the ad before the test shows it.
        FakeAdsService.OnWorker(() => completion(ad, null));
        f.Frame();
        f.Controller.ShowRewardedInterstitialAd();
        Assert.Equal(1, ad.Shows);
        // The callback is the one handed over by the show, so it is null before that. Reporting a
        // reward of one bottle through it must leave the total at 0, unlike the rewarded ad's
        // earned event.
        ad.RewardCallback!(new AdReward("bottle", 1));
        ad.RaiseDismissed();
        f.Frame(2);
        Assert.Equal(0, f.Bottles);
        // Once dismissed the ad is no longer held, so the next show goes to the plain video and
        // the ad's own count stays at 1.
        f.Video.Ready.Add(VideoPlacement);
        f.Controller.ShowRewardedInterstitialAd();
        Assert.Equal(1, ad.Shows);
        Assert.Equal(new[] { VideoPlacement }, f.Video.ContentShows);
        Assert.Equal(0, f.Bottles);
        // A failed load holds nothing.
        f.Controller.RequestAndLoadRewardedInterstitialAd();
        // Index ^1 picks the newest load. Its completion carries an error and no ad, so showing
        // must fall back again.
        FakeAdsService.OnWorker(() => f.Service.RewardedInterstitialLoads[^1].Completion(null, "no fill"));
        f.Frame();
        f.Controller.ShowRewardedInterstitialAd();
        // One video after the dismissal and one after the failed load make two.
        Assert.Equal(2, f.Video.ContentShows.Count);
    }

    [Fact]
    public void Each_earned_reward_from_a_worker_thread_pays_one_bottle_once_in_the_next_frame()
    {
        using var f = new AdsFixture();
        int events = 0;
        // Counts calls of the scene event separately from the prefs, so a reward paid without its
        // event, or an event without its payment, is noticed.
        f.Controller.OnUserEarnedRewardEvent.AddListener(() => events++);
        f.SetUp();
        var rewarded = Assert.Single(f.Service.Rewardeds);
        rewarded.RaiseEarned();
        // The earned report alone changes nothing; payment waits for the frame that follows.
        Assert.Equal(0, f.Bottles);
        Assert.Equal(0, events);
        f.Frame();
        Assert.Equal(1, f.Bottles); // "totalBottles" was absent
        Assert.Equal(1, events);
        // Five idle frames check that a reward already paid is not paid again.
        f.Frame(5);
        Assert.Equal(1, f.Bottles);
        // Two reports before one frame must both count: 1 + 2 = 3. Remembering them as a yes-or-no
        // flag would give 2.
        rewarded.RaiseEarned();
        rewarded.RaiseEarned();
        f.Frame();
        Assert.Equal(3, f.Bottles);
        Assert.Equal(3, events);
        Assert.Equal(3, f.Rt.Log.Recent.Count(l => l.EndsWith("reward", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_service_s_events_reach_the_scene_events_on_the_main_thread()
    {
        using var f = new AdsFixture();
        // Listeners are attached before set-up, so an event raised by set-up itself would also
        // land in the list and break the checks below.
        var heard = HearSceneEvents(f);
        int main = Environment.CurrentManagedThreadId;
        f.SetUp();
        f.Service.Banners[0].RaiseLoaded();
        f.Service.Interstitials[0].RaiseFailed();
        f.Service.Interstitials[0].RaiseOpening();
        f.Service.Rewardeds[0].RaiseFailedToShow();
        f.Service.Rewardeds[0].RaiseClosed();
        // All five reports are waiting at this point; the next frame delivers them in the order
        // they were raised.
        Assert.Empty(heard);
        f.Frame();
        Assert.Equal(new[] { "loaded", "failed to load", "opening", "failed to show", "closed" }, heard.Select(h => h.Name));
        Assert.All(heard, h => Assert.Equal(main, h.Thread));
        // A rewarded ad that closes without an earned report pays no bottle.
        Assert.Equal(0, f.Bottles);
    }

    [Theory]
    [InlineData(ShowResult.Finished, 1, false)]
    [InlineData(ShowResult.Skipped, 0, false)]
    [InlineData(ShowResult.Failed, 0, true)]
    public void A_secondary_rewarded_video_the_player_asked_for_pays_only_when_finished(ShowResult result, int bottles, bool warned)
    {
        using var f = new AdsFixture();
        f.SetUp();
        // Already set up by the fixture's first frame. On desktop, with the test switch at its
        // default, the game id is the iOS test id and test mode is off.
        Assert.Equal((RewardedAD.IosTestGameId, false), f.Video.Initialized);
        // No listener until the player asks: a report now reaches nobody.
        Assert.Empty(f.Video.Listeners);
        f.Video.DefaultReady = true;
        f.Rewarded.ShowSecondaryRewardAd();
        Assert.Single(f.Video.Listeners);
        // The placement name is arbitrary on purpose: the payment depends on the result, not on
        // which placement reports it.
        f.Video.Finish("anyPlacement", result);
        f.Frame();
        Assert.Equal(bottles, f.Bottles);
        Assert.Equal(warned, f.Rt.Log.Contains(RewardedAD.FailedWarning));
        // The component listens for one report per request. The second finish below therefore
        // reaches nobody, and the total keeps its value.
        Assert.Empty(f.Video.Listeners);
        f.Video.Finish("anyPlacement", ShowResult.Finished);
        f.Frame();
        Assert.Equal(bottles, f.Bottles);
    }

    [Fact]
    public void A_ready_report_starts_no_video()
    {
        using var f = new AdsFixture();
        f.SetUp();
        f.Video.DefaultReady = true;
        f.Rewarded.ShowSecondaryRewardAd();
        // Delivers the ready report by hand after a show. The count stays at the one video the
        // player asked for.
        f.Rewarded.OnVideoAdsReady(RewardedVideoPlacement);
        f.Frame();
        Assert.Single(f.Video.Shows);
    }

    /// <summary>
    /// Ad and event names that Raise turns into calls on the fakes; the event name is also the
    /// scene event expected back. Banners and interstitials have four events each, and the rewarded
    /// ad adds a failed show and an earned reward.
    /// </summary>
    public static TheoryData<string, string> EventsOfEachAd => new()
    {
        { "banner", "loaded" }, { "banner", "failed to load" }, { "banner", "opening" }, { "banner", "closed" },
        { "rectangle banner", "loaded" }, { "rectangle banner", "failed to load" }, { "rectangle banner", "opening" }, { "rectangle banner", "closed" },
        { "interstitial", "loaded" }, { "interstitial", "failed to load" }, { "interstitial", "opening" }, { "interstitial", "closed" },
        { "rewarded", "loaded" }, { "rewarded", "failed to load" }, { "rewarded", "opening" }, { "rewarded", "failed to show" },
        { "rewarded", "closed" }, { "rewarded", "earned reward" },
    };

    // Each event of each ad reaches its own scene event and no other.
    [Theory]
    [MemberData(nameof(EventsOfEachAd))]
    public void Each_event_of_an_ad_invokes_the_scene_event_of_the_same_meaning(string ad, string sdkEvent)
    {
        // A position other than Custom makes index 0 the main banner and index 1 the rectangle,
        // which Raise relies on.
        using var f = new AdsFixture(configure: c => c.BannerPosition = BannerAdPosition.Top);
        var heard = HearSceneEvents(f);
        f.SetUp();
        Raise(f, ad, sdkEvent);
        f.Frame();
        // Compares the whole list, so a second scene event fired by mistake fails the test as
        // surely as a missing one.
        Assert.Equal(new[] { sdkEvent }, heard.Select(h => h.Name));
        Assert.Equal(sdkEvent == "earned reward" ? 1 : 0, f.Bottles);
    }

    /// <summary>Every scene event of the controller heard from now on, by name, with the thread it ran on.</summary>
    private static List<(string Name, int Thread)> HearSceneEvents(AdsFixture f)
    {
        var heard = new List<(string, int)>();
        // The thread id is read inside the listener, when the event fires, so it names the thread
        // that delivered the event and not the one that attached the listener.
        void On(SceneEvent e, string name) => e.AddListener(() => heard.Add((name, Environment.CurrentManagedThreadId)));
        On(f.Controller.OnAdLoadedEvent, "loaded");
        On(f.Controller.OnAdFailedToLoadEvent, "failed to load");
        On(f.Controller.OnAdOpeningEvent, "opening");
        On(f.Controller.OnAdFailedToShowEvent, "failed to show");
        On(f.Controller.OnAdClosedEvent, "closed");
        On(f.Controller.OnUserEarnedRewardEvent, "earned reward");
        return heard;
    }

    /// <summary>
    /// Needs set-up to have run, since it indexes the fakes' lists. The last branch at each level
    /// takes whatever is left: an unknown banner event raises closed, and an unknown ad counts as
    /// the rewarded one. A new row in the table needs a branch of its own here.
    /// </summary>
    private static void Raise(AdsFixture f, string ad, string sdkEvent)
    {
        if (ad is "banner" or "rectangle banner")
        {
            var b = f.Service.Banners[ad == "banner" ? 0 : 1];
            if (sdkEvent == "loaded") b.RaiseLoaded();
            else if (sdkEvent == "failed to load") b.RaiseFailed();
            else if (sdkEvent == "opening") b.RaiseOpening();
            else b.RaiseClosed();
        }
        else if (ad == "interstitial")
        {
            var i = f.Service.Interstitials[0];
            if (sdkEvent == "loaded") i.RaiseLoaded();
            else if (sdkEvent == "failed to load") i.RaiseFailed();
            else if (sdkEvent == "opening") i.RaiseOpening();
            else i.RaiseClosed();
        }
        else
        {
            var r = f.Service.Rewardeds[0];
            if (sdkEvent == "loaded") r.RaiseLoaded();
            else if (sdkEvent == "failed to load") r.RaiseFailed();
            else if (sdkEvent == "opening") r.RaiseOpening();
            else if (sdkEvent == "failed to show") r.RaiseFailedToShow();
            else if (sdkEvent == "closed") r.RaiseClosed();
            else r.RaiseEarned();
        }
    }

    [Fact]
    public void A_new_interstitial_request_destroys_the_one_before_and_shows_only_the_new_one()
    {
        using var f = new AdsFixture();
        f.SetUp();
        var old = Assert.Single(f.Service.Interstitials);
        // The first interstitial has not been shown yet, so it is replaced while still usable; the
        // show counts of 0 and 1 below prove that the newer one is played.
        f.Controller.RequestAndLoadInterstitialAd();
        Assert.Equal(2, f.Service.Interstitials.Count);
        var fresh = f.Service.Interstitials[1];
        Assert.True(old.Destroyed);
        Assert.False(fresh.Destroyed);
        f.Controller.ShowInterstitialAd();
        Assert.Equal((0, 1), (old.Shows, fresh.Shows));
    }

    [Fact]
    public void The_rewarded_interstitial_needs_a_network_even_when_one_is_held()
    {
        using var f = new AdsFixture();
        f.SetUp();
        // Keeps the fallback ready, so that an offline call that skipped the held ad but still
        // went to the video would be seen.
        f.Video.Ready.Add(VideoPlacement);
        f.Controller.RequestAndLoadRewardedInterstitialAd();
        var ad = new FakeRewardedInterstitial();
        FakeAdsService.OnWorker(() => f.Service.RewardedInterstitialLoads[0].Completion(ad, null));
        f.Frame();
        f.Rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        f.Controller.ShowRewardedInterstitialAd();
        // Offline, neither the held ad nor the fallback plays. The ad remains held, and the same
        // object is shown when the carrier network appears.
        Assert.Equal(0, ad.Shows);
        Assert.Empty(f.Video.ContentShows);
        f.Rt.Device.ReachabilityOverride = NetworkReachability.ReachableViaCarrier;
        f.Controller.ShowRewardedInterstitialAd();
        Assert.Equal(1, ad.Shows);
        Assert.Empty(f.Video.ContentShows);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_interstitial_that_failed_to_present_or_was_dismissed_is_forgotten_but_a_newer_one_stays(bool failed)
    {
        using var f = new AdsFixture();
        f.SetUp();
        // The ready video serves as the sign that nothing is held: a show that finds no ad adds an
        // entry to ContentShows.
        f.Video.Ready.Add(VideoPlacement);
        // Requests a load, completes it with a new fake and steps the frame in which the
        // controller takes it.
        FakeRewardedInterstitial Load()
        {
            f.Controller.RequestAndLoadRewardedInterstitialAd();
            var ad = new FakeRewardedInterstitial();
            FakeAdsService.OnWorker(() => f.Service.RewardedInterstitialLoads[^1].Completion(ad, null));
            f.Frame();
            return ad;
        }
        // Ends an ad in the way the row asks for; both endings must have the same effect on what
        // is held.
        void End(FakeRewardedInterstitial ad)
        {
            if (failed) ad.RaiseFailedToPresent(); else ad.RaiseDismissed();
            f.Frame();
        }
        var first = Load();
        f.Controller.ShowRewardedInterstitialAd();
        End(first);
        // The first ad has ended and is forgotten, so this show goes to the video and its own
        // count stays at 1.
        f.Controller.ShowRewardedInterstitialAd();
        Assert.Equal(1, first.Shows);
        Assert.Equal(new[] { VideoPlacement }, f.Video.ContentShows);

        // The end of an older ad reported after a newer one loaded leaves the newer one held.
        var second = Load();
        // Reports the first ad's end a second time while the second one is held. The controller
        // must check which ad has ended; clearing whatever is held would send the next show to the
        // video.
        End(first);
        f.Controller.ShowRewardedInterstitialAd();
        Assert.Equal(1, second.Shows);
        Assert.Single(f.Video.ContentShows);
        Assert.Equal(0, f.Bottles);
    }

    // placement of the component, placements reported ready, placements shown
    [Theory]
    [InlineData("video", new[] { "video" }, new[] { "video" })]
    [InlineData("video", new[] { "rewardedVideo" }, new string[0])]
    [InlineData("promo", new[] { "promo" }, new[] { "promo" })]
    [InlineData("promo", new[] { "video" }, new string[0])]
    [InlineData("promo", new string[0], new string[0])]
    public void The_plain_video_s_ShowAd_asks_about_its_own_placement(string placement, string[] ready, string[] shown)
    {
        using var f = new AdsFixture();
        var video = f.Controller.GetComponent<PersonlizedADVideo>()!;
        // Changed after the component's first frame, so ShowAd has to read the field at the time
        // of the call. SetUp is not run: this path does not depend on the ads service's
        // completion.
        video.placementId = placement;
        // Every placement has content; only the ready query decides.
        f.Video.Filled.UnionWith(["video", "rewardedVideo", "promo"]);
        f.Video.Ready.UnionWith(ready);
        video.ShowAd();
        // Exactly one question is asked, about the component's own placement. With "promo"
        // configured and "video" ready, nothing is shown.
        Assert.Equal(new[] { placement }, f.Video.ReadyAsked);
        Assert.Equal(shown, f.Video.ContentShows);
        Assert.Equal(0, f.Bottles);
    }

    [Fact]
    public void A_secondary_rewarded_component_without_an_ad_controller_stays_idle()
    {
        using var f = new AdsFixture();
        // Wipes the record left by the fixture's own component, so that a later value could come
        // only from the lone one.
        f.Video.Initialized = null;
        // The object has no controller of its own, although the fixture's controller exists
        // elsewhere as the static Instance. The component must not fall back on that one, neither
        // for set-up nor for payment.
        var lone = f.Rt.Scenes.Active!.CreateObject("Lone").AddComponent<RewardedAD>();
        f.Frame();
        Assert.Null(f.Video.Initialized);
        Assert.Equal(RewardedAD.IosTestGameId, lone.GameId);
        // Asked to show, it plays the video; a finished report then pays nobody and breaks nothing.
        f.Video.DefaultReady = true;
        lone.ShowSecondaryRewardAd();
        f.Video.Finish(RewardedVideoPlacement, ShowResult.Finished);
        f.Frame();
        Assert.Equal(0, f.Bottles);
        Assert.DoesNotContain(f.Rt.Log.Recent, l => l.Contains("error", StringComparison.Ordinal));
        // The listener is removed after the report even when there is nobody to pay.
        Assert.Empty(f.Video.Listeners);
    }

    /// <summary>
    /// Test switch and platform, then the game id and test mode handed to the video service.
    /// Desktop uses the iOS test id with the switch off, and test mode still follows the switch.
    /// </summary>
    public static TheoryData<bool, RuntimePlatform, string, bool> GameIds => new()
    {
        { true, RuntimePlatform.Android, RewardedAD.AndroidTestGameId, true },
        { true, RuntimePlatform.IPhone, RewardedAD.IosTestGameId, true },
        { false, RuntimePlatform.Android, "7000001", false },
        { false, RuntimePlatform.IPhone, "7000002", false },
        { false, RuntimePlatform.Desktop, RewardedAD.IosTestGameId, false },
    };

    [Theory]
    [MemberData(nameof(GameIds))]
    public void The_secondary_service_is_set_up_with_the_game_id_of_the_platform(bool test, RuntimePlatform platform, string gameId, bool testMode)
    {
        using var f = new AdsFixture(platform: platform, configure: c =>
        {
            c.Test = test;
            c.Andriod_SecondaryAD_ID = "7000001";
            c.IOS_SecondaryAD_ID = "7000002";
        });
        // Checked without SetUp: the secondary service gets its id in the fixture's first frame
        // and does not wait for the main ads service to complete.
        Assert.Equal((gameId, testMode), f.Video.Initialized);
    }
}
