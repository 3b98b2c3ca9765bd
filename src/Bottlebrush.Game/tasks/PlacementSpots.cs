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
/// gives no kinds has pieces that are all alike, any of which may fill any spot. A piece stepped
/// to within <see cref="SettleDistance"/> of an open spot of its kind settles exactly onto it,
/// with <see cref="SettleSound"/> and a flash of the outline. A spot's outline, the marker
/// above it and the marker's pole shade from <see cref="OpenColor"/> through
/// <see cref="WarmColor"/> to <see cref="HotColor"/> as a piece comes from
/// <see cref="WarmDistance"/> to the settling distance, and light up once one stands on it. An
/// open spot's meshes show through the furniture as the room drew them; a filled one's do not.
/// The hint marks the spots still empty.
/// </summary>
public sealed class PlacementSpots : Component, IHintTargets
{
    private readonly ProgressTexts _progress = new();

    /// <summary>The default tolerance: one move step, so a spot is always reachable from any start.</summary>
    public const float DefaultTolerance = 0.1f;
    /// <summary>How near (on x and on z, as <see cref="Tolerance"/> and the outline's shading
    /// measure) a step must bring a piece to an open spot for it to settle there: three steps,
    /// so the last tenths take no aiming.</summary>
    public const float DefaultSettleDistance = 0.3f;
    // Tenths added one by one drift by a few millionths: three steps away is still three steps.
    private const float Rounding = 1e-3f;
    /// <summary>Seconds the outline of a spot shines white after a piece settles on it.</summary>
    public const float FlashTime = 0.6f;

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
    /// <summary>Each spot's pole from the floor up to its marker, in the order of <see cref="Spots"/>
    /// (may be shorter): where it meets the floor, or where the furniture hides its foot, tells
    /// how far off the spot lies. Coloured as the marker.</summary>
    public List<MeshRenderer> Poles = new();
    /// <summary>An open spot with no piece near: a cool blue that stands out on wood, carpet and pale paving alike.</summary>
    public Rgba OpenColor = new(0.25f, 0.7f, 1f, 0.55f);
    /// <summary>Halfway from <see cref="WarmDistance"/> to the settling distance: a pale yellow,
    /// so that the shades on either side stay bright instead of passing through grey.</summary>
    public Rgba WarmColor = new(1f, 0.95f, 0.55f, 0.75f);
    /// <summary>A piece one step from settling.</summary>
    public Rgba HotColor = new(1f, 0.42f, 0.12f, 0.85f);
    public Rgba FilledColor = new(0.35f, 0.95f, 0.5f, 0.85f);
    public float Tolerance = DefaultTolerance;
    /// <summary>From this far away (on x or on z, whichever is farther) a piece starts to warm the spot's outline.</summary>
    public float WarmDistance = 1.5f;
    /// <summary>See <see cref="DefaultSettleDistance"/>; 0 turns settling off.</summary>
    public float SettleDistance = DefaultSettleDistance;
    /// <summary>Played, on this object's audio source, when a piece settles onto a spot.</summary>
    public AudioClip? SettleSound;
    public gameplay? Controller;
    /// <summary>"2 / 4": the spots filled, then the spots.</summary>
    public Text? TargetText;

    private bool _done;
    private int _shownFilled = -1;
    private float[] _flash = Array.Empty<float>();
    // Each spot's meshes that show through the furniture, with how strongly the room drew them.
    private List<(MeshRenderer Mesh, float SeeThrough)>[]? _seeThrough;

    /// <summary>The spots with a piece on them, as of the last frame.</summary>
    public int Filled { get; private set; }
    /// <summary>Every spot was filled and the controller was told.</summary>
    public bool Done => _done;

    protected override void OnStart() => Refresh();

    protected override void OnFrame()
    {
        // The colours go on after the end, so that the last spot's flash plays out.
        for (int i = 0; i < _flash.Length; i++) _flash[i] = Math.Max(0f, _flash[i] - Runtime.Time.DeltaTime);
        Refresh();
        if (_done || Spots.Count == 0 || Filled < Spots.Count) return;
        _done = true;
        LevelEnd.Begin(Controller, gameplay.QuizClearDelay);
    }

    /// <summary>After a step took <paramref name="piece"/> from <paramref name="from"/>: if the step
    /// brought it nearer an open spot of its kind and now within <see cref="SettleDistance"/> of
    /// it (on x and on z), the piece is set exactly onto that spot's x and z, the nearest such
    /// spot, unless something stands in the way there. True when it settled.</summary>
    public bool Settle(Transform piece, Vector3 from)
    {
        int i = Pieces.IndexOf(piece);
        if (i < 0 || _done) return false;
        int best = -1;
        float bestD = float.MaxValue;
        for (int j = 0; j < Spots.Count; j++)
        {
            var spot = Spots[j];
            if (spot is null || !Fits(i, spot) || TakenByAnother(spot, piece)) continue;
            float d = Across(piece.Position, spot.Position);
            // Nearer straight across, so that a step along either axis towards it counts.
            bool nearer = Straight(piece.Position, spot.Position) < Straight(from, spot.Position);
            if (d <= SettleDistance + Rounding && nearer && d < bestD) { bestD = d; best = j; }
        }
        if (best < 0) return false;
        var s = Spots[best].Position;
        var onto = new Vector3(s.X, piece.Position.Y, s.Z);
        if (!PieceClearance.Free(piece, onto, piece.Rotation)) return false;
        piece.Position = onto;
        if (_flash.Length != Spots.Count) _flash = new float[Spots.Count];
        _flash[best] = FlashTime;
        GetComponent<AudioSource>()?.PlayOneShot(SettleSound);
        Refresh();
        return true;
    }

