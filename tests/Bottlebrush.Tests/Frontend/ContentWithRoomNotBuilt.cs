using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Tests.Frontend;

/// <summary>
/// The shipped content with one level's scene left out, as the scene list keeps the number of
/// a room that is not built yet (an entry ""): everything else loads as shipped.
/// </summary>
public sealed class ContentWithRoomNotBuilt(ContentLibrary content, int level) : ISceneSource
{
    public int SceneCount => content.SceneCount;
    public bool HasScene(int index) => index != SceneNumbers.ForLevel(level) && content.HasScene(index);
    public string SceneName(int index) => content.SceneName(index);
    public void Build(int index, Scene scene) => content.Build(index, scene);
    public T? ReadData<T>(string name) where T : class, new() => content.ReadData<T>(name);
    public TextTable? ReadTexts(string language) => content.ReadTexts(language);
}
