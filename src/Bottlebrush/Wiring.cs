using Bottlebrush.Engine;

namespace Bottlebrush;

/// <summary>What the executable plugs into the engine: the scene files' loader and the desktop services.</summary>
public static class Wiring
{
    /// <summary>The scene source over a content folder.</summary>
    public static ISceneSource OpenContent(string contentDir, DebugLog log) =>
        throw new InvalidDataException($"the scene loader is not part of this build (content folder {contentDir})");
}
