/*
 * Loads the shipped menu scene into a window, taps through it with the pointer and judges the
 * result both by scene state and by captured pixels. Each test calls Open with the saved progress
 * it needs, uses Tap to reach a panel, then captures a shot and samples areas taken from the
 * widgets' own screen rectangles. Colour checks are loose thresholds rather than exact images, so
 * small changes of art don't break them. The statics are reset on opening and again at the end of
 * each test, because the selected level outlives the window.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Progress;
using Bottlebrush.Tests.Loading;
using Bottlebrush.Tests.Window;

namespace Bottlebrush.Tests.Frontend;

/// <summary>The menu scene drawn in a real window: the main menu, the level panel after some
/// progress, and the shop pointing at the tool the picked level needs.</summary>
[Collection("Window")]
public class MenuWindowTests
{
    /// <summary>
    /// Progress is written before the scene loads, because the menu reads it as it starts. The
    /// three frames let it start and lay out before anything is tapped. The caller owns the harness
    /// and disposes it.
    /// </summary>
    private static WindowHarness Open(Action<PrefStore> progress, int? roomNotBuilt = null)
    {
        // Also clears what a test left behind if it failed before reaching its own closing reset.
        SharedStatics.Reset();
        var h = new WindowHarness();
        // Fixes the network answer, so the menu behaves the same whether or not the test machine
        // is online.
        h.Runtime.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        progress(h.Runtime.Prefs);
        var content = new ContentLibrary(Path.Combine(LoaderFixtures.RepoRoot, "content"), LoaderFixtures.GameAssemblies, h.Log);
        // With a level number the library is wrapped so that this one room counts as not built;
        // with null the content is loaded as it is.
        h.Load(roomNotBuilt is { } level ? new ContentWithRoomNotBuilt(content, level) : content, 0);
        h.Run(3);
        return h;
    }

    /// <summary>
    /// The path is looked up at the moment of the tap and a missing object throws, so the panel
    /// holding it must already be open.
    /// </summary>
    private static void Tap(WindowHarness h, string path)
    {
        var at = h.Runtime.Scenes.Active!.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        h.Runtime.Input.PointerPosition = at;
        // Held for one frame and released, then given two frames, so that the press, the release
        // and what they trigger are all processed before the next tap.
        h.Runtime.Input.PointerHeld = true;
        h.Run(1);
        h.Runtime.Input.PointerHeld = false;
        h.Run(2);
    }

    [WindowFact]
    public void The_main_menu_draws_its_buttons_over_the_room()
    {
        using var h = Open(p => p.SetInt("totalBottles", 12));
        var shot = h.Capture("menu_main");
        Assert.True(shot.DistinctColours() > 200, "the room and the widgets draw");
        // The play button is green where its rect says.
        var play = h.Runtime.Scenes.Active!.Find("Canvas/MainMenu/Play")!.GetComponent<RectTransform>()!.ScreenRect;
        // Averages a 40 by 10 pixel patch a little inside the button's corner. Green has to beat
        // red and blue by 40 each, which leaves the exact shade free.
        var c = shot.Average((int)play.X + 20, (int)play.Y + 8, 40, 10);
        Assert.True(c.Y > c.X + 40 && c.Y > c.Z + 40, $"play is green, got {c}");
        SharedStatics.Reset();
    }

    [WindowFact]
    public void The_level_panel_shows_completed_levels_with_their_bottles()
    {
        // The saved numbers agree with each other: 5 and 2 bottles on the first two levels make
        // the total of 7.
        using var h = Open(p =>
        {
            p.SetInt("completedLevel", 3);
            p.SetInt("unlockBottle0", 5);
            p.SetInt("unlockBottle1", 2);
            p.SetInt("totalBottles", 7);
        });
        Tap(h, "Canvas/MainMenu/Play");
        Tap(h, "Canvas/LevelPanel/Card/Pages/Rooms/List/Content/Level1/Face");
        var shot = h.Capture("menu_levels");
        var ls = LevelSelection.instance!;
        Assert.True(ls.levelPanel!.ActiveSelf);
        Assert.Equal(1, LevelSelection.levelIndex);
        // The earned bottle icons draw brighter than the ones not earned.
        var earned = ls.levelBtns[0]!.SceneObject.GetChild(3).GetComponent<RectTransform>()!.ScreenRect;
        // The same child of the third button, for which no bottle count was saved, so the two
        // areas differ only in what was earned.
        var dull = ls.levelBtns[2]!.SceneObject.GetChild(3).GetComponent<RectTransform>()!.ScreenRect;
        var a = shot.Average((int)earned.X, (int)earned.Y, (int)earned.Width, (int)earned.Height);
        var b = shot.Average((int)dull.X, (int)dull.Y, (int)dull.Width, (int)dull.Height);
        // The distance shows that the colours differ, not which is brighter; the length checks
        // rule out a purely black area on either side.
        Assert.True(a.Length() > 0 && b.Length() > 0 && Vector3.Distance(a, b) > 15, $"earned {a} and not earned {b} look apart");
        SharedStatics.Reset();
    }

    [WindowFact]
    public void The_shop_points_a_hand_at_the_tool_the_picked_level_needs()
    {
        using var h = Open(p =>
        {
            p.SetInt("completedLevel", 5);
            p.SetInt("totalBottles", 9);
        });
        Tap(h, "Canvas/MainMenu/Play");
        Tap(h, "Canvas/LevelPanel/Card/Pages/Rooms/List/Content/Level5/Face");
        Tap(h, "Canvas/LevelPanel/Card/ShopButton");
        h.Run(2);
        var shot = h.Capture("menu_shop_hand");
        // Level 5 belongs to the shop's first page, so the hand is looked for under Page0.
        var hand = h.Runtime.Scenes.Active!.Find("Canvas/ShopPanel/Card/Pages/Page0/Hand1")!;
        Assert.True(hand.ActiveInHierarchy);
        var r = hand.GetComponent<RectTransform>()!.ScreenRect;
        // Being active doesn't prove that anything was drawn. Counting colours inside the hand's
        // rectangle does, since a flat background would give very few.
        Assert.True(shot.DistinctColours((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height) > 8, "the hand draws");
        SharedStatics.Reset();
    }

    [WindowFact]
    public void Start_on_a_room_not_built_yet_shows_the_coming_soon_card()
    {
        // Level 8's room left out, as the scene list keeps the number of a room not built yet.
        using var h = Open(p => p.SetInt("completedLevel", 9), roomNotBuilt: 8);
        Tap(h, "Canvas/MainMenu/Play");
        Tap(h, "Canvas/LevelPanel/Card/Pages/Rooms/List/Content/Level8/Face");
        Tap(h, "Canvas/LevelPanel/Card/Start");
        h.Run(2);
        var shot = h.Capture("menu_room_not_ready");
        var card = h.Runtime.Scenes.Active!.Find("Canvas/RoomNotReady/Card")!;
        Assert.True(card.ActiveInHierarchy);
        // The menu is still the active scene: the card replaces loading rather than following it.
        Assert.Equal(0, h.Runtime.Scenes.ActiveSceneIndex);
        var r = card.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(shot.DistinctColours((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height) > 8, "the card and its texts draw");
        SharedStatics.Reset();
    }
}
