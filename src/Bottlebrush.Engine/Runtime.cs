namespace Bottlebrush.Engine;

/// <summary>
/// The engine: one per process (or per test). <see cref="Step"/> runs one frame in the one
/// documented order, the same headless and in the window:
///   1. input (edges of the pointer and keys; widgets pressed and released)
///   2. starts of components shown for the first time
///   3. physics step (trigger entered / stayed / left)
///   4. frame steps
///   5. sequences
///   6. delayed calls
///   7. main-thread queue
///   8. placed sounds follow their objects and the listener
///   9. scene load, if one was asked for
///  10. prefs written, if changed
/// and then the window backend draws.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>The most a live frame may advance, so a stall does not make the game leap.</summary>
    public const float MaxFrameSeconds = 0.1f;

    public Runtime(PrefStore? prefs = null, DebugLog? log = null)
    {
        Log = log ?? new DebugLog();
        Prefs = prefs ?? new PrefStore(Log);
        Time = new GameClock();
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Sequences = new SequenceRunner(Time);
        DelayedCalls = new DelayedCalls(Time);
        Audio = new AudioMixer(this);
        Ui = new UiSystem(this);
        Device = new Device(Log);
        Texts = new TextService(Log, () => Scenes.Source, () => Settings.Language);
        Input.Bindings = Settings.Bindings;
    }

    public DebugLog Log { get; }
    public PrefStore Prefs { get; }
    public GameClock Time { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public SequenceRunner Sequences { get; }
    public DelayedCalls DelayedCalls { get; }
    public AudioMixer Audio { get; }
    public UiSystem Ui { get; }
    public Device Device { get; }
    /// <summary>The player's language and its texts.</summary>
    public TextService Texts { get; }
    public InputState Input { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public QualitySettings Quality { get; } = new();
    public ScreenInfo Screen { get; } = new();
    /// <summary>The player's own choices (sound, controls, comfort, display).</summary>
    public PlayerSettings Settings { get; } = new();
    /// <summary>The file the settings are kept in; none in tests that keep them in memory.</summary>
    public SettingsFile? SettingsFile { get; private set; }

    /// <summary>Reads the settings from <paramref name="directory"/> and keeps them there from now on.</summary>
    public void UseSettingsFile(string directory) => SettingsFile = new SettingsFile(directory, Settings, Log);

    /// <summary>Hooks run by the host once per frame before the frame steps (touch controls, autoplay).</summary>
    public event Action? BeforeFrame;

    /// <summary>Hooks that stand in for the input device: run at the very start of each frame,
    /// before its input edges are taken, so what they set counts in this frame (the autoplay player).</summary>
    public event Action? BeforeInput;

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Step(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        Time.Advance(realDelta);
        Device.ShakeEnabled = Settings.ViewShake;
        Quality.FixedByPlayer = Settings.QualityTier == PlayerSettings.AutomaticQuality ? null : Settings.QualityTier;
        Device.Step(realDelta, Time.FrameCount);
        Audio.ApplyPlayerLevels();

        BeforeInput?.Invoke();
        Input.BeginFrame();
        Ui.Step(Input);
        BeforeFrame?.Invoke();

        var scene = Scenes.Active;
        var kept = Scenes.KeptOrNull;
        if (scene is not null)
        {
            scene.RunStarts();
            kept?.RunStarts();
            Physics.Step();
            scene.RunFrameSteps();
        }
        else kept?.RunStarts();
        kept?.RunFrameSteps();
        Sequences.Step();
        DelayedCalls.Step();
        MainThread.Drain(Log);
        Audio.FollowPlaces();

        Scenes.Active?.Sweep();
        kept?.Sweep();
        Scenes.ApplyPendingLoad();
        Prefs.EndOfFrame();
        SettingsFile?.EndOfFrame();
        Input.EndFrame();
    }

    /// <summary>Runs frames at a fixed step; for tests and headless runs.</summary>
    public void Run(int frames, float step)
    {
        for (int i = 0; i < frames; i++) Step(step);
    }

    internal void OnSceneUnloaded()
    {
        Sequences.Clear();
        DelayedCalls.Clear();
        Physics.Clear();
        Ui.Reset();
    }

    public void Dispose() => Log.Dispose();
}
