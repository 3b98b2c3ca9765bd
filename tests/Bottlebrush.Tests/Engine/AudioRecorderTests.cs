using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class AudioRecorderTests
{
    // A clip of constant level, so where it sounds in the mix is plain to see.
    private static AudioClip Tone(string name, float seconds, int rate = 11025, short level = 1000) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), rate);

    private static (Runtime Rt, AudioRecorder Recorder, AudioSource Source) Setup()
    {
        var rt = new Runtime();
        // The recorder is given the output in use, so it has to be built before it takes that
        // output's place.
        var recorder = new AudioRecorder(rt.Audio.Output, rt.Time);
        rt.Audio.Output = recorder;
        var source = (AudioSource)rt.Scenes.CreateEmpty().CreateObject("Speaker").AddComponent(new AudioSource());
        return (rt, recorder, source);
    }

    private static float Level(short[] mix, double from, double to)
    {
        int a = (int)(from * AudioRecorder.SampleRate), b = (int)(to * AudioRecorder.SampleRate);
        // Widening to int matters: Math.Abs on a short throws for the lowest value. Callers keep
        // their windows 0.01 s off each edge, so rounding there does not shift the average.
        return (float)mix[a..b].Average(s => Math.Abs((int)s));
    }

    [Fact]
    public void Sounds_land_at_the_real_time_of_their_frame_for_their_length_at_their_volume_and_overlap()
    {
        var (rt, recorder, source) = Setup();
        using var _ = rt;
        // Between frames a sound belongs to the frame just run: the tenth began at 0.9 s.
        rt.Run(10, 0.1f);
        source.Volume = 0.5f;
        source.PlayOneShot(Tone("a", 0.5f));
        rt.Run(3, 0.1f);
        source.Volume = 1f;
        source.PlayOneShot(Tone("b", 1f, rate: 22050)); // at 1.2 s, over the end of a
        rt.Run(27, 0.1f); // the run is 4 s long
        var (mix, right) = recorder.Mix(rt.Time.RealTime);
        Assert.Equal(mix, right); // a sound with no place is the same in both ears
        Assert.Equal(4 * AudioRecorder.SampleRate, mix.Length);
        Assert.Equal(0f, Level(mix, 0, 0.89));
        Assert.Equal(500f, Level(mix, 0.91, 1.19), 0);
        Assert.Equal(1500f, Level(mix, 1.21, 1.39), 0);
        Assert.Equal(1000f, Level(mix, 1.41, 2.19), 0);
        Assert.Equal(0f, Level(mix, 2.21, 3.99));
    }

    [Fact]
    public void A_loop_sounds_until_it_is_stopped_and_a_file_is_a_wave_the_loader_reads_back()
    {
        var (rt, recorder, source) = Setup();
        using var _ = rt;
        source.Clip = Tone("hum", 0.25f);
        source.Loop = true;
        rt.Step(0.1f);
        source.Play();
        rt.Run(20, 0.1f);
        source.Stop();
        rt.Run(9, 0.1f);
        var (mix, right) = recorder.Mix(rt.Time.RealTime);
        Assert.Equal(mix, right);
        Assert.Equal(1000f, Level(mix, 0.01, 1.99), 0); // from 0 s (after the first frame) to 2 s
        Assert.Equal(0f, Level(mix, 2.01, 2.99));

        using var dir = new Bottlebrush.Tests.Host.TempDir();
        var path = Path.Combine(dir.Path, "out", "run.wav");
        recorder.WriteWav(path);
        var sounds = Directory.CreateDirectory(Path.Combine(dir.Path, "content", "sounds"));
        File.Copy(path, Path.Combine(sounds.FullName, "run.wav"));
        var library = new Bottlebrush.Engine.Loading.ContentLibrary(Path.Combine(dir.Path, "content"), [], rt.Log);
        var back = library.Sounds.Get("run");
        Assert.Equal(AudioRecorder.SampleRate, back.SampleRate);
        Assert.Equal(mix, back.Samples);
    }

    // A run without a sound device (headless) must record what a player would hear: the room
    // muted by a screen, and a placed sound followed, long after the voice began.
    [Fact]
    public void Volume_changes_and_moves_reach_the_recording_of_a_voice_the_silent_device_plays()
    {
        var (rt, recorder, source) = Setup();
        using var _ = rt;
        var ear = rt.Scenes.Active!.CreateObject("Head").AddComponent<Camera>().Transform;
        source.Clip = Tone("hum", 0.25f);
        source.Loop = true;
        source.Spatial = true;
        rt.Step(0.1f);
        source.Play(); // at 0 s, beside the listener
        rt.Run(10, 0.1f);
        rt.Audio.MasterVolume = 0f; // a screen mutes the room at 1 s
        rt.Run(10, 0.1f);
        rt.Audio.MasterVolume = 1f; // back at 2 s
        rt.Run(5, 0.1f);
        ear.Position = new Vector3(0, 0, 2); // 2 m off from 2.5 s: (1/2 - 1/12) / (1 - 1/12) of it
        rt.Run(5, 0.1f);
        var (mix, right) = recorder.Mix(rt.Time.RealTime);
        Assert.Equal(mix, right);
        Assert.Equal(1000f, Level(mix, 0.01, 0.99), 0);
        Assert.Equal(0f, Level(mix, 1.11, 1.99));
        Assert.Equal(1000f, Level(mix, 2.01, 2.49), 0);
        Assert.Equal(1000f * (0.5f - 1f / 12) / (1 - 1f / 12), Level(mix, 2.61, 2.99), 0);
    }
}
