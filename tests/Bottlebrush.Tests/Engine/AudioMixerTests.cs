/*
 * Checks how the mixer applies the master volume to sounding voices, and how the record of played
 * sounds is bounded. A listening output takes the place of the runtime's own, so volumes are read
 * as the output receives them. The sources are made inside a scene callback that hands them out
 * through locals, so the scene must be loaded before they are used.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class AudioMixerTests
{
    private static readonly AudioClip Room = new("room", new short[8], 8000);
    private static readonly AudioClip Jingle = new("jingle", new short[8], 8000);

    [Fact]
    public void The_master_volume_scales_playing_voices_except_those_of_a_source_that_ignores_it()
    {
        using var rt = new Runtime();
        var output = new ListeningOutput();
        rt.Audio.Output = output;
        AudioSource room = null!, screen = null!;
        rt.Scenes.Source = new CodeSceneSource(s =>
        {
            room = (AudioSource)s.CreateObject("Room").AddComponent(new AudioSource { Volume = 0.8f, Clip = Room, Loop = true });
            screen = (AudioSource)s.CreateObject("Screen").AddComponent(new AudioSource { Volume = 0.5f, IgnoreMasterVolume = true });
        });
        rt.Scenes.LoadNow(0);
        rt.Step(0.1f);

        room.Play();
        screen.PlayOneShot(Jingle);
        Assert.Equal(0.8f, output.Of("room"));
        Assert.Equal(0.5f, output.Of("jingle"));

        rt.Audio.MasterVolume = 0.25f;
        // The source's own volume times the master: 0.8 × 0.25 = 0.2, compared to five decimals
        // because the product is a rounded float.
        Assert.Equal(0.2f, output.Of("room"), 5);
        Assert.Equal(0.5f, output.Of("jingle"));

        rt.Audio.MasterVolume = 0f;
        Assert.Equal(0f, output.Of("room"));
        Assert.Equal(0.5f, output.Of("jingle"));
        Assert.True(rt.Audio.Played[^1].IgnoresMasterVolume);

        // Started while muted: the room's voice begins silent, the screen's is heard.
        room.Play();
        screen.PlayOneShot(Jingle);
        Assert.Equal(0f, output.Of("room"));
        // One-shots do not replace each other, so more than one jingle may be listed here and each
        // is checked.
        Assert.All(output.Heard.Where(h => output.Clips[h.Key] == "jingle"), h => Assert.Equal(0.5f, h.Value));

        rt.Audio.MasterVolume = 1f;
        // A voice that began at zero must still come up to 0.8, so its own volume has to be kept
        // apart from the scaled one.
        Assert.Equal(0.8f, output.Of("room"));
    }

    // The record keeps a fixed room: past it the oldest sound goes, and the rest stay in order.
    [Theory]
    [InlineData(3)]
    [InlineData(SoundRecord.Capacity)]
    [InlineData(SoundRecord.Capacity + 1)]
    [InlineData(SoundRecord.Capacity * 2 + 5)]
    public void The_record_of_sounds_keeps_the_newest_in_the_order_they_were_played(int played)
    {
        using var rt = new Runtime();
        AudioSource source = null!;
        rt.Scenes.Source = new CodeSceneSource(s => source = s.CreateObject("Radio").AddComponent<AudioSource>());
        rt.Scenes.LoadNow(0);
        rt.Step(0.1f);
        var clips = Enumerable.Range(0, played).Select(i => new AudioClip("clip" + i, new short[8], 8000)).ToArray();
        foreach (var clip in clips) source.PlayOneShot(clip);

        int kept = Math.Min(played, SoundRecord.Capacity);
        // With one sound more than the capacity, Skip(1) drops clip0 and the expected list begins
        // at clip1.
        var expected = clips.Skip(played - kept).Select(c => c.Name).ToArray();
        Assert.Equal(expected, rt.Audio.Played.Select(p => p.Clip));
        // Reading by index must agree with enumerating: index 0 is the oldest sound kept.
        Assert.Equal(expected, Enumerable.Range(0, rt.Audio.Played.Count).Select(i => rt.Audio.Played[i].Clip));
        Assert.Equal(expected[^1], rt.Audio.Played[^1].Clip);
        Assert.Equal(played > kept ? 0 : 1, rt.Audio.CountPlayed("clip0"));

        rt.Audio.ClearRecord();
        Assert.Empty(rt.Audio.Played);
        // Playing once more shows that a cleared record fills from its start again, also after it
        // had overflowed.
        source.PlayOneShot(clips[0]);
        Assert.Equal("clip0", Assert.Single(rt.Audio.Played).Clip);
    }
}
