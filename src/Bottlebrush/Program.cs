using Bottlebrush.Engine;
using Bottlebrush.Engine.Window;

namespace Bottlebrush;

/// <summary>The executable: set up, loop of step then draw, tear down.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// One whole run; tests call it in-process with their own writers and scene source, the
    /// window benchmark with its own change to the window's settings.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, SceneSourceFactory? sceneSource = null,
        Func<WindowSettings, WindowSettings>? windowSettings = null)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"bottlebrush: {error}. {HostOptions.Usage}");
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            stdout.WriteLine(HostOptions.Usage);
            return ExitCodes.Ok;
        }
        if (options.Version)
        {
            stdout.WriteLine("bottlebrush " + VersionText);
            return ExitCodes.Ok;
        }

        if (options.Screenshot is { } shot && ScreenshotTarget.Problem(shot) is { } why)
        {
            stderr.WriteLine(ScreenshotTarget.Message(shot, why));
            return ExitCodes.Usage;
        }

        var times = new StartTimes(options.BenchStartup);
        times.Mark("options read");
        using var session = GameSession.TryOpen(options, stdout, stderr, sceneSource ?? Wiring.OpenContent, out int exitCode, times);
        if (session is null) return exitCode;
        times.Mark("session open");
        exitCode = Loop(session, stdout, windowSettings);
        if (!session.SaveRecording() && exitCode == ExitCodes.Ok) exitCode = ExitCodes.Crash;
        // Whatever ended the loop, the last values reach the disk before the log closes.
        if (!session.FlushPrefs() && exitCode == ExitCodes.Ok) exitCode = ExitCodes.DataDir;
        return exitCode;
    }

    /// <summary>The build's version, without the source revision the SDK may append.</summary>
    public static string VersionText
    {
        get
        {
            var asm = typeof(Program).Assembly;
            var info = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(asm)?.InformationalVersion;
            var text = info ?? asm.GetName().Version?.ToString() ?? "unknown";
            int plus = text.IndexOf('+');
            return plus >= 0 ? text[..plus] : text;
        }
    }

    private static int Loop(GameSession session, TextWriter stdout, Func<WindowSettings, WindowSettings>? windowSettings)
    {
        var options = session.Options;
        var runtime = session.Runtime;
        using var window = options.Headless ? null : session.OpenWindow(windowSettings);
        session.Times.Mark("window open");
        // A broken first scene speaks first, as it did before the window opened beside its load.
        int started = session.FinishStart(window);
        if (started != ExitCodes.Ok) return started;
        if (!options.Headless && window is null) return ExitCodes.NoWindow;
        session.Times.Mark("first scene ready");
        session.StartRecording();
        try
        {
            while (window is not { ShouldClose: true } && !runtime.Device.QuitRequested && !session.StopAsked)
            {
                if (options.Frames is int limit && session.FramesRun >= limit) break;
                // Input first, so the whole frame sees one moment of the mouse and keys.
                window?.ReadInput(runtime.Input);
                // A live frame advances by what it took, capped: a stall (a dragged window, a
                // breakpoint) must not make the game leap. Headless runs use their fixed step.
                float step = options.Step ?? Math.Min(window!.FrameSeconds, Runtime.MaxFrameSeconds);
                runtime.Step(step);
                if (session.FramesRun == 0) session.Times.Mark("first step");
                window?.Draw(runtime);
                session.FramesRun++;
                if (session.FramesRun == 1 && options.BenchStartup)
                {
                    stdout.WriteLine($"first frame {(window is null ? "stepped" : "drawn")} after {GameSession.MillisecondsSinceProcessStart():0} ms");
                    session.Times.Mark($"first frame {(window is null ? "stepped" : "drawn")}");
                    stdout.WriteLine(session.Times.Report());
                }
                // The autoplay player ends the run as soon as it has played everything.
                if (session.AutoPlayer is { Finished: true }) break;
            }
            // The last drawn frame is still in the back buffer: that is the one written.
            if (window is not null && options.Screenshot is { } shot && session.FramesRun > 0 && !TrySaveScreenshot(window, shot, out var why))
                return session.Fail(ExitCodes.Usage, $"could not write the screenshot {shot}: {why}");
        }
        catch (Exception e) when (GameSession.IsContentError(e))
        {
            // A scene asked for during play turned out broken: stop before it half-starts.
            return session.Fail(ExitCodes.Content, e.Message);
        }
        catch (Exception e)
        {
            return session.Fail(ExitCodes.Crash, $"the game stopped on an unexpected error in frame {session.FramesRun + 1}: {e}");
        }

        // A stop the player asked for (Ctrl+C, a polite kill) is a clean end, not a failed autoplay.
        if (session.AutoPlayer is { Finished: false } && session.StopAsked)
        {
            session.Log.Info($"autoplay stopped as asked after {session.FramesRun} frames, before it had finished");
            return ExitCodes.Ok;
        }
        if (session.AutoPlayer is { Finished: false })
            return session.Fail(ExitCodes.AutoplayUnfinished, $"autoplay did not finish within {session.FramesRun} frames");
        return ExitCodes.Ok;
    }

    /// <summary>Writes the screenshot; a place that turned unwritable during the run says why.</summary>
    private static bool TrySaveScreenshot(GameWindow window, string path, out string why)
    {
        why = "";
        try
        {
            window.SaveScreenshot(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }
}
