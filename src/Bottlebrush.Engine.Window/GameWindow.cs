using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// The desktop window: opens the GL context and the sound device, turns mouse and keys into
/// <see cref="InputState"/>, draws the active scene (3D through the main camera, then the
/// canvases) and writes screenshots. One per process; all calls on the thread that made it.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    {
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.H, KeyboardKey.H), (Key.P, KeyboardKey.P),
        (Key.R, KeyboardKey.R), (Key.Q, KeyboardKey.Q), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two),
        (Key.Alpha3, KeyboardKey.Three), (Key.Alpha4, KeyboardKey.Four), (Key.F12, KeyboardKey.F12),
        (Key.Alpha5, KeyboardKey.Five), (Key.Alpha6, KeyboardKey.Six),
    };

    private static bool _open;
    private readonly DebugLog _log;
    private readonly TextureLibrary _textures;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly RaylibAudioOutput? _audio;
    private readonly FrameStats? _stats;
    private Runtime? _lastDrawn;
    private bool _disposed;

    /// <summary>Opens the window; <paramref name="textures"/> gives the pixels of the texture names the scenes use.</summary>
    public GameWindow(WindowSettings settings, ITextureSource textures, DebugLog log)
    {
        if (_open) throw new InvalidOperationException("A game window is already open in this process.");
        Settings = settings;
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, settings.Width), Math.Max(64, settings.Height), settings.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        _open = true;
        // Escape is the game's pause key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (settings.FrameStats) _stats = new FrameStats();

        _textures = new TextureLibrary(textures, settings.ContentDir, log);
        _fonts = new FontSet(Path.Combine(settings.ContentDir, "fonts", "DejaVuSans.ttf"), log);
        _scene = new SceneRenderer(_textures);
        _ui = new UiRenderer(_textures, _fonts);

        if (settings.Sound) Raylib.InitAudioDevice();
        if (settings.Sound && Raylib.IsAudioDeviceReady())
        {
            _audio = new RaylibAudioOutput();
            Audio = _audio;
        }
        else
        {
            if (!settings.Sound) log.Info("sound switched off; the game runs silent");
            else log.Warn("no sound device: the game runs silent");
            Audio = new SilentAudioOutput();
        }
    }

    public WindowSettings Settings { get; }
    public bool ShouldClose => Raylib.WindowShouldClose();
    /// <summary>Real seconds the last frame took.</summary>
    public float FrameSeconds => Raylib.GetFrameTime();
    /// <summary>The raylib sound device, or a silent output when the machine has none.</summary>
    public IAudioOutput Audio { get; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Meshes drawn in the last frame (for tests and the frame counter).</summary>
    public int LastDrawnMeshes => _scene.LastDrawnMeshes;
    /// <summary>Shadow-map size used in the last frame; 0 when shadows were off.</summary>
    public int LastShadowSize => _scene.LastShadowSize;
    public int LastPointLights => _scene.LastPointLights;

    /// <summary>Mouse as the finger, right button as the look button, wheel, and the game's keys.</summary>
    public void ReadInput(InputState input)
    {
        if (_lastDrawn is not null) SyncScreen(_lastDrawn);
        input.PointerPosition = Raylib.GetMousePosition();
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.AltPointerHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        input.Scroll = Raylib.GetMouseWheelMove();
        for (int i = 0; i < KeyMap.Length; i++) input.SetKey(KeyMap[i].Key, Raylib.IsKeyDown(KeyMap[i].Raylib));
        _audio?.Update();
    }

    /// <summary>Keeps the engine's idea of the screen in step with the window (canvas scale, camera aspect).</summary>
    public void SyncScreen(Runtime runtime)
    {
        runtime.Screen.Width = Width;
        runtime.Screen.Height = Height;
    }

    public void Draw(Runtime runtime)
    {
        _lastDrawn = runtime;
        Raylib.BeginDrawing();
        Render(runtime);
        Raylib.EndDrawing();
        _stats?.FrameShown();
    }

    private void Render(Runtime runtime)
    {
        SyncScreen(runtime);
        var scene = runtime.Scenes.Active;
        var camera = scene?.MainCamera;
        if (scene is null || camera is null) Raylib.ClearBackground(new Color(24, 22, 30, 255));
        else _scene.Draw(scene, runtime, camera, Width, Height);
        if (scene is not null && Settings.DrawWidgets) _ui.Draw(scene);
    }

    /// <summary>
    /// Writes the picture of the last drawn frame as PNG to exactly <paramref name="pngPath"/>.
    /// The frame is drawn once more and read before it is shown, because what a swapped
    /// buffer holds afterwards is up to the driver.
    /// </summary>
    public void SaveScreenshot(string pngPath)
    {
        var full = Path.GetFullPath(pngPath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Raylib.BeginDrawing();
        if (_lastDrawn is not null) Render(_lastDrawn);
        else Raylib.ClearBackground(Color.Black);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            // raylib picks the format from the extension; write to a .png name, then move into place.
            var temp = Path.Combine(dir ?? ".", "." + Guid.NewGuid().ToString("N") + ".png");
            if (!Raylib.ExportImage(image, temp)) throw new IOException("could not write the screenshot " + full);
            File.Move(temp, full, overwrite: true);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_stats is not null) Console.Out.WriteLine("bottlebrush " + _stats.Report() + $" ({_scene.LastDrawnMeshes} meshes, {_scene.LastPointLights} point lights, shadow map {_scene.LastShadowSize})");
        _audio?.Dispose();
        if (_audio is null && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _scene.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
        _open = false;
        _log.Info("window closed");
    }
}
