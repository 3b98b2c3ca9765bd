namespace Bottlebrush.Engine.Loading;

/// <summary>What a content file holds; each kind has its own size limit (content/FORMAT.md lists them).</summary>
public enum ContentKind
{
    /// <summary>A scene or prefab file.</summary>
    Scene,
    /// <summary>A small data file: the scene list, the rooms, the synthesised sounds, a text table.</summary>
    Data,
    /// <summary>A recorded sound (.wav).</summary>
    Sound,
    /// <summary>A font (.ttf).</summary>
    Font,
    /// <summary>A picture (.png): a texture, the window's icon.</summary>
    Image,
}

/// <summary>
/// The one way a file of the content folder is read: a regular file only (a link to one is
/// fine), never more than its kind's limit, opened without waiting, so that a named pipe, a
/// device such as /dev/zero or a file far too large is refused with the file's name instead
/// of holding up the start or filling the memory.
/// </summary>
public static class ContentFile
{
    /// <summary>The largest file of a kind, in bytes; the shipped files are far below each.</summary>
    public static long LimitOf(ContentKind kind) => kind switch
    {
        ContentKind.Scene => 4L << 20,
        ContentKind.Data => 1L << 20,
        ContentKind.Sound => 16L << 20,
        ContentKind.Font => 16L << 20,
        ContentKind.Image => 32L << 20,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The bytes of the file at <paramref name="path"/>, named <paramref name="display"/> in messages.</summary>
    /// <exception cref="SceneFileException">"file: problem": missing, not a regular file, too large or unreadable.</exception>
    public static byte[] Read(string path, string display, ContentKind kind)
    {
        if (!TryRead(path, display, kind, out var bytes)) throw new SceneFileException(display, 0, "", "the file does not exist");
        return bytes;
    }

    /// <summary>The same for a file the content may leave out: false when nothing stands at the
    /// path (a link that leads nowhere is there, and broken). The file is looked at once, by its read.</summary>
    /// <exception cref="SceneFileException">"file: problem": not a regular file, too large or unreadable.</exception>
    public static bool TryRead(string path, string display, ContentKind kind, out byte[] bytes)
    {
        long limit = LimitOf(kind);
        var read = RegularFile.Read(path, limit, followLinks: true);
        bytes = read.Bytes;
        if (read.Status == FileReadStatus.Missing && !RegularFile.Present(path)) return false;
        string? problem = read.Status switch
        {
            FileReadStatus.Ok => null,
            FileReadStatus.Missing => "the file does not exist",
            FileReadStatus.NotRegular => $"it is {read.Detail}, not a file",
            FileReadStatus.TooLarge => $"the file is larger than {limit >> 20} MB ({read.Detail}), more than a {Name(kind)} can be",
            FileReadStatus.Denied => "cannot read the file: permission denied",
            _ => "cannot read the file: " + read.Detail,
        };
        if (problem is not null) throw new SceneFileException(display, 0, "", problem);
        return true;
    }

    private static string Name(ContentKind kind) => kind switch
    {
        ContentKind.Scene => "scene or prefab file",
        ContentKind.Data => "data file",
        ContentKind.Sound => "sound file",
        ContentKind.Font => "font",
        _ => "picture",
    };
}
