namespace Bottlebrush.Engine;

/// <summary>A sound: mono 16-bit samples at a sample rate, synthesised or loaded from a file.</summary>
public sealed class AudioClip
{
    private short[]? _samples;
    private Func<short[]>? _render;
    private readonly int _sampleCount;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        _sampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples are made when first needed: synthesising every sound a
    /// scene names would otherwise be most of the scene's load. Its length is known before:
    /// the game times a sound by it, and a silent run never needs the samples at all.</summary>
    public AudioClip(string name, Func<short[]> render, int sampleCount, int sampleRate)
    {
        Name = name;
        _render = render;
        _sampleCount = sampleCount;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    private Func<string, AudioClip?>? _spokenIn;
    private Dictionary<string, AudioClip>? _spoken;

    /// <summary>Makes the clip a spoken line: <paramref name="spokenIn"/> gives the same line in a
    /// language (or null where it has none), read the first time that language plays it.</summary>
    internal void SpeaksIn(Func<string, AudioClip?> spokenIn) => _spokenIn = spokenIn;

    /// <summary>The clip as heard in <paramref name="language"/>: a spoken line's recording in that
    /// language where there is one, else this clip.</summary>
    public AudioClip In(string language)
    {
        if (_spokenIn is null || language == Languages.English) return this;
        _spoken ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (!_spoken.TryGetValue(language, out var clip)) _spoken[language] = clip = _spokenIn(language) ?? this;
        return clip;
    }

    public short[] Samples
    {
        get
        {
            if (_samples is null)
            {
                _samples = _render!();
                _render = null;
            }
            return _samples;
        }
    }

    public int SampleRate { get; }
    public float Length => _sampleCount / (float)SampleRate;

    /// <summary>Once struck, it sounds to its end: a source plays it as a voice of its own that
    /// neither stopping nor switching off the source cuts (a chime must not end with the
    /// release of the button that rang it). Kept short, it ends by itself.</summary>
    public bool RingsOut { get; init; }

    /// <summary>Backend-owned handle (the loaded sound), set on first play.</summary>
    internal object? BackendHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// Where sounds are heard: the sound device, or nothing. Volumes reach it already scaled by
/// the mixer's master volume, so the device itself keeps no master volume. The pan is where
/// the voice sits between the ears, -1 left to 1 right (see <see cref="SpatialSound.Ears"/>);
/// 0, both ears at the full volume, for a sound with no place.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice at the volume and pan it is heard at; returns false if the device could not play it.</summary>
    bool Play(AudioClip clip, int voice, float volume, float pan, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Changes the volume and pan a playing voice is heard at.</summary>
    void SetLevel(int voice, float volume, float pan);
}

/// <summary>The mixer of a machine without a sound device: it plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool Play(AudioClip clip, int voice, float volume, float pan, bool loop) => true;
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void SetLevel(int voice, float volume, float pan) { }
}
