using System.Globalization;
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Tasks;
using Bottlebrush.Services;

namespace Bottlebrush.Autoplay;

/// <summary>
/// Plays one level scene the way a person would: OK on the start panel, then each of the
/// room's tasks, a task's precondition before it (the brush picked up before the cobwebs).
/// For each target it walks to a spot from which the target is in reach, drags the view onto
/// it and uses the task's button as the task's <see cref="TaskAction"/> says. It knows the
/// tasks only through <see cref="ILevelTask"/>, reads the scene to plan (where the targets
/// and the furniture are) but moves nothing and calls no game operation: everything goes
/// through the keys and the pointer.
/// </summary>
internal sealed class LevelPilot
{
    /// <summary>Game seconds after which the pilot gives up on the level.</summary>
    public const double GiveUpSeconds = 400;
    private const float Margin = 0.12f;
    private const float ComfortableReach = 2.6f;
    private const float MaxAimReach = 4.4f;
    private const int TriesPerTarget = 4;
    private const double ClearedScreenWait = 10;

    private readonly Runtime _runtime;
    private readonly TextWriter _output;
    private readonly Hand _hand;
    private readonly CultureInfo _c = CultureInfo.InvariantCulture;
    private readonly HashSet<Collider> _seen = new();
    private readonly HashSet<Collider> _reported = new();
    private readonly Dictionary<Collider, int> _tries = new();

    private Scene _scene = null!;
    private gameplay _controller = null!;
    private FirstPersonController _player = null!;
    private CapsuleCollider _body = null!;
    private List<ILevelTask> _tasks = new();
    // The task being played.
    private ILevelTask _task = null!;
    private double _startedAt;
    private int _cleared;

    public LevelPilot(Runtime runtime, TextWriter output, bool pad = false)
    {
        _runtime = runtime;
        _output = output;
        _hand = new Hand(runtime) { Pad = pad };
    }

    public Hand Hand => _hand;

    /// <summary>The level was cleared and reported.</summary>
    public bool Done { get; private set; }
    /// <summary>The pilot stopped without clearing the level.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>The play, one step per frame; each step runs before the frame reads its input.</summary>
    public IEnumerator<bool> Run()
    {
        // The scene's components start in its first frame.
        yield return true;
        if (!Setup()) { GaveUp = true; yield break; }
        _startedAt = _runtime.Time.GameTime;

        var ok = FindButton("StartPanel", "OK");
        if (ok is not null)
        {
            foreach (var f in Tap(ok.SceneObject)) yield return f;
            foreach (var f in Wait(0.2)) yield return f;
        }

        foreach (var task in _tasks)
        {
            _task = task;
            var play = task.Action switch
            {
                TaskAction.PickUp => PickUp(),
                TaskAction.Place => Rearrange(),
                _ => CleanAll(),
            };
            foreach (var f in play) yield return f;
            if (GaveUp) yield break;
        }
        _hand.Walk(false);
        _hand.Lift();

        // The last clear completes the level 0.3 s later and shows the cleared screen 1.5 s after that.
        double waitUntil = _runtime.Time.GameTime + ClearedScreenWait;
        while (!ClearedShown)
        {
            if (_runtime.Time.GameTime > waitUntil)
            {
                Say($"gave up on level {LevelSelection.levelIndex}: every target is gone but the cleared screen did not show");
                GaveUp = true;
                yield break;
            }
            yield return true;
        }
        int level = LevelSelection.levelIndex;
        int kept = _runtime.Prefs.GetInt(PrefKeys.UnlockBottleKey(level));
        Say($"level {level} cleared: {kept} bottles kept, {Seconds(_runtime.Time.GameTime - _startedAt)} s of game time");
        Done = true;
    }

    private bool ClearedShown => _controller.ClearedScreen?.ActiveInHierarchy ?? false;

    private bool OutOfTime => _runtime.Time.GameTime - _startedAt > GiveUpSeconds;

