/*
 * Plays a level from the library's scenes and takes the window's focus away by setting HasFocus,
 * then checks the screens, the time scale and the sound. The constructor loads the level and
 * presses OK on the start card, so each test begins in running play. Pausing acts on the game's
 * time and master volume, while lost focus also silences sounds that ignore the master volume.
 * ListeningOutput stands in as the audio output and tells what is heard of each clip.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;
using Bottlebrush.Tests.Engine;

namespace Bottlebrush.Tests.Level;

/// <summary>The window losing the keyboard during a level: it pauses as the pause button does,
/// nothing is heard, and no bottle is lost however long the player is away.</summary>
[Collection("GameState")]
public sealed class FocusPauseTests : IDisposable
{
    private const float Step = 1 / 60f;
    private readonly Runtime _rt;
    private readonly ListeningOutput _out = new();

    public FocusPauseTests()
    {
        GameStatics.Reset(levelIndex: 0);
        var log = new DebugLog();
        _rt = new Runtime(new PrefStore(log), log);
        _rt.Audio.Output = _out;
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _rt.Scenes.Source = LevelSceneTests.Library(log);
        _rt.Scenes.LoadNow(1);
        _rt.Run(2, Step);
        // With the start card still open the level would not be in play, and losing focus would
        // test something else.
        _rt.Scenes.Active!.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        _rt.Run(2, Step);
    }

    public void Dispose()
    {
        _rt.Dispose();
        // The level state is static and outlives the runtime, so it is reset for the next test.
        GameStatics.Reset();
    }

    private bool Shown(string path) => _rt.Scenes.Active!.Find("LevelFrame/Canvas/" + path)!.ActiveSelf;

    [Fact]
    public void Losing_focus_pauses_as_the_pause_button_does_and_ten_seconds_away_cost_no_bottle()
    {
        var timer = TimerForCollectingReward.instance!;
        // Earlier clicks may already be counted, so the tests compare with this number and not
        // with 0.
        int clicks = _rt.Audio.CountPlayed("click");
        _rt.Device.HasFocus = false;
        _rt.Step(Step);
        Assert.True(Shown("PauseScreen"));
        Assert.False(Shown("TouchPanel"));
        Assert.Equal(0f, _rt.Time.TimeScale);
        Assert.Equal(0f, _rt.Audio.MasterVolume);
        // The pause button's own click, as when the player presses it.
        Assert.Equal(clicks + 1, _rt.Audio.CountPlayed("click"));
        Assert.Equal(0f, _rt.Audio.LevelOf(music: false, ignoresMaster: true));

        // 600 steps of 1/60 s are the ten seconds away.
        _rt.Run(600, Step);
        _rt.Device.HasFocus = true;
        _rt.Run(2, Step);
        Assert.Equal(0, timer.bottle_Remain);
        // Getting the focus back restores the sound level but does not resume the level; the
        // player has to.
        Assert.True(Shown("PauseScreen"));
        Assert.Equal(1f, _rt.Audio.LevelOf(music: false, ignoresMaster: true));
    }

    [Theory]
    [InlineData("PauseScreen")]
    [InlineData("ClearedScreen")]
    [InlineData("FailedScreen")]
    public void Losing_focus_on_a_screen_that_stopped_the_play_changes_nothing(string screen)
    {
        var game = _rt.Scenes.Active!.FindComponent<gameplay>()!;
        if (screen == "PauseScreen") game.Pausebutton();
        else if (screen == "FailedScreen") game.failed();
        else
        {
            game.cleared();
            // 120 steps are 2 s, enough for the cleared screen's 1.5 s wait.
            _rt.Run(120, Step);
        }
        Assert.True(Shown(screen));
        int clicks = _rt.Audio.CountPlayed("click");
        float scale = _rt.Time.TimeScale;
        _rt.Device.HasFocus = false;
        _rt.Run(2, Step);
        Assert.Equal(clicks, _rt.Audio.CountPlayed("click"));
        Assert.Equal(scale, _rt.Time.TimeScale);
        Assert.True(Shown(screen));
        // The pause screen must not open over the cleared or failed screen.
        Assert.False(screen != "PauseScreen" && Shown("PauseScreen"));
    }

    [Fact]
    public void The_music_loops_at_the_players_music_volume_and_the_pause_silences_it()
    {
        Assert.True(_out.Loops[_out.Heard.Keys.Single(v => _out.Clips[v] == "music_loop")]);
        // 0.5 is the player's music volume at the start; at 1 the clip's own 0.7 is left, as
        // checked next.
        Assert.Equal(0.7f * 0.5f, _out.Of("music_loop"), 4);
        _rt.Settings.MusicVolume = 1f;
        _rt.Step(Step);
        Assert.Equal(0.7f, _out.Of("music_loop"), 4);
        _rt.Scenes.Active!.FindComponent<gameplay>()!.Pausebutton();
        Assert.Equal(0f, _out.Of("music_loop"));
    }
}
