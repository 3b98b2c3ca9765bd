using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// Tells a player of a bonus room which pieces still have to move: a chevron bobs above every
/// piece of the room's <see cref="PlacementSpots"/> that stands on no spot and is not the one
/// the move panel moves (<see cref="Markers"/>, one per piece, in the order of its pieces), drawn
/// on a canvas of its own under the interface, so that no furniture hides it at any quality tier.
/// While the player has no piece to move (none picked, or the picked one stands on a spot) and
/// no chevron is in view, <see cref="Pointer"/> sits at the screen's edge with an arrow toward
/// the nearest piece still to move (on the floor, from the player), as the hint's markers point (<see cref="ScreenEdge"/>).
/// </summary>
public sealed class PieceMarkers : Component
{
    /// <summary>Chevron widgets anchored at the canvas's top-left corner, pivot at their tip;
    /// one per piece (a piece past the last has none).</summary>
    public RectTransform[] Markers = Array.Empty<RectTransform>();
    /// <summary>The edge marker that shows the way to the nearest piece still to move.</summary>
    public RectTransform? Pointer;
    /// <summary>The pointer's arrow, the way to turn.</summary>
    public Text? Arrow;
    /// <summary>Metres above the top of a piece where the chevron's tip rests.</summary>
    public float Lift = 0.12f;
    /// <summary>Canvas units the chevron bobs up and down, once per <see cref="BobPeriod"/> seconds of game time.</summary>
    public float BobHeight = 7f;
    public float BobPeriod = 1.1f;
    /// <summary>Canvas units kept clear along the screen's edge: a chevron within it counts as out of view.</summary>
    public float EdgeMargin = 48f;

    private PlacementSpots? _spots;
    private PickAndPlaceObjects? _task;
    private Canvas? _canvas;
    private float _t;

    /// <summary>The piece the pointer shows the way to now, or null while it is hidden.</summary>
    public Transform? PointedTo { get; private set; }

    protected override void OnFrame()
    {
        _t = BobPeriod > 0 ? (_t + Runtime.Time.DeltaTime) % BobPeriod : 0f;
        var spots = _spots ??= FindInScene<PlacementSpots>();
        var camera = Scene.MainCamera;
        var canvas = _canvas ??= GetComponent<Canvas>() ?? Pointer?.Canvas;
        var held = (_task ??= FindInScene<PickAndPlaceObjects>())?.gettheob;
        float bob = BobHeight * (0.5f - 0.5f * MathF.Cos(_t / Math.Max(1e-3f, BobPeriod) * 2f * MathF.PI));
        bool inView = false;
        Transform? nearest = null;
        float nearestD = float.MaxValue;
        int count = spots?.Pieces.Count ?? 0;
        for (int i = 0; i < Math.Max(count, Markers.Length); i++)
        {
            var marker = i < Markers.Length ? Markers[i] : null;
            var piece = i < count ? spots!.Pieces[i] : null;
            bool show = false;
            if (camera is not null && piece is not null && piece != held && ToMove(spots!, piece))
            {
                var top = Top(piece, out var middle);
                var (at, arrow) = ScreenEdge.Place(camera, top, canvas, EdgeMargin);
                // Close below a tall piece the place above it leaves the top of the screen: the
                // chevron then stays at the top edge, over the piece still in view.
                if (arrow == ScreenEdge.ArrowUp && ScreenEdge.Place(camera, middle, canvas, EdgeMargin).Arrow.Length == 0) arrow = "";
                show = arrow.Length == 0 && marker is not null;
                if (arrow.Length == 0) inView = true;
                if (show) marker!.Position = at - new Vector2(0f, bob);
                float d = Flat(piece.Position - camera.Transform.Position);
                if (d < nearestD) { nearestD = d; nearest = piece; }
            }
            marker?.SceneObject.SetActive(show);
        }
        // A piece picked and off its spot has the guide's ring and line; the way to the next one waits.
        bool busy = held is not null && held.SceneObject.ActiveInHierarchy && spots is not null && !spots.IsPlaced(held);
        PointedTo = !busy && !inView ? nearest : null;
        if (Pointer is null) return;
        if (PointedTo is not null && camera is not null)
        {
            var (at, arrow) = ScreenEdge.Place(camera, Top(PointedTo, out _), canvas, EdgeMargin);
            Pointer.Position = at;
            if (Arrow is not null) Arrow.Value = arrow;
        }
        Pointer.SceneObject.SetActive(PointedTo is not null);
    }

    private static float Flat(Vector3 d) => d.X * d.X + d.Z * d.Z;

    private static bool ToMove(PlacementSpots spots, Transform piece) => piece.SceneObject.ActiveInHierarchy && !spots.IsPlaced(piece);

    // Above the middle of the piece's footprint, clear of its highest part; and its middle.
    private Vector3 Top(Transform piece, out Vector3 middle)
    {
        if (piece.SceneObject.GetComponent<Collider>() is not { } c)
        {
            middle = piece.Position + new Vector3(0f, 0.5f, 0f);
            return piece.Position + new Vector3(0f, 1f + Lift, 0f);
        }
        var (min, max) = c.Bounds;
        middle = (min + max) / 2f;
        return middle with { Y = max.Y + Lift };
    }
}
