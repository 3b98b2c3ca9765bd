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
/// Plays one level scene the way a person would: OK on the start panel, the brush picked
/// up where there is one, then for each target a walk to a spot from which it is in reach,
/// a drag that turns the view onto it and the on-screen cleaning button held until it is
/// gone. It reads the scene to plan (where the targets and the furniture are) but moves
/// nothing and calls no game operation: everything goes through the keys and the pointer.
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
    private Component _task = null!;
    private string[] _tags = Array.Empty<string>();
    private SceneObject? _cleanButton;
    private int _levelcomplete;
    private double _startedAt;
    private int _cleared;
    private PickAndPlaceObjects? _pick;
    private PlacementSpots? _spots;

    public LevelPilot(Runtime runtime, TextWriter output)
    {
        _runtime = runtime;
        _output = output;
        _hand = new Hand(runtime);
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

        var brush = _scene.FindComponent<PickBrush>();
        if (brush is { IsActive: true })
        {
            bool picked = false;
            foreach (var f in PickUp(brush, r => picked = r)) yield return f;
            if (!picked) { Say($"could not pick up the brush at {Where(brush.Transform.Position)}"); GaveUp = true; yield break; }
        }

        if (_pick is not null)
        {
            foreach (var f in Rearrange()) yield return f;
            if (GaveUp) yield break;
        }

        // A level may hold more targets than it needs: the cleared screen ends the cleaning.
        while (_pick is null && !OutOfTime && !ClearedShown)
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
        int left = _pick is null ? Remaining().Count() : 0;
        if (left > 0 && !ClearedShown)
        {
            Say($"gave up on level {LevelSelection.levelIndex}: {left} target(s) left that it could not reach, after {Seconds(_runtime.Time.GameTime - _startedAt)} s");
            GaveUp = true;
            yield break;
        }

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
        if (_scene.FindComponent<WebRemove>() is { } web)
        {
            _task = web;
            _tags = new[] { WebRemove.WebTag, WebRemove.GraffitiTag };
            _cleanButton = web.brushstart;
            _levelcomplete = web.levelcomplete;
        }
        else if (_scene.FindComponent<Garbagecollect>() is { } garbage)
        {
            _task = garbage;
            _tags = new[] { Garbagecollect.GarbageTag };
            _cleanButton = garbage.brushstart;
            _levelcomplete = garbage.levelcomplete;
        }
        else if (_scene.FindComponent<PickAndPlaceObjects>() is { } pick)
        {
            if (_scene.FindComponent<PlacementSpots>() is not { } spots)
            {
                Say("this level has furniture to move but no spots to put it on");
                return false;
            }
            _task = pick;
            _pick = pick;
            _spots = spots;
            _tags = new[] { PickAndPlaceObjects.RearrangeTag };
            _cleanButton = pick.brushstart;
            _levelcomplete = spots.Spots.Count;
        }
        else
        {
            Say("this level has no cleaning task to play");
            return false;
        }
        return true;
    }

    // --- What the screen shows -------------------------------------------------------

    private IEnumerable<Collider> Remaining()
    {
        foreach (var c in _scene.SceneColliders)
            if (c.IsActive && !c.IsTrigger && Array.IndexOf(_tags, c.Tag) >= 0) yield return c;
    }

    /// <summary>Reports every target that was in the room and is gone now.</summary>
    private void Watch()
    {
        foreach (var c in Remaining()) _seen.Add(c);
        foreach (var c in _seen)
        {
            if (c.IsActive || _reported.Contains(c)) continue;
            _reported.Add(c);
            _cleared++;
            Say($"cleared {c.SceneObject.Path} ({_cleared} / {_levelcomplete}) at {Seconds(_runtime.Time.GameTime - _startedAt)} s");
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

    private Vector3 SightOffset => _task.Transform.Position - _player.Transform.Position;

    private static Vector3 AimPoint(Collider c)
    {
        var (min, max) = c.Bounds;
        return (min + max) * 0.5f;
    }

    /// <summary>The target with the cheapest spot to clean it from, the spot and the way there.</summary>
    private Collider? NextTarget(out List<Vector3> path) => NextTarget(Remaining(), out path);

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
        _hand.PressAt(ScreenCentre(widget));
        yield return true;
        _hand.Lift();
        yield return true;
    }

    private IEnumerable<bool> PickUp(PickBrush brush, Action<bool> result)
    {
        for (int attempt = 0; attempt < 3 && brush.IsActive; attempt++)
        {
            var map = Map();
            // The free spot nearest the brush lies inside its volume when the volume is
            // wider than the body's margin; the scene makes it so.
            var at = brush.Transform.Position;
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
            for (int wait = 0; wait < 30 && !(brush.btnpick?.ActiveInHierarchy ?? false); wait++) yield return true;
            if (brush.btnpick is { } button && button.ActiveInHierarchy)
            {
                foreach (var f in Tap(button)) yield return f;
                yield return true;
            }
        }
        if (!brush.IsActive) Say($"picked up the brush at {Seconds(_runtime.Time.GameTime - _startedAt)} s");
        result(!brush.IsActive);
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
            var dir = AimPoint(target) - _task.Transform.Position;
            var need = _player.DragPixelsTo(FirstPersonController.YawOf(dir), FirstPersonController.PitchOf(dir));
            if (_hand.Drag(need, _player) && need.Length() < 0.5f) break;
            yield return true;
        }
        yield return true;
        yield return true;
        if (_cleanButton is null || !_cleanButton.ActiveInHierarchy) { pressed(false); yield break; }

        foreach (var f in FingerUp()) yield return f;
        _hand.PressAt(ScreenCentre(_cleanButton));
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
            hidden = _cleanButton!.ActiveInHierarchy ? 0 : hidden + 1;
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
        var spots = _spots!;
        int filled = spots.Filled;
        while (!OutOfTime && !ClearedShown && !spots.Done)
        {
            var pair = NextPiece();
            if (pair is null)
            {
                Say($"gave up on level {LevelSelection.levelIndex}: {spots.Spots.Count - spots.Filled} spot(s) left open that it could not fill, after {Seconds(_runtime.Time.GameTime - _startedAt)} s");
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
            if (spots.Filled > filled)
            {
                filled = spots.Filled;
                Say($"put {piece.SceneObject.Path} on {spot.SceneObject.Path} ({filled} / {_levelcomplete}) at {Seconds(_runtime.Time.GameTime - _startedAt)} s");
            }
            else _tries[piece] = _tries.GetValueOrDefault(piece) + 1;
        }
    }

    /// <summary>The piece off every spot and the open spot nearest it, the closest such pair.</summary>
    private (Collider Piece, Transform Spot)? NextPiece()
    {
        var spots = _spots!;
        var open = spots.Spots.Where(s => !spots.IsFilled(s)).ToList();
        (Collider, Transform)? best = null;
        float bestD = float.MaxValue;
        foreach (var t in spots.Pieces)
        {
            if (!t.SceneObject.ActiveInHierarchy || _tries.GetValueOrDefault(t.SceneObject.GetComponent<Collider>()!) >= TriesPerTarget) continue;
            if (t.SceneObject.GetComponent<Collider>() is not { } c) continue;
            if (spots.Spots.Any(s => OnSpot(t, s))) continue;
            foreach (var s in open)
            {
                float d = Flat(t.Position - s.Position).Length();
                if (d < bestD) { bestD = d; best = (c, s); }
            }
        }
        return best;
    }

    private bool OnSpot(Transform piece, Transform spot)
    {
        var d = Flat(piece.Position - spot.Position);
        return MathF.Abs(d.X) <= _spots!.Tolerance && MathF.Abs(d.Y) <= _spots.Tolerance;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Turns onto the piece and holds the pick button until the bar is full with the piece in sight.</summary>
    private IEnumerable<bool> AimAndPick(Collider piece, Action<bool> result)
    {
        var pick = _pick!;
        bool pressed = false;
        foreach (var f in TurnOntoAndPress(piece, p => pressed = p)) yield return f;
        if (!pressed) { result(false); yield break; }
        // The bar fills in about 3.3 s; the move panel shows once it is full.
        double giveUpAt = _runtime.Time.GameTime + 5.0;
        bool full = false;
        while (_runtime.Time.GameTime < giveUpAt)
        {
            yield return true;
            full = pick.fillclean is { FillAmount: >= 1f } && (pick.controller?.ActiveInHierarchy ?? true);
            if (full) break;
        }
        _hand.Lift();
        yield return true;
        result(full && pick.gettheob == piece.Transform);
    }

    /// <summary>Taps the arrows that step the picked piece onto the spot: first along the
    /// axis whose way round keeps the piece off the player.</summary>
    private IEnumerable<bool> StepOnto(Transform piece, Transform spot)
    {
        var panel = _pick!.controller;
        if (panel is null) yield break;
        float step = PickAndPlaceObjects.MoveStep;
        var from = piece.Position;
        var to = spot.Position;
        int nx = (int)MathF.Round((to.X - from.X) / step);
        int nz = (int)MathF.Round((to.Z - from.Z) / step);
        var me = Flat(_player.Transform.Position);
        float xFirst = Vector2.Distance(me, new Vector2(to.X, from.Z));
        float zFirst = Vector2.Distance(me, new Vector2(from.X, to.Z));
        var moves = new List<(string Button, int Count)>
        {
            (nx >= 0 ? "East" : "West", Math.Abs(nx)),
            (nz >= 0 ? "North" : "South", Math.Abs(nz)),
        };
        if (zFirst > xFirst) moves.Reverse();
        foreach (var (name, count) in moves)
        {
            var button = panel.Children.FirstOrDefault(c => c.Name == name);
            if (button is null) { Say($"the move panel has no {name} button"); yield break; }
            for (int i = 0; i < count && !OutOfTime; i++)
                foreach (var f in Tap(button)) yield return f;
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
