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

    /// <summary>A tap with the pointer on the middle of the widget at <paramref name="path"/>, and a few frames for what it sets off.</summary>
    protected void Tap(string path)
    {
        Rt.Input.PointerPosition = At(path).GetComponent<RectTransform>()!.ScreenRect.Center;
        Rt.Input.PointerHeld = true;
        Rt.Step(1 / 60f);
        Rt.Input.PointerHeld = false;
        Rt.Run(3, 1 / 60f);
    }

    public void Dispose()
    {
        Rt.Dispose();
        GameStatics.Reset();
        GC.SuppressFinalize(this);
    }
}
