using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// Lets a control show or hide the object this sits on (panels, pop-ups). <see cref="Reshow"/>
/// hides and shows it again, so that what it carries hears a fresh showing.
/// </summary>
public sealed class PanelToggle : Component
{
    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void Reshow()
    {
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }
}
