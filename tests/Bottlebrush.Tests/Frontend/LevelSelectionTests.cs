/*
 * Tests the menu's level list on a menu built by MenuFixture, with no shipped scenes. Saved
 * progress and tools are written to the preferences first, because Start draws the buttons from
 * them; the test then picks, scrolls or starts a level and reads the result from the widgets.
 * Loading is watched through numbered empty scenes and an ad controller that notes each request,
 * with frames of fixed length to time them. The picked level, the "next" flag and the current
 * instance are static, which is why the class shares a collection with the other tests of game
 * state.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;

namespace Bottlebrush.Tests.Frontend;

/// <summary>
/// The tests address a level button's children by index: 1 marks the newest level, 2 a completed
/// one, 3 to 7 are the five bottle icons, 8 is the highlight and 9 the icon for a missing tool.
/// </summary>
[Collection("GameState")]
public class LevelSelectionTests
{
    /// <summary>
    /// Call this before Start. The progress is the number of the newest open level: 3 means levels
    /// 0 to 2 are completed and 3 is next. A level left out of the records has no bottle entry at
    /// all.
    /// </summary>
    private static void SetProgress(MenuFixture f, int completed, params (int Level, int Bottles)[] records)
    {
        f.Prefs.SetInt("completedLevel", completed);
        foreach (var (l, b) in records) f.Prefs.SetInt("unlockBottle" + l, b);
    }

    [Fact]
    public void A_fresh_game_opens_level_0_only_and_waits_for_a_pick_before_start()
    {
        using var f = new MenuFixture(levelPanelShown: true).Start();
        Assert.True(f.LevelBtns[0].Interactable);
        Assert.All(f.LevelBtns.Skip(1), b => Assert.False(b.Interactable));
        Assert.True(f.Shown(f.LevelBtns[0], 1));
        Assert.True(f.Shown(f.LevelBtns[0], 8));
        Assert.False(f.Shown(f.LevelBtns[0], 2));
        // Bottle icons belong to completed levels, so even the open level hides all five.
        Assert.All(Enumerable.Range(3, 5), k => Assert.False(f.Shown(f.LevelBtns[0], k)));
        Assert.All(f.Dots, d => Assert.False(d.GetComponent<Button>()!.Interactable));
        Assert.False(f.StartBtn.Interactable);
        Assert.Equal("0", f.BottleText.Value);

        // The click is connected here so that the pick goes through the button, as a player's
        // would.
        f.LevelBtns[0].OnClick.AddListener(() => f.Selection.SelectLevel(0));
        f.LevelBtns[0].Click();
        Assert.True(f.StartBtn.Interactable);
        Assert.Equal(0, LevelSelection.levelIndex);
    }

    // completedLevel 3, records: level 0 = 5, level 1 = 2, level 2 none.
    [Theory]
    [InlineData(0, true, true, 5, false, false)]
    [InlineData(1, true, true, 2, false, false)]
    [InlineData(2, true, true, 0, false, false)]
    [InlineData(3, true, false, 0, true, true)]
    [InlineData(4, false, false, 0, false, false)]
    public void Level_buttons_are_drawn_from_progress_and_bottle_records(int level, bool open, bool completed, int earned, bool newest, bool highlighted)
    {
        using var f = new MenuFixture(levelPanelShown: true);
        // Level 2 is below the progress but has no record, so it must be drawn completed with no
        // bottle earned.
        SetProgress(f, 3, (0, 5), (1, 2));
        f.Start();
        var b = f.LevelBtns[level];
        Assert.Equal(open, b.Interactable);
        Assert.Equal(completed, f.Shown(b, 2));
        Assert.Equal(newest, f.Shown(b, 1));
        Assert.Equal(highlighted, f.Shown(b, 8));
        for (int k = 3; k <= 7; k++)
        {
            Assert.Equal(completed, f.Shown(b, k));
            // Icon k stands for bottle k - 3. Level 1 with 2 bottles lights children 3 and 4 and
            // leaves 5 to 7 unlit.
            Assert.Equal(k - 3 < earned, f.Earned(b, k));
        }
        // The dot under a card shows completion through its button's interactable state.
        Assert.Equal(completed, f.Dots[level].GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_bottle_icons_log_each_earned_index()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        // Two bottles on level 0 light children 3 and 4, so the log holds k3 and k4 but no k5.
        SetProgress(f, 1, (0, 2));
        f.Start();
        Assert.True(f.Rt.Log.Contains("k3"));
        Assert.True(f.Rt.Log.Contains("k4"));
        Assert.False(f.Rt.Log.Contains("k5"));
    }

    [Fact]
    public void A_damaged_bottle_record_is_drawn_within_the_five_icons()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        // Records outside 0 to 5 are drawn at the nearest end: 99 lights all five icons, -4 none.
        SetProgress(f, 2, (0, 99), (1, -4));
        f.Start();
        Assert.All(Enumerable.Range(3, 5), k => Assert.True(f.Earned(f.LevelBtns[0], k)));
        Assert.All(Enumerable.Range(3, 5), k => Assert.False(f.Earned(f.LevelBtns[1], k)));
        // The highlight on level 2, the newest, shows that drawing went on past the two damaged
        // records.
        Assert.True(f.Shown(f.LevelBtns[0], 8) == false && f.Shown(f.LevelBtns[2], 8));
    }

    /// <summary>
    /// The first two values are just past the last button. The two near int.MaxValue catch
    /// arithmetic on the progress, since adding one to the largest int wraps to a negative number.
    /// </summary>
    [Theory]
    [InlineData(MenuFixture.Levels)]
    [InlineData(MenuFixture.Levels + 1)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(int.MaxValue)]
    public async Task Progress_past_the_last_button_draws_every_level_completed(int completed)
    {
        using var f = new MenuFixture(levelPanelShown: true);
        SetProgress(f, completed, (13, 4));
        // Whatever the save holds, the loops stop at the end of the list (this once never ended).
        await Bottlebrush.Tests.Host.Bounded.Run(f.Start);
        // No button may carry the newest mark, because the newest level would lie beyond the list.
        Assert.All(f.LevelBtns, b => Assert.True(b.Interactable && f.Shown(b, 2) && !f.Shown(b, 1)));
        // Four bottles light children 3 to 6, so 6 is the last one lit and 7 stays dark.
        Assert.True(f.Earned(f.LevelBtns[13], 6));
        Assert.False(f.Earned(f.LevelBtns[13], 7));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_negative_progress_is_drawn_as_a_fresh_game_with_a_warning(int completed)
    {
        using var f = new MenuFixture(levelPanelShown: true);
        f.Prefs.SetInt("completedLevel", completed);
        f.Start();
        Assert.True(f.LevelBtns[0].Interactable && f.Shown(f.LevelBtns[0], 1) && f.Shown(f.LevelBtns[0], 8));
        // The conditions are joined with "or" inside a False check, so a single one being true on
        // any later button fails the test.
        Assert.All(f.LevelBtns.Skip(1), b => Assert.False(b.Interactable || f.Shown(b, 1) || f.Shown(b, 8)));
        Assert.All(f.LevelBtns, b => Assert.False(f.Shown(b, 2)));
        // Exactly one line may match, so the warning must not be repeated.
        Assert.Single(f.Rt.Log.Recent, l => l.Contains($"completedLevel is {completed}; drawn as 0", StringComparison.Ordinal));
        Assert.Equal(completed, f.Prefs.GetInt("completedLevel")); // the save itself is left as it is
    }

    [Fact]
    public void Picking_moves_the_highlight_from_the_newest_level()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        SetProgress(f, 3);
        f.Start();
        f.Selection.SelectLevel(1);
        // Start put the highlight on level 3; the pick must both light level 1 and clear level 3.
        Assert.Equal(new[] { false, true, false, false }, Enumerable.Range(0, 4).Select(i => f.Shown(f.LevelBtns[i], 8)));
        Assert.Equal(1, LevelSelection.levelIndex);
    }

    // Picked level, tools owned (bit mask), shop button shown.
    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(5, 0b0010, false)]
    [InlineData(3, 0b1110, true)]
    [InlineData(7, 0b0100, false)]
    [InlineData(11, 0, true)]
    [InlineData(4, 0, false)]
    [InlineData(0, 0, false)]
    public void Picking_a_level_shows_the_shop_button_only_for_a_missing_tool(int level, int owned, bool shopShown)
    {
        using var f = new MenuFixture(levelPanelShown: true);
        SetProgress(f, 13);
        // Bit t of the mask stands for tool t, saved as "brush" plus t. Level 5 needs tool 1, so
        // 0b0010 hides the shop button, while level 3 needs tool 0, which 0b1110 lacks, so the
        // button shows.
        for (int t = 0; t < 4; t++) if ((owned & (1 << t)) != 0) f.Prefs.SetInt("brush" + t, 1);
        f.Start();
        f.Selection.SelectLevel(level);
        Assert.Equal(shopShown, f.ShopBtnObj.ActiveSelf);
        // A missing tool only offers the shop; the level can still be started.
        Assert.True(f.StartBtn.Interactable);
    }

    [Fact]
    public void Picking_level_4_after_level_5_hides_the_shop_button_again()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        // Progress at 6 opens both levels. Level 5 lacks its tool and level 4 needs none, so the
        // second pick has to switch the button off again.
        SetProgress(f, 6);
        f.Start();
        f.Selection.SelectLevel(5);
        Assert.True(f.ShopBtnObj.ActiveSelf);
        f.Selection.SelectLevel(4);
        Assert.False(f.ShopBtnObj.ActiveSelf);
    }

    // Owned tools (bit mask) → tool-needed icons shown on levels 3, 5, 7, 11.
    [Theory]
    [InlineData(0, true, true, true, true)]
    [InlineData(0b1001, false, true, true, false)]
    [InlineData(0b0110, true, false, false, true)]
    [InlineData(0b1111, false, false, false, false)]
    public void Tool_icons_hide_for_owned_tools(int owned, bool l3, bool l5, bool l7, bool l11)
    {
        // The panel starts hidden so that showing it later is what refreshes the icons. Tools 0 to
        // 3 belong to levels 3, 5, 7 and 11: mask 0b1001 owns tools 0 and 3, which hides the icons
        // on levels 3 and 11.
        using var f = new MenuFixture(levelPanelShown: false);
        for (int t = 0; t < 4; t++) if ((owned & (1 << t)) != 0) f.Prefs.SetInt("brush" + t, 1);
        f.Start();
        f.LevelPanel.SetActive(true); // the pager on the panel refreshes the icons when it starts
        f.Frames(1);
        Assert.Equal(new[] { l3, l5, l7, l11 }, new[] { 3, 5, 7, 11 }.Select(l => f.Shown(f.LevelBtns[l], 9)));
    }

    [Fact]
    public void Returning_through_next_opens_the_level_panel_once_with_icons_and_balance()
    {
        using var f = new MenuFixture(levelPanelShown: false);
        f.Prefs.SetInt("brush0", 1);
        f.Prefs.SetInt("totalBottles", 7);
        // The flag is static and must be set before Start, which reads it to open the panel.
        LevelSelection.isNext = true;
        f.Start();
        f.Frames(1);
        Assert.True(f.LevelPanel.ActiveSelf);
        // The flag is used up, so the next visit to the menu does not open the panel again.
        Assert.False(LevelSelection.isNext);
        Assert.Equal("7", f.LevelPanelText.Value);
        Assert.False(f.Shown(f.LevelBtns[3], 9));
        Assert.Same(f.Selection, LevelSelection.instance);
    }

    [Fact]
    public void The_start_button_is_disabled_each_time_the_selection_is_shown()
    {
        using var f = new MenuFixture(levelPanelShown: true).Start();
        f.Selection.SelectLevel(0);
        Assert.True(f.StartBtn.Interactable);
        // Hiding and showing the object must disable the button again, so the reset belongs to
        // being shown and not just to the first start.
        f.Selection.SceneObject.SetActive(false);
        f.Selection.SceneObject.SetActive(true);
        Assert.False(f.StartBtn.Interactable);
    }

    [Fact]
    public void Start_with_a_network_runs_the_ad_break_and_loads_at_two_seconds_of_game_time()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        // Fifteen scenes: the menu as 0 and levels 0 to 13 as 1 to 14.
        f.Rt.Scenes.Source = new EmptyScenes(15);
        f.Rt.Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        var ads = f.Widget("Ads", null).AddComponent<FakeAds>();
        SetProgress(f, 4);
        f.Start();
        f.Selection.SelectLevel(4);
        double t0 = f.Rt.Time.RealTime;
        f.Selection.startLoading();
        Assert.True(f.Notice.ActiveSelf);
        // Frames of 0.02 s put the ad at frame 50 (1.0 s) and the load at frame 100 (2.0 s). Each
        // is checked one frame early, at 0.98 s and 1.98 s, and again on the frame itself.
        f.Frames(49, 0.02f); // 0.98 s
        Assert.Empty(ads.Calls);
        f.Frames(1, 0.02f);
        Assert.Equal(new[] { "interstitial" }, ads.Names);
        Assert.Equal(1.0, ads.Calls[0].RealTime - t0, 3);
        f.Frames(49, 0.02f);
        Assert.True(f.Notice.ActiveSelf);
        // The fixture's menu has no scene number, so -1 means that no numbered scene has been
        // loaded yet.
        Assert.Equal(-1, f.Rt.Scenes.ActiveSceneIndex);
        f.Frames(1, 0.02f);
        // Level 4 is scene 5, one above its level number.
        Assert.Equal(5, f.Rt.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void The_start_ad_break_counts_game_time_and_needs_no_initialised_controller()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        f.Rt.Scenes.Source = new EmptyScenes(15);
        f.Rt.Device.ReachabilityOverride = NetworkReachability.ReachableViaCarrier;
        var ads = f.Widget("Ads", null).AddComponent<FakeAds>();
        f.Start();
        Assert.False(ads.initialized);
        f.Selection.SelectLevel(0);
        // With the time scale at 0, 200 frames pass but no game time does, so neither the ad nor
        // the load may come. Back at 1, 100 frames give the full two seconds and both have
        // happened.
        f.Rt.Time.TimeScale = 0;
        f.Selection.startLoading();
        f.Frames(200, 0.02f);
        Assert.Empty(ads.Calls);
        Assert.Equal(-1, f.Rt.Scenes.ActiveSceneIndex);
        f.Rt.Time.TimeScale = 1;
        f.Frames(100, 0.02f);
        Assert.Equal(new[] { "interstitial" }, ads.Names);
        Assert.Equal(1, f.Rt.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Start_with_a_network_and_no_controller_still_shows_the_notice_and_loads()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        f.Rt.Scenes.Source = new EmptyScenes(15);
        f.Rt.Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        f.Start();
        // Nothing was picked, so level 0 is started, which is scene 1. With no controller the ad
        // is left out, but the notice and the two-second wait remain.
        f.Selection.startLoading();
        Assert.True(f.Notice.ActiveSelf);
        f.Frames(100, 0.02f);
        Assert.Equal(1, f.Rt.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Start_without_a_network_loads_within_the_call()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        f.Rt.Scenes.Source = new EmptyScenes(15);
        // The controller is ready here, so only the missing network can be the reason for skipping
        // the ad break.
        f.Widget("Ads", null).AddComponent<FakeAds>().initialized = true;
        SetProgress(f, 3);
        f.Start();
        f.Selection.SelectLevel(2);
        f.Selection.startLoading();
        // Read before any frame runs: the load of scene 3, for level 2, must already be queued
        // when the call returns.
        Assert.Equal(3, f.Rt.Scenes.PendingLoad);
        Assert.False(f.Notice.ActiveSelf);
    }

    /// <summary>
    /// The ad break needs both a network and an initialised controller; if either is missing, the
    /// load is queued at once. startLoading differs, as it does not ask for an initialised
    /// controller.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Load_next_needs_an_initialised_controller_for_its_ad_break(bool online, bool initialized, bool atOnce)
    {
        using var f = new MenuFixture(levelPanelShown: true);
        f.Rt.Scenes.Source = new EmptyScenes(15);
        f.Rt.Device.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        f.Widget("Ads", null).AddComponent<FakeAds>().initialized = initialized;
        f.Start();
        f.Selection.loadNext();
        // A null pending load means the break is still running and nothing has been queued.
        Assert.Equal(atOnce ? 1 : null, f.Rt.Scenes.PendingLoad);
        Assert.Equal(!atOnce, f.Notice.ActiveSelf);
    }

    // Arrows held (right, left) for some frames from a start position → where the list ends up.
    [Theory]
    [InlineData(true, false, 0.5f, 10, 0.55f)]
    [InlineData(false, true, 0.5f, 10, 0.45f)]
    [InlineData(true, true, 0.5f, 10, 0.5f)]
    [InlineData(true, true, 1f, 10, 1f)]
    [InlineData(true, true, 0f, 10, 0f)]
    [InlineData(true, false, 0.99f, 10, 1f)]
    [InlineData(false, true, 0.01f, 10, 0f)]
    public void Held_arrows_scroll_once_per_frame_and_cancel_out_together(bool right, bool left, float from, int frames, float expected)
    {
        using var f = new MenuFixture(levelPanelShown: true).Start();
        // One held arrow moves the list 0.005 a frame, so ten frames take 0.5 to 0.55 or 0.45.
        // Positions stop at 0 and 1: 0.99 + 0.05 ends at 1. Both arrows together must hold still
        // even at an end, where clamping one move before applying the other would shift the list.
        f.Scroll.HorizontalNormalizedPosition = from;
        if (right) f.Selection.rightDown();
        if (left) f.Selection.legtDown();
        f.Frames(frames);
        f.Selection.rightUp();
        f.Selection.leftUp();
        // The extra frames after release would show an arrow that went on scrolling.
        f.Frames(5);
        Assert.Equal(expected, f.Scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Back_hides_the_level_panel_and_forgets_the_pick()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        SetProgress(f, 6);
        f.Start();
        // Level 5 without its tool brings up the shop button, so going back has a button to hide
        // as well as a pick to forget.
        f.Selection.SelectLevel(5);
        f.Selection.levelBack();
        Assert.False(f.LevelPanel.ActiveSelf);
        Assert.Equal(0, LevelSelection.levelIndex);
        Assert.False(f.ShopBtnObj.ActiveSelf);
        // The highlight stands on the newest level again, as before any pick.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i == 6), Enumerable.Range(0, 7).Select(i => f.Shown(f.LevelBtns[i], 8)));
    }

    [Fact]
    public void A_new_menu_scene_replaces_an_instance_destroyed_with_the_old_one()
    {
        using var f = new MenuFixture(levelPanelShown: true).Start();
        Assert.Same(f.Selection, LevelSelection.LiveInstance);
        var stale = f.Selection;
        var next = f.Rt.Scenes.CreateEmpty("menu again");
        // The static field can still hold the destroyed object; LiveInstance must report null for
        // it.
        Assert.Null(LevelSelection.LiveInstance);
        var second = next.CreateObject("LS").AddComponent<LevelSelection>();
        // The new component takes over the static instance when it starts, so one step has to run
        // before the check.
        f.Rt.Step(0.02f);
        Assert.Same(second, LevelSelection.instance);
        Assert.NotSame(stale, LevelSelection.instance);
    }

    [Fact]
    public void Balance_texts_all_show_the_total_bottles()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        // Set before Start, so each of the five texts is filled from the saved total.
        f.Prefs.SetInt("totalBottles", 23);
        f.Start();
        Assert.All(new[] { f.BottleText, f.SprayText, f.LevelPanelText, f.StoreText, f.StoreText1 }, t => Assert.Equal("23", t.Value));
    }
}
