/*
 * Builds small rooms out of engine objects, lets the autoplay player loose in them, and judges
 * each run by its exit code, its printed lines and the prefs it saved. A test gets a scene builder
 * from Room or LockedRoom; Play serves it as scene 1 through OneLevel and hands it to Program.Run
 * with the test's own data directory. The autoplay output then names pieces by their scene names,
 * which is how the assertions tell them apart. The game's statics outlive a run, so they are reset
 * before and after each test.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Tasks;
using Bottlebrush.Services;
using Bottlebrush.Tests.Host;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Autoplay;

/// <summary>The autoplay player in small garbage levels built in code: ways round furniture, and
/// an honest failure when a piece cannot be reached.</summary>
[Collection("GameState")]
public sealed class AutoplayPlanningTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no run sees the prefs that
    /// another one saved.
    /// </summary>
    private readonly TempDir _data = new();

    public AutoplayPlanningTests() => GameStatics.Reset();

    public void Dispose()
    {
        // Later tests in the collection share these statics, so the state a run leaves behind must
        // not reach them.
        GameStatics.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// Scene 0 only fills the menu's slot and stays empty, so a run has to be started with --scene
    /// 1 to reach the level.
    /// </summary>
    private sealed class OneLevel(Action<Scene> build) : ISceneSource
    {
        public int SceneCount => 2;
        public string SceneName(int index) => index == 0 ? "menu" : "level";
        public void Build(int index, Scene scene)
        {
            if (index == 1) build(scene);
        }
    }

    /// <summary>
    /// The size is the full extent around the centre: the floor, centred at y -0.5 and 1 high, has
    /// its top at y 0, where the pieces rest.
    /// </summary>
    private static void Solid(Scene scene, string name, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// One vector serves as both anchors and the pivot, so the position is measured between
    /// matching points of widget and parent: (1, 1) with (-70, -70) sets the widget's corner 70
    /// units inside the parent's same corner.
    /// </summary>
    private static RectTransform Widget(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.Position = position;
        rect.Size = size;
        return rect;
    }

    /// <summary>A 10 × 10 room: the player at the west end facing east, the given garbage and furniture.</summary>
    private static Action<Scene> Room(Vector3[] garbage, Action<Scene>? furnish = null, int? needed = null, bool buttonWired = true) => scene =>
    {
        // The walls are 0.2 thick and centred at 5.1, so their inner faces meet the floor's edge
        // at 5. The north and south ones are 10.4 long to close the corners.
        Solid(scene, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Solid(scene, "WallN", new Vector3(0, 1.5f, 5.1f), new Vector3(10.4f, 3, 0.2f));
        Solid(scene, "WallS", new Vector3(0, 1.5f, -5.1f), new Vector3(10.4f, 3, 0.2f));
        Solid(scene, "WallE", new Vector3(5.1f, 1.5f, 0), new Vector3(0.2f, 3, 10));
        Solid(scene, "WallW", new Vector3(-5.1f, 1.5f, 0), new Vector3(0.2f, 3, 10));
        furnish?.Invoke(scene);
        // The index becomes part of the name, and the tests look for "Piece0", "Piece1" and so on
        // in the output. At 0.2 high, a piece centred at y 0.1 lies on the floor.
        for (int i = 0; i < garbage.Length; i++) Solid(scene, "Piece" + i, garbage[i], new Vector3(0.3f, 0.2f, 0.3f), "garbage");

        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var canvasRect = canvasObj.AddComponent<RectTransform>();
        // Anchors from zero to one with no size of its own stretch the canvas over the whole
        // screen, which gives the widgets below their corners.
        canvasRect.AnchorMin = Vector2.Zero;
        canvasRect.AnchorMax = Vector2.One;
        canvasRect.Size = Vector2.Zero;
        var stick = Widget(scene, "Joystick", canvasObj, new Vector2(0, 1), new Vector2(48, -48), new Vector2(220, 220));
        stick.SceneObject.AddComponent<Image>();
        var joystick = stick.SceneObject.AddComponent<Joystick>();

        var controllerObj = scene.CreateObject("GameController");
        controllerObj.AddComponent<AudioSource>();
        var controller = controllerObj.AddComponent<gameplay>();
        var cleared = Widget(scene, "ClearedScreen", canvasObj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300)).SceneObject;
        // The screen has to start hidden, because its appearance is what ends a run as cleared.
        cleared.SetActive(false);
        controller.ClearedScreen = cleared;
        var timer = scene.CreateObject("Timer").AddComponent<TimerForCollectingReward>();

        var panel = Widget(scene, "StartPanel", canvasObj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
        panel.SceneObject.AddComponent<Image>();
        var ok = Widget(scene, "OK", panel.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(200, 70));
        ok.SceneObject.AddComponent<Image>();
        var okButton = ok.SceneObject.AddComponent<Button>();
        // One click does both jobs: it tells the timer, and it takes away the panel that would
        // otherwise stay over the middle of the screen.
        okButton.OnClick.AddListener(timer.ok_btn);
        okButton.OnClick.AddListener(() => panel.SceneObject.SetActive(false));

        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        // A yaw of 90 degrees turns the player towards +X, the east wall. With the head 0.7 above
        // the body's 0.9, the view sits at a height of 1.6.
        player.Transform.Position = new Vector3(-3.5f, 0.9f, 0);
        player.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        player.AddComponent<CapsuleCollider>().Radius = 0.35f;
        var head = scene.CreateObject("Head", player);
        head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var fpc = player.AddComponent<FirstPersonController>();
        fpc.Joystick = joystick;
        fpc.View = head.Transform;
        // As a child of the head, the cleaning task's object turns and tilts with the view.
        var sight = scene.CreateObject("Sight", head);
        sight.AddComponent<AudioSource>();
        var task = sight.AddComponent<Garbagecollect>();
        // By default every piece has to be cleared. A different number separates the level's goal
        // from the pieces lying about, even one that cannot be met.
        task.levelcomplete = needed ?? garbage.Length;

        var button = Widget(scene, "CleanButton", canvasObj, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(200, 200));
        button.SceneObject.AddComponent<Image>();
        var b = button.SceneObject.AddComponent<Button>();
        // Left unwired, the button still exists and can be shown, but a press never reaches the
        // task.
        if (buttonWired)
        {
            b.OnPress.AddListener(task.btnweb);
            b.OnRelease.AddListener(task.btnwebup);
        }
        // Button and bar start hidden; the task gets references to both below, so it can reach
        // them while they are inactive.
        button.SceneObject.SetActive(false);
        var bar = Widget(scene, "Bar", canvasObj, new Vector2(1, 1), new Vector2(-50, -292), new Vector2(240, 38));
        bar.SceneObject.SetActive(false);
        var fill = Widget(scene, "Fill", bar.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 28)).SceneObject.AddComponent<Image>();
        task.brushstart = button.SceneObject;
        task.Imagebg = bar.SceneObject;
        task.fillclean = fill;
    };

    /// <summary>A task the game does not ship: a key on the floor in a trigger volume, taken with
    /// its button while the player stands at it. Taking it shows what it keeps locked.</summary>
    public sealed class KeyOnTheFloor : Component, ILevelTask
    {
        public SceneObject? TakeButton;
        public SceneObject? Locked;
        /// <summary>
        /// Kept apart from the object's active state, so ClearedCount still reads 1 of 1 after Take
        /// has switched the key off.
        /// </summary>
        private bool _taken;

        public TaskAction Action => TaskAction.PickUp;
        public string What => "the key";
        /// <summary>
        /// No tag marks this target; it is offered through LiveTargets alone.
        /// </summary>
        public IReadOnlyList<string> TargetTags => Array.Empty<string>();
        public SceneObject? ActionButton => TakeButton;
        public int TargetCount => 1;
        public int ClearedCount => _taken ? 1 : 0;
        public Transform? Sight => null;

        public IEnumerable<Collider> LiveTargets
        {
            get
            {
                // Taking the key deactivates its object, so from then on the sequence is empty and
                // nothing is left to walk to.
                if (IsActive && GetComponent<Collider>() is { } volume) yield return volume;
            }
        }

        protected override void OnTriggerEntered(Collider other)
        {
            // The button follows the player's presence in the volume: entering shows it and
            // leaving hides it. Other colliders are ignored.
            if (other.SceneObject.CompareTag("Player")) TakeButton?.SetActive(true);
        }

        protected override void OnTriggerLeft(Collider other)
        {
            if (other.SceneObject.CompareTag("Player")) TakeButton?.SetActive(false);
        }

        public void Take()
        {
            // The button is hidden here and not left to the trigger's exit, since the key's own
            // object goes inactive as the last step.
            _taken = true;
            TakeButton?.SetActive(false);
            Locked?.SetActive(true);
            SceneObject.SetActive(false);
        }
    }

    /// <summary>The garbage room with its one piece locked away until the key at (2, 3) is taken.</summary>
    private static Action<Scene> LockedRoom(bool keyInScene) => scene =>
    {
        // With no garbage passed in, the goal would default to 0, so it is set to 1 for the piece
        // added below.
        Room(Array.Empty<Vector3>(), needed: 1)(scene);
        var locked = scene.CreateObject("Locked");
        // Switching the parent off keeps the piece inactive as well, until Take activates the
        // parent.
        locked.SetActive(false);
        var piece = scene.CreateObject("Piece0", locked);
        piece.Tag = Garbagecollect.GarbageTag;
        piece.Transform.Position = new Vector3(3.5f, 0.1f, -3f);
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.3f);
        // Without the key nothing can activate the parent, so the goal of one piece stays out of
        // reach.
        if (!keyInScene) return;

        var key = scene.CreateObject("Key");
        key.Transform.Position = new Vector3(2f, 0f, 3f);
        var volume = key.AddComponent<BoxCollider>();
        // A trigger does not block the player, who must be able to step inside. The volume spans x
        // 1.2 to 2.8, z 2.2 to 3.8 and the height from the floor to 1.8.
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 0.9f, 0);
        volume.Size = new Vector3(1.6f, 1.8f, 1.6f);
        var take = Widget(scene, "TakeButton", scene.Find("Canvas")!, new Vector2(0, 0), new Vector2(70, 70), new Vector2(160, 160));
        take.SceneObject.AddComponent<Image>();
        var task = key.AddComponent<KeyOnTheFloor>();
        task.TakeButton = take.SceneObject;
        task.Locked = locked;
        take.SceneObject.AddComponent<Button>().OnClick.AddListener(task.Take);
        take.SceneObject.SetActive(false);
    };

    [Theory]
    [InlineData(true, 0, "autoplay: level 0 cleared:")]
    [InlineData(false, ExitCodes.AutoplayUnfinished, "the cleared screen did not show")]
    public void A_task_type_of_its_own_is_played_through_the_task_contract_before_the_cleaning_that_waits_for_it(bool keyInScene, int exitCode, string said)
    {
        var (code, output, err) = Play(LockedRoom(keyInScene));
        Assert.True(code == exitCode, $"exit {code}: {err}\n{output}");
        Assert.Contains(said, output);
        if (!keyInScene) return;
        int taken = output.IndexOf("autoplay: picked up the key at ", StringComparison.Ordinal);
        int cleared = output.IndexOf("autoplay: cleared Locked/Piece0 (1 / 1)", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so this demands both lines as well as their order.
        Assert.True(taken >= 0 && cleared > taken, output);
    }

    /// <summary>
    /// The factory passed last supplies the scenes, so these runs name no content directory.
    /// </summary>
    private (int Code, string Output, string Err) Play(Action<Scene> level)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--autoplay", "--scene", "1", "--data-dir", _data.Path }, output, errors, (_, _) => new OneLevel(level));
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_wall_across_the_room_is_walked_round_and_the_piece_behind_it_cleared()
    {
        // The partition runs from z -5 to 3.4 and leaves a gap 1.6 wide at the north wall, enough
        // for a player 0.7 across. The piece lies straight ahead behind it, so walking directly at
        // it fails.
        var (code, output, err) = Play(Room(
            new[] { new Vector3(3.5f, 0.1f, 0) },
            scene => Solid(scene, "Partition", new Vector3(0, 1.25f, -0.8f), new Vector3(0.3f, 2.5f, 8.4f))));
        Assert.True(code == 0, $"exit {code}: {err}\n{output}");
        Assert.Contains("autoplay: cleared Piece0 (1 / 1)", output);
        Assert.Contains("autoplay: level 0 cleared:", output);
    }

    [Fact]
    public void Pieces_in_every_corner_are_all_cleared()
    {
        // Each piece is centred 0.7 from two walls, and the table in the middle blocks the
        // straight ways across.
        var corners = new[] { new Vector3(4.3f, 0.1f, 4.3f), new Vector3(4.3f, 0.1f, -4.3f), new Vector3(-4.3f, 0.1f, -4.3f), new Vector3(-4.3f, 0.1f, 4.3f) };
        var (code, output, err) = Play(Room(corners, scene => Solid(scene, "Table", new Vector3(0, 0.4f, 0), new Vector3(2, 0.8f, 2))));
        Assert.True(code == 0, $"exit {code}: {err}\n{output}");
        for (int i = 0; i < corners.Length; i++) Assert.Contains($"autoplay: cleared Piece{i} ", output);
    }

    [Fact]
    public void A_piece_shut_in_a_box_makes_the_run_fail_with_a_message_and_no_progress()
    {
        // Piece0 lies in the open and Piece1 inside four walls with a lid, so the run shows that
        // it clears what it can before it gives up.
        var (code, output, err) = Play(Room(
            new[] { new Vector3(-1f, 0.1f, 3f), new Vector3(3f, 0.1f, 0) },
            scene =>
            {
                Solid(scene, "BoxN", new Vector3(3, 1.25f, 1), new Vector3(2.2f, 2.5f, 0.2f));
                Solid(scene, "BoxS", new Vector3(3, 1.25f, -1), new Vector3(2.2f, 2.5f, 0.2f));
                Solid(scene, "BoxE", new Vector3(4, 1.25f, 0), new Vector3(0.2f, 2.5f, 2.2f));
                Solid(scene, "BoxW", new Vector3(2, 1.25f, 0), new Vector3(0.2f, 2.5f, 2.2f));
                Solid(scene, "Lid", new Vector3(3, 2.6f, 0), new Vector3(2.2f, 0.2f, 2.2f));
            }));
        Assert.Equal(ExitCodes.AutoplayUnfinished, code);
        Assert.Contains("autoplay: cleared Piece0 (1 / 2)", output);
        Assert.Contains("1 target(s) left that it could not reach", output);
        Assert.Contains("autoplay did not finish", err);
        // The file must exist even after an unfinished run, or reading it would throw; only the
        // progress key may be missing.
        var prefs = File.ReadAllText(Path.Combine(_data.Path, "prefs.json"));
        Assert.DoesNotContain("completedLevel", prefs);
    }

    [Fact]
    public void The_player_cleans_only_through_the_cleaning_button_a_button_wired_to_nothing_clears_nothing()
    {
        // The piece lies in plain view 3.5 in front of the player, so the missing listeners are
        // the only obstacle.
        var (code, output, err) = Play(Room(new[] { new Vector3(0, 0.1f, 0) }, buttonWired: false));
        Assert.True(code == ExitCodes.AutoplayUnfinished, $"exit {code}: {err}\n{output}");
        Assert.DoesNotContain("autoplay: cleared ", output);
        Assert.Contains("1 target(s) left", output);
    }

    [Theory]
    [InlineData(3, 2, 0, "autoplay: level 0 cleared:")]
    [InlineData(2, 3, ExitCodes.AutoplayUnfinished, "the cleared screen did not show")]
    public void The_run_ends_with_the_cleared_screen_not_with_the_last_target(int pieces, int needed, int exitCode, string said)
    {
        var spots = new[] { new Vector3(0, 0.1f, 2), new Vector3(2, 0.1f, -2), new Vector3(3.5f, 0.1f, 3) };
        var (code, output, err) = Play(Room(spots[..pieces], needed: needed));
        Assert.True(code == exitCode, $"exit {code}: {err}\n{output}");
        Assert.Contains(said, output);
        int clears = output.Split('\n').Count(l => l.StartsWith("autoplay: cleared ", StringComparison.Ordinal));
        // With 3 pieces and a goal of 2, the screen may come before or after the third piece, so 2
        // or 3 clears pass. With 2 pieces and a goal of 3, exactly 2 must be cleared.
        Assert.InRange(clears, Math.Min(pieces, needed), pieces);
    }
}
