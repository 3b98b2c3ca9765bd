using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// Sounds through raylib's device. Each clip becomes one sound the first time it plays, with
/// a few aliases so that it can overlap itself; a voice is one alias while it plays. Looping
/// voices are restarted when they run out (raylib sounds do not loop by themselves). Each
/// voice's pan is its alias's own (<see cref="RaylibPan"/>).
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int AliasesPerClip = 4;

    private sealed class ClipSounds
    {
        public Sound Source;
        public readonly Sound[] Aliases = new Sound[AliasesPerClip];
        public readonly int[] Owner = new int[AliasesPerClip]; // voice playing on each alias, 0 = free
        public int Next;
    }

    private struct Voice
    {
        public ClipSounds Sounds;
        public int Alias;
        public bool Loop;
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _looping = new();

    public bool Play(AudioClip clip, int voice, float volume, float pan, bool loop)
    {
        if (clip.Samples.Length == 0) return false;
        var sounds = SoundsOf(clip);
        int a = sounds.Next;
        sounds.Next = (a + 1) % AliasesPerClip;
        // Taking over an alias ends the voice that had it.
        if (sounds.Owner[a] != 0) _voices.Remove(sounds.Owner[a]);
        sounds.Owner[a] = voice;
        var s = sounds.Aliases[a];
        Raylib.StopSound(s);
        SetLevel(s, volume, pan);
        Raylib.PlaySound(s);
        _voices[voice] = new Voice { Sounds = sounds, Alias = a, Loop = loop };
        if (loop) _looping.Add(voice);
        return true;
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Sounds.Owner[v.Alias] == voice)
        {
            Raylib.StopSound(v.Sounds.Aliases[v.Alias]);
            v.Sounds.Owner[v.Alias] = 0;
        }
        _voices.Remove(voice);
        _looping.Remove(voice);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Sounds.Owner[v.Alias] != voice) return false;
        return v.Loop || Raylib.IsSoundPlaying(v.Sounds.Aliases[v.Alias]);
    }

    public void SetLevel(int voice, float volume, float pan)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Sounds.Owner[v.Alias] == voice)
            SetLevel(v.Sounds.Aliases[v.Alias], volume, pan);
    }

    private static void SetLevel(Sound sound, float volume, float pan)
    {
        var (rayVolume, rayPan) = RaylibPan.For(Math.Clamp(volume, 0, 1), pan);
        Raylib.SetSoundVolume(sound, rayVolume);
        Raylib.SetSoundPan(sound, rayPan);
    }

    /// <summary>Once a frame: restarts looping voices that reached their end.</summary>
    public void Update()
    {
        for (int i = _looping.Count - 1; i >= 0; i--)
        {
            int voice = _looping[i];
            if (!_voices.TryGetValue(voice, out var v) || v.Sounds.Owner[v.Alias] != voice) { _looping.RemoveAt(i); continue; }
            var s = v.Sounds.Aliases[v.Alias];
            if (!Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
        }
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds)) return sounds;
        sounds = new ClipSounds();
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sounds.Source = Raylib.LoadSoundFromWave(wave);
        }
        for (int i = 0; i < AliasesPerClip; i++) sounds.Aliases[i] = Raylib.LoadSoundAlias(sounds.Source);
        _clips[clip] = sounds;
        return sounds;
    }

    public void Dispose()
    {
        foreach (var s in _clips.Values)
        {
            foreach (var alias in s.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(s.Source);
        }
        _clips.Clear();
        _voices.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
