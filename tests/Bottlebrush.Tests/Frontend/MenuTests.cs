/*
 * Drives the menu's public methods the way its buttons would and checks what reaches the saved
 * coins, the device, the audio, the ad controller and the panels. Tests of the menu build a Bench,
 * which wires one Menu into an empty scene, then step the runtime by 0.02 s frames so that start
 * work and timed sequences run. State set before the first step counts as what the menu finds on
 * arrival; state set after it survives. The second class puts the promotion tiles and the panel
 * that hides the menu through the same kind of frame stepping, each in a bare Runtime.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Tests.Frontend;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other. That matters here because
/// SharedStatics and GamePlatform.Analytics belong to the whole process, and two tests at once
/// would overwrite each other's.
/// </summary>
[Collection("GameState")]
public class MenuTests
{
    /// <summary>
    /// One menu with its surroundings. The constructor never steps the runtime, so a test can still
    /// change preferences, device state or menu fields before the menu's start work runs.
    /// </summary>
    private sealed class Bench : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly Menu Menu;
        /// <summary>
        /// These begin inactive, so finding one active later proves that the menu showed it.
        /// </summary>
        public readonly SceneObject Notice, NoInternet, NotAvailable;
        public readonly RecordingAnalytics Analytics = new();
        /// <summary>
        /// Stays null when the bench is built without ads, which is why tests read it with a null
        /// fallback.
        /// </summary>
        public FakeAds? Ads;

        /// <summary>
        /// Network, controller and initialised state are separate switches, so a test can take away
        /// one condition at a time.
        /// </summary>
        public Bench(bool online, bool withAds, bool initialized = true)
        {
            // The statics are cleared and the recorder is in place before the Menu exists, so
            // whatever it reports from its first moment lands in this bench's Analytics.
            SharedStatics.Reset();
            GamePlatform.Analytics = Analytics;
            Rt.Device.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
            var scene = Rt.Scenes.CreateEmpty("menu");
            var obj = scene.CreateObject("Menu");
            obj.AddComponent<AudioSource>();
            Menu = obj.AddComponent<Menu>();
            // The name is what counts: CountPlayed("click") finds the sound by it. The ten samples
            // only make it a valid, very short clip.
            Menu.ButtonSound = new AudioClip("click", new short[10], 22050);
            Menu.FacebookPage = "https://example.com/bottlebrush/facebook";
            Menu.TwitterPage = "https://example.com/bottlebrush/twitter";
            Menu.InstagramPage = "https://example.com/bottlebrush/instagram";
            Menu.StorePage = "https://bottlebrush.example/store";
            Notice = Hidden(scene, "Notice");
            NoInternet = Hidden(scene, "NoInternet");
            NotAvailable = Hidden(scene, "NotAvailable");
            Menu.ad_mightApear = Notice;
            Menu.noInternet = NoInternet;
            Menu.adNotAvailable = NotAvailable;
            if (withAds)
            {
                // The menu gets no reference to this controller from the bench; adding the
                // component to the same scene is the whole set-up.
                Ads = scene.CreateObject("Ads").AddComponent<FakeAds>();
                Ads.initialized = initialized;
            }
        }

        private static SceneObject Hidden(Scene s, string name)
        {
            var o = s.CreateObject(name);
            o.SetActive(false);
            return o;
        }

        /// <summary>
        /// Puts a fresh recorder in the static slot so that later code doesn't write into this
        /// bench's one, and resets the statics before the runtime goes.
        /// </summary>
        public void Dispose()
        {
            SharedStatics.Reset();
            GamePlatform.Analytics = new RecordingAnalytics();
            Rt.Dispose();
        }
    }

    [Fact]
    public void Starting_the_menu_undoes_what_a_level_left_behind()
    {
        // The four values below imitate a paused, muted level with a captured cursor. They are set
        // before the first step because that step runs the menu's start work, which has to put all
        // four back.
        using var b = new Bench(online: false, withAds: false);
        b.Rt.Time.TimeScale = 0;
        b.Rt.Audio.MasterVolume = 0;
        b.Rt.Device.CursorVisible = false;
        b.Rt.Device.CursorLock = CursorLock.Locked;
        b.Rt.Step(0.02f);
        Assert.Equal(1f, b.Rt.Time.TimeScale);
        Assert.Equal(1f, b.Rt.Audio.MasterVolume);
        Assert.True(b.Rt.Device.CursorVisible);
        Assert.Equal(CursorLock.None, b.Rt.Device.CursorLock);
        Assert.Equal(1, Menu.selectedcharacter);
        Assert.Equal(1, b.Analytics.Initializations);
        // Start picks character 1; a later choice overwrites the static with the number passed in.
        b.Menu.getValueofSelection(4);
        Assert.Equal(4, Menu.selectedcharacter);
    }

    /// <summary>
    /// The rows sit on both sides of the price: 299 is one short and leaves everything as it was,
    /// 300 is just enough and leaves 0, and 1000 leaves 700.
    /// </summary>
    [Theory]
    [InlineData(299, 0, false)]
    [InlineData(300, 1, true)]
    [InlineData(1000, 1, true)]
    public void The_girl_costs_300_coins_and_a_shortfall_vibrates(int coins, int girl, bool bought)
    {
        // This bench only lends its log and the reset statics. The menu under test lives in a
        // second runtime, whose preferences are kept in a temporary folder so that the file itself
        // can be checked.
        using var b = new Bench(online: false, withAds: false);
        var dir = Directory.CreateTempSubdirectory("bb-girl");
        try
        {
            var prefs = new PrefStore(b.Rt.Log, dir.FullName);
            // Declared inside the try block, so it is disposed before the finally clause deletes
            // the folder its preferences write to.
            using var rt = new Runtime(prefs);
            var menu = rt.Scenes.CreateEmpty().CreateObject("M").AddComponent<Menu>();
            prefs.SetInt("Coins", coins);
            prefs.Save();
            // Taken after the explicit Save, so any rise from here on comes from the purchase
            // alone.
            int writes = prefs.Writes;
            menu.buybutton();
            Assert.Equal(girl, prefs.GetInt("Girl"));
            Assert.Equal(bought ? coins - 300 : coins, prefs.GetInt("Coins"));
            Assert.Equal(bought ? 0 : 1, rt.Device.Vibrations);
            // The purchase is on disk at once, before the frame ends.
            Assert.Equal(bought ? writes + 1 : writes, prefs.Writes);
            // A second store on the same folder has to read the file, so it can't be answered from
            // the first store's memory.
            var onDisk = new PrefStore(new DebugLog(), dir.FullName);
            Assert.Equal(girl, onDisk.GetInt("Girl"));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Owning the girl doesn't block buybutton; only the balance does. 650 goes to 350, then to 50,
    /// and the third press is refused with the single vibration.
    /// </summary>
    [Fact]
    public void Buying_the_girl_again_takes_another_300_coins()
    {
        using var b = new Bench(online: false, withAds: false);
        b.Rt.Prefs.SetInt("Coins", 650);
        b.Menu.buybutton();
        b.Menu.buybutton();
        b.Menu.buybutton();
        Assert.Equal(50, b.Rt.Prefs.GetInt("Coins"));
        Assert.Equal(1, b.Rt.Device.Vibrations);
    }

    // Coins and "Girl" at the menu's start → the balance after one tap on the offer, and
    // whether the offer or the hired look is shown then.
    [Theory]
    [InlineData(299, 0, "299", true)]
    [InlineData(300, 0, "0", false)]
    [InlineData(420, 1, "420", false)]
    public void The_girl_card_shows_the_coins_and_swaps_the_offer_for_the_hired_look(int coins, int girl, string after, bool offer)
    {
        using var b = new Bench(online: false, withAds: false);
        var scene = b.Menu.Scene;
        // The card's parts are attached before the first step, because the start work fills them
        // in from the saved coins and "Girl".
        b.Menu.coinText = scene.CreateObject("Coins").AddComponent<Text>();
        b.Menu.girlOffer = scene.CreateObject("Hire");
        b.Menu.girlHired = scene.CreateObject("Hired");
        b.Rt.Prefs.SetInt("Coins", coins);
        b.Rt.Prefs.SetInt("Girl", girl);
        b.Rt.Step(0.02f);
        Assert.Equal(coins.ToString(), b.Menu.coinText.Value);
        Assert.Equal(girl == 0, b.Menu.girlOffer.ActiveSelf);
        Assert.Equal(girl == 1, b.Menu.girlHired.ActiveSelf);
        // A hidden offer can't be tapped, so the row that already owns the girl skips the purchase
        // and keeps its 420 coins.
        if (b.Menu.girlOffer.ActiveSelf) b.Menu.buybutton();
        // No frame runs between the tap and these checks, so buybutton itself has to refresh the
        // text and swap the two objects.
        Assert.Equal(after, b.Menu.coinText.Value);
        Assert.Equal(offer, b.Menu.girlOffer.ActiveSelf);
        Assert.Equal(!offer, b.Menu.girlHired.ActiveSelf);
    }

    /// <summary>
    /// One second passes from the notice to the interstitial and another until the notice closes
    /// and the rect ad is asked for. With 0.02 s frames, 49 frames make 0.98 s, when nothing may
    /// have happened yet, and the 50th reaches 1.00 s.
    /// </summary>
    [Fact]
    public void The_exit_ad_break_runs_in_real_time_under_time_scale_0()
    {
        using var b = new Bench(online: true, withAds: true);
        // The start work sets the time scale back to 1, so it has to run before the scale is set
        // to 0 below.
        b.Rt.Step(0.02f);
        b.Rt.Time.TimeScale = 0;
        double t0 = b.Rt.Time.RealTime;
        b.Menu.exitad();
        Assert.True(b.Notice.ActiveSelf);
        b.Rt.Run(49, 0.02f);
        Assert.Empty(b.Ads!.Calls);
        b.Rt.Run(1, 0.02f);
        Assert.Equal(new[] { "interstitial" }, b.Ads.Names);
        b.Rt.Run(49, 0.02f);
        Assert.True(b.Notice.ActiveSelf);
        b.Rt.Run(1, 0.02f);
        Assert.False(b.Notice.ActiveSelf);
        Assert.Equal(new[] { "interstitial", "rect" }, b.Ads.Names);
        // Measured against the real clock read just before exitad, to three decimals, so that
        // rounding in the summed frame times doesn't matter.
        Assert.Equal(1.0, b.Ads.Calls[0].RealTime - t0, 3);
        Assert.Equal(2.0, b.Ads.Calls[1].RealTime - t0, 3);
        b.Menu.hideRect();
        Assert.Equal("hideRect", b.Ads.Names.Last());
    }

    /// <summary>
    /// Each row takes away exactly one condition: the network, the controller, or its
    /// initialisation.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void The_exit_ad_break_needs_a_network_and_an_initialised_controller(bool online, bool withAds, bool initialized)
    {
        using var b = new Bench(online, withAds, initialized);
        b.Rt.Step(0.02f);
        b.Menu.exitad();
        // 150 frames are 3 s, longer than the 2 s a full break takes, so a late ad or notice would
        // show up too.
        b.Rt.Run(150, 0.02f);
        Assert.False(b.Notice.ActiveSelf);
        Assert.Empty(b.Ads?.Calls ?? new());
        b.Menu.hideRect(); // without a controller it does nothing, with one it asks
        // hideRect asks any controller that is present, even offline or uninitialised, so both
        // rows with ads count one call.
        Assert.Equal(withAds ? 1 : 0, b.Ads?.Calls.Count ?? 0);
    }

    [Fact]
    public void Exit_quits()
    {
        using var b = new Bench(online: false, withAds: false);
        b.Menu.Exit();
        Assert.True(b.Rt.Device.QuitRequested);
    }

    // online, controller, initialised → rewarded asked, no-internet shown, not-available shown
    [Theory]
    [InlineData(true, true, true, true, false, false)]
    [InlineData(false, true, true, false, true, false)]
    [InlineData(false, false, false, false, true, false)]
    [InlineData(true, false, false, false, false, true)]
    [InlineData(true, true, false, false, false, true)]
    public void The_rewarded_video_offer_picks_ad_or_panel(bool online, bool withAds, bool initialized, bool asked, bool noInternet, bool notAvailable)
    {
        using var b = new Bench(online, withAds, initialized);
        b.Rt.Step(0.02f);
        b.Menu.RewardVideo();
        // The network is tested first: offline, the no-internet panel shows even when the
        // controller is missing as well. Online, a missing and an uninitialised controller both
        // lead to the not-available panel.
        Assert.Equal(asked, b.Ads?.Names.Contains("rewarded") ?? false);
        Assert.Equal(noInternet, b.NoInternet.ActiveSelf);
        Assert.Equal(notAvailable, b.NotAvailable.ActiveSelf);
    }

    [Fact]
    public void Social_buttons_click_then_open_their_pages_and_rate_us_opens_silently()
    {
        // The order of the calls matters, since OpenedLinks is compared as a sequence. The count
        // staying at 3 after RateUs shows that it opens the store page without a click.
        using var b = new Bench(online: true, withAds: false);
        b.Rt.Step(0.02f);
        b.Menu.facebook();
        b.Menu.twitter();
        b.Menu.insatgrm();
        Assert.Equal(3, b.Rt.Audio.CountPlayed("click"));
        b.Menu.RateUs();
        Assert.Equal(3, b.Rt.Audio.CountPlayed("click"));
        Assert.Equal(new[]
        {
            "https://example.com/bottlebrush/facebook", "https://example.com/bottlebrush/twitter",
            "https://example.com/bottlebrush/instagram", "https://bottlebrush.example/store",
        }, b.Rt.Device.OpenedLinks);
        // This plays the click and opens nothing, for buttons that have no page of their own.
        b.Menu.ButtonPressSound();
        Assert.Equal(4, b.Rt.Audio.CountPlayed("click"));
    }

    /// <summary>
    /// A refused address leaves no link opened, writes a line to the log and doesn't throw.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void Pages_that_are_not_http_are_refused(string address)
    {
        using var b = new Bench(online: true, withAds: false);
        // Replaces the address the bench set; the menu reads the field when the button is pressed.
        b.Menu.FacebookPage = address;
        b.Menu.facebook();
        Assert.Empty(b.Rt.Device.OpenedLinks);
        Assert.True(b.Rt.Log.Contains("link refused"));
    }
}

[Collection("GameState")]
public class CrossPromoAndPanelTests
{
    [Fact]
    public void Promotion_tiles_cycle_one_at_a_time_from_one_second_every_two()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var tiles = Enumerable.Range(0, 3).Select(i => scene.CreateObject("Tile" + i)).ToArray();
        var promo = scene.CreateObject("Promo").AddComponent<CrossPromo>();
        promo.promos = tiles;
        // One digit per tile in array order, so "010" means that only the middle one is active.
        string Shown() => string.Concat(tiles.Select(t => t.ActiveSelf ? '1' : '0'));
        var seen = new Dictionary<int, string>();
        rt.Step(0.02f); // starts at t = 0.02
        for (int frame = 1; frame <= 400; frame++)
        {
            rt.Step(0.02f);
            // Started at 0.02 s, the tiles first change near 1.02 s and then every 2 s, so a
            // sample at s + 0.04 falls about one frame after each change. The tolerance absorbs
            // the tiny error of adding up 0.02f, and the 400 frames end near 8 s, past the last
            // sample at 7.04.
            foreach (var s in new[] { 1, 3, 5, 7 })
                if (Math.Abs(rt.Time.RealTime - (s + 0.04)) < 1e-6) seen[s] = Shown();
            if (Math.Abs(rt.Time.RealTime - 0.96) < 1e-6) Assert.Equal("111", Shown()); // before the first step all are as the scene left them
        }
        Assert.Equal("100", seen[1]);
        Assert.Equal("010", seen[3]);
        Assert.Equal("001", seen[5]);
        // The fourth change wraps from the last tile to the first.
        Assert.Equal("100", seen[7]);
    }

    [Fact]
    public void A_promotion_start_value_outside_the_tiles_begins_at_the_first()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var tiles = Enumerable.Range(0, 2).Select(i => scene.CreateObject("Tile" + i)).ToArray();
        var promo = scene.CreateObject("Promo").AddComponent<CrossPromo>();
        promo.promos = tiles;
        promo.value = 5;
        // Called directly, without frames, to see a single change. The start value 5 is no index
        // into two tiles, so tile 0 is shown and value moves on to 1, ready for the next change.
        promo.StartAnim();
        Assert.True(tiles[0].ActiveSelf && !tiles[1].ActiveSelf);
        Assert.Equal(1, promo.value);
        promo.Promo("https://bottlebrush.example/games/suds");
        Assert.Equal(new[] { "https://bottlebrush.example/games/suds" }, rt.Device.OpenedLinks);
    }

    [Fact]
    public void A_panel_with_EnableDisable_hides_the_menu_while_shown()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var menu = scene.CreateObject("Menu");
        var panel = scene.CreateObject("Settings");
        panel.SetActive(false);
        // Added while the panel is inactive, so the step that follows must leave the menu visible.
        panel.AddComponent<EnableDisable>().menu = menu;
        rt.Step(0.02f);
        Assert.True(menu.ActiveSelf);
        panel.SetActive(true);
        rt.Step(0.02f);
        Assert.False(menu.ActiveSelf);
        // Hiding the panel brings the menu back within the same call, and showing it again hides
        // the menu just as directly; no frame is needed for either.
        panel.SetActive(false);
        Assert.True(menu.ActiveSelf);
        panel.SetActive(true);
        Assert.False(menu.ActiveSelf);
    }
}
