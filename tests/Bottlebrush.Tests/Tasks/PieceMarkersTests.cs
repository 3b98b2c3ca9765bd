using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Tasks;
using Bottlebrush.Services;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Tasks;

/// <summary>
/// In every shipped bonus room, the pieces still to move as a first-time player looks for
/// them: a chevron over each one that stands on no spot and is not the picked one, gone once it
/// stands on a spot and back once it is moved off; and, while none is in view and no picked
/// piece waits, one arrow at the screen's edge the way to the nearest.
/// </summary>
[Collection("GameState")]
public sealed class PieceMarkersTests : IDisposable
{
    private Runtime? _rt;

    public void Dispose()
    {
        _rt?.Dispose();
        GameStatics.Reset();
    }

    public static TheoryData<int> Rooms => new() { 3, 9, 13 };

    private sealed record Room(Scene Scene, PlacementSpots Spots, PickAndPlaceObjects Task, PieceMarkers Marks, Camera Camera);

    private Room Load(int scene)
    {
        GameStatics.Reset(levelIndex: scene - 1);
        _rt = ShippedGame.Offline(new DebugLog());
        var s = _rt.Scenes.LoadNow(scene);
        _rt.Run(1, 1 / 60f);
        s.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        // The view is aimed by hand here: the player's own look would undo it every frame.
        s.FindComponent<FirstPersonController>()!.Enabled = false;
        Frame();
        return new Room(s, s.FindComponent<PlacementSpots>()!, s.FindComponent<PickAndPlaceObjects>()!, s.FindComponent<PieceMarkers>()!, s.MainCamera!);
    }

    private void Frame() => _rt!.Run(1, 1 / 60f);

    private static bool Shown(Room r, int piece) => r.Marks.Markers[piece].SceneObject.ActiveInHierarchy;

    private static void OnSpot(Room r, int piece, Transform spot) =>
        r.Spots.Pieces[piece].Position = spot.Position with { Y = r.Spots.Pieces[piece].Position.Y };

    private static Transform SpotOf(Room r, int piece) => r.Spots.Spots.First(sp => r.Spots.Fits(piece, sp));

    private static Vector2 Projected(Room r, Vector3 world)
    {
        var p = r.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y) / r.Marks.Markers[0].Canvas!.Scale;
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_chevron_rides_over_each_piece_still_to_move_and_not_over_a_placed_or_picked_one(int scene)
    {
        var r = Load(scene);
        Assert.True(r.Marks.Markers.Length >= r.Spots.Pieces.Count, $"scene {scene} has more pieces than chevrons");
        for (int i = 0; i < r.Spots.Pieces.Count; i++)
        {
            var piece = r.Spots.Pieces[i];
            var start = piece.Position;
            r.Camera.Transform.LookAt(piece.Position + new Vector3(0, 0.5f, 0));
            Frame();
            Assert.True(Shown(r, i), $"{piece.SceneObject.Path} in view wears no chevron in scene {scene}");
            // Above the piece: over its footprint on the screen, higher than its middle.
            var at = r.Marks.Markers[i].Position;
            var middle = Projected(r, piece.Position + new Vector3(0, 0.5f, 0));
            Assert.InRange(at.X, middle.X - 40f, middle.X + 40f);
            Assert.True(at.Y < middle.Y, $"the chevron of {piece.SceneObject.Path} is not above it in scene {scene}");

            OnSpot(r, i, SpotOf(r, i));
            Frame();
            Assert.False(Shown(r, i), $"{piece.SceneObject.Path} on its spot still wears a chevron in scene {scene}");

            // Stepped off again, it is to move again.
            piece.Position = start;
            r.Camera.Transform.LookAt(piece.Position + new Vector3(0, 0.5f, 0));
            Frame();
            Assert.True(Shown(r, i), $"{piece.SceneObject.Path} moved off its spot has no chevron back in scene {scene}");

            // The picked piece has the guide's ring instead, until another is picked.
            r.Task.gettheob = piece;
            Frame();
            Assert.False(Shown(r, i), $"the picked {piece.SceneObject.Path} wears a chevron in scene {scene}");
            r.Task.gettheob = null;
            Frame();
            Assert.True(Shown(r, i));
        }
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void With_no_piece_to_move_in_view_the_edge_arrow_shows_the_way_to_the_nearest(int scene)
    {
        var r = Load(scene);
        var canvasWidth = r.Marks.Markers[0].Canvas!.CanvasRect.Width;
        var eye = r.Camera.Transform.Position;
        float Floor(Transform p) => new Vector2(p.Position.X - eye.X, p.Position.Z - eye.Z).Length();
        var pointer = r.Marks.Pointer!;
        int away = 0;
        // Around the room in steps, level: wherever no chevron is in view, the arrow shows.
        for (int deg = 0; deg < 360; deg += 10)
        {
            var look = new Vector3(MathF.Sin(deg * MathF.PI / 180f), 0, MathF.Cos(deg * MathF.PI / 180f));
            r.Camera.Transform.LookAt(eye + look);
            Frame();
            bool anyShown = r.Marks.Markers.Any(m => m.SceneObject.ActiveInHierarchy);
            Assert.Equal(!anyShown, pointer.SceneObject.ActiveInHierarchy);
            if (anyShown) continue;
            away++;
            var toMove = r.Spots.Pieces.Where(p => !r.Spots.IsPlaced(p)).ToList();
            var nearest = toMove.OrderBy(Floor).First();
            Assert.Same(nearest, r.Marks.PointedTo);
            // At the edge, pointing the side the piece is nearer to turn to.
            var dir = nearest.Position - eye;
            string arrow = r.Marks.Arrow!.Value;
            Assert.Contains(arrow, new[] { ScreenEdge.ArrowLeft, ScreenEdge.ArrowRight, ScreenEdge.ArrowUp, ScreenEdge.ArrowDown });
            if (arrow == ScreenEdge.ArrowLeft || arrow == ScreenEdge.ArrowRight)
            {
                Assert.Equal(Vector3.Dot(dir, r.Camera.Transform.Right) >= 0, arrow == ScreenEdge.ArrowRight);
                Assert.Equal(arrow == ScreenEdge.ArrowRight ? canvasWidth - r.Marks.EdgeMargin : r.Marks.EdgeMargin, pointer.Position.X, 1);
            }

            // A picked piece off its spot: the player is busy with it, and the arrow waits.
            var other = toMove.First(p => p != nearest);
            r.Task.gettheob = other;
            Frame();
            Assert.False(pointer.SceneObject.ActiveInHierarchy, $"the arrow shows while {other.SceneObject.Path} waits to be moved in scene {scene}");
            // Once the picked one stands on a spot, the way to the next is shown again.
            int k = r.Spots.Pieces.IndexOf(other);
            var back = other.Position;
            OnSpot(r, k, SpotOf(r, k));
            Frame();
            Assert.True(pointer.SceneObject.ActiveInHierarchy);
            Assert.Same(nearest, r.Marks.PointedTo);
            other.Position = back;
            r.Task.gettheob = null;
        }
        Assert.True(away > 0, $"every way round scene {scene} a chevron is in view; the arrow was never needed");

        // Looking at the nearest: its chevron, and no arrow.
        var first = r.Spots.Pieces.OrderBy(Floor).First();
        r.Camera.Transform.LookAt(first.Position + new Vector3(0, 0.5f, 0));
        Frame();
        Assert.False(pointer.SceneObject.ActiveInHierarchy);
        Assert.Null(r.Marks.PointedTo);
    }
}
