namespace Bottlebrush;

/// <summary>
/// Where --screenshot writes. Checked before the run starts: a path that cannot be written is
/// a mistake on the command line, better told at once than after a whole run.
/// </summary>
public static class ScreenshotTarget
{
    /// <summary>Why a PNG cannot be written at <paramref name="path"/>, or null when it can.</summary>
    public static string? Problem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full)) return "that is a directory";
        // The image is written beside its place and moved in: the folder must take a new file.
        return DataDirectory.Prepare(Path.GetDirectoryName(full) ?? ".");
    }

    /// <summary>The one message a run gives for it, usage line included.</summary>
    public static string Message(string path, string problem) =>
        $"bottlebrush: --screenshot \"{path}\": cannot write there ({problem}). {HostOptions.Usage}";
}
