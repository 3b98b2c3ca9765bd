using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// Fades a graffiti tag while it is scrubbed: as long as the scrub task is cleaning this tag,
/// the tag's opacity falls as the bar fills (the full bar then removes it). Scrubbing that
/// stops early, or moves to another tag, brings the tag back at full strength, just as the
/// bar starts again from 0 on the next press.
/// </summary>
public sealed class GraffitiFade : Component
{
    /// <summary>The drawn tag.</summary>
    public MeshRenderer? tag;
    /// <summary>The level's scrub task, on the player's sight.</summary>
    public WebRemove? task;

    private float _alpha = -1f;

    protected override void OnStart()
    {
        if (tag is not null) _alpha = tag.Color.A;
    }

    protected override void OnFrame()
    {
        if (tag is null || _alpha < 0f) return;
        float fill = task is { Check: 1, fillclean: { } bar } && task.webside == Transform ? bar.FillAmount : 0f;
        tag.Color = tag.Color with { A = _alpha * (1f - fill) };
    }
}
