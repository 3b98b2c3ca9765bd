using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>A one-shot trigger volume: the player's first step into it hides the on-screen
/// joystick and then the detector itself.</summary>
// The scenes name these components in lower case.
#pragma warning disable CS8981
public sealed class detector : Component
#pragma warning restore CS8981
{
    public SceneObject? joy_stick;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag(PickBrush.PlayerTag)) return;
        joy_stick?.SetActive(false);
        SceneObject.SetActive(false);
    }
}
