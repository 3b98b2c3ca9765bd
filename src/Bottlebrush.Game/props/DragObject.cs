using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Game.Props;

/// <summary>
/// Lets the player drag things about with the pointer: a press on an object grabs it, and
/// while the button is held the object follows the pointer in the plane parallel to the
/// screen, at the depth and the offset from the pointer it had when grabbed. A press that
/// grabs claims the pointer, so the view does not turn with the drag; a press on nothing
/// (or on a widget) leaves the view controls to it.
/// Objects on the <see cref="FixedLayer"/> (the scene puts walls, floor and furniture there)
/// stop the ray and are never grabbed, so the room itself cannot be pulled apart. They stop a
/// dragged toy too: a step that would take it into or through them is not taken (one into the
/// floor keeps its sideways part), so a toy is never lost under the floor or behind a wall.
/// </summary>
public sealed class DragObject : Component
{
    public const string FixedLayer = "Fixed";

    private SceneObject? getTarget;
    private bool isMouseDragging;
    private Vector3 offsetValue;
    private Vector3 positionOfScreen;

    /// <summary>The object being dragged, while a drag is on.</summary>
    public SceneObject? Dragged => isMouseDragging ? getTarget : null;

    protected override void OnFrame()
    {
        var pointer = FindInScene<IPointerEmulation>();
        var camera = Scene.MainCamera;
        if (pointer is null || camera is null) return;

        if (pointer.ButtonWentDown)
        {
            // A press that began on a button or the joystick is theirs.
            getTarget = Runtime.Input.PointerCapturedByUi ? null : ReturnClickedObject(out _);
            if (getTarget is not null)
            {
                isMouseDragging = true;
                Runtime.Input.CapturePointer();
                positionOfScreen = camera.WorldToScreenPoint(getTarget.Transform.Position);
                offsetValue = getTarget.Transform.Position - camera.ScreenToWorldPoint(UnderPointer(pointer));
            }
        }
        if (pointer.ButtonWentUp) isMouseDragging = false;
        else if (isMouseDragging && getTarget is { IsAlive: true })
            getTarget.Transform.Position = ClearStep(getTarget, camera.ScreenToWorldPoint(UnderPointer(pointer)) + offsetValue);
    }

    // Where the dragged object may go on its way to `to`: up or down first, then across, each
    // as far as the fixed geometry leaves room, so one dragged down onto the floor comes to
    // rest on it and slides on over it.
    private Vector3 ClearStep(SceneObject dragged, Vector3 to)
    {
        var from = dragged.Transform.Position;
        var at = from + Clear(dragged, Vector3.Zero, new Vector3(0, to.Y - from.Y, 0));
        return at + Clear(dragged, at - from, new Vector3(to.X - from.X, 0, to.Z - from.Z));
    }

    // The part of `move` that keeps the object, already shifted by `shift`, out of fixed
    // geometry: its middle's ray along the move, short of the first fixed collider by the
    // object's own size that way.
    private Vector3 Clear(SceneObject dragged, Vector3 shift, Vector3 move)
    {
        float length = move.Length();
        if (length < 1e-6f) return Vector3.Zero;
        var dir = move / length;
        var here = dragged.Transform.Position;
        var (min, max) = dragged.GetComponent<Collider>()?.Bounds ?? (here, here);
        var centre = (min + max) * 0.5f + shift;
        var half = (max - min) * 0.5f;
        float reach = MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y + MathF.Abs(dir.Z) * half.Z;
        float allowed = length;
        foreach (var c in Scene.SceneColliders)
            if (c.IsActive && !c.IsTrigger && c.SceneObject.Layer == FixedLayer && c.Raycast(centre, dir, length + reach, out float d))
                allowed = MathF.Min(allowed, MathF.Max(0f, d - reach));
        return dir * allowed;
    }

    private Vector3 UnderPointer(IPointerEmulation pointer) => new(pointer.Position.X, pointer.Position.Y, positionOfScreen.Z);

    /// <summary>The object under the pointer: a ray from the main camera through the pointer,
    /// without a length limit; none when it hits nothing or the room's fixed geometry.</summary>
    public SceneObject? ReturnClickedObject(out RayHit hit)
    {
        hit = default;
        var pointer = FindInScene<IPointerEmulation>();
        return pointer is null ? null : ObjectAt(pointer.Position, out hit);
    }

    /// <summary>What a press at <paramref name="screenPoint"/> would grab (none on fixed geometry or nothing).</summary>
    public SceneObject? ObjectAt(Vector2 screenPoint, out RayHit hit)
    {
        hit = default;
        var camera = Scene.MainCamera;
        if (camera is null) return null;
        var (origin, direction) = camera.ScreenPointToRay(screenPoint);
        if (!Runtime.Physics.Raycast(origin, direction, out hit)) return null;
        return hit.SceneObject.Layer == FixedLayer ? null : hit.SceneObject;
    }
}
