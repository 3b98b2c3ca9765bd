namespace Bottlebrush.Bench.Window;

/// <summary>
/// Runs the game with the executable's options and three of the benchmark's own: the window
/// records every shown frame's time and prints the median when it closes; <c>--no-widgets</c>
/// draws the 3D scene without its canvases (what the peer draws); <c>--record FILE</c> writes
/// what each frame drew in 3D, for the peer to replay (<c>window-peer --replay FILE</c>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool widgets = !args.Contains("--no-widgets");
        var gameArgs = args.Where(a => a != "--no-widgets").ToList();
        int record = gameArgs.IndexOf("--record");
        if (record < 0) return Run(gameArgs, widgets, null);
        if (record + 1 >= gameArgs.Count)
        {
            Console.Error.WriteLine("window-game: --record needs a file to write");
            return 2;
        }
        string path = gameArgs[record + 1];
        gameArgs.RemoveRange(record, 2);
        using var recording = new PlayRecording.Writer(path);
        int code = Run(gameArgs, widgets, recording.Frame);
        Console.Error.WriteLine($"window-game: recorded {recording.Frames} frames to {path}");
        return code;
    }

    private static int Run(List<string> gameArgs, bool widgets, Action<Bottlebrush.Engine.Runtime>? frameDrawn) =>
        Bottlebrush.Program.Run(gameArgs, Console.Out, Console.Error,
            windowSettings: s => s with { FrameStats = true, DrawWidgets = widgets, FrameDrawn = frameDrawn });
}
