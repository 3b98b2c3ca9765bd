namespace Bottlebrush.Engine;

/// <summary>
/// Plays clips for its object. Disabling the source stops what it plays, and a disabled
/// source plays nothing. A source with <see cref="PlayOnStart"/> starts its clip when it
/// starts and again each time it is enabled or shown after being off. A source with <see cref="IgnoreMasterVolume"/> is heard at its own
/// volume even while the master volume is down. A <see cref="Spatial"/> source is heard from
/// where its object is; one without (the screens, the music, a narrator) is heard the same
/// wherever the player stands.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    /// <summary>Starts <see cref="Clip"/> when the source starts, and again whenever it is
    /// switched back on (enabled, or its object shown): a barking dog is its source enabled.</summary>
    public bool PlayOnStart;
    /// <summary>Heard whatever the master volume: for the jingles and clicks of a screen that mutes the room.</summary>
    public bool IgnoreMasterVolume;
    /// <summary>Music: the player's music level applies to it instead of the effects level.</summary>
    public bool Music;
    /// <summary>Heard from the object's place: fainter with its distance from the listener
    /// (the camera) and from the side it is on.</summary>
    public bool Spatial;
    /// <summary>Metres within which a spatial source is heard at its full volume.</summary>
    public float NearDistance = 1f;
    /// <summary>Metres from which on a spatial source is no longer heard.</summary>
    public float FarDistance = 12f;

    private const int MaxVoices = 16;
    // Room for every voice it may hold, so that playing never grows the list.
    private readonly List<int> _voices = new(MaxVoices + 1);
    // The voice of Play(), which may loop: it is never forgotten, or Stop could not end it.
    private int _mainVoice = -1;

    public bool IsPlaying
    {
        get
        {
            foreach (var v in _voices) if (Runtime.Audio.IsPlaying(v)) return true;
            return false;
        }
    }

    /// <summary>Plays <see cref="Clip"/>, replacing what the source played before.</summary>
    public void Play()
    {
        if (Clip is null || !Enabled) return;
        Stop();
        _mainVoice = Start(Clip, Loop);
        _voices.Add(_mainVoice);
    }

    /// <summary>Plays a clip once, beside whatever else the source plays. A clip that rings
    /// out is let go as it starts, a voice of its own: nothing the source does later cuts it.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null || !Enabled) return;
        int voice = Start(clip, false);
        if (clip.RingsOut) return;
        if (_voices.Count > MaxVoices) Forget();
        _voices.Add(voice);
    }

    private int Start(AudioClip clip, bool loop) =>
        Runtime.Audio.Play(clip, SceneObject.Name, Volume, loop, IgnoreMasterVolume, Music, Spatial ? this : null);

    /// <summary>Stops what the source plays (apart from the clips that ring out, let go as they started).</summary>
    public void Stop()
    {
        foreach (var v in _voices) Runtime.Audio.Stop(v);
        _voices.Clear();
        _mainVoice = -1;
    }

    /// <summary>Drops finished voices from the list; if all still play, the oldest one-shot, which ends by itself.</summary>
    private void Forget()
    {
        var audio = Runtime.Audio;
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i] != _mainVoice && !audio.IsPlaying(_voices[i])) _voices.RemoveAt(i);
        if (_voices.Count <= MaxVoices) return;
        int oldest = _voices[0] == _mainVoice ? 1 : 0;
        _voices.RemoveAt(oldest);
    }

    private bool _startRan;

    protected override void OnStart()
    {
        _startRan = true;
        if (PlayOnStart) Play();
    }

    // The first showing comes just before the start, which plays the clip itself.
    protected override void OnShown()
    {
        if (PlayOnStart && _startRan) Play();
    }

    protected override void OnEnabledChanged()
    {
        if (!Enabled) Stop();
    }

    protected override void OnHidden() => Stop();
    protected override void OnDestroyed() => Stop();
}
