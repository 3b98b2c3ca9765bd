using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// The brush lying in the room, inside its trigger volume. While the player's body stands in
/// the volume the pick-up button shows; pressing it puts the brush in the player's hands,
/// swaps the room's loose cobwebs for the level's cobwebs (the web task's targets) and takes
/// the brush off the floor. Until then the level's cobwebs are hidden, so no sight ray can
/// reach them: cleaning starts with the pickup. As a task its one target is its own trigger
/// volume, done by walking into it and pressing the button.
/// </summary>
public sealed class PickBrush : Component, ILevelTask
{
    public const string PlayerTag = "Player";

    public SceneObject? btnpick;
    public SceneObject? Brush;
    public SceneObject? levelwebs;
    public SceneObject? randomwebs;

    private bool _picked;

    public TaskAction Action => TaskAction.PickUp;
    public string What => "the brush";
    public IReadOnlyList<string> TargetTags => Array.Empty<string>();
    public SceneObject? ActionButton => btnpick;
    public int TargetCount => 1;
    public int ClearedCount => _picked ? 1 : 0;
    public Transform? Sight => null;

    /// <summary>The brush's trigger volume while the brush lies on the floor.</summary>
    public IEnumerable<Collider> LiveTargets
    {
        get
        {
            if (IsActive && GetComponent<Collider>() is { IsTrigger: true } volume) yield return volume;
        }
    }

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
        _picked = true;
        // Hidden, the floor brush gets no more contacts, so the button cannot come back.
        SceneObject.SetActive(false);
    }
}
