using System.Reflection;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Art;
using Bottlebrush.Game.Platform;
using Bottlebrush.Services;

namespace Bottlebrush;

/// <summary>What the executable plugs into the engine: the scene files' loader and the desktop services.</summary>
public static class Wiring
{
    /// <summary>Where scene files find their component classes, besides the engine's own.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } =
    [
        typeof(DesktopServices).Assembly,
        typeof(GamePlatform).Assembly,
        typeof(Wiring).Assembly,
    ];

    /// <summary>
    /// The pixels of the game's own textures, for the window: made once and kept in the data
    /// directory, keyed by the build of the code that draws them, so a changed picture is made again.
    /// </summary>
    public static ITextureSource OpenTextures(string dataDir, DebugLog log) =>
        new TextureCache(Path.Combine(dataDir, DataDirectory.TextureCacheFolder), typeof(GameArt).Assembly.ManifestModule.ModuleVersionId.ToString("N"),
            ProceduralTextures.Names, new GameArt(), log, root: dataDir);

    /// <summary>The scene source over a content folder.</summary>
    public static ISceneSource OpenContent(string contentDir, DebugLog log) =>
        new ContentLibrary(contentDir, ComponentAssemblies, log);
}
