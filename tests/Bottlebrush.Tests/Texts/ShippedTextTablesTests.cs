/*
 * Checks the shipped text tables against English, against the plural rules and against the font,
 * and checks that the keys named in the content exist. Table reads one language through the shared
 * content library, and most tests walk its entries with the English table as the reference. The
 * glyph test parses the font file itself in FontCharacters, so it depends on the file's contents
 * and not on a renderer. Adding a language to Languages.All brings it under the table checks
 * without a change here.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Engine.Window;
using Bottlebrush.Tests.Loading;

namespace Bottlebrush.Tests.Texts;

/// <summary>The text tables the game ships: each language says everything English says, with
/// the same places for what is put in, the forms its counting needs, and letters the font has.</summary>
public class ShippedTextTablesTests
{
    /// <summary>
    /// Shared by all the tests in the class, hence the lock in Table around each read.
    /// </summary>
    private static readonly ContentLibrary Content =
        new(Path.Combine(LoaderFixtures.RepoRoot, "content"), LoaderFixtures.GameAssemblies, new DebugLog());

    private static TextTable Table(string code)
    {
        lock (Content) return Content.ReadTexts(code) ?? throw new InvalidOperationException($"no table for {code}");
    }

    /// <summary>
    /// English is left out here because it is what the others are compared with; AllLanguages keeps
    /// it, since its plural forms and letters need checking too.
    /// </summary>
    public static TheoryData<string> Translations() => new(Languages.All.Select(l => l.Code).Where(c => c != Languages.English));
    public static TheoryData<string> AllLanguages() => new(Languages.All.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_table_has_exactly_the_english_keys_with_the_same_placeholders(string code)
    {
        var english = Table(Languages.English).Entries;
        var table = Table(code).Entries;
        // The two differences together require equal key sets: the first finds missing
        // translations, the second keys English does not have.
        Assert.Empty(english.Keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(english.Keys));
        // Each form is checked on its own against the placeholders of all the English forms
        // together. If English uses {0}, a plural form that omits it fails even when its sibling
        // forms have it.
        foreach (var (key, entry) in table)
            foreach (var text in entry.All)
                Assert.True(Placeholders(english[key].All) == Placeholders([text]),
                    $"{code} \"{key}\": \"{text}\" has {Placeholders([text])}, English {Placeholders(english[key].All)}");
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void A_counted_text_has_the_forms_its_language_counts_with_and_no_text_is_empty(string code)
    {
        var english = Table(Languages.English).Entries;
        foreach (var (key, entry) in Table(code).Entries)
        {
            Assert.True(entry.IsCounted == english[key].IsCounted, $"{code} \"{key}\" is counted in one table and not the other");
            // Sorted on both sides, so the order in the table is free but a missing or extra form
            // fails.
            if (entry.IsCounted) Assert.Equal(PluralRules.FormsOf(code).OrderBy(f => f), entry.Forms.OrderBy(f => f));
            Assert.All(entry.All, t => Assert.False(string.IsNullOrWhiteSpace(t), $"{code} \"{key}\" is empty"));
        }
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_letter_of_a_table_is_drawn_by_the_font(string code)
    {
        var font = FontCharacters(Path.Combine(LoaderFixtures.RepoRoot, "content", "fonts", "DejaVuSans.ttf"));
        // A character must pass both sets: the font may have a glyph that the window never
        // prepares for drawing.
        var rasterised = GameWindow.FontCharacters.ToHashSet();
        foreach (var (key, entry) in Table(code).Entries)
            foreach (var text in entry.All)
                foreach (var rune in text.EnumerateRunes())
                {
                    // Control characters such as a line break (10) need no glyph.
                    if (rune.Value < 32) continue;
                    Assert.True(font.Contains(rune.Value), $"{code} \"{key}\": the font has no U+{rune.Value:X4} ({rune})");
                    Assert.True(rasterised.Contains(rune.Value), $"{code} \"{key}\": U+{rune.Value:X4} ({rune}) is not among the characters the window draws");
                }
    }

    [Theory]
    [InlineData("en", Key.Space, "Space")]
    [InlineData("en", Key.Escape, "Esc")]
    [InlineData("de", Key.Space, "Leertaste")]
    [InlineData("de", Key.LeftControl, "Strg")]
    [InlineData("fr", Key.Escape, "Échap")]
    [InlineData("ru", Key.Space, "Пробел")]
    // Letters, digits and arrows read the same in every language.
    [InlineData("ru", Key.W, "W")]
    [InlineData("de", Key.Left, "\u2190")]
    [InlineData("pl", Key.Alpha3, "3")]
    public void A_prompt_names_a_key_in_the_player_s_language(string language, Key key, string label)
    {
        // The language must be chosen with Use before a label is asked for.
        var texts = new TextService(new DebugLog(), () => null) { Source = new ShippedTexts() };
        texts.Use(language);
        Assert.Equal(label, texts.KeyLabel(key));
    }

    [Fact]
    public void Every_key_the_content_names_is_in_the_english_table()
    {
        var english = Table(Languages.English).Entries;
        var named = new List<(string File, string Key)>();
        // A text's key, a prompt's, a count's, a voice line's caption, and the same set in an override.
        var keyField = new Regex("\"(?:Key|ToggleKey|CountKey)\": *\"([^\"]*)\"|\"Clip\": *\"[^\"]*\", *\"Caption\": *\"([^\"]*)\"|\"field\": \"(?:Key|ToggleKey|CountKey)\", \"value\": \"([^\"]*)\"");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(LoaderFixtures.RepoRoot, "content"), "*.jsonc", SearchOption.AllDirectories))
        {
            // The tables themselves are skipped; only content that refers to them is searched.
            if (file.Contains(Path.DirectorySeparatorChar + "texts" + Path.DirectorySeparatorChar)) continue;
            foreach (Match m in keyField.Matches(File.ReadAllText(file)))
            {
                // Each alternative of the pattern fills its own group: a plain key field the
                // first, a clip's caption the second, an override's value the third.
                var key = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
                // An empty key names no text, so there is nothing to look up.
                if (key.Length > 0) named.Add((Path.GetFileName(file), key));
            }
        }
        // Without this, a pattern that matched nothing would let the check below pass on an empty
        // list.
        Assert.NotEmpty(named);
        Assert.All(named, n => Assert.True(english.ContainsKey(n.Key), $"{n.File} names \"{n.Key}\", which the English table lacks"));
    }

    /// <summary>
    /// Reduces texts to their distinct placeholders in ordinal order, so position and repetition do
    /// not matter: "{1} of {0}, {1}" gives "{0} {1}", and a text with none gives an empty string.
    /// </summary>
    private static string Placeholders(IEnumerable<string> texts) =>
        string.Join(" ", texts.SelectMany(t => Regex.Matches(t, @"\{[^}]*\}").Select(m => m.Value)).Distinct().Order(StringComparer.Ordinal));

    /// <summary>The characters a TrueType font maps to glyphs, from its Windows Unicode cmap (format 4).</summary>
    private static HashSet<int> FontCharacters(string ttf)
    {
        var b = File.ReadAllBytes(ttf);
        // TrueType stores its numbers big-endian, whatever the machine's own order.
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
        int cmap = -1;
        // The table directory has its entry count at byte 4 and 16-byte entries from byte 12, each
        // with a four-letter tag first and the table's offset 8 bytes in.
        for (int i = 0, n = U16(4); i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(b, 12 + 16 * i, 4) == "cmap") cmap = (int)U32(12 + 16 * i + 8);
        Assert.True(cmap >= 0, "the font has a cmap");
        var chars = new HashSet<int>();
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            // Encoding records are 8 bytes each after a 4-byte header, and their offsets count
            // from the start of the cmap table. Platform 3 with encoding 1 is Windows Unicode;
            // other subtables are passed over.
            int rec = cmap + 4 + 8 * i;
            int sub = cmap + (int)U32(rec + 4);
            if (U16(rec) != 3 || U16(rec + 2) != 1 || U16(sub) != 4) continue;
            // The field holds twice the number of segments.
            int segs = U16(sub + 6) / 2;
            // Four parallel arrays of 16-bit values follow one another, with 2 bytes of padding
            // after the end codes, hence the extra 2 before the start codes.
            int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int start = U16(starts + 2 * s), end = U16(ends + 2 * s), delta = U16(deltas + 2 * s), ro = U16(offsets + 2 * s);
                // 0xFFFF closes the segment list and is not a real character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // With no range offset the glyph is the code plus the delta, modulo 65536: 65
                    // + 65500 gives 29. Otherwise the offset counts in bytes from its own slot in
                    // the offsets array.
                    int glyph = ro == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + ro + 2 * (c - start));
                    // Glyph 0 is the font's missing-character glyph, so a code that maps to it is
                    // not covered.
                    if (glyph != 0) chars.Add(c);
                }
            }
        }
        return chars;
    }
}
