/*
 * Tests what a Runtime offers a game beside its scenes: the device (links, vibration, platform,
 * network, pointer, quitting), the queue that brings work from other threads onto the frame, and
 * the log. Most tests build a fresh Runtime, change something through rt.Device or rt.MainThread,
 * and then call Step or Run, since shaking and queued work show their effect once a frame has
 * passed. The network and log tests build a Device or a DebugLog directly, so the system's answer
 * and the output are in the test's hands. The tests share no state.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class DeviceTests
{
    /// <summary>
    /// Takes the place of the desktop's opener: it keeps the addresses it is handed and reports
    /// success, so no browser starts and the test can count what got through.
    /// </summary>
    private sealed class Opener : ILinkOpener
    {
        public readonly List<Uri> Opened = new();
        public bool Open(Uri address)
        {
            Opened.Add(address);
            return true;
        }
    }

    [Theory]
    [InlineData("https://example.com/bottlebrush", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_http_and_https_links_reach_the_desktops_opener(string address, bool opens)
    {
        using var rt = new Runtime();
        var opener = new Opener();
        rt.Device.LinkOpener = opener;
        // A refusal must show in four places: false comes back, the opener is not called,
        // OpenedLinks stays empty and the log says so. The upper-case row shows that the scheme is
        // matched whatever its case; "example.com" has no scheme at all and is refused.
        Assert.Equal(opens, rt.Device.OpenUrl(address));
        Assert.Equal(opens ? 1 : 0, opener.Opened.Count);
        Assert.Equal(opens ? 1 : 0, rt.Device.OpenedLinks.Count);
        Assert.True(rt.Log.Contains(opens ? "open link" : "link refused"));
    }

    [Fact]
    public void Vibrating_shakes_the_view_for_a_moment_and_logs_a_line()
    {
        using var rt = new Runtime();
        // A frame before the vibration shows the offset at rest, so the non-zero offset after the
        // next frame comes from Vibrate.
        rt.Step(1 / 60f);
        Assert.Equal(System.Numerics.Vector2.Zero, rt.Device.ShakeOffset);
        rt.Device.Vibrate();
        rt.Step(1 / 60f);
        Assert.NotEqual(System.Numerics.Vector2.Zero, rt.Device.ShakeOffset);
        Assert.True(rt.Log.Contains("vibrate"));
        Assert.Equal(1, rt.Device.Vibrations);
        rt.Run(30, 1 / 60f); // half a second later it is still again
        Assert.Equal(System.Numerics.Vector2.Zero, rt.Device.ShakeOffset);
    }

    [Fact]
    public void The_desktop_is_neither_phone_platform_its_memory_is_real_and_both_can_be_pretended()
    {
        using var rt = new Runtime();
        Assert.Equal(RuntimePlatform.Desktop, rt.Device.Platform);
        Assert.True(rt.Device.MemoryMb > 0);
        // Assigned values replace the real readings, so code that branches on phone or memory size
        // can be run on a desktop.
        rt.Device.Platform = RuntimePlatform.Android;
        rt.Device.MemoryMb = 1024;
        Assert.Equal((RuntimePlatform.Android, 1024), (rt.Device.Platform, rt.Device.MemoryMb));
    }

    [Fact]
    public void Reachability_is_the_systems_answer_unless_overridden()
    {
        var os = NetworkReachability.NotReachable;
        int asked = 0;
        // The lambda reads os when it is called, so assigning os later changes the next answer,
        // and asked counts how often the system was consulted.
        var device = new Device(new DebugLog(TextWriter.Null), () => { asked++; return os; });
        Assert.False(device.IsOnline);
        device.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        Assert.True(device.IsOnline);
        device.ReachabilityOverride = null;
        os = NetworkReachability.ReachableViaCarrier;
        device.Step(3f, 1); // the system's answer is asked again once it is a few seconds old
        Assert.Equal(NetworkReachability.ReachableViaCarrier, device.Reachability);
        device.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.False(device.IsOnline);
        // One question gave NotReachable and one, after the 3 s step, gave ReachableViaCarrier.
        // Reading through an override adds none.
        Assert.Equal(2, asked);
    }

    [Fact]
    public void The_pointer_can_be_hidden_and_locked_and_released_again_and_quitting_is_asked_for()
    {
        using var rt = new Runtime();
        Assert.Equal((true, CursorLock.None), (rt.Device.CursorVisible, rt.Device.CursorLock));
        rt.Device.CursorVisible = false;
        rt.Device.CursorLock = CursorLock.Locked;
        // One call has to undo both settings, the hidden cursor and the lock.
        rt.Device.ReleasePointer();
        Assert.Equal((true, CursorLock.None), (rt.Device.CursorVisible, rt.Device.CursorLock));
        Assert.False(rt.Device.QuitRequested);
        // Quit raises a flag and does not end the process, which is why the test can go on to read
        // it.
        rt.Device.Quit();
        Assert.True(rt.Device.QuitRequested);
    }
}

public class MainThreadQueueTests
{
    [Fact]
    public void Work_queued_from_other_threads_runs_on_the_main_thread_in_the_next_frame_in_order_per_thread()
    {
        using var rt = new Runtime(log: new DebugLog(TextWriter.Null));
        rt.Scenes.CreateEmpty();
        int mainThread = Environment.CurrentManagedThreadId;
        // The list has no lock. That works because the queued actions run on the one thread that
        // steps the runtime, which the recorded thread id proves.
        var ran = new List<(int Worker, int N, int Thread)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int n = 0; n < 50; n++)
            {
                // A for loop has one n for all its lambdas. Without this copy the actions, which
                // run after the loop has ended, would all record 50.
                int nn = n;
                rt.MainThread.Enqueue(() => ran.Add((w, nn, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        // Joining first means all 4 × 50 = 200 actions are queued before the counts are checked.
        workers.ForEach(t => t.Join());
        Assert.Empty(ran); // nothing runs off the frame
        Assert.Equal(200, rt.MainThread.Pending);

        rt.Step(0.1f);
        Assert.Equal(200, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        // Order is promised within one worker; how the four interleave is left open.
        for (int w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 50), ran.Where(r => r.Worker == w).Select(r => r.N));
    }

    [Fact]
    public void Work_queued_while_the_queue_runs_waits_a_frame_and_a_failure_is_logged_without_stopping_the_rest()
    {
        using var rt = new Runtime(log: new DebugLog(TextWriter.Null));
        rt.Scenes.CreateEmpty();
        var ran = new List<string>();
        // The inner action is queued while the queue is being run, so it has to wait for the
        // second Step. Work that queues itself again therefore cannot hold up a frame for ever.
        rt.MainThread.Enqueue(() => { ran.Add("a"); rt.MainThread.Enqueue(() => ran.Add("later")); });
        // The throwing action sits between "a" and "b", so "b" appearing shows that the queue
        // carried on past it.
        rt.MainThread.Enqueue(() => throw new InvalidOperationException("ad callback broke"));
        rt.MainThread.Enqueue(() => ran.Add("b"));
        rt.Step(0.1f);
        Assert.Equal(new[] { "a", "b" }, ran);
        Assert.True(rt.Log.Contains("ad callback broke"));
        rt.Step(0.1f);
        Assert.Equal(new[] { "a", "b", "later" }, ran);
    }
}

public class DebugLogTests
{
    [Fact]
    public void Lines_go_to_the_file_and_warnings_and_errors_to_the_console_unless_all_are_asked_for()
    {
        using var dir = new Bottlebrush.Tests.Host.TempDir();
        var console = new StringWriter();
        string path = Path.Combine(dir.Path, "game.log");
        // Leaving the block disposes the log, which closes the file before it is read back.
        using (var log = new DebugLog(console))
        {
            log.OpenFile(path);
            log.Info("started");
            log.Warn("odd");
            // The switch counts from here on: "started" stays off the console while "chatty"
            // reaches it. The file gets all four lines either way.
            log.ToConsole = true;
            log.Info("chatty");
            log.Error("broke");
        }
        Assert.Equal(new[] { "started", "warn: odd", "chatty", "error: broke" }, File.ReadAllLines(path));
        Assert.Equal(new[] { "warn: odd", "chatty", "error: broke" }, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_log_file_the_disk_refuses_ends_with_a_warning_and_the_game_goes_on()
    {
        if (!File.Exists("/dev/full")) return; // a device that is always full stands in for a full disk
        var console = new StringWriter();
        var log = new DebugLog(console);
        log.OpenFile(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full");
        log.Info("one");
        log.Info("two");
        log.Dispose();
        // Two lines and a Dispose all meet the full disk, yet exactly one warning may appear. The
        // log's own memory still holds "two".
        Assert.Single(console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot write to /dev/full", StringComparison.Ordinal));
        Assert.True(log.Contains("two"));
    }
}
