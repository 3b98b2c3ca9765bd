using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bottlebrush;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Tasks;

/// <summary>
/// The cost of a furniture piece's way to its spot in every room with a move panel: the game's
/// own search (<see cref="PieceRoute"/>: A* over the step grid, the colliders gathered once per
/// search) beside its peer, a breadth-first walk of the same grid that asks the task's
/// <c>CanStand</c> at every place (the clearance taken afresh each time, as a search without
/// the gathering would). Both from each piece where the room opens it to the open spot nearest it.
/// </summary>
internal static class RouteBench
{
    public const string Header =
        "| room | piece | steps | route median µs | p90 µs | B per search | places probed | peer (breadth-first, one clearance per place) median µs | peer's places | ratio |\n|---|---|---:|---:|---:|---:|---:|---:|---:|---:|";

    public static void PrintTable(string content)
    {
        using var rt = new Runtime(log: new DebugLog());
        var library = new ContentLibrary(content, Wiring.ComponentAssemblies, rt.Log);
        rt.Scenes.Source = library;
        Console.WriteLine(Header);
        for (int index = 1; index < library.SceneCount; index++)
        {
            if (!library.HasScene(index)) continue;
            var scene = rt.Scenes.LoadNow(index);
            rt.Run(1, 1f / 60f);
            var task = scene.FindComponent<PickAndPlaceObjects>();
            var spots = scene.FindComponent<PlacementSpots>();
            if (task is null || spots is null) continue;
            foreach (var piece in spots.Pieces)
            {
                if (spots.NearestOpenSpot(piece) is not { } spot) continue;
                var route = new PieceRoute();
                // Warm both searches: the figures are the steady cost of a game that has played a while.
                var warm = Stopwatch.StartNew();
                while (warm.Elapsed.TotalSeconds < 0.5)
                {
                    route.Find(piece, spot.Position, PickAndPlaceObjects.MoveStep);
                    BreadthFirst(task, piece, spot.Position, out _);
                }
                var ours = Time(41, () => route.Find(piece, spot.Position, PickAndPlaceObjects.MoveStep));
                long before = GC.GetAllocatedBytesForCurrentThread();
                route.Find(piece, spot.Position, PickAndPlaceObjects.MoveStep);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                int asked = 0;
                var peer = Time(11, () => BreadthFirst(task, piece, spot.Position, out asked));
                int steps = route.Found ? route.Steps.Count : -1;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {index} {library.SceneName(index)} | {piece.SceneObject.Name} | {steps} | {ours.Median:0} | {ours.P90:0} | {bytes} | {route.Probed} | {peer.Median:0} | {asked} | {ours.Median / peer.Median:0.000} |"));
            }
        }
    }

    private static (double Median, double P90) Time(int runs, Action search)
    {
        var us = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            search();
            us[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(us);
        return (us[runs / 2], us[runs * 9 / 10]);
    }

    /// <summary>The fewest single steps to the grid point nearest <paramref name="to"/>, found by
    /// a plain breadth-first walk over the same grid; -1 when there is no way.</summary>
    private static int BreadthFirst(ILevelTask task, Transform piece, Vector3 to, out int asked)
    {
        const float step = PickAndPlaceObjects.MoveStep;
        const int reach = 90;
        var from = piece.Position;
        var goal = ((int)MathF.Round((to.X - from.X) / step), (int)MathF.Round((to.Z - from.Z) / step));
        var depth = new Dictionary<(int, int), int> { [(0, 0)] = 0 };
        var open = new Queue<(int X, int Z)>();
        open.Enqueue((0, 0));
        asked = 0;
        while (open.Count > 0)
        {
            var at = open.Dequeue();
            if (at == goal) return depth[at];
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var next = (at.X + dx, at.Z + dz);
                if (Math.Abs(next.Item1) > reach || Math.Abs(next.Item2) > reach || depth.ContainsKey(next)) continue;
                asked++;
                if (!task.CanStand(piece, from + new Vector3(next.Item1, 0f, next.Item2) * step)) continue;
                depth[next] = depth[at] + 1;
                open.Enqueue(next);
            }
        }
        return -1;
    }
}
