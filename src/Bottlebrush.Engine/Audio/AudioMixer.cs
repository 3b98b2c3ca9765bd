namespace Bottlebrush.Engine;

/// <summary>One sound that was started, as the mixer recorded it.</summary>
public readonly record struct PlayedSound(string Clip, string Source, long Frame, float MasterVolume);

/// <summary>
/// The master volume and every voice started. Whatever the output, it records what was
/// played, so tests can hear it.
/// </summary>
public sealed class AudioMixer
{
    private readonly Runtime _runtime;
    private readonly List<PlayedSound> _played = new();
    private float _masterVolume = 1f;
    private int _nextVoice = 1;

    internal AudioMixer(Runtime runtime) => _runtime = runtime;

    public IAudioOutput Output { get; set; } = new SilentAudioOutput();
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>The global volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            Output.SetMasterVolume(_masterVolume);
        }
    }

    public void ClearRecord() => _played.Clear();

    public int CountPlayed(string clip)
    {
        int n = 0;
        foreach (var p in _played) if (p.Clip == clip) n++;
        return n;
    }

    internal int Play(AudioClip clip, string source, float volume, bool loop)
    {
        int voice = _nextVoice++;
        _played.Add(new PlayedSound(clip.Name, source, _runtime.Time.FrameCount, _masterVolume));
        Output.Play(clip, voice, volume, loop);
        return voice;
    }

    internal void Stop(int voice) => Output.Stop(voice);
    internal bool IsPlaying(int voice) => Output.IsPlaying(voice);
}
