using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// The game's font rasterised at a ladder of pixel sizes; a text draws with the smallest
/// size at least as big as it needs and is scaled down a little, which keeps letters sharp
/// at any window size. Falls back to raylib's built-in font if the file is missing.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112, 160 };
    private readonly Font[] _fonts;
    private readonly bool _loaded;

    public FontSet(string ttfPath, DebugLog log)
    {
        _fonts = new Font[Sizes.Length];
        if (!File.Exists(ttfPath))
        {
            log.Warn($"font {ttfPath} not found; texts use the built-in font");
            var fallback = Raylib.GetFontDefault();
            for (int i = 0; i < _fonts.Length; i++) _fonts[i] = fallback;
            return;
        }
        // Latin letters plus the few signs the game's texts use.
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x221E, 0x2190, 0x2191, 0x2192, 0x2193, 0x21BA, 0x21BB, 0x2713, 0x2715, 0x00D7, 0x2605 });
        var cps = codepoints.ToArray();
        for (int i = 0; i < Sizes.Length; i++)
        {
            _fonts[i] = Raylib.LoadFontEx(ttfPath, Sizes[i], cps, cps.Length);
            Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
        }
        _loaded = true;
    }

    public Font For(float pixelSize)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.95f) return _fonts[i];
        return _fonts[^1];
    }

    public void Dispose()
    {
        if (!_loaded) return;
        foreach (var f in _fonts) Raylib.UnloadFont(f);
    }
}
