using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// Keeps a centred panel at its laid-out width where the window is wide enough, and narrows it
/// to the window less a margin on each side where it is not: the canvas follows the window's
/// height, so a 5:4 window is only 900 canvas units wide. The panel's inner layout anchors to
/// its sides and so follows.
/// </summary>
public sealed class FitWidth : Component
{
    /// <summary>The panel to fit; this object's own rectangle when not set. Set on the object
    /// above it, the fit comes before what that object does when shown (the level pager
    /// scrolls the list by the fitted width).</summary>
    public RectTransform? Panel;
    public float MaxWidth = 1200;
    public float Margin = 40;

    protected override void OnShown() => Fit();

    // The window can be resized at any time.
    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var rt = Panel ?? SceneObject.GetComponent<RectTransform>();
        var parent = rt?.SceneObject.Parent?.GetComponent<RectTransform>();
        if (rt is null || parent is null) return;
        rt.Size.X = Math.Clamp(parent.Rect.Width - 2 * Margin, 0, MaxWidth);
    }
}
