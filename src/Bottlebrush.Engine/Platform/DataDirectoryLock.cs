using System.Globalization;

namespace Bottlebrush.Engine;

/// <summary>
/// One running copy of the game per data directory. Two copies on one folder would each
/// write their own progress over the other's, so the first holds an operating-system lock
/// on <see cref="FileName"/> in the folder for as long as it runs. The system drops the lock
/// however the process ends, a kill -9 or a crash included, so no stale lock can block the
/// next start; the file itself stays, holding the last holder's process id.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "bottlebrush.lock";

    private readonly FileStream _file;

    private DataDirectoryLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock, or returns null with <paramref name="heldBy"/> set when another copy
    /// holds it (its process id, or 0 when it cannot be read).
    /// </summary>
    /// <exception cref="IOException">the lock file cannot be made at all.</exception>
    public static DataDirectoryLock? TryTake(string dataDir, out int heldBy)
    {
        heldBy = 0;
        string path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            // An exclusive share is an advisory flock on Unix and a share lock on Windows.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path))
        {
            // The file is there and the folder writable (proved before): someone holds the lock.
            heldBy = ReadHolder(path);
            return null;
        }
        try
        {
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
        }
        catch (IOException)
        {
            // The id is only for a person who looks; the lock is what counts.
        }
        return new DataDirectoryLock(file);
    }

    /// <summary>The holder's process id, read without asking for the lock; 0 when it cannot be read.</summary>
    private static int ReadHolder(string path)
    {
        var read = RegularFile.Read(path, 64);
        string text = read.Status == FileReadStatus.Ok ? System.Text.Encoding.ASCII.GetString(read.Bytes).Trim() : "";
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : 0;
    }

    public void Dispose() => _file.Dispose();
}
