using System.Diagnostics;
using System.Globalization;
using Bottlebrush;
using Bottlebrush.Autoplay;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Tasks;

/// <summary>
/// Frames of play: a room played headless at the fixed step by the autoplay pilot, as
/// `bottlebrush --headless --scene N --autoplay` does, from the first frame after the load
/// (its components' starts run in it) through the frame in which the pilot sees the cleared
/// screen. The load before it is not counted, nor anything after.
///
/// The pilot plans its walks in the same frames (it builds a map of the room, keeps lists
/// and writes lines); that is the pilot's, not the game's. It runs in the frame's first hook
/// (<see cref="Runtime.BeforeInput"/>), so a mark just before it and one just after it take
/// its time, its bytes and its compiled methods out of the frame's figures.
/// </summary>
internal static class PlayBench
{
    private const float Step = 1f / 60f;
    private const double SlowMs = 1.0;
    private const int WarmUpPlays = 3;

    public const string Header =
        "| room | frames | game B/frame, first / warm play | all threads B/frame, first / warm | frames that allocate, warm play: frame (B) what | median µs, first / warm | p99 µs, first / warm | max ms, first / warm | frames over 1 ms, first play: frame (wall / CPU ms) what happened | frames over 1 ms, warm play |\n" +
        "|---|---:|---:|---:|---|---:|---:|---:|---|---|";

