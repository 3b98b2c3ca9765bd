using System.Numerics;
using System.Runtime.InteropServices;

namespace Bottlebrush.Engine;

/// <summary>One sound that was started, as the mixer recorded it.</summary>
public readonly record struct PlayedSound(string Clip, string Source, long Frame, float MasterVolume, bool IgnoresMasterVolume = false);

/// <summary>
/// The master volume and every voice started. Whatever the output, it records what was
/// played (the newest sounds), so tests can hear it. The master volume is the game's own (0 on a screen that
/// mutes the room, 1 in play); it scales every voice except those of a source that ignores it
/// (screen jingles and clicks that must be heard over a muted room). On top of it come the
/// player's levels from the settings (master, and music or effects), and silence while the
/// window is in the background. Every change reaches the voices already playing.
/// A voice of a placed source (<see cref="AudioSource.Spatial"/>) is heard from its object:
/// fainter with its distance from the listener, the scene's main camera, and panned to the
/// side it is on; once a frame, after the frame's steps have moved things, its level follows.
/// </summary>
public sealed class AudioMixer
{
    // Past this many voices remembered, the finished ones are forgotten on the next play.
    private const int PruneAbove = 64;

    private readonly Runtime _runtime;
    private readonly SoundRecord _played = new();
    // Sized past the pruning point, so that playing a sound never grows them.
    private readonly Dictionary<int, VoiceLevel> _voices = new(PruneAbove * 2);
    private readonly List<int> _finished = new(PruneAbove * 2);
    private float _masterVolume = 1f;
    private int _nextVoice = 1;

    // A voice's level; a voice of a placed source also carries its source, its end and what it
    // was last heard at from where it is (an unplaced one is heard at full gain, in the middle).
    private readonly record struct VoiceLevel(float Volume, bool IgnoresMaster, bool Music,
        AudioSource? Source = null, double Ends = 0, float Gain = 1f, float Pan = 0f);

    private float _playerMaster = 1f, _playerMusic = 1f, _playerEffects = 1f;
    private bool _muted;

    // What is sounding by the real clock, whatever the device says (a silent one says
    // nothing): started, not stopped, and not past its end unless it loops.
    private readonly List<Sounding> _sounding = new(PruneAbove);
    private readonly record struct Sounding(int Voice, string Clip, double Ends);

    internal AudioMixer(Runtime runtime) => _runtime = runtime;

