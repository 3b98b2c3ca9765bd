using System.Globalization;
using Bottlebrush.Engine;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Game.Shop;

/// <summary>
/// The tool shop: tapping a tool makes it current and offers buy or select; buying spends
/// bottles and records the tool as owned. Opened with a level picked that needs a tool not
/// owned yet, a hand points at that tool and only its button can be pressed.
/// Tool buttons are read by child index: 2 and 3 the locked look, 5 the owned mark, 6 the
/// highlight of the current tool.
/// </summary>
public class PlayerSelection : Component
{
    public SceneObject?[] player = Array.Empty<SceneObject?>();
    public int[] playerPrice = Array.Empty<int>();
    public SceneObject? buyButton;
    public SceneObject? selectBtn;
    /// <summary>The current tool's index; lives for the whole run.</summary>
    public static int PlayerIndex;
    /// <summary>Prefix of the keys the unlock-all action writes ("UnlockGun" + index).</summary>
    public static readonly string pPref = PrefKeys.UnlockGun;
    /// <summary>Prefix of the tool-owned keys ("brush" + tool index).</summary>
    public static readonly string tool = PrefKeys.Brush;
    public Text? cointext;
    public Button?[] player_button = Array.Empty<Button?>();
    public SceneObject?[] hands = Array.Empty<SceneObject?>();

    /// <summary>The counted text of the bottles a tool still needs ("You need 3 more bottles to unlock").</summary>
    public const string NeedBottlesKey = "shop.need_bottles";
    public const int LockedA = 2, LockedB = 3, OwnedMark = 5, ToolHighlight = 6;

    private PrefStore Prefs => Runtime.Prefs;
    private bool Owned(int i) => PrefKeys.OwnsTool(Prefs, i);

    // A tap or a purchase since the shop opened has offered buy or select for the current tool.
    // Paging away from that tool's page puts the offer aside, and paging back brings it again,
    // so no page shows a button for a tool that is not on it.
    private bool _offered;
    private bool _offerInView;

    private bool CurrentInView => ButtonAt(PlayerIndex) is { } b && b.SceneObject.ActiveInHierarchy;

    protected override void OnShown()
    {
        Item_btn_Intractibility();
        handIndication();
        UpdateCoinsText();
    }

    protected override void OnStart() => LockImage();

    protected override void OnFrame()
    {
        if (!_offered || CurrentInView == _offerInView) return;
        _offerInView = !_offerInView;
        if (_offerInView) ShowOffer();
        else HideOffer();
    }

    public void BrushChanger(int Index)
    {
        Runtime.Log.Info(PlayerIndex.ToString(CultureInfo.InvariantCulture));
        PlayerIndex = Index;
        Runtime.Log.Info("PlayerIndex" + PlayerIndex.ToString(CultureInfo.InvariantCulture));
        UpdatePlayerStatus();
        foreach (var b in player_button) Child(b, ToolHighlight)?.SetActive(false);
        Child(ButtonAt(PlayerIndex), ToolHighlight)?.SetActive(true);
    }

    public void Buy()
    {
        if (PlayerIndex < 0 || PlayerIndex >= playerPrice.Length)
        {
            Runtime.Log.Warn($"no price for tool {PlayerIndex}; nothing bought");
            return;
        }
        int price = playerPrice[PlayerIndex];
        int balance = Prefs.GetInt(PrefKeys.TotalBottles);
        if (balance < price)
        {
            if (LevelSelection.LiveInstance is { } shortOf)
            {
                shortOf.suggestionPanel?.SetActive(true);
                if (shortOf.needBottle_Text is not null)
                    shortOf.needBottle_Text.Show(NeedBottlesKey, price - balance);
            }
            return;
        }
        Prefs.SetInt(PrefKeys.TotalBottles, balance - price);
        Prefs.SetInt(PrefKeys.BrushKey(PlayerIndex), 1);
        Item_btn_Intractibility();
        handIndication();
        UpdatePlayerStatus();
        update_Coins();
        LockImage();
        if (LevelSelection.LiveInstance is { } levels) levels.itemSelectionIcon();
        GamePlatform.Analytics.DesignEvent(AnalyticsEvents.ItemPurchase(PlayerIndex));
    }

