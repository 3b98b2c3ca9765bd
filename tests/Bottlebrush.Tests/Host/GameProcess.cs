using System.Diagnostics;

namespace Bottlebrush.Tests.Host;

/// <summary>The built game run as a process of its own, and the shipped content copied for a test to break.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game silent with <paramref name="args"/> and waits (up to the hang limit) for it to end.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(params string[] args) => RunWith(new Dictionary<string, string>(), args);

    /// <summary>The same, with <paramref name="environment"/> set on top of this process's.</summary>
    public static (int Exit, string Stdout, string Stderr) RunWith(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bottlebrush.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["BOTTLEBRUSH_AUDIO"] = "off";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(Bounded.Limit), "the game did not end");
        return (p.ExitCode, stdout.Result, stderr);
    }

    /// <summary>Copies the folder <paramref name="from"/> with everything in it to <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
