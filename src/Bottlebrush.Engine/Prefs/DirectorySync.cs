using System.Runtime.InteropServices;

namespace Bottlebrush.Engine;

/// <summary>
/// Flushes a directory's entries to disk. A rename is only durable once the directory that
/// holds it is; without this a power cut just after a save could bring back the old file.
/// </summary>
internal static class DirectorySync
{
    public static void Flush(string directory)
    {
        // Windows makes a rename durable on its own; elsewhere the directory is fsync'ed.
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the file itself was still flushed before the rename.
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
