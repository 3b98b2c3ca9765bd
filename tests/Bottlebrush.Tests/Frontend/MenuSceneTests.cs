/*
 * Loads the shipped menu content into a headless Runtime and checks what a player would see or set
 * off: open panels, texts, stored preferences, opened links, ads and click sounds. The constructor
 * installs the scene source, Open picks the network state and loads scene 0, and Tap and Press
 * then feed input frame by frame. Preferences, window size, services and a replaced scene source
 * are set before the menu loads, because the checks look at what the menu makes of them. Picks
 * such as LevelSelection.levelIndex and the services on GamePlatform are static, so they outlive a
 * test's own runtime; the resets around each test and the shared collection keep tests from
 * meeting each other's values.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Shop;
using Bottlebrush.Tests.Loading;

namespace Bottlebrush.Tests.Frontend;

/// <summary>The shipped menu scene, headless, pressed with the pointer as a player would.</summary>
[Collection("GameState")]
public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so
    /// preferences, played sounds and opened links start afresh with this runtime.
    /// </summary>
    private readonly Runtime _rt = new();
    private readonly ContentLibrary _content;

    public MenuSceneTests()
    {
        // Comes first, so that nothing a previous test left in the statics is there when the
        // content and the scenes are set up.
        SharedStatics.Reset();
        _content = new ContentLibrary(Path.Combine(LoaderFixtures.RepoRoot, "content"), LoaderFixtures.GameAssemblies, _rt.Log);
        // Tests that need real levels, or a level left out, replace this source before they load a
        // scene.
        _rt.Scenes.Source = new MenuAndEmptyLevels(_content);
    }

    public void Dispose()
    {
        SharedStatics.Reset();
        _rt.Dispose();
    }

    /// <summary>
    /// Scene 0 is the real menu and the other indexes are bare scenes, so a started level can
    /// finish loading and show up in ActiveSceneIndex without any level content being built.
    /// </summary>
    private sealed class MenuAndEmptyLevels(ContentLibrary menu) : IShippedData
    {
        /// <summary>
        /// One menu and fourteen levels: level n sits at scene n + 1, so levels 0 to 13 take
        /// indexes 1 to 14.
        /// </summary>
        public int SceneCount => 15;
        public string SceneName(int index) => "scene" + index;
        public void Build(int index, Scene scene) { if (index == 0) menu.Build(0, scene); }
    }

    /// <summary>
    /// Loads the menu as if the player had just arrived, and may be called again in one test to
    /// load it with changed preferences. Reachability is set before the load so that the menu's
    /// first frames already run with it.
    /// </summary>
    private Scene Open(bool online)
    {
        _rt.Device.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        var s = _rt.Scenes.LoadNow(0);
        _rt.Run(2, 1 / 60f);
        return s;
    }

    /// <summary>
    /// Finds hidden objects too, which is how the tests check that a panel is closed. A wrong path
    /// throws with its name here instead of failing later as a null reference.
    /// </summary>
    private SceneObject At(string path) => _rt.Scenes.Active!.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// Presses a point on the screen, not the object itself: whatever lies on top at that point
    /// gets the press. Tests rely on this to show that a notice blocks the buttons under it.
    /// </summary>
    private void Tap(string path)
    {
        _rt.Input.PointerPosition = At(path).GetComponent<RectTransform>()!.ScreenRect.Center;
        _rt.Input.PointerHeld = true;
        _rt.Step(1 / 60f);
        _rt.Input.PointerHeld = false;
        // The release needs a frame of its own to be noticed, and one more lets its effects reach
        // the scene before the caller checks them.
        _rt.Run(2, 1 / 60f);
    }

    /// <summary>
    /// Counts from the start of the runtime, so a test that wants the clicks of one press has to
    /// compare the count before and after it.
    /// </summary>
    private int Clicks => _rt.Audio.CountPlayed("click");

    [Fact]
    public void The_main_menu_buttons_click_and_open_their_panels()
    {
        Open(online: false);
        Tap("Canvas/MainMenu/Shop");
        Assert.True(At("Canvas/ShopPanel").ActiveSelf);
        Tap("Canvas/ShopPanel/Card/Close");
        Assert.False(At("Canvas/ShopPanel").ActiveSelf);
        Tap("Canvas/MainMenu/FreeBottle");
        Assert.True(At("Canvas/NoInternet").ActiveSelf);
        Tap("Canvas/NoInternet/Card/Close");
        Assert.False(At("Canvas/NoInternet").ActiveSelf);
        Tap("Canvas/MainMenu/RateUs");
        Tap("Canvas/MainMenu/Girl/Hire");
        // The one vibration belongs to the refused hire; the hire that succeeds in a later test
        // expects none.
        Assert.Equal(1, _rt.Device.Vibrations);
        // Short of coins, the hire says so in a pop-up, closed before the next press.
        Assert.True(At("Canvas/CoinsShort").ActiveSelf);
        Tap("Canvas/CoinsShort/Card/Close");
        Tap("Canvas/MainMenu/Facebook");
        // The whole list is compared, in order: RateUs opened the first link and Facebook the
        // second, and any other button opening a link would fail here.
        Assert.Equal(new[] { "https://bottlebrush.example/store/bottlebrush", "https://bottlebrush.example/social/facebook" }, _rt.Device.OpenedLinks);
        // One click for each of the eight taps: Shop, its Close, FreeBottle, its Close, RateUs,
        // Hire, the coin pop-up's Close and Facebook.
        Assert.Equal(8, Clicks);
    }

    /// <summary>
    /// Calls the click handlers directly instead of tapping, so buttons in closed panels are
    /// covered as well. No frame runs between them, so the sound has to be played by the handler
    /// itself.
    /// </summary>
    [Fact]
    public void Every_button_of_the_main_menu_the_shop_and_the_pop_ups_clicks_once()
    {
        Open(online: false);
        var roots = new[] { "MainMenu", "ShopPanel", "Shortfall", "ExitPanel", "NoInternet", "AdNotAvailable" };
        // ToList finishes the walk before the first handler runs, since handlers open and close
        // panels of the same tree.
        var buttons = roots.SelectMany(r => Buttons(At("Canvas/" + r))).ToList();
        // These three checks prove that the walk reached the menu, the shop and a pop-up; an empty
        // list of buttons would otherwise pass the test.
        Assert.Contains(buttons, b => b.SceneObject.Path.EndsWith("/Facebook"));
        Assert.Contains(buttons, b => b.SceneObject.Path.EndsWith("/Tool3"));
        Assert.Contains(buttons, b => b.SceneObject.Path == "Canvas/NoInternet/Card/Close");
        var silent = new List<string>();
        foreach (var b in buttons)
        {
            int before = Clicks;
            b.OnClick.Invoke();
            // Catches a button that plays twice as well as one that plays nothing; the message
            // gives the number.
            if (Clicks != before + 1) silent.Add($"{b.SceneObject.Path} played {Clicks - before}");
        }
        Assert.Empty(silent);
    }

    /// <summary>
    /// Walks depth first, parent before children, and does not look at the active state, so buttons
    /// under hidden panels are returned too.
    /// </summary>
    private static IEnumerable<Button> Buttons(SceneObject o)
    {
        if (o.GetComponent<Button>() is { } b) yield return b;
        foreach (var c in o.Children)
            foreach (var inner in Buttons(c)) yield return inner;
    }

    [Fact]
    public void Hiring_the_girl_shows_her_on_the_team_and_the_coins_left()
    {
        // Enough for one hire: 310 coins before and 10 after make the price 300.
        _rt.Prefs.SetInt("Coins", 310);
        Open(online: false);
        // A local function, so the text is read from the scene again at each check instead of
        // being kept from before the hire.
        string Purse() => At("Canvas/MainMenu/Girl/Purse/Count").GetComponent<Text>()!.Value;
        Assert.Equal("310", Purse());
        Assert.False(At("Canvas/MainMenu/Girl/Hired").ActiveSelf);
        Tap("Canvas/MainMenu/Girl/Hire");
        Assert.Equal("10", Purse());
        Assert.False(At("Canvas/MainMenu/Girl/Hire").ActiveSelf);
        Assert.True(At("Canvas/MainMenu/Girl/Hired").ActiveSelf);
        Assert.Equal(0, _rt.Device.Vibrations);
    }

    /// <summary>
    /// Time scale, master volume and the cursor belong to the runtime and not to the level scene,
    /// so unloading the level does not restore them; the way back to the menu has to.
    /// </summary>
    [Fact]
    public void Leaving_a_paused_level_for_the_menu_brings_back_speed_sound_and_pointer()
    {
        // The class's usual source builds levels empty, and this test needs a real pause button
        // and pause screen.
        _rt.Scenes.Source = Level.LevelSceneTests.Library(_rt.Log);
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _rt.Scenes.LoadNow(1);
        _rt.Run(2, 1 / 60f);
        At("LevelFrame/Canvas/StartPanel/Card/OK").GetComponent<Button>()!.Click();
        _rt.Run(30, 1 / 60f);
        At("LevelFrame/Canvas/TouchPanel/PauseButton").GetComponent<Button>()!.Click();
        // Both must be zero at this point, or the checks for 1 after the return would prove
        // nothing.
        Assert.Equal(0f, _rt.Time.TimeScale);
        Assert.Equal(0f, _rt.Audio.MasterVolume);
        // Cursor and character are put into states the menu must undo, so the checks below cannot
        // pass on values that were never changed.
        _rt.Device.CursorVisible = false;
        _rt.Device.CursorLock = CursorLock.Locked;
        Menu.selectedcharacter = 3;
        At("LevelFrame/Canvas/PauseScreen/Card/Menu").GetComponent<Button>()!.Click();
        _rt.Run(2, 1 / 60f);
        Assert.Equal(0, _rt.Scenes.ActiveSceneIndex);
        Assert.Equal(1f, _rt.Time.TimeScale);
        Assert.Equal(1f, _rt.Audio.MasterVolume);
        Assert.True(_rt.Device.CursorVisible);
        Assert.Equal(CursorLock.None, _rt.Device.CursorLock);
        Assert.Equal(1, Menu.selectedcharacter);
        Assert.True(At("Canvas/MainMenu").ActiveSelf);
        Tap("Canvas/MainMenu/Shop");
        // The volume recorded with the last sound shows that the click was played at full volume,
        // which the master volume read earlier does not show by itself.
        Assert.Equal(("click", 1f), (_rt.Audio.Played[^1].Clip, _rt.Audio.Played[^1].MasterVolume));
    }

    [Fact]
    public void The_promotion_tiles_take_turns_and_each_opens_its_own_page()
    {
        Open(online: false);
        var tiles = new[] { 0, 1, 2 }.Select(i => At("Canvas/MainMenu/Promos/Tile" + i)).ToArray();
        // Writes the three tiles as digits, so "010" means that Tile1 alone is showing; two tiles
        // at once would give a string the expected list does not have.
        string Shown() => string.Concat(tiles.Select(t => t.ActiveSelf ? '1' : '0'));
        var seen = new List<string>();
        for (int frame = 0; frame < 8 * 60; frame++)
        {
            _rt.Step(1 / 60f);
            // Keeps a pattern only when it differs from the last one, which boils the 480 frames
            // (8 s) down to the order of the changes.
            if (seen.Count == 0 || seen[^1] != Shown()) seen.Add(Shown());
        }
        // Tile 0 is the scene's first look and also the first step at 1 s; then 3, 5 and 7 s.
        Assert.Equal(new[] { "100", "010", "001", "100" }, seen);
        // The tiles share one spot: a tap there opens the tile shown at the time.
        Tap("Canvas/MainMenu/Promos/Tile0");
        // Tile 0 has been back since 7 s and stays until 9 s. Two more seconds pass that step but
        // not the one at 11 s, so the second tap, on the same spot, meets tile 1.
        _rt.Run(2 * 60, 1 / 60f);
        Tap("Canvas/MainMenu/Promos/Tile0");
        Assert.Equal(new[] { "https://bottlebrush.example/games/suds-and-bubbles", "https://bottlebrush.example/games/garden-gnomes" }, _rt.Device.OpenedLinks);
        Assert.Equal(2, Clicks);
    }

    [Fact]
    public void The_exit_panel_stays_or_quits()
    {
        Open(online: false);
        Tap("Canvas/MainMenu/Exit");
        Assert.True(At("Canvas/ExitPanel").ActiveSelf);
        Tap("Canvas/ExitPanel/Card/Close");
        Assert.False(At("Canvas/ExitPanel").ActiveSelf);
        // Read after a full open and close, to show that asking and staying do not request the
        // quit; only the second round presses Quit.
        Assert.False(_rt.Device.QuitRequested);
        Tap("Canvas/MainMenu/Exit");
        Tap("Canvas/ExitPanel/Quit");
        Assert.True(_rt.Device.QuitRequested);
    }

    [Fact]
    public void Online_the_exit_button_runs_the_ad_break_in_real_time_even_with_the_game_stopped()
    {
        // Has to be in place before Open, so that the menu starts with this ad service.
        var ads = new Ads.FakeAdsService(_rt);
        GamePlatform.Ads = ads;
        Open(online: true);
        ads.CompleteInitOnWorker();
        // Gives the game a frame to take up the finished initialisation before the flag is read.
        _rt.Run(1, 1 / 60f);
        Assert.True(At("Ads").GetComponent<Bottlebrush.Game.Ads.AdController>()!.initialized);
        var rect = Assert.Single(ads.Banners);
        // The banner exists by now but stays hidden until the ad break is over, where it is
        // checked again.
        Assert.False(rect.Shown);
        // Stops scaled time. The notice can then only end during the two seconds below if its
        // countdown runs on real time; on scaled time the player would be stuck behind it.
        _rt.Time.TimeScale = 0;
        Tap("Canvas/MainMenu/Exit");
        Assert.True(At("Canvas/ExitPanel").ActiveSelf);
        Assert.True(At("Canvas/AdNotice").ActiveSelf);
        // The notice holds the screen: Stay cannot be pressed through it.
        Tap("Canvas/ExitPanel/Card/Close");
        Assert.True(At("Canvas/ExitPanel").ActiveSelf);
        _rt.Run(2 * 60, 1 / 60f);
        Assert.False(At("Canvas/AdNotice").ActiveSelf);
        // One interstitial was made and it was shown once, so the break neither repeats nor loads
        // a spare.
        Assert.Equal(1, Assert.Single(ads.Interstitials).Shows);
        Assert.True(rect.Shown);
        // The same tap that the notice swallowed above now reaches the button.
        Tap("Canvas/ExitPanel/Card/Close");
        Assert.False(At("Canvas/ExitPanel").ActiveSelf);
        Assert.False(_rt.Device.QuitRequested);
    }

    /// <summary>
    /// The keyboard twin of Tap. The key is let go and two frames run, so that pressing the same
    /// key again counts as a new press and not as one long hold.
    /// </summary>
    private void Press(Key key)
    {
        _rt.Input.SetKey(key, true);
        _rt.Step(1 / 60f);
        _rt.Input.SetKey(key, false);
        _rt.Run(2, 1 / 60f);
    }

    [Fact]
    public void Escape_closes_the_shop_and_the_pop_ups_and_asks_before_quitting_and_enter_plays()
    {
        Open(online: false);
        Tap("Canvas/MainMenu/Shop");
        Tap("Canvas/ShopPanel/Card/Pages/Page0/Tool1");
        // No bottles are stored, so the purchase fails and its pop-up lies over the shop, which
        // gives Escape two layers to close.
        Tap("Canvas/ShopPanel/Card/Buy");
        Assert.True(At("Canvas/Shortfall").ActiveSelf);
        // One step back per press: the pop-up first, then the shop, then the question to quit.
        Press(Key.Escape);
        Assert.False(At("Canvas/Shortfall").ActiveSelf);
        Assert.True(At("Canvas/ShopPanel").ActiveSelf);
        Press(Key.Escape);
        Assert.False(At("Canvas/ShopPanel").ActiveSelf);
        Assert.False(At("Canvas/ExitPanel").ActiveSelf);
        Press(Key.Escape);
        Assert.True(At("Canvas/ExitPanel").ActiveSelf);
        // On the quit question Escape means stay: it closes the panel and must not request the
        // quit.
        Press(Key.Escape);
        Assert.False(At("Canvas/ExitPanel").ActiveSelf);
        Assert.False(_rt.Device.QuitRequested);
        Tap("Canvas/MainMenu/FreeBottle");
        Press(Key.Escape);
        Assert.False(At("Canvas/NoInternet").ActiveSelf);
        Assert.False(At("Canvas/ExitPanel").ActiveSelf);
        // With every panel closed, Enter does what the Play button does and opens the level panel.
        Press(Key.Enter);
        Assert.True(At("Canvas/LevelPanel").ActiveSelf);
    }

    // The framed card is the pick: the newest room, each time the panel opens, whatever was picked before.
    [Fact]
    public void The_level_panel_opens_with_the_newest_room_picked_even_after_an_earlier_pick()
    {
        // Levels count from 0, so two completed levels (0 and 1) make level 2 the newest one.
        _rt.Prefs.SetInt("completedLevel", 2);
        Open(online: false);
        Tap("Canvas/MainMenu/Play");
        var start = At("Canvas/LevelPanel/Card/Start").GetComponent<Button>()!;
        Assert.True(start.Interactable);
        Assert.Equal(2, LevelSelection.levelIndex);
        // Keyboard focus has to sit on the same card as the pick, so that keys and pointer start
        // from one place.
        Assert.Equal(Cards + "2", _rt.Ui.Focus.Focused!.SceneObject.Path.TrimStart('/'));
        Assert.False(At("Canvas/MainMenu").ActiveSelf);
        Tap("Canvas/LevelPanel/Card/Pages/Rooms/List/Content/Level1/Face");
        Assert.True(start.Interactable);
        Assert.Equal(1, LevelSelection.levelIndex);
        Tap("Canvas/LevelPanel/Card/Back");
        Assert.True(At("Canvas/MainMenu").ActiveSelf);
        // Back drops the pick to 0, so the 2 expected below can only come from the panel picking
        // anew when it opens.
        Assert.Equal(0, LevelSelection.levelIndex);
        Tap("Canvas/MainMenu/Play");
        Assert.True(start.Interactable);
        Assert.Equal(2, LevelSelection.levelIndex);
    }

    [Fact]
    public void During_the_start_ad_break_the_screen_takes_no_taps_and_the_picked_level_loads()
    {
        _rt.Prefs.SetInt("completedLevel", 4);
        Open(online: true);
        Tap("Canvas/MainMenu/Play");
        Tap("Canvas/LevelPanel/Card/Pages/Rooms/List/Content/Level4/Face");
        Tap("Canvas/LevelPanel/Card/Start");
        Assert.True(At("Canvas/AdNotice").ActiveSelf);
        Tap("Canvas/LevelPanel/Card/Back");
        // A press that reached Back would have reset the pick to 0, so the 4 shows that the notice
        // held it off.
        Assert.Equal(4, LevelSelection.levelIndex);
        _rt.Run(120, 1 / 60f);
        // Level 4 is scene 5, because the menu takes scene 0.
        Assert.Equal(5, _rt.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Online, Start would go through the ad break, and offline it would not; a missing room has to
    /// be noticed on both ways, before any notice appears.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_on_a_room_that_has_no_scene_yet_says_so_and_stays_in_the_menu(bool online)
    {
        // Level 8's room left out, as the scene list keeps the number of a room not built yet.
        _rt.Scenes.Source = new ContentWithRoomNotBuilt(_content, level: 8);
        // Checks the set-up itself: level 8 would be scene 9, and if it existed the test would
        // prove nothing.
        Assert.False(_rt.Scenes.HasScene(9));
        _rt.Prefs.SetInt("completedLevel", 9);
        Open(online);
        Tap("Canvas/MainMenu/Play");
        Tap("Canvas/LevelPanel/Card/Pages/Rooms/List/Content/Level8/Face");
        Tap("Canvas/LevelPanel/Card/Start");
        Assert.True(At("Canvas/RoomNotReady").ActiveSelf);
        Assert.False(At("Canvas/AdNotice").ActiveSelf);
        // Three seconds, longer than the two that the ad break test waits for its level, so a load
        // that was only delayed would show up here.
        _rt.Run(180, 1 / 60f);
        Assert.Equal(0, _rt.Scenes.ActiveSceneIndex);
        Assert.Null(_rt.Scenes.PendingLoad);
        Tap("Canvas/RoomNotReady/Card/Close");
        Assert.False(At("Canvas/RoomNotReady").ActiveSelf);
        Assert.True(At("Canvas/LevelPanel").ActiveSelf);
    }

    [Fact]
    public void The_shop_pages_with_its_arrows_and_a_purchase_shows_the_select_button()
    {
        _rt.Prefs.SetInt("totalBottles", 20);
        Open(online: false);
        Tap("Canvas/MainMenu/Shop");
        Tap("Canvas/ShopPanel/Card/PageNext");
        Assert.True(At("Canvas/ShopPanel/Card/Pages/Page1").ActiveSelf);
        Tap("Canvas/ShopPanel/Card/Pages/Page1/Tool3");
        Tap("Canvas/ShopPanel/Card/Buy");
        // The purchase is stored at once: 20 bottles less the price of 15 leaves the 5 read next,
        // and both counters on screen must agree with it.
        Assert.Equal(1, _rt.Prefs.GetInt("brush3"));
        Assert.Equal(5, _rt.Prefs.GetInt("totalBottles"));
        Assert.True(At("Canvas/ShopPanel/Card/Select").ActiveSelf);
        Assert.Equal("5", At("Canvas/ShopPanel/Card/Bottles/Count").GetComponent<Text>()!.Value);
        Assert.Equal("5", At("Canvas/MainMenu/Bottles/Count").GetComponent<Text>()!.Value);
        // Using the tool unpacks the boxes in the room and closes the shop.
        Tap("Canvas/ShopPanel/Card/Select");
        Assert.False(At("Canvas/ShopPanel").ActiveSelf);
        Assert.All(At("Room/ToolBoxes").Children, box => Assert.False(box.ActiveSelf));
        Assert.Equal(1, _rt.Prefs.GetInt("adss_pause"));
        Tap("Canvas/MainMenu/Shop");
        // The pager counts on from its last step, not from the page the shop opened on.
        for (int i = 0; i < 2 && !At("Canvas/ShopPanel/Card/Pages/Page1").ActiveSelf; i++) Tap("Canvas/ShopPanel/Card/PageNext");
        Tap("Canvas/ShopPanel/Card/Pages/Page1/Tool2");
        Tap("Canvas/ShopPanel/Card/Buy");
        Assert.True(At("Canvas/Shortfall").ActiveSelf);
        // The message gives the difference and not the price: 12 for the tool less the 5 bottles
        // left is 7.
        Assert.Equal("You need 7 more bottles to unlock", At("Canvas/Shortfall/Card/Message").GetComponent<Text>()!.Value);
    }

    // Tool, its name on the card, its price in bottles, the level that needs it.
    [Theory]
    [InlineData(0, "Feather duster", 5, 3)]
    [InlineData(1, "Scrub brush", 8, 5)]
    [InlineData(2, "Litter picker", 12, 7)]
    [InlineData(3, "Pressure sprayer", 15, 11)]
    public void Each_tool_card_shows_its_price_points_for_its_level_and_buys_its_own_tool(int tool, string name, int price, int level)
    {
        // A new recorder for each row, so the event list compared at the end holds this row's
        // purchase and nothing older.
        var analytics = new RecordingAnalytics();
        GamePlatform.Analytics = analytics;
        try
        {
            // Opens all the levels, so that each row may select the level that needs its tool.
            _rt.Prefs.SetInt("completedLevel", 13);
            // Exactly the price, the smallest sum that must be accepted; the balance has to end at
            // 0.
            _rt.Prefs.SetInt("totalBottles", price);
            Open(online: false);
            var shop = At("Canvas/ShopPanel").GetComponent<PlayerSelection>()!;
            Assert.Equal(price, shop.playerPrice[tool]);
            Assert.Equal(Room.ShopTools, shop.playerPrice.Length);
            Assert.Equal(tool, RoomList.Of(_rt).ToolFor(level));
            var card = shop.player_button[tool]!.SceneObject;
            Assert.Equal(name, card.FindChild("Name")!.GetComponent<Text>()!.Value);
            Assert.Equal(price + " bottles", card.FindChild("Price")!.FindChild("Label")!.GetComponent<Text>()!.Value);
            // The children the shop reads by index: 2 and 3 the locked look, 5 the owned mark, 6 the highlight.
            Assert.Equal(new[] { "Shade", "Price", "Owned", "Highlight" }, new[] { 2, 3, 5, 6 }.Select(k => card.GetChild(k).Name));
            // Before the purchase the two locked parts show and the owned mark and highlight do
            // not; the checks after buying expect the reverse.
            Assert.Equal(new[] { true, true, false, false }, new[] { 2, 3, 5, 6 }.Select(k => card.GetChild(k).ActiveSelf));

            // The level is picked on the level panel of this visit, as a player would.
            LevelSelection.instance!.SelectLevel(level);
            Tap("Canvas/MainMenu/Shop");
            var hand = shop.hands[tool]!;
            Assert.True(hand.ActiveInHierarchy, $"hand {tool} is in view");
            Assert.True(card.ActiveInHierarchy, $"tool {tool} is on the page the shop opens on");
            // A shared parent means that hand and card sit on the same page and are shown and
            // hidden together.
            Assert.Equal(hand.Parent, card.Parent);
            var h = hand.GetComponent<RectTransform>()!.ScreenRect;
            for (int i = 0; i < 4; i++)
            {
                var r = shop.player_button[i]!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                // Both sides must agree for each card. Cards on the page not shown may share the
                // same screen area, so an overlap counts only when the card is also in view.
                Assert.True((i == tool) == (h.Overlaps(r) && shop.player_button[i]!.SceneObject.ActiveInHierarchy), $"hand {tool} and card {i}");
                Assert.Equal(i == tool, shop.player_button[i]!.Interactable);
            }

            Tap(card.Path);
            Assert.Equal(tool, PlayerSelection.PlayerIndex);
            Assert.True(card.GetChild(6).ActiveSelf);
            Tap("Canvas/ShopPanel/Card/Buy");
            Assert.Equal(1, _rt.Prefs.GetInt("brush" + tool));
            Assert.Equal(0, _rt.Prefs.GetInt("totalBottles"));
            Assert.False(card.GetChild(2).ActiveSelf || card.GetChild(3).ActiveSelf, "the locked look goes");
            Assert.True(card.GetChild(5).ActiveSelf, "the owned mark shows");
            Assert.True(At("Canvas/ShopPanel/Card/Select").ActiveSelf);
            Assert.False(shop.player_button[tool]!.Interactable);
            // The exact list, so a second event for one purchase would fail as well.
            Assert.Equal(new[] { "item purchase " + tool }, analytics.Events);
        }
        finally { GamePlatform.Analytics = new RecordingAnalytics(); }
    }

    [Theory]
    [MemberData(nameof(WindowShapes.All), MemberType = typeof(WindowShapes))]
    public void At_every_window_shape_the_main_menu_and_the_shop_stay_on_screen_and_apart(int width, int height)
    {
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        Open(online: false);
        // Opened by hand, which leaves the main menu active too, so one laid-out frame serves for
        // measuring both. Buy is switched on because no tool has been picked.
        At("Canvas/ShopPanel").SetActive(true);
        At("Canvas/ShopPanel/Card/Buy").SetActive(true);
        _rt.Run(1, 1 / 60f);
        UiRect R(string path) => At(path).GetComponent<RectTransform>()!.ScreenRect;
        // Half a pixel of slack on each side absorbs rounding when the layout is scaled to the
        // window.
        bool Inside(UiRect r) => r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f;
        void Apart(string root, string[] parts)
        {
            foreach (var a in parts)
            {
                Assert.True(Inside(R(root + a)), $"{a} leaves the {width}x{height} window: {R(root + a)}");
                // The name order takes each pair once and leaves out a part against itself: Buy
                // with Close is checked, Close with Buy is not.
                foreach (var b in parts)
                    if (string.CompareOrdinal(a, b) < 0) Assert.False(R(root + a).Overlaps(R(root + b)), $"{a} and {b} overlap at {width}x{height}");
            }
        }
        Apart("Canvas/MainMenu/", new[] { "Bottles", "Title", "Exit", "Girl", "Play", "Shop", "Promos", "FreeBottle", "Settings", "RateUs", "Facebook", "Twitter", "Instagram" });
        Apart("Canvas/ShopPanel/Card/", new[]
        {
            "Close", "Title", "Bottles", "PagePrev", "PageNext", "Pages/Page0/Tool0", "Pages/Page0/Tool1", "Pages/Page0/Balance", "Buy", "Extras",
        });
        Assert.True(Inside(R("Canvas/ShopPanel/Card")));
        // 1200 is the laid-out width at a height of 720, and it scales with the height: a window
        // 1080 high allows 1800, however wide it is.
        Assert.True(R("Canvas/ShopPanel/Card").Width <= 1200 * height / 720f + 0.5f, "a wide window keeps the shop at its laid-out width");
        // The hands point at their own cards, clear of the arrows.
        foreach (var hand in new[] { "Pages/Page0/Hand0", "Pages/Page0/Hand1" })
            foreach (var arrow in new[] { "PagePrev", "PageNext" })
                Assert.False(R("Canvas/ShopPanel/Card/" + hand).Overlaps(R("Canvas/ShopPanel/Card/" + arrow)), $"{hand} covers {arrow} at {width}x{height}");
    }

    /// <summary>
    /// Ends in the middle of a name on purpose: the level number follows, as in Cards + "5/Face".
    /// </summary>
    private const string Cards = "Canvas/LevelPanel/Card/Pages/Rooms/List/Content/Level";

    [Fact]
    public void Every_level_card_and_any_of_its_bottles_pick_their_own_level()
    {
        // Cards with 0 to 5 bottles earned: a tap on a dull bottle picks the card as well.
        _rt.Prefs.SetInt("completedLevel", 13);
        // Gives each completed level from 0 to 5 bottles, so level 5 has all five and level 6
        // none; both ends occur.
        for (int i = 0; i < 13; i++) _rt.Prefs.SetInt("unlockBottle" + i, i % 6);
        Open(online: false);
        Tap("Canvas/MainMenu/Play");
        for (int i = 0; i < 14; i++)
        {
            // Scrolled by hand so that the card under the pointer is the one in view.
            At("Canvas/LevelPanel/Card/Pages/Rooms/List").GetComponent<ScrollView>()!.HorizontalNormalizedPosition = i / 13f;
            // Level 13 is open but not completed, so on its card only the face is tapped.
            var taps = i < 13 ? new[] { "Face", "Bottle0", "Bottle1", "Bottle2", "Bottle3", "Bottle4" } : new[] { "Face" };
            foreach (var part in taps)
            {
                // No card has the number -1, so a tap that hits nothing cannot pass on the pick of
                // the tap before it.
                LevelSelection.levelIndex = -1;
                Tap(Cards + i + "/" + part);
                Assert.True(i == LevelSelection.levelIndex, $"{part} of card {i} picked {LevelSelection.levelIndex}");
            }
            Assert.True(At(Cards + i + "/Highlight").ActiveSelf);
        }
    }

    [Fact]
    public void Level_cards_keep_their_children_in_the_order_the_level_list_reads_them()
    {
        Open(online: false);
        var names = new[] { "Face", "Newest", "Completed", "Bottle0", "Bottle1", "Bottle2", "Bottle3", "Bottle4", "Highlight" };
        for (int i = 0; i < 14; i++)
        {
            var card = At(Cards + i);
            // The four levels that need a tool carry one more child. It comes last, so indexes 0
            // to 8 mean the same on each card.
            var expected = i is 3 or 5 or 7 or 11 ? names.Append("ToolNeeded") : names;
            Assert.Equal(expected, Enumerable.Range(0, card.ChildCount).Select(k => card.GetChild(k).Name));
            Assert.All(Enumerable.Range(3, 5), k => Assert.NotNull(card.GetChild(k).GetComponent<Button>()));
        }
    }

    // Progress before level 0 is played again (completed levels, tool 0 owned) → where the
    // level list stands when Next brings the player back.
    [Theory]
    [InlineData(0, false, 0f)]
    [InlineData(6, true, 0.435f)]
    [InlineData(11, false, 0.865f)]
    public void Next_from_a_cleared_room_opens_the_level_panel_drawn_with_the_new_progress(int before, bool duster, float scrolled)
    {
        // Kept so that the finally block can put back the very service that was there, whatever
        // happens in between.
        var analytics = GamePlatform.Analytics;
        GamePlatform.Analytics = new RecordingAnalytics();
        try
        {
            _rt.Scenes.Source = Level.LevelSceneTests.Library(_rt.Log);
            _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
            _rt.Prefs.SetInt("completedLevel", before);
            _rt.Prefs.SetInt("totalBottles", 3);
            // Tool 0 is the one level 3 needs, so this decides whether that card still wears its
            // badge below.
            if (duster) _rt.Prefs.SetInt("brush0", 1);
            _rt.Scenes.LoadNow(1);
            _rt.Run(1, 1 / 60f);
            At("LevelFrame/Canvas/StartPanel/Card/OK").GetComponent<Button>()!.Click();
            _rt.Run(60, 1 / 60f);
            // Ends the level directly instead of playing it; what matters here starts with the
            // cleared screen.
            At("LevelFrame/GameController").GetComponent<Bottlebrush.Game.Level.gameplay>()!.cleared();
            _rt.Run(120, 1 / 60f);
            Tap("LevelFrame/Canvas/ClearedScreen/Card/Next");
            _rt.Run(2, 1 / 60f);

            Assert.Equal(0, _rt.Scenes.ActiveSceneIndex);
            int c = _rt.Prefs.GetInt("completedLevel"), kept = _rt.Prefs.GetInt("unlockBottle0");
            // Playying an old room again must not take progress back: 0 completed levels become 1,
            // while 6 and 11 stay as they are.
            Assert.Equal(Math.Max(before, 1), c);
            Assert.InRange(kept, 1, 5);
            Assert.True(At("Canvas/LevelPanel").ActiveSelf);
            Assert.False(At("Canvas/MainMenu").ActiveSelf);
            Assert.False(LevelSelection.isNext);
            // Level 0 had no bottles stored before, so all that it kept are new and join the 3 in
            // the purse: with 5 kept the panel shows 8.
            Assert.Equal((3 + kept).ToString(), At("Canvas/LevelPanel/Card/Bottles/Count").GetComponent<Text>()!.Value);
            Assert.Equal(scrolled, At("Canvas/LevelPanel/Card/Pages/Rooms/List").GetComponent<ScrollView>()!.HorizontalNormalizedPosition, 4);
            Assert.True(At(Cards + "0/Completed").ActiveSelf);
            // Earned bottles are the interactable ones, so counting those must give the stored
            // number.
            Assert.Equal(kept, Enumerable.Range(0, 5).Count(k => At(Cards + "0/Bottle" + k).GetComponent<Button>()!.Interactable));
            Assert.True(At(Cards + c + "/Newest").ActiveSelf && At(Cards + c + "/Highlight").ActiveSelf);
            Assert.Equal(!duster, At(Cards + "3/ToolNeeded").ActiveSelf);
            // No row owns the tool for level 5, so this badge stays even in the row that has the
            // duster.
            Assert.True(At(Cards + "5/ToolNeeded").ActiveSelf);
            // The newest room is the pick, so START works at once.
            Assert.Equal(c, LevelSelection.levelIndex);
            Assert.True(At("Canvas/LevelPanel/Card/Start").GetComponent<Button>()!.Interactable);
            // The garden wall (level 11) needs the sprayer, which is not owned: the way to the shop shows.
            Assert.Equal(c == 11, At("Canvas/LevelPanel/Card/ShopButton").ActiveSelf);

            // Back from there is the main menu, and a later Play opens the panel as usual.
            Tap("Canvas/LevelPanel/Card/Back");
            Assert.True(At("Canvas/MainMenu").ActiveSelf);
            Assert.False(At("Canvas/LevelPanel").ActiveSelf);
        }
        finally
        {
            GamePlatform.Analytics = analytics;
        }
    }

    // After picking level 5 without its scrub brush: going back, or buying the brush, leaves
    // no "Get the tool" button standing on the level panel.
    [Theory]
    [InlineData("back")]
    [InlineData("buy")]
    public void The_way_to_the_shop_goes_with_the_pick_or_the_tool_bought(string how)
    {
        // Level 5 counts as completed and level 6 is the newest, so level 5 can be picked although
        // its tool was never bought.
        _rt.Prefs.SetInt("completedLevel", 6);
        _rt.Prefs.SetInt("totalBottles", 20);
        Open(online: false);
        Tap("Canvas/MainMenu/Play");
        Tap(Cards + "5/Face");
        Assert.True(At("Canvas/LevelPanel/Card/ShopButton").ActiveSelf);
        if (how == "back")
        {
            Tap("Canvas/LevelPanel/Card/Back");
            Tap("Canvas/MainMenu/Play");
            // The panel picks level 6 again, which needs no tool, so the button that level 5
            // brought up has no reason to stay.
            Assert.Equal(6, LevelSelection.levelIndex);
        }
        else
        {
            Tap("Canvas/LevelPanel/Card/ShopButton");
            Tap("Canvas/ShopPanel/Card/Pages/Page0/Tool1");
            Tap("Canvas/ShopPanel/Card/Buy");
            Assert.Equal(1, _rt.Prefs.GetInt("brush1"));
            Tap("Canvas/ShopPanel/Card/Close");
            // The card has to be redrawn by the purchase itself, since the menu is not loaded
            // again here.
            Assert.False(At(Cards + "5/ToolNeeded").ActiveSelf);
            Assert.True(At("Canvas/LevelPanel/Card/Start").GetComponent<Button>()!.Interactable);
        }
        Assert.True(At("Canvas/LevelPanel").ActiveSelf);
        Assert.False(At("Canvas/LevelPanel/Card/ShopButton").ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(WindowShapes.All), MemberType = typeof(WindowShapes))]
    public void At_every_window_shape_the_level_panel_keeps_its_controls_on_screen_and_apart(int width, int height)
    {
        // Opens level 5, which is picked below because its missing tool brings up the shop button,
        // the fullest state of the panel.
        _rt.Prefs.SetInt("completedLevel", 6);
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        Open(online: false);
        Tap("Canvas/MainMenu/Play");
        LevelSelection.instance!.SelectLevel(5); // the shop button shows too
        Assert.True(At("Canvas/LevelPanel/Card/ShopButton").ActiveSelf);
        const string card = "Canvas/LevelPanel/Card/";
        UiRect R(string path) => At(path).GetComponent<RectTransform>()!.ScreenRect;
        bool Inside(UiRect r) => r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f;

        Assert.True(Inside(R("Canvas/LevelPanel/Card")), $"the card leaves the {width}x{height} window: {R("Canvas/LevelPanel/Card")}");
        var controls = new[] { "Back", "Title", "Pages/Rooms/PageNext", "Bottles", "Pages/Rooms/List", "Pages/Rooms/ScrollLeft", "Pages/Rooms/ScrollRight", "Pages/Rooms/Dots", "Hint", "Start", "ShopButton" };
        foreach (var a in controls)
        {
            Assert.True(Inside(R(card + a)), $"{a} leaves the {width}x{height} window: {R(card + a)}");
            foreach (var b in controls)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(R(card + a).Overlaps(R(card + b)), $"{a} and {b} overlap at {width}x{height}");
        }
        // At least three whole cards in view, and the tips fit the card.
        Assert.True(R(card + "Pages/Rooms/List").Width >= 3 * R(Cards + "0").Width, $"list {R(card + "Pages/Rooms/List")}");
        foreach (var tip in new[] { "Tip1", "Tip2", "Tip3", "Tip4" })
            Assert.True(R(card + "Pages/HowTo/" + tip).Width <= R("Canvas/LevelPanel/Card").Width, tip);
    }

    // Window shape → the newest level's card and its frame are wholly in the list when the panel opens, for
    // every progress; on the 16:9 window the list stands at 0, 0.435 or 0.865 as always.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void Opening_the_level_panel_brings_the_newest_level_into_view(int width, int height)
    {
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        // Runs to 14, one past the last card: with all levels done there is no newer room, and the
        // last card, 13, is the one to bring into view.
        for (int c = 0; c <= 14; c++)
        {
            _rt.Prefs.SetInt("completedLevel", c);
            // Loads the menu anew in the same runtime, so each pass starts from the progress just
            // stored.
            Open(online: false);
            Tap("Canvas/MainMenu/Play");
            var list = At("Canvas/LevelPanel/Card/Pages/Rooms/List");
            var view = list.GetComponent<RectTransform>()!.ScreenRect;
            // The selection frame reaches a little past the card; it must not be cut either.
            var card = At(Cards + Math.Min(c, 13) + "/Highlight").GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(card.X >= view.X - 0.5f && card.X + card.Width <= view.X + view.Width + 0.5f,
                $"card {Math.Min(c, 13)} at {card} outside the list {view} at {width}x{height}");
            // An exact test for 16:9 without division: 1280 x 9 and 720 x 16 are both 11520. The
            // other shapes are checked by the view alone.
            if (width * 9 == height * 16)
                Assert.Equal(levelPanelScroller.ScrollPositionFor(c), list.GetComponent<ScrollView>()!.HorizontalNormalizedPosition, 5);
        }
    }

    [Fact]
    public void Nothing_a_level_card_can_show_covers_another_part_of_it()
    {
        // A card can show its texts, one status badge (NEW or CLEAN!, never both), the
        // tool-needed badge (a level done without its tool keeps it) and its five bottles.
        Open(online: false);
        for (int i = 0; i < 14; i++)
        {
            var card = At(Cards + i);
            var parts = new List<(string Name, UiRect Rect)>();
            foreach (var text in new[] { "Face/Number", "Face/Room", "Face/Task" })
                parts.Add((text, At(Cards + i + "/" + text).GetComponent<RectTransform>()!.ScreenRect));
            // Newest, the five bottles and, where a tenth child exists, the tool badge. The
            // highlight frame is left out because it surrounds the card, and the completed mark
            // has its own check below.
            foreach (var k in new[] { 1, 3, 4, 5, 6, 7, 9 }.Where(k => k < card.ChildCount))
                parts.Add((card.GetChild(k).Name, card.GetChild(k).GetComponent<RectTransform>()!.ScreenRect));
            // Positions are read whether or not a part is showing, so one pass covers the states a
            // card can be in.
            var completed = card.GetChild(2).GetComponent<RectTransform>()!.ScreenRect;
            // The completed mark may stand where the newest marker stands, and nowhere else.
            foreach (var (name, rect) in parts.Where(p => p.Name != "Newest"))
                Assert.False(completed.Overlaps(rect), $"card {i}: Completed covers {name}");
            for (int a = 0; a < parts.Count; a++)
                for (int b = a + 1; b < parts.Count; b++)
                    Assert.False(parts[a].Rect.Overlaps(parts[b].Rect), $"card {i}: {parts[a].Name} covers {parts[b].Name}");
            // A part without size would overlap nothing and slip through the checks above, so each
            // must have a real area.
            Assert.All(parts, p => Assert.True(p.Rect.Width > 0 && p.Rect.Height > 0));
        }
    }

    [Fact]
    public void The_level_arrows_scroll_while_held_and_the_pager_turns_to_the_tips_and_back()
    {
        Open(online: false);
        Tap("Canvas/MainMenu/Play");
        var list = At("Canvas/LevelPanel/Card/Pages/Rooms/List").GetComponent<ScrollView>()!;
        _rt.Input.PointerPosition = At("Canvas/LevelPanel/Card/Pages/Rooms/ScrollRight").GetComponent<RectTransform>()!.ScreenRect.Center;
        _rt.Input.PointerHeld = true;
        _rt.Run(20, 1 / 60f);
        _rt.Input.PointerHeld = false;
        // Ten frames without the button: a list that went on moving after the release would leave
        // the range checked next.
        _rt.Run(10, 1 / 60f);
        // Each held frame moves the list by 0.005, so 20 frames give 0.1; one frame less is
        // allowed for the press to be noticed, and the small margin covers float rounding.
        Assert.InRange(list.HorizontalNormalizedPosition, 19 * 0.005f - 1e-4f, 20 * 0.005f + 1e-4f);

        Tap("Canvas/LevelPanel/Card/Pages/Rooms/PageNext");
        Assert.True(At("Canvas/LevelPanel/Card/Pages/HowTo").ActiveSelf);
        Assert.False(At("Canvas/LevelPanel/Card/Pages/Rooms").ActiveSelf);
        Tap("Canvas/LevelPanel/Card/Pages/HowTo/PagePrev");
        Assert.True(At("Canvas/LevelPanel/Card/Pages/Rooms").ActiveSelf);
        Assert.False(At("Canvas/LevelPanel/Card/Pages/HowTo").ActiveSelf);
    }
}
