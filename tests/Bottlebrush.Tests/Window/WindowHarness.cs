using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Window;
using Bottlebrush.Game.Art;
using StbImageSharp;

namespace Bottlebrush.Tests.Window;

/// <summary>Window tests share one display and one GL context, so they never run side by side.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>A test that needs a display; skipped with a clear message where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowHarness.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of window cases; skipped like <see cref="WindowFactAttribute"/> where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowHarness.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>
/// Opens a real game window in the test process, builds or loads a scene, steps the runtime at
/// a fixed step, draws, and saves screenshots under the test output for pixel checks.
/// </summary>
public sealed class WindowHarness : IDisposable
{
    public const float Step = 1f / 60f;

    public static string? SkipReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no DISPLAY: window tests need a display (run them under xvfb-run -a -s \"-screen 0 1280x720x24\")"
            : null;

    // One window serves the whole test run. Closing raylib's window and opening another in the
    // same process now and then fails to reach the X server, and raylib then crashes the process;
    // so the window stays open, is resized per test, and its log is every harness's log.
    private static GameWindow? _shared;
    private static string? _sharedContent;
    private static readonly DebugLog SharedLog = new();

    public WindowHarness(int width = 1280, int height = 720, string? contentDir = null)
    {
        Log = SharedLog;
        Runtime = new Runtime(log: Log);
        string content = contentDir ?? RepoContentDir();
        if (_shared is null)
        {
            _shared = new GameWindow(new WindowSettings(width, height, ContentDir: content) { VSync = false }, Textures, SharedLog);
            _sharedContent = content;
        }
        else if (_sharedContent != content)
        {
            throw new InvalidOperationException($"the shared test window reads {_sharedContent}; a test asked for {content}");
        }
        Window = _shared;
        if (Window.Width != width || Window.Height != height) Raylib_cs.Raylib.SetWindowSize(width, height);
        Runtime.Audio.Output = Window.Audio;
        Window.SyncScreen(Runtime);
    }

    /// <summary>The shared window's texture source: the game's art, and images a test adds under names of its own.</summary>
    public static TestTextures Textures { get; } = new();

    public DebugLog Log { get; }
    public Runtime Runtime { get; }
    public GameWindow Window { get; }

    /// <summary>Replaces the scene with one built by <paramref name="build"/>.</summary>
    public Scene Load(Action<Scene> build)
    {
        var scene = Runtime.Scenes.CreateEmpty("window test");
        build(scene);
        return scene;
    }

    /// <summary>Loads scene <paramref name="index"/> of a scene source (the content loader, say).</summary>
    public Scene Load(ISceneSource source, int index)
    {
        Runtime.Scenes.Source = source;
        return Runtime.Scenes.LoadNow(index);
    }

    /// <summary>Steps <paramref name="frames"/> frames at the fixed step, drawing each one.</summary>
    public void Run(int frames = 3, float step = Step)
    {
        for (int i = 0; i < frames; i++)
        {
            Window.SyncScreen(Runtime);
            Runtime.Step(step);
            Window.Draw(Runtime);
        }
    }

    /// <summary>Saves the current frame as <c>TestResults/screenshots/&lt;name&gt;.png</c> and decodes it.</summary>
    public Screenshot Capture(string name)
    {
        var path = Path.Combine(ScreenshotDir, name + ".png");
        Window.SaveScreenshot(path);
        return Screenshot.Load(path);
    }

    public static string ScreenshotDir => Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots");

    /// <summary>The repository's content folder (fonts), found above the test binaries.</summary>
    public static string RepoContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "FORMAT.md"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>A decoded screenshot with the few measures window tests ask of it.</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgba;

    private Screenshot(string path, int width, int height, byte[] rgba)
    {
        Path = path;
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        using var stream = File.OpenRead(path);
        var img = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new Screenshot(path, img.Width, img.Height, img.Data);
    }

    /// <summary>Red, green, blue (0–255) of one pixel, origin top left.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (_rgba[o], _rgba[o + 1], _rgba[o + 2]);
    }

    private (int X0, int Y0, int X1, int Y1) Clamp(int x, int y, int w, int h) =>
        (Math.Clamp(x, 0, Width), Math.Clamp(y, 0, Height), Math.Clamp(x + w, 0, Width), Math.Clamp(y + h, 0, Height));

    /// <summary>How many different colours a rectangle holds (the whole picture if none is given).</summary>
    public int DistinctColours(int x = 0, int y = 0, int w = int.MaxValue / 2, int h = int.MaxValue / 2)
    {
        var (x0, y0, x1, y1) = Clamp(x, y, w, h);
        var seen = new HashSet<int>();
        for (int j = y0; j < y1; j++)
        for (int i = x0; i < x1; i++)
        {
            var (r, g, b) = Pixel(i, j);
            seen.Add(r << 16 | g << 8 | b);
        }
        return seen.Count;
    }

    /// <summary>Average colour of a rectangle, each channel 0–255.</summary>
    public Vector3 Average(int x, int y, int w, int h)
    {
        var (x0, y0, x1, y1) = Clamp(x, y, w, h);
        var sum = Vector3.Zero;
        long n = 0;
        for (int j = y0; j < y1; j++)
        for (int i = x0; i < x1; i++)
        {
            var (r, g, b) = Pixel(i, j);
            sum += new Vector3(r, g, b);
            n++;
        }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    /// <summary>Share (0–1) of a rectangle's pixels that differ from <paramref name="background"/> by more than <paramref name="tolerance"/> in some channel.</summary>
    public double ShareNot(Vector3 background, int x, int y, int w, int h, float tolerance = 12)
    {
        var (x0, y0, x1, y1) = Clamp(x, y, w, h);
        long n = 0, differ = 0;
        for (int j = y0; j < y1; j++)
        for (int i = x0; i < x1; i++)
        {
            var (r, g, b) = Pixel(i, j);
            var d = Vector3.Abs(new Vector3(r, g, b) - background);
            if (MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > tolerance) differ++;
            n++;
        }
        return n == 0 ? 0 : (double)differ / n;
    }

    /// <summary>True when most of the rectangle is something other than the background.</summary>
    public bool IsNotBackground(Vector3 background, int x, int y, int w, int h, float tolerance = 12) =>
        ShareNot(background, x, y, w, h, tolerance) > 0.5;

    public static Vector3 Of(Rgba c) => new(MathF.Round(c.R * 255), MathF.Round(c.G * 255), MathF.Round(c.B * 255));
}

/// <summary>A texture source for the shared test window: a test's own images first, then the game's art.</summary>
public sealed class TestTextures : ITextureSource
{
    private readonly GameArt _art = new();
    private readonly Dictionary<string, PixelImage> _added = new();

    public void Add(string name, PixelImage image) => _added[name] = image;

    public PixelImage? Find(string name) => _added.TryGetValue(name, out var image) ? image : _art.Find(name);
}
