using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Bottlebrush.Engine;

/// <summary>
/// One running copy of the game per data directory. Two copies on one folder would each
/// write their own progress over the other's, so the first holds an operating-system lock
/// on <see cref="FileName"/> in the folder for as long as it runs. The system drops the lock
/// however the process ends, a kill -9 or a crash included, so no stale lock can block the
/// next start; the file itself stays, holding the last holder's process id. The file is
/// opened only as a regular file of the folder, never through a link.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "bottlebrush.lock";

    private readonly SafeFileHandle _file;

    private DataDirectoryLock(SafeFileHandle file) => _file = file;

    /// <summary>
    /// Takes the lock, or returns null with <paramref name="heldBy"/> set when another copy
    /// holds it (its process id, or 0 when it cannot be read).
    /// </summary>
    /// <exception cref="NotAFileException">a link, named pipe or directory stands in the lock file's place; nothing was written.</exception>
    /// <exception cref="IOException">the lock file cannot be made at all.</exception>
    public static DataDirectoryLock? TryTake(string dataDir, out int heldBy)
    {
        heldBy = 0;
        string path = Path.Combine(dataDir, FileName);
        if (OperatingSystem.IsWindows()) return TakeWithShare(path, out heldBy);
        var file = RegularFile.OpenToWrite(path);
        bool locked;
        try
        {
            // The same advisory lock the runtime takes for an exclusive share, so any build of the game sees it.
            locked = Flock(file, LockExclusive | LockNoWait) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            file.Dispose();
            return TakeWithShare(path, out heldBy);
        }
        if (!locked)
        {
            file.Dispose();
            heldBy = ReadHolder(path);
            return null;
        }
        WriteHolder(file);
        return new DataDirectoryLock(file);
    }

    private static void WriteHolder(SafeFileHandle file)
    {
        try
        {
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            RandomAccess.SetLength(file, 0);
            RandomAccess.Write(file, pid, 0);
        }
        catch (IOException)
        {
            // The id is only for a person who looks; the lock is what counts.
        }
    }

    // Windows: an exclusive share is the lock; no link is followed into.
    private static DataDirectoryLock? TakeWithShare(string path, out int heldBy)
    {
        heldBy = 0;
        if (RegularFile.NotRegular(path) is { } kind) throw new NotAFileException(path, kind);
        SafeFileHandle file;
        try
        {
            file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path))
        {
            heldBy = ReadHolder(path);
            return null;
        }
        WriteHolder(file);
        return new DataDirectoryLock(file);
    }

    /// <summary>The holder's process id, read without asking for the lock; 0 when it cannot be read.</summary>
    internal static int ReadHolder(string path)
    {
        var read = RegularFile.Read(path, 64);
        string text = read.Status == FileReadStatus.Ok ? System.Text.Encoding.ASCII.GetString(read.Bytes).Trim() : "";
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0 ? pid : 0;
    }

    public void Dispose() => _file.Dispose();

    private const int LockExclusive = 2, LockNoWait = 4;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(SafeFileHandle fd, int operation);
}
