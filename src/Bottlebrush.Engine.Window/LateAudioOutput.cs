namespace Bottlebrush.Engine.Window;

/// <summary>
/// The window's sound before its device is open. The window opens the device only once its
/// first frame is shown: opening it was a good part of the wait for that frame, and a sink
/// that never blocks keeps a core busy from then on. Voices started before then wait here,
/// with their volume and pan, and start on the device when it opens; from then on every call goes
/// straight to it.
/// </summary>
public sealed class LateAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (AudioClip Clip, float Volume, float Pan, bool Loop)> _waiting = new();
    private IAudioOutput? _device;

    /// <summary>The device was given (it may be a silent one).</summary>
    public bool Opened => _device is not null;

    /// <summary>From now on <paramref name="device"/> plays; the waiting voices start on it, oldest first.</summary>
    public void Open(IAudioOutput device)
    {
        if (_device is not null) throw new InvalidOperationException("the sound device is open already");
        _device = device;
        foreach (var (voice, v) in _waiting) device.Play(v.Clip, voice, v.Volume, v.Pan, v.Loop);
        _waiting.Clear();
    }

    public bool Play(AudioClip clip, int voice, float volume, float pan, bool loop)
    {
        if (_device is not null) return _device.Play(clip, voice, volume, pan, loop);
        // As the device answers: an empty clip cannot be played.
        if (clip.Samples.Length == 0) return false;
        _waiting.Remove(voice);
        _waiting[voice] = (clip, volume, pan, loop);
        return true;
    }

    public void Stop(int voice)
    {
        if (_device is not null) _device.Stop(voice);
        else _waiting.Remove(voice);
    }

    public bool IsPlaying(int voice) => _device?.IsPlaying(voice) ?? _waiting.ContainsKey(voice);

    public void SetLevel(int voice, float volume, float pan)
    {
        if (_device is not null) _device.SetLevel(voice, volume, pan);
        else if (_waiting.TryGetValue(voice, out var v)) _waiting[voice] = v with { Volume = volume, Pan = pan };
    }
}
