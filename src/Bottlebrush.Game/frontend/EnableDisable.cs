using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>Hides the main menu while the panel it sits on is shown.</summary>
public sealed class EnableDisable : Component
{
    public SceneObject? menu;

    protected override void OnShown() => menu?.SetActive(false);

    protected override void OnHidden() => menu?.SetActive(true);
}
