/*
 * Exercises LateAudioOutput on both sides of its Open call, with a recording device in place of
 * real sound. Before Open it must hold the voices itself and answer for them; Open replays what is
 * left, and from then on calls pass through. The tests compare the device's call list in full, so
 * an extra, missing or reordered call fails.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Window;

namespace Bottlebrush.Tests.Window;

/// <summary>Voices started before the window's sound device opens, and what becomes of them when it does.</summary>
public sealed class LateAudioOutputTests
{
    /// <summary>
    /// Writes each call down as text and keeps the set of playing voices, so IsPlaying answers from
    /// what was really passed on.
    /// </summary>
    private sealed class Device : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public readonly HashSet<int> Playing = new();
        public bool Play(AudioClip clip, int voice, float volume, float pan, bool loop)
        {
            Calls.Add($"play {voice} {clip.Name} {volume} pan {pan} {(loop ? "loop" : "once")}");
            Playing.Add(voice);
            return true;
        }
        public void Stop(int voice) { Calls.Add($"stop {voice}"); Playing.Remove(voice); }
        public bool IsPlaying(int voice) => Playing.Contains(voice);
        public void SetLevel(int voice, float volume, float pan) => Calls.Add($"level {voice} {volume} pan {pan}");
    }

    private static readonly AudioClip Music = new("music", new short[100], 22050);
    private static readonly AudioClip Click = new("click", new short[10], 22050);

    [Fact]
    public void Voices_started_before_the_device_opens_start_on_it_as_they_stand_then()
    {
        var late = new LateAudioOutput();
        Assert.True(late.Play(Music, 1, 0.5f, 0f, loop: true));
        Assert.True(late.Play(Click, 2, 1f, -0.5f, loop: false));
        Assert.True(late.Play(Click, 3, 1f, 0f, loop: false));
        late.SetLevel(1, 0.25f, 0.75f);
        late.Stop(3);
        Assert.True(late.IsPlaying(1));
        Assert.False(late.IsPlaying(3));
        // A clip without samples is refused even with no device there, and voice 4 is accordingly
        // absent from the replay below.
        Assert.False(late.Play(new AudioClip("empty", [], 22050), 4, 1f, 0f, loop: false));

        var device = new Device();
        late.Open(device);
        // Voice 1 starts straight at its latest level, 0.25 and 0.75, with no separate level call.
        // Voice 3 was stopped while waiting and never reaches the device.
        Assert.Equal(["play 1 music 0.25 pan 0.75 loop", "play 2 click 1 pan -0.5 once"], device.Calls);
    }

    [Fact]
    public void Once_open_every_call_goes_straight_to_the_device()
    {
        var late = new LateAudioOutput();
        var device = new Device();
        late.Open(device);
        late.Play(Click, 7, 0.5f, 0.25f, loop: false);
        late.SetLevel(7, 0.1f, -1f);
        Assert.True(late.IsPlaying(7));
        late.Stop(7);
        Assert.False(late.IsPlaying(7));
        Assert.Equal(["play 7 click 0.5 pan 0.25 once", "level 7 0.1 pan -1", "stop 7"], device.Calls);
        // The device can be given only once; a second Open throws.
        Assert.Throws<InvalidOperationException>(() => late.Open(new Device()));
    }
}