    public IAudioOutput Output { get; set; } = new SilentAudioOutput();
    /// <summary>The newest sounds started, oldest first (see <see cref="SoundRecord"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>The global volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _masterVolume) return;
            _masterVolume = v;
            Reapply();
        }
    }

    /// <summary>Takes the player's levels and the window's focus; called by the runtime every frame.</summary>
    internal void ApplyPlayerLevels()
    {
        var s = _runtime.Settings;
        bool muted = !_runtime.Device.HasFocus;
        if (s.MasterVolume == _playerMaster && s.MusicVolume == _playerMusic && s.EffectsVolume == _playerEffects && muted == _muted) return;
        _playerMaster = s.MasterVolume;
        _playerMusic = s.MusicVolume;
        _playerEffects = s.EffectsVolume;
        _muted = muted;
        Reapply();
    }

    private void Reapply()
    {
        ForgetFinished();
        foreach (var (voice, level) in _voices)
            Output.SetLevel(voice, Heard(level) * level.Gain, level.Pan);
    }

    public void ClearRecord() => _played.Clear();

    public int CountPlayed(string clip)
    {
        int n = 0;
        for (int i = 0; i < _played.Count; i++) if (_played[i].Clip == clip) n++;
        return n;
    }

    internal int Play(AudioClip clip, string source, float volume, bool loop, bool ignoresMaster = false, bool music = false, AudioSource? placedBy = null)
    {
        // A spoken line is heard in the player's language; it keeps its name, so captions and records follow it.
        clip = clip.In(_runtime.Texts.Language);
        int voice = _nextVoice++;
        _played.Add(new PlayedSound(clip.Name, source, _runtime.Time.FrameCount, _masterVolume, ignoresMaster));
        if (_voices.Count > PruneAbove) ForgetFinished();
        DropEnded();
        double ends = loop ? double.PositiveInfinity : FrameStart + clip.Length;
        _sounding.Add(new Sounding(voice, clip.Name, ends));
        var level = new VoiceLevel(volume, ignoresMaster, music);
        if (placedBy is not null)
        {
            var (gain, pan) = Hear(placedBy, Listener());
            level = level with { Source = placedBy, Ends = ends, Gain = gain, Pan = pan };
        }
        _voices[voice] = level;
        Output.Play(clip, voice, Heard(level) * level.Gain, level.Pan, loop);
        return voice;
    }

    internal void Stop(int voice)
    {
        _voices.Remove(voice);
        for (int i = _sounding.Count - 1; i >= 0; i--)
            if (_sounding[i].Voice == voice) _sounding.RemoveAt(i);
        Output.Stop(voice);
    }

    /// <summary>Once a frame, after the frame's steps: the voices of placed sources follow
    /// where their objects and the listener are now. Only a change reaches the device.</summary>
    internal void FollowPlaces()
    {
        Transform? listener = null;
        bool listened = false;
        double now = _runtime.Time.RealTime;
        foreach (var voice in _voices.Keys)
        {
            // Only the value changes, in place: the walk of the keys goes on.
            ref var level = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice);
            // A voice let go by a source that is gone rings on from where it last was.
            if (level.Source is not { IsAlive: true } source || level.Ends <= now) continue;
            if (!listened) { listener = Listener(); listened = true; }
            var (gain, pan) = Hear(source, listener);
            if (gain == level.Gain && pan == level.Pan) continue;
            level = level with { Gain = gain, Pan = pan };
            Output.SetLevel(voice, Heard(level) * gain, pan);
        }
    }

    // The main camera of the scene in play (else of the scene kept across loads); none in a
    // scene without one, where placed sounds are heard as if they had no place.
    private Transform? Listener() =>
        (_runtime.Scenes.Active?.MainCamera ?? _runtime.Scenes.KeptOrNull?.MainCamera)?.Transform;

    private static (float Gain, float Pan) Hear(AudioSource source, Transform? listener)
    {
        if (listener is null) return (1f, 0f);
        var at = source.Transform.Position;
        var ear = listener.Position;
        float gain = SpatialSound.Attenuation(Vector3.Distance(at, ear), source.NearDistance, source.FarDistance);
        return (gain, SpatialSound.Pan(ear, listener.Right, at, source.NearDistance));
    }

    internal bool IsPlaying(int voice) => Output.IsPlaying(voice);

    // A sound asked for during a frame counts from the start of that frame.
    private double FrameStart => _runtime.Time.RealTime - _runtime.Time.RealDeltaTime;

    private void DropEnded()
    {
        double now = FrameStart;
        for (int i = _sounding.Count - 1; i >= 0; i--)
            if (_sounding[i].Ends <= now) _sounding.RemoveAt(i);
    }

    /// <summary>The clip of the voice started last that is still sounding by the real clock
    /// and that <paramref name="wanted"/> accepts (a line to caption, say); null when none.</summary>
    public string? NewestSounding(Predicate<string> wanted)
    {
        double now = FrameStart;
        for (int i = _sounding.Count - 1; i >= 0; i--)
        {
            var s = _sounding[i];
            if (s.Ends > now && wanted(s.Clip)) return s.Clip;
        }
        return null;
    }

    /// <summary>How loud a voice of this kind at full volume is heard now (0 to 1).</summary>
    public float LevelOf(bool music, bool ignoresMaster = false) =>
        _muted ? 0f : (ignoresMaster ? 1f : _masterVolume) * _playerMaster * (music ? _playerMusic : _playerEffects);

    private float Heard(VoiceLevel level) => level.Volume * LevelOf(level.Music, level.IgnoresMaster);

    // A voice is over when the device says so and the real clock agrees: a silent device
    // says nothing plays, yet the recorder behind it must still hear changes of level.
    private void ForgetFinished()
    {
        double now = FrameStart;
        foreach (var voice in _voices.Keys)
            if (!Output.IsPlaying(voice) && !SoundingByClock(voice, now)) _finished.Add(voice);
        foreach (var voice in _finished) _voices.Remove(voice);
        _finished.Clear();
    }

    private bool SoundingByClock(int voice, double now)
    {
        foreach (var s in _sounding)
            if (s.Voice == voice) return s.Ends > now;
        return false;
    }
}
