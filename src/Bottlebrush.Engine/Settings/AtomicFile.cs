namespace Bottlebrush.Engine;

/// <summary>Writes a whole file so that a crash or a full disk leaves the old one or the new
/// one, never half of either: a temporary file, flushed to disk, renamed over the old.</summary>
public static class AtomicFile
{
    public static void Write(string path, byte[] content)
    {
        string temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(content);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        DirectorySync.Flush(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }
}
