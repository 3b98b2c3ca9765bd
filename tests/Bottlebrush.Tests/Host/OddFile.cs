namespace Bottlebrush.Tests.Host;

/// <summary>Puts something that is no plain file where a file is looked for. A link leads only to a device or to a decoy the test made.</summary>
public static class OddFile
{
    public const string Pipe = "a named pipe", Folder = "a directory", Zero = "a link to /dev/zero", Random = "a link to /dev/urandom", Huge = "1 GiB";

    /// <param name="what">One of the names above, or "a link to a file elsewhere" (to <paramref name="decoy"/>).</param>
    public static void Put(string path, string what, string? decoy = null)
    {
        switch (what)
        {
            case Pipe: Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(path, Mono.Unix.Native.FilePermissions.DEFFILEMODE)); break;
            case Folder: Directory.CreateDirectory(path); break;
            case Zero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Random: File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case Huge:
                using (var big = File.Create(path)) big.SetLength(1L << 30); // sparse: no gigabyte is written
                break;
            default: File.CreateSymbolicLink(path, decoy ?? throw new ArgumentNullException(nameof(decoy))); break;
        }
    }
}
