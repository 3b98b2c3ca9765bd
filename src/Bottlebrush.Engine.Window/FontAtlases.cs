using Bottlebrush.Engine.Loading;
using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// The game's font file and the ladder of pixel sizes it is rasterised at. The letters of a
/// size can be rasterised on any thread ahead of the window (the first screen's sizes, on the
/// thread that loads the first scene), so that the first frame only uploads them; the window
/// rasterises any other size itself the first time a text needs it. Safe to use from both threads.
/// </summary>
public sealed unsafe class FontAtlases : IDisposable
{
    internal static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112, 160 };

    // raylib's own padding around each glyph of a TTF font, so an atlas made here is the one LoadFontEx makes.
    private const int Padding = 4;

    private readonly object _gate = new();
    private readonly Dictionary<int, Ready> _ready = new();
    private readonly HashSet<int> _taken = new();
    private byte[]? _file;
    private string? _problem;
    private bool _disposed;

    private readonly struct Ready(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Raylib_cs.Image Atlas = atlas;
    }

    /// <summary>The game's font in <paramref name="contentDir"/>.</summary>
    public FontAtlases(string contentDir) => TtfPath = Path.Combine(contentDir, "fonts", "DejaVuSans.ttf");

    public string TtfPath { get; }

    /// <summary>
    /// The characters rasterised: the Latin letters of the game's languages, Polish's own
    /// letters, the Russian alphabet, and the few signs the texts use. Only these, since every
    /// size rasterises them all (a test checks the tables use no other).
    /// </summary>
    internal static int[] Codepoints { get; } = MakeCodepoints();

    /// <summary>The ladder's index for a text of that many pixels: the smallest size at least as big, scaled down a little.</summary>
    internal static int IndexFor(float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.95f) i++;
        return i;
    }

    /// <summary>
    /// Rasterises, on the calling thread, the sizes the texts on the shown canvases of the
    /// active scene and of the objects kept across loads draw with in a window
    /// <paramref name="screenHeight"/> pixels high.
    /// </summary>
    public void PrepareFor(SceneManager scenes, int screenHeight)
    {
        if (scenes.Active is { } scene) PrepareFor(scene, screenHeight);
        if (scenes.KeptOrNull is { } kept) PrepareFor(kept, screenHeight);
    }

    private void PrepareFor(Scene scene, int screenHeight)
    {
        var canvases = scene.SceneCanvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] is { IsActive: true } canvas) PrepareTexts(canvas.SceneObject, canvas.ScaleAt(screenHeight), isRoot: true);
    }

    private void PrepareTexts(SceneObject obj, float scale, bool isRoot)
    {
        // A canvas below another canvas is one of the scene's canvases itself.
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return;
        if (obj.GetComponent<Text>() is { Enabled: true, Value.Length: > 0 } text) Prepare(Math.Max(1, text.FontSize * scale));
        foreach (var child in obj.Children)
            if (child.ActiveSelf && child.IsAlive) PrepareTexts(child, scale, isRoot: false);
    }

    /// <summary>Rasterises the size a text of <paramref name="pixelSize"/> draws with, unless the window has it already.</summary>
    public void Prepare(float pixelSize)
    {
        int size = Sizes[IndexFor(pixelSize)];
        lock (_gate)
        {
            if (_disposed || _taken.Contains(size) || _ready.ContainsKey(size)) return;
            if (Rasterise(size) is { } ready) _ready[size] = ready;
        }
    }

    /// <summary>Whether <paramref name="size"/> was rasterised ahead and waits for its upload.</summary>
    internal bool IsReady(int size)
    {
        lock (_gate) return _ready.ContainsKey(size);
    }

    /// <summary>The font at <paramref name="size"/> on the GPU (the window's thread): uploaded
    /// from what was rasterised ahead, or made now; the default font when the file cannot be read.</summary>
    internal Font Load(int size)
    {
        lock (_gate)
        {
            _taken.Add(size);
            if (!_ready.Remove(size, out var ready))
            {
                if (Rasterise(size) is not { } made) return Raylib.GetFontDefault();
                ready = made;
            }
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = Codepoints.Length,
                GlyphPadding = Padding,
                Texture = Raylib.LoadTextureFromImage(ready.Atlas),
                Recs = ready.Recs,
                Glyphs = ready.Glyphs,
            };
            Raylib.UnloadImage(ready.Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }

    /// <summary>Why the font file cannot be used (missing, not a regular file, past a font's
    /// size), or null; the file is read once, the first time anything needs it.</summary>
    public string? Problem()
    {
        lock (_gate) return ReadFile() is null ? _problem : null;
    }

    private byte[]? ReadFile()
    {
        if (_file is not null || _problem is not null) return _file;
        try
        {
            _file = ContentFile.Read(TtfPath, TtfPath, ContentKind.Font);
        }
        catch (SceneFileException e)
        {
            _problem = e.Message;
        }
        return _file;
    }

    // What raylib's LoadFontEx does before it uploads: the glyphs, their atlas, and each
    // glyph's own image cut from the atlas.
    private Ready? Rasterise(int size)
    {
        if (ReadFile() is not { } file) return null;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, Padding, 0);
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Ready(glyphs, recs, atlas);
    }

    private static int[] MakeCodepoints()
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) codepoints.Add(c);
        foreach (char c in "ĄąĆćĘęŁłŃńŚśŹźŻż") codepoints.Add(c);
        for (int c = 0x410; c <= 0x44F; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x401, 0x451 });
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x221E, 0x2190, 0x2191, 0x2192, 0x2193, 0x21BA, 0x21BB, 0x2713, 0x2715, 0x2605 });
        return codepoints.ToArray();
    }

    /// <summary>Frees what was rasterised ahead and never used.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var ready in _ready.Values)
            {
                Raylib.UnloadFontData(ready.Glyphs, Codepoints.Length);
                Raylib.MemFree(ready.Recs);
                Raylib.UnloadImage(ready.Atlas);
            }
            _ready.Clear();
        }
    }
}
