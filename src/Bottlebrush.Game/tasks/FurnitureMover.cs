using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// What the move panel's buttons call in a room where furniture is put back. Each arrow steps
/// the picked piece the way it points on the screen from the player's view now
/// (<see cref="ViewArrows"/>), through the furniture task's own four world-axis moves; a step
/// or a turn that would put the piece into a wall, the furniture or another piece is refused (<see cref="PieceClearance"/>), so nothing leaves the room or hides inside
/// something, and so is a turn after which no arrow could step the piece. After a step the room's <see cref="PlacementSpots"/> may settle the piece onto a
/// spot it came near, and it stays there while the arrow is held; an arrow held along the
/// guide's way stops where the way turns. It sits on the task's own
/// object, whose forward axis is the view.
/// </summary>
public sealed class FurnitureMover : Component
{
    private PickAndPlaceObjects? Task => GetComponent<PickAndPlaceObjects>();

    /// <summary>Played, on this object's audio source, when a step or a turn is refused.</summary>
    public AudioClip? BumpSound;
    /// <summary>Seconds the held piece's ring shows a refused move.</summary>
    public const float BumpTime = 0.3f;
    /// <summary>1 just after a refused step or turn, falling to 0 over <see cref="BumpTime"/>.</summary>
    public float Bumped => _bump / BumpTime;
    private float _bump;

    public void StepAway() => Step(Arrow.Away);
    public void StepToward() => Step(Arrow.Toward);
    public void StepLeft() => Step(Arrow.Left);
    public void StepRight() => Step(Arrow.Right);

    public void TurnLeft() => Turn(t => t.rotateleft());
    public void TurnRight() => Turn(t => t.rotateright());

    // The floor axis the last step was made along "up the screen": the arrows keep it while the
    // view turns a little past the diagonal, so they do not flip under a player looking near 45°.
    private (int X, int Z)? _ahead;

    /// <summary>The step an arrow makes from the view now, in world units along x and z.</summary>
    public Vector3 StepOf(Arrow arrow)
    {
        var (x, z) = ViewArrows.Step(Transform.Forward, Transform.Up, arrow, _ahead);
        return new Vector3(x, 0f, z) * PickAndPlaceObjects.MoveStep;
    }

    /// <summary>The arrow that steps the piece by (<paramref name="x"/>, <paramref name="z"/>) now.</summary>
    public Arrow ArrowFor(int x, int z) => ViewArrows.For(Transform.Forward, Transform.Up, x, z, _ahead);

    private PlacementGuide? _guide;

    /// <summary>The arrow that makes the next step of the held piece's way to its spot from the
    /// view now (the room's guide finds the way), or null when there is none to make.</summary>
    public Arrow? LitArrow => (_guide ??= FindInScene<PlacementGuide>())?.NextStep is { } next ? ArrowFor(next.X, next.Z) : null;

    // A piece that settles while an arrow is held stays on its spot until every arrow is let
    // go: holding an arrow carries the piece onto the spot, not past it. A fresh press moves it off.
    private Transform? _settledUnderHold;

    // An arrow held along the way stops where the way turns, so that the piece does not run on
    // past the corner while the player's eye goes to the arrow lit next; pressed again, it goes on.
    private Arrow? _stoppedAtCorner;

    protected override void OnFrame()
    {
        if (_settledUnderHold is not null && !ArrowHeld()) _settledUnderHold = null;
        if (_stoppedAtCorner is { } arrow && !Held(arrow)) _stoppedAtCorner = null;
        _bump = Math.Max(0f, _bump - Runtime.Time.DeltaTime);
    }

    private bool Held(Arrow arrow) =>
        Task?.controller?.FindChild(ViewArrows.ButtonName(arrow))?.GetComponent<Button>() is { IsHeld: true };

    private bool ArrowHeld()
    {
        if (Task?.controller is not { } panel) return false;
        var children = panel.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<Button>() is { IsHeld: true }) return true;
        return false;
    }

    private void Step(Arrow arrow)
    {
        if (Task is not { gettheob: { } piece } task || piece == _settledUnderHold || arrow == _stoppedAtCorner) return;
        var from = piece.Position;
        var (x, z) = ViewArrows.Step(Transform.Forward, Transform.Up, arrow, _ahead);
        var guide = _guide ??= FindInScene<PlacementGuide>();
        bool corner = guide is not null && guide.NextStep == (x, z) && guide.TurnsAfterNext;
        // Even a refused step counts: the player pressed it thinking of this mapping.
        _ahead = ViewArrows.Ahead(Transform.Forward, Transform.Up, _ahead);
        if (!_clearance.FreeNow(piece, from + new Vector3(x, 0f, z) * PickAndPlaceObjects.MoveStep, piece.Rotation))
        {
            Bump();
            return;
        }
        if (x > 0) task.Moveright();
        else if (x < 0) task.MoveLeft();
        else if (z > 0) task.Moveup();
        else task.Movedown();
        if (FindInScene<PlacementSpots>()?.Settle(piece, from) == true) _settledUnderHold = piece;
        else if (corner && Held(arrow)) _stoppedAtCorner = arrow;
    }

    private readonly PieceClearance _clearance = new();

    private void Turn(Action<PickAndPlaceObjects> turn)
    {
        if (Task is not { gettheob: { } piece } task) return;
        var before = piece.Rotation;
        turn(task);
        var after = piece.Rotation;
        // The turn's own rule moves on its accumulator whatever happens; a refused turn only
        // leaves the piece as it stood.
        piece.Rotation = before;
        // Nor may it turn so that no arrow can step it any more: a piece turned tight into a
        // gap would stand wedged there.
        var clearance = _clearance;
        clearance.Take(piece, after);
        if (clearance.Free(piece.Position) && clearance.CanStepFrom(piece.Position, PickAndPlaceObjects.MoveStep)) piece.Rotation = after;
        else Bump();
    }

    // A refused move says so, or the player presses on not knowing what holds the piece.
    private void Bump()
    {
        _bump = BumpTime;
        GetComponent<AudioSource>()?.PlayOneShot(BumpSound);
    }
}
