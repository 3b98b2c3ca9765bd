using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>The player's volumes sit on top of the game's own: the game's 0 still silences,
/// its 1 plays at the player's level; music and effects have their own level, and a window in
/// the background is silent.</summary>
public sealed class VolumeLayerTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly ListeningOutput _out = new();
    private readonly AudioSource _effect, _music, _jingle;

    public VolumeLayerTests()
    {
        _rt.Audio.Output = _out;
        var scene = _rt.Scenes.CreateEmpty("sound");
        AudioSource Source(string name, AudioClip clip, bool music = false, bool ignores = false)
        {
            var s = scene.CreateObject(name).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Music = music;
            s.IgnoreMasterVolume = ignores;
            return s;
        }
        _effect = Source("Room", new AudioClip("drip", new short[64], 8000));
        _music = Source("Music", new AudioClip("tune", new short[64], 8000), music: true);
        _jingle = Source("Screen", new AudioClip("jingle", new short[64], 8000), ignores: true);
        _rt.Step(0.02f);
        _effect.Play();
        _music.Play();
        _jingle.Play();
    }

    public void Dispose() => _rt.Dispose();

    [Theory]
    //            player master, music, effects, game master, focus, drip, tune, jingle
    [InlineData(0.5f, 1f, 1f, 1f, true, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 1f, 0f, true, 0f, 0f, 0.5f)]     // the pause's 0 still silences the room
    [InlineData(1f, 0.5f, 0.8f, 1f, true, 0.8f, 0.5f, 0.8f)]
    [InlineData(0.5f, 0.4f, 1f, 1f, true, 0.5f, 0.2f, 0.5f)]
    [InlineData(1f, 1f, 1f, 1f, false, 0f, 0f, 0f)]        // in the background nothing is heard
    [InlineData(0f, 1f, 1f, 1f, true, 0f, 0f, 0f)]
    public void The_heard_volume_is_the_players_times_the_games(float master, float music, float effects, float game, bool focus, float drip, float tune, float jingle)
    {
        _rt.Settings.MasterVolume = master;
        _rt.Settings.MusicVolume = music;
        _rt.Settings.EffectsVolume = effects;
        _rt.Device.HasFocus = focus;
        _rt.Audio.MasterVolume = game;
        _rt.Step(0.02f);
        Assert.Equal(drip, _out.Of("drip"), 4);
        Assert.Equal(tune, _out.Of("tune"), 4);
        Assert.Equal(jingle, _out.Of("jingle"), 4);

        // Back to full focus and the game's 1: the player's choice alone is heard again.
        _rt.Device.HasFocus = true;
        _rt.Audio.MasterVolume = 1f;
        _rt.Step(0.02f);
        Assert.Equal(master * effects, _out.Of("drip"), 4);
        Assert.Equal(master * music, _out.Of("tune"), 4);
    }

    [Fact]
    public void A_sound_started_after_a_change_starts_at_the_new_level()
    {
        _rt.Settings.EffectsVolume = 0.25f;
        _rt.Step(0.02f);
        _effect.Stop();
        _effect.Play();
        Assert.Equal(0.25f, _out.Of("drip"), 4);
    }
}
