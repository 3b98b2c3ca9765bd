namespace Bottlebrush.Engine;

/// <summary>
/// Plays clips for its object. Disabling the source stops what it plays, and a disabled
/// source plays nothing. A source with <see cref="IgnoreMasterVolume"/> is heard at its own
/// volume even while the master volume is down.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public bool PlayOnStart;
    /// <summary>Heard whatever the master volume: for the jingles and clicks of a screen that mutes the room.</summary>
    public bool IgnoreMasterVolume;

    private readonly List<int> _voices = new();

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
        _voices.Add(Runtime.Audio.Play(Clip, SceneObject.Name, Volume, Loop, IgnoreMasterVolume));
    }

    /// <summary>Plays a clip once, beside whatever else the source plays.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null || !Enabled) return;
        if (_voices.Count > 16) _voices.RemoveAt(0);
        _voices.Add(Runtime.Audio.Play(clip, SceneObject.Name, Volume, false, IgnoreMasterVolume));
    }

    public void Stop()
    {
        foreach (var v in _voices) Runtime.Audio.Stop(v);
        _voices.Clear();
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnEnabledChanged()
    {
        if (!Enabled) Stop();
    }

    protected override void OnHidden() => Stop();
    protected override void OnDestroyed() => Stop();
}
