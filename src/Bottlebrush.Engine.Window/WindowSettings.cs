namespace Bottlebrush.Engine.Window;

/// <summary>How the game window opens: size in pixels (0 by 0 takes the monitor's size, which
/// full screen wants), fullscreen, title and the content folder (fonts, textures).</summary>
public sealed record WindowSettings(int Width = 1280, int Height = 720, bool Fullscreen = false, string Title = "Bottlebrush", string ContentDir = "content")
{
    /// <summary>Vertical sync caps the frame rate at the display's; benchmarks turn it off.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Open the sound device; off, the game runs silent (the mixer still records what it plays).</summary>
    public bool Sound { get; init; } = true;
    /// <summary>Draw the canvases over the 3D scene; the window benchmark turns them off to
    /// compare the scene alone with a program that draws the same meshes and no widgets.</summary>
    public bool DrawWidgets { get; init; } = true;
    /// <summary>Record the time of every shown frame and print the median when the window closes (the window benchmark).</summary>
    public bool FrameStats { get; init; }
    /// <summary>Called after each shown frame with the runtime it drew; the window benchmark
    /// records there what the frame drew, for its peer to draw the very same frames.</summary>
    public Action<Runtime>? FrameDrawn { get; init; }
    /// <summary>The font, with the sizes the first screen needs perhaps rasterised ahead on
    /// another thread; the window takes it over (and frees it). Null: the content folder's, made here.</summary>
    public FontAtlases? Fonts { get; init; }
}
