using System.Diagnostics;
using System.Globalization;
using Bottlebrush;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;

// Headless benchmarks: the frame step of every scene of the list at the fixed step, and the
// load of a scene from its file; then every room played by the autoplay pilot. Prints
// Markdown tables.
//   dotnet run --project bench/Bottlebrush.Bench -c Release [-- --content DIR] [--frames N]
//       [--steady | --play] [--detail] [--scene N]
// --scene N times the steady frames of that scene alone (to set one figure beside another).
// --detail writes, per room, every frame of play that allocated or took over 1 ms, with the
// methods the runtime compiled in it, to stderr.

string? contentArg = null;
int frames = 1000;
bool steadyTable = true, playTable = true, detail = false;
int playRoom = -1, onlyScene = -1;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--content" && i + 1 < args.Length) contentArg = args[++i];
    else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--steady") playTable = false;
    else if (args[i] == "--play") steadyTable = false;
    else if (args[i] == "--detail") detail = true;
    else if (args[i] == "--scene" && i + 1 < args.Length) { onlyScene = int.Parse(args[++i], CultureInfo.InvariantCulture); playTable = false; }
    // One room's row, in a process of its own (what the parent runs per room).
    else if (args[i] == "--play-room" && i + 1 < args.Length) playRoom = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else
    {
        Console.Error.WriteLine("usage: Bottlebrush.Bench [--content DIR] [--frames N] [--steady | --play] [--detail] [--scene N]");
        return 2;
    }
}
string content = contentArg ?? FindContent();
const float step = 1f / 60f;
if (playRoom >= 0) return PlayBench.PrintRow(content, playRoom, detail);

using var sceneCount = new Runtime(log: new DebugLog());
var library = new ContentLibrary(content, Wiring.ComponentAssemblies, sceneCount.Log);
int scenes = library.SceneCount;

Console.WriteLine($"Bottlebrush headless benchmarks, {Environment.ProcessorCount} cpus, .NET {Environment.Version}, content {content}");
Console.WriteLine();
if (steadyTable)
{
    Console.WriteLine("| scene | frame step median µs | p95 µs | managed B/frame | load median ms (cached files) | load median ms (fresh library) | first load ms |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
    for (int index = 0; index < scenes; index++)
    {
        // A number the list keeps free (a room not built yet) has nothing to time.
        if (!library.HasScene(index) || (onlyScene >= 0 && index != onlyScene)) continue;
        var (median, p95, bytes) = FrameStep(content, index, frames);
        var (first, cached, fresh) = Load(content, index);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {index} {library.SceneName(index)} | {median:0.0} | {p95:0.0} | {bytes:0.#} | {cached:0.00} | {fresh:0.00} | {first:0.0} |"));
    }
    Console.WriteLine();
}
if (playTable)
{
    // Each room in a new process: its first play meets the code as a session's first room does.
    Console.WriteLine(PlayBench.Header);
    int failed = 0;
    for (int index = 1; index < scenes; index++)
    {
        if (!library.HasScene(index)) continue;
        failed += PlayInChild(index, content, detail) == 0 ? 0 : 1;
    }
    if (failed > 0) return 1;
}
return 0;

// Steady frames: the scene is loaded and played for two seconds first, so starts, first-time
// compilation and the first allocations of pooled lists are out of the count.
static (double Median, double P95, double BytesPerFrame) FrameStep(string content, int index, int frames)
{
    using var rt = new Runtime(log: new DebugLog());
    rt.Scenes.Source = new ContentLibrary(content, Wiring.ComponentAssemblies, rt.Log);
    rt.Scenes.LoadNow(index);
    // The runtime compiles hot code again, optimised, a little after it first runs; a game
    // plays for minutes, so the frames are timed once that has happened (two seconds in).
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < 2)
    {
        rt.Run(600, step);
        Thread.Sleep(20);
    }
    var ticks = new long[frames];
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int f = 0; f < frames; f++)
    {
        long t0 = Stopwatch.GetTimestamp();
        rt.Step(step);
        ticks[f] = Stopwatch.GetTimestamp() - t0;
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(ticks);
    double us = 1e6 / Stopwatch.Frequency;
    return (ticks[frames / 2] * us, ticks[frames * 95 / 100] * us, allocated / (double)frames);
}

// The first load parses and compiles the files; later loads of the same library reuse that,
// as the game does; a fresh library reads and compiles the files again each time.
static (double First, double Cached, double Fresh) Load(string content, int index)
{
    using var rt = new Runtime(log: new DebugLog());
    var lib = new ContentLibrary(content, Wiring.ComponentAssemblies, rt.Log);
    rt.Scenes.Source = lib;
    long t0 = Stopwatch.GetTimestamp();
    rt.Scenes.LoadNow(index);
    double first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    // Warm the loader's code the way a session does after a few scene changes.
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < 2)
    {
        rt.Scenes.Source = new ContentLibrary(content, Wiring.ComponentAssemblies, rt.Log);
        rt.Scenes.LoadNow(index);
        Thread.Sleep(20);
    }
    rt.Scenes.Source = lib;
    var cached = new double[41];
    for (int i = 0; i < cached.Length; i++)
    {
        t0 = Stopwatch.GetTimestamp();
        rt.Scenes.LoadNow(index);
        cached[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    var fresh = new double[21];
    for (int i = 0; i < fresh.Length; i++)
    {
        t0 = Stopwatch.GetTimestamp();
        rt.Scenes.Source = new ContentLibrary(content, Wiring.ComponentAssemblies, rt.Log);
        rt.Scenes.LoadNow(index);
        fresh[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Array.Sort(cached);
    Array.Sort(fresh);
    return (first, cached[cached.Length / 2], fresh[fresh.Length / 2]);
}

static int PlayInChild(int index, string content, bool detail)
{
    var self = Environment.ProcessPath!;
    var start = new ProcessStartInfo(self) { UseShellExecute = false };
    // Run as `dotnet Bottlebrush.Bench.dll`, the child needs the program's file as well.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(PlayBench).Assembly.Location);
    foreach (var a in new[] { "--play-room", index.ToString(CultureInfo.InvariantCulture), "--content", content }) start.ArgumentList.Add(a);
    if (detail) start.ArgumentList.Add("--detail");
    using var child = Process.Start(start)!;
    child.WaitForExit();
    return child.ExitCode;
}

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "content");
        if (File.Exists(Path.Combine(candidate, "scenes", "build.jsonc"))) return candidate;
    }
    throw new DirectoryNotFoundException("no content folder found above " + AppContext.BaseDirectory);
}
