using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// A tap on a level card that is still locked shows <see cref="Notice"/> for a moment (in
/// real time), so the tap is answered. It listens to the refused presses of the level
/// selection's cards in its scene.
/// </summary>
public sealed class LockedNotice : Component
{
    public SceneObject? Notice;
    /// <summary>Seconds of real time the notice stays.</summary>
    public float Seconds = 1.8f;

    private float _left;

    protected override void OnStart()
    {
        Notice?.SetActive(false);
        if (FindInScene<LevelSelection>() is not { } levels) return;
        foreach (var card in levels.levelBtns)
            card?.OnRefused.AddListener(Tell);
    }

    private void Tell()
    {
        _left = Seconds;
        Notice?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (_left <= 0) return;
        _left -= Runtime.Time.RealDeltaTime;
        if (_left <= 0) Notice?.SetActive(false);
    }
}
