using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// The task of the rooms where furniture is put back. The sight ray looks for an object
/// tagged "rearrange"; while one is in sight the pick button shows. Holding the button fills
/// the bar (slower than cleaning); a full bar shows the move panel and picks the object in
/// sight, which the panel's buttons then shift along the floor and turn. It counts nothing
/// and completes nothing: the room's <see cref="PlacementSpots"/> decides when everything
/// stands where it belongs, and answers for the pieces and the spots when the task is asked.
/// The panel's arrows reach the four moves through the <see cref="FurnitureMover"/> beside it,
/// which turns them to the view; the buttons are named Away, Toward, Left, Right, TurnLeft and TurnRight.
/// </summary>
public sealed class PickAndPlaceObjects : Component, ILevelTask, ITargetSource
{
    private static readonly string[] Tags = { RearrangeTag };

    public const string RearrangeTag = "rearrange";
    /// <summary>Bar growth per second of game time while the pick button is held.</summary>
    public const float PickFillRate = 0.3f;
    /// <summary>World units one press of a move button shifts the picked object.</summary>
    public const float MoveStep = 0.1f;

    public Transform? gettheob;
    private RayHit hit;
    public Image? fillclean;
    public SceneObject? Imagebg;
    private int check;
    public SceneObject? brushstart;
    public SceneObject? controller;
    private float rotatevlv;

    /// <summary>1 from a press of the pick button to its release.</summary>
    public int Check => check;
    /// <summary>The turn buttons' accumulator, in degrees.</summary>
    public float RotateAccumulator => rotatevlv;

    public TaskAction Action => TaskAction.Place;
    public string What => "furniture";
    public IReadOnlyList<string> TargetTags => Tags;
    public SceneObject? ActionButton => brushstart;
    public int TargetCount => Room?.Spots.Count ?? 0;
    public int ClearedCount => Room?.Filled ?? 0;
    public IEnumerable<Collider> LiveTargets => Room?.PiecesToPlace() ?? Enumerable.Empty<Collider>();
    public Transform? Sight => Transform;
    public float HoldProgress => fillclean?.FillAmount ?? 0f;
    public Transform? Picked => gettheob;
    /// <summary>The piece the move panel keeps clear of: the one it moves.</summary>
    public Transform? CurrentTarget => gettheob;
    public Transform? SpotFor(Collider piece) => Room?.NearestOpenSpot(piece.Transform);
    public bool CanStand(Transform piece, Vector3 position) => _clearance.FreeNow(piece, position, piece.Rotation);
    private readonly PieceClearance _clearance = new();
    public IReadOnlyList<(int X, int Z)>? RouteFor(Transform piece, Vector3 to) => _route.Find(piece, to, MoveStep) ? _route.Steps : null;
    private readonly PieceRoute _route = new();

    public MoveControls? Controls => controller is { } panel
        ? new MoveControls(panel, Transform, Button(panel, ViewArrows.ButtonName(Arrow.Away)), Button(panel, ViewArrows.ButtonName(Arrow.Toward)),
            Button(panel, ViewArrows.ButtonName(Arrow.Left)), Button(panel, ViewArrows.ButtonName(Arrow.Right)),
            Button(panel, "TurnLeft"), Button(panel, "TurnRight"), MoveStep)
        : null;

    private PlacementSpots? Room => FindInScene<PlacementSpots>();

    private static SceneObject? Button(SceneObject panel, string name) => panel.Children.FirstOrDefault(c => c.Name == name);

    protected override void OnStart()
    {
        controller?.SetActive(false);
    }

    protected override void OnFrame()
    {
        // Looking at empty space freezes everything, a bar in mid-fill too.
        if (!SightRay.Cast(this, out hit)) return;
        bool rearrange = hit.Tag == RearrangeTag;
        brushstart?.SetActive(rearrange);

        if (check == 0)
        {
            Imagebg?.SetActive(false);
            if (fillclean is not null) fillclean.FillAmount = 0f;
            return;
        }

        Imagebg?.SetActive(true);
        // Losing sight of the object does not end the hold: the bar grows whatever is hit.
        if (SightRay.Grow(fillclean, Runtime.Time.DeltaTime, PickFillRate))
        {
            controller?.SetActive(true);
            if (rearrange) gettheob = hit.Transform;
        }
    }

    /// <summary>Press of the pick button.</summary>
    public void btnweb() => check = 1;

    /// <summary>Release of the pick button.</summary>
    public void btnwebup() => check = 0;

    public void MoveLeft() => Shift(-MoveStep, 0f);
    public void Moveright() => Shift(MoveStep, 0f);
    public void Moveup() => Shift(0f, MoveStep);
    public void Movedown() => Shift(0f, -MoveStep);

    // The turn buttons read the orientation's quaternion components as if they were angles
    // in degrees and lean on one accumulator for both ways: each press turns about a degree
    // further, and a press the other way swings to the same angle on the other side.
    public void rotateleft()
    {
        if (gettheob is null) return;
        var q = gettheob.Rotation;
        rotatevlv -= q.Y - 1f;
        gettheob.EulerAngles = new Vector3(q.X, q.Y - rotatevlv, q.Z);
    }

    public void rotateright()
    {
        if (gettheob is null) return;
        var q = gettheob.Rotation;
        rotatevlv += q.Y + 1f;
        gettheob.EulerAngles = new Vector3(q.X, q.Y + rotatevlv, q.Z);
    }

    // World axes whatever the view; the height never changes and nothing keeps it in the room.
    private void Shift(float dx, float dz)
    {
        if (gettheob is null) return;
        var p = gettheob.Position;
        gettheob.Position = new Vector3(p.X + dx, p.Y, p.Z + dz);
    }
}
