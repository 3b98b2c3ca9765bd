namespace Bottlebrush.Engine;

/// <summary>One text of a table: a plain text, or the forms of a counted one.</summary>
public sealed class TextEntry
{
    private readonly string?[] _forms;

    public TextEntry(string text) => _forms = new string?[] { null, null, null, text };

    public TextEntry(IReadOnlyDictionary<PluralForm, string> forms)
    {
        _forms = new string?[4];
        foreach (var (form, text) in forms) _forms[(int)form] = text;
        IsCounted = true;
    }

    /// <summary>True for a text with a form per count.</summary>
    public bool IsCounted { get; }

    /// <summary>The plain text, or the first form of a counted one.</summary>
    public string Text => _forms[3] ?? _forms[0] ?? _forms[1] ?? _forms[2] ?? "";

    /// <summary>The form asked for, or null when the entry has none.</summary>
    public string? Form(PluralForm form) => _forms[(int)form];

    /// <summary>Every text the entry holds, forms included.</summary>
    public IEnumerable<string> All => _forms.Where(f => f is not null)!;

    /// <summary>The forms the entry holds.</summary>
    public IEnumerable<PluralForm> Forms => Enum.GetValues<PluralForm>().Where(f => _forms[(int)f] is not null);
}

/// <summary>
/// The texts of one language by key, with the way the language writes numbers (the sign
/// between thousands, from which size on, and the decimal sign).
/// </summary>
public sealed class TextTable
{
    public TextTable(string language, IReadOnlyDictionary<string, TextEntry> entries, string thousands = ",", string decimalSign = ".", int groupFrom = 1000)
    {
        Language = language;
        Entries = entries;
        Thousands = thousands;
        DecimalSign = decimalSign;
        GroupFrom = groupFrom;
    }

    public string Language { get; }
    public IReadOnlyDictionary<string, TextEntry> Entries { get; }
    public string Thousands { get; }
    public string DecimalSign { get; }
    /// <summary>The smallest number written with a thousands sign (10000 where "1000" stays whole).</summary>
    public int GroupFrom { get; }

    public static TextTable Empty(string language) => new(language, new Dictionary<string, TextEntry>());
}

/// <summary>Where the text tables come from (the content folder).</summary>
public interface ITextTables
{
    /// <summary>The table of <paramref name="language"/>, or null when the content has none.</summary>
    TextTable? ReadTexts(string language);
}
