/*
 * Steps a level scene at a fixed frame time and checks which calls reach the ad controller around
 * a pause, and in what order. The constructor loads the scene, adds the recording controller and
 * dismisses the start panel, so each test begins in play. Tests then pause by input or through the
 * gameplay component, let time pass with Seconds and compare the recorded calls, cut at '@' so
 * that only their names count. The expected lists place the interstitial between 0.95 and 1.5
 * seconds after the pause and the rectangle between 1.95 and 2.5.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Ads;

/// <summary>
/// The shipped living room with an ad controller that notes its calls, paused every way a
/// player or the game can: only the player's own pause runs an ad break, and a resume ends
/// the break still under way.
/// </summary>
[Collection("GameState")]
public sealed class PauseAdBreakTests : IDisposable
{
    private const float Step = 1 / 60f;
    private readonly Runtime _rt;
    private readonly RecordingAdController _ads;
    private readonly gameplay _game;

    public PauseAdBreakTests()
    {
        // Static game state outlives a test, so it is reset before the runtime is built and again
        // on disposal.
        GameStatics.Reset(levelIndex: 0);
        var log = new DebugLog();
        _rt = new Runtime(new PrefStore(log), log);
        // Overrides reachability so the result does not hang on the network of the machine running
        // the test.
        _rt.Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        _rt.Scenes.Source = LevelSceneTests.Library(log);
        var level = _rt.Scenes.LoadNow(1);
        _ads = new RecordingAdController { initialized = true };
        // Added before the first frames are run here, so the controller is in the scene from then
        // on.
        level.CreateObject("Ads").AddComponent(_ads);
        _rt.Run(2, Step);
        Find("LevelFrame/Canvas/StartPanel/Card/OK").GetComponent<Button>()!.Click();
        _rt.Run(2, Step);
        _game = level.FindComponent<gameplay>()!;
    }

    public void Dispose()
    {
        _rt.Dispose();
        GameStatics.Reset();
    }

    private SceneObject Find(string path) => _rt.Scenes.Active!.Find(path)!;
    private bool Shown(string path) => Find(path).ActiveInHierarchy;
    /// <summary>
    /// Both signs are required: the screen is up and game time stands still. The ad break still
    /// moves on in this state, so its waits do not depend on the time scale.
    /// </summary>
    private bool Paused => Shown("LevelFrame/Canvas/PauseScreen") && _rt.Time.TimeScale == 0;
    /// <summary>
    /// Turns seconds into whole frames: 0.95 s is 57 frames, 2.5 s is 150. Rounding matters because
    /// a float quotient just below a whole number would lose a frame in a plain cast.
    /// </summary>
    private void Seconds(float s) => _rt.Run((int)MathF.Round(s / Step), Step);

    /// <summary>
    /// One frame down and one frame up, so a later press of the same key starts from a released
    /// key.
    /// </summary>
    private void Press(Key key)
    {
        _rt.Input.SetKey(key, true);
        _rt.Step(Step);
        _rt.Input.SetKey(key, false);
        _rt.Step(Step);
    }

    private void PressPad(GamepadButton button)
    {
        _rt.Input.Gamepad.SetButton(button, true);
        _rt.Step(Step);
        _rt.Input.Gamepad.SetButton(button, false);
        _rt.Step(Step);
    }

    /// <summary>
    /// Goes through the pointer at the control's present centre, unlike the constructor's direct
    /// Button.Click, so the control must be on screen and reachable.
    /// </summary>
    private void Click(string path)
    {
        _rt.Input.PointerPosition = Find(path).GetComponent<RectTransform>()!.ScreenRect.Center;
        _rt.Input.PointerHeld = true;
        _rt.Step(Step);
        _rt.Input.PointerHeld = false;
        _rt.Step(Step);
    }

    private void CapturePointer()
    {
        Press(Key.M);
        // Checked here so that a failed capture shows up as such and not as a wrong ad break
        // later.
        Assert.Equal(CursorLock.Locked, _rt.Device.CursorLock);
    }

    public enum PauseWay { PauseButton, Escape, PadStart, FocusLost, ReboundKey }

    public static TheoryData<PauseWay, bool, bool> Pauses => new()
    {
        // way, mouse captured first, ad break
        { PauseWay.PauseButton, false, true },
        { PauseWay.Escape, false, true },
        { PauseWay.PadStart, false, true },
        { PauseWay.PadStart, true, true },
        { PauseWay.Escape, true, false }, // Escape lets the captured mouse go
        { PauseWay.FocusLost, false, false },
        { PauseWay.FocusLost, true, false },
        { PauseWay.ReboundKey, false, true },
        { PauseWay.ReboundKey, true, true },   // P lets nothing go: the pause does, and it is the player's
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Only_the_player_s_own_pause_runs_an_ad_break(PauseWay way, bool captured, bool adBreak)
    {
        if (captured) CapturePointer();
        switch (way)
        {
            case PauseWay.PauseButton: Click("LevelFrame/Canvas/TouchPanel/PauseButton"); break;
            case PauseWay.Escape: Press(Key.Escape); break;
            case PauseWay.ReboundKey:
                _rt.Settings.Bindings.Bind(InputAction.Pause, Key.P);
                Press(Key.P);
                break;
            case PauseWay.PadStart: PressPad(GamepadButton.Start); break;
            case PauseWay.FocusLost:
                // The loss is noticed during the next step, and focus stays lost for the rest of
                // the test.
                _rt.Device.HasFocus = false;
                _rt.Step(Step);
                break;
        }
        Assert.True(Paused, way + " pauses");
        Assert.Equal(CursorLock.None, _rt.Device.CursorLock);
        Assert.Equal(adBreak, Shown("LevelFrame/Canvas/AdNotice"));
        // Long enough for the whole break, so an empty list afterwards shows that none was
        // started.
        Seconds(2.5f);
        Assert.Equal(adBreak ? new[] { "interstitial", "rect" } : [], _ads.Calls.Select(c => c.Split('@')[0]));
        Assert.True(Paused);
    }

    // Resumed at each moment of the break: what was still to come does not come over the room.
    [Theory]
    [InlineData(0.1f, new string[0])]
    [InlineData(0.4f, new string[0])]
    [InlineData(0.95f, new string[0])]
    [InlineData(1.5f, new[] { "interstitial" })]
    [InlineData(1.95f, new[] { "interstitial" })]
    [InlineData(2.5f, new[] { "interstitial", "rect" })]
    public void A_resume_ends_the_pause_s_ad_break_and_its_notice(float resumeAfter, string[] before)
    {
        _game.Pausebutton();
        Seconds(resumeAfter);
        _game.Resumebutton();
        Assert.False(Shown("LevelFrame/Canvas/AdNotice"), "the notice goes with the break");
        // Longer than a full break, so any step left over from the ended one would turn up in the
        // list.
        Seconds(3f);
        // Resuming hides the rectangle even if it was never shown: after 0.1 s the list is just
        // hideRect, after 2.5 s it is interstitial, rect, hideRect.
        Assert.Equal(before.Append("hideRect"), _ads.Calls.Select(c => c.Split('@')[0]));
        Assert.False(Shown("LevelFrame/Canvas/AdNotice"));
        // The next pause has its whole break again.
        _ads.Calls.Clear();
        _game.Pausebutton();
        Seconds(2.5f);
        Assert.Equal(new[] { "interstitial", "rect" }, _ads.Calls.Select(c => c.Split('@')[0]));
    }

    [Fact]
    public void The_rectangle_banner_keeps_off_the_settings_opened_from_the_pause()
    {
        const string settings = "LevelFrame/SettingsScreen";
        _game.Pausebutton();
        Seconds(2.5f);
        Assert.Equal("rect", _ads.Calls[^1].Split('@')[0]);
        Click("LevelFrame/Canvas/PauseScreen/Card/Settings");
        Assert.True(Shown(settings));
        Assert.Equal("hideRect", _ads.Calls[^1]);
        // The hidden rectangle must not return by itself while the settings stay open.
        Seconds(1f);
        Assert.Equal("hideRect", _ads.Calls[^1]);
        Press(Key.Escape); // Done
        Assert.False(Shown(settings));
        Assert.True(Paused);
        Assert.Equal("rect", _ads.Calls[^1].Split('@')[0]);

        // Open before the banner is due: it waits for the settings to close.
        _game.Resumebutton();
        // Cleared after the resume, so the hideRect it causes stays out of the next comparison.
        _ads.Calls.Clear();
        _game.Pausebutton();
        // Before the interstitial is due: that still comes with the settings open, and only the
        // rectangle is held back.
        Seconds(0.5f);
        Click("LevelFrame/Canvas/PauseScreen/Card/Settings");
        Seconds(3f);
        Assert.Equal(new[] { "interstitial" }, _ads.Calls.Select(c => c.Split('@')[0]));
        Click(settings + "/Card/Buttons/Done");
        Assert.Equal(new[] { "interstitial", "rect" }, _ads.Calls.Select(c => c.Split('@')[0]));
        // Resumed, the banner is gone for good: opening the settings later brings nothing back.
        _game.Resumebutton();
        // Only four frames are stepped after this pause, too few for its own break to reach the
        // interstitial, so the sole new entry is the hideRect from the resume.
        _game.Pausebutton();
        Click("LevelFrame/Canvas/PauseScreen/Card/Settings");
        Click(settings + "/Card/Buttons/Done");
        Assert.Equal(new[] { "interstitial", "rect", "hideRect" }, _ads.Calls.Select(c => c.Split('@')[0]));
    }
}
