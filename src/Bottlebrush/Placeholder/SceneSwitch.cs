using Bottlebrush.Engine;

namespace Bottlebrush.Placeholder;

/// <summary>Button targets for the stand-in menu: load a scene by number, or quit.</summary>
public sealed class SceneSwitch : Component
{
    public void LoadScene(int index) => Runtime.Scenes.LoadScene(index);

    public void Quit() => Runtime.Device.Quit();
}
