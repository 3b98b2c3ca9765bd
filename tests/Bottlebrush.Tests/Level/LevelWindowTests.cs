using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;
using Bottlebrush.Tests.Window;

namespace Bottlebrush.Tests.Level;

/// <summary>The living room's level frame drawn in a real window: each screen shows where it should.</summary>
[Collection("Window")]
public sealed class LevelWindowTests
{
    // Colours of the frame (content/prefabs/level_frame.jsonc).
    private static readonly Vector3 Card = Screenshot.Of(new Rgba(0xfb / 255f, 0xf6 / 255f, 0xec / 255f));

    /// <summary>
    /// Resets the statics before the harness exists, then loads scene 1 offline and runs two frames
    /// so that the level has started and been drawn. The caller owns the harness returned and must
    /// dispose it.
    /// </summary>
    private static WindowHarness Open()
    {
        GameStatics.Reset(levelIndex: 0);
        var h = new WindowHarness();
        h.Runtime.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        h.Load(LevelSceneTests.Library(h.Log), 1);
        h.Run(2);
        return h;
    }

    /// <summary>Plays frames headless, drawing only the last two (drawing every frame only costs time).</summary>
    private static void Play(WindowHarness h, int frames)
    {
        // Needs at least 2 frames, since two are taken off here. Play(h, 1050) runs 1048 without
        // drawing and then draws 2, so the next capture shows the latest state.
        h.Runtime.Run(frames - 2, WindowHarness.Step);
        h.Run(2);
    }

    private static Button Btn(WindowHarness h, string path) => h.Runtime.Scenes.Active!.Find("LevelFrame/Canvas/" + path)!.GetComponent<Button>()!;
    /// <summary>
    /// Gives the laid-out rectangle that the tests use as pixel positions in a screenshot, also for
    /// a screen that has since closed.
    /// </summary>
    private static UiRect Rect(WindowHarness h, string path) => h.Runtime.Scenes.Active!.Find("LevelFrame/Canvas/" + path)!.GetComponent<RectTransform>()!.ScreenRect;

    [WindowFact]
    public void The_level_with_the_timer_running()
    {
        using var h = Open();
        var start = h.Capture("level_start_panel");
        var card = Rect(h, "StartPanel/Card");
        // Averages a patch of 60 by 20 pixels set in from the card's corner, so that its edge does
        // not count and a stray pixel hardly matters.
        Assert.True(Vector3.Distance(start.Average((int)card.X + 20, (int)card.Y + 40, 60, 20), Card) < 8, "the start panel's card is not where it should be");

        Btn(h, "StartPanel/Card/OK").Click();
        Play(h, 60 * 17 + 30); // 2.5 s left on the first bottle: the warning is on
        var shot = h.Capture("level_timer_running");
        Assert.Equal("3", h.Runtime.Scenes.Active!.Find("LevelFrame/Canvas/BottleTimer/Countdown")!.GetComponent<Text>()!.Value);

        // The start panel is gone: where its card was, the room shows (not the card's cream).
        Assert.True(Vector3.Distance(shot.Average((int)card.X + 20, (int)card.Y + 40, 60, 20), Card) > 30);
        // The timer's dark band along the top, with bottles and digits on it.
        var timer = Rect(h, "BottleTimer");
        // A plain band would give only a few colours; more than 40 means that something detailed
        // is drawn on it.
        Assert.True(shot.DistinctColours((int)timer.X, (int)timer.Y, (int)timer.Width, (int)timer.Height) > 40);
        var band = shot.Average((int)timer.X + 6, (int)timer.Y + 30, 10, 40);
        Assert.True(band.X < 90 && band.Y < 90 && band.Z < 110, $"the timer band is not dark: {band}");
        // The first bottle glows red in its last seconds; the second does not.
        var warn = Rect(h, "BottleTimer/Bottle0");
        // Takes a strip 6 pixels wide down the left edge of each bottle's area, leaving out 4
        // pixels at the top and bottom. Comparing it with the same strip of the second bottle
        // cancels out the band's own colour, so 40 more in red can only come from the warning.
        var glow = shot.Average((int)warn.X, (int)warn.Y + 4, 6, (int)warn.Height - 8);
        var calm = Rect(h, "BottleTimer/Bottle1");
        var noGlow = shot.Average((int)calm.X, (int)calm.Y + 4, 6, (int)calm.Height - 8);
        Assert.True(glow.X > noGlow.X + 40, $"no warning glow: {glow} against {noGlow}");
    }