    private bool Setup()
    {
        _scene = _runtime.Scenes.Active!;
        _controller = _scene.FindComponent<gameplay>()!;
        var player = _scene.FindComponent<FirstPersonController>();
        if (player is null || player.GetComponent<CapsuleCollider>() is not { } body)
        {
            Say("this level has no first-person player to walk");
            return false;
        }
        _player = player;
        _body = body;
        _tasks = InOrder(_scene.FindComponents<ILevelTask>());
        if (_tasks.All(t => t.Action == TaskAction.PickUp))
        {
            Say("this level has no cleaning task to play");
            return false;
        }
        if (_tasks.Any(t => t.Action == TaskAction.Place && t.TargetCount == 0))
        {
            Say("this level has furniture to move but no spots to put it on");
            return false;
        }
        return true;
    }

    /// <summary>The tasks, each after the task it waits for.</summary>
    private static List<ILevelTask> InOrder(IEnumerable<ILevelTask> found)
    {
        var order = new List<ILevelTask>();
        void Add(ILevelTask task, int depth)
        {
            if (order.Contains(task)) return;
            // A chain of preconditions that runs round is played in the scene's order.
            if (depth < 8 && task.Precondition is { } first && first != task) Add(first, depth + 1);
            if (!order.Contains(task)) order.Add(task);
        }
        foreach (var task in found) Add(task, 0);
        return order;
    }

    // --- What the screen shows -------------------------------------------------------

    /// <summary>Reports every target of the task that was in the room and is gone now.</summary>
    private void Watch()
    {
        foreach (var c in _task.LiveTargets) _seen.Add(c);
        foreach (var c in _seen)
        {
            if (c.IsActive || _reported.Contains(c)) continue;
            _reported.Add(c);
            _cleared++;
            Say($"cleared {c.SceneObject.Path} ({_cleared} / {_task.TargetCount}) at {Seconds(_runtime.Time.GameTime - _startedAt)} s");
        }
    }

    private Button? FindButton(string panel, string name)
    {
        foreach (var b in _scene.FindComponents<Button>())
        {
            if (!b.IsActive || b.SceneObject.Name != name) continue;
            for (var o = b.SceneObject.Parent; o is not null; o = o.Parent)
                if (o.Name == panel) return b;
        }
        return null;
    }

    private static Vector2 ScreenCentre(SceneObject widget) =>
        widget.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;

    // --- Planning -------------------------------------------------------------------

    private RoomMap Map()
    {
        var map = RoomMap.Build(_scene, _body, _player.StepHeight, Margin);
        map.FloodFrom(_player.Transform.Position);
        return map;
    }

    // A task that is not aimed sees from the player's body.
    private Transform Sight => _task.Sight ?? _player.Transform;

    private Vector3 SightOffset => Sight.Position - _player.Transform.Position;

    private static Vector3 AimPoint(Collider c)
    {
        var (min, max) = c.Bounds;
        return (min + max) * 0.5f;
    }

    /// <summary>The target with the cheapest spot to clean it from, the spot and the way there.</summary>
    private Collider? NextTarget(out List<Vector3> path) => NextTarget(_task.LiveTargets, out path);

    private Collider? NextTarget(IEnumerable<Collider> candidates, out List<Vector3> path)
    {
        path = new List<Vector3>();
        var map = Map();
        Collider? best = null;
        int bestCell = -1;
        float bestCost = float.MaxValue;
        float eyeUp = SightOffset.Y;
        var here = _player.Transform.Position;
        var targets = candidates.ToList();
        foreach (var target in targets)
        {
            int tries = _tries.GetValueOrDefault(target);
            if (tries >= TriesPerTarget) continue;
            var aim = AimPoint(target);
            foreach (int cell in map.ReachableAround(aim, MaxAimReach))
            {
                var stand = map.CentreOf(cell, here.Y);
                var eye = stand + new Vector3(0, eyeUp, 0);
                var toAim = aim - eye;
                float distance = toAim.Length();
                if (distance > MaxAimReach || distance < 0.5f) continue;
                if (Math.Abs(FirstPersonController.PitchOf(toAim)) > _player.PitchLimit - 8f) continue;
                if (!_runtime.Physics.Raycast(eye, toAim, 5f, out var hit) || hit.Collider != target) continue;
                // Later tries prefer spots nearer the target, from another side.
                float cost = map.CostTo(cell) + 1.5f * Math.Abs(distance - ComfortableReach / (1 + tries));
                if (cost < bestCost) { bestCost = cost; best = target; bestCell = cell; }
            }
        }
        if (best is null)
        {
            foreach (var target in targets)
                if (_tries.GetValueOrDefault(target) < TriesPerTarget)
                {
                    Say($"no spot found to reach {target.SceneObject.Path} from");
                    _tries[target] = TriesPerTarget;
                }
            return null;
        }
        path = map.PathTo(here, bestCell);
        return best;
    }

