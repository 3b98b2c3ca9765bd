using Bottlebrush.Game.Level;

namespace Bottlebrush.Tests.Level;

/// <summary>The one way a finished room ends its level: the bottle timer stops at once, the
/// controller completes the level after the room's pause, and a failure in the pause wins.</summary>
[Collection("GameState")]
public class LevelEndTests
{
    private static LevelFixture Running()
    {
        var f = new LevelFixture();
        f.Frames(1);
        f.Timer.ok_btn();
        f.Frames(10);
        return f;
    }

    [Theory]
    [InlineData(0f, 0)]   // the test key
    [InlineData(0.3f, 3)] // a cleaning task's last target
    [InlineData(3f, 30)]  // a furniture room's last spot
    public void The_bottle_timer_stops_at_once_and_the_level_completes_after_the_pause(float delay, int frames)
    {
        using var f = Running();
        float left = f.Timer.timer;

        LevelEnd.Begin(f.Game, delay);

        Assert.False(f.Timer.timeToStart);
        if (frames > 0)
        {
            f.Frames(frames - 1);
            Assert.Equal(0, f.Pref("completedLevel"));
            f.Frames(1);
        }
        Assert.Equal(1, f.Pref("completedLevel"));
        Assert.Single(f.Analytics.Events, e => e == "level completed 0");
        f.Frames(20);
        Assert.True(f.Cleared.ActiveSelf);
        Assert.Equal(left, f.Timer.timer);
        Assert.Equal(5, f.Pref("totalBottles"));
    }

    [Fact]
    public void A_failure_during_the_pause_cancels_the_completion()
    {
        using var f = Running();
        LevelEnd.Begin(f.Game, 0.3f);
        f.Frames(1);
        f.Game.failed();
        f.Frames(40);
        Assert.Equal(0, f.Pref("completedLevel"));
        Assert.False(f.Cleared.ActiveSelf);
    }

    [Fact]
    public void Without_a_controller_only_the_timer_stops()
    {
        using var f = Running();
        LevelEnd.Begin(null, 0.3f);
        f.Frames(40);
        Assert.False(f.Timer.timeToStart);
        Assert.Equal(0, f.Pref("completedLevel"));
    }
}