    /// <summary>
    /// Plays room <paramref name="scene"/> in this process and prints its table row: the first
    /// play meets the code as a session's first room does (first-use compilation included);
    /// the warm play comes after a few more plays with pauses, in which the runtime has compiled
    /// the hot code again optimised, as it has a few seconds into a real session.
    /// </summary>
    public static int PrintRow(string content, int scene, bool detail)
    {
        using var jit = detail ? new JitNames() : null;
        var first = Play(content, scene, jit);
        if (first is null) return 1;
        for (int i = 0; i < WarmUpPlays; i++)
        {
            if (Play(content, scene) is null) return 1;
            Thread.Sleep(300);
        }
        var warm = Play(content, scene);
        if (warm is null) return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {scene} {first.Name} | {first.Frames} | {first.GameBytesPerFrame:0.#} / {warm.GameBytesPerFrame:0.#} | {first.AllBytesPerFrame:0.#} / {warm.AllBytesPerFrame:0.#} | {warm.AllocatingFrames()} | {first.MedianUs:0.0} / {warm.MedianUs:0.0} | {first.P99Us:0} / {warm.P99Us:0} | {first.MaxMs:0.00} / {warm.MaxMs:0.00} | {first.SlowFrames()} | {warm.SlowFrames()} |"));
        if (detail)
        {
            foreach (var (label, run) in new[] { ("first play", first), ("warm play", warm) })
            {
                Console.Error.WriteLine($"room {scene} {first.Name}, {label}: pilot {run.PilotBytes} B, game {run.GameBytes} B, other threads {run.OtherThreadBytes} B, {run.GcCount} GCs");
                foreach (var line in run.Details) Console.Error.WriteLine("  " + line);
            }
        }
        return 0;
    }

    private sealed class PlayRun
    {
        public string Name = "";
        public int Frames;
        public long GameBytes, PilotBytes, OtherThreadBytes;
        public int GcCount;
        public double MedianUs, P99Us, MaxMs;
        public readonly List<(int Frame, double Ms, double CpuMs, string What)> Slow = new();
        public readonly List<string> Details = new();
        public readonly List<(int Frame, long Bytes, string What)> Allocating = new();
        public string AllocatingFrames() =>
            Allocating.Count == 0 ? "none" : string.Join("; ", Allocating.Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.Frame} ({a.Bytes}) {a.What}")));
        public double GameBytesPerFrame => GameBytes / (double)Frames;
        public double AllBytesPerFrame => (GameBytes + OtherThreadBytes) / (double)Frames;
        public string SlowFrames() =>
            Slow.Count == 0 ? "none" : string.Join("; ", Slow.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Frame} ({s.Ms:0.00} / {s.CpuMs:0.00}) {s.What}")));
    }

    private static PlayRun? Play(string content, int scene, JitNames? jit = null)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "bottlebrush-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            string[] args = ["--headless", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir, "--content", content, "--offline"];
            if (!HostOptions.TryParse(args, out var options, out var error))
            {
                Console.Error.WriteLine("bench: " + error);
                return null;
            }
            using var session = GameSession.TryOpen(options, TextWriter.Null, Console.Error, Wiring.OpenContent, out int code);
            if (session is null)
            {
                Console.Error.WriteLine($"bench: the session did not open (exit code {code})");
                return null;
            }
            return PlayOpened(session, scene, jit);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static PlayRun? PlayOpened(GameSession session, int scene, JitNames? jit)
    {
        var slowSpans = new List<(int Frame, DateTime From, DateTime To)>();
        var rt = session.Runtime;
        var run = new PlayRun { Name = rt.Scenes.Source!.SceneName(scene) };
        var said = new StringWriter();
        var marks = new Marks();
        rt.BeforeInput += marks.PilotStarts;
        var player = AutoPlayer.Attach(rt, said);
        rt.BeforeInput += marks.PilotEnds;

        var watch = new SceneWatch();
        var ticks = new List<long>(8192);
        int gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        // The pilot gives up after 400 s of game time; past that it is stuck.
        long limitFrames = (long)(600 / Step);
        while (!player.Finished)
        {
            if (run.Frames > limitFrames || rt.Device.QuitRequested)
            {
                Console.Error.WriteLine($"bench: the pilot did not clear scene {scene}:\n{said}");
                return null;
            }
            int gcs = GC.CollectionCount(0);
            long allBefore = GC.GetTotalAllocatedBytes(precise: true);
            long jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long c0 = ThreadCpu.Nanoseconds();
            var startedAt = DateTime.UtcNow;
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(Step);
            long t1 = Stopwatch.GetTimestamp();
            long c1 = ThreadCpu.Nanoseconds();
            long bytesAfter = GC.GetAllocatedBytesForCurrentThread();
            long jitAfter = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long allAfter = GC.GetTotalAllocatedBytes(precise: true);
            run.Frames++;

            long pilotTicks = marks.Ticks, pilotBytes = marks.Bytes, pilotJit = marks.Jit, pilotCpu = marks.Cpu;
            marks.Reset();
            long gameTicks = t1 - t0 - pilotTicks;
            long gameBytes = bytesAfter - bytesBefore - pilotBytes;
            long threadBytes = bytesAfter - bytesBefore;
            ticks.Add(gameTicks);
            run.GameBytes += gameBytes;
            run.PilotBytes += pilotBytes;
            run.OtherThreadBytes += Math.Max(0, allAfter - allBefore - threadBytes);

            string what = watch.After(rt, said, run.Frames);
            long gameJit = jitAfter - jitBefore - pilotJit;
            if (gameJit > 0) what = Join(what, $"{gameJit} methods compiled");
            if (GC.CollectionCount(0) != gcs) what = Join(what, "a GC");
            double ms = gameTicks * 1000.0 / Stopwatch.Frequency;
            double cpuMs = (c1 - c0 - pilotCpu) / 1e6;
            // Wall time far above the thread's own CPU time: the thread waited (on the disk, or
            // for the core another process had).
            if (cpuMs < ms / 2) what = Join(what, "the thread waited (off the CPU)");
            if (what.Length == 0) what = "nothing seen";
            if (ms > SlowMs) run.Slow.Add((run.Frames, ms, cpuMs, what));
            if (ms > SlowMs && jit is not null) slowSpans.Add((run.Frames, startedAt, DateTime.UtcNow));
            if (gameBytes > 0) run.Allocating.Add((run.Frames, gameBytes, what));
            if (gameBytes > 0 || ms > SlowMs)
                run.Details.Add(string.Create(CultureInfo.InvariantCulture, $"frame {run.Frames}: {gameBytes} B, {ms:0.000} ms ({cpuMs:0.000} ms CPU): {what}"));
        }
        if (jit is not null)
        {
            // The runtime's events arrive a little after the fact.
            Thread.Sleep(1500);
            foreach (var (frame, from, to) in slowSpans)
                run.Details.Add($"frame {frame} compiled: {string.Join(", ", jit.Between(from, to))}");
        }
        run.GcCount = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcBefore;
        ticks.Sort();
        double us = 1e6 / Stopwatch.Frequency;
        run.MedianUs = ticks[ticks.Count / 2] * us;
        run.P99Us = ticks[Math.Min(ticks.Count - 1, ticks.Count * 99 / 100)] * us;
        run.MaxMs = ticks[^1] * us / 1000;
        return run;
    }

    private static string Join(string a, string b) => a.Length == 0 ? b : a + ", " + b;

    /// <summary>What the pilot's hook spent in the current frame.</summary>
    private sealed class Marks
    {
        private long _t, _b, _j, _c;
        public long Ticks, Bytes, Jit, Cpu;

        public void PilotStarts()
        {
            _j = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            _b = GC.GetAllocatedBytesForCurrentThread();
            _c = ThreadCpu.Nanoseconds();
            _t = Stopwatch.GetTimestamp();
        }

        public void PilotEnds()
        {
            long t = Stopwatch.GetTimestamp();
            Cpu += ThreadCpu.Nanoseconds() - _c;
            Ticks += t - _t;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - _b;
            Jit += System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _j;
        }

        public void Reset() => Ticks = Bytes = Jit = Cpu = 0;
    }

    /// <summary>The calling thread's own CPU time (Linux), to tell a frame's work from time the thread spent waiting.</summary>
    private static class ThreadCpu
    {
        private const int ClockThreadCputimeId = 3;

        private struct ClockReading
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out ClockReading time);

        public static long Nanoseconds() => ClockGetTime(ClockThreadCputimeId, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }

    /// <summary>Names what changed in a frame: objects shown and hidden, targets cleared,
    /// particle bursts, the cleared screen, and what the pilot reported.</summary>
    private sealed class SceneWatch
    {
        private readonly Dictionary<SceneObject, bool> _shown = new();
        private int _cleared = -1;
        private int _bursts;
        private bool _anyBurst;
        private bool _clearedScreen;
        private int _writes;

        public string After(Runtime rt, StringWriter said, int frame)
        {
            var scene = rt.Scenes.Active;
            var parts = new List<string>();
            if (frame == 1) parts.Add("the first frame: the scene's starts");
            if (scene is null) return string.Join(", ", parts);

            int cleared = scene.FindComponents<ILevelTask>().Sum(t => t.ClearedCount);
            if (_cleared >= 0 && cleared != _cleared) parts.Add(_cleared == 0 ? "the first target cleared" : "a target cleared");
            _cleared = cleared;

            int bursts = scene.ParticleSystems.Sum(p => p.TimesPlayed);
            if (bursts != _bursts) parts.Add(_anyBurst ? "a particle burst" : "the first particle burst");
            _anyBurst |= bursts > 0;
            _bursts = bursts;

            if (rt.Prefs.Writes != _writes && frame > 1) parts.Add("the progress written to disk");
            _writes = rt.Prefs.Writes;

            bool clearedScreen = scene.FindComponent<gameplay>()?.ClearedScreen?.ActiveInHierarchy ?? false;
            if (clearedScreen && !_clearedScreen) parts.Add("the cleared screen shown");
            _clearedScreen = clearedScreen;

            var shown = new List<string>();
            var hidden = new List<string>();
            foreach (var root in scene.Roots) Visit(root, frame == 1, shown, hidden);
            if (shown.Count > 0) parts.Add("shown " + Few(shown));
            if (hidden.Count > 0) parts.Add("hidden " + Few(hidden));

            var text = said.ToString();
            if (text.Length > 0)
            {
                foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    parts.Add("pilot said \"" + line.Replace("autoplay: ", "") + "\"");
                said.GetStringBuilder().Clear();
            }
            return string.Join(", ", parts);
        }

        // Only the topmost object that changed is named: its children change with it.
        private void Visit(SceneObject o, bool quiet, List<string> shown, List<string> hidden)
        {
            bool now = o.ActiveInHierarchy;
            bool known = _shown.TryGetValue(o, out bool before);
            _shown[o] = now;
            if (known && now != before && !quiet)
            {
                (now ? shown : hidden).Add(o.Name);
                Mark(o, now);
                return;
            }
            foreach (var c in o.Children) Visit(c, quiet, shown, hidden);
        }

        private void Mark(SceneObject o, bool now)
        {
            foreach (var c in o.Children)
            {
                _shown[c] = c.ActiveInHierarchy;
                Mark(c, now);
            }
        }

        private static string Few(List<string> names) =>
            names.Count <= 3 ? string.Join(" ", names) : string.Join(" ", names.Take(3)) + $" and {names.Count - 3} more";
    }
}
