using System.Text.RegularExpressions;

namespace Bottlebrush.Engine;

/// <summary>Writes a whole file so that a crash or a full disk leaves the old one or the new
/// one, never half of either: a temporary file, flushed to disk, renamed over the old.</summary>
public static partial class AtomicFile
{
    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/>; with a
    /// <paramref name="backupPath"/>, the file it replaces is kept there in the same step.</summary>
    /// <exception cref="NotAFileException">something other than a regular file stands at the path or the backup's.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content, string? backupPath = null)
    {
        string temp = Begin(path, backupPath);
        try
        {
            // Unbuffered: the content goes out in one write, and no buffer is made for it.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
        }
        catch
        {
            Abandon(temp);
            throw;
        }
        Finish(temp, path, backupPath);
    }

    /// <summary>Writes what <paramref name="write"/> puts in the stream to <paramref name="path"/>, the same way.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string temp = Begin(path, null);
        try
        {
            using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            write(fs);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            Abandon(temp);
            throw;
        }
        Finish(temp, path, null);
    }

    /// <summary>
    /// Removes the temporary files a killed writer left in <paramref name="directory"/>. Only
    /// for the one copy that holds the data folder's lock: another writer's would be in use.
    /// </summary>
    public static int RemoveStale(string directory, DebugLog log)
    {
        int removed = 0;
        string[] names;
        try { names = Directory.GetFiles(directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in names)
        {
            if (!StaleName().IsMatch(Path.GetFileName(file))) continue;
            // A link under such a name goes, not what it points to; a directory is left alone.
            if (RegularFile.NotRegular(file) is { } kind && kind != RegularFile.LinkKind) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"could not remove the temporary file {file}: {e.Message}");
            }
        }
        if (removed > 0) log.Info($"removed {removed} temporary file(s) a stopped run left in {directory}");
        return removed;
    }

    // A name of its own per writer: two on one name could rename each other's half-written file.
    private static string TemporaryName(string path) => $"{path}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";

    /// <summary>Names the temporary files write: "name.PID-RANDOM.tmp" (and "name.GUID.part" of older builds).</summary>
    [GeneratedRegex(@"^.+\.([0-9]+-[0-9a-f]{8}\.tmp|[0-9a-f]{32}\.part)$", RegexOptions.CultureInvariant)]
    private static partial Regex StaleName();

    private static string Begin(string path, string? backupPath)
    {
        // A rename over a link or a pipe would replace it; neither is the game's to replace.
        if (RegularFile.NotRegular(path) is { } kind) throw new NotAFileException(path, kind);
        if (backupPath is not null && RegularFile.NotRegular(backupPath) is { } backupKind) throw new NotAFileException(backupPath, backupKind);
        return TemporaryName(path);
    }

    private static void Finish(string temp, string path, string? backupPath)
    {
        try
        {
            if (backupPath is not null && File.Exists(path)) File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
        }
        catch
        {
            Abandon(temp);
            throw;
        }
        DirectorySync.Flush(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private static void Abandon(string temp)
    {
        try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
