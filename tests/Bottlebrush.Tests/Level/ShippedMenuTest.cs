using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Level;

/// <summary>A test over the shipped scenes, offline, with the shared statics reset before and
/// after it, for tests that press their way through the screens.</summary>
public abstract class ShippedMenuTest : IDisposable
{
    protected ShippedMenuTest()
    {
        GameStatics.Reset();
        Rt = ShippedGame.Offline(new DebugLog());
    }

    protected Runtime Rt { get; }

    protected SceneObject At(string path) => Rt.Scenes.Active!.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path);

    public void Dispose()
    {
        Rt.Dispose();
        GameStatics.Reset();
        GC.SuppressFinalize(this);
    }
}
