/*
 * Checks when a source starts and stops its sounds, and what the mixer records about them. Setup
 * gives a source a looping hum, puts a listening output behind the mixer and runs one frame, so a
 * source that plays on start is already sounding when the test begins. The tests then compare what
 * sounds now, read from the output, with what was ever started, read from the mixer's record. Most
 * assertions follow the call with no frame between, so the change has to take effect at once.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class AudioSourceTests
{
    private static readonly AudioClip Hum = new("hum", new short[8], 8000);
    private static readonly AudioClip Pop = new("pop", new short[8], 8000);
    private static readonly AudioClip Ding = new("ding", new short[8], 8000);

    private static (Runtime Rt, ListeningOutput Out, AudioSource Source) Setup(bool playOnStart = false)
    {
        var rt = new Runtime();
        var output = new ListeningOutput();
        rt.Audio.Output = output;
        // With playOnStart false the source has a clip but stays silent, which the tests of
        // refused sounds need.
        var source = (AudioSource)rt.Scenes.CreateEmpty().CreateObject("Radio")
            .AddComponent(new AudioSource { Clip = Hum, Loop = true, PlayOnStart = playOnStart });
        rt.Step(0.1f);
        return (rt, output, source);
    }

    [Fact]
    public void Play_replaces_what_the_source_played_and_a_one_shot_plays_once_beside_it()
    {
        var (rt, output, source) = Setup(playOnStart: true);
        using var _ = rt;
        Assert.Equal(new[] { "hum" }, output.Playing);
        Assert.True(output.Loops.Single(l => output.Clips[l.Key] == "hum").Value);

        source.PlayOneShot(Pop);
        Assert.Equal(new[] { "hum", "pop" }, output.Playing);
        Assert.False(output.Loops.Single(l => output.Clips[l.Key] == "pop").Value); // once, whatever Loop says

        source.Clip = Ding;
        source.Loop = false;
        // Play takes up the new clip and loop flag and ends whatever the source had sounding, the
        // one-shot pop included, so the ding is left alone.
        source.Play();
        Assert.Equal(new[] { "ding" }, output.Playing);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.Empty(output.Playing);
        Assert.False(source.IsPlaying);
        // Stopping takes nothing out of the record, which lists sounds in the order they were
        // started.
        Assert.Equal(new[] { "hum", "pop", "ding" }, rt.Audio.Played.Select(p => p.Clip));
        Assert.All(rt.Audio.Played, p => Assert.Equal("Radio", p.Source));
    }

    [Fact]
    public void A_looping_clip_still_stops_after_many_one_shots_beside_it()
    {
        var (rt, output, source) = Setup(playOnStart: true);
        using var _ = rt;
        for (int i = 0; i < 40; i++) source.PlayOneShot(Pop); // the device lets none of them end
        Assert.Contains("hum", output.Playing);
        // The source has to keep hold of its looping voice however many one-shots pile up; if it
        // lost track of it, Stop could not reach the hum and it would sound on.
        source.Stop();
        Assert.DoesNotContain("hum", output.Playing);
    }

    /// <summary>
    /// The text names the case, and the action silences the source in one of three ways.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> Silencers => new()
    {
        { "disabled", s => s.Enabled = false },
        { "hidden", s => s.SceneObject.SetActive(false) },
        { "destroyed", s => s.SceneObject.Destroy() },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void A_disabled_hidden_or_destroyed_source_stops_what_it_plays(string why, Action<AudioSource> silence)
    {
        var (rt, output, source) = Setup(playOnStart: true);
        using var _ = rt;
        source.PlayOneShot(Pop);
        silence(source);
        // The condition is asserted with a message, so a failure says which way of silencing did
        // not work.
        Assert.True(!output.Playing.Any(), why);
    }

    [Theory]
    [InlineData("enabled")]
    [InlineData("shown")]
    public void A_source_that_plays_on_start_starts_its_clip_again_when_switched_back_on(string how)
    {
        var (rt, output, source) = Setup(playOnStart: true);
        using var _ = rt;
        // Both ways of switching must behave alike, so the test body is written once over this
        // delegate.
        Action<bool> turn = how == "enabled" ? on => source.Enabled = on : on => source.SceneObject.SetActive(on);
        turn(false);
        Assert.Empty(output.Playing);
        turn(true);
        Assert.Equal(new[] { "hum" }, output.Playing);
        turn(true); // already on: nothing starts again
        // One start comes from the setup and one from the first switch back on; the repeated
        // switch adds none.
        Assert.Equal(2, rt.Audio.CountPlayed("hum"));
    }

    [Fact]
    public void A_source_switched_on_for_the_first_time_starts_its_clip_once_and_one_without_play_on_start_stays_quiet()
    {
        using var rt = new Runtime();
        var output = new ListeningOutput();
        rt.Audio.Output = output;
        var obj = rt.Scenes.CreateEmpty().CreateObject("Dog");
        // Created disabled, the source has not started yet when it is switched on. Enabling and
        // starting are both occasions to play the clip, and the record must still show it once.
        var bark = (AudioSource)obj.AddComponent(new AudioSource { Clip = Hum, PlayOnStart = true, Enabled = false });
        var quiet = (AudioSource)obj.AddComponent(new AudioSource { Clip = Pop, Enabled = false });
        rt.Step(0.1f);
        Assert.Empty(rt.Audio.Played);
        bark.Enabled = true;
        quiet.Enabled = true;
        rt.Step(0.1f);
        Assert.Equal(new[] { "hum" }, rt.Audio.Played.Select(p => p.Clip));
    }

    [Fact]
    public void A_disabled_source_or_one_without_a_clip_plays_nothing()
    {
        var (rt, output, source) = Setup();
        using var _ = rt;
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(Pop);
        source.Enabled = true;
        // The source is enabled again here, so it is the missing clip alone that keeps the next
        // calls silent. The record stays empty too: a refused sound is not counted as played.
        source.PlayOneShot(null);
        source.Clip = null;
        source.Play();
        Assert.Empty(output.Playing);
        Assert.Empty(rt.Audio.Played);
    }

    [Fact]
    public void The_silent_mixer_records_every_sound_with_its_frame_and_the_master_volume()
    {
        using var rt = new Runtime(); // no sound device: the silent output
        Assert.IsType<SilentAudioOutput>(rt.Audio.Output);
        var source = rt.Scenes.CreateEmpty().CreateObject("Bell").AddComponent(new AudioSource());
        rt.Step(0.1f);
        rt.Audio.MasterVolume = 0.5f;
        ((AudioSource)source).PlayOneShot(Ding);
        rt.Step(0.1f);
        ((AudioSource)source).PlayOneShot(Ding);
        ((AudioSource)source).PlayOneShot(Pop);
        // The first step makes the frame number 1, so the ding carries frame 1 and the volume of
        // 0.5 set just before it.
        Assert.Equal(new PlayedSound("ding", "Bell", 1, 0.5f), rt.Audio.Played[0]);
        Assert.Equal(2, rt.Audio.Played[1].Frame);
        Assert.Equal(2, rt.Audio.CountPlayed("ding"));
        Assert.Equal(1, rt.Audio.CountPlayed("pop"));
        rt.Audio.ClearRecord();
        Assert.Empty(rt.Audio.Played);
    }

    /// <summary>
    /// Values out of range go to the nearer end: -1 gives 0 and 3 gives 1. NaN needs care of its
    /// own, because comparisons with it are false and Math.Clamp hands it back unchanged; it has to
    /// become 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_master_volume_stays_between_0_and_1(float asked, float kept)
    {
        using var rt = new Runtime();
        rt.Audio.MasterVolume = asked;
        Assert.Equal(kept, rt.Audio.MasterVolume);
    }
}
