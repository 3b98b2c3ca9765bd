using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Level;

/// <summary>The runtime most scene tests start from: the shipped content, headless, and
/// offline, so no ad break or link reaches outside the test.</summary>
internal static class ShippedGame
{
    public static Runtime Offline(DebugLog log)
    {
        var rt = new Runtime(new PrefStore(log), log);
        rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        rt.Scenes.Source = LevelSceneTests.Library(log);
        return rt;
    }
}
