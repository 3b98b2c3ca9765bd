namespace Bottlebrush;

/// <summary>
/// Where the prefs file, the analytics events, the log and the texture cache live: --data-dir, else
/// $XDG_DATA_HOME/bottlebrush, else ~/.local/share/bottlebrush.
/// </summary>
public static class DataDirectory
{
    public const string LogFileName = "bottlebrush.log";
    /// <summary>The game's textures with their mip levels, made on the first start that needs them.</summary>
    public static readonly string TextureCacheFolder = Path.Combine("cache", "textures");

    public static string Resolve(string? option, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        // A relative XDG_DATA_HOME is to be ignored, as if it were unset.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "bottlebrush");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "bottlebrush");
    }

    /// <summary>Creates the directory and proves it writable; returns why not, or null.</summary>
    public static string? Prepare(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            // Creating a file is the only honest test: permission bits lie on read-only mounts.
            // A new name of its own, made only if nothing stands there: a link under it is never followed.
            string probe = Path.Combine(path, $".write-test-{Environment.ProcessId}-{Random.Shared.Next():x8}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}
