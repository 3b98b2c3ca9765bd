/*
 * Puts the web and the garbage cleaning task through the same rules by calling the press handlers
 * on TaskRig directly. The usual path is to place targets ahead of the sight, step one frame so
 * the ray finds them and the button shows, call Down, and step frames while the bar fills. Check
 * is 1 while a press is live and 0 once a release, a lost target or a clear has ended it. A clear
 * raises the count, and reaching the level's need stops the timer and starts a delayed completion.
 * TaskRig's second argument is that need, not the number of targets placed.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Tests.Tasks;

/// <summary>The frame-step rules the cobweb and the garbage task share, run on both.</summary>
[Collection("GameState")]
public class CleaningTaskTests
{
    // 0.06 per 0.1 s frame: 16 frames leave the bar at 0.96, the 17th fills it.
    private const int HoldFrames = 17;

    /// <summary>
    /// Feeds the tests whose outcome is the same for both tasks. Where the two differ, as in the
    /// tags they accept or the audio after a release, the test lists its own rows.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "web", "garbage" };

    /// <summary>
    /// The web task also takes "grafitti", while the garbage task takes its own tag alone.
    /// Distances 4.9 and 5.2 bracket the reach of five units. Down is called even when the button
    /// is hidden: the next frame's ray finds no target, so Check is back at 0 and the bar has not
    /// grown.
    /// </summary>
    [Theory]
    [InlineData("web", "web", 3f, true)]
    [InlineData("web", "web", 4.9f, true)]
    [InlineData("web", "web", 5.2f, false)]
    [InlineData("web", "grafitti", 3f, true)]
    [InlineData("web", "garbage", 3f, false)]
    [InlineData("web", "Untagged", 3f, false)]
    [InlineData("garbage", "garbage", 0.5f, true)]
    [InlineData("garbage", "garbage", 4.9f, true)]
    [InlineData("garbage", "garbage", 5.2f, false)]
    [InlineData("garbage", "web", 3f, false)]
    [InlineData("garbage", "grafitti", 3f, false)]
    public void The_button_shows_only_for_the_tasks_tags_within_five_units(string kind, string tag, float distance, bool seen)
    {
        using var rig = new TaskRig(kind, 5);
        rig.Target("t", distance, tag);
        rig.Frames(1);
        rig.Down();
        rig.Frames(1);

        Assert.Equal(seen, rig.Button.ActiveSelf);
        // What the ray does not take as a target also ends the press.
        Assert.Equal(seen ? 1 : 0, rig.Check);
        Assert.Equal(seen, rig.BarBg.ActiveSelf);
        Assert.Equal(seen ? 0.06f : 0f, rig.Fill.FillAmount, 4);
    }

    /// <summary>
    /// The list leaves out the untagged object and the hidden one, though both stand in the scene,
    /// and keeps first before second. After one clear the first is gone from it, which shows that
    /// the list follows the scene's state and is not fixed at the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_task_lists_its_shown_targets_in_the_scenes_order_and_drops_each_one_it_clears(string kind)
    {
        using var rig = new TaskRig(kind, 2);
        var first = rig.Target("first", 3f, x: 0f);
        var other = rig.Target("other", 3f, tag: "Untagged", x: 3f);
        var second = rig.Target("second", 3f, x: 1.5f);
        var hidden = rig.Target("hidden", 3f, x: -1.5f);
        hidden.SetActive(false);
        rig.Frames(1);

        Assert.Equal(TaskAction.Clean, rig.Task.Action);
        Assert.Same(rig.Button, rig.Task.ActionButton);
        Assert.Same(rig.Sight.Transform, rig.Task.Sight);
        Assert.Null(rig.Task.Precondition);
        Assert.Equal(2, rig.Task.TargetCount);
        Assert.Equal(new[] { first, second }, rig.Task.LiveTargets.Select(c => c.SceneObject));

        rig.Down();
        rig.Frames(HoldFrames);
        Assert.Equal(1, rig.Task.ClearedCount);
        Assert.Equal(new[] { second }, rig.Task.LiveTargets.Select(c => c.SceneObject));
        Assert.DoesNotContain(other, rig.Task.LiveTargets.Select(c => c.SceneObject));
    }

    /// <summary>
    /// The quarter turn about Y swings forward from +Z to +X. With the body at x = 10 and the sight
    /// one unit above it, the ray starts at (10, 1, 0) and runs towards larger x.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_sight_ray_starts_at_the_tasks_place_in_the_world_and_follows_its_turned_forward_axis(string kind)
    {
        using var rig = new TaskRig(kind, 5);
        // The task hangs from a body standing elsewhere and turned a quarter round, as it hangs from the player's view.
        var body = rig.Scene.CreateObject("Body");
        body.Transform.Position = new Vector3(10, 0, 0);
        body.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        rig.Sight.SetParent(body);
        // Set after the parenting, so the offset counts from the body and the sight stands at (10,
        // 1, 0) in the world.
        rig.Sight.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Checks the setup itself: if the sight had not taken on the body's turn, the boxes below
        // would prove nothing.
        Assert.Equal(1f, rig.Sight.Transform.Forward.X, 4);

        // The box is one unit wide, so its near face is at x = 13, three units from the sight and
        // within reach.
        var ahead = Box(rig, "ahead", new Vector3(13.5f, 1, 0));
        // Where the ray would go from the task's own offset, or along the unturned axis.
        var fromOffset = Box(rig, "fromOffset", new Vector3(3.5f, 1, 0));
        var unturned = Box(rig, "unturned", new Vector3(10, 1, 3.5f));
        rig.Frames(1);
        Assert.True(rig.Button.ActiveSelf);
        rig.Down();
        rig.Frames(HoldFrames);

        Assert.False(ahead.ActiveSelf);
        Assert.True(fromOffset.ActiveSelf);
        Assert.True(unturned.ActiveSelf);
    }

    /// <summary>
    /// Places a box by its world centre. The rig's Target places by distance from the sight, which
    /// does not fit a sight that has been moved and turned.
    /// </summary>
    private static SceneObject Box(TaskRig rig, string name, Vector3 at)
    {
        var o = rig.Scene.CreateObject(name);
        o.Tag = rig.TargetTag;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        return o;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Nothing_in_sight_hides_the_button(string kind)
    {
        using var rig = new TaskRig(kind, 5);
        rig.Frames(1);
        Assert.False(rig.Button.ActiveSelf);
    }

    /// <summary>
    /// The ray stops at the first collider, whatever its tag, so an untagged crate at 2 units
    /// blocks a target at 3. The bar stays at the three frames it had, 3 x 0.06 = 0.18.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_collider_in_front_of_the_target_hides_the_button_and_ends_the_cleaning(string kind)
    {
        using var rig = new TaskRig(kind, 5);
        var target = rig.Target("target", 3f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(3);
        Assert.True(rig.Button.ActiveSelf);

        var crate = rig.Target("crate", 2f, "Untagged");
        rig.Frames(HoldFrames);
        Assert.False(rig.Button.ActiveSelf);
        Assert.Equal(0, rig.Check);
        Assert.True(target.ActiveSelf);
        Assert.Equal(0.18f, rig.Fill.FillAmount, 4);

        // The crate taken away, the target is seen again but the press is over.
        crate.SetActive(false);
        // A full hold's worth of frames with the target in view: a press that had outlived the
        // crate would have cleared it by now.
        rig.Frames(HoldFrames);
        Assert.True(rig.Button.ActiveSelf);
        Assert.True(target.ActiveSelf);
        Assert.Equal(0, rig.ClearedCount);
    }

    /// <summary>
    /// Switching an object off takes its collider out of the ray's way, so the cleared web or
    /// garbage in front does not shield the next one. The count of 1 shows that the hidden object
    /// was not cleared as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hidden_target_is_looked_through_and_the_one_behind_is_cleared(string kind)
    {
        using var rig = new TaskRig(kind, 5);
        var hidden = rig.Target("hidden", 1.5f);
        hidden.SetActive(false);
        var behind = rig.Target("behind", 3.5f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(HoldFrames);

        Assert.False(behind.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(1, rig.ClearedCount);
    }

    /// <summary>
    /// One target is placed for a need of two, so the clear does not start the completion and its
    /// effects can be checked alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Holding_fills_the_bar_at_0_6_per_second_and_a_full_bar_clears_the_target(string kind)
    {
        using var rig = new TaskRig(kind, 2);
        var target = rig.Target("target", 3f);
        rig.Frames(1);
        Assert.Equal("0 / 2", rig.Progress.Value);
        Assert.False(rig.BarBg.ActiveSelf);

        rig.Down();
        // Down itself starts the sound, before a frame has run.
        Assert.Equal(1, rig.Runtime.Audio.CountPlayed("spray"));
        rig.Frames(10);
        Assert.Equal(0.6f, rig.Fill.FillAmount, 4);
        Assert.True(rig.BarBg.ActiveSelf);

        // Ten frames have run, and these six make 16: the bar stands at 0.96 and neither the clear
        // nor the dust may have happened yet.
        rig.Frames(HoldFrames - 11);
        Assert.True(target.ActiveSelf);
        Assert.Equal(0, rig.Dust.TimesPlayed);

        // The 17th frame brings the bar to 1.02, past full. Clearing, counting, the new text, the
        // emptied bar, the ended press, the hidden button, the dust and the chime all fall in this
        // one frame.
        rig.Frames(1);
        Assert.False(target.ActiveSelf);
        Assert.Equal(1, rig.ClearedCount);
        Assert.Equal("1 / 2", rig.Progress.Value);
        Assert.Equal(0f, rig.Fill.FillAmount);
        Assert.Equal(0, rig.Check);
        Assert.False(rig.Button.ActiveSelf);
        Assert.Equal(1, rig.Dust.TimesPlayed);
        Assert.Equal(1, rig.Runtime.Audio.CountPlayed("chime"));

        // Still held, nothing more happens: the press ended with the clear.
        rig.Frames(HoldFrames);
        Assert.Equal(1, rig.ClearedCount);
        Assert.False(rig.BarBg.ActiveSelf);
    }

    /// <summary>
    /// One frame without a target is enough to end the press. The bar keeps its 5 x 0.06 = 0.3
    /// while its background hides, and Down alone sets it back to zero, before the next frame runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Looking_away_ends_the_cleaning_until_the_next_press(string kind)
    {
        using var rig = new TaskRig(kind, 5);
        var target = rig.Target("target", 3f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(5);
        rig.LookAt(10f, 0f);
        rig.Frames(1);
        Assert.Equal(0, rig.Check);
        Assert.False(rig.Button.ActiveSelf);

        // Back on the target with the finger still down: the button shows, the bar stands.
        rig.LookAt(0f, 10f);
        rig.Frames(HoldFrames);
        Assert.True(rig.Button.ActiveSelf);
        Assert.True(target.ActiveSelf);
        Assert.Equal(0.3f, rig.Fill.FillAmount, 4);
        Assert.False(rig.BarBg.ActiveSelf);

        rig.Down();
        Assert.Equal(0f, rig.Fill.FillAmount);
        rig.Frames(HoldFrames);
        Assert.False(target.ActiveSelf);
    }

    /// <summary>
    /// The bar belongs to the press and not to a target: 10 frames on the first and 7 on the second
    /// add up to the 17 that clear the second. The sight turns between two frames, so no frame's
    /// ray falls into the gap between them, which would end the press.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Moving_to_another_target_under_a_held_button_keeps_the_bar_and_clears_the_one_in_sight(string kind)
    {
        using var rig = new TaskRig(kind, 5);
        var first = rig.Target("first", 3f, x: 0f);
        var second = rig.Target("second", 3f, x: 1.2f);
        rig.LookAt(0f, 3.5f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(10);
        rig.LookAt(1.2f, 3.5f);
        rig.Frames(HoldFrames - 10);

        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.Equal(1, rig.ClearedCount);
    }

    /// <summary>
    /// The release hides the bar's background but leaves the fill at 0.3. Starting over is the job
    /// of the next Down, so the frame after it shows 0.06 and not 0.36.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_release_keeps_the_part_filled_bar_and_the_next_press_starts_it_from_zero(string kind)
    {
        using var rig = new TaskRig(kind, 5);
        rig.Target("target", 3f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(5);
        rig.Up();
        rig.Frames(3);
        Assert.Equal(0.3f, rig.Fill.FillAmount, 4);
        Assert.False(rig.BarBg.ActiveSelf);
        Assert.Equal(0, rig.Check);

        rig.Down();
        Assert.Equal(0f, rig.Fill.FillAmount);
        rig.Frames(1);
        Assert.Equal(0.06f, rig.Fill.FillAmount, 4);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_pause_freezes_the_bar(string kind)
    {
        using var rig = new TaskRig(kind, 5);
        var target = rig.Target("target", 3f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(5);
        // With a time scale of 0 the frames still run but add no game time. The press survives, as
        // Check shows, and the 5 frames before the pause plus 12 after it make the 17.
        rig.Runtime.Time.TimeScale = 0f;
        rig.Frames(50);
        Assert.Equal(0.3f, rig.Fill.FillAmount, 4);
        Assert.True(target.ActiveSelf);
        Assert.Equal(1, rig.Check);

        rig.Runtime.Time.TimeScale = 1f;
        rig.Frames(HoldFrames - 5);
        Assert.False(target.ActiveSelf);
    }

    /// <summary>
    /// The need is one, so the first clear is also the last. The timer stops in the clearing frame,
    /// while the completion waits 0.3 s: two frames later it has not started, and the third starts
    /// it and writes the saved progress.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_last_target_stops_the_bottle_timer_and_completes_the_level_0_3_seconds_later(string kind)
    {
        using var rig = new TaskRig(kind, 1);
        rig.Target("target", 3f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(HoldFrames);
        Assert.Equal("1 / 1", rig.Progress.Value);
        Assert.False(rig.Timer.timeToStart);
        Assert.False(rig.CompletionStarted);

        rig.Frames(2);
        Assert.False(rig.CompletionStarted);
        rig.Frames(1);
        Assert.True(rig.CompletionStarted);
        Assert.Equal(1, rig.Runtime.Prefs.GetInt("completedLevel"));
        Assert.Equal(5, rig.Runtime.Prefs.GetInt("unlockBottle0"));

        rig.Frames(15);
        Assert.True(rig.Cleared.ActiveSelf);
        // The completion's extra count leaves the text as the last clear set it.
        Assert.Equal("1 / 1", rig.Progress.Value);
        Assert.Equal(2, rig.ClearedCount);
    }

    /// <summary>
    /// A need of zero is met in the first frame without a press. The timer stops there, and the
    /// same three frames of delay follow, so the completion starts in the fourth.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void No_targets_to_clear_completes_the_level_0_3_seconds_after_the_start(string kind)
    {
        using var rig = new TaskRig(kind, 0);
        rig.Frames(1);
        Assert.Equal("0 / 0", rig.Progress.Value);
        Assert.False(rig.Timer.timeToStart);
        rig.Frames(2);
        Assert.False(rig.CompletionStarted);
        rig.Frames(1);
        Assert.True(rig.CompletionStarted);
    }

    /// <summary>
    /// The need is one but two targets stand in the scene. The 30 frames after the first clear let
    /// the completion run to its end before the second target is cleaned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Targets_cleared_after_the_completion_count_and_sound_but_complete_nothing_again(string kind)
    {
        using var rig = new TaskRig(kind, 1);
        rig.Target("first", 3f, x: 0f);
        rig.Target("second", 3f, x: 1.5f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(HoldFrames);
        rig.Frames(30);
        Assert.Single(rig.Analytics.Events, e => e == "level completed 0");

        rig.LookAt(1.5f, 3.5f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(HoldFrames + 30);
        // The first clear, the completion's own extra count and the second clear make 3. The text
        // catches up with the extra count at the second clear, so it goes from "1 / 1" to "3 / 1".
        Assert.Equal(3, rig.ClearedCount);
        Assert.Equal("3 / 1", rig.Progress.Value);
        Assert.Equal(2, rig.Runtime.Audio.CountPlayed("chime"));
        Assert.Equal(2, rig.Dust.TimesPlayed);
        Assert.Single(rig.Analytics.Events, e => e == "level completed 0");
    }

    /// <summary>
    /// Two clears against a need of three. The 50 further frames are 5 seconds, far beyond the 0.3
    /// s delay, so a completion wrongly started by the last clear would show, and the bottle timer
    /// is still running.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Fewer_targets_than_the_level_needs_never_complete_it(string kind)
    {
        using var rig = new TaskRig(kind, 3);
        rig.Target("first", 3f, x: 0f);
        rig.Target("second", 3f, x: 1.5f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(HoldFrames);
        rig.LookAt(1.5f, 3.5f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(HoldFrames + 50);

        Assert.Equal(2, rig.ClearedCount);
        Assert.Equal("2 / 3", rig.Progress.Value);
        Assert.False(rig.CompletionStarted);
        Assert.True(rig.Timer.timeToStart);
    }

    /// <summary>
    /// Both kinds go silent on release, but the garbage task disables the audio component too. Its
    /// next press has to enable the component again, or the second spray would not be heard; the
    /// web task's stays enabled throughout.
    /// </summary>
    [Theory]
    [InlineData("web", true)]
    [InlineData("garbage", false)]
    public void A_release_stops_the_spray_and_the_garbage_task_also_switches_its_audio_off(string kind, bool enabledAfterRelease)
    {
        using var rig = new TaskRig(kind, 5);
        rig.Target("target", 3f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(2);
        rig.Up();
        Assert.Equal(enabledAfterRelease, rig.Audio.Enabled);

        rig.Down();
        Assert.True(rig.Audio.Enabled);
        Assert.Equal(2, rig.Runtime.Audio.CountPlayed("spray"));
    }
}
