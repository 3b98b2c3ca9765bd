using System.Diagnostics;
using Bottlebrush.Tests.Host;

namespace Bottlebrush.Tests.Window;

/// <summary>
/// The executable in full screen on a 1920x1080 virtual screen of its own, with no window
/// manager: the window takes the monitor's size, and a real click (from xdotool) on the
/// PLAY button, where the 1920x1080 picture draws it, opens the level panel. It runs in a
/// child process because a test run keeps one window of its own open, at the lowest quality
/// tier so that it draws quickly, and beside the other window tests, not at once with them.
/// </summary>
[Collection("Window")]
public sealed class FullscreenProcessTests : IDisposable
{
    private readonly TempDir _data = new();

    public void Dispose() => _data.Dispose();

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public void Full_screen_without_a_size_fills_the_monitor_and_a_click_on_PLAY_opens_the_level_panel()
    {
        if (!OnPath("Xvfb") || !OnPath("xdotool") || OperatingSystem.IsWindows()) return; // nothing to run it on here
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            string display = ":" + xvfb.StandardOutput.ReadLine()!.Trim();
            string shot = Path.Combine(_data.Path, "full.png");
            File.WriteAllText(Path.Combine(_data.Path, "settings.json"), "{\"qualityTier\": 0}");
            var game = new ProcessStartInfo("dotnet")
            {
                ArgumentList =
                {
                    Path.Combine(AppContext.BaseDirectory, "bottlebrush.dll"), "--fullscreen", "--frames", "150", "--bench-startup",
                    "--screenshot", shot, "--data-dir", _data.Path, "--content", WindowHarness.RepoContentDir(), "--offline",
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            game.Environment["DISPLAY"] = display;
            game.Environment["BOTTLEBRUSH_AUDIO"] = "off";
            using var run = Process.Start(game)!;
            var errors = new System.Text.StringBuilder();
            run.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            run.BeginErrorReadLine();
            using var drawn = new ManualResetEventSlim();
            run.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("first frame drawn", StringComparison.Ordinal) == true) drawn.Set(); };
            run.BeginOutputReadLine();

            // Once the first frame is drawn, click where PLAY sits at 1920x1080: the middle of
            // the screen's width, and 555 of 1080 down (370 of the 720 canvas).
            var xdo = new Dictionary<string, string> { ["DISPLAY"] = display };
            Assert.True(drawn.Wait(TimeSpan.FromSeconds(90)), "the game draws its first frame: " + errors);
            Thread.Sleep(300);
            Tool("xdotool", xdo, "mousemove", "960", "555");
            Thread.Sleep(300);
            Tool("xdotool", xdo, "mousedown", "1");
            Thread.Sleep(150);
            Tool("xdotool", xdo, "mouseup", "1");

            Assert.True(run.WaitForExit(180_000), "the game ends after its frames");
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {errors}");
            var picture = Screenshot.Load(shot);
            Assert.Equal((1920, 1080), (picture.Width, picture.Height));
            // The level panel's cream card now covers the room below where the PLAY button was
            // (between its room cards and its page dots).
            var (r, g, b) = picture.Pixel(960, 650);
            Assert.True(r > 240 && g > 235 && b > 220, $"the level panel is open in the middle of the screen, found ({r}, {g}, {b})");
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }
    }

    private static bool Tool(string tool, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
