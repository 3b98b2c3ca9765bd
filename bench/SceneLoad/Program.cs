/*
 * Times scene loads, either through BenchmarkDotNet or, with --quick, as a plain stopwatch table.
 * Both work on a temporary copy of the content folder, prepared on the first use of Content.Dir
 * and kept for the rest of the process, with the generated room put at the head of its scene list.
 * Main loads that room once to print its object count before it chooses a mode, so the copy exists
 * and the loader has run by then. Scenes are chosen by name and turned into the list index that
 * LoadNow takes.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;

namespace Bottlebrush.Bench.SceneLoad;

/// <summary>
/// How long a scene takes to load once its files were read before: what a player waits for
/// between the menu and a level. The first load (parsing, reflection, sounds) is printed on
/// its own.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private Runtime _runtime = null!;
    private int _index;

    [ParamsSource(nameof(SceneFiles))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> SceneFiles() => Content.Library().SceneList();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        var library = Content.Library();
        _runtime.Scenes.Source = library;
        _index = library.SceneList().IndexOf(Scene);
        _runtime.Scenes.LoadNow(_index); // the first load reads and checks the files
    }

    /// <summary>
    /// Returning the scene lets BenchmarkDotNet consume the result, so the call cannot be optimised
    /// away. The library from Setup stays in place, so these are repeat loads.
    /// </summary>
    [Benchmark]
    public Scene Load() => _runtime.Scenes.LoadNow(_index);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();
}

/// <summary>A copy of the real content folder, with the generated room added to its scene list.</summary>
internal static class Content
{
    private static string? _dir;

    public static string Dir => _dir ??= Prepare();

    public static ContentLibrary Library() => new(Dir, Wiring.ComponentAssemblies, new DebugLog());

    public static List<string> SceneList(this ContentLibrary library) =>
        Enumerable.Range(0, library.SceneCount).Select(library.SceneName).ToList();

    private static string Prepare()
    {
        var source = FindContent();
        var dir = Path.Combine(Path.GetTempPath(), "bottlebrush-bench-content");
        // File.Copy below throws when the target exists, so a copy left by an earlier run has to
        // go first.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        RoomScene.Write(dir);
        var list = Path.Combine(dir, "scenes", "build.jsonc");
        var text = File.ReadAllText(list);
        int open = text.IndexOf('[', StringComparison.Ordinal);
        // A text edit leaves the list's own comments and layout alone. The room's name goes right
        // after the first bracket, so it takes index 0 and the scenes already listed move up by
        // one.
        File.WriteAllText(list, text[..(open + 1)] + $" \"{RoomScene.FileName}\", " + text[(open + 1)..]);
        return dir;
    }

    private static string FindContent()
    {
        // Climbs from the folder of the binary, not from the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Bottlebrush.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("run from inside the repository (Bottlebrush.slnx not found)");
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        int objects = CountRoom();
        Console.WriteLine($"generated room: {objects} objects ({RoomScene.FileName})");
        if (args.Contains("--quick")) return Quick();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int CountRoom()
    {
        using var rt = new Runtime();
        rt.Scenes.Source = Content.Library();
        // Index 0 is the generated room, because Prepare inserts it at the head of the list.
        var scene = rt.Scenes.LoadNow(0);
        int n = 0;
        void Walk(SceneObject o) { n++; foreach (var c in o.Children) Walk(c); }
        foreach (var r in scene.Roots) Walk(r);
        return n;
    }

    /// <summary>A stopwatch table without BenchmarkDotNet's long runs: first load, then the median of 200.</summary>
    private static int Quick()
    {
        Console.WriteLine($"{"scene",-28} {"first ms",10} {"median ms",10} {"p90 ms",8}");
        var first = Content.Library();
        foreach (var name in first.SceneList())
        {
            // A new runtime and library per scene keep its first load from reusing what an earlier
            // scene's library has read.
            using var rt = new Runtime();
            var library = Content.Library();
            rt.Scenes.Source = library;
            int index = library.SceneList().IndexOf(name);
            var sw = Stopwatch.StartNew();
            rt.Scenes.LoadNow(index);
            double firstMs = sw.Elapsed.TotalMilliseconds;
            var times = new double[200];
            for (int i = 0; i < times.Length; i++)
            {
                sw.Restart();
                rt.Scenes.LoadNow(index);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            // In ascending order, times[100] is the upper of the two middle values, and 180 of the
            // 200 samples come before times[180].
            Console.WriteLine($"{name,-28} {firstMs,10:F2} {times[100],10:F3} {times[180],8:F3}");
        }
        return 0;
    }
}