    [WindowFact]
    public void The_hint_screen_rings_the_targets_left()
    {
        using var h = Open();
        Btn(h, "StartPanel/Card/OK").Click();
        h.Run(2);
        Btn(h, "TouchPanel/HintButton").Click();
        Play(h, 10);
        var shot = h.Capture("level_hint_screen");
        var markers = h.Runtime.Scenes.Active!.Find("LevelFrame/Canvas/HintPanel/Markers")!.Children.Where(m => m.ActiveSelf).ToList();
        Assert.Equal(6, markers.Count);
        Rgba.TryParseHex("#ffd84a", out var yellow);
        // The voice caption along the bottom covers what lies under it, rings too.
        var caption = h.Runtime.Scenes.Active!.Find("Captions/Panel")!;
        var words = caption.GetComponent<RectTransform>()!.ScreenRect;
        bool UnderCaption(UiRect r) => caption.ActiveInHierarchy && r.X < words.X + words.Width && words.X < r.X + r.Width && r.Y < words.Y + words.Height && words.Y < r.Y + r.Height;
        Assert.Contains(markers, m => !UnderCaption(m.GetComponent<RectTransform>()!.ScreenRect));
        foreach (var m in markers)
        {
            var r = m.GetComponent<RectTransform>()!.ScreenRect;
            if (UnderCaption(r)) continue;
            // The ring's band, left of its hole.
            var band = shot.Average((int)(r.X + r.Width * 0.12f), (int)(r.Y + r.Height * 0.45f), 3, 3);
            Assert.True(Vector3.Distance(band, Screenshot.Of(yellow)) < 60, $"no ring at {r}: {band}");
        }

        // The rings mark the room and lie under the screen's cards and controls: the hint's own
        // card moved over a ring (its blank lower left on the ring) shows its cream there.
        var ring = markers.Select(m => m.GetComponent<RectTransform>()!.ScreenRect).First(r => !UnderCaption(r));
        var card = h.Runtime.Scenes.Active!.Find("LevelFrame/Canvas/HintPanel/Card")!.GetComponent<RectTransform>()!;
        var at = card.ScreenRect;
        float scale = h.Runtime.Screen.Height / 720f;
        card.Position += new System.Numerics.Vector2(ring.Center.X - (at.X + 80 * scale), ring.Center.Y - (at.Y + 118 * scale)) / scale;
        Play(h, 2);
        var covered = h.Capture("level_hint_card_over_a_ring");
        var under = covered.Average((int)(ring.X + ring.Width * 0.12f), (int)(ring.Y + ring.Height * 0.45f), 3, 3);
        Assert.True(Vector3.Distance(under, Card) < 12, $"the ring at {ring} is drawn over the card: {under}");
    }

    [WindowFact]
    public void The_pause_screen_with_its_ad_break()
    {
        using var h = Open();
        h.Runtime.Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        var ads = new RecordingAdController { initialized = true };
        h.Runtime.Scenes.Active!.CreateObject("Ads").AddComponent(ads);
        Btn(h, "StartPanel/Card/OK").Click();
        h.Run(30);
        Btn(h, "TouchPanel/PauseButton").Click();
        Play(h, 30);
        var notice = h.Capture("level_pause_ad_notice");
        var n = Rect(h, "AdNotice");
        Assert.True(notice.ShareNot(new Vector3(0, 0, 0), (int)n.X + 20, (int)n.Y + 4, (int)n.Width - 40, (int)n.Height - 8, 40) is > 0.03 and < 0.5, "the ad-coming notice is not drawn");
        Play(h, 100); // the notice goes 2 s into the break, in real time though the game is paused
        Assert.False(h.Runtime.Scenes.Active!.Find("LevelFrame/Canvas/AdNotice")!.ActiveSelf);
        Assert.Equal(2, ads.Calls.Count);
        var shot = h.Capture("level_pause_screen");
        var card = Rect(h, "PauseScreen/Card");
        Assert.True(Vector3.Distance(shot.Average((int)card.X + 12, (int)card.Y + 110, 40, 10), Card) < 8);
        foreach (var (button, colour) in new[] { ("Resume", "#35ad74"), ("Restart", "#4a86d4"), ("Menu", "#4a86d4"), ("GiveUp", "#d9574a") })
        {
            var r = Rect(h, "PauseScreen/Card/" + button);
            Rgba.TryParseHex(colour, out var c);
            Assert.True(Vector3.Distance(shot.Average((int)r.X + 24, (int)r.Y + 8, 30, 8), Screenshot.Of(c)) < 10, button + " button not drawn");
        }
        // The touch panel is hidden: the pause button's corner shows the dimmed room only.
        Assert.False(h.Runtime.Scenes.Active!.Find("LevelFrame/Canvas/TouchPanel")!.ActiveSelf);
    }

