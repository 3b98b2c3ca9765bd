/*
 * Checks the level countdown that costs a bottle each time it runs out, from waiting for the start
 * button to the fourth loss. Each test builds its own LevelFixture, calls the timer's button
 * methods and steps frames, so 80 frames of a quarter second use up one 20 s countdown. Results
 * are read from the timer's fields, the shown text and which objects are active. The timer
 * registers itself in a static, so the class joins the GameState collection, whose tests do not
 * run in parallel with each other.
 */
using System.Globalization;
using Bottlebrush.Game.Level;

namespace Bottlebrush.Tests.Level;

[Collection("GameState")]
public class TimerTests
{
    // A quarter second is exact in binary, so the countdown lands on 4.0 and 0.0 exactly.
    private const float Q = 0.25f;

    /// <summary>
    /// Gives a level whose countdown has just started at 20 s. The zero-length frame runs the scene
    /// once before the press without using up any time. The caller disposes the fixture.
    /// </summary>
    private static LevelFixture Running()
    {
        var f = new LevelFixture();
        f.Frames(1, 0f);
        f.Timer.ok_btn();
        return f;
    }

    [Fact]
    public void Waits_for_its_start_button_and_registers_itself()
    {
        using var f = new LevelFixture();
        f.Frames(100, Q);
        Assert.Same(f.Timer, TimerForCollectingReward.instance);
        Assert.Equal(20f, f.Timer.timer);
        Assert.Equal(0, f.Timer.bottle_Remain);
    }

    /// <summary>
    /// 63 frames take 15.75 s off 20 and leave 4.25 with no warning; the 64th lands on the limit
    /// itself, which must already warn.
    /// </summary>
    [Fact]
    public void Exactly_four_seconds_left_already_warns()
    {
        using var f = Running();
        f.Frames(63, Q);
        Assert.Equal(4.25f, f.Timer.timer);
        Assert.False(f.Anim[0].ActiveSelf);
        f.Frames(1, Q);
        Assert.Equal(4.0f, f.Timer.timer);
        Assert.True(f.Anim[0].ActiveSelf);
        Assert.Equal("4", f.Countdown.Value);
    }

    /// <summary>
    /// In the 80th frame the loss is counted and the timer goes back to 20, while the text keeps
    /// the 0 until the next frame.
    /// </summary>
    [Fact]
    public void Exactly_zero_loses_the_bottle_and_that_frame_still_shows_the_old_value()
    {
        using var f = Running();
        f.Frames(79, Q);
        Assert.Equal(0.25f, f.Timer.timer);
        Assert.Equal(0, f.Timer.bottle_Remain);

        f.Frames(1, Q); // timer reaches 0.0 exactly
        Assert.Equal(1, f.Timer.bottle_Remain);
        Assert.Equal(20f, f.Timer.timer);
        Assert.Equal("0", f.Countdown.Value);
        Assert.True(f.Lost[0].ActiveSelf);
        Assert.False(f.Anim[0].ActiveSelf);
        Assert.False(f.Bottles[0].ActiveSelf);
        Assert.True(f.Bottles[1].ActiveSelf);
        Assert.True(f.Rt.Log.Contains("1"));

        f.Frames(1, Q);
        Assert.Equal("20", f.Countdown.Value); // 19.75 rounds to 20
        Assert.False(f.Anim[1].ActiveSelf);
    }

    /// <summary>
    /// 320 frames are four countdowns of 80. The third loss does not stop a countdown that is
    /// already running, so the fourth comes without another press.
    /// </summary>
    [Fact]
    public void After_the_fourth_loss_nothing_changes_any_more()
    {
        using var f = Running();
        f.Frames(320, Q);
        Assert.Equal(4, f.Timer.bottle_Remain);
        Assert.False(f.Timer.timeToStart);
        Assert.False(f.Countdown.SceneObject.ActiveSelf);
        Assert.False(f.Second.SceneObject.ActiveSelf);
        Assert.True(f.Infinity.ActiveSelf);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(f.Lost[i].ActiveSelf);
            Assert.False(f.Bottles[i].ActiveSelf);
            Assert.False(f.Anim[i].ActiveSelf);
        }

