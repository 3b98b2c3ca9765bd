using System.IO.Hashing;
using System.Text;

namespace Bottlebrush.Engine;

/// <summary>
/// Keeps the images of a slow texture source on disk, one file a texture with its mip levels,
/// so a start reads the few textures its scene draws instead of making them all again. A file
/// made for another key (another build of the source) or by another format, or one that is
/// damaged, is made again from the source and written anew, and so is anything else under its
/// name (a link, a named pipe): only a regular file of a texture's size is read, never through a
/// link. A cache that cannot be written only costs the time of making the images. Given the
/// data folder it lives in, it reads and writes nothing when a link (or anything but a folder)
/// stands on the way down to it: a link there could lead anywhere.
/// </summary>
public sealed class TextureCache : ITextureSource
{
    /// <summary>The layout of a file; a change to it makes every older file be made again.</summary>
    public const int FormatVersion = 1;
    private const uint Magic = 0x58455442; // "BTEX"
    private const int MaxSide = 4096;
    // A 4096 by 4096 image with its levels, and its header.
    private const long MaxFileBytes = 96L << 20;

    private readonly string _directory;
    private readonly string _key;
    private readonly HashSet<string> _names;
    private readonly ITextureSource _source;
    private readonly DebugLog _log;
    private readonly string? _root;
    private bool _writable = true;
    private bool _checked;

    /// <param name="directory">Where the files go (made when the first one is written).</param>
    /// <param name="key">Says which source made the pixels; a file with another key is stale.</param>
    /// <param name="names">The names the source makes; other names are not looked for on disk.</param>
    /// <param name="root">The data folder <paramref name="directory"/> lies in, or null to trust the whole way.</param>
    public TextureCache(string directory, string key, IEnumerable<string> names, ITextureSource source, DebugLog log, string? root = null)
    {
        _root = root;
        _directory = directory;
        _key = key;
        _names = new HashSet<string>(names, StringComparer.Ordinal);
        foreach (var name in _names)
            if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
                throw new ArgumentException($"texture name \"{name}\" cannot name a cache file", nameof(names));
        _source = source;
        _log = log;
    }

    /// <summary>The file that holds the texture <paramref name="name"/>.</summary>
    public string PathOf(string name) => Path.Combine(_directory, name + ".tex");

    public PixelImage? Find(string name)
    {
        if (!_names.Contains(name)) return null;
        if (!WayIsPlain()) return Made(name);
        var path = PathOf(name);
        var (image, why) = TryRead(path, name);
        if (image is not null) return image;
        if (why is not null) _log.Warn($"texture cache file {path} {why}; it is made again");
        var made = Made(name);
        if (made is not null) Write(path, name, made);
        return made;
    }

    private PixelImage? Made(string name)
    {
        var made = _source.Find(name);
        if (made is not null && made.Mips.Count == 0 && MipChain.Fits(made)) made.Mips = MipChain.Build(made);
        return made;
    }

    // Asked once a run: the folders do not change under a running game but by someone's hand.
    private bool WayIsPlain()
    {
        if (_checked) return _writable;
        _checked = true;
        if (_root is not null && RegularFile.NotPlainFolderOnTheWay(_root, _directory) is var (at, kind))
        {
            _writable = false;
            _log.Warn($"the texture cache's folder {at} is {kind}, not a folder; nothing is read or written through it, and textures are made at every start");
        }
        return _writable;
    }

    /// <summary>The image in the file, or null and why not (null too when the file is missing or only stale).</summary>
    private (PixelImage? Image, string? Why) TryRead(string path, string name)
    {
        var read = RegularFile.Read(path, MaxFileBytes);
        switch (read.Status)
        {
            case FileReadStatus.Ok: return Parse(read.Bytes, name);
            case FileReadStatus.Missing: return (null, null);
            case FileReadStatus.NotRegular: return (null, $"is {read.Detail}, not a file");
            case FileReadStatus.TooLarge: return (null, "is too large to be a texture");
            default: return (null, "cannot be read (" + read.Detail + ")");
        }
    }

    /// <summary>The image a cache file's bytes hold, or null and why not.</summary>
    internal (PixelImage? Image, string? Why) Parse(byte[] bytes, string name)
    {
        if (bytes.Length < 8 + sizeof(ulong)) return (null, "is too short to be a texture");
        var body = bytes.AsSpan(0, bytes.Length - sizeof(ulong));
        if (XxHash3.HashToUInt64(body) != BitConverter.ToUInt64(bytes, body.Length)) return (null, "is damaged or not a texture cache file");
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, 0, body.Length), Encoding.UTF8);
            if (reader.ReadUInt32() != Magic) return (null, "is not a texture cache file");
            // Stale files are expected after an update: made again without a warning.
            if (reader.ReadInt32() != FormatVersion || reader.ReadString() != _key) return (null, null);
            if (reader.ReadString() != name) return (null, "holds another texture");
            int width = reader.ReadInt32(), height = reader.ReadInt32();
            byte flags = reader.ReadByte();
            int levels = reader.ReadInt32();
            if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) return (null, $"gives a size of {width}x{height}");
            var image = new PixelImage(width, height) { HasAlpha = (flags & 1) != 0, Tiles = (flags & 2) != 0 };
            int expected = MipChain.Fits(image) ? 1 + MipChain.LevelsBelow(width, height) : 1;
            if (levels != expected) return (null, $"gives {levels} levels for a {width}x{height} image");
            reader.BaseStream.ReadExactly(image.Rgba);
            var mips = new byte[levels - 1][];
            int w = width, h = height;
            for (int i = 0; i < mips.Length; i++)
            {
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
                mips[i] = new byte[w * h * 4];
                reader.BaseStream.ReadExactly(mips[i]);
            }
            if (reader.BaseStream.Position != body.Length) return (null, "has bytes after its last level");
            image.Mips = mips;
            return (image, null);
        }
        catch (EndOfStreamException) { return (null, "ends before its last level"); }
    }

    private void Write(string path, string name, PixelImage image)
    {
        if (!_writable) return;
        try
        {
            Directory.CreateDirectory(_directory);
            // A link or a pipe under the entry's name is the cache's own to replace: the name goes, not what it led to.
            if (RegularFile.NotRegular(path) is { } kind && kind != "a directory") File.Delete(path);
            // Whole files only: a reader sees the old file or the new one, never half of one.
            AtomicFile.Write(path, file =>
            {
                var hash = new XxHash3();
                WriteHashed(file, hash, Header(name, image));
                WriteHashed(file, hash, image.Rgba);
                foreach (var level in image.Mips) WriteHashed(file, hash, level);
                file.Write(BitConverter.GetBytes(hash.GetCurrentHashAsUInt64()));
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writable = false;
            _log.Warn($"the texture cache in {_directory} cannot be written ({e.Message}); textures are made at every start");
        }
    }

    private byte[] Header(string name, PixelImage image)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(_key);
            writer.Write(name);
            writer.Write(image.Width);
            writer.Write(image.Height);
            writer.Write((byte)((image.HasAlpha ? 1 : 0) | (image.Tiles ? 2 : 0)));
            writer.Write(1 + image.Mips.Count);
        }
        return memory.ToArray();
    }

    private static void WriteHashed(Stream file, XxHash3 hash, byte[] bytes)
    {
        hash.Append(bytes);
        file.Write(bytes);
    }
}
