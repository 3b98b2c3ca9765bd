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

    private readonly record struct VoiceLevel(float Volume, bool IgnoresMaster, bool Music);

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
        foreach (var (voice, level) in _voices) Output.SetVolume(voice, Heard(level));
    }

    public void ClearRecord() => _played.Clear();

    public int CountPlayed(string clip)
    {
        int n = 0;
        for (int i = 0; i < _played.Count; i++) if (_played[i].Clip == clip) n++;
        return n;
    }

    internal int Play(AudioClip clip, string source, float volume, bool loop, bool ignoresMaster = false, bool music = false)
    {
        // A spoken line is heard in the player's language; it keeps its name, so captions and records follow it.
        clip = clip.In(_runtime.Texts.Language);
        int voice = _nextVoice++;
        _played.Add(new PlayedSound(clip.Name, source, _runtime.Time.FrameCount, _masterVolume, ignoresMaster));
        if (_voices.Count > PruneAbove) ForgetFinished();
        var level = new VoiceLevel(volume, ignoresMaster, music);
        _voices[voice] = level;
        DropEnded();
        _sounding.Add(new Sounding(voice, clip.Name, loop ? double.PositiveInfinity : FrameStart + clip.Length));
        Output.Play(clip, voice, Heard(level), loop);
        return voice;
    }

    internal void Stop(int voice)
    {
        _voices.Remove(voice);
        for (int i = _sounding.Count - 1; i >= 0; i--)
            if (_sounding[i].Voice == voice) _sounding.RemoveAt(i);
        Output.Stop(voice);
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

    private void ForgetFinished()
    {
        foreach (var voice in _voices.Keys)
            if (!Output.IsPlaying(voice)) _finished.Add(voice);
        foreach (var voice in _finished) _voices.Remove(voice);
        _finished.Clear();
    }
}
