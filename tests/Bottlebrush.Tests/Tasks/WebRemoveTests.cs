/*
 * Runs the cleaning task through TaskRig, which supplies the targets, the held button, the view
 * direction and the progress bar. Each test runs a frame first to let the task find its target,
 * then holds the button and checks poses, colours, counts or log lines after a set number of
 * frames. The bar gains 0.06 a frame, 0.3 after five, so 17 frames (1.02) are the fewest that
 * finish a target. GraffitiFadeTests watches the same bar from the tag's side, through a
 * GraffitiFade tied to the rig's task.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Tasks;

/// <summary>What only the cobweb and graffiti task does: the tool's poses and the graffiti overlay.</summary>
[Collection("GameState")]
public class WebRemoveTests
{
    [Fact]
    public void The_tool_takes_its_cleaning_pose_only_while_cleaning()
    {
        using var rig = new TaskRig("web", 5);
        rig.Target("web", 3f);
        rig.Frames(1);
        Assert.False(rig.Cleaning.ActiveSelf);
        Assert.True(rig.Idle.ActiveSelf);

        rig.Down();
        rig.Frames(1);
        Assert.True(rig.Cleaning.ActiveSelf);
        Assert.False(rig.Idle.ActiveSelf);

        rig.Up();
        // No frame has run since the release: letting go restores the idle tool at once, while the
        // cleaning pose is dropped by the next frame.
        Assert.True(rig.Idle.ActiveSelf);
        rig.Frames(1);
        Assert.False(rig.Cleaning.ActiveSelf);
    }

    [Fact]
    public void Looking_away_drops_the_cleaning_pose_but_leaves_the_idle_tool_hidden()
    {
        using var rig = new TaskRig("web", 5);
        rig.Target("web", 3f);
        rig.Frames(1);
        rig.Down();
        rig.Frames(2);
        // The button stays held while the view turns from the web. Only a release brings the idle
        // tool back, so for now neither pose is shown.
        rig.LookAt(-10f, 0f);
        rig.Frames(1);
        Assert.False(rig.Cleaning.ActiveSelf);
        Assert.False(rig.Idle.ActiveSelf);
    }

    [Fact]
    public void The_overlay_fades_in_with_the_bar_goes_clear_on_release_and_stays_once_scrubbed_through()
    {
        using var rig = new TaskRig("grafitti", 5, withOverlay: true);
        var overlay = rig.Overlay!;
        rig.Target("tag", 3f);
        rig.Frames(1);
        // The overlay keeps its own tint and starts at alpha 0; the task changes alpha alone,
        // which the check of green further down confirms.
        Assert.Equal(new Rgba(1f, 0.2f, 0.6f, 0f), overlay.Color);

        rig.Down();
        rig.Frames(5);
        Assert.Equal(0.3f, overlay.Color.A, 4);
        Assert.Equal(rig.Fill.FillAmount, overlay.Color.A, 4);

        rig.Up();
        rig.Frames(1);
        Assert.Equal(0f, overlay.Color.A);
        Assert.Equal(0.2f, overlay.Color.G);

        rig.Down();
        // The release emptied the bar, so a full 17 frames are needed again: 16 would reach only
        // 0.96.
        rig.Frames(17);
        Assert.Equal(1, rig.ClearedCount);
        Assert.True(overlay.Color.A >= 1f);
        // The button is still held and the target is gone; the overlay must stay opaque rather
        // than fade or start over.
        rig.Frames(20);
        Assert.True(overlay.Color.A >= 1f);
    }

    [Fact]
    public void A_graffiti_collider_entering_the_tasks_trigger_is_logged()
    {
        using var rig = new TaskRig("web", 5);
        // The sight object gets a trigger of its own here, since this log line comes from an
        // overlap and not from the sight ray.
        rig.Sight.AddComponent<SphereCollider>().IsTrigger = true;
        var tag = rig.Target("tag", 3f, "grafitti");
        rig.Frames(1);
        Assert.False(rig.Runtime.Log.Contains("yes"));
        // From 3 units away to half a unit, which brings the tag into the sphere. The frame before
        // showed that the distance alone logs nothing.
        tag.Transform.Position = new System.Numerics.Vector3(0, 0, 0.5f);
        rig.Frames(1);
        Assert.True(rig.Runtime.Log.Contains("yes"));
    }
}

/// <summary>A graffiti tag fading under the scrub brush.</summary>
[Collection("GameState")]
public class GraffitiFadeTests
{
    /// <summary>
    /// The starting alpha is 0.9 rather than 1, so that a fade which ignored the tag's own alpha,
    /// or restored it to 1, would be caught.
    /// </summary>
    private static MeshRenderer Fading(TaskRig rig, SceneObject target)
    {
        var look = target.AddComponent<MeshRenderer>();
        look.Color = new Rgba(1f, 0.5f, 0.2f, 0.9f);
        var fade = target.AddComponent<Bottlebrush.Game.Tasks.GraffitiFade>();
        fade.Tag = look;
        fade.Task = rig.Web;
        return look;
    }

    [Fact]
    public void The_tag_in_sight_fades_with_the_bar_and_comes_back_when_the_scrubbing_stops_early()
    {
        using var rig = new TaskRig("grafitti", 5);
        var inSight = Fading(rig, rig.Target("tag", 3f));
        var aside = Fading(rig, rig.Target("other", 3f, x: 6f));
        rig.Frames(1);
        Assert.Equal(0.9f, inSight.Color.A);

        rig.Down();
        rig.Frames(5);
        Assert.Equal(0.3f, rig.Fill.FillAmount, 4);
        // The tag's own alpha times what is left of the bar: 0.9 * (1 - 0.3) = 0.63.
        Assert.Equal(0.9f * 0.7f, inSight.Color.A, 4);
        // Both tags share one task and one bar, so the fade must also depend on which tag is in
        // sight.
        Assert.Equal(0.9f, aside.Color.A);
        Assert.Equal(0.5f, inSight.Color.G);

        rig.Up();
        rig.Frames(1);
        Assert.Equal(0.9f, inSight.Color.A);

        // Scrubbed through: the tag goes, the other one is untouched.
        rig.Down();
        rig.Frames(17);
        Assert.Equal(1, rig.ClearedCount);
        Assert.False(inSight.SceneObject.ActiveSelf);
        Assert.Equal(0.9f, aside.Color.A);
    }

    [Fact]
    public void Looking_from_one_tag_to_another_while_holding_gives_the_first_its_colour_back()
    {
        using var rig = new TaskRig("grafitti", 5);
        var first = Fading(rig, rig.Target("first", 3f));
        var second = Fading(rig, rig.Target("second", 3f, x: 6f));
        rig.Frames(1);
        rig.Down();
        rig.Frames(5);
        Assert.True(first.Color.A < 0.9f);
        // The button is not released, so the first tag has to recover from the change of target
        // alone. Seven held frames in all are too few to clear either one.
        rig.LookAt(6f, 3.5f);
        rig.Frames(2);
        Assert.Equal(0.9f, first.Color.A);
        Assert.Equal(0, rig.ClearedCount);
    }

    // The completion's line is made at the start for the room's count; a count the scene
    // changes after the start must still be the one written.
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, 1)]
    public void The_last_web_logs_the_count_it_completed_at(int atStart, int? changedTo)
    {
        using var rig = new TaskRig("web", atStart);
        rig.Target("web", 3f);
        rig.Frames(1);
        // Comes after the first frame, so the task has already started with the old count. With a
        // single web in the room, the changed count of 1 is also what lets the task complete.
        if (changedTo is int count) rig.Web!.levelcomplete = count;
        rig.Down();
        rig.Frames(17);
        // Both cases expect "lki1"; in the second, a line kept from the start would read "lki2".
        Assert.True(rig.Runtime.Log.Contains("lki" + (changedTo ?? atStart)), string.Join(" | ", rig.Runtime.Log.Recent));
    }
}
