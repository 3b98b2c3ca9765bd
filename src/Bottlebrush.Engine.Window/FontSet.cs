using Bottlebrush.Engine.Loading;
using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// The game's font rasterised at a ladder of pixel sizes; a text draws with the smallest
/// size at least as big as it needs and is scaled down a little, which keeps letters sharp
/// at any window size. Each size is rasterised the first time a text needs it, so a start
/// pays only for the sizes its first screen shows. Falls back to raylib's built-in font if
/// the file is missing or cannot be read (read once, as every content file is: a regular file of
/// a font's size).
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112, 160 };
    private readonly Font?[] _fonts;
    private readonly byte[]? _ttf;
    private readonly int[] _codepoints = [];

    public FontSet(string ttfPath, DebugLog log)
    {
        _fonts = new Font?[Sizes.Length];
        try
        {
            _ttf = ContentFile.Read(ttfPath, ttfPath, ContentKind.Font);
        }
        catch (SceneFileException e)
        {
            log.Warn($"font {e.Message}; texts use the built-in font");
            Array.Fill(_fonts, Raylib.GetFontDefault());
            return;
        }
        // Latin letters plus the few signs the game's texts use.
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x221E, 0x2190, 0x2191, 0x2192, 0x2193, 0x21BA, 0x21BB, 0x2713, 0x2715, 0x00D7, 0x2605 });
        _codepoints = codepoints.ToArray();
    }

    public Font For(float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.95f) i++;
        return _fonts[i] ??= Rasterise(Sizes[i]);
    }

    private Font Rasterise(int size)
    {
        var font = Raylib.LoadFontFromMemory(".ttf", _ttf!, size, _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        // The built-in fallback is raylib's own; only fonts made from the file are ours to unload.
        if (_ttf is null) return;
        foreach (var f in _fonts)
            if (f is { } font) Raylib.UnloadFont(font);
    }
}
