/*
 * Plays the shipped menu (scene 0) and living room (scene 1) in a headless Runtime and checks what
 * a player would meet: clicks, layout, walking, light and textures. Each test loads a scene with
 * LoadNow, runs a frame or two, then sets pointer or keys on the runtime's input and steps time
 * with Frames, because input only takes effect in the frames that follow it. xUnit builds a new
 * instance, and so a new Runtime, for each test. Static game state outlives that instance, and
 * sharing the "GameState" collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;

namespace Bottlebrush.Tests.Host;

/// <summary>The shipped menu and living room, played headless through the input a person gives.</summary>
[Collection("GameState")]
public sealed class PlaceholderSceneTests : IDisposable
{
    private readonly Runtime _rt = new();

    public PlaceholderSceneTests()
    {
        // The source must be set before a test calls LoadNow, since scenes are read from the
        // content folder beside the test binaries.
        _rt.Scenes.Source = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"), Wiring.ComponentAssemblies, _rt.Log);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Steps are a fixed sixtieth of a second, so 60 frames are one second of game time whatever
    /// the machine's speed.
    /// </summary>
    private void Frames(int n) => _rt.Run(n, 1f / 60f);

    /// <summary>
    /// Press and release each get a frame of their own; set within one frame, the press would be
    /// gone before the game ran. A tap therefore advances the game by two frames.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _rt.Input.PointerPosition = at;
        _rt.Input.PointerHeld = true;
        Frames(1);
        _rt.Input.PointerHeld = false;
        Frames(1);
    }

    /// <summary>
    /// The rectangle is looked up at the moment of the call, so a widget must already exist and be
    /// laid out. A wrong path throws here and fails the test.
    /// </summary>
    private Vector2 CentreOf(string path) => _rt.Scenes.Active!.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void The_menu_buttons_click_and_play_then_start_opens_the_room()
    {
        // This index is static and could still hold another test's choice, so it is set before the
        // menu loads.
        Bottlebrush.Game.Frontend.LevelSelection.levelIndex = 0;
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _rt.Scenes.LoadNow(0);
        Frames(2);
        Tap(CentreOf("Canvas/MainMenu/Play"));
        Assert.Equal(1, _rt.Audio.CountPlayed("click"));
        // Play only opens the level panel; the menu is still the active scene.
        Assert.Equal(0, _rt.Scenes.ActiveSceneIndex);
        Frames(1);

        Tap(CentreOf("Canvas/LevelPanel/Card/Pages/Rooms/List/Content/Level0/Face"));
        Tap(CentreOf("Canvas/LevelPanel/Card/Start"));
        Assert.Equal(1, _rt.Scenes.ActiveSceneIndex);
        // The count runs on across the scene change: Play, the level's face and Start make one
        // click each, three in all.
        Assert.Equal(3, _rt.Audio.CountPlayed("click"));
        Assert.NotNull(_rt.Scenes.Active!.MainCamera);
    }

    [Fact]
    public void The_menus_widgets_sit_inside_the_window_and_do_not_overlap()
    {
        _rt.Scenes.LoadNow(0);
        Frames(1);
        var window = new UiRect(0, 0, _rt.Screen.Width, _rt.Screen.Height);
        var rects = new[]
            {
                "Canvas/MainMenu/Bottles", "Canvas/MainMenu/Title", "Canvas/MainMenu/Play", "Canvas/MainMenu/Shop", "Canvas/MainMenu/FreeBottle",
                "Canvas/MainMenu/Girl", "Canvas/MainMenu/Promos", "Canvas/MainMenu/RateUs", "Canvas/MainMenu/Facebook",
                "Canvas/MainMenu/Twitter", "Canvas/MainMenu/Instagram", "Canvas/MainMenu/Exit",
            }
            .Select(p => (p, r: _rt.Scenes.Active!.Find(p)!.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        foreach (var (p, r) in rects)
        {
            // Two opposite corners are enough, because the rectangle's sides are parallel to the
            // window's. The path is the failure message.
            Assert.True(window.Contains(new Vector2(r.X, r.Y)) && window.Contains(new Vector2(r.X + r.Width, r.Y + r.Height)), p);
        }
        // Starting j at i + 1 compares each pair once and no widget with itself: 12 widgets give
        // 66 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].r, rects[j].r);
                bool overlap = a.Overlaps(b);
                Assert.False(overlap, $"{rects[i].p} overlaps {rects[j].p}");
            }
    }

    [Fact]
    public void In_the_room_the_player_walks_with_the_keys_and_the_walls_hold_them_in()
    {
        _rt.Scenes.LoadNow(1);
        Frames(2);
        var player = _rt.Scenes.Active!.Find("Player")!;
        Assert.Equal("Player", player.Tag);
        // Vector3 is a value type, so this keeps the starting place while the player moves on.
        var start = player.Transform.Position;
        // OK on the start panel first: while it covers the joystick the keys do not walk.
        _rt.Input.SetKey(Key.Enter, true);
        Frames(1);
        _rt.Input.SetKey(Key.Enter, false);
        Frames(1);

        _rt.Input.SetKey(Key.W, true);
        Frames(60);
        Assert.True(Vector3.Distance(start, player.Transform.Position) > 1f, "W walks forward");
        // Ten more seconds straight ahead: a wall or the furniture stops the player inside the room.
        Frames(600);
        _rt.Input.SetKey(Key.W, false);
        var p = player.Transform.Position;
        Assert.InRange(p.X, -3.95f, 3.95f);
        Assert.InRange(p.Z, -2.95f, 2.95f);
        // Equal to three decimals: walking and pushing against an obstacle neither lifts nor sinks
        // the player.
        Assert.Equal(start.Y, p.Y, 3);
    }

    [Fact]
    public void The_room_is_lit_and_its_camera_looks_from_eye_height_at_the_furniture()
    {
        _rt.Scenes.LoadNow(1);
        Frames(1);
        var scene = _rt.Scenes.Active!;
        Assert.Single(scene.SceneLights.OfType<DirectionalLight>());
        Assert.True(scene.SceneLights.OfType<PointLight>().Count() >= 2);
        var cam = scene.MainCamera!;
        Assert.InRange(cam.Transform.Position.Y, 1.4f, 1.8f);
        // A ray through the middle of the screen hits something of the room, not the void.
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(_rt.Screen.Width / 2f, _rt.Screen.Height / 2f));
        Assert.True(_rt.Physics.Raycast(origin, dir, 20f, out var hit));
        // The ray starts at the player's eyes, so this also shows it does not stop at the player's
        // own body.
        Assert.NotEqual("Player", hit.Tag);
        // Every texture the room names is one the window can make, so nothing is drawn plain white by mistake.
        var textures = scene.MeshRenderers.Select(r => r.Texture).OfType<string>().Distinct().ToList();
        Assert.All(textures, t => Assert.True(Bottlebrush.Game.Art.ProceduralTextures.Knows(t), $"unknown texture \"{t}\""));
        // The first set is the required one: all five names must be in use, and the room may use
        // more.
        Assert.Superset(new HashSet<string> { "wood_floor", "painted_wall", "wood", "fabric", "carpet" }, textures.ToHashSet());
    }
}
