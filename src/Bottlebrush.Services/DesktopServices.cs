using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services;

/// <summary>Wires the desktop stand-ins of the phone's outside services into the game.</summary>
public static class DesktopServices
{
    /// <summary>Points the game's analytics at the JSON-lines file in <paramref name="dataDir"/>.</summary>
    public static void Install(Runtime runtime, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(dataDir);
        // A second install (tests, a restarted session) must not leave the old file handle open.
        if (GamePlatform.Analytics is IDisposable old) old.Dispose();
        GamePlatform.Analytics = new JsonLinesAnalytics(dataDir, runtime.Log);
    }
}
