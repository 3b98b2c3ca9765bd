using Mono.Unix.Native;

namespace Bottlebrush.Engine;

/// <summary>What reading a file of the data directory found.</summary>
internal enum FileReadStatus
{
    Ok,
    Missing,
    /// <summary>A directory, named pipe, socket or device under the file's name.</summary>
    NotRegular,
    /// <summary>The file is there but may not be opened for reading (permissions).</summary>
    Denied,
    /// <summary>Larger than any file of ours can be.</summary>
    TooLarge,
    /// <summary>Opened, but the read itself failed.</summary>
    Failed,
}

internal readonly record struct FileRead(FileReadStatus Status, byte[] Bytes, string Detail)
{
    public static FileRead Of(FileReadStatus status, string detail) => new(status, Array.Empty<byte>(), detail);
}

/// <summary>
/// Reads a small file whole, but only a regular one. Opening a named pipe for reading waits
/// for a writer that may never come, and a device such as /dev/zero never ends; so the file
/// is opened without waiting, and asked what it is, before a byte is read.
/// </summary>
public static class RegularFile
{
    internal static FileRead ReadFile(string path) => Read(path, PrefStore.MaxFileBytes);

    internal static FileRead Read(string path, long maxBytes)
    {
        if (OperatingSystem.IsWindows()) return ReadPortable(path, maxBytes);
        int fd;
        try
        {
            fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC | OpenFlags.O_NOCTTY);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            return ReadPortable(path, maxBytes); // no native helper for this machine: the plain read
        }
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            return errno switch
            {
                Errno.ENOENT => FileRead.Of(FileReadStatus.Missing, "there is no such file"),
                Errno.EACCES or Errno.EPERM => FileRead.Of(FileReadStatus.Denied, "permission denied"),
                Errno.EISDIR => FileRead.Of(FileReadStatus.NotRegular, "a directory"),
                _ => FileRead.Of(FileReadStatus.Failed, Stdlib.strerror(errno) ?? errno.ToString()),
            };
        }
        try
        {
            if (Syscall.fstat(fd, out var stat) != 0)
                return FileRead.Of(FileReadStatus.Failed, Stdlib.strerror(Stdlib.GetLastError()) ?? "cannot stat");
            var type = stat.st_mode & FilePermissions.S_IFMT;
            if (type != FilePermissions.S_IFREG) return FileRead.Of(FileReadStatus.NotRegular, KindOf(type));
            if (stat.st_size > maxBytes) return FileRead.Of(FileReadStatus.TooLarge, $"{stat.st_size} bytes");
            using var stream = new Mono.Unix.UnixStream(fd, ownsHandle: false);
            return ReadAll(stream, maxBytes);
        }
        catch (Exception e) when (e is IOException or Mono.Unix.UnixIOException)
        {
            return FileRead.Of(FileReadStatus.Failed, e.Message);
        }
        finally
        {
            Syscall.close(fd);
        }
    }

    /// <summary>
    /// What stands at <paramref name="path"/> when it is there but is no regular file ("a named
    /// pipe", "a directory"), else null. Asked before a file is opened for writing: opening a
    /// named pipe to write waits for a reader that may never come.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.Exists(path) ? "a directory" : null;
        try
        {
            if (Syscall.stat(path, out var stat) != 0) return null; // not there (or unreachable): the open will say
            var type = stat.st_mode & FilePermissions.S_IFMT;
            return type == FilePermissions.S_IFREG ? null : KindOf(type);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            return Directory.Exists(path) ? "a directory" : null;
        }
    }

    /// <summary>Says what a non-regular file is, for a message.</summary>
    internal static string KindOf(FilePermissions type) => type switch
    {
        FilePermissions.S_IFDIR => "a directory",
        FilePermissions.S_IFIFO => "a named pipe",
        FilePermissions.S_IFSOCK => "a socket",
        FilePermissions.S_IFCHR => "a character device",
        FilePermissions.S_IFBLK => "a block device",
        _ => "not a regular file",
    };

    // Windows has no pipes or devices under a plain file name; a directory is told apart here.
    private static FileRead ReadPortable(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return FileRead.Of(FileReadStatus.NotRegular, "a directory");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > maxBytes) return FileRead.Of(FileReadStatus.TooLarge, $"{stream.Length} bytes");
            return ReadAll(stream, maxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileRead.Of(FileReadStatus.Missing, "there is no such file");
        }
        catch (UnauthorizedAccessException)
        {
            return FileRead.Of(FileReadStatus.Denied, "permission denied");
        }
        catch (IOException e)
        {
            return FileRead.Of(FileReadStatus.Failed, e.Message);
        }
    }

    // The size asked for up front may change while reading: the read stops at the bound either way.
    private static FileRead ReadAll(Stream stream, long maxBytes)
    {
        var into = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            into.Write(chunk, 0, n);
            if (into.Length > maxBytes) return FileRead.Of(FileReadStatus.TooLarge, $"more than {maxBytes} bytes");
        }
        return new FileRead(FileReadStatus.Ok, into.ToArray(), "");
    }
}
