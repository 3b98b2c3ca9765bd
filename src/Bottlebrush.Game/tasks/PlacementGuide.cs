using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// Shows the player which piece the move panel moves and where it goes: a ring on the floor
/// around the piece last picked (<see cref="Ring"/>, four edges, drawn to the piece's footprint
/// and turned with it) and a line on the floor from it to the open spot it belongs on
/// (<see cref="Line"/>, hidden once the piece stands on a spot). The line runs along the way the
/// piece can go (<see cref="Route"/>), straight runs with corners where the way turns, so that it
/// never crosses the table or another piece; with no way there it runs straight to the spot.
/// Both stay hidden until a piece is picked.
/// </summary>
public sealed class PlacementGuide : Component
{
    /// <summary>Four children, the ring's edges, each a flat box.</summary>
    public SceneObject? Ring;
    /// <summary>The line's runs: its children, each a flat box stretched along its z from one
    /// corner of the way to the next. A way with more corners than runs goes straight from the
    /// last corner the runs reach.</summary>
    public SceneObject? Line;
    /// <summary>How far the ring stands off the piece's footprint, and how wide its edges are.</summary>
    public float Margin = 0.07f;
    public float Width = 0.05f;
    /// <summary>The ring's colour just after a refused step or turn.</summary>
    public Rgba BumpColor = new(1f, 0.2f, 0.15f, 1f);
    private Rgba? _ringColor;

    // Just above the floor, above the spots' outlines so that the ring shows over them.
    private const float Lift = 0.018f;

    // The piece the line was drawn for and the spot it pointed to: the way stays put while the
    // piece moves, unless another spot comes clearly nearer.
    private Transform? _guided;
    private Transform? _target;

    private readonly PieceRoute _route = new();
    // The line's corners, kept from frame to frame.
    private Vector3[] _corners = Array.Empty<Vector3>();

    /// <summary>The way the held piece goes round whatever stands between it and the spot the
    /// line points to, found again only when it has to be.</summary>
    public PieceRoute Route => _route;

    /// <summary>The next step of that way (one of X and Z ±1, the other 0), or null with no
    /// piece held, none on its way to a spot, or no way there. Up to date in this frame for
    /// whoever asks first (the move panel's light may step before the guide does).</summary>
    public (int X, int Z)? NextStep
    {
        get
        {
            Way();
            return _next;
        }
    }

    /// <summary>Whether the way turns, or ends, right after its <see cref="NextStep"/>: an arrow
    /// held along it stops there.</summary>
    public bool TurnsAfterNext
    {
        get
        {
            if (NextStep is not { } next) return false;
            var steps = _route.Steps;
            return _route.At + 1 >= steps.Count || steps[_route.At + 1] != next;
        }
    }

    // The held piece, the spot the line points it to and the way there, as of frame _wayFrame
    // and the piece's place then (a held arrow may step it more than once in a frame).
    private long _wayFrame = -1;
    private Vector3 _wayFrom;
    private Transform? _piece;
    private Transform? _spot;
    private (int X, int Z)? _next;

    // The room's own parts, found once: a search of the scene every frame is needless.
    private PickAndPlaceObjects? _task;
    private FurnitureMover? _mover;
    private PlacementSpots? _spots;

    protected override void OnFrame()
    {
        Way();
        var (piece, spot) = (_piece, _spot);
        Ring?.SetActive(piece is not null);
        if (piece is null)
        {
            Line?.SetActive(false);
            return;
        }
        if (Ring is not null)
        {
            PlaceRing(Ring, piece);
            Tint(Ring, (_mover ??= FindInScene<FurnitureMover>())?.Bumped ?? 0f);
        }
        Line?.SetActive(spot is not null);
        if (Line is not null && spot is not null) PlaceLine(Line, piece.Position, spot.Position);
    }

