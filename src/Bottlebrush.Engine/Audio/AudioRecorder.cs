namespace Bottlebrush.Engine;

/// <summary>
/// Stands between the mixer and the sound device and keeps what was heard: each voice with
/// the real time it started and stopped and its level in each ear. <see cref="WriteWav"/>
/// mixes them into one stereo 16-bit file as long as the run, what the player hears, so what
/// the game plays can be checked without a sound device, and a headless run at a fixed step
/// gives the same file every time.
/// The device behind it is asked everything else, so recording changes nothing in play.
/// </summary>
public sealed class AudioRecorder : IAudioOutput
{
    public const int SampleRate = 22050;

    private readonly IAudioOutput _device;
    private readonly GameClock _clock;
    private readonly List<Take> _takes = new();
    private readonly Dictionary<int, Take> _open = new();

    private sealed class Take
    {
        public required AudioClip Clip;
        public required double Start;
        public required bool Loop;
        public double End = double.PositiveInfinity;
        // Level changes while it plays: from each time on, what each ear hears.
        public readonly List<(double At, float Left, float Right)> Levels = new();
    }

    public AudioRecorder(IAudioOutput device, GameClock clock)
    {
        _device = device;
        _clock = clock;
    }

    // Sounds asked for during a frame begin where that frame began (and between frames, where
    // the last one began).
    private double Now => _clock.RealTime - _clock.RealDeltaTime;

    public bool Play(AudioClip clip, int voice, float volume, float pan, bool loop)
    {
        var take = new Take { Clip = clip, Start = Now, Loop = loop };
        take.Levels.Add(Level(take.Start, volume, pan));
        _takes.Add(take);
        _open[voice] = take;
        return _device.Play(clip, voice, volume, pan, loop);
    }

    private static (double, float, float) Level(double at, float volume, float pan)
    {
        var (left, right) = SpatialSound.Ears(pan);
        return (at, volume * left, volume * right);
    }

    public void Stop(int voice)
    {
        if (_open.Remove(voice, out var take)) take.End = Math.Min(take.End, Now);
        _device.Stop(voice);
    }

    public bool IsPlaying(int voice) => _device.IsPlaying(voice);

    public void SetLevel(int voice, float volume, float pan)
    {
        if (_open.TryGetValue(voice, out var take)) take.Levels.Add(Level(Now, volume, pan));
        _device.SetLevel(voice, volume, pan);
    }

    /// <summary>Voices started so far.</summary>
    public int TakeCount => _takes.Count;

    /// <summary>Mixes everything heard from the start of the run to now into a WAV file.</summary>
    public void WriteWav(string path)
    {
        var (left, right) = Mix(_clock.RealTime);
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var temp = full + ".part";
        using (var file = File.Create(temp)) WavWriter.Write(file, left, right, SampleRate);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>The mixed samples of the first <paramref name="seconds"/> of the run, left ear and right.</summary>
    public (short[] Left, short[] Right) Mix(double seconds)
    {
        int length = (int)Math.Round(Math.Max(0, seconds) * SampleRate);
        var left = new float[length];
        var right = new float[length];
        foreach (var take in _takes) Add(take, left, right, seconds);
        return (ToShorts(left), ToShorts(right));
    }

    private static short[] ToShorts(float[] mix)
    {
        var result = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) result[i] = (short)Math.Clamp(MathF.Round(mix[i]), short.MinValue, short.MaxValue);
        return result;
    }

    private static void Add(Take take, float[] left, float[] right, double runEnd)
    {
        var src = take.Clip.Samples;
        if (src.Length == 0) return;
        double clipSeconds = src.Length / (double)take.Clip.SampleRate;
        double end = Math.Min(take.End, runEnd);
        if (!take.Loop) end = Math.Min(end, take.Start + clipSeconds);
        int from = (int)Math.Round(take.Start * SampleRate);
        int to = Math.Min(left.Length, (int)Math.Round(end * SampleRate));
        double step = take.Clip.SampleRate / (double)SampleRate;
        int level = 0;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            double t = i / (double)SampleRate;
            while (level + 1 < take.Levels.Count && take.Levels[level + 1].At <= t) level++;
            // Position in the clip, wrapped for a loop; linear between its samples.
            double pos = (i - from) * step;
            if (take.Loop) pos %= src.Length;
            int a = (int)pos;
            if (a >= src.Length) break;
            int b = a + 1 < src.Length ? a + 1 : (take.Loop ? 0 : a);
            float frac = (float)(pos - a);
            float sample = src[a] + (src[b] - src[a]) * frac;
            left[i] += sample * take.Levels[level].Left;
            right[i] += sample * take.Levels[level].Right;
        }
    }
}

/// <summary>Writes stereo 16-bit PCM as a RIFF/WAVE file.</summary>
public static class WavWriter
{
    /// <summary>Left and right, of the same length, interleaved as the format has them.</summary>
    public static void Write(Stream stream, ReadOnlySpan<short> left, ReadOnlySpan<short> right, int sampleRate)
    {
        if (left.Length != right.Length) throw new ArgumentException("the two channels differ in length");
        const short channels = 2;
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        int blockAlign = channels * 2;
        int data = left.Length * blockAlign;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        for (int i = 0; i < left.Length; i++)
        {
            w.Write(left[i]);
            w.Write(right[i]);
        }
    }
}
