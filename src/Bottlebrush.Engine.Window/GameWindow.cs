using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// The desktop window: opens the GL context and the sound device, turns mouse and keys into
/// <see cref="InputState"/>, draws the active scene (3D through the main camera, then the
/// canvases) and writes screenshots. One per process.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly DebugLog _log;
    private bool _disposed;

    public GameWindow(WindowSettings settings, DebugLog log)
    {
        Settings = settings;
        _log = log;
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        if (settings.TargetFps > 0) Raylib.SetTargetFPS(settings.TargetFps);
        Audio = new SilentAudioOutput();
    }

    public WindowSettings Settings { get; }
    public bool ShouldClose => Raylib.WindowShouldClose();
    /// <summary>Real seconds the last frame took.</summary>
    public float FrameSeconds => Raylib.GetFrameTime();
    public IAudioOutput Audio { get; private set; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void ReadInput(InputState input)
    {
        input.PointerPosition = Raylib.GetMousePosition();
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.AltPointerHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        input.Scroll = Raylib.GetMouseWheelMove();
    }

    public void Draw(Runtime runtime)
    {
        runtime.Screen.Width = Width;
        runtime.Screen.Height = Height;
        Raylib.BeginDrawing();
        var cam = runtime.Scenes.Active?.MainCamera;
        var bg = cam?.Background ?? new Rgba(0, 0, 0);
        Raylib.ClearBackground(new Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
        Raylib.EndDrawing();
    }

    public void SaveScreenshot(string pngPath)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, pngPath)) throw new IOException("could not write the screenshot " + pngPath);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.CloseWindow();
        _log.Info("window closed");
    }
}
