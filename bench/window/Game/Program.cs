namespace Bottlebrush.Bench.Window;

/// <summary>
/// Runs the game with the executable's options and two of the benchmark's own: the window
/// records every shown frame and prints the median when it closes, and <c>--no-widgets</c>
/// draws the 3D scene without its canvases (what the peer draws).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool widgets = !args.Contains("--no-widgets");
        var gameArgs = args.Where(a => a != "--no-widgets").ToArray();
        return Bottlebrush.Program.Run(gameArgs, Console.Out, Console.Error,
            windowSettings: s => s with { FrameStats = true, DrawWidgets = widgets });
    }
}
