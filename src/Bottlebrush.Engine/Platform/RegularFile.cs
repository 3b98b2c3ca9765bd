using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Bottlebrush.Engine;

/// <summary>What reading a file found.</summary>
internal enum FileReadStatus
{
    Ok,
    Missing,
    /// <summary>A symbolic link (where one is not followed), directory, named pipe, socket or device under the file's name.</summary>
    NotRegular,
    /// <summary>The file is there but may not be opened for reading (permissions).</summary>
    Denied,
    /// <summary>Larger than any file of its kind can be.</summary>
    TooLarge,
    /// <summary>Opened, but the read itself failed.</summary>
    Failed,
}

internal readonly record struct FileRead(FileReadStatus Status, byte[] Bytes, string Detail)
{
    public static FileRead Of(FileReadStatus status, string detail) => new(status, Array.Empty<byte>(), detail);
}

/// <summary>
/// Something other than a plain file stands where the game keeps one of its files (a link, a
/// named pipe, a directory, a device): nothing was read from it or written through it.
/// </summary>
public sealed class NotAFileException(string path, string kind)
    : IOException($"{path} is {kind}, not a file")
{
    public string PathRefused { get; } = path;
    /// <summary>What stands there: "a symbolic link", "a named pipe", "a directory", ...</summary>
    public string Kind { get; } = kind;
}

/// <summary>
/// The one way the game opens a file: only a regular one, of a bounded size. Opening a named
/// pipe waits for the other end, a device such as /dev/zero never ends, and a link in the data
/// folder may lead to a file that is not the game's; so a file is opened without waiting (and,
/// in the data folder, without following a link), asked what it is, and only then read or written.
/// Content files may be links (a packager may share them), but only to regular files.
/// </summary>
public static class RegularFile
{
    public const string LinkKind = "a symbolic link";

    internal static FileRead ReadFile(string path) => Read(path, PrefStore.MaxFileBytes);

