/*
 * Checks the shop panel's rules: which tool buttons can be tapped, where the pointing hand shows,
 * what a purchase writes, and which preference keys the other shop actions touch. Every test
 * builds its menu through Open, which stores the saved state, starts the menu, picks a level and
 * only then shows the shop. The test then calls the shop's methods directly, or clicks a button,
 * and reads back preferences, texts and visible objects. The `using` on each fixture disposes of
 * it before the next test begins.
 */
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Shop;
using Bottlebrush.Tests.Frontend;

namespace Bottlebrush.Tests.Shop;

/// <summary>
/// PlayerSelection.PlayerIndex and LevelSelection.LiveInstance are static, so these tests share a
/// collection: xUnit runs its members one after another, and parallel runs would overwrite each
/// other's state.
/// </summary>
[Collection("GameState")]
public class ShopTests
{
    /// <summary>
    /// Order matters here: preferences are written before Start so the menu starts from them, and
    /// the level is picked before the panel is activated because the opening shop reacts to that
    /// pick.
    /// </summary>
    private static MenuFixture Open(int picked, int ownedMask = 0, int bottles = 0, bool levelPanel = true)
    {
        var f = new MenuFixture(levelPanel);
        f.Prefs.SetInt("completedLevel", 13);
        f.Prefs.SetInt("totalBottles", bottles);
        for (int t = 0; t < 4; t++) if ((ownedMask & (1 << t)) != 0) f.Prefs.SetInt("brush" + t, 1);
        f.Start();
        f.Selection.SelectLevel(picked);
        f.ShopPanel.SetActive(true);
        f.Frames(1);
        return f;
    }

    /// <summary>
    /// Puts tool 0 first, the reverse of a binary literal: owned mask 0b0011 means tools 0 and 1,
    /// which this would write as "1100".
    /// </summary>
    private static string Mask(IEnumerable<bool> bits) => string.Concat(bits.Select(b => b ? '1' : '0'));

    // Picked level, owned tools (mask, bit t = tool t) → interactable tool buttons and hands shown (tool 0 first).
    [Theory]
    [InlineData(3, 0b0000, "1000", "1000")]
    [InlineData(5, 0b0000, "0100", "0100")]
    [InlineData(7, 0b0011, "0010", "0010")]
    [InlineData(11, 0b0000, "0001", "0001")]
    [InlineData(5, 0b0010, "0000", "0000")]
    [InlineData(11, 0b1000, "0000", "0000")]
    [InlineData(4, 0b0000, "1111", "0000")]
    [InlineData(0, 0b0101, "0101", "0000")]
    public void Opening_the_shop_points_at_the_tool_the_picked_level_needs(int picked, int owned, string interactable, string hands)
    {
        // With level 7 and mask 0b0011, tools 0 and 1 are owned and tool 2 is needed, so only
        // button 2 stays tappable, with its hand. If the needed tool is already owned, no button
        // is tappable. Levels 4 and 0 need none, so just the owned tools are locked.
        using var f = Open(picked, owned);
        Assert.Equal(interactable, Mask(f.ToolBtns.Select(b => b.Interactable)));
        Assert.Equal(hands, Mask(f.Hands.Select(h => h.ActiveSelf)));
        Assert.False(f.BuyBtn.ActiveSelf);
        Assert.False(f.SelectBtn.ActiveSelf);
    }

    [Fact]
    public void A_later_opening_for_a_level_without_a_tool_leaves_the_earlier_hand()
    {
        using var f = Open(5);
        f.ShopPanel.SetActive(false);
        f.Selection.SelectLevel(4);
        f.ShopPanel.SetActive(true);
        // No frame runs after the reopening, so the buttons must already be refreshed by the calls
        // above.
        Assert.Equal("1111", Mask(f.ToolBtns.Select(b => b.Interactable)));
        Assert.Equal("0100", Mask(f.Hands.Select(h => h.ActiveSelf)));
    }

