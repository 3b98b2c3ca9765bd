using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// The way a piece of furniture goes to a place by the move panel's steps (one step is
/// <see cref="PickAndPlaceObjects.MoveStep"/> along x or along z), never through a place
/// <see cref="PieceClearance"/> refuses: the shortest such way to the point of the step grid
/// nearest the place, and of the shortest the one with the fewest turns, so that the player
/// holds one arrow for a whole run. Found by A* over the grid about the piece and the place,
/// with a bounded search; kept while the piece follows it (<see cref="Follow"/>) and found
/// again only when the piece, its place or its turn changes or the piece leaves it.
/// </summary>
public sealed class PieceRoute
{
    /// <summary>Steps searched beyond the box of the piece and its place, and no farther than
    /// the floor it stands on reaches: a way round may have to go far about.</summary>
    public const int Margin = 40;
    /// <summary>Grid points (with the way they were come to) the search may take before it
    /// gives up: a piece walled in is answered in bounded time.</summary>
    public const int MaxVisits = 60000;

    // A step costs far more than a turn: the shortest way first, then the straightest.
    private const int StepCost = 1000;
    private const int TurnCost = 1;
    private static readonly (int X, int Z)[] Ways = { (1, 0), (-1, 0), (0, 1), (0, -1) };
    private const int NoWay = 4;

    private readonly List<(int X, int Z)> _steps = new();
    private Transform? _piece;
    private Vector3 _to;
    private Quaternion _turn;
    private Vector3 _origin;
    private float _step;
    private bool _found;
    private int _at;

    // Search buffers, kept from one search to the next: a room's first search makes them.
    private sbyte[] _free = Array.Empty<sbyte>();
    private int[] _cost = Array.Empty<int>();
    private byte[] _came = Array.Empty<byte>();
    private readonly PriorityQueue<int, long> _open = new();
    private readonly PieceClearance _clearance = new();
    // The grid of the search under way: its corner in steps from the piece, its size.
    private Vector3 _from;
    private int _x0, _z0, _width, _depth;

    /// <summary>The unit steps (one of X and Z ±1, the other 0) from <see cref="Origin"/> to the
    /// end of the way; empty when there is none.</summary>
    public IReadOnlyList<(int X, int Z)> Steps => _steps;
    /// <summary>Where the piece stood when the way was found.</summary>
    public Vector3 Origin => _origin;
    /// <summary>The last search found a way.</summary>
    public bool Found => _found;
    /// <summary>How many of <see cref="Steps"/> the piece has made: it stands at that point of the way.</summary>
    public int At => _at;
    /// <summary>Places the last search asked the clearance about.</summary>
    public int Probed { get; private set; }
    /// <summary>Searches made, for the tests that check that a way is kept.</summary>
    public int Searches { get; private set; }

    /// <summary>The next step of the way, or null when there is none or the piece is at its end.</summary>
    public (int X, int Z)? Next => _found && _at < _steps.Count ? _steps[_at] : null;

    /// <summary>The way of <paramref name="piece"/> to <paramref name="to"/> as it stands now:
    /// the one found before while the piece is on it (<see cref="At"/> says where), else found
    /// again. True when there is one.</summary>
    public bool Follow(Transform piece, Vector3 to, float step)
    {
        if (piece == _piece && to == _to && step == _step && piece.Rotation == _turn && OnWay(piece.Position)) return _found;
        Find(piece, to, step);
        return _found;
    }

    /// <summary>Finds the way of <paramref name="piece"/> to the grid point nearest <paramref name="to"/>
    /// now; true when there is one.</summary>
    public bool Find(Transform piece, Vector3 to, float step)
    {
        Searches++;
        (_piece, _to, _step, _turn, _origin, _at) = (piece, to, step, piece.Rotation, piece.Position, 0);
        _steps.Clear();
        Probed = 0;
        _found = Search(piece, to, step);
        return _found;
    }

    /// <summary>Whether the piece stands at a grid point of the way (a way never crosses
    /// itself, so that point is one of its steps), and which.</summary>
    private bool OnWay(Vector3 p)
    {
        float fx = (p.X - _origin.X) / _step, fz = (p.Z - _origin.Z) / _step;
        int x = (int)MathF.Round(fx), z = (int)MathF.Round(fz);
        // Set off the grid (settled onto a spot): a new way from there.
        if (MathF.Abs(fx - x) > 0.25f || MathF.Abs(fz - z) > 0.25f) return false;
        if (!_found) return x == 0 && z == 0;
        int cx = 0, cz = 0;
        for (int i = 0; i <= _steps.Count; i++)
        {
            if (i > 0) { cx += _steps[i - 1].X; cz += _steps[i - 1].Z; }
            if (cx == x && cz == z)
            {
                _at = i;
                return true;
            }
        }
        return false;
    }

