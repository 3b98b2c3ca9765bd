/*
 * Runs the desktop ads service on a Runtime that the tests step by hand in frames of 0.1 s. A test
 * installs the service with its own latency, delivery and fill, initializes it, then runs enough
 * frames for the answers to arrive. Results are read from the ads' events or from the objects the
 * service puts into Scenes.Kept. Which house ad comes next depends on the saved preferences and on
 * the scenes that Rooms reports, and the tests change both between loads.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Platform;
using Bottlebrush.Services.Ads;

namespace Bottlebrush.Tests.Services;

/// <summary>The desktop ads service on its own: fill, latency, the delivery thread, what its ads do on the stage.</summary>
[Collection("GameState")]
public sealed class DesktopAdsServiceTests : IDisposable
{
    private const float Step = 0.1f;
    private readonly Runtime _rt = new();
    private DesktopAdServices? _ads;

    /// <summary>
    /// Field initializers run before the constructor body, so _scenes is already set here although
    /// it is declared further down.
    /// </summary>
    public DesktopAdsServiceTests()
    {
        _rt.Scenes.Source = _scenes;
        _rt.Scenes.CreateEmpty();
    }

    private readonly Rooms _scenes = new();

    /// <summary>The menu and the fourteen rooms, with the rooms' rules of the shipped content;
    /// an entry can be left empty, as for a room not built yet.</summary>
    private sealed class Rooms : IShippedData
    {
        /// <summary>
        /// Indexes listed here make HasScene answer false. A test may add to it after the service
        /// is installed, because the ads ask again when they choose.
        /// </summary>
        public readonly HashSet<int> Empty = [];
        public int SceneCount => 15;
        public bool HasScene(int index) => index >= 0 && index < SceneCount && !Empty.Contains(index);
        public string SceneName(int index) => "scene" + index;
        public void Build(int index, Scene scene) { }
    }

    /// <summary>
    /// The service goes before the runtime it was installed on. It is null in tests that never call
    /// Install.
    /// </summary>
    public void Dispose()
    {
        _ads?.Dispose();
        _rt.Dispose();
    }

    private DesktopAdServices Install(AdsSettings settings) => _ads = DesktopAdServices.Install(_rt, settings, HouseAds.All);

    [Theory]
    [InlineData(1.0, 8)]
    [InlineData(0.5, 4)]
    [InlineData(0.25, 2)]
    [InlineData(0.0, 0)]
    public void The_fill_is_the_share_of_loads_that_succeed_every_run(double fill, int filled)
    {
        // Eight loads make every tested share a whole number, such as 0.25 giving 2. A second gate
        // must give the same sequence, so the outcome is a fixed pattern and not a random draw.
        var gate = new FillGate(fill);
        var first = Enumerable.Range(0, 8).Select(_ => gate.NextLoadFills()).ToList();
        Assert.Equal(filled, first.Count(x => x));
        var again = new FillGate(fill);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => again.NextLoadFills()));
    }

    [Theory]
    [InlineData(AdDelivery.Worker)]
    [InlineData(AdDelivery.MainThread)]
    public void Answers_come_after_the_latency_on_the_delivery_thread(AdDelivery delivery)
    {
        // With a latency of 0.5 s, four frames (0.4 s) must stay silent and two more (0.6 s) must
        // bring the answer. The frame counts straddle the limit, so float rounding at exactly 0.5
        // does not matter. A fill of 0.5 lets the first load succeed and the second fail.
        var ads = Install(new AdsSettings { Latency = 0.5, Delivery = delivery, Fill = 0.5 });
        // With worker delivery the handlers run off the test's thread, so the list they write to
        // has to be thread-safe.
        var heard = new System.Collections.Concurrent.ConcurrentQueue<(string What, int Thread)>();
        int main = Environment.CurrentManagedThreadId;
        ads.Ads.Initialize(_ => heard.Enqueue(("ready", Environment.CurrentManagedThreadId)));
        _rt.Run(4, Step);
        Assert.Empty(heard);
        _rt.Run(2, Step);
        Assert.Single(heard);
        var loads = Enumerable.Range(0, 2).Select(_ => ads.Ads.CreateInterstitial("")).ToList();
        foreach (var ad in loads)
        {
            ad.Loaded += () => heard.Enqueue(("loaded", Environment.CurrentManagedThreadId));
            ad.FailedToLoad += _ => heard.Enqueue(("failed", Environment.CurrentManagedThreadId));
            ad.Load(new AdRequest("k"));
        }
        _rt.Run(7, Step);
        Assert.Equal(new[] { "ready", "loaded", "failed" }, heard.Select(h => h.What));
        Assert.True(loads[0].IsLoaded());
        Assert.False(loads[1].IsLoaded());
        if (delivery == AdDelivery.Worker) Assert.All(heard, h => Assert.NotEqual(main, h.Thread));
        else Assert.All(heard, h => Assert.Equal(main, h.Thread));
    }

    [Fact]
    public void A_rewarded_ad_pays_only_when_it_ran_to_its_end_and_the_skip_forfeits()
    {
        // Even with no latency an answer arrives only when a frame runs, hence the Run(1) after
        // each request.
        var ads = Install(new AdsSettings { Latency = 0, Delivery = AdDelivery.MainThread });
        ads.Ads.Initialize(_ => { });
        _rt.Run(1, Step);
        var events = new List<string>();
        // Gives back an ad that is loaded and ready to show. Both ads in this test write to the
        // same events list, which is cleared between them.
        IRewardedAd Loaded()
        {
            var ad = ads.Ads.CreateRewarded("");
            ad.Opening += () => events.Add("opening");
            ad.UserEarnedReward += r => events.Add("reward " + r.Amount);
            ad.Closed += () => events.Add("closed");
            ad.FailedToShow += _ => events.Add("failed to show");
            ad.Load(new AdRequest("k"));
            _rt.Run(1, Step);
            return ad;
        }
        var watched = Loaded();
        watched.Show();
        // Stops one frame short of the reward time, when nothing may be paid yet; the two frames
        // that follow carry the ad past it.
        _rt.Run((int)(ads.Ads.Settings.RewardAfter / Step) - 1, Step);
        Assert.DoesNotContain("reward 1", events);
        _rt.Run(2, Step);
        Assert.Contains("reward 1", events);
        _rt.Scenes.Kept.Find("AdScreen/" + AdStage.CloseName)!.GetComponent<Button>()!.Click();
        _rt.Run(1, Step);
        Assert.Equal(new[] { "opening", "reward 1", "closed" }, events);
        // Shown once it is used up: a second show fails, and loads nothing.
        watched.Show();
        _rt.Run(1, Step);
        Assert.Equal("failed to show", events[^1]);

        events.Clear();
        var skipped = Loaded();
        skipped.Show();
        _rt.Run(10, Step);
        _rt.Scenes.Kept.Find("AdScreen/" + AdStage.SkipName)!.GetComponent<Button>()!.Click();
        // Four more seconds give a reward that was wrongly left pending the time to show up before
        // the list is compared.
        _rt.Run(40, Step);
        Assert.Equal(new[] { "opening", "closed" }, events);
        Assert.False(ads.Stage.IsShowingFullScreen);
    }

    [Fact]
    public void A_banner_is_drawn_once_loaded_at_its_place_until_destroyed()
    {
        var ads = Install(new AdsSettings { Latency = 0.2, Delivery = AdDelivery.MainThread });
        _rt.Screen.Width = 1280;
        _rt.Screen.Height = 720;
        ads.Ads.Initialize(_ => { });
        _rt.Run(3, Step);
        var banner = ads.Ads.CreateBanner("", AdSize.Leaderboard, AdPosition.BottomRight);
        banner.Load(new AdRequest("k"));
        // Load has been called, but its answer is still 0.2 s away, so nothing is drawn yet.
        Assert.Equal(0, ads.Stage.BannerViews);
        _rt.Run(3, Step);
        var view = Assert.Single(_rt.Scenes.Kept.Roots, r => r.Name == "AdBanner");
        Assert.True(view.ActiveSelf);
        // The banner's right and bottom edges touch those of the screen: 1280 - 728 = 552 and 720
        // - 90 = 630, with y counted downward from the top.
        Assert.Equal(new UiRect(1280 - 728, 720 - 90, 728, 90), view.GetChild(0).GetComponent<RectTransform>()!.ScreenRect);
        // Hide only deactivates the view, so the same object comes back with Show. Destroy removes
        // it, which is checked after one more frame.
        banner.Hide();
        Assert.False(view.ActiveSelf);
        banner.Show();
        Assert.True(view.ActiveSelf);
        banner.Destroy();
        _rt.Run(1, Step);
        Assert.DoesNotContain(_rt.Scenes.Kept.Roots, r => r.Name == "AdBanner");
        Assert.Equal(0, ads.Stage.BannerViews);
    }

    /// <summary>
    /// Owning tool 0 drops "Feather duster", tool 1 "Scrub brush" and tool 2 "Litter picker". Tool
    /// 3 has no ad of its own, so owning it leaves all six in turn.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { "The cellar is waiting", "Feather duster", "Scrub brush", "The garden wall", "Litter picker", "The whole ground floor" })]
    [InlineData(new[] { 0 }, new[] { "The cellar is waiting", "Scrub brush", "The garden wall", "Litter picker", "The whole ground floor" })]
    [InlineData(new[] { 0, 1, 2 }, new[] { "The cellar is waiting", "The garden wall", "The whole ground floor" })]
    [InlineData(new[] { 3 }, new[] { "The cellar is waiting", "Feather duster", "Scrub brush", "The garden wall", "Litter picker", "The whole ground floor" })]
    public void A_house_ad_never_offers_a_tool_the_player_owns(int[] owned, string[] shown)
    {
        var next = BannerHeadlines();
        _rt.Prefs.SetInt("completedLevel", 10); // the cellar is the newest room
        foreach (int tool in owned) _rt.Prefs.SetInt("brush" + tool, 1);
        // Two full rounds are loaded, which shows that the order starts over in the same sequence.
        Assert.Equal(shown.Concat(shown), next(2 * shown.Length));

        // A tool bought while the ads run is passed over from the next ad on.
        _rt.Prefs.SetInt("brush0", 1);
        // Twelve loads are at least two rounds of the six ads, so the duster would have come up if
        // it were still on offer.
        Assert.DoesNotContain("Feather duster", next(12));
    }

    // Rooms 11 (the cellar), 12 (the garden wall) and 14 (the ground floor) have ads of their
    // own; each shows until the room is cleared (a room not open yet is something to look
    // forward to), and only while its scene is there to open.
    [Theory]
    [InlineData(0, -1, new[] { "The cellar is waiting", "The garden wall", "The whole ground floor" }, "")]
    [InlineData(10, -1, new[] { "The cellar is waiting", "The garden wall", "The whole ground floor" }, "The cellar is waiting")]
    [InlineData(11, -1, new[] { "The garden wall", "The whole ground floor" }, "The garden wall")] // the cellar cleared
    [InlineData(13, -1, new[] { "The whole ground floor" }, "The whole ground floor")]
    [InlineData(14, -1, new string[0], "")]                                                         // everything cleared
    [InlineData(10, 11, new[] { "The garden wall", "The whole ground floor" }, "")]                  // the cellar's scene left out
    public void A_room_ad_never_offers_a_room_the_player_has_cleared_or_cannot_play(int completed, int emptyScene, string[] rooms, string clearedNext)
    {
        var next = BannerHeadlines();
        if (emptyScene >= 0) _scenes.Empty.Add(emptyScene);
        _rt.Prefs.SetInt("completedLevel", completed);
        // No tool is owned here, so the three tool ads join the expected rooms. Sets are compared
        // because this test is about which ads appear, not their order.
        var shown = rooms.Concat(["Feather duster", "Scrub brush", "Litter picker"]).ToHashSet();
        Assert.Equal(shown, next(2 * shown.Count).ToHashSet());
        if (clearedNext.Length == 0) return;

        // Clearing the room passes its ad over from the next ad on.
        _rt.Prefs.SetInt("completedLevel", completed + 1);
        // For example, going from 10 to 11 completed levels clears the cellar, and "The cellar is
        // waiting" must not appear again.
        Assert.DoesNotContain(clearedNext, next(12));
    }

    /// <summary>Loads a banner <c>n</c> times and gives the headlines it showed, in order.</summary>
    private Func<int, List<string>> BannerHeadlines()
    {
        // With no latency and main-thread delivery, one frame is enough for each load, so every
        // pass of the loop below yields exactly one headline.
        var ads = Install(new AdsSettings { Latency = 0, Delivery = AdDelivery.MainThread });
        _rt.Texts.Source = new ShippedTexts();
        ads.Ads.Initialize(_ => { });
        _rt.Run(1, Step);
        var banner = ads.Ads.CreateBanner("", AdSize.MediumRectangle, AdPosition.Center);
        return n =>
        {
            var seen = new List<string>();
            for (int i = 0; i < n; i++)
            {
                banner.Load(new AdRequest("k"));
                _rt.Run(1, Step);
                // Single also checks that loading the same banner again replaces its view and does
                // not add a second one.
                var view = _rt.Scenes.Kept.Roots.Single(r => r.Name == "AdBanner");
                seen.Add(view.FindChild("Banner")!.FindChild("Headline")!.GetComponent<Text>()!.Value);
            }
            return seen;
        };
    }

    [Fact]
    public void With_every_house_ad_passed_over_the_turn_goes_on_all_the_same()
    {
        var only = new AdCreative("Feather duster", "In the shop now.", Rgba.White, Tool: 0);
        var other = new AdCreative("Scrub brush", "Scrub it off.", Rgba.White, Tool: 1);
        // The filter refuses every ad. Next must still return one and move on, wrapping after the
        // last: first, second, first.
        var rotation = new CreativeRotation([only, other], _ => false);
        Assert.Equal(new[] { only, other, only }, new[] { rotation.Next(), rotation.Next(), rotation.Next() });
    }
}
