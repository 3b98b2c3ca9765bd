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
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "that is a directory";
            string dir = Path.GetDirectoryName(full) ?? ".";
            Directory.CreateDirectory(dir);
            // The image is written beside its place and moved in, so that is what is tried.
            string probe = Path.Combine(dir, $".screenshot-test-{Environment.ProcessId}.png");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The one message a run gives for it, usage line included.</summary>
    public static string Message(string path, string problem) =>
        $"bottlebrush: --screenshot \"{path}\": cannot write there ({problem}). {HostOptions.Usage}";
}