    /// <summary>Reads a file whole, at most <paramref name="maxBytes"/>; a link is refused unless <paramref name="followLinks"/>.</summary>
    internal static FileRead Read(string path, long maxBytes, bool followLinks = false)
    {
        var flags = OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC | OpenFlags.O_NOCTTY;
        if (!followLinks) flags |= OpenFlags.O_NOFOLLOW;
        var opened = Open(path, flags);
        if (opened is null) return ReadPortable(path, maxBytes, followLinks);
        var (fd, errno) = opened.Value;
        if (fd < 0)
        {
            return errno switch
            {
                Errno.ENOENT or Errno.ENOTDIR => FileRead.Of(FileReadStatus.Missing, "there is no such file"),
                Errno.EACCES or Errno.EPERM => FileRead.Of(FileReadStatus.Denied, "permission denied"),
                Errno.EISDIR => FileRead.Of(FileReadStatus.NotRegular, "a directory"),
                Errno.ELOOP when !followLinks => FileRead.Of(FileReadStatus.NotRegular, LinkKind),
                _ => FileRead.Of(FileReadStatus.Failed, Describe(errno)),
            };
        }
        try
        {
            if (KindOf(fd) is { } kind) return FileRead.Of(FileReadStatus.NotRegular, kind);
            using var stream = new Mono.Unix.UnixStream(fd, ownsHandle: false);
            if (stream.Length > maxBytes) return FileRead.Of(FileReadStatus.TooLarge, $"{stream.Length} bytes");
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
    /// Opens a file of the data folder to read and write at its end (made when missing), never
    /// through a link and only when it is a regular file; positioned at the end.
    /// </summary>
    /// <exception cref="NotAFileException">a link, named pipe, directory or device stands there.</exception>
    public static FileStream OpenToAppend(string path)
    {
        var handle = OpenToWrite(path);
        var stream = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Opens (or makes) a file of the data folder for reading and writing as <see cref="OpenToAppend"/>
    /// does, as a handle.
    /// </summary>
    /// <exception cref="NotAFileException">a link, named pipe, directory or device stands there.</exception>
    public static SafeFileHandle OpenToWrite(string path)
    {
        // Read and write: a named pipe opened so does not wait for a reader, and is then told apart.
        var opened = Open(path, OpenFlags.O_RDWR | OpenFlags.O_CREAT | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC | OpenFlags.O_NOCTTY,
            FilePermissions.S_IRUSR | FilePermissions.S_IWUSR | FilePermissions.S_IRGRP | FilePermissions.S_IROTH);
        if (opened is null) return OpenPortable(path);
        var (fd, errno) = opened.Value;
        if (fd < 0)
        {
            throw errno switch
            {
                Errno.ELOOP => new NotAFileException(path, LinkKind),
                Errno.EISDIR => new NotAFileException(path, "a directory"),
                Errno.ENXIO => new NotAFileException(path, "a named pipe or device"),
                Errno.EACCES or Errno.EPERM => new UnauthorizedAccessException($"{path}: permission denied"),
                Errno.ENOENT or Errno.ENOTDIR => new DirectoryNotFoundException($"{path}: {Describe(errno)}"),
                _ => new IOException($"{path}: {Describe(errno)}"),
            };
        }
        if (KindOf(fd) is { } kind)
        {
            Syscall.close(fd);
            throw new NotAFileException(path, kind);
        }
        return new SafeFileHandle((IntPtr)fd, ownsHandle: true);
    }

    /// <summary>
    /// What stands at <paramref name="path"/> when it is there but is no regular file ("a symbolic
    /// link", "a named pipe", "a directory"), else null. A link is named as one, wherever it leads.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (!NativeHelperThere) return PortableKind(path);
        if (Syscall.lstat(path, out var stat) != 0) return null; // not there (or unreachable): the open will say
        var type = stat.st_mode & FilePermissions.S_IFMT;
        return type == FilePermissions.S_IFREG ? null : KindOf(type);
    }

    /// <summary>Whether anything stands at the path: a file, a directory, a named pipe, a link (even one leading nowhere).</summary>
    public static bool Present(string path) => Path.Exists(path) || NotRegular(path) is not null;

    /// <summary>
    /// The first entry on the way from <paramref name="root"/> down to <paramref name="folder"/>
    /// (a folder within it) that is not a plain folder (a link, a file, a pipe), with what it is;
    /// null when the way is plain folders as far as it is made. A folder reached through a link
    /// may lie anywhere, and the game writes nothing outside its own.
    /// </summary>
    public static (string Path, string Kind)? NotPlainFolderOnTheWay(string root, string folder)
    {
        string at = Path.GetFullPath(root);
        foreach (var name in Path.GetRelativePath(at, Path.GetFullPath(folder)).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (name == ".") continue;
            at = Path.Combine(at, name);
            switch (NotRegular(at))
            {
                case "a directory": continue;
                case { } kind: return (at, kind);
                case null when File.Exists(at): return (at, "a file");
                case null: return null;
            }
        }
        return null;
    }

    /// <summary>Says what a non-regular file is, for a message.</summary>
    internal static string KindOf(FilePermissions type) => type switch
    {
        FilePermissions.S_IFDIR => "a directory",
        FilePermissions.S_IFIFO => "a named pipe",
        FilePermissions.S_IFSOCK => "a socket",
        FilePermissions.S_IFCHR => "a character device",
        FilePermissions.S_IFBLK => "a block device",
        FilePermissions.S_IFLNK => LinkKind,
        _ => "not a regular file",
    };

    /// <summary>Null for a regular file, else what the open file is.</summary>
    private static string? KindOf(int fd)
    {
        if (Syscall.fstat(fd, out var stat) != 0) return "a file that cannot be asked what it is (" + Describe(Stdlib.GetLastError()) + ")";
        var type = stat.st_mode & FilePermissions.S_IFMT;
        return type == FilePermissions.S_IFREG ? null : KindOf(type);
    }

    /// <summary>The path with every link on the way resolved; the full path as given where that cannot be asked (a folder not there).</summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        if (!NativeHelperThere) return full;
        try
        {
            IntPtr resolved = RealPathOf(full, IntPtr.Zero);
            if (resolved == IntPtr.Zero) return full;
            try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(resolved) ?? full; }
            finally { Free(resolved); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return full; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr RealPathOf([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr pointer);

    private static string Describe(Errno errno) => Stdlib.strerror(errno) ?? errno.ToString();

    private static bool? _native;

    /// <summary>False on Windows, or where the system calls' helper library cannot be loaded.</summary>
    private static bool NativeHelperThere => _native ??= ProbeNative();

    private static bool ProbeNative()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            _ = Syscall.getpid();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            return false;
        }
    }

    /// <summary>The descriptor and the error of an open, or null when this machine needs the portable way.</summary>
    private static (int Fd, Errno Errno)? Open(string path, OpenFlags flags, FilePermissions mode = 0)
    {
        if (!NativeHelperThere) return null;
        int fd = Syscall.open(path, flags, mode);
        return (fd, fd < 0 ? Stdlib.GetLastError() : 0);
    }

    // Windows has no pipes or devices under a plain file name; links and directories are told apart here.
    private static string? PortableKind(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return LinkKind;
            return Directory.Exists(path) ? "a directory" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static FileRead ReadPortable(string path, long maxBytes, bool followLinks)
    {
        if (PortableKind(path) is { } kind && (kind != LinkKind || !followLinks)) return FileRead.Of(FileReadStatus.NotRegular, kind);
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

    private static SafeFileHandle OpenPortable(string path)
    {
        if (PortableKind(path) is { } kind) throw new NotAFileException(path, kind);
        return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
    }

    // A regular file is read into one array of its size; should it grow while being read, the
    // rest is taken too, and the read stops at the bound either way.
    private static FileRead ReadAll(Stream stream, long maxBytes)
    {
        var bytes = new byte[stream.Length];
        int filled = 0, n;
        while (filled < bytes.Length && (n = stream.Read(bytes, filled, bytes.Length - filled)) > 0) filled += n;
        if (filled < bytes.Length) return new FileRead(FileReadStatus.Ok, bytes[..filled], "");
        var chunk = new byte[16 * 1024];
        if ((n = stream.Read(chunk, 0, chunk.Length)) == 0) return new FileRead(FileReadStatus.Ok, bytes, "");
        var into = new MemoryStream();
        into.Write(bytes);
        do
        {
            into.Write(chunk, 0, n);
            if (into.Length > maxBytes) return FileRead.Of(FileReadStatus.TooLarge, $"more than {maxBytes} bytes");
        } while ((n = stream.Read(chunk, 0, chunk.Length)) > 0);
        return new FileRead(FileReadStatus.Ok, into.ToArray(), "");
    }
}
