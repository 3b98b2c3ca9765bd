namespace Bottlebrush.Engine;

/// <summary>
/// Keeps a file that only grows (the debug log, the analytics events) in bounds: once it is
/// past the limit when a run opens it, it becomes <c>name.1</c> (replacing the one before) and
/// the run starts a new file. One old file is kept.
/// </summary>
public static class FileRotation
{
    public const long Limit = 1 << 20;

    /// <summary>Opens the file at its end as <see cref="RegularFile.OpenToAppend"/> does, after moving it to <c>name.1</c> when it is past <paramref name="limit"/>.</summary>
    /// <exception cref="NotAFileException">a link, named pipe, directory or device stands there.</exception>
    public static FileStream OpenToAppend(string path, long limit = Limit)
    {
        var file = RegularFile.OpenToAppend(path);
        if (file.Length <= limit) return file;
        file.Dispose();
        // Only a regular file reaches here; a link or directory under the old name is not replaced.
        if (RegularFile.NotRegular(path + ".1") is { } kind) throw new NotAFileException(path + ".1", kind);
        File.Move(path, path + ".1", overwrite: true);
        return RegularFile.OpenToAppend(path);
    }
}
