/*
 * Drives the real first level through a headless runtime: the constructor loads scene 1, and each
 * test clicks buttons or taps keys, steps frames of 1/60 s and reads back objects, texts, prefs,
 * sounds and analytics events. xUnit builds a new instance for each test case, so each case gets
 * its own runtime, which is disposed afterwards. Game state such as the timer's instance is
 * static, so the class sits in the GameState collection, whose tests do not run in parallel with
 * one another. Input and clicks only show their full effect once frames have run, so the order of
 * click, run and assert matters.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Level;

namespace Bottlebrush.Tests.Level;

/// <summary>The level frame as scene 1 loads it from the content folder.</summary>
[Collection("GameState")]
public sealed class LevelSceneTests : IDisposable
{
    /// <summary>
    /// Searches upwards from the test binaries, so the tests work from whichever build folder they
    /// run in.
    /// </summary>
    public static string ContentDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Both marks are required: a content folder holding the scene list, and a src
                // folder beside it. A content folder with no src next to it is passed over and the
                // climb goes on.
                if (File.Exists(Path.Combine(candidate, "scenes", "build.jsonc")) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return candidate;
            }
            // Reached when the parent of the drive's root comes back null, so a wrong checkout
            // stops here and not later with a missing scene.
            throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Static because the window tests load the same content through it. Each call builds a new
    /// library that reports to the caller's log.
    /// </summary>
    public static ContentLibrary Library(DebugLog log) =>
        new(ContentDir, Bottlebrush.Wiring.ComponentAssemblies, log);

    private readonly Runtime _rt;
    private readonly Game.Platform.RecordingAnalytics _analytics;

    /// <summary>
    /// The order counts. The statics are reset before anything can read them, and the network state
    /// and the scene source are set before the load that depends on them. Scene numbers run one
    /// ahead of level indexes, so level index 0 goes with scene 1.
    /// </summary>
    public LevelSceneTests()
    {
        _analytics = GameStatics.Reset(levelIndex: 0);
        var log = new DebugLog();
        _rt = new Runtime(new PrefStore(log), log);
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _rt.Scenes.Source = Library(log);
        _rt.Scenes.LoadNow(1);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Looks the path up in the active scene on each call, so after a restart the same path gives
    /// the new scene's object. A wrong path fails with its own text instead of a null reference.
    /// </summary>
    private SceneObject Obj(string path) => _rt.Scenes.Active!.Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);
    private Button Btn(string path) => Obj(path).GetComponent<Button>()!;
    private const float Step = 1 / 60f;

    [Fact]
    public void The_level_starts_with_the_start_panel_and_a_waiting_timer()
    {
        _rt.Run(1, Step);
        Assert.Equal(new[] { "level start 0" }, _analytics.Events);
        var timer = TimerForCollectingReward.instance!;
        Assert.True(timer.IsAlive);
        Assert.False(timer.timeToStart);
        Assert.True(Obj("LevelFrame/Canvas/StartPanel").ActiveSelf);
        Assert.True(Obj("LevelFrame/Canvas/TouchPanel").ActiveSelf);
        Assert.Equal("0 / 6", Obj("LevelFrame/Canvas/TouchPanel/Progress/Count").GetComponent<Text>()!.Value);
        foreach (var name in new[] { "PauseScreen", "FailedScreen", "ClearedScreen", "AdNotice" })
            Assert.False(Obj("LevelFrame/Canvas/" + name).ActiveSelf);
        // The frame holds five bottles, Bottle0 to Bottle4, but these arrays have four entries:
        // the fifth bottle is not lost when time runs on.
        Assert.Equal(4, timer.bottles.Length);
        Assert.Equal(4, timer.bottle_Anim.Length);
        Assert.Equal(4, timer.bottle_1.Length);
        Assert.Equal(2, timer.timerText.Length);
    }

    [Fact]
    public void Ok_starts_the_countdown_and_closes_the_start_panel_with_a_click()
    {
        _rt.Run(1, Step);
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();
        Assert.True(TimerForCollectingReward.instance!.timeToStart);
        Assert.False(Obj("LevelFrame/Canvas/StartPanel").ActiveSelf);
        Assert.Equal(1, _rt.Audio.CountPlayed("click"));
        // 1020 frames are 17 s, which leaves about 3 s of the bottle's 20 s: late enough for the
        // warning and for the digit 3.
        _rt.Run(60 * 17, Step);
        Assert.True(Obj("LevelFrame/Canvas/BottleTimer/Bottle0/Warn").ActiveSelf);
        Assert.Equal("3", Obj("LevelFrame/Canvas/BottleTimer/Countdown").GetComponent<Text>()!.Value);
        // Brings the total to 1201 frames. The one extra frame carries the timer past 20 s even if
        // the added-up float steps fall a hair short.
        _rt.Run(60 * 3 + 1, Step);
        Assert.True(Obj("LevelFrame/Canvas/BottleTimer/Bottle0/Lost").ActiveSelf);
        Assert.False(Obj("LevelFrame/Canvas/BottleTimer/Bottle0/Full").ActiveSelf);
        Assert.False(Obj("LevelFrame/Canvas/BottleTimer/Bottle0/Warn").ActiveSelf);
    }

    [Fact]
    public void Four_losses_show_the_infinity_sign()
    {
        _rt.Run(1, Step);
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();
        // Four bottles at 20 s each are gone after 80 s; the 81st second leaves a margin.
        _rt.Run(60 * 81, Step);
        // Despite its name, bottle_Remain counts the bottles lost: it is 4 here while only the
        // fifth bottle is still full.
        Assert.Equal(4, TimerForCollectingReward.instance!.bottle_Remain);
        Assert.True(Obj("LevelFrame/Canvas/BottleTimer/Infinity").ActiveSelf);
        Assert.False(Obj("LevelFrame/Canvas/BottleTimer/Countdown").ActiveSelf);
        Assert.True(Obj("LevelFrame/Canvas/BottleTimer/Bottle4/Full").ActiveSelf);
    }

    [Fact]
    public void Pause_resume_give_up_and_restart_work_through_their_buttons()
    {
        _rt.Run(1, Step);
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();
        _rt.Run(60, Step);
        Btn("LevelFrame/Canvas/TouchPanel/PauseButton").Click();
        Assert.True(Obj("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Assert.Equal(0f, _rt.Time.TimeScale);
        float left = TimerForCollectingReward.instance!.timer;
        // Five seconds' worth of frames still run while the time scale is 0, so an unchanged timer
        // shows that it follows scaled time.
        _rt.Run(300, Step);
        Assert.Equal(left, TimerForCollectingReward.instance!.timer);

        Btn("LevelFrame/Canvas/PauseScreen/Card/Resume").Click();
        Assert.False(Obj("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Assert.Equal(1f, _rt.Time.TimeScale);

        Btn("LevelFrame/Canvas/TouchPanel/PauseButton").Click();
        Btn("LevelFrame/Canvas/PauseScreen/Card/GiveUp").Click();
        Assert.True(Obj("LevelFrame/Canvas/FailedScreen").ActiveSelf);
        Assert.Equal(1, _rt.Audio.CountPlayed("failed"));

        Btn("LevelFrame/Canvas/FailedScreen/Card/Restart").Click();
        // The restart's load takes effect as frames run, and the new scene needs a frame to start
        // and report its level.
        _rt.Run(2, Step);
        // The constructor's load is the first and the restart's the second.
        Assert.Equal(2, _rt.Scenes.LoadCount);
        Assert.Equal(new[] { "level start 0", "level start 0" }, _analytics.Events);
        Assert.True(Obj("LevelFrame/Canvas/StartPanel").ActiveSelf);
        // The time scale belongs to the runtime, which outlives the scene, so a 0 left over from
        // the pause would freeze the new level.
        Assert.Equal(1f, _rt.Time.TimeScale);
    }

    // The words under a count take the count's own number, in the plural form of the language.
    [Theory]
    [InlineData("pl", 0, "5", "butelek zachowanych", "sekund")]
    [InlineData("pl", 2, "3", "butelki zachowane", "sekundy")]
    [InlineData("pl", 4, "1", "butelka zachowana", "sekunda")]
    [InlineData("de", 4, "1", "Flasche behalten", "Sekunde")]
    public void The_kept_bottles_and_the_countdown_are_captioned_in_the_form_for_their_number(string language, int lost, string kept, string keptWords, string secondsWords)
    {
        // The kept number doubles as the countdown second to check, so one row tests both
        // captions. In Polish 5, 3 and 1 each take a different plural form, which is why three
        // rows are needed there.
        _rt.Settings.Language = language;
        _rt.Run(1, Step);
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();
        // The first bottle's countdown, to the second of the kept number.
        var countdown = Obj("LevelFrame/Canvas/BottleTimer/Countdown").GetComponent<Text>()!;
        int frames = 0;
        // Steps one frame at a time because the digit is only up for a second. The limit of 1200
        // frames is the first bottle's whole life, so a digit that does not appear fails the next
        // assert instead of looping on.
        for (; frames < 60 * 20 && countdown.Value != kept; frames++) _rt.Run(1, Step);
        Assert.Equal(kept, countdown.Value);
        Assert.Equal(secondsWords, Obj("LevelFrame/Canvas/BottleTimer/Seconds").GetComponent<Text>()!.Value);
        // Takes off the frames the loop has used, so that the time is counted from the OK click.
        // With two bottles to lose the total is 2430 frames or 40.5 s: bottles went at 20 s and 40
        // s, and three are kept. With four to lose it is 80.5 s, and one is kept.
        _rt.Run(60 * 20 * lost + 30 - frames, Step);

        Obj("LevelFrame/GameController").GetComponent<gameplay>()!.cleared();
        _rt.Run(91, Step);
        Assert.Equal(kept, Obj("LevelFrame/Canvas/ClearedScreen/Card/Kept/Count").GetComponent<Text>()!.Value);
        Assert.Equal(keptWords, Obj("LevelFrame/Canvas/ClearedScreen/Card/Kept/Caption").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Completing_the_level_shows_the_cleared_screen_and_next_goes_to_the_level_panel()
    {
        _rt.Run(1, Step);
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();
        _rt.Run(60 * 21, Step); // one bottle lost
        // What the garbage task calls once the last piece is gone.
        Obj("LevelFrame/GameController").GetComponent<gameplay>()!.cleared();
        // 91 frames are one more than 1.5 s, enough for the clear sequence to have brought up its
        // screen.
        _rt.Run(91, Step);
        Assert.True(Obj("LevelFrame/Canvas/ClearedScreen").ActiveSelf);
        Assert.False(Obj("LevelFrame/Canvas/TouchPanel").ActiveSelf);
        Assert.Equal("4", Obj("LevelFrame/Canvas/ClearedScreen/Card/Kept/Count").GetComponent<Text>()!.Value);
        Assert.Equal(1, _rt.Prefs.GetInt("completedLevel"));
        // One of five bottles was lost, so the same 4 is expected on the card, in the level's own
        // record and in the total.
        Assert.Equal(4, _rt.Prefs.GetInt("unlockBottle0"));
        Assert.Equal(4, _rt.Prefs.GetInt("totalBottles"));
        Assert.Equal(50, _rt.Prefs.GetInt("Coins"));
        Assert.Equal(1, _rt.Audio.CountPlayed("cleared"));
        Assert.Equal(0f, _rt.Audio.MasterVolume);

        Btn("LevelFrame/Canvas/ClearedScreen/Card/Next").Click();
        // The flag is static, so it survives the change to scene 0, where the load lands one frame
        // later.
        Assert.True(Game.Frontend.LevelSelection.isNext);
        _rt.Run(1, Step);
        Assert.Equal(0, _rt.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void The_screens_mute_the_room_but_their_own_clicks_and_tunes_are_heard()
    {
        // The listening output replaces the runtime's own before any sound starts, so that it
        // hears the clips from the first click on.
        var output = new Engine.ListeningOutput();
        _rt.Audio.Output = output;
        _rt.Run(1, Step);
        // Stands for a sound of the room. Its clip is 8 samples at 8000 Hz, only a millisecond
        // long, so it has to loop to be still playing at the later checks.
        var radio = (AudioSource)_rt.Scenes.Active!.CreateObject("Radio").AddComponent(
            new AudioSource { Clip = new AudioClip("radio", new short[8], 8000), Loop = true });
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();
        radio.Play();
        Assert.Equal(1f, output.Of("radio"));

        Btn("LevelFrame/Canvas/TouchPanel/PauseButton").Click();
        Assert.Equal(0f, output.Of("radio"));
        // The start panel's click is over (the room's first voice line may still be heard).
        output.Heard.Remove(output.Heard.Keys.Where(v => output.Clips[v] == "click").Min());
        // The pause button's click is at full volume while the radio is at 0: the mute reaches the
        // room's sources but not the screens' own sounds.
        Assert.Equal(1f, output.Of("click"));

        Btn("LevelFrame/Canvas/PauseScreen/Card/Resume").Click();
        Assert.Equal(1f, output.Of("radio"));

        Btn("LevelFrame/Canvas/TouchPanel/PauseButton").Click();
        Btn("LevelFrame/Canvas/PauseScreen/Card/GiveUp").Click();
        Assert.Equal(0f, _rt.Audio.MasterVolume);
        Assert.Equal(0f, output.Of("radio"));
        Assert.Equal(1f, output.Of("failed"));
        Assert.Equal(1f, output.Loudest("click"));
    }

    [Fact]
    public void The_clear_tune_goes_on_over_the_cleared_screen_that_mutes_the_room()
    {
        var output = new Engine.ListeningOutput();
        _rt.Audio.Output = output;
        _rt.Run(1, Step);
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();
        Obj("LevelFrame/GameController").GetComponent<gameplay>()!.cleared();
        _rt.Run(91, Step);
        Assert.True(Obj("LevelFrame/Canvas/ClearedScreen").ActiveSelf);
        Assert.Equal(0f, _rt.Audio.MasterVolume);
        Assert.Equal(1f, output.Of("cleared"));
    }

    [Theory]
    [MemberData(nameof(WindowShapes.All), MemberType = typeof(WindowShapes))]
    public void At_every_window_shape_the_controls_and_cards_stay_on_screen_and_apart(int width, int height)
    {
        // The scene was loaded before this size was set, so the frame that follows also checks
        // that the layout adapts to a changed window.
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        _rt.Run(1, Step);
        var screen = new UiRect(0, 0, width, height);
        UiRect R(string path) => Obj("LevelFrame/Canvas/" + path).GetComponent<RectTransform>()!.ScreenRect;
        // The right and bottom edges get half a pixel of slack for float rounding; the left and
        // top edges get none.
        bool Inside(UiRect r) => r.X >= screen.X && r.Y >= screen.Y && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f;

        var controls = new[] { "TouchPanel/Progress", "BottleTimer", "TouchPanel/PauseButton", "TouchPanel/HintButton", "TouchPanel/Joystick", "TouchPanel/ActionArea" };
        foreach (var a in controls)
        {
            Assert.True(Inside(R(a)), $"{a} leaves the {width}x{height} window: {R(a)}");
            // The ordinal comparison takes each pair once and skips a control paired with itself,
            // which would overlap. Six controls give 15 pairs.
            foreach (var b in controls)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(R(a).Overlaps(R(b)), $"{a} and {b} overlap at {width}x{height}");
        }
        // Each screen's card fits the window and leaves the bottle timer above it in sight.
        foreach (var card in new[] { "StartPanel/Card", "PauseScreen/Card", "FailedScreen/Card", "ClearedScreen/Card", "HintPanel/Card" })
        {
            // The screens are not opened here, so their cards' rectangles have to be right even
            // while the panels are hidden.
            Assert.True(Inside(R(card)), $"{card} leaves the {width}x{height} window");
            Assert.False(R(card).Overlaps(R("BottleTimer")), $"{card} covers the bottle timer at {width}x{height}");
        }
    }

    [Fact]
    public void The_hint_stops_the_timer_marks_every_target_left_and_its_ok_resumes()
    {
        _rt.Run(1, Step);
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();
        _rt.Run(60, Step);
        // One piece already gone.
        Obj("Garbage/SodaCan").SetActive(false);
        Btn("LevelFrame/Canvas/TouchPanel/HintButton").Click();
        var timer = TimerForCollectingReward.instance!;
        Assert.False(timer.timeToStart);
        Assert.True(Obj("LevelFrame/Canvas/HintPanel").ActiveSelf);
        _rt.Run(2, Step);
        // The room starts with six pieces, as in the counter's 0 / 6, and one was switched off
        // above.
        Assert.Equal("5 left to clean", Obj("LevelFrame/Canvas/HintPanel/Card/Count").GetComponent<Text>()!.Value);
        var markers = Obj("LevelFrame/Canvas/HintPanel/Markers").Children;
        Assert.Equal(5, markers.Count(m => m.ActiveSelf));
        foreach (var m in markers.Where(m => m.ActiveSelf))
        {
            var p = m.GetComponent<RectTransform>()!.Position;
            // The bounds are those of the default 1280 by 720 window, so a marker whose position
            // falls outside it fails.
            Assert.InRange(p.X, 0, 1280);
            Assert.InRange(p.Y, 0, 720);
        }
        float left = timer.timer;
        _rt.Run(120, Step);
        Assert.Equal(left, timer.timer);

        // A piece cleared while the hint is up loses its marker.
        Obj("Garbage/Paper").SetActive(false);
        _rt.Run(1, Step);
        // Counts the same marker objects again; the frame just run is what lets the hint notice
        // the missing piece.
        Assert.Equal(4, markers.Count(m => m.ActiveSelf));

        Btn("LevelFrame/Canvas/HintPanel/Card/OK").Click();
        Assert.True(timer.timeToStart);
        Assert.False(Obj("LevelFrame/Canvas/HintPanel").ActiveSelf);
    }

    [Fact]
    public void The_hint_marks_each_of_twenty_targets_the_most_a_planned_room_holds()
    {
        _rt.Run(1, Step);
        Btn("LevelFrame/Canvas/StartPanel/Card/OK").Click();
        var scene = _rt.Scenes.Active!;
        // The extras get a tag and nothing else, and that is enough for the hint to count and mark
        // them: 14 and the room's 6 make 20.
        for (int i = 0; i < 14; i++) scene.CreateObject("Extra" + i).Tag = "garbage"; // six in the room already
        Btn("LevelFrame/Canvas/TouchPanel/HintButton").Click();
        _rt.Run(1, Step);
        Assert.Equal("20 left to clean", Obj("LevelFrame/Canvas/HintPanel/Card/Count").GetComponent<Text>()!.Value);
        Assert.Equal(20, Obj("LevelFrame/Canvas/HintPanel/Markers").Children.Count(m => m.ActiveSelf));
    }

    /// <summary>
    /// Holds the key for one frame and then runs a frame with it up, so that a second tap of the
    /// same key, such as Escape to pause and again to resume, counts as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        _rt.Input.SetKey(key, true);
        _rt.Run(1, Step);
        _rt.Input.SetKey(key, false);
        _rt.Run(1, Step);
    }

    [Fact]
    public void The_keys_stand_in_for_the_buttons_enter_starts_escape_pauses_and_resumes()
    {
        _rt.Run(1, Step);
        Tap(Key.Enter);
        Assert.True(TimerForCollectingReward.instance!.timeToStart);
        Assert.False(Obj("LevelFrame/Canvas/StartPanel").ActiveSelf);
        Tap(Key.Escape);
        Assert.True(Obj("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Assert.Equal(0f, _rt.Time.TimeScale);
        Tap(Key.Escape);
        Assert.False(Obj("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Assert.Equal(1f, _rt.Time.TimeScale);
        Tap(Key.H);
        Assert.True(Obj("LevelFrame/Canvas/HintPanel").ActiveSelf);
        Tap(Key.Enter);
        Assert.False(Obj("LevelFrame/Canvas/HintPanel").ActiveSelf);
        Assert.True(TimerForCollectingReward.instance!.timeToStart);
    }

    private System.Numerics.Vector3 PlayerAt => Obj("Player").Transform.Position;

    /// <summary>
    /// Unlike a tap, keeps the key down for several frames, as walking needs: 30 frames are half a
    /// second.
    /// </summary>
    private void Hold(Key key, int frames)
    {
        _rt.Input.SetKey(key, true);
        _rt.Run(frames, Step);
        _rt.Input.SetKey(key, false);
        _rt.Run(1, Step);
    }

    [Fact]
    public void Keys_reach_only_what_a_click_could_so_the_start_panel_and_the_hint_screen_hold_the_room_still()
    {
        _rt.Run(1, Step);
        var timer = TimerForCollectingReward.instance!;
        // Taken before any key is pressed and compared exactly, so even a tiny step under a panel
        // fails the test.
        var start = PlayerAt;
        // Under the start panel: no pause, no hint, no walking before the bottles start.
        Tap(Key.Escape);
        Tap(Key.H);
        Hold(Key.W, 30);
        Assert.False(Obj("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Assert.False(Obj("LevelFrame/Canvas/HintPanel").ActiveSelf);
        Assert.Equal(start, PlayerAt);

        Tap(Key.Enter);
        Assert.True(timer.timeToStart);
        // The hint screen stops the timer: the room waits with it.
        Tap(Key.H);
        Assert.False(timer.timeToStart);
        // Walking and pausing are both tried with the hint open; the position and the pause screen
        // are checked after the two.
        Hold(Key.W, 30);
        Tap(Key.Escape);
        Assert.Equal(start, PlayerAt);
        Assert.False(Obj("LevelFrame/Canvas/PauseScreen").ActiveSelf);

        Tap(Key.Enter);
        Assert.True(timer.timeToStart);
        // The same half second of W now moves the player, which shows that the unchanged positions
        // above came from the open panels and not from a dead key.
        Hold(Key.W, 30);
        Assert.NotEqual(start, PlayerAt);
    }
}
