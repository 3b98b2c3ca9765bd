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
    public MeshRenderer? Tag;
    /// <summary>The level's scrub task, on the player's sight.</summary>
    public WebRemove? Task;

    private float _alpha = -1f;

    protected override void OnStart()
    {
        if (Tag is not null) _alpha = Tag.Color.A;
    }

    protected override void OnFrame()
    {
        if (Tag is null || _alpha < 0f) return;
        float fill = Task is { Check: 1, fillclean: { } bar } && Task.webside == Transform ? bar.FillAmount : 0f;
        Tag.Color = Tag.Color with { A = _alpha * (1f - fill) };
    }
}
