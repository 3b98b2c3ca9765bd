using Bottlebrush.Engine;

namespace Bottlebrush.Game.Props;

/// <summary>
/// Opens doors. Each frame a short ray from this object along its forward axis (the scene
/// hangs the object from the player's view) looks for a collider tagged "Door" within 5 m;
/// while it rests on one, the open-door button shows. The button switches on the door's
/// animation component (its clip swings the door open), retags the door "Open" so that it is
/// never offered again, and plays the door sound.
/// </summary>
public sealed class DoorOpen : Component
{
    public const string DoorTag = "Door";
    public const string OpenedTag = "Open";
    public const float Reach = 5f;

    private RayHit hit;
    /// <summary>The door in sight: set whenever the ray rests on a door; none until then.</summary>
    public Transform? Door;
    public SceneObject? DoorOpenBtn;
    public AudioClip? dooropen;

    protected override void OnStart() => DoorOpenBtn?.SetActive(false);

    protected override void OnFrame()
    {
        var t = Transform;
        if (Runtime.Physics.Raycast(t.Position, t.Forward, Reach, out hit) && hit.Tag == DoorTag)
        {
            Door = hit.Transform;
            DoorOpenBtn?.SetActive(true);
        }
        else DoorOpenBtn?.SetActive(false);
    }

    /// <summary>Bound to the open-door button.</summary>
    public void Btn()
    {
        if (Door is null) return;
        if (Door.SceneObject.GetComponent<ClipAnimation>() is { } swing) swing.Enabled = true;
        DoorOpenBtn?.SetActive(false);
        Door.SceneObject.Tag = OpenedTag;
        GetComponent<AudioSource>()?.PlayOneShot(dooropen);
    }
}
