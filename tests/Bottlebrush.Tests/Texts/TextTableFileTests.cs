/*
 * Writes text tables into a temporary content folder and reads them back through a real
 * ContentLibrary. Broken tables are read directly, so the exception itself can be examined; the
 * missing table is reached through a Runtime, where the fallback and the log line show.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Tests.Host;
using Bottlebrush.Tests.Loading;

namespace Bottlebrush.Tests.Texts;

/// <summary>A text table that is not one is refused with its file, line and what is wrong; a
/// language without a table is English with a line in the log.</summary>
public sealed class TextTableFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case has its own folder and
    /// no table is left over for the next one.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The English table is written first and is always valid, so a fault can only come from the
    /// second file. Passing "en" as the code would overwrite it.
    /// </summary>
    private ContentLibrary ContentWith(string code, string table)
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "texts"));
        File.WriteAllText(Path.Combine(_dir.Path, "texts", "en.jsonc"), "{\"texts\": {\"menu.play\": \"PLAY\"}}");
        File.WriteAllText(Path.Combine(_dir.Path, "texts", code + ".jsonc"), table);
        return new ContentLibrary(_dir.Path, LoaderFixtures.GameAssemblies, new DebugLog());
    }

    [Theory]
    [InlineData("{\"texts\": {\n\"menu.play\": 5}}", 2, "texts.menu.play", "should be a text")]
    [InlineData("{\"texts\": {\n\"shop.price\": {\"one\": \"{n} Flasche\",\n \"two\": \"{n} Flaschen\"}}}", 3, "texts.shop.price.two", "is not a form")]
    [InlineData("{\"texts\": {\"shop.price\": {\"1\": \"x\"}}}", 1, "texts.shop.price.1", "is not a form")]
    [InlineData("{\"texts\": {\"shop.price\": {}}}", 1, "texts.shop.price", "has no forms")]
    [InlineData("{\"texts\": {\"a\": \"x\",\n\"a\": \"y\"}}", 2, "texts.a", "is given twice")]
    [InlineData("{\"numbers\": {\"groupFrom\": 10}}", 1, "numbers.groupFrom", "1000 or more")]
    [InlineData("{\"numbers\": {\"thousand\": \".\"}}", 1, "numbers.thousand", "is not a number setting")]
    [InlineData("{\"words\": {}}", 1, "words", "is not part of a text table")]
    [InlineData("[\"SPIELEN\"]", 1, "", "is an object")]
    public void A_broken_table_is_refused_with_its_file_line_and_fault(string table, int line, string path, string problem)
    {
        var content = ContentWith("de", table);
        var e = Assert.Throws<SceneFileException>(() => content.ReadTexts("de"));
        Assert.EndsWith("de.jsonc", e.File);
        Assert.Equal((line, path), (e.Line, e.ValuePath));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_language_without_a_table_is_english_with_a_line_in_the_log()
    {
        // Only "en" and "fr" have files, so asking for "it" below finds none.
        var content = ContentWith("fr", "{\"texts\": {}}");
        using var rt = new Runtime();
        rt.Scenes.Source = content;
        rt.Settings.Language = "it";
        Assert.Equal("PLAY", rt.Texts.Get("menu.play"));
        Assert.Contains(rt.Log.Recent, l => l.Contains("no table for \"it\""));
    }
}
