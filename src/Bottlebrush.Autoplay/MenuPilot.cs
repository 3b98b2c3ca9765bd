using System.Globalization;
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Shop;

namespace Bottlebrush.Autoplay;

/// <summary>
/// The campaign part of --autoplay: on the menu it opens the level panel, picks the newest
/// unlocked level, buys that level's tool in the shop when it is needed and affordable, and
/// presses Start; at the end of a level it presses Next (or Menu after a failure) and says
/// how the level went. It only reads the scene and presses on-screen buttons with the pointer,
/// as a person would; the level itself is played by the level player.
/// </summary>
public sealed class MenuPilot
{
    /// <summary>
    /// Game seconds the pilot waits on one step before it gives up. Counted in game time, not
    /// frames: at a small --fixed-step a frame count would run out while nothing is wrong.
    /// </summary>
    public const double PatienceSeconds = 60;

    private const int MaxTriesPerLevel = 2;

    private readonly Runtime _runtime;
    private readonly TextWriter _output;
    private readonly Dictionary<int, int> _tries = new();
    private readonly List<int> _cleared = new();

    // Where the pilot's finger is and whether it is down. A window reads the real mouse into
    // the input before each frame, so the finger is put back every frame the pilot drives.
    private Vector2 _fingerAt;
    private bool _releaseNext;
    private Button? _holding;
    private Func<bool>? _holdUntil;
    private int _settle;
    private double _waitSince;
    private string _waitingFor = "";
    private int _level = -1;
    private bool _shopVisited;
    private bool _started;
    private int _reported = -1;

    public MenuPilot(Runtime runtime, TextWriter output)
    {
        _runtime = runtime;
        _output = output;
    }

    /// <summary>True once no level is left that the pilot can play.</summary>
    public bool Finished { get; private set; }

    /// <summary>True once the pilot stopped because a step did not come about.</summary>
    public bool GaveUp { get; private set; }

    public IReadOnlyList<int> Cleared => _cleared;

    /// <summary>What the pilot is at, for messages.</summary>
    public string State => $"level {_level}, started {_started}, waiting for \"{_waitingFor}\" ({Seconds(Waiting)} s)";

    private InputState Input => _runtime.Input;
    private PrefStore Prefs => _runtime.Prefs;
    private int SceneIndex => _runtime.Scenes.ActiveSceneIndex;

    /// <summary>
    /// One frame, run before the frame takes its input. True when the pilot used the pointer
    /// this frame; false leaves the frame to the level player.
    /// </summary>
    public bool Step()
    {
        if (Finished || GaveUp) return false;
        if (_releaseNext)
        {
            Finger(_fingerAt, down: false);
            _releaseNext = false;
            _settle = 2;
            return true;
        }
        if (_holding is not null)
        {
            if (!_holding.IsActive || _holdUntil!() || Waited("the level list to scroll"))
            {
                Finger(_fingerAt, down: false);
                _holding = null;
                _settle = 2;
            }
            else Finger(_fingerAt, down: true);
            return true;
        }
        if (SceneIndex == 0) Finger(_fingerAt, down: false);
        if (_settle > 0)
        {
            _settle--;
            return SceneIndex == 0;
        }
        return SceneIndex == 0 ? StepMenu() : StepLevelEnd();
    }

    // ------------------------------------------------------------------ the menu

    private bool StepMenu()
    {
        _reported = -1;
        var scene = _runtime.Scenes.Active!;
        var levels = scene.FindComponent<LevelSelection>();
        if (levels is null || !levels.IsActive) return Wait("the level selection");

        // A pop-up left open (a shortfall, a missing video) is closed first.
        foreach (var name in Popups)
            if (scene.Find("Canvas/" + name) is { } popup && popup.ActiveInHierarchy)
                return Click(Find(popup, "Card/Close"), "close " + name);

        if (_started) return Wait("the level scene to load");

        if (_level < 0 && !ChooseLevel()) return true;

        var shop = scene.FindComponent<PlayerSelection>();
        if (shop is not null && shop.SceneObject.ActiveInHierarchy) return StepShop(shop, scene);

        if (levels.levelPanel is not { } panel) return GiveUp("the menu has no level panel");
        if (!panel.ActiveInHierarchy) return Click(Find(scene, "Canvas/MainMenu/Play"), "play");

        int tool = RoomList.Of(_runtime).ToolFor(_level);
        if (LevelSelection.levelIndex != _level || levels.startBtn is not { Interactable: true })
            return PickLevel(levels);
        if (tool >= 0 && !_shopVisited && !Owns(tool) && shop is not null && Affordable(shop, tool) && levels.shopBtn is { IsActive: true } shopBtn)
            return Click(shopBtn, "the shop button");
        _started = true;
        _output.WriteLine($"autoplay: starting level {_level} ({RoomName(levels, _level)})");
        return Click(levels.startBtn, "start");
    }

