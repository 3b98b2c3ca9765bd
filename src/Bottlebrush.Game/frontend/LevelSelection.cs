using Bottlebrush.Engine;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Ads;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// The level list of the menu scene: which levels are open, which are done and with how many
/// bottles, the pick, the way to the shop for a level whose tool is missing, and the start
/// with its ad break. Also owns the balance texts and the shortfall panel the shop fills.
/// Level buttons are read by child index: 1 newest marker, 2 completed mark, 3..7 bottle
/// icons, 8 selection highlight, 9 tool-needed icon.
/// </summary>
public class LevelSelection : Component
{
    /// <summary>The level selection of the menu scene, once it has started.</summary>
    public static LevelSelection? instance;

    /// <summary>The level being chosen or played; the level scene to load is this + 1.</summary>
    public static int levelIndex;

    /// <summary>Prefix of the per-level bottle record key ("unlockBottle" + level index).</summary>
    public static readonly string BPref = PrefKeys.UnlockBottle;

    /// <summary>Set by the level's Next button: the menu opens on the level panel, then clears it.</summary>
    public static bool isNext;

    public Button? startBtn;
    public Button? shopBtn;
    private readonly string[] levelsname = Array.Empty<string>();
    public SceneObject?[] selectedBtn = Array.Empty<SceneObject?>();
    public SceneObject?[] enabledBtn = Array.Empty<SceneObject?>();
    public SceneObject?[] disabledBtn = Array.Empty<SceneObject?>();
    public ScrollView? scroll;
    public Button?[] levelBtns = Array.Empty<Button?>();
    public Text? bottleGainText;
    public Text? sprayPaintBtlText;
    public Text? levelPanel_btlText;
    public Text? needBottle_Text;
    public Text? store_panel_coinText;
    public Text? store_panel_coinText1;
    public SceneObject?[] dots = Array.Empty<SceneObject?>();
    public SceneObject? levelPanel;
    public SceneObject? suggestionPanel;
    public SceneObject? ad_mightApear;
    /// <summary>Shown instead of the start when the picked room has no scene yet.</summary>
    public SceneObject? roomNotReadyPanel;
    private int right;
    private int left;

    public const float ScrollStep = 0.005f;
    public const int NewestMarker = 1, CompletedMark = 2, FirstBottle = 3, LastBottle = 7, Highlight = 8, ToolIcon = 9;

    /// <summary>The recorded level selection if it is still alive (not destroyed with its scene).</summary>
    public static LevelSelection? LiveInstance => instance is { IsAlive: true } live ? live : null;

    /// <summary>
    /// "completedLevel" as the list draws it. A negative value can only come from a damaged
    /// save: it is held at 0 (the first level open), with a warning. The loops over it stop
    /// at the end of the level list, whatever number the save holds.
    /// </summary>
    private int C
    {
        get
        {
            int c = Runtime.Prefs.GetInt(PrefKeys.CompletedLevel);
            if (c >= 0) return c;
            if (!_negativeSaid) Runtime.Log.Warn($"completedLevel is {c}; drawn as 0");
            _negativeSaid = true;
            return 0;
        }
    }

    private bool _negativeSaid;

    /// <summary>The last level up to <paramref name="c"/> that has a button.</summary>
    private int LastInList(int c) => Math.Min(c, levelBtns.Length - 1);
    private bool Owned(int tool) => PrefKeys.OwnsTool(Runtime.Prefs, tool);

    protected override void OnShown()
    {
        if (startBtn is not null) startBtn.Interactable = false;
    }

    protected override void OnStart()
    {
        // Registering before the level panel is shown lets the pager on that panel refresh the
        // balance texts and tool icons on its first showing too.
        if (LiveInstance is null) instance = this;
        if (isNext)
        {
            levelPanel?.SetActive(true);
            isNext = false;
        }
        UnlockLevel_Btns();
        show_coins();
        if (levelPanel is { ActiveSelf: true }) FocusNewest();
    }

