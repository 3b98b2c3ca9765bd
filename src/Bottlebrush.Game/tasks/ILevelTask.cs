using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// What a level's task says about itself: what it works on, the button that does it, how far
/// it has got, and what a player needs to know to do it. The built-in player plays a room by
/// asking its tasks through this interface alone, so a new task type needs no change there.
///
/// To add a task type:
/// - make it a scene component that implements this interface (it is found in the scene by
///   the interface, like any other component);
/// - pick its <see cref="Action"/>: how the player does one target with the button;
/// - list its targets in <see cref="LiveTargets"/>: the colliders still to do, in a fixed
///   order (the scene's, so that a run plays the same way every time); a target that is done
///   leaves the list (hidden, taken away, or standing where it belongs);
/// - count in <see cref="TargetCount"/> what completes the level and in
///   <see cref="ClearedCount"/> what is done; once the count is reached the task ends the
///   level through <c>LevelEnd.Begin</c> (level/), once;
/// - a task whose targets only show after something else is done (the cobwebs after the brush
///   is picked up) returns that other task from <see cref="Precondition"/> until it is done;
/// - a <see cref="TaskAction.Place"/> task also answers the members under "furniture"; the
///   others keep their defaults.
/// </summary>
public interface ILevelTask
{
    /// <summary>How the player does a target with the <see cref="ActionButton"/>.</summary>
    TaskAction Action { get; }

    /// <summary>A few words for what the task is about, for the player's reports ("the brush").</summary>
    string What { get; }

    /// <summary>The tags of the colliders the task's sight ray works on (none for a pick-up).</summary>
    IReadOnlyList<string> TargetTags { get; }

    /// <summary>The on-screen button that does the task; it shows while a target can be done.</summary>
    SceneObject? ActionButton { get; }

    /// <summary>How many targets complete the level.</summary>
    int TargetCount { get; }

    /// <summary>How many are done, as the task counts them (a cleaning task's count runs one
    /// past <see cref="TargetCount"/> once it has ended the level).</summary>
    int ClearedCount { get; }

    /// <summary>The targets still to do; each collider's bounds say where it is.</summary>
    IEnumerable<Collider> LiveTargets { get; }

    /// <summary>Where the task's sight ray starts (the scene hangs it from the player's view);
    /// null for a task that is not aimed.</summary>
    Transform? Sight { get; }

    /// <summary>A task to finish before this one's targets can be reached, while it is still to do.</summary>
    ILevelTask? Precondition => null;

    // --- furniture ----------------------------------------------------------------------

    /// <summary>How full the hold-to-pick bar is, 0 to 1.</summary>
    float HoldProgress => 0f;

    /// <summary>The piece the move controls move: the one the last full hold picked, or null.</summary>
    Transform? Picked => null;

    /// <summary>The open spot <paramref name="piece"/> belongs on, the nearest one; null when none is open.</summary>
    Transform? SpotFor(Collider piece) => null;

    /// <summary>Whether <paramref name="piece"/> may be stepped to <paramref name="position"/>:
    /// the move controls refuse a step into a wall, the furniture or another piece.</summary>
    bool CanStand(Transform piece, System.Numerics.Vector3 position) => true;

    /// <summary>The steps (one of X and Z ±1, the other 0, each one step of the move controls)
    /// that take <paramref name="piece"/> the shortest way round whatever stands between to the
    /// step grid's point nearest <paramref name="to"/>; null when no such way is left. The list
    /// is the task's own, good until it is asked again.</summary>
    IReadOnlyList<(int X, int Z)>? RouteFor(Transform piece, System.Numerics.Vector3 to) => null;

    /// <summary>The buttons that step and turn the picked piece; null when the room has none.</summary>
    MoveControls? Controls => null;
}

/// <summary>How the player does one target of a task with its button.</summary>
public enum TaskAction
{
    /// <summary>Walk to the target until the button shows, then tap it once (the brush on the floor).</summary>
    PickUp,

    /// <summary>Aim the sight at the target from within reach and hold the button until the target is gone.</summary>
    Clean,

    /// <summary>Aim at a piece and hold the button until the bar is full and the move controls
    /// show, then step the piece onto its spot with them.</summary>
    Place,
}

/// <summary>The move panel of a furniture task: one arrow per way on the screen (away from the
/// player, towards, left, right), the two turn buttons, and the distance one press of an arrow
/// goes. Which way along the floor an arrow steps follows the view (<see cref="ViewArrows"/>);
/// <see cref="ButtonFor"/> names the arrow that makes a given step now. A button the panel lacks is null.</summary>
public sealed record MoveControls(
    SceneObject Panel,
    Transform View,
    SceneObject? Away,
    SceneObject? Toward,
    SceneObject? Left,
    SceneObject? Right,
    SceneObject? TurnLeft,
    SceneObject? TurnRight,
    float Step)
{
    /// <summary>The arrow that steps the piece by (<paramref name="x"/>, <paramref name="z"/>)
    /// (one of them ±1, the other 0) seen from the view now.</summary>
    public SceneObject? ButtonFor(int x, int z) => View.SceneObject.GetComponent<FurnitureMover>()?.ArrowFor(x, z) switch
    {
        null => null,
        Arrow.Away => Away,
        Arrow.Toward => Toward,
        Arrow.Left => Left,
        _ => Right,
    };
}
