using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>Hides its own object <see cref="time"/> seconds of game time after each showing
/// (the first one included); a pause at time scale 0 holds the wait, and each showing
/// waits the whole time.</summary>
#pragma warning disable CS8981
public sealed class disable_itself : Component
#pragma warning restore CS8981
{
    /// <summary>Whole seconds between a showing and the hiding.</summary>
    public int time;

    protected override void OnShown() => CallLater(disable_me, time);

    // Hidden by something else before its time, it drops that wait: shown again, it stays
    // its whole time again instead of going at the old wait's end.
    protected override void OnHidden() => CancelDelayedCalls();

    public void disable_me() => SceneObject.SetActive(false);
}
