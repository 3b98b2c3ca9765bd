using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>Hides its own object <see cref="time"/> seconds of game time after each showing
/// (the first one included); a pause at time scale 0 holds the wait.</summary>
#pragma warning disable CS8981
public sealed class disable_itself : Component
#pragma warning restore CS8981
{
    /// <summary>Whole seconds between a showing and the hiding.</summary>
    public int time;

    protected override void OnShown() => CallLater(disable_me, time);

    public void disable_me() => SceneObject.SetActive(false);
}
