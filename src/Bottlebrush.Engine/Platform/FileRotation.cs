namespace Bottlebrush.Engine;

/// <summary>
/// Keeps a file that only grows (the debug log, the analytics events) in bounds: once it is
/// past the limit when a run opens it, it becomes <c>name.1</c> (replacing the one before) and
/// the run starts a new file. One old file is kept.
/// </summary>
public static class FileRotation
{
    public const long Limit = 1 << 20;

    public static void KeepOneOld(string path, long limit = Limit)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > limit) File.Move(path, path + ".1", overwrite: true);
    }
}