    private bool Search(Transform piece, Vector3 to, float step)
    {
        var from = piece.Position;
        int gx = (int)MathF.Round((to.X - from.X) / step), gz = (int)MathF.Round((to.Z - from.Z) / step);
        int x0 = Math.Min(0, gx) - Margin, z0 = Math.Min(0, gz) - Margin;
        int x1 = Math.Max(0, gx) + Margin, z1 = Math.Max(0, gz) + Margin;
        _clearance.Take(piece, piece.Rotation, Area(from, step, x0, z0, x1, z1));
        if (_clearance.Ground is var (gmin, gmax))
        {
            // A metre's slack past the floor's edge: the piece's middle need not be its place.
            x0 = Math.Max(x0, Math.Min(0, (int)MathF.Floor((gmin.X - 1f - from.X) / step)));
            z0 = Math.Max(z0, Math.Min(0, (int)MathF.Floor((gmin.Y - 1f - from.Z) / step)));
            x1 = Math.Min(x1, Math.Max(Math.Max(0, gx), (int)MathF.Ceiling((gmax.X + 1f - from.X) / step)));
            z1 = Math.Min(z1, Math.Max(Math.Max(0, gz), (int)MathF.Ceiling((gmax.Y + 1f - from.Z) / step)));
        }
        (_from, _x0, _z0, _width, _depth) = (from, x0, z0, x1 - x0 + 1, z1 - z0 + 1);
        int cells = _width * _depth;
        if (_free.Length < cells)
        {
            // Room to spare, so that a larger floor later does not make them again.
            int room = cells * 3 / 2;
            _free = new sbyte[room];
            _cost = new int[room * (NoWay + 1)];
            _came = new byte[room * (NoWay + 1)];
        }
        Array.Clear(_free, 0, cells);
        Array.Fill(_cost, int.MaxValue, 0, cells * (NoWay + 1));

        int goal = Cell(gx, gz);
        if (goal != Cell(0, 0) && !Free(gx, gz)) return false;

        _open.Clear();
        int start = Cell(0, 0) * (NoWay + 1) + NoWay;
        _cost[start] = 0;
        _open.Enqueue(start, Priority(0, 0, 0, gx, gz));
        int visits = 0;
        while (_open.TryDequeue(out int state, out long priority))
        {
            int cell = state / (NoWay + 1), came = state % (NoWay + 1);
            int cost = _cost[state];
            int x = cell % _width + x0, z = cell / _width + z0;
            // A state queued again at a lower cost leaves its older entry behind.
            if (priority != Priority(cost, x, z, gx, gz)) continue;
            if (cell == goal)
            {
                Trace(state);
                return true;
            }
            if (++visits > MaxVisits) return false;
            for (int w = 0; w < Ways.Length; w++)
            {
                int nx = x + Ways[w].X, nz = z + Ways[w].Z;
                if (nx < x0 || nz < z0 || nx >= x0 + _width || nz >= z0 + _depth || !Free(nx, nz)) continue;
                int next = Cell(nx, nz) * (NoWay + 1) + w;
                int nextCost = cost + StepCost + (came != NoWay && came != w ? TurnCost : 0);
                if (nextCost >= _cost[next]) continue;
                _cost[next] = nextCost;
                _came[next] = (byte)came;
                _open.Enqueue(next, Priority(nextCost, nx, nz, gx, gz));
            }
        }
        return false;
    }

    private int Cell(int x, int z) => (z - _z0) * _width + (x - _x0);

    // Asked once a place a search.
    private bool Free(int x, int z)
    {
        int c = Cell(x, z);
        if (_free[c] == 0)
        {
            Probed++;
            _free[c] = _clearance.Free(_from + new Vector3(x, 0f, z) * _step) ? (sbyte)1 : (sbyte)-1;
        }
        return _free[c] > 0;
    }

    private static (Vector2, Vector2) Area(Vector3 from, float step, int x0, int z0, int x1, int z1) =>
        (new Vector2(from.X + x0 * step, from.Z + z0 * step), new Vector2(from.X + x1 * step, from.Z + z1 * step));

    // The cost so far and the steps still needed at the least (Manhattan), nearer the place first among equals.
    private static long Priority(int cost, int x, int z, int gx, int gz)
    {
        int left = Math.Abs(gx - x) + Math.Abs(gz - z);
        return ((long)(cost + left * StepCost) << 16) + left;
    }

    // Back from the place along the ways each state was come to by.
    private void Trace(int state)
    {
        while (state % (NoWay + 1) is var way && way != NoWay)
        {
            _steps.Add(Ways[way]);
            int cell = state / (NoWay + 1);
            int back = cell - Ways[way].Z * _width - Ways[way].X;
            state = back * (NoWay + 1) + _came[state];
        }
        _steps.Reverse();
    }
}
