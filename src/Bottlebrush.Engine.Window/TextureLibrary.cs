using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Bottlebrush.Engine.Window;

/// <summary>A texture on the GPU and whether it has see-through pixels.</summary>
internal readonly record struct TextureEntry(Texture2D Texture, bool HasAlpha);

/// <summary>
/// Textures by name, each uploaded the first time something draws with it: from the source
/// the host registered, else from <c>&lt;content&gt;/textures/&lt;name&gt;.png</c>. An unknown
/// name is logged once and drawn white, so a typo in a scene shows as a plain surface, not a crash.
/// </summary>
internal sealed class TextureLibrary : IDisposable
{
    private const string WhiteName = "white";
    private readonly Dictionary<string, TextureEntry> _byName = new(StringComparer.Ordinal);
    private readonly ITextureSource _source;
    private readonly string _textureDir;
    private readonly DebugLog _log;

    public TextureLibrary(ITextureSource source, string contentDir, DebugLog log)
    {
        _source = source;
        _textureDir = Path.Combine(contentDir, "textures");
        _log = log;
        // The fallback for every missing texture exists even when the source has no white of its own.
        var white = _source.Find(WhiteName) ?? OpaqueWhite();
        White = Upload(white);
        _byName[WhiteName] = White;
    }

    public TextureEntry White { get; }

    public TextureEntry Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (_byName.TryGetValue(name, out var entry)) return entry;
        entry = _source.Find(name) is { } image ? Upload(image) : LoadFile(name);
        _byName[name] = entry;
        return entry;
    }

    private TextureEntry LoadFile(string name)
    {
        // Names only: a path in a scene file cannot reach outside the textures folder.
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            _log.Warn($"texture \"{name}\" is not a plain name; drawn white");
            return White;
        }
        var path = Path.Combine(_textureDir, name + ".png");
        var picture = GameWindow.ReadPicture(path, _log, out bool absent);
        if (absent)
        {
            _log.Warn($"no texture \"{name}\" (the texture source has none, and there is no {path}); drawn white");
            return White;
        }
        if (picture is not { } read) return White;
        var image = read;
        if (image.Width == 0)
        {
            _log.Warn($"texture file {path} could not be read; drawn white");
            return White;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        bool alpha = HasTransparentPixel(image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return new TextureEntry(tex, alpha);
    }

    private static unsafe bool HasTransparentPixel(RlImage image)
    {
        byte* p = (byte*)image.Data;
        int n = image.Width * image.Height;
        for (int i = 0; i < n; i++)
            if (p[i * 4 + 3] < 250) return true;
        return false;
    }

    private static PixelImage OpaqueWhite()
    {
        var white = new PixelImage(4, 4);
        Array.Fill(white.Rgba, (byte)255);
        return white;
    }

    // Where an image's levels are put together for raylib; the GL copies them at once, so one
    // block serves every upload (a new one each time was megabytes of garbage at the start).
    private byte[] _levels = [];

    private unsafe TextureEntry Upload(PixelImage img)
    {
        // raylib takes every level from one block, the largest first.
        var levels = img.Rgba;
        if (img.Mips.Count > 0)
        {
            int size = img.Rgba.Length + img.Mips.Sum(m => m.Length);
            if (_levels.Length < size) _levels = new byte[size];
            levels = _levels;
            img.Rgba.CopyTo(levels, 0);
            int at = img.Rgba.Length;
            foreach (var mip in img.Mips)
            {
                mip.CopyTo(levels, at);
                at += mip.Length;
            }
        }
        Texture2D tex;
        fixed (byte* data = levels)
        {
            var image = new RlImage { Data = data, Width = img.Width, Height = img.Height, Mipmaps = 1 + img.Mips.Count, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (img.Mips.Count == 0) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, img.Tiles ? TextureWrap.Repeat : TextureWrap.Clamp);
        return new TextureEntry(tex, img.HasAlpha);
    }

    public void Dispose()
    {
        var seen = new HashSet<uint>();
        foreach (var e in _byName.Values)
            if (e.Texture.Id != 0 && seen.Add(e.Texture.Id)) Raylib.UnloadTexture(e.Texture);
        _byName.Clear();
    }
}
