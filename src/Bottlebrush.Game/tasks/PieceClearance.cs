using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// Whether a piece of furniture may stand where it is put: its collider goes into no shown,
/// solid collider of the scene (walls, furniture, other pieces) other than its own and what it
/// stands on, and the middle of it stays over the floor it stands on now (the terrace, not the
/// lawn beyond it; never off the edge of the world). Touching is
/// not going in: the piece is tested a centimetre smaller all round, so that it can stand
/// against a wall or another piece and slide along it. The player is no obstacle: a
/// first-person player cannot see the body that would stop the piece, and the controller
/// steps the body out of a piece moved into it.
/// One clearance is taken for a piece at one turn and asks about many places: the piece's
/// shape is probed where it would stand (<see cref="ShapeProbe"/>) without moving it, and the
/// colliders it could meet are gathered once.
/// </summary>
public sealed class PieceClearance
{
    // What lies no higher than this above the piece's underside is floor (a rug, a step)
    // that it slides over.
    private const float Underfoot = 0.02f;
    private const float Grace = 0.01f;
    private const string PlayerTag = "Player";

    private Vector3 _from;
    private bool _solid;
    private ShapeProbe? _here;
    private ShapeProbe? _shape;
    private Collider? _ground;
    private readonly List<Collider> _floors = new();
    private readonly List<Collider> _obstacles = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _obstacleBounds = new();

    /// <summary>The clearance of <paramref name="piece"/> turned to <paramref name="rotation"/>,
    /// for places whose x and z lie within <paramref name="area"/> (anywhere without one). What
    /// the piece is in already where it stands now does not count: a step never goes into
    /// something, and a piece that stands in one (as a room opened) is not stuck there.</summary>
    public PieceClearance(Transform piece, Quaternion rotation, (Vector2 Min, Vector2 Max)? area = null) => Take(piece, rotation, area);

    /// <summary>A clearance to <see cref="Take"/> later.</summary>
    public PieceClearance() { }

    /// <summary>Takes this clearance again, for <paramref name="piece"/> as it stands now, as the
    /// constructor would.</summary>
    public void Take(Transform piece, Quaternion rotation, (Vector2 Min, Vector2 Max)? area = null)
    {
        _from = piece.Position;
        _solid = false;
        _ground = null;
        _floors.Clear();
        _obstacles.Clear();
        _obstacleBounds.Clear();
        if (piece.SceneObject.GetComponent<Collider>() is not { } own) return;
        _solid = true;
        var here = _here = ShapeProbe.Of(own, piece.WorldMatrix, Grace, _here);
        _shape = ShapeProbe.Of(own, piece.WorldMatrixAt(_from, rotation), Grace, _shape);
        float floor = own.Bounds.Min.Y + Underfoot;
        // Where the piece can reach within the area: its bounds here, swept over the area.
        var (reachMin, reachMax) = _shape.Bounds;
        if (area is var (amin, amax))
        {
            reachMin += new Vector3(amin.X - _from.X, 0f, amin.Y - _from.Z);
            reachMax += new Vector3(amax.X - _from.X, 0f, amax.Y - _from.Z);
        }
        foreach (var c in piece.SceneObject.Scene.SceneColliders)
        {
            if (c == own || !c.IsActive || c.IsTrigger || c.Tag == PlayerTag) continue;
            var bounds = c.Bounds;
            if (bounds.Max.Y <= floor)
            {
                _floors.Add(c);
                continue;
            }
            if (Within(c.SceneObject, piece.SceneObject)) continue;
            if (area is not null && (bounds.Max.X < reachMin.X || bounds.Min.X > reachMax.X || bounds.Max.Z < reachMin.Z || bounds.Min.Z > reachMax.Z)) continue;
            if (here.Overlaps(c, bounds)) continue;
            _obstacles.Add(c);
            _obstacleBounds.Add(bounds);
        }
        _ground = FloorUnder(here.Middle);
    }

    /// <summary>The footprint on x and z of the floor the piece stands on, which its middle
    /// never leaves; null when it stands on none.</summary>
    public (Vector2 Min, Vector2 Max)? Ground
    {
        get
        {
            if (_ground is null) return null;
            var (min, max) = _ground.Bounds;
            return (new Vector2(min.X, min.Z), new Vector2(max.X, max.Z));
        }
    }

    /// <summary>True when the piece, moved to <paramref name="position"/> and turned to
    /// <paramref name="rotation"/>, goes into nothing it was not in already where it stands now.</summary>
    public static bool Free(Transform piece, Vector3 position, Quaternion rotation) =>
        new PieceClearance(piece, rotation).Free(position);

    /// <summary>The same through this clearance, taken again for the piece as it stands now: a
    /// component that asks at every step keeps one and makes no garbage.</summary>
    public bool FreeNow(Transform piece, Vector3 position, Quaternion rotation)
    {
        Take(piece, rotation);
        return Free(position);
    }

    /// <summary>True when the piece may stand at <paramref name="position"/> (its height is
    /// the piece's own: only x and z count).</summary>
    public bool Free(Vector3 position)
    {
        if (!_solid || _shape is null) return true;
        _shape.Offset = new Vector3(position.X - _from.X, 0f, position.Z - _from.Z);
        if (_ground is not null && FloorUnder(_shape.Middle) != _ground) return false;
        for (int i = 0; i < _obstacles.Count; i++)
            if (_shape.Overlaps(_obstacles[i], _obstacleBounds[i])) return false;
        return true;
    }

    /// <summary>True when the piece at <paramref name="position"/> could still make one of the
    /// move panel's steps of <paramref name="step"/> from there. A piece with none stands wedged,
    /// every arrow refused: a turn that would leave it so is refused instead.</summary>
    public bool CanStepFrom(Vector3 position, float step) =>
        Free(position + new Vector3(step, 0f, 0f)) || Free(position - new Vector3(step, 0f, 0f)) ||
        Free(position + new Vector3(0f, 0f, step)) || Free(position - new Vector3(0f, 0f, step));

    // The highest solid collider at or below the piece's underside whose footprint holds the
    // middle of the piece.
    private Collider? FloorUnder(Vector3 middle)
    {
        Collider? best = null;
        float top = float.MinValue;
        foreach (var c in _floors)
        {
            var (min, max) = c.Bounds;
            if (max.Y <= top || middle.X < min.X || middle.X > max.X || middle.Z < min.Z || middle.Z > max.Z) continue;
            best = c;
            top = max.Y;
        }
        return best;
    }

    private static bool Within(SceneObject o, SceneObject piece)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p == piece) return true;
        return false;
    }
}
