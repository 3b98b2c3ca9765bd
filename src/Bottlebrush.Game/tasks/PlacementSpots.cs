using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// Completes a room whose furniture is put back: it watches the pieces and the spots marked
/// on the floor, and once every spot has a piece standing on it (within <see cref="Tolerance"/>
/// on x and on z; height and turn do not count, since the turn buttons cannot aim at an angle)
/// it ends the level, once: the bottle timer stops and the level controller completes the
/// level <see cref="gameplay.QuizClearDelay"/> seconds later, as its <c>quizClear</c> would. A
/// spot takes a piece of its kind (<see cref="SpotKinds"/>, <see cref="PieceKinds"/>); a room that
/// gives no kinds has pieces that are all alike, any of which may fill any spot. A spot's outline (and the marker above
/// it, which a piece standing on the spot cannot hide) warms as a piece comes within
/// <see cref="WarmDistance"/> of it and lights up once one stands on it. The hint marks the
/// spots still empty.
/// </summary>
public sealed class PlacementSpots : Component, IHintTargets
{
    private readonly ProgressTexts _progress = new();

    /// <summary>The default tolerance: one move step, so a spot is always reachable from any start.</summary>
    public const float DefaultTolerance = 0.1f;

    /// <summary>The pieces to put back.</summary>
    public List<Transform> Pieces = new();
    /// <summary>The marked spots; only their x and z count.</summary>
    public List<Transform> Spots = new();
    /// <summary>Each piece's kind ("armchair", "chair"), in the order of <see cref="Pieces"/>;
    /// a piece without one fits any spot.</summary>
    public List<string> PieceKinds = new();
    /// <summary>The kind of piece each spot takes, in the order of <see cref="Spots"/>; a spot
    /// without one takes any piece.</summary>
    public List<string> SpotKinds = new();
    /// <summary>Each spot's outline, in the order of <see cref="Spots"/> (may be shorter).</summary>
    public List<MeshRenderer> Outlines = new();
    /// <summary>Each spot's marker above the floor, in the order of <see cref="Spots"/> (may be
    /// shorter); coloured as the outline, but solid.</summary>
    public List<MeshRenderer> Markers = new();
    public Rgba OpenColor = new(1f, 1f, 1f, 0.35f);
    /// <summary>The outline of a spot with a piece just outside it; it warms towards this from
    /// <see cref="OpenColor"/> as the piece nears.</summary>
    public Rgba WarmColor = new(1f, 0.62f, 0.2f, 0.75f);
    public Rgba FilledColor = new(0.45f, 0.95f, 0.6f, 0.8f);
    public float Tolerance = DefaultTolerance;
    /// <summary>From this far away (on x or on z, whichever is farther) a piece starts to warm the spot's outline.</summary>
    public float WarmDistance = 1.2f;
    public gameplay? Controller;
    /// <summary>"2 / 4": the spots filled, then the spots.</summary>
    public Text? TargetText;

    private bool _done;
    private int _shownFilled = -1;

    /// <summary>The spots with a piece on them, as of the last frame.</summary>
    public int Filled { get; private set; }
    /// <summary>Every spot was filled and the controller was told.</summary>
    public bool Done => _done;

    protected override void OnStart() => Refresh();

    protected override void OnFrame()
    {
        if (_done) return;
        Refresh();
        if (Spots.Count == 0 || Filled < Spots.Count) return;
        _done = true;
        LevelEnd.Begin(Controller, gameplay.QuizClearDelay);
    }

    /// <summary>True when a piece of the spot's kind stands on it, by x and z alone.</summary>
    public bool IsFilled(Transform spot)
    {
        for (int i = 0; i < Pieces.Count; i++)
            if (Shown(Pieces[i]) && Fits(i, spot) && Within(Pieces[i], spot, Tolerance)) return true;
        return false;
    }

