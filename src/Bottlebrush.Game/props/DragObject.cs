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
/// stop the ray and are never grabbed, so the room itself cannot be pulled apart.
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
            getTarget.Transform.Position = camera.ScreenToWorldPoint(UnderPointer(pointer)) + offsetValue;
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