    /// <summary>The newest open level takes the focus of the keys and the pad, and with it the
    /// pick (its card's focus picks it), so START works at once.</summary>
    public void FocusNewest()
    {
        if (levelBtns.Length == 0) return;
        Runtime.Ui.Focus.Set(levelBtns[LastInList(C)]);
    }

    protected override void OnFrame()
    {
        // Both arrows held cancel out; stepping one after the other would creep at an end,
        // where the view holds the first step at its bound and keeps the second.
        if (right == 1 && left == 1) return;
        if (right == 1) levelScrollMoveRight();
        if (left == 1) levelScrollMoveLeft();
    }

    public void show_coins()
    {
        int total = Runtime.Prefs.GetInt(PrefKeys.TotalBottles);
        foreach (var t in new[] { bottleGainText, sprayPaintBtlText, levelPanel_btlText, store_panel_coinText, store_panel_coinText1 })
            t?.ShowNumber(total);
    }

    public void levelScrollMoveRight()
    {
        if (scroll is not null) scroll.HorizontalNormalizedPosition += ScrollStep;
    }

    public void levelScrollMoveLeft()
    {
        if (scroll is not null) scroll.HorizontalNormalizedPosition -= ScrollStep;
    }

    public void rightDown() => right = 1;
    public void rightUp() => right = 0;
    public void legtDown() => left = 1;
    public void leftUp() => left = 0;

    public void UnlockLevel_Btns()
    {
        int c = C;
        for (int i = 0; i <= LastInList(c); i++)
        {
            var b = Level(i);
            if (b is null) continue;
            b.Interactable = true;
            Child(b, NewestMarker)?.SetActive(true);
        }
        HighlightOnly(c);
        unlockSpray_bottle();
    }

    public void unlockSpray_bottle()
    {
        int c = C;
        for (int i = 0; i < Math.Min(c, Math.Max(levelBtns.Length, dots.Length)); i++)
        {
            if (i < dots.Length && dots[i]?.GetComponent<Button>() is { } dot) dot.Interactable = true;
            var b = Level(i);
            if (b is null) continue;
            Child(b, NewestMarker)?.SetActive(false);
            Child(b, CompletedMark)?.SetActive(true);
            MarkCleared(Child(b, CompletedMark), LevelProgress.IsCleared(Runtime.Prefs, RoomList.Of(Runtime), i));
            for (int k = FirstBottle; k <= LastBottle; k++) Child(b, k)?.SetActive(true);
            int n = Runtime.Prefs.GetInt(PrefKeys.UnlockBottleKey(i));
            if (n is < 0 or > 5)
            {
                // A record out of 1..5 can only come from a damaged save; draw what fits.
                Runtime.Log.Warn($"bottle record of level {i} is {n}; drawn as {Math.Clamp(n, 0, 5)}");
                n = Math.Clamp(n, 0, 5);
            }
            for (int k = FirstBottle; k <= n + 2; k++)
            {
                if (Child(b, k)?.GetComponent<Button>() is { } icon) icon.Interactable = true;
                Runtime.Log.Info("k" + k);
            }
        }
    }

    /// <summary>A level was picked on the level panel during this visit to the menu (not
    /// left over from the level just played); the shop's pointing hand follows only such a pick.</summary>
    public bool PickedThisVisit { get; private set; }

    public void SelectLevel(int value)
    {
        shopBtn?.SceneObject.SetActive(false);
        levelIndex = value;
        PickedThisVisit = true;
        HighlightOnly(levelIndex);
        if (startBtn is not null) startBtn.Interactable = true;
        checkItem();
    }

    public void checkItem()
    {
        int t = RoomList.Of(Runtime).ToolFor(levelIndex);
        if (t < 0) return;
        shopBtn?.SceneObject.SetActive(!Owned(t));
    }

