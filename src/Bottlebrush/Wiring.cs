using System.Reflection;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Platform;

namespace Bottlebrush;

/// <summary>What the executable plugs into the engine: the scene files' loader and the desktop services.</summary>
public static class Wiring
{
    /// <summary>Where scene files find their component classes, besides the engine's own.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } =
    [
        Assembly.Load(new AssemblyName("Bottlebrush.Services")),
        typeof(GamePlatform).Assembly,
        typeof(Wiring).Assembly,
    ];

    /// <summary>The scene source over a content folder.</summary>
    public static ISceneSource OpenContent(string contentDir, DebugLog log) =>
        new ContentLibrary(contentDir, ComponentAssemblies, log);
}
