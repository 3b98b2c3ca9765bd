using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// The brush lying in the room, inside its trigger volume. While the player's body stands in
/// the volume the pick-up button shows; pressing it puts the brush in the player's hands,
/// swaps the room's loose cobwebs for the level's cobwebs (the web task's targets) and takes
/// the brush off the floor. Until then the level's cobwebs are hidden, so no sight ray can
/// reach them: cleaning starts with the pickup.
/// </summary>
public sealed class PickBrush : Component
{
    public const string PlayerTag = "Player";

    public SceneObject? btnpick;
    public SceneObject? Brush;
    public SceneObject? levelwebs;
    public SceneObject? randomwebs;

    protected override void OnStart()
    {
        btnpick?.SetActive(false);
        Brush?.SetActive(false);
        levelwebs?.SetActive(false);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.CompareTag(PlayerTag)) btnpick?.SetActive(true);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.SceneObject.CompareTag(PlayerTag)) btnpick?.SetActive(false);
    }

    /// <summary>The pickup, bound to the pick-up button.</summary>
    public void BrushActive()
    {
        randomwebs?.SetActive(false);
        Brush?.SetActive(true);
        btnpick?.SetActive(false);
        levelwebs?.SetActive(true);
        // Hidden, the floor brush gets no more contacts, so the button cannot come back.
        SceneObject.SetActive(false);
    }
}
