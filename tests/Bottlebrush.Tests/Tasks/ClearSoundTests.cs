/*
 * Checks the sound of a clear in two ways: as mixed samples and as a list of clips still playing.
 * The first test swaps in a recorder, plays a short press and then a full hold on a task rig, and
 * compares slices of the mix with the clips' own samples. The second uses a listening output and
 * silences the source in three ways. Either output must be in place before the sounds it is to
 * catch.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Tasks;

/// <summary>What a player hears of a clear: the chime, whatever the button does after it.</summary>
[Collection("GameState")]
public class ClearSoundTests
{
    // 0.06 per 0.1 s frame: the 17th frame of holding fills the bar.
    private const int HoldFrames = 17;

    /// <summary>
    /// Wraps the output already in place, so call it before the first press; sounds started earlier
    /// are missing from the mix.
    /// </summary>
    private static AudioRecorder Record(TaskRig rig)
    {
        var recorder = new AudioRecorder(rig.Runtime.Audio.Output, rig.Runtime.Time);
        rig.Runtime.Audio.Output = recorder;
        return recorder;
    }

    private static void UseSounds(TaskRig rig, AudioClip press, AudioClip done)
    {
        if (rig.Web is { } web) { web.wishtlesound = press; web.jobDoneSound = done; }
        else { rig.Garbage!.wishtlesound = press; rig.Garbage.jobDoneSound = done; }
    }

    /// <summary>
    /// Rounds, because a product a hair under a whole sample would otherwise truncate to the one
    /// before and shift every comparison.
    /// </summary>
    private static int At(double seconds) => (int)Math.Round(seconds * AudioRecorder.SampleRate);

    [Theory]
    [InlineData("web")]
    [InlineData("grafitti")]
    [InlineData("garbage")]
    public void The_chime_of_a_clear_rings_to_its_end_though_the_button_is_released_at_once(string kind)
    {
        using var rig = new TaskRig(kind, 2);
        var chime = ShippedContent.Sound("chime");
        var spray = ShippedContent.Sound("spray");
        UseSounds(rig, spray, chime);
        var recorder = Record(rig);
        rig.Target("target", 3f);
        rig.Frames(1);

        // A press let go at once: the spray is cut where the button went up.
        double sprayStart = rig.Runtime.Time.RealTime - TaskRig.Step;
        rig.Down();
        rig.Frames(1);
        rig.Up();
        double sprayCut = rig.Runtime.Time.RealTime - TaskRig.Step;
        rig.Frames(5);

        // Held until the bar is full, then let go in the very next frame.
        rig.Down();
        // Sixteen frames reach 0.96 and the seventeenth 1.02, so the chime starts in the last
        // frame run here, one Step before the clock's present reading.
        rig.Frames(HoldFrames);
        Assert.Equal(1, rig.ClearedCount);
        double rang = rig.Runtime.Time.RealTime - TaskRig.Step;
        rig.Frames(1);
        rig.Up();
        rig.Frames(10);

        var (left, right) = recorder.Mix(rig.Runtime.Time.RealTime);
        Assert.Equal(left, right);
        var heard = left.AsSpan(At(rang), chime.Samples.Length).ToArray();
        Assert.Equal(chime.Samples, heard); // every sample of it, at the source's full volume
        Assert.All(left.AsSpan(At(rang) + chime.Samples.Length, At(0.5)).ToArray(), s => Assert.Equal(0, s));

        // Without this the silence after the cut could be just the clip's natural end.
        Assert.True(spray.Length > sprayCut - sprayStart + 0.1f, "the spray outlasts the short press");
        Assert.Equal(spray.Samples.AsSpan(0, At(sprayCut - sprayStart)).ToArray(), left.AsSpan(At(sprayStart), At(sprayCut - sprayStart)).ToArray());
        Assert.All(left.AsSpan(At(sprayCut), At(0.2)).ToArray(), s => Assert.Equal(0, s));
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("disabled")]
    [InlineData("hidden")]
    public void A_clip_that_rings_out_is_let_go_by_its_source_and_an_ordinary_one_shot_is_not(string how)
    {
        using var rig = new TaskRig("web", 2);
        var listening = new Bottlebrush.Tests.Engine.ListeningOutput();
        rig.Runtime.Audio.Output = listening;
        rig.Frames(1);
        // Each clip lasts one second and no frame runs before the check, so neither can end by
        // itself.
        rig.Audio.PlayOneShot(new AudioClip("bell", new short[22050], 22050) { RingsOut = true });
        rig.Audio.PlayOneShot(new AudioClip("hiss", new short[22050], 22050));
        Assert.Equal(["bell", "hiss"], listening.Playing);
        if (how == "stopped") rig.Audio.Stop();
        else if (how == "disabled") rig.Audio.Enabled = false;
        else rig.Sight.SetActive(false);
        Assert.Equal(["bell"], listening.Playing);
    }
}