    /// <summary>Whether piece <paramref name="pieceIndex"/> may fill the spot: no kind on either
    /// side, or the same kind.</summary>
    public bool Fits(int pieceIndex, Transform spot)
    {
        int s = Spots.IndexOf(spot);
        string spotKind = s >= 0 && s < SpotKinds.Count ? SpotKinds[s] ?? "" : "";
        string pieceKind = pieceIndex >= 0 && pieceIndex < PieceKinds.Count ? PieceKinds[pieceIndex] ?? "" : "";
        return spotKind.Length == 0 || pieceKind.Length == 0 || spotKind == pieceKind;
    }

    private static bool Shown(Transform? piece) => piece is not null && piece.SceneObject.ActiveInHierarchy;

    private static bool Within(Transform piece, Transform spot, float reach)
    {
        var p = piece.Position;
        var s = spot.Position;
        return MathF.Abs(p.X - s.X) <= reach && MathF.Abs(p.Z - s.Z) <= reach;
    }

    /// <summary>0 with no piece within <see cref="WarmDistance"/> of the spot, rising to 1 at the
    /// edge of <see cref="Tolerance"/>, by the farther axis of the nearest piece that fits it.</summary>
    public float Warmth(Transform spot)
    {
        var s = spot.Position;
        float nearest = float.MaxValue;
        for (int i = 0; i < Pieces.Count; i++)
        {
            if (!Shown(Pieces[i]) || !Fits(i, spot)) continue;
            var p = Pieces[i].Position;
            nearest = Math.Min(nearest, Math.Max(MathF.Abs(p.X - s.X), MathF.Abs(p.Z - s.Z)));
        }
        float span = WarmDistance - Tolerance;
        if (span <= 0f) return nearest <= Tolerance ? 1f : 0f;
        return Math.Clamp(1f - (nearest - Tolerance) / span, 0f, 1f);
    }

    /// <summary>The spots no piece stands on: where the hint points.</summary>
    public IEnumerable<SceneObject> HintTargets
    {
        get
        {
            foreach (var spot in Spots)
                if (spot is not null && !IsFilled(spot)) yield return spot.SceneObject;
        }
    }

    /// <summary>True when the piece stands on a spot of its kind, by x and z alone.</summary>
    public bool IsPlaced(Transform piece)
    {
        int i = Pieces.IndexOf(piece);
        foreach (var spot in Spots)
            if (Fits(i, spot) && Within(piece, spot, Tolerance)) return true;
        return false;
    }

    /// <summary>The shown pieces standing on no spot, in the order of <see cref="Pieces"/>.</summary>
    public IEnumerable<Collider> PiecesToPlace()
    {
        foreach (var piece in Pieces)
        {
            if (piece is null || !piece.SceneObject.ActiveInHierarchy || IsPlaced(piece)) continue;
            if (piece.SceneObject.GetComponent<Collider>() is { } c) yield return c;
        }
    }

    /// <summary>The open spot of the piece's kind nearest it on the floor (the first of equals),
    /// or null when every such spot is filled.</summary>
    public Transform? NearestOpenSpot(Transform piece)
    {
        Transform? best = null;
        float bestD = float.MaxValue;
        int i = Pieces.IndexOf(piece);
        foreach (var spot in Spots)
        {
            if (IsFilled(spot) || !Fits(i, spot)) continue;
            var d = piece.Position - spot.Position;
            float flat = new Vector2(d.X, d.Z).Length();
            if (flat < bestD) { bestD = flat; best = spot; }
        }
        return best;
    }

    private void Refresh()
    {
        int filled = 0;
        for (int i = 0; i < Spots.Count; i++)
        {
            bool on = IsFilled(Spots[i]);
            if (on) filled++;
            var color = on ? FilledColor : Rgba.Lerp(OpenColor, WarmColor, Warmth(Spots[i]));
            if (i < Outlines.Count && Outlines[i] is { } outline) outline.Color = color;
            if (i < Markers.Count && Markers[i] is { } marker) marker.Color = color.WithAlpha(Math.Max(color.A, 0.9f));
        }
        Filled = filled;
        if (filled != _shownFilled && TargetText is not null)
            TargetText.Value = _progress.Of(filled, Spots.Count);
        _shownFilled = filled;
    }
}