    private bool TakenByAnother(Transform spot, Transform piece)
    {
        for (int k = 0; k < Pieces.Count; k++)
            if (Pieces[k] != piece && Shown(Pieces[k]) && Fits(k, spot) && Within(Pieces[k], spot, Tolerance)) return true;
        return false;
    }

    private static float Straight(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // The farther of the two axes: the square the outline shades by.
    private static float Across(Vector3 a, Vector3 b) => Math.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Z - b.Z));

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
    /// settling distance (or <see cref="Tolerance"/>, whichever is larger), by the farther axis
    /// of the nearest piece that fits it.</summary>
    public float Warmth(Transform spot)
    {
        var s = spot.Position;
        float nearest = float.MaxValue;
        for (int i = 0; i < Pieces.Count; i++)
            if (Shown(Pieces[i]) && Fits(i, spot)) nearest = Math.Min(nearest, Across(Pieces[i].Position, s));
        float hot = Math.Max(Tolerance, SettleDistance);
        float span = WarmDistance - hot;
        if (span <= 0f) return nearest <= hot ? 1f : 0f;
        return Math.Clamp(1f - (nearest - hot) / span, 0f, 1f);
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

    /// <summary>How much nearer (on the floor, in metres) another open spot must be before the
    /// guide leaves the spot it points to: a piece moved between two outlines keeps its way.</summary>
    public const float GuideSwitch = 0.5f;

    /// <summary>The open spot the guide points <paramref name="piece"/> to: <paramref name="kept"/>,
    /// the one it pointed to until now, while that is still open for the piece and no other is
    /// <see cref="GuideSwitch"/> nearer; otherwise the nearest open spot.</summary>
    public Transform? GuideSpot(Transform piece, Transform? kept)
    {
        var nearest = NearestOpenSpot(piece);
        if (kept is null || nearest is null || kept == nearest) return nearest;
        int i = Pieces.IndexOf(piece);
        if (!Spots.Contains(kept) || IsFilled(kept) || !Fits(i, kept)) return nearest;
        return Straight(piece.Position, kept.Position) - Straight(piece.Position, nearest.Position) > GuideSwitch ? nearest : kept;
    }

    /// <summary>An open spot shows through the furniture, as the room drew it; a filled one does
    /// not: it would be drawn over the piece that stands on it.</summary>
    private void ShowThrough(int spot, bool open)
    {
        if (_seeThrough is null || _seeThrough.Length != Spots.Count)
        {
            _seeThrough = new List<(MeshRenderer, float)>[Spots.Count];
            for (int i = 0; i < Spots.Count; i++)
            {
                _seeThrough[i] = new List<(MeshRenderer, float)>();
                if (Spots[i] is { } s) Collect(s.SceneObject, _seeThrough[i]);
            }
        }
        foreach (var (mesh, strength) in _seeThrough[spot]) mesh.SeeThrough = open ? strength : 0f;
    }

    private static void Collect(SceneObject obj, List<(MeshRenderer, float)> into)
    {
        if (obj.GetComponent<MeshRenderer>() is { SeeThrough: > 0f } mesh) into.Add((mesh, mesh.SeeThrough));
        foreach (var child in obj.Children) Collect(child, into);
    }

    private static readonly Rgba Flash = new(1f, 1f, 1f, 0.95f);

    /// <summary>The colour of an open spot at a warmth of 0 to 1.</summary>
    public Rgba Shade(float warmth) => warmth < 0.5f
        ? Rgba.Lerp(OpenColor, WarmColor, warmth * 2f)
        : Rgba.Lerp(WarmColor, HotColor, warmth * 2f - 1f);

    private void Refresh()
    {
        int filled = 0;
        for (int i = 0; i < Spots.Count; i++)
        {
            bool on = IsFilled(Spots[i]);
            if (on) filled++;
            var color = on ? FilledColor : Shade(Warmth(Spots[i]));
            if (i < _flash.Length && _flash[i] > 0f) color = Rgba.Lerp(color, Flash, _flash[i] / FlashTime);
            if (i < Outlines.Count && Outlines[i] is { } outline) outline.Color = color;
            var solid = color.WithAlpha(Math.Max(color.A, 0.9f));
            if (i < Markers.Count && Markers[i] is { } marker) marker.Color = solid;
            if (i < Poles.Count && Poles[i] is { } pole)
            {
                pole.Color = solid;
                // A piece on the spot would stand impaled on it.
                pole.SceneObject.SetActive(!on);
            }
            ShowThrough(i, !on);
        }
        Filled = filled;
        if (filled != _shownFilled && TargetText is not null)
            TargetText.Value = _progress.Of(filled, Spots.Count);
        _shownFilled = filled;
    }
}