    [Theory]
    [InlineData(3, 0, "You need 2 more bottles to unlock")]
    [InlineData(3, 2, "You need 9 more bottles to unlock")]
    [InlineData(11, 3, "You need 4 more bottles to unlock")]
    public void Buying_short_shows_how_many_bottles_are_missing_and_changes_nothing(int bottles, int tool, string message)
    {
        // The missing count is price minus balance: 3 bottles and 2 missing give tool 0 a price of
        // 5; likewise tool 2 costs 12 and tool 3 costs 15.
        using var f = Open(0, bottles: bottles);
        f.Shop.BrushChanger(tool);
        f.Shop.Buy();
        Assert.True(f.Suggestion.ActiveSelf);
        Assert.Equal(message, f.NeedText.Value);
        Assert.Equal(bottles, f.Prefs.GetInt("totalBottles"));
        Assert.Equal(0, f.Prefs.GetInt("brush" + tool));
        Assert.True(f.BuyBtn.ActiveSelf);
        Assert.Empty(f.Analytics.Events);
    }

    [Fact]
    public void The_shortfall_text_matches_a_price_of_ten_and_a_balance_of_three()
    {
        using var f = Open(0, bottles: 3);
        f.Shop.playerPrice[2] = 10;
        f.Shop.BrushChanger(2);
        f.Shop.Buy();
        Assert.Equal("You need 7 more bottles to unlock", f.NeedText.Value);
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(20, 12)]
    public void Buying_with_enough_bottles_spends_the_price_and_owns_the_tool(int bottles, int left)
    {
        using var f = Open(5, bottles: bottles);
        // The test wires the click to BrushChanger itself, so the tool becomes current through the
        // button before Buy runs.
        f.ToolBtns[1].OnClick.AddListener(() => f.Shop.BrushChanger(1));
        f.ToolBtns[1].Click();
        Assert.True(f.BuyBtn.ActiveSelf);
        f.Shop.Buy();

        Assert.Equal(left, f.Prefs.GetInt("totalBottles"));
        Assert.Equal(1, f.Prefs.GetInt("brush1"));
        var b = f.ToolBtns[1];
        Assert.False(b.Interactable);
        Assert.True(f.Shown(b, 5));
        Assert.False(f.Shown(b, 2));
        Assert.False(f.Shown(b, 3));
        Assert.True(f.SelectBtn.ActiveSelf);
        Assert.False(f.BuyBtn.ActiveSelf);
        Assert.Equal(left.ToString(), f.ShopCoinText.Value);
        Assert.All(new[] { f.BottleText, f.LevelPanelText, f.StoreText, f.StoreText1 }, t => Assert.Equal(left.ToString(), t.Value));
        // Owning tool 1 clears this mark on level 5, which needs it, while level 3 keeps its mark
        // because tool 0 is still not owned.
        Assert.False(f.Shown(f.LevelBtns[5], 9));
        Assert.True(f.Shown(f.LevelBtns[3], 9));
        Assert.Equal(new[] { "item purchase 1" }, f.Analytics.Events);
        Assert.Equal("0000", Mask(f.Hands.Select(h => h.ActiveSelf)));
        Assert.False(f.Suggestion.ActiveSelf);
    }

    [Fact]
    public void Tapping_tools_moves_the_highlight_and_follows_ownership()
    {
        using var f = Open(0, ownedMask: 0b0001);
        f.Shop.BrushChanger(2);
        Assert.True(f.BuyBtn.ActiveSelf);
        f.Shop.BrushChanger(0);
        Assert.Equal("1000", Mask(f.ToolBtns.Select(b => f.Shown(b, 6))));
        Assert.True(f.SelectBtn.ActiveSelf);
        Assert.False(f.BuyBtn.ActiveSelf);
        Assert.Equal(0, PlayerSelection.PlayerIndex);
        Assert.True(f.Rt.Log.Contains("PlayerIndex0"));
    }

