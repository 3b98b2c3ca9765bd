using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>Shows or hides a panel from a button (the start panel's OK hides it).</summary>
public sealed class PanelSwitch : Component
{
    /// <summary>The panel; empty means this component's own object.</summary>
    public SceneObject? Target;

    public void Show() => (Target ?? SceneObject).SetActive(true);
    public void Hide() => (Target ?? SceneObject).SetActive(false);
}
