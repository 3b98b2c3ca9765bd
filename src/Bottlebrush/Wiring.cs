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

    /// <summary>The pixels of the game's own textures, for the window.</summary>
    public static ITextureSource OpenTextures(string dataDir, DebugLog log) => new GameArt();

    /// <summary>The scene source over a content folder.</summary>
    public static ISceneSource OpenContent(string contentDir, DebugLog log) =>
        new ContentLibrary(contentDir, ComponentAssemblies, log);
}
