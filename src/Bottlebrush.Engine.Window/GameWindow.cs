using Raylib_cs;
using Pad = Bottlebrush.Engine.GamepadButton;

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
        (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.G, KeyboardKey.G), (Key.I, KeyboardKey.I),
        (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.M, KeyboardKey.M),
        (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.T, KeyboardKey.T), (Key.U, KeyboardKey.U),
        (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.Alpha7, KeyboardKey.Seven), (Key.Alpha8, KeyboardKey.Eight), (Key.Alpha9, KeyboardKey.Nine),
        (Key.Alpha0, KeyboardKey.Zero), (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightShift, KeyboardKey.RightShift),
        (Key.RightControl, KeyboardKey.RightControl), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6),
        (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10),
        (Key.F11, KeyboardKey.F11),
    };

    private static readonly (Pad Pad, Raylib_cs.GamepadButton Raylib)[] PadMap =
    {
        (Pad.South, Raylib_cs.GamepadButton.RightFaceDown), (Pad.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Pad.West, Raylib_cs.GamepadButton.RightFaceLeft), (Pad.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Pad.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (Pad.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (Pad.Start, Raylib_cs.GamepadButton.MiddleRight), (Pad.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (Pad.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp), (Pad.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Pad.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (Pad.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    private static bool _open;
    private readonly DebugLog _log;
    private readonly TextureLibrary _textures;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly LateAudioOutput? _late;
    private RaylibAudioOutput? _audio;
    private readonly FrameStats? _stats;
    private Runtime? _lastDrawn;
    private bool _disposed;
    private bool _captured;
    // Presses of each raylib key since the last poll, from its queue of pressed keys.
    private readonly Dictionary<int, int> _pressed = new();
    private readonly RawButtons? _rawButtons;
    private int _displayVersion = -1;
    private (int W, int H, bool Full, bool VSync) _display;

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
        // 0 by 0 asks raylib for the monitor's size: a full screen of the window's own size
        // would sit in a corner of a bigger monitor wherever the mode cannot be changed.
        bool monitorSize = settings.Width <= 0 || settings.Height <= 0;
        using (var display = XDisplay.Knock())
        {
            if (display.Problem is { } why) throw new InvalidOperationException($"The window could not be opened: {why}.");
            Raylib.InitWindow(monitorSize ? 0 : Math.Max(64, settings.Width), monitorSize ? 0 : Math.Max(64, settings.Height), settings.Title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        _open = true;
        // A size kept from a bigger monitor would put the window's edges off this one.
        if (!settings.Fullscreen && !monitorSize && MonitorSize() is var (mw, mh) && mw > 0 && (Width > mw || Height > mh))
            SizeCentred(Width, Height);
        SetIcon(Path.Combine(settings.ContentDir, "icon.png"));
        // Escape is the game's pause key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (settings.FrameStats) _stats = new FrameStats();
        _rawButtons = RawButtons.Open(log);

        _textures = new TextureLibrary(textures, settings.ContentDir, log);
        _fonts = new FontSet(settings.Fonts ?? new FontAtlases(settings.ContentDir), log);
        _scene = new SceneRenderer(_textures);
        _ui = new UiRenderer(_textures, _fonts);

        if (settings.Sound)
        {
            // The device opens once the first frame is shown (see OpenSound); until then voices wait.
            _late = new LateAudioOutput();
            Audio = _late;
        }
        else
        {
            log.Info("sound switched off; the game runs silent");
            Audio = new SilentAudioOutput();
        }
    }

    /// <summary>
    /// Opens the sound device, once; the window does so by itself when it reads the input after
    /// its first frame. Voices started before then start on it now.
    /// </summary>
    public void OpenSound()
    {
        if (_late is null || _late.Opened) return;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            _audio = new RaylibAudioOutput();
            _late.Open(_audio);
        }
        else
        {
            _log.Warn("no sound device: the game runs silent");
            _late.Open(new SilentAudioOutput());
        }
    }

    /// <summary>The sound device is open and plays (false while it waits to open, without one, or with sound off).</summary>
    public bool SoundDeviceOpen => _audio is not null;

    /// <summary>A PNG of the content folder decoded, or null: <paramref name="absent"/> when there is
    /// no file, with a warning when it is no regular file of a picture's size.</summary>
    internal static Raylib_cs.Image? ReadPicture(string path, DebugLog log, out bool absent)
    {
        absent = false;
        try
        {
            if (!Loading.ContentFile.TryRead(path, path, Loading.ContentKind.Image, out var bytes))
            {
                absent = true;
                return null;
            }
            return Raylib.LoadImageFromMemory(".png", bytes);
        }
        catch (Loading.SceneFileException e)
        {
            log.Warn($"picture {e.Message}; it is left out");
            return null;
        }
    }

    /// <summary>The window's icon from the content folder; a window without one is fine.</summary>
    private void SetIcon(string path)
    {
        if (ReadPicture(path, _log, out _) is not { } read) return;
        var icon = read;
        if (icon.Width <= 0) { _log.Warn("the window icon " + path + " could not be read"); return; }
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    public WindowSettings Settings { get; }
    public bool ShouldClose => Raylib.WindowShouldClose();
    /// <summary>Real seconds the last frame took.</summary>
    public float FrameSeconds => Raylib.GetFrameTime();
    /// <summary>The raylib sound device (voices wait for it until it opens), or a silent output with sound off.</summary>
    public IAudioOutput Audio { get; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Meshes drawn in the last frame (for tests and the frame counter).</summary>
    public int LastDrawnMeshes => _scene.LastDrawnMeshes;
    /// <summary>Mesh draw calls of the last frame, the shadow pass's included.</summary>
    public int LastDrawCalls => _scene.LastDrawCalls;
    /// <summary>Meshes of the last frame drawn once more over what hides them.</summary>
    public int LastSeeThroughMeshes => _scene.LastSeeThroughMeshes;
    /// <summary>Shadow-map size used in the last frame; 0 when shadows were off.</summary>
    public int LastShadowSize => _scene.LastShadowSize;
    public int LastPointLights => _scene.LastPointLights;

    /// <summary>Mouse as the finger, right button as the look button, wheel, the game's keys,
    /// the first gamepad and the window's focus. While the game has captured the pointer the
    /// mouse only turns the view and its button stands for cleaning.</summary>
    public void ReadInput(InputState input)
    {
        if (_lastDrawn is not null)
        {
            OpenSound();
            SyncSize(_lastDrawn);
            ToggleFullscreenByKey(_lastDrawn.Settings);
            _lastDrawn.Device.HasFocus = Raylib.IsWindowFocused();
            SyncCapture(_lastDrawn.Device);
        }
        if (_captured)
        {
            input.CapturedLookDelta = Raylib.GetMouseDelta();
            input.CapturedPrimaryHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            input.PointerPosition = new System.Numerics.Vector2(Width * 0.5f, Height * 0.5f);
            input.PointerHeld = false;
            input.AltPointerHeld = false;
            ReadLeftButton(null);
        }
        else
        {
            input.CapturedPrimaryHeld = false;
            input.PointerPosition = Raylib.GetMousePosition();
            ReadLeftButton(input);
            input.AltPointerHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        }
        input.Scroll = Raylib.GetMouseWheelMove();
        // A tap shorter than a slow frame goes down and up between two polls; raylib's queue of
        // pressed keys still has it, and the input plays it out over the next frames.
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            _pressed[k] = _pressed.GetValueOrDefault(k) + 1;
        for (int i = 0; i < KeyMap.Length; i++)
            input.SetKey(KeyMap[i].Key, Raylib.IsKeyDown(KeyMap[i].Raylib), _pressed.GetValueOrDefault((int)KeyMap[i].Raylib));
        // Alt+Enter is the window's: it presses no focused button.
        if (AltHeld) input.SetKey(Key.Enter, false);
        ReadGamepad(input.Gamepad);
        _audio?.Update();
    }

    // raylib sees only the button's state at each poll; the raw events have every press, also
    // one whose release came before the poll. They are drained in every frame, also while the
    // pointer is captured, so that nothing old is played out when it is let go.
    private void ReadLeftButton(InputState? input)
    {
        bool ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        var (held, presses) = _rawButtons?.Read(ours) ?? (false, 0);
        if (input is null) return;
        if (_rawButtons is { Seen: true }) input.SetPointer(held, presses);
        else input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    private static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    // F11 and Alt+Enter, as on the desktop at large; the player's setting follows, so the
    // settings show it and it holds on the next start.
    private static void ToggleFullscreenByKey(PlayerSettings settings)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (AltHeld && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            settings.Fullscreen = !Raylib.IsWindowFullscreen();
    }

    private static void ReadGamepad(GamepadState pad)
    {
        pad.Connected = Raylib.IsGamepadAvailable(0);
        if (!pad.Connected) { pad.Clear(); return; }
        // raylib's stick y runs down; ours runs up.
        pad.LeftStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        pad.RightStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        for (int i = 0; i < PadMap.Length; i++) pad.SetButton(PadMap[i].Pad, Raylib.IsGamepadButtonDown(0, PadMap[i].Raylib));
        // Triggers are axes from -1 (rest) to 1; past half way they count as pressed.
        pad.SetButton(Pad.LeftTrigger, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0f);
        pad.SetButton(Pad.RightTrigger, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0f);
    }

    private void SyncCapture(Device device)
    {
        bool want = device.CursorLock == CursorLock.Locked && device.HasFocus;
        if (want == _captured) return;
        _captured = want;
        if (want) Raylib.DisableCursor();
        else
        {
            Raylib.EnableCursor();
            // Losing the window gives the pointer back for good, not only until it returns.
            if (!device.HasFocus) device.ReleasePointer();
        }
    }

    /// <summary>Takes the player's display settings when they change: window size, full screen,
    /// vsync. A window size is held within the monitor and centred on it.</summary>
    private void ApplyDisplay(PlayerSettings s)
    {
        if (s.Version == _displayVersion) return;
        bool first = _displayVersion < 0;
        if (first)
        {
            // The settings show the window as it opened: full screen by --fullscreen too, and a
            // saved size too big for this monitor brought within it.
            s.Fullscreen = Raylib.IsWindowFullscreen();
            var (mw, mh) = MonitorSize();
            if (mw > 0 && (s.WindowWidth > mw || s.WindowHeight > mh))
            {
                s.WindowWidth = Math.Min(s.WindowWidth, mw);
                s.WindowHeight = Math.Min(s.WindowHeight, mh);
            }
            _displayVersion = s.Version;
            _display = (s.WindowWidth, s.WindowHeight, s.Fullscreen, s.VSync);
            return;
        }
        _displayVersion = s.Version;
        var want = (s.WindowWidth, s.WindowHeight, s.Fullscreen, s.VSync);
        if (want == _display) return;
        if (want.VSync != _display.VSync)
        {
            if (want.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (want.Fullscreen != Raylib.IsWindowFullscreen())
        {
            var (mw, mh) = MonitorSize();
            if (want.Fullscreen && mw > 0) Raylib.SetWindowSize(mw, mh);
            Raylib.ToggleFullscreen();
            if (!want.Fullscreen) SizeCentred(want.WindowWidth, want.WindowHeight);
        }
        else if (!want.Fullscreen && (want.WindowWidth, want.WindowHeight) != (_display.W, _display.H))
            SizeCentred(want.WindowWidth, want.WindowHeight);
        _display = want;
    }

    private static (int W, int H) MonitorSize()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The window at that size (at most the monitor's), in the middle of its monitor.</summary>
    private static void SizeCentred(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = MonitorSize();
        if (mw > 0) { width = Math.Min(width, mw); height = Math.Min(height, mh); }
        Raylib.SetWindowSize(width, height);
        if (mw <= 0) return;
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + (mw - width) / 2, (int)at.Y + (mh - height) / 2);
    }

    /// <summary>Keeps the engine's idea of the screen in step with the window (canvas scale, camera aspect).</summary>
    public void SyncScreen(Runtime runtime)
    {
        runtime.Screen.Width = Width;
        runtime.Screen.Height = Height;
        var (mw, mh) = MonitorSize();
        runtime.Screen.MonitorWidth = mw;
        runtime.Screen.MonitorHeight = mh;
    }

    // The window's size, taken with the frame's input and again for its drawing (the display
    // settings may have just changed it). The monitor's costs round trips to the X server (some
    // 0.1 ms under Xvfb) and changes only as the window is dragged onto another one: it is read
    // twice a second, and at once while it is not known.
    private void SyncSize(Runtime runtime)
    {
        double now = Raylib.GetTime();
        if (runtime.Screen.MonitorWidth <= 0 || now - _monitorReadAt >= MonitorEvery)
        {
            _monitorReadAt = now;
            SyncScreen(runtime);
            return;
        }
        runtime.Screen.Width = Width;
        runtime.Screen.Height = Height;
    }

    private const double MonitorEvery = 0.5;
    private double _monitorReadAt = double.NegativeInfinity;

    /// <summary>The characters the window's font draws; any other shows as a blank.</summary>
    public static IReadOnlyList<int> FontCharacters => FontAtlases.Codepoints;

    /// <summary>Every text the last frame drew, in drawing order, with its box, where its letters
    /// went and their pixel size (em): for the tests that hold every screen's texts to their boxes
    /// and to a legible size.</summary>
    public IReadOnlyList<DrawnText> DrawnTexts => _ui.DrawnTexts;

    public void Draw(Runtime runtime)
    {
        _lastDrawn = runtime;
        Raylib.BeginDrawing();
        Render(runtime);
        Raylib.EndDrawing();
        _stats?.FrameShown();
        Settings.FrameDrawn?.Invoke(runtime);
    }

    private void Render(Runtime runtime)
    {
        ApplyDisplay(runtime.Settings);
        SyncSize(runtime);
        var scene = runtime.Scenes.Active;
        var camera = scene?.MainCamera;
        bool widgets = scene is not null && Settings.DrawWidgets;
        if (widgets) _ui.Prepare(scene!, runtime.Scenes.KeptOrNull);
        if (scene is null || camera is null) Raylib.ClearBackground(new Color(24, 22, 30, 255));
        else _scene.Draw(scene, runtime, camera, Width, Height, widgets ? _ui.Covered : default);
        if (widgets)
        {
            _ui.Draw();
            _ui.DrawFocus(runtime.Ui.Focus);
        }
        if (runtime.Settings.ShowFps) DrawFrameRate();
    }

    private int _fpsShown = -1;
    private byte[] _fpsText = [0];

    // The counter sits in the strip above the screens' top row (every pill and button there
    // starts 20 reference pixels down), drawn at the canvas's scale so that it stays clear of
    // them at every window size. Its text is made again only when the figure changes.
    private void DrawFrameRate()
    {
        float scale = Height / 720f;
        int fps = Raylib.GetFPS();
        if (fps != _fpsShown)
        {
            _fpsShown = fps;
            _fpsText = System.Text.Encoding.UTF8.GetBytes(fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS\0");
        }
        int size = Math.Max(8, (int)(15 * scale));
        int x = (int)(24 * scale), y = (int)(3 * scale);
        unsafe
        {
            fixed (byte* text = _fpsText)
            {
                Raylib.DrawText((sbyte*)text, x + 1, y + 1, size, new Color(0, 0, 0, 160));
                Raylib.DrawText((sbyte*)text, x, y, size, fps >= 30 ? new Color(120, 240, 120, 255) : new Color(255, 170, 60, 255));
            }
        }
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
        if (_stats is not null) Console.Out.WriteLine("bottlebrush " + _stats.Report() + $" ({_scene.LastDrawnMeshes} meshes in {_scene.LastDrawCalls} draw calls, {_scene.LastPointLights} point lights, shadow map {_scene.LastShadowSize})");
        _audio?.Dispose();
        if (_audio is null && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _scene.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        _rawButtons?.Dispose();
        Raylib.CloseWindow();
        _open = false;
        _log.Info("window closed");
    }
}
