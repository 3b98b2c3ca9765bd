/*
 * Checks the F12 key that completes a level and the pulsing warning image, both on a LevelFixture
 * whose frames are stepped by hand.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;

namespace Bottlebrush.Tests.Level;

[Collection("GameState")]
public class TestControlTests
{
    [Fact]
    public void F12_stops_the_timer_and_runs_the_whole_completion_once_per_press()
    {
        using var f = new LevelFixture(levelIndex: 0);
        f.Game.SceneObject.AddComponent(new TestClearKey());
        f.Frames(1);
        f.Timer.ok_btn();
        f.Frames(30);

        f.Rt.Input.SetKey(Key.F12, true);
        f.Frames(1);
        Assert.False(f.Timer.timeToStart);
        Assert.Equal(1, f.Pref("completedLevel"));
        f.Frames(20); // held: no second completion
        f.Rt.Input.SetKey(Key.F12, false);
        f.Frames(1);
        Assert.True(f.Cleared.ActiveSelf);
        // No bottle was lost before the press, so all five count, once only.
        Assert.Equal(5, f.Pref("totalBottles"));
    }

    [Fact]
    public void The_warning_pulse_throbs_in_game_time_and_rests_while_paused()
    {
        using var f = new LevelFixture();
        var glow = f.Anim[0];
        var image = glow.AddComponent<Image>();
        var pulse = glow.AddComponent<ImagePulse>();
        pulse.Period = 1f;
        glow.SetActive(true);
        f.Frames(1, 0f);
        Assert.Equal(pulse.MaxAlpha, image.Color.A, 3);
        // Five steps of 0.1 make half of the 1-second period, where the pulse is at its faintest;
        // the zero-length frame before showed it at its brightest.
        f.Frames(5, 0.1f);
        Assert.Equal(pulse.MinAlpha, image.Color.A, 3);
        f.Rt.Time.TimeScale = 0;
        f.Frames(3, 0.1f);
        Assert.Equal(pulse.MinAlpha, image.Color.A, 3);
    }
}
