namespace Bottlebrush.Engine;

/// <summary>
/// The root of a widget tree, laid out on a reference canvas (1280 × 720 by default) that is
/// scaled to the window's height; a wider window gives the canvas more width.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280;
    public float ReferenceHeight = 720;
    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortOrder;
    /// <summary>While shown, this canvas takes all input: no widget on a lower canvas gets the
    /// pointer or its key, held buttons below are let go, and the frame's other readers of the
    /// pointer and the keys see nothing (a full-screen notice that must be dealt with first).</summary>
    public bool TakesAllInput;

    public float Scale => ScaleAt(Runtime.Screen.Height);

    /// <summary>The scale in a window <paramref name="screenHeight"/> pixels high.</summary>
    public float ScaleAt(int screenHeight) => screenHeight / Math.Max(1f, ReferenceHeight);

    public UiRect CanvasRect => new(0, 0, Runtime.Screen.Width / Math.Max(1e-3f, Scale), ReferenceHeight);
}