    private bool StepShop(PlayerSelection shop, Scene scene)
    {
        int tool = RoomList.Of(_runtime).ToolFor(_level);
        var close = Find(shop.SceneObject, "Card/Close");
        if (tool < 0 || Owns(tool) || _shopVisited || !Affordable(shop, tool))
        {
            _shopVisited = true;
            return Click(close, "close the shop");
        }
        if (PlayerSelection.PlayerIndex != tool || shop.buyButton is not { ActiveSelf: true })
        {
            var toolButton = tool < shop.player_button.Length ? shop.player_button[tool] : null;
            if (toolButton is not { Interactable: true } || !Visible(toolButton))
            {
                // The shop opens on the page of the picked level's tool; page on if it is not in view.
                var next = Find(shop.SceneObject, "Card/PageNext");
                return next is null ? GiveUp($"tool {tool} cannot be pressed in the shop") : Click(next, "next shop page");
            }
            return Click(toolButton, $"tool {tool}");
        }
        int price = shop.playerPrice[tool];
        _shopVisited = true;
        _output.WriteLine($"autoplay: buying tool {tool} for {price} bottles ({Prefs.GetInt("totalBottles")} in stock)");
        var buy = shop.buyButton.GetComponent<Button>();
        return Click(buy, "buy");
    }

    private bool ChooseLevel()
    {
        int c = Math.Max(0, Prefs.GetInt("completedLevel"));
        int levelScenes = _runtime.Scenes.SceneCount - 1;
        if (c >= levelScenes || !_runtime.Scenes.HasScene(SceneNumbers.ForLevel(c)))
        {
            Finish(c < 14 ? $"level {c} has no scene yet" : "every level is done");
            return false;
        }
        // The bonus room that the last clear opened along with the level after it comes first,
        // when it is built and was never cleared.
        if (c > 0 && RoomList.Of(_runtime).IsBonus(c - 1) && _runtime.Scenes.HasScene(SceneNumbers.ForLevel(c - 1)) && !_cleared.Contains(c - 1)
            && Prefs.GetInt(PrefKeys.UnlockBottleKey(c - 1)) == 0)
            c--;
        if (_tries.GetValueOrDefault(c) >= MaxTriesPerLevel)
        {
            GiveUp($"level {c} was not cleared in {MaxTriesPerLevel} tries");
            return false;
        }
        _level = c;
        _shopVisited = false;
        return true;
    }

