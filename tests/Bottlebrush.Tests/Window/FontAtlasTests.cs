/*
 * Compares font atlases prepared ahead of use with what raylib makes directly, and checks which
 * sizes are prepared for a scene. The first class needs a window, because both fonts are loaded as
 * textures and read back from them. The second only asks which sizes are ready, so it opens none.
 */
using Bottlebrush.Engine.Window;
using Raylib_cs;

namespace Bottlebrush.Tests.Window;

[Collection("Window")]
public sealed class FontAtlasTests
{
    [WindowFact]
    public unsafe void A_size_rasterised_on_another_thread_is_the_font_raylib_makes_on_the_window()
    {
        using var h = new WindowHarness();
        using var atlases = new FontAtlases(WindowHarness.RepoContentDir());
        // Wait holds this thread until the worker has finished, so the Load that follows finds the
        // size already prepared.
        Task.Run(() => atlases.Prepare(40)).Wait();
        var ahead = atlases.Load(40);
        var direct = Raylib.LoadFontEx(atlases.TtfPath, 40, FontAtlases.Codepoints, FontAtlases.Codepoints.Length);
        try
        {
            Assert.Equal((direct.BaseSize, direct.GlyphCount, direct.GlyphPadding), (ahead.BaseSize, ahead.GlyphCount, ahead.GlyphPadding));
            for (int i = 0; i < direct.GlyphCount; i++)
            {
                Assert.Equal(direct.Recs[i], ahead.Recs[i]);
                var (d, a) = (direct.Glyphs[i], ahead.Glyphs[i]);
                Assert.Equal((d.Value, d.OffsetX, d.OffsetY, d.AdvanceX, d.Image.Width, d.Image.Height), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height));
            }
            // The pixels live in textures, so they are copied back into ordinary memory before
            // they can be compared.
            var want = Raylib.LoadImageFromTexture(direct.Texture);
            var got = Raylib.LoadImageFromTexture(ahead.Texture);
            try
            {
                Assert.Equal((want.Width, want.Height, want.Format), (got.Width, got.Height, got.Format));
                // The length is worked out from the first image and used for both. The check of
                // size and format just above must therefore come first, or the second span could
                // run past its image.
                int bytes = Raylib.GetPixelDataSize(want.Width, want.Height, want.Format);
                Assert.True(new ReadOnlySpan<byte>(want.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(got.Data, bytes)), "the atlases' pixels differ");
            }
            finally
            {
                Raylib.UnloadImage(want);
                Raylib.UnloadImage(got);
            }
        }
        finally
        {
            // raylib's fonts are not garbage collected. They are released here, before the using
            // declarations dispose of the atlases and then the window they were loaded on.
            Raylib.UnloadFont(direct);
            Raylib.UnloadFont(ahead);
        }
    }
}

public sealed class FontAtlasAheadTests
{
    [Fact]
    public void The_sizes_made_ahead_are_those_the_shown_texts_draw_with_at_the_windows_height()
    {
        using var rt = new Bottlebrush.Engine.Runtime();
        var scene = rt.Scenes.CreateEmpty("ui");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Bottlebrush.Engine.Canvas>();
        // Puts a text under the canvas. The size and value are set before the object is hidden or
        // shown, and the tests of the rule are in those arguments.
        void AddText(string name, float size, bool shown, string value = "text")
        {
            var o = scene.CreateObject(name, canvas);
            var text = o.AddComponent<Bottlebrush.Engine.Text>();
            (text.FontSize, text.Value) = (size, value);
            o.SetActive(shown);
        }
        AddText("Title", 20, shown: true);   // 40 px at 1440: the 40 size
        AddText("Hidden", 40, shown: false); // would be 80
        AddText("Empty", 56, shown: true, value: ""); // draws nothing: would be 112
        AddText("Small", 7, shown: true);    // 14 px
        using var atlases = new FontAtlases(WindowHarness.RepoContentDir());
        // The canvas is 720 units high, so a height of 1440 doubles each font size: 20 becomes 40
        // and 7 becomes 14.
        atlases.PrepareFor(rt.Scenes, 1440);
        // Filtering the full list of sizes also catches any made needlessly: 80 or 112 would
        // appear here if the hidden or the empty text had been counted.
        var ready = FontAtlases.Sizes.Where(atlases.IsReady).ToArray();
        Assert.Equal(new[] { 14, 40 }, ready);
    }
}
