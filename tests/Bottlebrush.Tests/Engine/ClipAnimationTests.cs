/*
 * Checks that keyed clips move, turn and scale an object over game time, and how playing, looping
 * and stopping behave. Setup gives an object one clip that ends and one that loops, both with the
 * same two keys one second apart, so the expected pose follows from the number of 0.1 s steps.
 * Since X runs from 0 to 2, it is twice the clip's time in seconds.
 */
using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class ClipAnimationTests
{
    private static AnimationClipData Clip(string name, bool loop) => new()
    {
        Name = name,
        Loop = loop,
        Keys =
        [
            new AnimationKey { Time = 0, Position = Vector3.Zero },
            new AnimationKey { Time = 1, Position = new Vector3(2, 0, 0), Rotation = new Vector3(0, 90, 0), Scale = new Vector3(2) },
        ],
    };

    private static (Runtime Rt, ClipAnimation Anim) Setup(string? autoPlay = null)
    {
        var rt = new Runtime();
        var obj = rt.Scenes.CreateEmpty().CreateObject("Door");
        // A place that no key uses, so a test can tell whether a clip has touched the object.
        obj.Transform.LocalPosition = new Vector3(9, 9, 9);
        var anim = (ClipAnimation)obj.AddComponent(new ClipAnimation { Clips = [Clip("open", false), Clip("swing", true)], AutoPlay = autoPlay });
        return (rt, anim);
    }

    [Fact]
    public void A_clip_played_by_name_moves_the_object_between_its_keys_in_game_time_and_holds_the_last()
    {
        var (rt, anim) = Setup();
        using var _ = rt;
        rt.Step(0.1f);
        Assert.True(anim.Play("open"));
        Assert.Equal(Vector3.Zero, anim.Transform.LocalPosition); // the first key at once
        rt.Run(5, 0.1f);
        // Half a second is halfway between the keys: X is 1, the turn 45 degrees and the scale (1
        // + 2) / 2 = 1.5.
        Assert.Equal(1f, anim.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, anim.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(1.5f, anim.Transform.LocalScale.X, 4);

        rt.Time.TimeScale = 0; // a paused game holds the clip
        rt.Run(5, 0.1f);
        Assert.Equal(1f, anim.Transform.LocalPosition.X, 4);
        rt.Time.TimeScale = 1;

        rt.Run(10, 0.1f);
        // The clip is now 1.5 s in, past its last key: the pose stays at that key and nothing
        // counts as playing.
        Assert.Equal(2f, anim.Transform.LocalPosition.X, 4);
        Assert.Null(anim.Playing);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_stop_leaves_the_object_where_it_is()
    {
        var (rt, anim) = Setup(autoPlay: "swing");
        using var _ = rt;
        rt.Step(0.1f); // starts, plays the clip named to play on start, and steps it in the same frame
        Assert.True(anim.IsPlaying("swing"));
        rt.Run(11, 0.1f); // 1.2 s into a 1 s loop
        // 1.2 s wraps round to 0.2 s, which puts X at 0.4.
        Assert.Equal(0.4f, anim.Transform.LocalPosition.X, 3);
        Assert.True(anim.IsPlaying("swing"));
        anim.Stop();
        rt.Run(3, 0.1f);
        Assert.Equal(0.4f, anim.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void An_unknown_clip_name_plays_nothing_and_is_logged()
    {
        var (rt, anim) = Setup();
        using var _ = rt;
        rt.Step(0.1f);
        // Clip names are matched by case, so "Open" does not find "open".
        Assert.False(anim.Play("Open"));
        Assert.Null(anim.Playing);
        Assert.Equal(new Vector3(9, 9, 9), anim.Transform.LocalPosition);
        Assert.True(rt.Log.Contains("no animation clip 'Open' on Door"));
    }

    [Fact]
    public void Playing_the_clip_that_plays_goes_on_and_a_target_part_moves_instead_of_the_object()
    {
        var (rt, anim) = Setup();
        using var _ = rt;
        var arm = rt.Scenes.Active!.CreateObject("Arm", anim.SceneObject);
        anim.Target = arm.Transform;
        rt.Step(0.1f);
        anim.Play("swing");
        rt.Run(5, 0.1f);
        anim.Play("swing"); // asked again every step, as a greeting is: no restart
        rt.Step(0.1f);
        // Six steps make 0.6 s and X = 1.2; a restart at the second call would have given 0.2.
        Assert.Equal(1.2f, arm.Transform.LocalPosition.X, 3);
        Assert.Equal(new Vector3(9, 9, 9), anim.Transform.LocalPosition);
        anim.Play("open"); // another clip starts from its beginning
        Assert.Equal(0f, arm.Transform.LocalPosition.X, 3);
    }
}