    private bool PickLevel(LevelSelection levels)
    {
        var button = _level < levels.levelBtns.Length ? levels.levelBtns[_level] : null;
        if (button is null) return GiveUp($"level {_level} has no button");
        if (!button.Interactable) return GiveUp($"level {_level} is locked");
        var view = levels.scroll?.SceneObject.GetComponent<RectTransform>();
        if (view is not null)
        {
            var v = view.ScreenRect;
            var b = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            var panel = levels.levelPanel!;
            if (b.X < v.X) return Hold(Find(panel, "Card/Pages/Rooms/ScrollLeft"), () => InView(button, view));
            if (b.X + b.Width > v.X + v.Width) return Hold(Find(panel, "Card/Pages/Rooms/ScrollRight"), () => InView(button, view));
        }
        // Press the card's face, above its row of bottle icons.
        var r = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        return ClickAt(button, new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.25f), $"level {_level}");
    }

    private static bool InView(Button button, RectTransform view)
    {
        var v = view.ScreenRect;
        var b = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        return b.X >= v.X && b.X + b.Width <= v.X + v.Width;
    }

    // ------------------------------------------------------------------ the end of a level

    private bool StepLevelEnd()
    {
        _started = false;
        _level = -1;
        var scene = _runtime.Scenes.Active;
        if (scene is null) return false;
        int level = SceneNumbers.LevelOf(SceneIndex);
        if (FindShown(scene, "ClearedScreen") is { } cleared)
        {
            if (_reported != level)
            {
                _reported = level;
                if (!_cleared.Contains(level)) _cleared.Add(level);
                _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"autoplay: level {level} cleared, {Prefs.GetInt("unlockBottle" + level)} of 5 bottles kept, {Prefs.GetInt("totalBottles")} in stock, progress {Prefs.GetInt("completedLevel")}"));
            }
            return Click(FindButton(cleared, "Next"), "next");
        }
        if (FindShown(scene, "FailedScreen") is { } failed)
        {
            if (_reported != level)
            {
                _reported = level;
                _tries[level] = _tries.GetValueOrDefault(level) + 1;
                _output.WriteLine($"autoplay: level {level} failed (try {_tries[level]} of {MaxTriesPerLevel})");
            }
            return Click(FindButton(failed, "Menu"), "menu");
        }
        RestartWait();
        return false;
    }

    // ------------------------------------------------------------------ pressing, finding

    private bool Click(Button? button, string what) =>
        button is null ? GiveUp($"no button for {what}") : ClickAt(button, Center(button), what);

    private bool ClickAt(Button button, Vector2 point, string what)
    {
        if (!button.IsActive || !button.Interactable) return Wait(what + " to be pressable");
        if (!HitsButton(button, point)) return Wait(what + " to be uncovered");
        _runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"autoplay: press {what} at ({point.X:0}, {point.Y:0})"));
        Finger(point, down: true);
        _releaseNext = true;
        RestartWait();
        return true;
    }

    private bool Hold(Button? arrow, Func<bool> until)
    {
        if (arrow is null) return GiveUp("no arrow to scroll the level list");
        if (!HitsButton(arrow, Center(arrow))) return Wait("the arrow to be uncovered");
        Finger(Center(arrow), down: true);
        _holding = arrow;
        _holdUntil = until;
        RestartWait();
        return true;
    }

    private void Finger(Vector2 at, bool down)
    {
        _fingerAt = at;
        Input.PointerPosition = at;
        Input.PointerHeld = down;
    }

    private bool HitsButton(Button button, Vector2 point)
    {
        for (var o = _runtime.Ui.WidgetAt(point)?.SceneObject; o is not null; o = o.Parent)
            if (o.GetComponent<Button>() is { } b) return b == button;
        return false;
    }

    private bool Visible(Button button) => button.IsActive && HitsButton(button, Center(button));

    private static Vector2 Center(Button button)
    {
        var r = button.SceneObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private bool Owns(int tool) => PrefKeys.OwnsTool(Prefs, tool);

    private bool Affordable(PlayerSelection shop, int tool) =>
        tool < shop.playerPrice.Length && Prefs.GetInt("totalBottles") >= shop.playerPrice[tool];

    private static readonly string[] Popups = { "Shortfall", "NoInternet", "AdNotAvailable", "ExitPanel" };

    private static Button? Find(Scene scene, string path) => scene.Find(path)?.GetComponent<Button>();

    private static Button? Find(SceneObject root, string path)
    {
        var o = root;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o is null) return null;
        }
        return o.GetComponent<Button>();
    }

    private static SceneObject? FindShown(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
            if (FindShown(root, name) is { } found) return found;
        return null;
    }

    private static SceneObject? FindShown(SceneObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (FindShown(c, name) is { } found) return found;
        return null;
    }

    private static Button? FindButton(SceneObject root, string name)
    {
        if (root.Name == name && root.GetComponent<Button>() is { } b) return b;
        foreach (var c in root.Children)
            if (FindButton(c, name) is { } found) return found;
        return null;
    }

    private static string RoomName(LevelSelection levels, int level)
    {
        var b = level < levels.levelBtns.Length ? levels.levelBtns[level] : null;
        if (b is null || b.SceneObject.ChildCount == 0) return "level " + level;
        return b.SceneObject.GetChild(0).FindChild("Room")?.GetComponent<Text>()?.Value ?? "level " + level;
    }

    private bool Wait(string what)
    {
        if (_waitingFor != what) { _waitingFor = what; RestartWait(); }
        if (Waited(what)) return true;
        return SceneIndex == 0;
    }

    private double Waiting => _runtime.Time.GameTime - _waitSince;

    private void RestartWait() => _waitSince = _runtime.Time.GameTime;

    private static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    private bool Waited(string what)
    {
        if (Waiting < PatienceSeconds) return false;
        GiveUp($"waited {PatienceSeconds:0} s of game time for {what}");
        return true;
    }

    private void Finish(string why)
    {
        string done = _cleared.Count == 0 ? "none" : string.Join(", ", _cleared);
        _output.WriteLine($"autoplay: campaign over, {why}; levels cleared: {done}");
        Finished = true;
    }

    private bool GiveUp(string why)
    {
        _output.WriteLine($"autoplay: giving up: {why}");
        GaveUp = true;
        Finger(_fingerAt, down: false);
        // Without this a run with no frame limit would wait for ever.
        _runtime.Device.Quit();
        return true;
    }
}
