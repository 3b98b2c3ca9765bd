using Bottlebrush.Engine;
using Bottlebrush.Services.Ads;

namespace Bottlebrush.Autoplay;

/// <summary>
/// While a full-screen ad holds the window, the player does what a person does: lets go of
/// everything, waits for the ad's close control to show, and clicks it with the pointer.
/// The rest of the player waits until the ad is gone.
/// </summary>
internal sealed class AdCloser(Runtime runtime, TextWriter output)
{
    private bool _down;
    private int _upFrames;

    public int Closed { get; private set; }

    /// <summary>A full-screen ad holds the window.</summary>
    public bool IsUp => FullScreenAd() is not null;

    /// <summary>Plays this frame's input while an ad is up.</summary>
    public void Step()
    {
        var input = runtime.Input;
        if (FullScreenAd() is not { } screen) return;
        input.ReleaseAllKeys();
        if (_down)
        {
            // Up over the control it went down on: that is the click.
            input.PointerHeld = false;
            _down = false;
            _upFrames = 0;
            Closed++;
            output.WriteLine("autoplay: closed an ad with its close control");
            return;
        }
        input.PointerHeld = false;
        _upFrames++;
        var close = screen.FindChild(AdStage.CloseName);
        if (_upFrames >= 2 && close is { ActiveInHierarchy: true } && close.GetComponent<RectTransform>() is { } rect)
        {
            input.PointerPosition = rect.ScreenRect.Center;
            input.PointerHeld = true;
            _down = true;
        }
    }

    private SceneObject? FullScreenAd()
    {
        var canvases = runtime.Scenes.Kept.SceneCanvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].TakesAllInput && canvases[i].IsActive) return canvases[i].SceneObject;
        return null;
    }
}
