/*
 * Runs the campaign pilot through menu, shop and levels in one runtime, and checks which levels it
 * cleared, which tools it bought and what the prefs hold. Start prepares prefs and network, loads
 * the menu and hooks the pilot in ahead of each frame's input; RunUntil then steps frames until
 * the pilot finishes or gives up. Campaign serves the real menu as scene 0 and a tiny built level
 * n as scene n + 1. Statics are reset at each start, and each test disposes its runtime.
 */
using System.Numerics;
using Bottlebrush.Autoplay;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Shop;
using Bottlebrush.Tests.Loading;

namespace Bottlebrush.Tests.Autoplay;

/// <summary>
/// The campaign pilot on the real menu scene, with stand-in level scenes whose level controller
/// clears (or fails) the level a second after it starts and shows its cleared screen with a Next button.
/// </summary>
[Collection("GameState")]
public class MenuPilotTests
{
    /// <summary>A level that ends on its own through the level controller beside it: cleared
    /// (with the bottles its timer has lost), or failed.</summary>
    public sealed class StandInLevel : Component
    {
        /// <summary>
        /// Read only when the level ends, so it can be set after the component has been added.
        /// </summary>
        public bool Fails;

        protected override void OnStart() => CallLater(End, 1f);

        private void End()
        {
            // The level controller must sit on the same object as this component.
            var controller = GetComponent<gameplay>()!;
            if (Fails) controller.failed();
            else controller.cleared();
        }
    }

    /// <summary>
    /// Both functions take the level number, not the scene index: one gives the bottles lost there,
    /// the other whether the level fails.
    /// </summary>
    private sealed class Campaign(ContentLibrary menu, int levels, Func<int, int> lost, Func<int, bool> fails) : IShippedData
    {
        public int SceneCount => 1 + levels;
        public string SceneName(int index) => index == 0 ? "menu" : "level" + (index - 1);

        public void Build(int index, Scene scene)
        {
            if (index == 0) { menu.Build(0, scene); return; }
            int level = index - 1;
            var canvas = Widget(scene, "Canvas", null, Vector2.Zero);
            canvas.AddComponent<Canvas>();
            canvas.GetComponent<RectTransform>()!.AnchorMax = Vector2.One;
            // Despite its name, the field takes the bottles lost: 0 gives "5 of 5 bottles kept",
            // and 1 leaves 4.
            scene.CreateObject("Timer").AddComponent<TimerForCollectingReward>().bottle_Remain = lost(level);
            var controller = scene.CreateObject("GameController");
            var game = controller.AddComponent<gameplay>();
            game.RewardLevel = 10;
            game.ClearedScreen = Screen(scene, canvas, "ClearedScreen", "Next", game.Next);
            game.failedScreen = Screen(scene, canvas, "FailedScreen", "Menu", game.Menubutton);
            controller.AddComponent<StandInLevel>().Fails = fails(level);
        }

        private static SceneObject Screen(Scene scene, SceneObject canvas, string name, string button, Action click)
        {
            var screen = Widget(scene, name, canvas, new Vector2(600, 400));
            var b = Widget(scene, button, screen, new Vector2(200, 80)).AddComponent<Button>();
            b.OnClick.AddListener(click);
            // Hidden until the controller shows it, so the pilot has no button to press before the
            // level has ended.
            screen.SetActive(false);
            return screen;
        }

        private static SceneObject Widget(Scene scene, string name, SceneObject? parent, Vector2 size)
        {
            var o = scene.CreateObject(name, parent);
            o.AddComponent<RectTransform>().Size = size;
            return o;
        }
    }

    private static (Runtime Rt, MenuPilot Pilot, StringWriter Output) Start(int levels, int bottles = 0, Func<int, int>? lost = null, Func<int, bool>? fails = null, bool online = false, bool realMouse = false, int completed = 0)
    {
        SharedStatics.Reset();
        var rt = new Runtime();
        // The override makes the run independent of the machine's own network.
        rt.Device.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        var library = new ContentLibrary(Path.Combine(LoaderFixtures.RepoRoot, "content"), LoaderFixtures.GameAssemblies, rt.Log);
        rt.Scenes.Source = new Campaign(library, levels, lost ?? (_ => 1), fails ?? (_ => false));
        rt.Prefs.SetInt("totalBottles", bottles);
        // At zero the key stays unwritten, as for a player who has never cleared a level.
        if (completed > 0) rt.Prefs.SetInt("completedLevel", completed);
        // The prefs are filled in first, so that the menu finds them when it loads.
        rt.Scenes.LoadNow(0);
        var output = new StringWriter();
        var pilot = new MenuPilot(rt, output);
        // A window puts the real, idle mouse into the input before the player's hand moves.
        if (realMouse) rt.BeforeInput += () => { rt.Input.PointerPosition = new Vector2(3, 3); rt.Input.PointerHeld = false; };
        // Handlers run in the order they were added, so the pilot acts after the idle mouse and
        // its pointer is the one the frame reads.
        rt.BeforeInput += () => pilot.Step();
        return (rt, pilot, output);
    }