    [Fact]
    public void Owned_tools_show_their_owned_look_when_the_shop_starts()
    {
        using var f = Open(0, ownedMask: 0b1010);
        // Tools 1 and 3 are owned, so children 2 and 3 show on buttons 0 and 2 only, and child 5
        // on the owned pair.
        Assert.Equal("1010", Mask(f.ToolBtns.Select(b => f.Shown(b, 2))));
        Assert.Equal("1010", Mask(f.ToolBtns.Select(b => f.Shown(b, 3))));
        Assert.Equal("0101", Mask(f.ToolBtns.Select(b => f.Shown(b, 5))));
    }

    [Fact]
    public void The_coin_actions_add_to_their_own_key_and_leave_the_bottles_alone()
    {
        using var f = Open(0, bottles: 6);
        f.Shop.coin_Two_hazar();
        f.Shop.coin_Two_hazar();
        Assert.Equal(4000, f.Prefs.GetInt("coins"));
        f.Shop.coin_Free();
        f.Shop.coin_six_hazar();
        f.Shop.coin_Ten_hazar();
        // The last three calls add 16500 to the earlier 4000. Keys are case-sensitive, so "Coins"
        // stays at 0.
        Assert.Equal(20500, f.Prefs.GetInt("coins"));
        Assert.Equal(0, f.Prefs.GetInt("Coins"));
        Assert.Equal(6, f.Prefs.GetInt("totalBottles"));
        Assert.Equal("6", f.ShopCoinText.Value);
        Assert.Equal("6", f.BottleText.Value);
    }

    [Fact]
    public void The_coin_sum_stops_at_the_largest_value_instead_of_wrapping()
    {
        using var f = Open(0);
        // Only 100 below the limit, so an unchecked larger addition would wrap to a negative
        // number.
        f.Prefs.SetInt("coins", int.MaxValue - 100);
        f.Shop.coin_Free();
        Assert.Equal(int.MaxValue, f.Prefs.GetInt("coins"));
    }

    [Fact]
    public void Remove_ads_select_and_unlock_all_write_only_their_keys()
    {
        using var f = Open(0);
        f.Shop.select();
        Assert.Equal(1, f.Prefs.GetInt("adss_pause"));
        Assert.All(f.Shop.player, p => Assert.False(p!.ActiveSelf));
        f.Shop.onRemoveAds();
        f.Shop.onRemoveAds();
        Assert.Equal(1, f.Prefs.GetInt("NoAds"));
        // Cleared by hand so that a second select would show if it wrote the key again; with NoAds
        // set, it must not.
        f.Prefs.SetInt("adss_pause", 0);
        f.Shop.select();
        Assert.Equal(0, f.Prefs.GetInt("adss_pause"));
        f.Shop.unlockAll();
        Assert.All(Enumerable.Range(0, 9), i => Assert.Equal(1, f.Prefs.GetInt("UnlockGun" + i)));
        Assert.False(f.Prefs.HasKey("UnlockGun9"));
    }

    [Fact]
    public void A_tool_without_a_price_buys_nothing()
    {
        using var f = Open(0, bottles: 50);
        f.Shop.BrushChanger(7);
        // 50 bottles exceed every price tested above, so a low balance cannot be what stops this
        // purchase.
        f.Shop.Buy();
        Assert.Equal(50, f.Prefs.GetInt("totalBottles"));
        Assert.False(f.Prefs.HasKey("brush7"));
    }

    [Fact]
    public void The_shop_still_buys_without_a_level_selection()
    {
        // Five bottles are exactly tool 0's price, so the purchase can fail only for want of the
        // level selection destroyed next.
        using var f = Open(0, bottles: 5);
        f.Selection.SceneObject.Destroy();
        f.Frames(1);
        f.Shop.BrushChanger(0);
        f.Shop.Buy();
        Assert.Equal(1, f.Prefs.GetInt("brush0"));
        Assert.Null(LevelSelection.LiveInstance);
    }
}
