/*
 * Builds a menu scene by hand, so that tests can drive the level selection and the shop without
 * the shipped scenes. The constructor resets the shared statics, creates the objects in the child
 * order the components read by index, and hands them over through public fields. Components start
 * in the first frame, which Start runs, so a test can still change prefs, panels or the network
 * state in between. Frames then moves time on, and Shown and Earned read a button's children by
 * number. Dispose has to run at the end, because the statics outlive the fixture.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Shop;

namespace Bottlebrush.Tests.Frontend;

/// <summary>
/// A menu scene built in code with the shape the menu's components read: 14 level buttons
/// with their ten children, progress dots, balance texts, the level panel with its pager, the
/// shop with four tool buttons (children 0..6), hands, buy and select buttons and two pages.
/// Prefs are set before <see cref="Start"/>; statics are reset by the constructor.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// The level count also sets the size of the button and dot arrays and the length of the scene
    /// list, so changing it changes the meaning of the tests that name level 13 as the last.
    /// </summary>
    public const int Levels = 14;
    public readonly Runtime Rt = new();
    public readonly Scene Scene;
    public readonly RecordingAnalytics Analytics = new();
    public readonly SceneObject Canvas, MainMenu, LevelPanel, ShopPanel, Notice, Suggestion, ShopBtnObj;
    public readonly LevelSelection Selection;
    public readonly levelPanelScroller LevelPager;
    public readonly PlayerSelection Shop;
    public readonly panel_scroller ShopPager;
    public readonly ScrollView Scroll;
    public readonly Button[] LevelBtns = new Button[Levels];
    public readonly SceneObject[] Dots = new SceneObject[Levels];
    public readonly Button[] ToolBtns = new Button[4];
    public readonly SceneObject[] Hands = new SceneObject[4];
    public readonly SceneObject[] ShopPages = new SceneObject[2];
    public readonly SceneObject[] LevelPages = new SceneObject[2];
    public readonly SceneObject BuyBtn, SelectBtn;
    public readonly Button StartBtn, ShopBtn;
    public readonly Text BottleText, LevelPanelText, StoreText, StoreText1, SprayText, NeedText, ShopCoinText;

    public MenuFixture(bool levelPanelShown = false)
    {
        // Comes first, so that no component made below meets an instance or a pick left by an
        // earlier test.
        SharedStatics.Reset();
        GamePlatform.Analytics = Analytics;
        // Offline is the default, so a start loads at once. Tests of the ad break set another
        // value after construction.
        Rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        // The menu and the level scenes, empty, with the shipped rooms (tools, bonus rooms).
        Rt.Scenes.Source = new EmptyScenes(Levels + 1);
        // This scene is not taken from the numbered list, so the active scene index is -1 until a
        // test loads one.
        Scene = Rt.Scenes.CreateEmpty("menu");
        Canvas = Widget("Canvas", null);
        Canvas.AddComponent<Canvas>();

        MainMenu = Widget("MainMenu", Canvas);
        BottleText = Label("Bottles", MainMenu);
        SprayText = Label("Spray", MainMenu);

        LevelPanel = Widget("LevelPanel", Canvas);
        LevelPanel.SetActive(levelPanelShown);
        LevelPanelText = Label("Bottles", LevelPanel);
        // The list has the shipped list's geometry: a 1040-wide view over cards 180 wide, 200 apart.
        var scrollObj = Widget("Scroll", LevelPanel, new Vector2(1040, 290));
        Scroll = scrollObj.AddComponent<ScrollView>();
        var content = Widget("Content", scrollObj, new Vector2(3300, 290));
        Scroll.Content = content.GetComponent<RectTransform>();
        for (int i = 0; i < Levels; i++)
        {
            var b = Widget("Level" + i, content, new Vector2(180, 250));
            var place = b.GetComponent<RectTransform>()!;
            // Anchors and pivot sit at the left middle of the content, so the x below is the
            // card's left edge: card 0 begins at 20 and card 13 at 2620, ending at 2800 within the
            // 3300-wide content.
            place.AnchorMin = place.AnchorMax = place.Pivot = new Vector2(0, 0.5f);
            place.Position = new Vector2(20 + 200 * i, 0);
            var btn = b.AddComponent<Button>();
            // Buttons start disabled, so an open level in a test has been opened by the selection.
            btn.Interactable = false;
            // The order of creation is the child index: Label 0, Newest 1, Completed 2, bottles 3
            // to 7, Highlight 8. Inserting a child anywhere but the end would shift what the
            // components and tests read.
            Widget("Label", b);
            Widget("Newest", b).SetActive(false);
            Widget("Completed", b).SetActive(false);
            for (int k = 0; k < 5; k++)
            {
                var icon = Widget("Bottle" + k, b);
                // An icon's Button is not there to be clicked; its Interactable flag tells an
                // earned bottle from a missing one.
                icon.AddComponent<Button>().Interactable = false;
                icon.SetActive(false);
            }
            Widget("Highlight", b).SetActive(false);
            // Child 9 exists on these four levels alone, so asking another level for it goes past
            // its children.
            if (i is 3 or 5 or 7 or 11) Widget("ToolNeeded", b);
            LevelBtns[i] = btn;
            Dots[i] = Widget("Dot" + i, LevelPanel);
            Dots[i].AddComponent<Button>().Interactable = false;
        }
        for (int p = 0; p < 2; p++) LevelPages[p] = Widget("Page" + p, LevelPanel);
        LevelPages[1].SetActive(false);
        var startObj = Widget("Start", LevelPanel);
        StartBtn = startObj.AddComponent<Button>();
        ShopBtnObj = Widget("ShopButton", LevelPanel);
        ShopBtn = ShopBtnObj.AddComponent<Button>();
        ShopBtnObj.SetActive(false);
        // The pager sits on the panel itself, so it does not start while the panel is hidden.
        LevelPager = LevelPanel.AddComponent<levelPanelScroller>();
        LevelPager.levelPanel = LevelPages;
        LevelPager.scroll = Scroll;

        ShopPanel = Widget("Shop", Canvas);
        // The shop's components stay unstarted until a test shows this panel.
        ShopPanel.SetActive(false);
        StoreText = Label("Store", ShopPanel);
        StoreText1 = Label("Store1", ShopPanel);
        ShopCoinText = Label("CoinText", ShopPanel);
        for (int p = 0; p < 2; p++) ShopPages[p] = Widget("ShopPage" + p, ShopPanel);
        for (int t = 0; t < 4; t++)
        {
            // Integer division puts tools 0 and 1 on page 0 and tools 2 and 3 on page 1.
            var tb = Widget("Tool" + t, ShopPages[t / 2]);
            ToolBtns[t] = tb.AddComponent<Button>();
            // Here too the order is the index: Icon 0, Price 1, LockA 2, LockB 3, Name 4, Owned 5,
            // Highlight 6.
            Widget("Icon", tb);
            Widget("Price", tb);
            Widget("LockA", tb);
            Widget("LockB", tb);
            Widget("Name", tb);
            Widget("Owned", tb).SetActive(false);
            Widget("Highlight", tb).SetActive(false);
            // A hand is a sibling of its tool button, not a child, so it does not disturb those
            // indices.
            Hands[t] = Widget("Hand" + t, ShopPages[t / 2]);
            Hands[t].SetActive(false);
        }
        BuyBtn = Widget("Buy", ShopPanel);
        BuyBtn.AddComponent<Button>();
        BuyBtn.SetActive(false);
        SelectBtn = Widget("Select", ShopPanel);
        SelectBtn.AddComponent<Button>();
        SelectBtn.SetActive(false);
        Shop = ShopPanel.AddComponent<PlayerSelection>();
        // Prices go by tool index, one for each of the four buttons.
        Shop.playerPrice = new[] { 5, 8, 12, 15 };
        Shop.player_button = ToolBtns;
        Shop.hands = Hands;
        Shop.buyButton = BuyBtn;
        Shop.selectBtn = SelectBtn;
        Shop.cointext = ShopCoinText;
        Shop.player = new[] { Widget("Gun0", ShopPanel), Widget("Gun1", ShopPanel) };
        ShopPager = ShopPanel.AddComponent<panel_scroller>();
        ShopPager.panel = ShopPages;

        Suggestion = Widget("Suggestion", Canvas);
        Suggestion.SetActive(false);
        NeedText = Label("Need", Suggestion);
        Notice = Widget("AdNotice", Canvas);
        Notice.SetActive(false);

        // The selection has an object of its own beside the level panel, so it starts and runs
        // even when that panel is hidden.
        var selObj = Widget("LevelSelection", Canvas);
        Selection = selObj.AddComponent<LevelSelection>();
        Selection.startBtn = StartBtn;
        Selection.shopBtn = ShopBtn;
        Selection.scroll = Scroll;
        Selection.levelBtns = LevelBtns;
        Selection.dots = Dots;
        Selection.bottleGainText = BottleText;
        Selection.sprayPaintBtlText = SprayText;
        Selection.levelPanel_btlText = LevelPanelText;
        Selection.store_panel_coinText = StoreText;
        Selection.store_panel_coinText1 = StoreText1;
        Selection.needBottle_Text = NeedText;
        Selection.levelPanel = LevelPanel;
        Selection.suggestionPanel = Suggestion;
        Selection.ad_mightApear = Notice;
    }

    public PrefStore Prefs => Rt.Prefs;

    /// <summary>Runs the first frame: every shown component starts.</summary>
    public MenuFixture Start()
    {
        // This frame spends 0.02 s of time, so timed tests take their starting point after it.
        // Returning the fixture allows creation and start in one using line.
        Rt.Step(0.02f);
        return this;
    }

    public void Frames(int n, float step = 0.02f) => Rt.Run(n, step);

    public SceneObject Child(Button b, int k) => b.SceneObject.GetChild(k);

    /// <summary>
    /// Reads the child's own flag, so the answer is the same whether or not the panel around the
    /// button is shown.
    /// </summary>
    public bool Shown(Button b, int k) => b.SceneObject.GetChild(k).ActiveSelf;

    public bool Earned(Button b, int k) => b.SceneObject.GetChild(k).GetComponent<Button>()!.Interactable;

    /// <summary>
    /// A null parent puts the object at the root of the scene. The size defaults to 100 by 60,
    /// which matters only where geometry is read, as in the level list.
    /// </summary>
    public SceneObject Widget(string name, SceneObject? parent, Vector2? size = null)
    {
        var o = Scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.Size = size ?? new Vector2(100, 60);
        return o;
    }

    private Text Label(string name, SceneObject parent) => Widget(name, parent).AddComponent<Text>();

    public void Dispose()
    {
        // The recorder is replaced as well as the statics reset, so that nothing recorded later
        // lands in this fixture's list.
        SharedStatics.Reset();
        GamePlatform.Analytics = new RecordingAnalytics();
        Rt.Dispose();
    }
}
