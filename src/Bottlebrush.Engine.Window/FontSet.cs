using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// The game's font at the sizes of its ladder (<see cref="FontAtlases"/>); a text draws with
/// the smallest size at least as big as it needs and is scaled down a little, which keeps
/// letters sharp at any window size. Each size is uploaded the first time a text needs it, so
/// a start pays only for the sizes its first screen shows. Falls back to raylib's built-in
/// font if the file is missing or cannot be read (read once, as every content file is: a
/// regular file of a font's size).
/// </summary>
internal sealed class FontSet : IDisposable
{
    private readonly Font?[] _fonts;
    private readonly FontAtlases? _atlases;

    public FontSet(FontAtlases atlases, DebugLog log)
    {
        _fonts = new Font?[FontAtlases.Sizes.Length];
        if (atlases.Problem() is { } problem)
        {
            log.Warn($"font {problem}; texts use the built-in font");
            Array.Fill(_fonts, Raylib.GetFontDefault());
            return;
        }
        _atlases = atlases;
    }

    public Font For(float pixelSize)
    {
        int i = FontAtlases.IndexFor(pixelSize);
        return _fonts[i] ??= _atlases!.Load(FontAtlases.Sizes[i]);
    }

    public void Dispose()
    {
        // The built-in fallback is raylib's own; only fonts made from the file are ours to unload.
        if (_atlases is null) return;
        _atlases.Dispose();
        var fallback = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts)
            if (f is { } font && font.Texture.Id != fallback) Raylib.UnloadFont(font);
    }
}