    // Once a frame: which piece is held, the open spot it goes to and the way there.
    private void Way()
    {
        var piece = (_task ??= FindInScene<PickAndPlaceObjects>())?.gettheob;
        if (_wayFrame == Runtime.Time.FrameCount && piece == _piece && (piece is null || piece.Position == _wayFrom)) return;
        _wayFrame = Runtime.Time.FrameCount;
        _wayFrom = piece?.Position ?? default;
        (_piece, _spot, _next) = (null, null, null);
        if (piece is null || !piece.SceneObject.ActiveInHierarchy) return;
        _piece = piece;
        if (piece != _guided) _target = null;
        _guided = piece;
        var spot = (_spots ??= FindInScene<PlacementSpots>()) is { } room && !room.IsPlaced(piece) ? room.GuideSpot(piece, _target) : null;
        // Kept while the piece stands on a spot, so that one stepped off it is shown the way back.
        if (spot is not null) _target = spot;
        _spot = spot;
        if (spot is not null && _route.Follow(piece, spot.Position, PickAndPlaceObjects.MoveStep)) _next = _route.Next;
    }

    private void PlaceRing(SceneObject ring, Transform piece)
    {
        // A box's ring turns with it; any other shape gets the square of its bounds.
        Vector3 size;
        if (piece.SceneObject.GetComponent<BoxCollider>() is { } box)
        {
            size = box.Size * piece.LocalScale;
            ring.Transform.Position = piece.TransformPoint(new Vector3(box.Center.X, 0f, box.Center.Z)) with { Y = Lift };
            ring.Transform.Rotation = piece.Rotation;
        }
        else
        {
            var (min, max) = piece.SceneObject.GetComponent<Collider>()?.Bounds ?? (piece.Position - new Vector3(0.25f), piece.Position + new Vector3(0.25f));
            size = max - min;
            ring.Transform.Position = ((min + max) / 2f) with { Y = Lift };
            ring.Transform.Rotation = Quaternion.Identity;
        }
        float hx = size.X / 2f + Margin, hz = size.Z / 2f + Margin;
        var edges = ring.Children;
        if (edges.Count < 4) return;
        Edge(edges[0], new Vector3(0f, 0f, hz), new Vector3(2f * hx + Width, 0.004f, Width));
        Edge(edges[1], new Vector3(0f, 0f, -hz), new Vector3(2f * hx + Width, 0.004f, Width));
        Edge(edges[2], new Vector3(hx, 0f, 0f), new Vector3(Width, 0.004f, 2f * hz - Width));
        Edge(edges[3], new Vector3(-hx, 0f, 0f), new Vector3(Width, 0.004f, 2f * hz - Width));
    }

    // The ring flashes red a moment after a refused move, from its own colour as set up.
    private void Tint(SceneObject ring, float bumped)
    {
        // By index: a foreach over the list's interface would make its enumerator every frame.
        var edges = ring.Children;
        for (int i = 0; i < edges.Count; i++)
        {
            if (edges[i].GetComponent<MeshRenderer>() is not { } r) continue;
            _ringColor ??= r.Color;
            r.Color = Rgba.Lerp(_ringColor.Value, BumpColor, bumped);
        }
    }

    private static void Edge(SceneObject edge, Vector3 at, Vector3 scale)
    {
        edge.Transform.LocalPosition = at;
        edge.Transform.LocalScale = scale;
    }

    private void PlaceLine(SceneObject line, Vector3 from, Vector3 to)
    {
        var runs = line.Children;
        if (runs.Count == 0) return;
        if (_corners.Length < runs.Count + 1) _corners = new Vector3[runs.Count + 1];
        int corners = 0;
        _corners[corners++] = from;
        if (NextStep is not null)
        {
            // Each point where the way turns, from where the piece stands on it.
            var steps = _route.Steps;
            var at = from;
            for (int i = _route.At; i < steps.Count - 1 && corners < runs.Count; i++)
            {
                at += new Vector3(steps[i].X, 0f, steps[i].Z) * PickAndPlaceObjects.MoveStep;
                if (steps[i + 1] != steps[i]) _corners[corners++] = at;
            }
        }
        _corners[corners++] = to;
        for (int i = 0; i < runs.Count; i++)
        {
            bool used = i < corners - 1;
            runs[i].SetActive(used);
            if (used) PlaceRun(runs[i].Transform, _corners[i], _corners[i + 1]);
        }
    }

    private void PlaceRun(Transform run, Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        float width = Width * 0.8f;
        run.Position = new Vector3((from.X + to.X) / 2f, Lift, (from.Z + to.Z) / 2f);
        run.EulerAngles = new Vector3(0f, MathF.Atan2(d.X, d.Y) * 180f / MathF.PI, 0f);
        // A width longer, so that the runs meet square at a corner.
        run.LocalScale = new Vector3(width, 0.004f, d.Length() + width);
    }
}