    private static void RunUntil(Runtime rt, MenuPilot pilot, int maxFrames = 20000)
    {
        // The limit of 20,000 frames is about 333 seconds of game time; past it the test fails
        // with the pilot's state and the last log lines instead of hanging.
        for (int i = 0; i < maxFrames && !pilot.Finished && !pilot.GaveUp; i++) rt.Step(1 / 60f);
        if (!pilot.Finished && !pilot.GaveUp)
            throw new Xunit.Sdk.XunitException($"the pilot neither finished nor gave up: scene {rt.Scenes.ActiveSceneIndex}, {pilot.State}\n" + string.Join("\n", rt.Log.Recent.TakeLast(15)));
    }

    [Fact]
    public void The_campaign_plays_the_newest_level_each_time_and_buys_the_tool_it_can_afford()
    {
        var (rt, pilot, output) = Start(levels: 5, bottles: 1, lost: l => l == 0 ? 0 : 1);
        using (rt)
        {
            RunUntil(rt, pilot);
            Assert.True(pilot.Finished, output.ToString());
            // 0 → 1, which opens the bonus room 2 with 3 → 2, paying nothing → 3 needs the duster,
            // bought with 1 + 5 + 4 bottles → 4.
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, pilot.Cleared);
            Assert.Equal(1, rt.Prefs.GetInt("brush0"));
            // The sum is 13: 1 at the start, 5 and 4 from levels 0 and 1, less 5 for the tool,
            // then 4 each from levels 3 and 4. Room 2 adds nothing.
            Assert.Equal(1 + 5 + 4 - 5 + 4 + 4, rt.Prefs.GetInt("totalBottles"));
            Assert.Equal(5, rt.Prefs.GetInt("completedLevel"));
            var text = output.ToString();
            Assert.Contains("autoplay: buying tool 0 for 5 bottles (10 in stock)", text);
            Assert.Contains("autoplay: level 0 cleared, 5 of 5 bottles kept", text);
            Assert.Contains("autoplay: campaign over, level 5 has no scene yet; levels cleared: 0, 1, 2, 3, 4", text);
            Assert.Equal(0, rt.Scenes.ActiveSceneIndex);
            // The expression is null only while the index is 0, so buying a tool must not have
            // changed the selected one.
            Assert.Null(PlayerSelection.PlayerIndex == 0 ? null : "tool index moved");
        }
    }

    [Theory]
    [InlineData(0, new[] { 2, 3 })]
    [InlineData(3, new[] { 3 })]
    public void A_run_resumed_after_the_attic_plays_the_bonus_room_first_unless_it_was_cleared_before(int record, int[] cleared)
    {
        var (rt, pilot, output) = Start(levels: 4, completed: 3);
        using (rt)
        {
            // The record is the bottles kept in room 2: 0 means it was never cleared, so the pilot
            // plays it before level 3. No frame has run yet, so the pilot sees the value from its
            // first step.
            rt.Prefs.SetInt("unlockBottle2", record);
            RunUntil(rt, pilot);
            Assert.True(pilot.Finished, output.ToString());
            Assert.Equal(cleared, pilot.Cleared);
            Assert.Equal(4, rt.Prefs.GetInt("completedLevel"));
        }
    }

    // A campaign that reaches a level needing a tool: the tool's price, and the shop page it sits on.
    [Theory]
    [InlineData(5, 1, 8)]
    [InlineData(7, 2, 12)]
    [InlineData(11, 3, 15)]
    public void Further_on_the_pilot_buys_the_tool_of_the_level_on_the_page_it_sits_on(int level, int tool, int price)
    {
        // The level under test is the newest one open and the last with a scene, so the run ends
        // right after it. The stock covers the price with 2 bottles to spare.
        var (rt, pilot, output) = Start(levels: level + 1, bottles: price + 2, completed: level);
        using (rt)
        {
            RunUntil(rt, pilot);
            Assert.True(pilot.Finished, output.ToString());
            Assert.Equal(new[] { level }, pilot.Cleared);
            Assert.Equal(1, rt.Prefs.GetInt("brush" + tool));
            Assert.Contains($"autoplay: buying tool {tool} for {price} bottles ({price + 2} in stock)", output.ToString());
            // The 2 bottles left after the purchase, plus 4 kept in the level.
            Assert.Equal(2 + 4, rt.Prefs.GetInt("totalBottles"));
        }
    }

    [Fact]
    public void The_pilot_keeps_its_finger_where_a_window_reads_the_real_mouse_every_frame()
    {
        // The mouse handler puts the pointer back to (3, 3), released, in every frame, which would
        // break any press the pilot did not renew. The 5 bottles cover the tool from the start.
        var (rt, pilot, output) = Start(levels: 4, bottles: 5, realMouse: true);
        using (rt)
        {
            RunUntil(rt, pilot);
            Assert.True(pilot.Finished, output.ToString());
            Assert.Equal(new[] { 0, 1, 2, 3 }, pilot.Cleared);
            Assert.Equal(1, rt.Prefs.GetInt("brush0"));
        }
    }

    [Fact]
    public void A_tool_it_cannot_afford_is_not_bought_and_the_level_is_started_anyway()
    {
        // Losing 4 leaves 1 bottle a level. Levels 0 and 1 pay 1 each and room 2 nothing, so 2 are
        // in stock when level 3 asks for a tool costing 5.
        var (rt, pilot, output) = Start(levels: 4, bottles: 0, lost: _ => 4);
        using (rt)
        {
            RunUntil(rt, pilot);
            Assert.True(pilot.Finished, output.ToString());
            Assert.Equal(new[] { 0, 1, 2, 3 }, pilot.Cleared);
            Assert.Equal(0, rt.Prefs.GetInt("brush0"));
            Assert.DoesNotContain("buying", output.ToString());
        }
    }

    [Fact]
    public void With_a_network_the_start_waits_for_the_ad_break()
    {
        var (rt, pilot, output) = Start(levels: 1, online: true);
        using (rt)
        {
            RunUntil(rt, pilot);
            Assert.True(pilot.Finished, output.ToString());
            Assert.Equal(new[] { 0 }, pilot.Cleared);
        }
    }

    [Fact]
    public void A_level_that_fails_twice_ends_the_run_as_unfinished()
    {
        // Level 1 fails on every try, so the retry cannot rescue the run; level 0 is cleared
        // normally.
        var (rt, pilot, output) = Start(levels: 3, fails: l => l == 1);
        using (rt)
        {
            RunUntil(rt, pilot);
            Assert.True(pilot.GaveUp);
            Assert.False(pilot.Finished);
            // Giving up also asks the device to quit, so an unattended run comes to an end.
            Assert.True(rt.Device.QuitRequested);
            var text = output.ToString();
            Assert.Contains("autoplay: level 1 failed (try 2 of 2)", text);
            Assert.Contains("giving up: level 1 was not cleared in 2 tries", text);
        }
    }

    [Fact]
    public void The_menu_the_pilot_returns_to_shows_the_progress_it_made()
    {
        var (rt, pilot, output) = Start(levels: 2, lost: l => l == 0 ? 0 : 3);
        using (rt)
        {
            RunUntil(rt, pilot);
            Assert.True(pilot.Finished, output.ToString());
            // One more frame lets the menu's components update before their state is read.
            rt.Step(1 / 60f);
            var ls = rt.Scenes.Active!.FindComponent<LevelSelection>()!;
            Assert.True(ls.levelPanel!.ActiveSelf);
            // Children 3 to 7 of a level button stand for its five bottles, and the interactable
            // ones are those earned.
            static int Earned(Button b) => Enumerable.Range(3, 5).Count(k => b.SceneObject.GetChild(k).GetComponent<Button>()!.Interactable);
            Assert.True(ls.levelBtns[0]!.SceneObject.GetChild(2).ActiveSelf);
            Assert.True(ls.levelBtns[1]!.SceneObject.GetChild(2).ActiveSelf);
            Assert.Equal(5, Earned(ls.levelBtns[0]!));
            // Level 1 lost 3 of its 5 bottles, so 2 are shown; with level 0's 5 they make the
            // total of 7 checked below.
            Assert.Equal(2, Earned(ls.levelBtns[1]!));
            Assert.True(ls.levelBtns[3]!.SceneObject.GetChild(1).ActiveSelf);
            Assert.Equal("7", ls.levelPanel_btlText!.Value);
        }
    }
}