    public void itemSelectionIcon()
    {
        var rooms = RoomList.Of(Runtime);
        foreach (var (level, t) in rooms.ToolLevels)
            if (Owned(t)) Child(Level(level), ToolIcon)?.SetActive(false);
        // Called after a purchase too: the way to the shop goes once the picked level's tool is owned.
        if (rooms.ToolFor(levelIndex) is >= 0 and var tool && Owned(tool)) shopBtn?.SceneObject.SetActive(false);
    }

    public void startLoading() => LoadPicked(withAdBreak: Runtime.Device.IsOnline);

    public void loadNext() => LoadPicked(withAdBreak: Runtime.Device.IsOnline && AdController.Live is { initialized: true });

    private void LoadPicked(bool withAdBreak)
    {
        // A room not built yet says so, rather than an ad break that leads nowhere.
        if (!Runtime.Scenes.HasScene(SceneNumbers.ForLevel(levelIndex)))
        {
            Runtime.Log.Warn("level " + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no scene yet");
            roomNotReadyPanel?.SetActive(true);
            return;
        }
        if (!withAdBreak)
        {
            Runtime.Scenes.LoadScene(SceneNumbers.ForLevel(levelIndex));
            return;
        }
        StartSequence(showIntAd());
        StartSequence(loadScene());
    }

    public void levelBack()
    {
        levelPanel?.SetActive(false);
        levelIndex = 0;
        PickedThisVisit = false;
        // The pick is forgotten, and with it the way to the shop for that level's tool; the
        // highlight goes back to the newest level, as before any pick.
        shopBtn?.SceneObject.SetActive(false);
        HighlightOnly(C);
    }

    /// <summary>The words on a card's completed mark. A bonus room is passed over when the room
    /// before it opens the one after it too: its mark says it is open, and CLEAN! (with the
    /// tick) only once it was cleared, which its bottle record tells.</summary>
    public const string ClearedKey = "rooms.cleared", OpenKey = "rooms.open";

    private static void MarkCleared(SceneObject? mark, bool cleared)
    {
        if (mark?.FindChild("Label")?.GetComponent<Text>() is { } label) label.Key = cleared ? ClearedKey : OpenKey;
        mark?.FindChild("Check")?.SetActive(cleared);
    }

    private void HighlightOnly(int level)
    {
        for (int i = 0; i <= LastInList(C); i++) Child(Level(i), Highlight)?.SetActive(false);
        Child(Level(level), Highlight)?.SetActive(true);
    }

    private IEnumerator<Wait> showIntAd()
    {
        ad_mightApear?.SetActive(true);
        yield return Wait.Seconds(1f);
        AdController.Live?.ShowInterstitialAd();
        yield return Wait.Seconds(1f);
        if (ad_mightApear is { IsAlive: true }) ad_mightApear.SetActive(false);
    }

    private IEnumerator<Wait> loadScene()
    {
        yield return Wait.Seconds(2f);
        Runtime.Scenes.LoadScene(SceneNumbers.ForLevel(levelIndex));
    }

    /// <summary>Shows entry i of <see cref="enabledBtn"/> or <see cref="disabledBtn"/> for every
    /// completed level by its key in <see cref="levelsname"/>; with no names it does nothing.</summary>
    public void unlockLevel_Btns()
    {
        int c = C;
        for (int i = 0; i < c && i < levelsname.Length; i++)
        {
            bool on = Runtime.Prefs.GetInt(levelsname[i]) == 1;
            At(enabledBtn, i)?.SetActive(on);
            At(disabledBtn, i)?.SetActive(!on);
        }
    }

    public void btnBack()
    {
        for (int i = 0; i < levelsname.Length; i++) At(selectedBtn, i)?.SetActive(false);
    }

    private Button? Level(int i) => i >= 0 && i < levelBtns.Length ? levelBtns[i] : null;

    private static SceneObject? At(SceneObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    internal static SceneObject? Child(Button? b, int k) =>
        b is not null && k < b.SceneObject.ChildCount ? b.SceneObject.GetChild(k) : null;
}