    // --- Doing ----------------------------------------------------------------------

    private IEnumerable<bool> Wait(double seconds)
    {
        double until = _runtime.Time.GameTime + seconds;
        while (_runtime.Time.GameTime < until - 1e-6) yield return true;
    }

    /// <summary>Frees the finger (a frame up), so the next press is a press.</summary>
    private IEnumerable<bool> FingerUp()
    {
        if (!_hand.IsDown) yield break;
        _hand.Lift();
        yield return true;
    }

    private IEnumerable<bool> Tap(SceneObject widget)
    {
        foreach (var f in FingerUp()) yield return f;
        // With the pad, a control without a button of its own is reached by moving the focus to it.
        for (int step = 0; step < 30 && !_hand.Reaches(ScreenCentre(widget)); step++)
        {
            _hand.PressAt(ScreenCentre(widget));
            yield return true;
            _hand.Lift();
            yield return true;
        }
        _hand.PressAt(ScreenCentre(widget));
        yield return true;
        _hand.Lift();
        yield return true;
    }

    /// <summary>Walks to each target of a pick-up task until its button shows and taps it.</summary>
    private IEnumerable<bool> PickUp()
    {
        while (_task.LiveTargets.FirstOrDefault() is { } target)
        {
            bool picked = false;
            foreach (var f in PickUp(target, r => picked = r)) yield return f;
            if (!picked) { Say($"could not pick up {_task.What} at {Where(target.Transform.Position)}"); GaveUp = true; yield break; }
        }
    }

