using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Tests.Tasks;

/// <summary>The way a piece goes on a small floor: a chair-sized piece south of a table, its
/// spot north of it.</summary>
public sealed class PieceRouteTests : IDisposable
{
    private const float Step = PickAndPlaceObjects.MoveStep;
    private readonly Runtime _rt = new();
    private readonly Scene _scene;
    private readonly Transform _piece;
    private readonly Collider _table;
    private static readonly Vector3 Spot = new(0, 0, 1.2f);

    public PieceRouteTests()
    {
        _scene = _rt.Scenes.CreateEmpty();
        Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
        _table = Solid("Table", new Vector3(0.3f, 0.38f, 0), new Vector3(1.6f, 0.76f, 0.9f));
        var p = _scene.CreateObject("Piece");
        p.Tag = PickAndPlaceObjects.RearrangeTag;
        p.Transform.Position = new Vector3(0, 0, -1.2f);
        var box = p.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        box.Size = new Vector3(0.5f, 1f, 0.5f);
        _piece = p.Transform;
        _rt.Run(1, 1 / 60f);
    }

    public void Dispose() => _rt.Dispose();

    private Collider Solid(string name, Vector3 at, Vector3 size)
    {
        var o = _scene.CreateObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>The fewest single steps, none refused, to the grid point nearest the spot: a plain
    /// breadth-first walk of the floor.</summary>
    private int Fewest(Vector3 to)
    {
        var from = _piece.Position;
        var goal = ((int)MathF.Round((to.X - from.X) / Step), (int)MathF.Round((to.Z - from.Z) / Step));
        var depth = new Dictionary<(int, int), int> { [(0, 0)] = 0 };
        var open = new Queue<(int X, int Z)>();
        open.Enqueue((0, 0));
        while (open.Count > 0)
        {
            var at = open.Dequeue();
            if (at == goal) return depth[at];
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var next = (at.X + dx, at.Z + dz);
                if (depth.ContainsKey(next) || Math.Abs(next.Item1) > 60 || Math.Abs(next.Item2) > 60) continue;
                if (!PieceClearance.Free(_piece, from + new Vector3(next.Item1, 0, next.Item2) * Step, _piece.Rotation)) continue;
                depth[next] = depth[at] + 1;
                open.Enqueue(next);
            }
        }
        return -1;
    }

    private static int Turns(IReadOnlyList<(int X, int Z)> steps) => steps.Zip(steps.Skip(1)).Count(p => p.First != p.Second);

    [Fact]
    public void The_way_goes_round_the_table_by_the_fewest_steps_and_turns()
    {
        var route = new PieceRoute();
        Assert.True(route.Find(_piece, Spot, Step));

        // Straight through would be 24 steps; round the table's nearer (west) end it is more,
        // and no way of single steps is shorter.
        int fewest = Fewest(Spot);
        Assert.True(fewest > 24, $"the fixture leaves a way straight through ({fewest} steps)");
        Assert.Equal(fewest, route.Steps.Count);
        Assert.Equal(2, Turns(route.Steps));
        Assert.True(route.Steps.All(s => Math.Abs(s.X) + Math.Abs(s.Z) == 1));

        // Every point of it is a place the piece may stand, and none is in the table.
        var at = _piece.Position;
        var start = at;
        foreach (var (x, z) in route.Steps)
        {
            at += new Vector3(x, 0, z) * Step;
            Assert.True(PieceClearance.Free(_piece, at, _piece.Rotation), $"the way goes through {at}");
            Assert.False(MathF.Abs(at.X - 0.3f) < 1.04f && MathF.Abs(at.Z) < 0.69f, $"the way goes into the table at {at}");
        }
        Assert.True(MathF.Abs(at.X - Spot.X) < Step / 2 && MathF.Abs(at.Z - Spot.Z) < Step / 2, $"the way ends at {at}, not at the spot");
        Assert.Equal(start, _piece.Position);
    }

    [Fact]
    public void There_is_no_way_to_a_spot_walled_off_and_asking_again_unchanged_searches_no_more()
    {
        Solid("WallS", new Vector3(0, 0.5f, 0.8f), new Vector3(1.4f, 1, 0.1f));
        Solid("WallN", new Vector3(0, 0.5f, 1.6f), new Vector3(1.4f, 1, 0.1f));
        Solid("WallW", new Vector3(-0.7f, 0.5f, 1.2f), new Vector3(0.1f, 1, 0.9f));
        Solid("WallE", new Vector3(0.7f, 0.5f, 1.2f), new Vector3(0.1f, 1, 0.9f));
        var route = new PieceRoute();

        Assert.False(route.Find(_piece, Spot, Step));
        Assert.Null(route.Next);
        // Asked again with nothing changed, it does not search again.
        Assert.False(route.Follow(_piece, Spot, Step));
        Assert.Equal(1, route.Searches);

        // A spot out in the open beside it is reached.
        Assert.True(route.Find(_piece, new Vector3(-1.5f, 0, 1.2f), Step));
    }

    [Fact]
    public void The_way_is_kept_while_the_piece_follows_it_and_found_again_once_it_steps_off_or_turns()
    {
        var route = new PieceRoute();
        Assert.True(route.Follow(_piece, Spot, Step));
        var first = route.Steps.ToList();

        // Along the way, and one back: the same way, from where the piece stands.
        for (int i = 0; i < 5; i++)
        {
            var (x, z) = route.Next!.Value;
            _piece.Position += new Vector3(x, 0, z) * Step;
            Assert.True(route.Follow(_piece, Spot, Step));
        }
        Assert.Equal(5, route.At);
        var back = first[4];
        _piece.Position -= new Vector3(back.X, 0, back.Z) * Step;
        Assert.True(route.Follow(_piece, Spot, Step));
        Assert.Equal((1, 4), (route.Searches, route.At));

        // A step aside, off the way: a new way from there.
        var (ax, az) = first[4];
        _piece.Position += new Vector3(az, 0, ax) * Step;
        Assert.True(route.Follow(_piece, Spot, Step));
        Assert.Equal((2, 0), (route.Searches, route.At));
        Assert.Equal(_piece.Position, route.Origin);

        // A turn changes what fits: found again too.
        _piece.EulerAngles = new Vector3(0, 20, 0);
        Assert.True(route.Follow(_piece, Spot, Step));
        Assert.Equal(3, route.Searches);
        // So does another place to go.
        Assert.True(route.Follow(_piece, Spot + new Vector3(0.3f, 0, 0), Step));
        Assert.Equal(4, route.Searches);
    }
}
