using System.Diagnostics;
using Bottlebrush.Autoplay;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Engine.Window;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Ads;
using Bottlebrush.Services;
using Bottlebrush.Services.Ads;

namespace Bottlebrush;

/// <summary>Builds a scene source over a content folder (the scene files' loader, or a test's own).</summary>
public delegate ISceneSource SceneSourceFactory(string contentDir, DebugLog log);

/// <summary>
/// Everything one run of the executable wires together: the data directory, the log, the
/// prefs, the runtime and its scene source, the autoplay player. Opened before the frame
/// loop, disposed after it; disposing flushes the prefs and closes the log.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly TextWriter _stderr;
    private readonly StopSignals _signals;
    private readonly DataDirectoryLock _lock;
    private DesktopAdServices? _ads;
    private TextWriter _stdout = TextWriter.Null;
    private PreloadedTextures? _textures;
    private FontAtlases? _fonts;
    private Task<int>? _firstScene;
    private WindowSettings? _windowSettings;

    private GameSession(HostOptions options, DebugLog log, PrefStore prefs, string dataDir, DataDirectoryLock held, TextWriter stderr)
    {
        _lock = held;
        _signals = new StopSignals(log);
        Options = options;
        Log = log;
        DataDir = dataDir;
        _stderr = stderr;
        Runtime = new Runtime(prefs, log);
    }

    public HostOptions Options { get; }
    public StartTimes Times { get; private init; } = new(false);
    public Runtime Runtime { get; }
    public DebugLog Log { get; }
    public string DataDir { get; }
    public AutoPlayer? AutoPlayer { get; private set; }
    public int FramesRun { get; set; }
    public string ContentDir => Path.GetFullPath(Options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>Ctrl+C or a termination signal asked the game to end after this frame.</summary>
    public bool StopAsked => _signals.StopAsked;

    /// <summary>Opens a session, or returns null with the exit code after saying why on stderr.</summary>
    public static GameSession? TryOpen(HostOptions options, TextWriter stdout, TextWriter stderr, SceneSourceFactory sceneSource, out int exitCode, StartTimes? times = null)
    {
        exitCode = ExitCodes.Ok;
        string dataDir = DataDirectory.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        if (DataDirectory.Prepare(dataDir) is { } why)
        {
            stderr.WriteLine($"bottlebrush: cannot write to the data directory {dataDir}: {why}");
            exitCode = ExitCodes.DataDir;
            return null;
        }

        // Taken before anything in the folder is read or rotated; the running copy is left untouched.
        DataDirectoryLock? held;
        try
        {
            held = DataDirectoryLock.TryTake(dataDir, out int holder);
            if (held is null)
            {
                string who = holder > 0 ? $" (process {holder})" : "";
                stderr.WriteLine($"bottlebrush: another copy of the game{who} is running on the data directory {dataDir}; close it first, or give this one another --data-dir");
                exitCode = ExitCodes.DataDirInUse;
                return null;
            }
        }
        catch (NotAFileException e)
        {
            stderr.WriteLine($"bottlebrush: the lock file {e.Message}; nothing was written through it: move it out of the way to play");
            exitCode = ExitCodes.LockFileRefused;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"bottlebrush: cannot use the data directory {dataDir}: {e.Message}");
            exitCode = ExitCodes.DataDir;
            return null;
        }

        var log = new DebugLog(stderr) { ToConsole = options.Verbose };
        PrefStore prefs;
        try
        {
            OpenLog(log, dataDir);
            // The lock is ours: a temporary file left in the folder is a killed writer's.
            AtomicFile.RemoveStale(dataDir, log);
            // Not through a link: what it leads to is not the game's to clear.
            var cache = Path.Combine(dataDir, DataDirectory.TextureCacheFolder);
            if (RegularFile.NotPlainFolderOnTheWay(dataDir, cache) is null) AtomicFile.RemoveStale(cache, log);
            prefs = new PrefStore(log, dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Dispose();
            held.Dispose();
            // A refused prefs file names itself and what it is; anything else names the folder.
            stderr.WriteLine(e switch
            {
                PrefFileRefusedException => $"bottlebrush: {e.Message}",
                NotAFileException => $"bottlebrush: the log file {e.Message}; move it out of the way to play",
                _ => $"bottlebrush: cannot use the data directory {dataDir}: {e.Message}",
            });
            exitCode = ExitCodes.DataDir;
            return null;
        }

        var session = new GameSession(options, log, prefs, dataDir, held, stderr) { Times = times ?? new StartTimes(false) };
        // The player's settings never stop the start: an unreadable file is set aside inside.
        try { session.Runtime.UseSettingsFile(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the settings in {dataDir} could not be used ({e.Message}); the defaults apply");
        }
        var settings = session.Runtime.Settings;
        if (options.Language is { } language) settings.Language = language;
        else if (session.Runtime.SettingsFile?.HasLanguage != true) settings.Language = SystemLanguage.Detect();
        log.Info($"language {settings.Language}");
        exitCode = session.Start(stdout, sceneSource);
        if (exitCode == ExitCodes.Ok) return session;
        session.Dispose();
        return null;
    }

    private int Start(TextWriter stdout, SceneSourceFactory sceneSource)
    {
        // From here on a Ctrl+C waits for the frame, so what the start writes is written whole.
        _signals.Watch();
        var rt = Runtime;
        Log.Info($"bottlebrush starting; data in {DataDir}");
        rt.Screen.Width = Options.Width;
        rt.Screen.Height = Options.Height;
        rt.Device.ReachabilityOverride = Options.Online switch
        {
            true => NetworkReachability.ReachableViaLocalArea,
            false => NetworkReachability.NotReachable,
            null => null,
        };
        if (Options.MemoryMb is int memory) rt.Device.MemoryMb = memory;
        DesktopServices.Install(rt, DataDir);
        rt.Device.Platform = Options.Platform;
        _ads = DesktopAdServices.Install(rt, Options.Ads, HouseAds.All);
        // A headless run never reaches out of the process: links are logged and recorded only.
        if (!Options.Headless) rt.Device.LinkOpener = new DesktopLinkOpener(Log);

        string contentDir = ContentDir;
        if (!Directory.Exists(contentDir)) return Fail(ExitCodes.Content, $"there is no content folder at {contentDir}");
        try
        {
            rt.Scenes.Source = sceneSource(contentDir, Log);
            // A broken text table stops the start with its file and line, not a frame of play later.
            rt.Texts.ReadAll();
            if (Options.Scene >= rt.Scenes.SceneCount)
            {
                _stderr.WriteLine($"bottlebrush: --scene {Options.Scene}: the scene list has {rt.Scenes.SceneCount} scene(s). {HostOptions.Usage}");
                return ExitCodes.Usage;
            }
            if (!rt.Scenes.HasScene(Options.Scene))
            {
                _stderr.WriteLine($"bottlebrush: --scene {Options.Scene}: that scene is left empty in the scene list (its level is not built yet). {HostOptions.Usage}");
                return ExitCodes.Usage;
            }
            // Started straight in a level scene, the run skipped the level list that names the
            // level being played; scene N + 1 is the level of index N.
            if (Bottlebrush.Game.Progress.SceneNumbers.LevelOf(Options.Scene) is var level and >= 0) Bottlebrush.Game.Frontend.LevelSelection.levelIndex = level;
        }
        catch (Exception e) when (IsContentError(e))
        {
            return Fail(ExitCodes.Content, e.Message);
        }

        _stdout = stdout;
        if (Options.Headless)
        {
            int loaded = LoadFirstScene();
            _firstScene = Task.FromResult(loaded);
            return loaded;
        }
        // A window run loads the first scene on a thread of its own while the main thread opens
        // the window (the GL calls stay there); the loop waits for it before the first frame.
        // What the window reads of the settings is read before the scene's code runs beside it.
        _fonts = new FontAtlases(ContentDir);
        _windowSettings = ChosenWindowSettings() with { Fonts = _fonts };
        _textures = new PreloadedTextures(() => Wiring.OpenTextures(DataDir, Log));
        _firstScene = Task.Factory.StartNew(LoadFirstScene, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return ExitCodes.Ok;
    }

    /// <summary>Reads the rooms and the first scene, and makes ready what its first frame needs.</summary>
    private int LoadFirstScene()
    {
        try
        {
            // Read before the first scene, so that a broken rooms file stops the start with its message.
            Bottlebrush.Game.Progress.RoomList.Of(Runtime);
            Runtime.Scenes.LoadNow(Options.Scene);
            Times.Mark("first scene loaded (its own thread in a window run)");
        }
        catch (Exception e) when (IsContentError(e))
        {
            return Fail(ExitCodes.Content, e.Message);
        }
        if (_textures is not null) FirstFramePreload.Prepare(Runtime.Scenes, _textures, _fonts, _windowSettings?.Height ?? 0);
        Times.Mark("its textures read and its sounds and fonts made");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Ends the start: waits for the first scene (loaded beside the window in a window run),
    /// then gives the runtime the window's size and sound and attaches the autoplay player.
    /// The exit code says why the start failed, after the message.
    /// </summary>
    public int FinishStart(GameWindow? window = null)
    {
        if (_firstScene is not { } loading) return ExitCodes.Ok;
        _firstScene = null;
        int exitCode = loading.GetAwaiter().GetResult();
        if (exitCode != ExitCodes.Ok) return exitCode;
        if (window is not null)
        {
            Runtime.Audio.Output = window.Audio;
            Runtime.Screen.Width = window.Width;
            Runtime.Screen.Height = window.Height;
        }
        if (Options.Autoplay) AutoPlayer = AutoPlayer.Attach(Runtime, _stdout);
        return ExitCodes.Ok;
    }

    /// <summary>Errors that come from the content folder rather than from the game's code.</summary>
    public static bool IsContentError(Exception e) =>
        e is SceneFileException or FileNotFoundException or DirectoryNotFoundException or InvalidDataException or System.Text.Json.JsonException;

    /// <summary>Logs why the run ends; the log prints errors on the session's stderr as well.</summary>
    public int Fail(int exitCode, string message)
    {
        Log.Error(message);
        return exitCode;
    }

    private static void OpenLog(DebugLog log, string dataDir)
    {
        // One old log is kept, so the file cannot grow without end; only a regular file is written.
        log.OpenFile(Path.Combine(dataDir, DataDirectory.LogFileName));
    }

    /// <summary>Set to "off" to run the window without the sound device.</summary>
    public const string AudioVariable = "BOTTLEBRUSH_AUDIO";

    /// <summary>
    /// Opens the game window (<see cref="FinishStart"/> then hands the runtime its sound); null
    /// (and a message) when there is no display. <paramref name="adjust"/> lets a benchmark
    /// change the settings the window opens with.
    /// </summary>
    public GameWindow? OpenWindow(Func<WindowSettings, WindowSettings>? adjust = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Fail(ExitCodes.NoWindow, "there is no display to open the window on (DISPLAY is not set); use --headless to run without one");
            return null;
        }
        try
        {
            var settings = _windowSettings ?? ChosenWindowSettings();
            if (adjust is not null) settings = adjust(settings);
            return new GameWindow(settings, _textures ?? Wiring.OpenTextures(DataDir, Log), Log);
        }
        catch (InvalidOperationException e)
        {
            Fail(ExitCodes.NoWindow, e.Message);
            return null;
        }
    }

    /// <summary>The window as the command line and the player's settings ask for it.</summary>
    private WindowSettings ChosenWindowSettings()
    {
        // A sound device that never blocks (a null sink) keeps raylib's mixing thread busy on a
        // whole core; BOTTLEBRUSH_AUDIO=off runs silent on such a machine.
        bool sound = !string.Equals(Environment.GetEnvironmentVariable(AudioVariable), "off", StringComparison.OrdinalIgnoreCase);
        return new WindowSettings(WindowSize().Width, WindowSize().Height, Options.Fullscreen || Runtime.Settings.Fullscreen, "Bottlebrush", ContentDir)
        {
            VSync = Runtime.Settings.VSync,
            Sound = sound,
        };
    }

    /// <summary>The window's size: --size when given, else the monitor's for full screen
    /// (0 by 0), else the player's settings.</summary>
    public (int Width, int Height) WindowSize()
    {
        if (Options.SizeGiven) return (Options.Width, Options.Height);
        if (Options.Fullscreen || Runtime.Settings.Fullscreen) return (0, 0);
        return (Runtime.Settings.WindowWidth, Runtime.Settings.WindowHeight);
    }

    /// <summary>What the mixer plays from now on is kept, when --record-audio asked for it.</summary>
    public AudioRecorder? Recorder { get; private set; }

    /// <summary>Puts the recorder between the mixer and its output (after the window gave the sound device).</summary>
    public void StartRecording()
    {
        if (Options.RecordAudio is null || Recorder is not null) return;
        Recorder = new AudioRecorder(Runtime.Audio.Output, Runtime.Time);
        Runtime.Audio.Output = Recorder;
    }

    /// <summary>Writes the recording of the whole run; false (and a message) when the file cannot be written.</summary>
    public bool SaveRecording()
    {
        if (Recorder is null || Options.RecordAudio is not { } path) return true;
        try
        {
            Recorder.WriteWav(path);
            Log.Info($"recorded {Runtime.Time.RealTime:0.00} s of sound ({Recorder.TakeCount} sounds) to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(ExitCodes.Crash, $"could not write the sound recording {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Milliseconds since the process started (for --bench-startup).</summary>
    public static double MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Writes the prefs now; false (and a message) when the disk refused.</summary>
    public bool FlushPrefs()
    {
        try
        {
            Runtime.Prefs.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(ExitCodes.DataDir, $"could not save the prefs to {Runtime.Prefs.FilePath}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        // A start given up while the first scene loads (no display) lets the load end first.
        try { _firstScene?.Wait(); }
        catch (AggregateException) { }
        _signals.Dispose();
        // The analytics file is closed with the session; nothing after it may write there.
        if (GamePlatform.Analytics is IDisposable analytics)
        {
            analytics.Dispose();
            GamePlatform.Analytics = new RecordingAnalytics();
        }
        _ads?.Dispose();
        _ads = null;
        Log.Info("bottlebrush closed");
        Runtime.Dispose();
        // Last: nothing of this run writes to the folder after the next copy may take it.
        _lock.Dispose();
    }
}