    private IEnumerable<bool> PickUp(Collider target, Action<bool> result)
    {
        for (int attempt = 0; attempt < 3 && target.IsActive; attempt++)
        {
            var map = Map();
            // The free spot nearest the target lies inside its volume when the volume is
            // wider than the body's margin; the scene makes it so.
            var at = target.Transform.Position;
            int cell = -1;
            float bestD = float.MaxValue;
            foreach (int c in map.ReachableAround(at, 2.5f))
            {
                var p = map.CentreOf(c, at.Y);
                float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z));
                if (d < bestD) { bestD = d; cell = c; }
            }
            if (!map.IsReachable(cell)) break;
            foreach (var f in WalkAlong(map.PathTo(_player.Transform.Position, cell), _ => { })) yield return f;
            for (int wait = 0; wait < 30 && !(_task.ActionButton?.ActiveInHierarchy ?? false); wait++) yield return true;
            if (_task.ActionButton is { ActiveInHierarchy: true } button)
            {
                foreach (var f in Tap(button)) yield return f;
                yield return true;
            }
        }
        if (!target.IsActive) Say($"picked up {_task.What} at {Seconds(_runtime.Time.GameTime - _startedAt)} s");
        result(!target.IsActive);
    }

    /// <summary>
    /// Each target of a cleaning task, the cheapest to reach first: walk to a spot from which
    /// it is in sight, aim, hold the button until it is gone. A level may hold more targets
    /// than it needs: the cleared screen ends the cleaning.
    /// </summary>
    private IEnumerable<bool> CleanAll()
    {
        _cleared = 0;
        while (!OutOfTime && !ClearedShown)
        {
            Watch();
            var target = NextTarget(out var path);
            if (target is null) break;
            bool walked = false;
            foreach (var f in WalkAlong(path, r => walked = r)) yield return f;
            Watch();
            if (!target.IsActive) continue;
            if (!walked)
            {
                // Stuck on the way: the next plan starts from here, and a target that keeps
                // failing is left for last and then given up.
                _tries[target] = _tries.GetValueOrDefault(target) + 1;
                continue;
            }
            bool cleaned = false;
            foreach (var f in AimAndClean(target, r => cleaned = r)) yield return f;
            Watch();
            if (!cleaned && target.IsActive) _tries[target] = _tries.GetValueOrDefault(target) + 1;
        }
        _hand.Walk(false);
        _hand.Lift();
        Watch();
        int left = _task.LiveTargets.Count();
        if (left > 0 && !ClearedShown)
        {
            Say($"gave up on level {LevelSelection.levelIndex}: {left} target(s) left that it could not reach, after {Seconds(_runtime.Time.GameTime - _startedAt)} s");
            GaveUp = true;
        }
    }

    private IEnumerable<bool> WalkAlong(List<Vector3> path, Action<bool> result)
    {
        int i = 0;
        var lastCheck = _player.Transform.Position;
        double checkAt = _runtime.Time.GameTime + 1.5;
        while (i < path.Count)
        {
            if (OutOfTime) { result(false); yield break; }
            var pos = _player.Transform.Position;
            var to = path[i] - pos;
            to.Y = 0;
            bool last = i == path.Count - 1;
            // A slow frame (a window) walks farther per step; the spot need not be hit closer than that.
            float stride = _player.MoveSpeed * Math.Max(_runtime.Time.DeltaTime, 1f / 60f);
            if (to.Length() < (last ? Math.Max(0.1f, stride) : Math.Max(0.3f, 2 * stride))) { i++; continue; }

            float yaw = FirstPersonController.YawOf(to);
            float error = MathF.Abs(SignedDegrees(yaw - _player.Yaw));
            _hand.Walk(error < 30f && (!last || to.Length() > 0.05f));
            _hand.Drag(_player.DragPixelsTo(yaw, 12f), _player);

            if (_runtime.Time.GameTime >= checkAt)
            {
                // Not getting anywhere: something is in the way the map did not see.
                if (Vector3.Distance(pos, lastCheck) < 0.2f && error < 30f) { _hand.Walk(false); result(false); yield break; }
                lastCheck = pos;
                checkAt = _runtime.Time.GameTime + 1.5;
            }
            yield return true;
        }
        _hand.Walk(false);
        yield return true;
        result(true);
    }

    /// <summary>Turns the view onto the target, lets the task's sight ray see it and presses the
    /// task's button; reports false when the button never showed.</summary>
    private IEnumerable<bool> TurnOntoAndPress(Collider target, Action<bool> pressed)
    {
        _hand.Walk(false);
        for (int frames = 0; frames < 240; frames++)
        {
            var dir = AimPoint(target) - Sight.Position;
            var need = _player.DragPixelsTo(FirstPersonController.YawOf(dir), FirstPersonController.PitchOf(dir));
            if (_hand.Drag(need, _player) && need.Length() < 0.5f) break;
            yield return true;
        }
        yield return true;
        yield return true;
        if (_task.ActionButton is not { ActiveInHierarchy: true } button) { pressed(false); yield break; }

        foreach (var f in FingerUp()) yield return f;
        _hand.PressAt(ScreenCentre(button));
        pressed(true);
    }

    private IEnumerable<bool> AimAndClean(Collider target, Action<bool> result)
    {
        bool pressed = false;
        foreach (var f in TurnOntoAndPress(target, p => pressed = p)) yield return f;
        if (!pressed) { result(false); yield break; }
        int hidden = 0;
        double giveUpAt = _runtime.Time.GameTime + 4.0;
        while (target.IsActive && _runtime.Time.GameTime < giveUpAt)
        {
            yield return true;
            Watch();
            // The button gone for a while: the sight ray lost the target, or cleared another one.
            hidden = _task.ActionButton is { ActiveInHierarchy: true } ? 0 : hidden + 1;
            if (hidden > 6) break;
        }
        _hand.Lift();
        yield return true;
        result(!target.IsActive);
    }

    // --- Putting furniture back -------------------------------------------------------

    /// <summary>
    /// Each piece not yet on a spot, nearest first: walk to where it is in sight, aim, hold
    /// the pick button until the bar is full, then tap the move panel's arrows until the
    /// piece stands on the nearest open spot. The room clears itself once every spot is filled.
    /// </summary>
    private IEnumerable<bool> Rearrange()
    {
        int filled = _task.ClearedCount;
        while (!OutOfTime && !ClearedShown && _task.ClearedCount < _task.TargetCount)
        {
            var pair = NextPiece();
            if (pair is null)
            {
                Say($"gave up on level {LevelSelection.levelIndex}: {_task.TargetCount - _task.ClearedCount} spot(s) left open that it could not fill, after {Seconds(_runtime.Time.GameTime - _startedAt)} s");
                GaveUp = true;
                yield break;
            }
            var (piece, spot) = pair.Value;
            var target = NextTarget(new[] { piece }, out var path);
            if (target is null) { _tries[piece] = TriesPerTarget; continue; }
            bool walked = false;
            foreach (var f in WalkAlong(path, r => walked = r)) yield return f;
            if (!walked) { _tries[piece] = _tries.GetValueOrDefault(piece) + 1; continue; }

            bool picked = false;
            foreach (var f in AimAndPick(piece, r => picked = r)) yield return f;
            if (!picked) { _tries[piece] = _tries.GetValueOrDefault(piece) + 1; continue; }
            Say($"picked {piece.SceneObject.Path} at {Seconds(_runtime.Time.GameTime - _startedAt)} s");

            foreach (var f in StepOnto(piece.Transform, spot)) yield return f;
            yield return true;
            if (_task.ClearedCount > filled)
            {
                filled = _task.ClearedCount;
                Say($"put {piece.SceneObject.Path} on {spot.SceneObject.Path} ({filled} / {_task.TargetCount}) at {Seconds(_runtime.Time.GameTime - _startedAt)} s");
            }
            else _tries[piece] = _tries.GetValueOrDefault(piece) + 1;
        }
    }

    /// <summary>The piece off every spot and the open spot nearest it, the closest such pair.</summary>
    private (Collider Piece, Transform Spot)? NextPiece()
    {
        (Collider, Transform)? best = null;
        float bestD = float.MaxValue;
        foreach (var piece in _task.LiveTargets)
        {
            if (_tries.GetValueOrDefault(piece) >= TriesPerTarget) continue;
            if (_task.SpotFor(piece) is not { } spot) continue;
            float d = Flat(piece.Transform.Position - spot.Position).Length();
            if (d < bestD) { bestD = d; best = (piece, spot); }
        }
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Turns onto the piece and holds the pick button until the bar is full with the piece in sight.</summary>
    private IEnumerable<bool> AimAndPick(Collider piece, Action<bool> result)
    {
        bool pressed = false;
        foreach (var f in TurnOntoAndPress(piece, p => pressed = p)) yield return f;
        if (!pressed) { result(false); yield break; }
        // The bar fills in about 3.3 s; the move panel shows once it is full.
        double giveUpAt = _runtime.Time.GameTime + 5.0;
        bool full = false;
        while (_runtime.Time.GameTime < giveUpAt)
        {
            yield return true;
            full = _task.HoldProgress >= 1f && (_task.Controls?.Panel.ActiveInHierarchy ?? true);
            if (full) break;
        }
        _hand.Lift();
        yield return true;
        result(full && _task.Picked == piece.Transform);
    }

    /// <summary>Taps the arrows that step the picked piece onto the spot along the shortest
    /// way round whatever stands between (the task's <see cref="ILevelTask.RouteFor"/>), asking
    /// the panel before each tap which arrow makes that step from the view now. It ends when the
    /// piece stands on the spot (it settles there from close by), or when no way is left.</summary>
    private IEnumerable<bool> StepOnto(Transform piece, Transform spot)
    {
        if (_task.Controls is not { } controls) yield break;
        if (_task.RouteFor(piece, spot.Position) is not { } route) { Say($"no way for {piece.SceneObject.Path} to {spot.SceneObject.Path}"); yield break; }
        var way = route.ToList();
        foreach (var (x, z) in way)
        {
            if (OutOfTime || Flat(spot.Position - piece.Position).Length() < 0.01f) yield break;
            if (controls.ButtonFor(x, z) is not { } button) { Say("the move panel lacks an arrow"); yield break; }
            var before = piece.Position;
            foreach (var f in Tap(button)) yield return f;
            if (piece.Position == before) yield break;
        }
    }

    // --- Words ----------------------------------------------------------------------

    private void Say(string line) => _output.WriteLine("autoplay: " + line);

    private string Seconds(double s) => s.ToString("0.0", _c);

    private string Where(Vector3 p) => string.Create(_c, $"({p.X:0.0}, {p.Z:0.0})");

    private static float SignedDegrees(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
