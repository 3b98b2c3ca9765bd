using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Autoplay;

/// <summary>
/// The floor of the room as a grid of cells where the player's body fits, with the walking
/// cost from the player's cell to every reachable one. Built from the scene's colliders by
/// the same rule the first-person controller walks by: trigger volumes and anything no
/// higher than a step above the feet do not block.
/// </summary>
internal sealed class RoomMap
{
    public const float Cell = 0.25f;
    private const int MaxCells = 200;

    private readonly bool[] _free;
    private readonly float[] _cost;
    private readonly int[] _previous;
    private readonly int _columns;
    private readonly int _rows;
    private readonly Vector2 _origin;

    private RoomMap(int columns, int rows, Vector2 origin)
    {
        _columns = columns;
        _rows = rows;
        _origin = origin;
        _free = new bool[columns * rows];
        _cost = new float[columns * rows];
        _previous = new int[columns * rows];
    }

    /// <summary>Maps the floor around <paramref name="body"/>, keeping <paramref name="margin"/> clear of every blocking shape.</summary>
    public static RoomMap Build(Scene scene, CapsuleCollider body, float stepHeight, float margin)
    {
        var (a, b) = body.Segment;
        float radius = body.WorldRadius;
        float feet = Math.Min(a.Y, b.Y) - radius;
        var centre = body.Transform.Position;
        var offA = a - centre;
        var offB = b - centre;
        float top = Math.Max(a.Y, b.Y) + radius;

        var blocking = new List<Collider>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in scene.SceneColliders)
        {
            if (c.IsTrigger || !c.IsActive || IsPartOf(c.SceneObject, body.SceneObject)) continue;
            var (bMin, bMax) = c.Bounds;
            min = Vector2.Min(min, new Vector2(bMin.X, bMin.Z));
            max = Vector2.Max(max, new Vector2(bMax.X, bMax.Z));
            if (bMax.Y > feet + stepHeight && bMin.Y < top) blocking.Add(c);
        }
        if (min.X > max.X) { min = new Vector2(centre.X, centre.Z) - new Vector2(10); max = min + new Vector2(20); }
        int columns = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / Cell), 1, MaxCells);
        int rows = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) / Cell), 1, MaxCells);
        var map = new RoomMap(columns, rows, min);

        float reach = radius + margin;
        for (int r = 0; r < rows; r++)
            for (int col = 0; col < columns; col++)
            {
                var p = map.CentreOf(col, r, centre.Y);
                bool free = true;
                foreach (var c in blocking)
                {
                    var (bMin, bMax) = c.Bounds;
                    if (p.X + reach < bMin.X || p.X - reach > bMax.X || p.Z + reach < bMin.Z || p.Z - reach > bMax.Z) continue;
                    if (PhysicsWorld.PushOut(p + offA, p + offB, reach, c) != Vector3.Zero) { free = false; break; }
                }
                map._free[r * columns + col] = free;
            }
        return map;
    }

    private static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    private Vector3 CentreOf(int col, int row, float y) =>
        new(_origin.X + (col + 0.5f) * Cell, y, _origin.Y + (row + 0.5f) * Cell);

    public Vector3 CentreOf(int cell, float y) => CentreOf(cell % _columns, cell / _columns, y);

    public int CellAt(Vector3 p)
    {
        int col = (int)MathF.Floor((p.X - _origin.X) / Cell);
        int row = (int)MathF.Floor((p.Z - _origin.Y) / Cell);
        if (col < 0 || row < 0 || col >= _columns || row >= _rows) return -1;
        return row * _columns + col;
    }

    public bool IsFree(int cell) => cell >= 0 && cell < _free.Length && _free[cell];

    public bool IsReachable(int cell) => cell >= 0 && cell < _cost.Length && float.IsFinite(_cost[cell]);

    public float CostTo(int cell) => IsReachable(cell) ? _cost[cell] : float.PositiveInfinity;

    /// <summary>Walking costs from <paramref name="start"/> to every cell (8 neighbours; no cut corners).
    /// A start pressed against a wall begins from the nearest free cell.</summary>
    public void FloodFrom(Vector3 start)
    {
        Array.Fill(_cost, float.PositiveInfinity);
        Array.Fill(_previous, -1);
        int first = NearestFree(start);
        if (first < 0) return;
        var open = new PriorityQueue<int, float>();
        _cost[first] = 0;
        open.Enqueue(first, 0);
        while (open.TryDequeue(out int cell, out float cost))
        {
            if (cost > _cost[cell]) continue;
            int col = cell % _columns, row = cell / _columns;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                {
                    if (dr == 0 && dc == 0) continue;
                    int nc = col + dc, nr = row + dr;
                    if (nc < 0 || nr < 0 || nc >= _columns || nr >= _rows) continue;
                    int next = nr * _columns + nc;
                    if (!_free[next]) continue;
                    if (dr != 0 && dc != 0 && (!_free[row * _columns + nc] || !_free[nr * _columns + col])) continue;
                    float step = (dr != 0 && dc != 0 ? 1.41421356f : 1f) * Cell;
                    if (cost + step >= _cost[next]) continue;
                    _cost[next] = cost + step;
                    _previous[next] = cell;
                    open.Enqueue(next, cost + step);
                }
        }
    }

    public int NearestFree(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        int here = CellAt(p);
        if (IsFree(here)) return here;
        for (int i = 0; i < _free.Length; i++)
        {
            if (!_free[i]) continue;
            float d = Vector3.DistanceSquared(CentreOf(i, p.Y), p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Free, reachable cells whose centre lies within <paramref name="radius"/> of <paramref name="p"/> on the floor.</summary>
    public IEnumerable<int> ReachableAround(Vector3 p, float radius)
    {
        int c0 = Math.Max(0, (int)((p.X - radius - _origin.X) / Cell));
        int c1 = Math.Min(_columns - 1, (int)((p.X + radius - _origin.X) / Cell));
        int r0 = Math.Max(0, (int)((p.Z - radius - _origin.Y) / Cell));
        int r1 = Math.Min(_rows - 1, (int)((p.Z + radius - _origin.Y) / Cell));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int cell = r * _columns + c;
                if (!IsReachable(cell)) continue;
                var q = CentreOf(c, r, p.Y);
                if (Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z)) <= radius) yield return cell;
            }
    }

    /// <summary>The way from the flood's start to <paramref name="cell"/> as a few straight legs.</summary>
    public List<Vector3> PathTo(Vector3 from, int cell)
    {
        var cells = new List<int>();
        for (int c = cell; c >= 0; c = _previous[c]) cells.Add(c);
        cells.Reverse();
        var points = new List<Vector3>();
        var at = from;
        int i = 0;
        while (i < cells.Count)
        {
            // The farthest cell of the path still in a straight, free line from here.
            int far = i;
            for (int j = cells.Count - 1; j >= i; j--)
                if (StraightIsFree(at, CentreOf(cells[j], from.Y))) { far = j; break; }
            at = CentreOf(cells[far], from.Y);
            points.Add(at);
            i = far + 1;
        }
        return points;
    }

    private bool StraightIsFree(Vector3 a, Vector3 b)
    {
        float length = Vector3.Distance(a, b);
        int samples = Math.Max(1, (int)MathF.Ceiling(length / (Cell * 0.4f)));
        for (int s = 0; s <= samples; s++)
        {
            var p = Vector3.Lerp(a, b, s / (float)samples);
            int cell = CellAt(p);
            // The start may lie in the margin next to a wall; the rest of the leg may not.
            if (!IsFree(cell) && !(s == 0 || Vector3.Distance(p, a) < Cell)) return false;
        }
        return true;
    }
}