    [WindowFact]
    public void The_cleared_screen()
    {
        using var h = Open();
        Btn(h, "StartPanel/Card/OK").Click();
        Play(h, 60 * 21); // one bottle lost
        // Completed the way the room's last task does: the timer stopped, then the sequence.
        TimerForCollectingReward.instance!.timeToStart = false;
        h.Runtime.Scenes.Active!.Find("LevelFrame/GameController")!.GetComponent<gameplay>()!.cleared();
        // Long enough for the delayed cleared screen to come up, with the last two frames drawn
        // for the capture.
        Play(h, 95);
        var shot = h.Capture("level_cleared_screen");
        Assert.Equal("4", h.Runtime.Scenes.Active!.Find("LevelFrame/Canvas/ClearedScreen/Card/Kept/Count")!.GetComponent<Text>()!.Value);
        var card = Rect(h, "ClearedScreen/Card");
        Assert.True(Vector3.Distance(shot.Average((int)card.X + 30, (int)card.Y + 30, 40, 10), Card) < 8);
        // The kept count is drawn in green digits on its pale box.
        var count = Rect(h, "ClearedScreen/Card/Kept/Count");
        // Looks only at the left part of the count, 0.7 of its height in width, where the digit
        // stands. An empty box would leave the share of other colours near 0.
        Assert.True(shot.ShareNot(Screenshot.Of(new Rgba(0xe9 / 255f, 0xf6 / 255f, 0xf1 / 255f)), (int)count.X, (int)count.Y, (int)(count.Height * 0.7f), (int)count.Height) > 0.08);
        var next = Rect(h, "ClearedScreen/Card/Next");
        Rgba.TryParseHex("#35ad74", out var green);
        Assert.True(Vector3.Distance(shot.Average((int)next.X + 10, (int)next.Y + 8, 20, 8), Screenshot.Of(green)) < 10);
        Assert.False(h.Runtime.Scenes.Active!.Find("LevelFrame/Canvas/TouchPanel")!.ActiveSelf);
    }
}

/// <summary>
/// Shares the Window collection with LevelWindowTests, so xUnit does not run the two classes at the
/// same time. Its test does the same setup as Open, step by step.
/// </summary>
[Collection("Window")]
public sealed class LevelWindowFailedTests
{
    [WindowFact]
    public void The_failed_screen_over_a_timer_that_lost_four_bottles()
    {
        GameStatics.Reset(levelIndex: 0);
        using var h = new WindowHarness();
        h.Runtime.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        h.Load(LevelSceneTests.Library(h.Log), 1);
        h.Run(2);
        var scene = h.Runtime.Scenes.Active!;
        scene.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        var timer = TimerForCollectingReward.instance!;
        for (int i = 0; i < 4; i++)
        {
            // Cuts the wait for each bottle short: with 0.01 seconds left, the next two frames
            // take the timer past zero and one bottle is lost. The timer then goes back to 20, so
            // it has to be cut again on each round.
            timer.timer = 0.01f;
            h.Run(2);
        }
        Assert.Equal(4, timer.bottle_Remain);
        var infinityShot = h.Capture("level_four_bottles_lost");
        var inf = scene.Find("LevelFrame/Canvas/BottleTimer/Infinity")!.GetComponent<RectTransform>()!.ScreenRect;
        // The white infinity sign where the countdown was.
        Assert.True(infinityShot.ShareNot(new Vector3(31, 40, 56), (int)inf.X + 20, (int)inf.Y + 10, (int)inf.Width - 40, (int)inf.Height - 20, 60) > 0.2);

        // Give up is on the pause card, so the game is paused first.
        scene.Find("LevelFrame/Canvas/TouchPanel/PauseButton")!.GetComponent<Button>()!.Click();
        scene.Find("LevelFrame/Canvas/PauseScreen/Card/GiveUp")!.GetComponent<Button>()!.Click();
        h.Run(3);
        var shot = h.Capture("level_failed_screen");
        var card = scene.Find("LevelFrame/Canvas/FailedScreen/Card")!.GetComponent<RectTransform>()!.ScreenRect;
        var cream = Screenshot.Of(new Rgba(0xfb / 255f, 0xf6 / 255f, 0xec / 255f));
        Assert.True(Vector3.Distance(shot.Average((int)card.X + 30, (int)card.Y + 30, 40, 10), cream) < 8);
        Assert.False(scene.Find("LevelFrame/Canvas/PauseScreen")!.ActiveSelf);
    }
}
