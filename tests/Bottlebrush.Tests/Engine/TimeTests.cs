/*
 * Steps a runtime by hand at 0.1 s a frame, so that elapsed time can be read as a number of
 * frames, and checks what the time scale does to the clock, to sequences and to delayed calls.
 * Game time advances by the step times the scale, while real time ignores the scale. The sequence
 * and delayed-call tests step once after creating their components and before scheduling, so that
 * first step counts towards no wait. Callbacks and iterators report through lists or counters,
 * which the tests compare.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class ClockTests
{
    [Fact]
    public void Time_scale_0_stops_game_time_but_not_real_time_nor_the_frames()
    {
        using var rt = new Runtime();
        var probe = rt.Scenes.CreateEmpty().CreateObject("p").AddComponent<Probe>();
        rt.Run(5, 0.1f);
        rt.Time.TimeScale = 0;
        rt.Run(5, 0.1f);
        Assert.Equal(0f, rt.Time.DeltaTime);
        Assert.Equal(0.1f, rt.Time.RealDeltaTime);
        // Only the first five steps moved game time (5 × 0.1), while all ten moved real time. Both
        // are sums of rounded steps, hence the comparison to 5 decimals.
        Assert.Equal(0.5, rt.Time.GameTime, 5);
        Assert.Equal(1.0, rt.Time.RealTime, 5);
        Assert.Equal(10, rt.Time.FrameCount);
        Assert.Equal(10, probe.Frames);

        rt.Time.TimeScale = 0.5f;
        rt.Step(0.1f);
        Assert.Equal(0.05f, rt.Time.DeltaTime, 6);
    }

    /// <summary>
    /// A negative scale is held to 0 and a non-finite one becomes 1, so game time can't run
    /// backwards or turn into NaN. The last row shows that 1 is not an upper limit.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(2f, 2f)]
    public void A_time_scale_out_of_range_is_held_to_something_sane(float asked, float kept)
    {
        var clock = new GameClock { TimeScale = asked };
        Assert.Equal(kept, clock.TimeScale);
    }
}

public class SequenceTests
{
    /// <summary>
    /// The log's length tells the state from outside: one entry while the wait is pending, two once
    /// it is over.
    /// </summary>
    private static IEnumerator<Wait> Once(Wait wait, List<string> log)
    {
        log.Add("before");
        yield return wait;
        log.Add("after");
    }

    /// <summary>Frames stepped (at 0.1 s) before the step after the wait ran; -1 if it never did within 40.</summary>
    private static int FramesUntilResumed(Wait wait, float timeScale)
    {
        using var rt = new Runtime();
        rt.Time.TimeScale = timeScale;
        var owner = rt.Scenes.CreateEmpty().CreateObject("o").AddComponent<Probe>();
        rt.Step(0.1f);
        var log = new List<string>();
        owner.StartSequence(Once(wait, log));
        Assert.Equal(new[] { "before" }, log); // the first step runs at once
        for (int frame = 1; frame <= 40; frame++)
        {
            rt.Step(0.1f);
            if (log.Count == 2) return frame;
        }
        return -1;
    }

    /// <summary>
    /// The wait ends on the first frame whose summed steps reach it: 0.25 s needs 3 frames (0.1,
    /// 0.2, 0.3), and 0.3 s at half scale needs 6 of 0.05. Rounding in the sum must not cost an
    /// extra frame. A wait of 0 s still takes one frame, even when paused.
    /// </summary>
    [Theory]
    [InlineData(WaitKind.NextFrame, 0f, 1f, 1)]
    [InlineData(WaitKind.GameSeconds, 0.3f, 1f, 3)]
    [InlineData(WaitKind.GameSeconds, 0.25f, 1f, 3)]
    [InlineData(WaitKind.GameSeconds, 0.3f, 0.5f, 6)]
    [InlineData(WaitKind.GameSeconds, 0.3f, 0f, -1)]
    [InlineData(WaitKind.RealSeconds, 0.3f, 1f, 3)]
    [InlineData(WaitKind.RealSeconds, 0.3f, 0f, 3)]
    [InlineData(WaitKind.RealSeconds, 1f, 0f, 10)]
    [InlineData(WaitKind.GameSeconds, 0f, 0f, 1)]
    public void A_wait_resumes_after_the_frames_its_clock_needs(WaitKind kind, float seconds, float timeScale, int frames)
    {
        Assert.Equal(frames, FramesUntilResumed(new Wait(kind, seconds), timeScale));
    }

    private static IEnumerator<Wait> Mixed(List<string> log)
    {
        log.Add("a");
        yield return Wait.RealSeconds(0.2f);
        log.Add("b");
        yield return Wait.Seconds(0.2f);
        log.Add("c");
    }

    [Fact]
    public void A_paused_game_lets_real_time_waits_run_and_holds_game_time_waits()
    {
        using var rt = new Runtime();
        var owner = rt.Scenes.CreateEmpty().CreateObject("o").AddComponent<Probe>();
        rt.Step(0.1f);
        var log = new List<string>();
        rt.Time.TimeScale = 0;
        owner.StartSequence(Mixed(log));
        // Two paused frames give the real wait its 0.2 s, so "b" is logged and the game-time wait
        // begins; the next 20 frames add nothing to it.
        rt.Run(2, 0.1f);
        Assert.Equal(new[] { "a", "b" }, log);
        rt.Run(20, 0.1f);
        Assert.Equal(new[] { "a", "b" }, log);
        rt.Time.TimeScale = 1;
        // After the pause one frame covers 0.1 of the 0.2 s, and the second completes it.
        rt.Step(0.1f);
        Assert.Equal(new[] { "a", "b" }, log);
        rt.Step(0.1f);
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    [Fact]
    public void Sequences_end_with_their_owner_and_when_stopped()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var owner = scene.CreateObject("o").AddComponent<Probe>();
        var other = scene.CreateObject("x").AddComponent<Probe>();
        rt.Step(0.1f);
        var ownerLog = new List<string>();
        var otherLog = new List<string>();
        var stopped = new List<string>();
        owner.StartSequence(Once(Wait.Seconds(0.2f), ownerLog));
        other.StartSequence(Once(Wait.Seconds(0.2f), otherLog));
        // Starting runs the first step before Stop is reached, so "before" is still logged and
        // only "after" is lost.
        other.StartSequence(Once(Wait.Seconds(0.2f), stopped)).Stop();
        owner.SceneObject.Destroy();
        rt.Run(5, 0.1f);
        Assert.Equal(new[] { "before" }, ownerLog);
        Assert.Equal(new[] { "before", "after" }, otherLog);
        Assert.Equal(new[] { "before" }, stopped);
        // Finished, stopped and orphaned sequences must all leave the runtime's list.
        Assert.Equal(0, rt.Sequences.Count);
    }
}

public class DelayedCallTests
{
    /// <summary>
    /// The caller owns the returned runtime and must dispose it.
    /// </summary>
    private static (Runtime Rt, Probe A, Probe B) Setup()
    {
        var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var a = scene.CreateObject("a").AddComponent<Probe>();
        var b = scene.CreateObject("b").AddComponent<Probe>();
        rt.Step(0.1f);
        return (rt, a, b);
    }

    /// <summary>The frames (counted from the scheduling one) in which each call ran.</summary>
    private static List<int> Calls(Runtime rt, List<int> into, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            int before = into.Count;
            rt.Step(0.1f);
            // The tests' callbacks only append 0; the entries added during this step are
            // overwritten here with its frame number, so two calls in one frame would show that
            // number twice.
            for (int k = before; k < into.Count; k++) into[k] = i;
        }
        return into;
    }

    [Fact]
    public void A_call_once_runs_once_after_its_delay_and_not_a_frame_early()
    {
        var (rt, a, _) = Setup();
        // A deconstructed variable can't itself be declared with using, so this second local
        // disposes the runtime when the test ends.
        using var _rt = rt;
        var calls = new List<int>();
        a.CallLater(() => calls.Add(0), 0.3f);
        Assert.Equal(new[] { 3 }, Calls(rt, calls, 20));
    }

    [Fact]
    public void A_repeating_call_runs_after_its_delay_then_every_interval()
    {
        var (rt, a, _) = Setup();
        using var _rt = rt;
        var calls = new List<int>();
        a.CallRepeating(() => calls.Add(0), 0.2f, 0.3f);
        // The delay of 0.2 s gives frame 2, then each 0.3 s adds 3 frames; the next call would
        // fall on frame 14, after the 12 stepped.
        Assert.Equal(new[] { 2, 5, 8, 11 }, Calls(rt, calls, 12));
    }

    [Fact]
    public void Delayed_calls_count_game_time_so_a_pause_holds_them()
    {
        var (rt, a, _) = Setup();
        using var _rt = rt;
        var calls = new List<int>();
        a.CallLater(() => calls.Add(0), 0.3f);
        rt.Step(0.1f);
        rt.Time.TimeScale = 0;
        rt.Run(30, 0.1f);
        Assert.Empty(calls);
        rt.Time.TimeScale = 1;
        // One frame before the pause and two after it make up the 0.3 s.
        rt.Run(2, 0.1f);
        Assert.Single(calls);
    }

    [Fact]
    public void Cancelling_drops_every_pending_call_of_that_component_only()
    {
        var (rt, a, b) = Setup();
        using var _rt = rt;
        var log = new List<string>();
        a.CallLater(() => log.Add("a once"), 0.2f);
        a.CallRepeating(() => log.Add("a repeat"), 0.1f, 0.1f);
        b.CallLater(() => log.Add("b once"), 0.2f);
        rt.Step(0.1f);
        // By now only the repeat has run, once, at 0.1 s. Cancelling drops its next run and the
        // single call due at 0.2 s, while b's call stays.
        a.CancelDelayedCalls();
        rt.Run(5, 0.1f);
        Assert.Equal(new[] { "a repeat", "b once" }, log);
    }

    [Fact]
    public void A_repeating_call_can_cancel_itself_from_inside_and_a_destroyed_owner_has_no_calls()
    {
        var (rt, a, b) = Setup();
        using var _rt = rt;
        int runs = 0;
        // The second run cancels while the runtime is still carrying out that very call, so the
        // pending calls must stand being changed from inside a callback.
        a.CallRepeating(() => { if (++runs == 2) a.CancelDelayedCalls(); }, 0.1f, 0.1f);
        int bRuns = 0;
        b.CallRepeating(() => bRuns++, 0.1f, 0.1f);
        rt.Run(3, 0.1f);
        b.SceneObject.Destroy();
        rt.Run(5, 0.1f);
        Assert.Equal(2, runs);
        Assert.Equal(3, bRuns);
        Assert.Equal(0, rt.DelayedCalls.Count);
    }
}
