/*
 * Tests the level's controller, gameplay, through its public button and outcome methods, with
 * LevelFixture supplying the scene, the timer, the recorded analytics and the optional ads. A test
 * usually calls Started, which runs one frame so that the level has begun, then triggers an
 * outcome and steps frames of 0.1 s until a delayed effect is due. Two clocks matter: the waits
 * before the cleared screen and after a quiz follow game time and stop in a pause, while ad breaks
 * follow real time. Payment happens at once inside cleared(), so later events can change the
 * screens but not what was paid.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;

namespace Bottlebrush.Tests.Level;

/// <summary>
/// The controller works with static state such as gameplay.value, LevelSelection and
/// AdController.Instance; tests in one collection do not run in parallel, so they cannot disturb
/// each other's values.
/// </summary>
[Collection("GameState")]
public class ControllerTests
{
    /// <summary>
    /// The one frame lets the controller start and puts real time at 0.1 when the test body begins,
    /// which is where the ad times below count from.
    /// </summary>
    private static LevelFixture Started(int level = 0, bool withAds = false, bool online = true, bool adsReady = true)
    {
        var f = new LevelFixture(levelIndex: level, withAds: withAds, online: online, adsReady: adsReady);
        f.Frames(1);
        return f;
    }

    [Fact]
    public void Level_start_sends_the_event_shows_the_controls_and_restores_volume_and_time()
    {
        GameStatics.Reset();
        gameplay.value = 9;
        var f = new LevelFixture(levelIndex: 3);
        using (f)
        {
            // Everything the start must restore is set wrong before the first frame, so the values
            // asserted afterwards can only come from that frame.
            f.Rt.Audio.MasterVolume = 0f;
            f.Rt.Time.TimeScale = 0f;
            f.Rt.Device.CursorVisible = false;
            f.Rt.Device.CursorLock = CursorLock.Locked;
            f.TouchPanel.SetActive(false);
            gameplay.value = 9;
            f.Frames(1);
            Assert.Equal(new[] { "level start 3" }, f.Analytics.Events);
            Assert.True(f.TouchPanel.ActiveSelf);
            Assert.Equal(1f, f.Rt.Audio.MasterVolume);
            Assert.Equal(1f, f.Rt.Time.TimeScale);
            Assert.Equal(0, gameplay.value);
            Assert.True(f.Rt.Device.CursorVisible);
            Assert.Equal(CursorLock.None, f.Rt.Device.CursorLock);
        }
    }

    [Fact]
    public void Completion_pays_then_shows_the_cleared_screen_after_one_and_a_half_seconds_of_game_time()
    {
        using var f = Started(level: 4);
        // bottle_Remain counts the bottles lost, whatever its name suggests: 1 lost pays 5 - 1 =
        // 4, the text expected below.
        f.Timer.bottle_Remain = 1;
        f.Game.cleared();
        Assert.Equal("level completed 4", f.Analytics.Events[^1]);
        Assert.Equal("4", f.Kept.Value);
        Assert.Equal(1, f.Played(LevelFixture.ClearedClip));
        Assert.Equal("GameController", f.Rt.Audio.Played[^1].Source);

        // 14 frames are 1.4 s, just short of the wait; the next one reaches 1.5 s. The volume
        // stays up until then and drops to 0 with the screen.
        f.Frames(14);
        Assert.False(f.Cleared.ActiveSelf);
        Assert.True(f.TouchPanel.ActiveSelf);
        Assert.Equal(1f, f.Rt.Audio.MasterVolume);
        f.Frames(1);
        Assert.True(f.Cleared.ActiveSelf);
        Assert.False(f.TouchPanel.ActiveSelf);
        Assert.Equal(0f, f.Rt.Audio.MasterVolume);
    }

    [Fact]
    public void Bottles_lost_during_the_wait_change_nothing_paid()
    {
        using var f = Started();
        f.Timer.ok_btn();
        // Half a second to the next loss puts it inside the 1.5 s wait, and the 20 frames run past
        // both. The timer does lose a bottle, yet the payment stays at 5.
        f.Timer.timer = 0.5f;
        f.Game.cleared();
        f.Frames(20);
        Assert.Equal(1, f.Timer.bottle_Remain);
        Assert.Equal(5, f.Pref("unlockBottle0"));
        Assert.Equal(5, f.Pref("totalBottles"));
        Assert.Equal("5", f.Kept.Value);
    }

    [Fact]
    public void A_second_completion_pays_the_bottles_again_but_not_the_sound_or_the_coins()
    {
        using var f = Started(level: 0);
        f.Game.cleared();
        f.Frames(20);
        f.Timer.bottle_Remain = 2;
        f.Game.cleared();
        f.Frames(20);
        // 5 from the first completion plus 5 - 2 = 3 from the second. unlockBottle0 is overwritten
        // with the latest result, even when that is lower.
        Assert.Equal(8, f.Pref("totalBottles"));
        Assert.Equal(3, f.Pref("unlockBottle0"));
        Assert.Equal(1, f.Pref("completedLevel")); // compared again: 0 is below 1, unchanged
        Assert.Equal(40, f.Pref("Coins"));
        Assert.Equal(1, f.Played(LevelFixture.ClearedClip));
        Assert.Equal(2, f.Analytics.Events.Count(e => e == "level completed 0"));
    }

    [Fact]
    public void Failing_after_the_coins_were_paid_plays_no_failure_sound()
    {
        using var f = Started();
        f.Game.cleared();
        // No frame runs between the two calls, so it is cleared() itself that rules out the
        // failure sound, not the cleared screen that would come later.
        f.Game.failed();
        Assert.Equal(0, f.Played(LevelFixture.FailedClip));
        Assert.True(f.Failed.ActiveSelf);
        Assert.False(f.TouchPanel.ActiveSelf);
        Assert.Equal(0f, f.Rt.Audio.MasterVolume);
    }

    [Fact]
    public void Completing_after_a_failure_pays_no_coins_but_still_plays_the_clear_sound()
    {
        using var f = Started();
        f.Game.failed();
        Assert.Equal(1, f.Played(LevelFixture.FailedClip));
        // Cancelling the chance after a failure must not play the failure sound a second time.
        f.Game.Chancecancle();
        Assert.Equal(1, f.Played(LevelFixture.FailedClip));
        f.Game.cleared();
        // The failure came first and used up the coins, but the bottles are still paid in full.
        Assert.Equal(0, f.Pref("Coins"));
        Assert.Equal(5, f.Pref("totalBottles"));
        Assert.Equal(1, f.Played(LevelFixture.ClearedClip));
    }

    [Fact]
    public void Quiz_clear_completes_three_seconds_later()
    {
        using var f = Started();
        f.Game.quizClear();
        // 29 frames are 2.9 s; the thirtieth completes the level.
        f.Frames(29);
        Assert.Equal(0, f.Pref("completedLevel"));
        f.Frames(1);
        Assert.Equal(1, f.Pref("completedLevel"));
    }

    [Fact]
    public void Quiz_clear_followed_by_a_failure_never_completes_the_level()
    {
        using var f = Started();
        f.Game.quizClear();
        f.Frames(20);
        // The failure comes at 2 s, one second before the completion is due, and must cancel it;
        // the 100 frames after it would show a late one.
        f.Game.failed();
        f.Frames(100);
        Assert.Equal(0, f.Pref("completedLevel"));
        Assert.DoesNotContain("level completed 0", f.Analytics.Events);
        Assert.False(f.Cleared.ActiveSelf);
    }

    [Fact]
    public void Pausing_during_the_wait_holds_the_cleared_screen_while_the_ad_break_goes_on_in_real_time()
    {
        using var f = Started(withAds: true);
        f.Game.cleared();          // ad break 1 starts at real time 0.1
        f.Frames(5);               // 0.5 s of the 1.5 s wait
        f.Game.Pausebutton();      // ad break 2 starts at 0.6
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        Assert.Equal(0f, f.Rt.Audio.MasterVolume);
        Assert.True(f.Pause.ActiveSelf);
        Assert.Equal(1, f.Played(LevelFixture.ClickClip));

        // Five real seconds pass at time scale 0, so the wait stays at 0.5 s while both ad breaks
        // run to their end.
        f.Frames(50);
        Assert.False(f.Cleared.ActiveSelf);
        // Each break shows its interstitial 1 s and its banner 2 s after it began: 0.1 gives 1.10
        // and 2.10, 0.6 gives 1.60 and 2.60. Sorting by text puts the interstitials first, so this
        // checks the times and not the order of the calls.
        Assert.Equal(new[] { "interstitial@1.10", "interstitial@1.60", "rect@2.10", "rect@2.60" }, f.Ads!.Calls.OrderBy(c => c, StringComparer.Ordinal));
        Assert.False(f.Notice.ActiveSelf);

        f.Game.Resumebutton();
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.Equal(1f, f.Rt.Audio.MasterVolume);
        Assert.Contains("hideRect", f.Ads.Calls);
        // 1.0 s of the wait is left: nine frames are too few, the tenth shows the screen.
        f.Frames(9);
        Assert.False(f.Cleared.ActiveSelf);
        f.Frames(1);
        Assert.True(f.Cleared.ActiveSelf);
    }

    [Fact]
    public void The_ad_break_shows_the_notice_then_the_interstitial_then_hides_the_notice()
    {
        using var f = Started(withAds: true);
        f.Game.Pausebutton();
        Assert.True(f.Notice.ActiveSelf);
        f.Frames(9);
        Assert.Empty(f.Ads!.Calls);
        f.Frames(1);
        Assert.Equal(new[] { "interstitial@1.10" }, f.Ads.Calls);
        f.Frames(9);
        Assert.True(f.Notice.ActiveSelf);
        f.Frames(1);
        Assert.False(f.Notice.ActiveSelf);
        Assert.Equal(new[] { "interstitial@1.10", "rect@2.10" }, f.Ads.Calls);
    }

    [Fact]
    public void Resuming_before_the_pause_s_ad_is_due_cancels_it_but_not_the_completion_s()
    {
        using var f = Started(withAds: true);
        f.Game.cleared();          // completion break at real time 0.1: banner due at 2.1
        f.Frames(5);
        f.Game.Pausebutton();      // pause break at 0.6: banner due at 2.6
        f.Frames(5);
        f.Game.Resumebutton();     // at 1.1, before the pause's interstitial and banner
        // Runs from 1.1 to 5.1, well past 2.6, so a pause ad that was not cancelled would have
        // appeared.
        f.Frames(40);
        Assert.Contains("interstitial@1.10", f.Ads!.Calls);
        Assert.Contains("rect@2.10", f.Ads.Calls);
        Assert.DoesNotContain("interstitial@1.60", f.Ads.Calls);
        Assert.DoesNotContain("rect@2.60", f.Ads.Calls);
        Assert.False(f.Notice.ActiveSelf);

        // A later pause held long enough shows its banner as before.
        f.Game.Pausebutton();
        // 2.5 s outlast the 2 s to the banner. The two banners counted are the completion's and
        // this one.
        f.Frames(25);
        Assert.Equal(2, f.Ads.Calls.Count(c => c.StartsWith("rect@", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, true, true)]  // no network
    [InlineData(true, false, true)]  // controller not initialised
    [InlineData(true, true, false)]  // no controller at all
    public void Without_ads_available_pause_and_completion_run_no_ad_break(bool online, bool ready, bool withAds)
    {
        using var f = Started(withAds: withAds, online: online, adsReady: ready);
        f.Game.Pausebutton();
        Assert.False(f.Notice.ActiveSelf);
        f.Game.Resumebutton();
        f.Game.cleared();
        f.Frames(40);
        Assert.False(f.Notice.ActiveSelf);
        Assert.True(f.Cleared.ActiveSelf);
        Assert.Equal(1, f.Pref("completedLevel"));
        // The one call comes from resuming, which hides the banner even if none was shown.
        if (f.Ads is not null) Assert.Equal(new[] { "hideRect" }, f.Ads.Calls);
    }

    [Fact]
    public void An_ad_controller_destroyed_with_an_earlier_scene_is_left_alone()
    {
        using var f = Started(withAds: true);
        var old = f.Ads!;
        old.SceneObject.Destroy();
        // The static reference outlives the destroyed object, so a null check alone would not stop
        // the controller from using it.
        Assert.Same(old, AdController.Instance);
        f.Game.Pausebutton();
        f.Frames(30);
        f.Game.Resumebutton();
        Assert.False(f.Notice.ActiveSelf);
        Assert.Empty(old.Calls);
    }

    [Fact]
    public void Special_levels_keep_the_scene_text_and_the_balance()
    {
        using var f = Started(level: 8);
        // Progress is already past level 8, and the coins are paid all the same. The bottles are
        // stored for the level itself but not added to the total.
        f.Rt.Prefs.SetInt("completedLevel", 9);
        f.Game.cleared();
        f.Frames(20);
        Assert.Equal("scene text", f.Kept.Value);
        Assert.Equal(0, f.Pref("totalBottles"));
        Assert.Equal(5, f.Pref("unlockBottle8"));
        Assert.Equal(40, f.Pref("Coins"));
        Assert.True(f.Cleared.ActiveSelf);
    }

    [Fact]
    public void Restart_reloads_the_same_level_and_sends_level_start_again()
    {
        using var f = Started(level: 5, withAds: true);
        // Kept from before the reload, because f.Game gives the new scene's controller afterwards.
        var first = f.Game;
        var ads = f.Ads!;
        f.Game.Pausebutton();
        f.Game.Restart();
        Assert.Contains("hideRect", ads.Calls);
        Assert.Equal(2, f.Played(LevelFixture.ClickClip));
        f.Frames(1);  // the load happens at the end of this frame
        Assert.Equal(2, f.LoadedBuilds);
        Assert.NotSame(first, f.Game);
        Assert.False(first.IsAlive);
        f.Frames(1);  // the new scene's controller starts
        Assert.Equal(new[] { "level start 5", "level start 5" }, f.Analytics.Events);
        Assert.Equal(5, LevelSelection.levelIndex);
        // The pause had set this to 0; the new controller's start brings it back to 1.
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.Equal(1, f.Rt.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Next_opens_the_menu_on_the_level_panel_without_a_sound()
    {
        using var f = Started(withAds: true);
        f.Game.Next();
        Assert.True(LevelSelection.isNext);
        Assert.Equal(0, f.Played(LevelFixture.ClickClip));
        Assert.Equal(new[] { "hideRect" }, f.Ads!.Calls);
        f.Frames(1);
        Assert.Equal(0, f.Rt.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Menu_goes_back_to_the_menu_with_a_click_and_leaves_time_and_volume_to_the_menu()
    {
        using var f = Started();
        f.Game.Pausebutton();
        f.Game.Menubutton();
        Assert.False(LevelSelection.isNext);
        Assert.Equal(2, f.Played(LevelFixture.ClickClip));
        f.Frames(1);
        Assert.Equal(0, f.Rt.Scenes.ActiveSceneIndex);
        // Both are still 0 from the pause: neither the button nor the load restores them.
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        Assert.Equal(0f, f.Rt.Audio.MasterVolume);
    }

    [Fact]
    public void Getthing_counts_its_calls()
    {
        // The level's start sets the static counter to 0, so the count does not depend on what an
        // earlier test left there.
        using var f = Started();
        f.Game.getthing();
        f.Game.getthing();
        Assert.Equal(2, gameplay.value);
    }

    [Fact]
    public void A_scene_without_a_timer_pays_as_if_no_bottle_was_lost_and_ignores_a_dead_timer()
    {
        using var f = Started();
        // Three lost would pay 2. With the timer destroyed the count is not read, and the full 5
        // are paid.
        f.Timer.bottle_Remain = 3;
        f.Timer.SceneObject.Destroy();
        f.Game.cleared();
        Assert.Equal(5, f.Pref("unlockBottle0"));
    }
}