    public void UpdatePlayerStatus()
    {
        _offered = true;
        _offerInView = CurrentInView;
        ShowOffer();
    }

    private void ShowOffer()
    {
        HideOffer();
        if (Owned(PlayerIndex)) selectBtn?.SetActive(true);
        else buyButton?.SetActive(true);
    }

    private void HideOffer()
    {
        buyButton?.SetActive(false);
        selectBtn?.SetActive(false);
    }

    public void Item_btn_Intractibility()
    {
        foreach (var b in player_button) if (b is not null) b.Interactable = true;
        for (int i = 0; i < player_button.Length; i++)
            if (Owned(i) && player_button[i] is { } b) b.Interactable = false;
    }

    public void handIndication()
    {
        HideOffer();
        _offered = false;
        // The level picked for the last play survives into the menu; only a pick made on the
        // level panel of this visit may lock the other tools, or a player back from a level
        // that needed a tool finds every tool locked.
        int level = LevelSelection.LiveInstance is { PickedThisVisit: true } ? LevelSelection.levelIndex : -1;
        int n = RoomList.Of(Runtime).ToolFor(level);
        if (n < 0) return;
        for (int i = 0; i < hands.Length; i++)
        {
            hands[i]?.SetActive(false);
            if (ButtonAt(i) is { } b) b.Interactable = false;
        }
        if (!Owned(n))
        {
            if (n < hands.Length) hands[n]?.SetActive(true);
            if (ButtonAt(n) is { } b) b.Interactable = true;
        }
    }

    public void LockImage()
    {
        for (int i = 0; i < player_button.Length; i++)
        {
            if (!Owned(i)) continue;
            var b = player_button[i];
            Child(b, LockedB)?.SetActive(false);
            Child(b, LockedA)?.SetActive(false);
            Child(b, OwnedMark)?.SetActive(true);
        }
    }

    public void UpdateCoinsText()
    {
        if (cointext is not null) cointext.ShowNumber(Prefs.GetInt(PrefKeys.TotalBottles));
    }

    public void update_Coins()
    {
        UpdateCoinsText();
        if (LevelSelection.LiveInstance is { } ls) ls.show_coins();
    }

    public void DisableAllGun()
    {
        foreach (var p in player) p?.SetActive(false);
    }

    public void select()
    {
        DisableAllGun();
        if (Prefs.GetInt("NoAds") == 0) Prefs.SetInt("adss_pause", 1);
    }

    /// <summary>
    /// The select button's press: <see cref="select"/>, then into the room the current tool is
    /// for, as its card and START would take the player there, once that room is open. A tool
    /// for a room still locked only closes the shop.
    /// </summary>
    public void UseIt()
    {
        select();
        if (LevelSelection.LiveInstance is not { } levels) return;
        int open = Prefs.GetInt(PrefKeys.CompletedLevel);
        foreach (var (level, t) in RoomList.Of(Runtime).ToolLevels)
        {
            if (t != PlayerIndex || level > open) continue;
            levels.SelectLevel(level);
            levels.startLoading();
            return;
        }
    }

    public void onRemoveAds()
    {
        if (Prefs.GetInt("NoAds") == 0) Prefs.SetInt("NoAds", 1);
    }

    public void unlockAll()
    {
        for (int i = 0; i <= 8; i++) Prefs.SetInt(PrefKeys.Indexed(pPref, i), 1);
    }

    public void coin_Free() => AddCoins(500);
    public void coin_Two_hazar() => AddCoins(2000);
    public void coin_six_hazar() => AddCoins(6000);
    public void coin_Ten_hazar() => AddCoins(10000);

    private void AddCoins(int amount)
    {
        // Saturates rather than wrapping round to a negative sum after many presses.
        long sum = (long)Prefs.GetInt("coins") + amount;
        Prefs.SetInt("coins", (int)Math.Min(int.MaxValue, sum));
        update_Coins();
    }

    private Button? ButtonAt(int i) => i >= 0 && i < player_button.Length ? player_button[i] : null;

    private static SceneObject? Child(Button? b, int k) =>
        b is not null && k < b.SceneObject.ChildCount ? b.SceneObject.GetChild(k) : null;
}
