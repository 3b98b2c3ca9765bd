/*
 * Checks the text side of the engine against small tables held in memory. The plural rules and the
 * language lookup are static and are called with bare values. Number, count and fill tests build a
 * TextService over the tables through one helper, then pick a language with Use before asking for
 * a text. The last test goes through a whole Runtime, where a settings change reaches Text
 * components by way of a step.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Texts;

/// <summary>How a language picks a counted text's form, writes its numbers, and fills a text in.</summary>
public class TextServiceTests
{
    [Theory]
    // English and its kind: one for 1 only.
    [InlineData("en", 0, PluralForm.Other)]
    [InlineData("en", 1, PluralForm.One)]
    [InlineData("en", 2, PluralForm.Other)]
    [InlineData("de", 1, PluralForm.One)]
    [InlineData("es", 21, PluralForm.Other)]
    // French and Brazilian Portuguese count 0 with 1.
    [InlineData("fr", 0, PluralForm.One)]
    [InlineData("fr", 2, PluralForm.Other)]
    [InlineData("pt-BR", 0, PluralForm.One)]
    [InlineData("pt-BR", 1, PluralForm.One)]
    // Polish: 1, then 2-4 (but not 12-14, and again 22-24), else many; 21 is many.
    [InlineData("pl", 1, PluralForm.One)]
    [InlineData("pl", 3, PluralForm.Few)]
    [InlineData("pl", 5, PluralForm.Many)]
    [InlineData("pl", 12, PluralForm.Many)]
    [InlineData("pl", 21, PluralForm.Many)]
    [InlineData("pl", 22, PluralForm.Few)]
    [InlineData("pl", 0, PluralForm.Many)]
    // Russian: 1, 21, 101 are one (11 is not); 2-4, 22-24 few; 5-20, 25 many.
    [InlineData("ru", 1, PluralForm.One)]
    [InlineData("ru", 11, PluralForm.Many)]
    [InlineData("ru", 21, PluralForm.One)]
    [InlineData("ru", 101, PluralForm.One)]
    [InlineData("ru", 4, PluralForm.Few)]
    [InlineData("ru", 14, PluralForm.Many)]
    [InlineData("ru", 24, PluralForm.Few)]
    [InlineData("ru", 25, PluralForm.Many)]
    public void A_count_takes_the_form_its_language_says(string language, int n, PluralForm form) =>
        Assert.Equal(form, PluralRules.For(language, n));

    [Theory]
    [InlineData("en", 999, "999")]
    [InlineData("en", 12500, "12,500")]
    [InlineData("de", 1000, "1.000")]
    [InlineData("de", -12500, "-12.500")]
    [InlineData("fr", 12500, "12\u00a0500")]
    // Spanish and Polish leave four digits whole.
    [InlineData("es", 1000, "1000")]
    [InlineData("es", 12500, "12.500")]
    [InlineData("pl", 9999, "9999")]
    [InlineData("pl", 1234567, "1\u00a0234\u00a0567")]
    [InlineData("ru", 1000, "1\u00a0000")]
    public void A_number_is_written_the_way_its_language_writes_it(string language, int n, string written)
    {
        var texts = Service(out _, Tables());
        texts.Use(language);
        Assert.Equal(written, texts.Number(n));
    }

    [Fact]
    public void A_decimal_takes_its_language_s_sign()
    {
        // No language is chosen yet, and the service writes as English until Use is called, hence
        // the point in 1.5 here and the comma after the switch to German.
        var texts = Service(out _, Tables());
        Assert.Equal("1.5", texts.Number(1.5, 1));
        texts.Use("de");
        Assert.Equal("1,5", texts.Number(1.5, 1));
    }

    /// <summary>
    /// The count does two jobs: it picks the form and it replaces {n}. Russian 2 and 5 show that
    /// the form matters, giving "бутылки" for few and "бутылок" for many, while the Polish table
    /// has the same words for both.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "You need 1 more bottle")]
    [InlineData("en", 3, "You need 3 more bottles")]
    [InlineData("pl", 1, "Brakuje 1 butelki")]
    [InlineData("pl", 3, "Brakuje 3 butelek")]
    [InlineData("ru", 2, "Нужно 2 бутылки")]
    [InlineData("ru", 5, "Нужно 5 бутылок")]
    public void A_counted_text_is_the_form_of_its_count_with_the_count_put_in(string language, int n, string shown)
    {
        var texts = Service(out _, Tables());
        texts.Use(language);
        Assert.Equal(shown, texts.Count("need", n));
    }

    [Fact]
    public void A_key_the_language_lacks_is_the_english_text_and_one_english_lacks_is_the_key_with_a_log_line()
    {
        var texts = Service(out var log, Tables());
        texts.Use("de");
        // The German table holds only "play", so this key is looked up again in the English one.
        Assert.Equal("Only in English", texts.Get("english.only"));
        Assert.Equal("nowhere.at.all", texts.Get("nowhere.at.all"));
        Assert.Single(log.Recent, l => l.Contains("nowhere.at.all"));
        // A second request for the same missing key must add no line, so the log still holds
        // exactly one that names it. A text asked for repeatedly would otherwise fill the log.
        texts.Get("nowhere.at.all");
        Assert.Single(log.Recent, l => l.Contains("nowhere.at.all"));
    }

    [Fact]
    public void A_text_fills_its_places_and_leaves_an_unknown_one_as_written()
    {
        var texts = Service(out _, Tables());
        // Only "address" is given a value. {what} has none and keeps its braces, which leaves the
        // gap visible in the text and does not throw.
        Assert.Equal("Opened https://x.example, {what}", texts.Fill("opened", null, [("address", "https://x.example")]));
    }

    /// <summary>
    /// Find wants the whole code, with case and "_" or "-" ignored: "pt_br" gives "pt-BR", but "pt"
    /// alone gives null. The system lookup tested next is looser and takes "pt_PT" to "pt-BR".
    /// </summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("DE", "de")]
    [InlineData("pt_br", "pt-BR")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("xx", null)]
    [InlineData("", null)]
    [InlineData("pt", null)]
    public void A_language_code_is_found_in_either_case_and_spelling(string code, string? found) =>
        Assert.Equal(found, Languages.Find(code));

    [Theory]
    // The first of LC_ALL, LC_MESSAGES and LANG that is set decides, as for every program.
    [InlineData(null, null, "de_DE.UTF-8", null, "de")]
    [InlineData("fr_FR.UTF-8", "de_DE", "ru_RU", null, "fr")]
    [InlineData(null, "pl_PL.UTF-8", "de_DE.UTF-8", null, "pl")]
    [InlineData(null, null, "pt_BR", null, "pt-BR")]
    [InlineData(null, null, "pt_PT.UTF-8", null, "pt-BR")]
    [InlineData(null, null, "ru_RU.KOI8-R", null, "ru")]
    [InlineData(null, null, "es_MX.UTF-8@euro", null, "es")]
    // A language we do not have, or the plain C locale, is English even when Windows says otherwise.
    [InlineData(null, null, "ja_JP.UTF-8", "de", "en")]
    [InlineData("C", null, "de_DE.UTF-8", null, "en")]
    // With no variable set, the Windows UI language.
    [InlineData(null, null, null, "it", "it")]
    [InlineData(null, null, null, null, "en")]
    public void The_system_language_is_the_first_locale_variable_set_else_the_windows_one(string? lcAll, string? lcMessages, string? lang, string? windows, string expected)
    {
        // An unset variable is a null entry here, and GetValueOrDefault also gives null for a name
        // that is not in the dictionary, so the lookup sees both as not set.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Languages.OfSystem(n => env.GetValueOrDefault(n), windows));
    }

    [Fact]
    public void Texts_on_screen_are_written_again_when_the_language_changes_and_a_value_given_directly_stays()
    {
        using var rt = new Runtime();
        // The tables must be in place before the components below are given keys, since their
        // values are written from this source.
        rt.Texts.Source = Tables();
        var scene = rt.Scenes.CreateEmpty("texts");
        var named = scene.CreateObject("Named").AddComponent<Text>();
        // There are three ways to give a text its value: by key, by key with a count, and
        // directly. The first two remember where the words came from and can be written again; the
        // third has nothing to look up.
        named.Key = "play";
        var counted = scene.CreateObject("Counted").AddComponent<Text>();
        counted.Show("need", 3);
        var plain = scene.CreateObject("Plain").AddComponent<Text>();
        plain.Value = "12 / 20";
        rt.Step(0.02f);
        Assert.Equal(("PLAY", "You need 3 more bottles", "12 / 20"), (named.Value, counted.Value, plain.Value));
        rt.Settings.Language = "ru";
        // The components are read only after a step, which is when the changed language has
        // reached them.
        rt.Step(0.02f);
        Assert.Equal(("ИГРАТЬ", "Нужно 3 бутылки", "12 / 20"), (named.Value, counted.Value, plain.Value));
        // Setting a key writes the value at once in the current language, so no step is needed
        // before the check.
        plain.Key = "play";
        Assert.Equal("ИГРАТЬ", plain.Value);
        // A direct value cuts the link to the key. After the change to English this text stays
        // "5", while the plain one, which has just been given a key, follows to "PLAY".
        named.Value = "5";
        rt.Settings.Language = "en";
        rt.Step(0.02f);
        Assert.Equal(("5", "PLAY"), (named.Value, plain.Value));
    }

    /// <summary>
    /// Builds a service on the given tables and hands out its log, so that a test can read what was
    /// reported.
    /// </summary>
    private static TextService Service(out DebugLog log, ITextTables tables)
    {
        log = new DebugLog();
        var texts = new TextService(log, () => null) { Source = tables };
        return texts;
    }

    /// <summary>
    /// Each table holds only what some test needs, and the gaps matter: German lacks "english.only"
    /// and French and Spanish have no texts at all. English names no separators and gets "," and
    /// "." by default. With groupFrom at 10000, 9999 stays whole and 12500 is grouped; without it
    /// grouping already starts at 1000.
    /// </summary>
    private static FakeTables Tables() => new()
    {
        ["en"] = new TextTable("en", new Dictionary<string, TextEntry>
        {
            ["play"] = new("PLAY"),
            ["english.only"] = new("Only in English"),
            ["opened"] = new("Opened {address}, {what}"),
            ["need"] = Counted((PluralForm.One, "You need {n} more bottle"), (PluralForm.Other, "You need {n} more bottles")),
        }),
        ["de"] = new TextTable("de", new Dictionary<string, TextEntry> { ["play"] = new("SPIELEN") }, ".", ","),
        ["fr"] = new TextTable("fr", new Dictionary<string, TextEntry>(), "\u00a0", ","),
        ["es"] = new TextTable("es", new Dictionary<string, TextEntry>(), ".", ",", groupFrom: 10000),
        ["pl"] = new TextTable("pl", new Dictionary<string, TextEntry>
        {
            ["need"] = Counted((PluralForm.One, "Brakuje {n} butelki"), (PluralForm.Few, "Brakuje {n} butelek"), (PluralForm.Many, "Brakuje {n} butelek")),
        }, "\u00a0", ",", groupFrom: 10000),
        ["ru"] = new TextTable("ru", new Dictionary<string, TextEntry>
        {
            ["play"] = new("ИГРАТЬ"),
            ["need"] = Counted((PluralForm.One, "Нужна {n} бутылка"), (PluralForm.Few, "Нужно {n} бутылки"), (PluralForm.Many, "Нужно {n} бутылок")),
        }, "\u00a0", ","),
    };

    /// <summary>
    /// Makes one entry from pairs of form and text. ToDictionary throws if a form is listed twice,
    /// so a slip in the tables fails the test at once.
    /// </summary>
    private static TextEntry Counted(params (PluralForm Form, string Text)[] forms) => new(forms.ToDictionary(f => f.Form, f => f.Text));

    private sealed class FakeTables : Dictionary<string, TextTable>, ITextTables
    {
        /// <summary>
        /// Codes are matched exactly, case included, and a language without a table gives null, not
        /// an exception.
        /// </summary>
        public TextTable? ReadTexts(string language) => TryGetValue(language, out var t) ? t : null;
    }
}