        f.Timer.ok_btn(); // refused: four lost
        f.Frames(400, Q);
        Assert.Equal(4, f.Timer.bottle_Remain);
        Assert.Equal(20f, f.Timer.timer);
        Assert.False(f.Timer.timeToStart);
        Assert.True(f.Bottles[4].ActiveSelf); // the fifth bottle is never touched
        Assert.False(f.Lost[4].ActiveSelf);
        Assert.False(f.Anim[4].ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Ok_starts_the_countdown_only_while_at_most_two_bottles_are_lost(int lost, bool starts)
    {
        using var f = new LevelFixture();
        f.Frames(1, 0f);
        f.Timer.bottle_Remain = lost;
        f.Timer.ok_btn();
        Assert.Equal(starts, f.Timer.timeToStart);
        f.Frames(4, Q);
        Assert.Equal(starts ? 19f : 20f, f.Timer.timer);
    }

    /// <summary>
    /// 240 frames lose three bottles, then the hint stops the countdown and ok may not restart it.
    /// Of five bottles, 5 - 3 = 2 are saved when the room is cleared.
    /// </summary>
    [Fact]
    public void A_timer_stopped_by_the_hint_with_three_lost_stays_stopped_and_two_bottles_are_kept()
    {
        using var f = Running();
        f.Frames(240, Q);
        Assert.Equal(3, f.Timer.bottle_Remain);
        f.Timer.hint_btn();
        f.Timer.ok_btn();
        f.Frames(200, Q);
        Assert.Equal(3, f.Timer.bottle_Remain);
        Assert.False(f.Timer.timeToStart);

        f.Game.cleared();
        Assert.Equal(2, f.Pref("unlockBottle0"));
    }

    [Fact]
    public void Ok_while_running_changes_nothing()
    {
        using var f = Running();
        f.Frames(10, Q);
        f.Timer.ok_btn();
        f.Frames(10, Q);
        Assert.Equal(15f, f.Timer.timer);
    }

    /// <summary>
    /// The 10 frames after resuming use up exactly the 2.5 s that were left, so the countdown goes
    /// on from where it stood.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_the_countdown_and_no_bottle_is_lost()
    {
        using var f = Running();
        f.Frames(70, Q); // 2.5 s left, warning on
        f.Game.Pausebutton();
        f.Frames(400, Q);
        Assert.Equal(2.5f, f.Timer.timer);
        Assert.Equal(0, f.Timer.bottle_Remain);
        Assert.Equal("3", f.Countdown.Value); // 2.5 rounds away from zero
        f.Game.Resumebutton();
        f.Frames(10, Q);
        Assert.Equal(1, f.Timer.bottle_Remain);
    }

    /// <summary>
    /// The loss at zero does not wait for timeToStart, so a scene value of 0 costs a bottle before
    /// any press.
    /// </summary>
    [Fact]
    public void A_timer_the_scene_starts_at_zero_loses_a_bottle_in_the_first_frame_even_while_waiting()
    {
        using var f = new LevelFixture();
        f.Timer.timer = 0f;
        f.Frames(1, Q);
        Assert.Equal(1, f.Timer.bottle_Remain);
        Assert.False(f.Timer.timeToStart);
    }

    /// <summary>
    /// The count must still reach 4 when three of the references are empty or null and bottle_1
    /// holds only index 0.
    /// </summary>
    [Fact]
    public void Indices_the_scene_does_not_provide_are_skipped()
    {
        using var f = new LevelFixture();
        f.Timer.bottles = Array.Empty<Bottlebrush.Engine.SceneObject>();
        f.Timer.bottle_1 = new[] { f.Lost[0] };
        f.Timer.timerText = Array.Empty<Bottlebrush.Engine.Text>();
        f.Timer.infinity = null;
        f.Frames(1, 0f);
        f.Timer.ok_btn();
        f.Frames(320, Q);
        Assert.Equal(4, f.Timer.bottle_Remain);
        Assert.True(f.Lost[0].ActiveSelf);
    }

    /// <summary>
    /// 12.5 and 11.5 tell the rounding rules apart: half away from zero gives 13 and 12, half to
    /// even would give 12 twice.
    /// </summary>
    [Theory]
    [InlineData(19.99f)]
    [InlineData(12.5f)]
    [InlineData(11.5f)]
    [InlineData(4.4999f)]
    [InlineData(0.5f)]
    [InlineData(0.49f)]
    [InlineData(0f)]
    [InlineData(123.7f)]
    [InlineData(1500.5f)]
    public void The_countdown_shows_whole_seconds_like_the_custom_format_0(float seconds)
    {
        Assert.Equal(seconds.ToString("0", CultureInfo.InvariantCulture), WholeSeconds.Round(seconds).ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_value_just_below_zero_shows_0_not_minus_0()
    {
        Assert.Equal("0", WholeSeconds.Round(-0.05f).ToString(CultureInfo.InvariantCulture));
    }
}
