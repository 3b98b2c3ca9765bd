namespace Bottlebrush.Engine.Window;

/// <summary>How the game window opens: size in pixels (0 by 0 takes the monitor's size, which
/// full screen wants), fullscreen, title and the content folder (fonts, textures).</summary>
public sealed record WindowSettings(int Width = 1280, int Height = 720, bool Fullscreen = false, string Title = "Bottlebrush", string ContentDir = "content")
{
    /// <summary>Vertical sync caps the frame rate at the display's; benchmarks turn it off.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second the loop aims at when vsync is off (0 = as fast as it can).</summary>
    public int TargetFps { get; init; }
    /// <summary>Show the window (tests and benchmarks under a virtual display may hide nothing; kept for completeness).</summary>
    public bool Hidden { get; init; }
}
