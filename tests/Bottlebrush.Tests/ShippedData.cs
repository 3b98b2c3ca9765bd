using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Tests.Loading;

namespace Bottlebrush.Tests;

/// <summary>
/// A scene source made in code whose data files (the rooms: bonus rooms, tools) are the
/// shipped content's, so that code-built levels and menus follow the game's own rules.
/// </summary>
public interface IShippedData : ISceneSource
{
    T? ISceneSource.ReadData<T>(string name) where T : class => ShippedContent.ReadData<T>(name);
    TextTable? ITextTables.ReadTexts(string language) => ShippedContent.ReadTexts(language);
}

/// <summary>The shipped text tables, for a runtime whose scenes are made in code.</summary>
public sealed class ShippedTexts : ITextTables
{
    public TextTable? ReadTexts(string language) => ShippedContent.ReadTexts(language);
}

/// <summary>The repository's content folder, read once for every test that needs its data files.</summary>
public static class ShippedContent
{
    private static readonly ContentLibrary Library =
        new(Path.Combine(LoaderFixtures.RepoRoot, "content"), LoaderFixtures.GameAssemblies, new DebugLog());

    // Tests run in parallel; the library's caches are not made for that.
    public static T? ReadData<T>(string name) where T : class, new()
    {
        lock (Library) return Library.ReadData<T>(name);
    }

    public static TextTable? ReadTexts(string language)
    {
        lock (Library) return Library.ReadTexts(language);
    }

    /// <summary>A sound of the game, its samples made.</summary>
    public static AudioClip Sound(string name)
    {
        lock (Library)
        {
            var clip = Library.Sounds.Get(name);
            _ = clip.Samples;
            return clip;
        }
    }
}
