using System.Globalization;
using System.Text;

namespace Bottlebrush.Engine;

/// <summary>
/// The player's language and its texts: every text a player reads is asked for here by key.
/// A key the language's table lacks gives the English text, and one English lacks gives the
/// key itself (with a log line), so a gap shows as a word, never as a blank or a crash.
/// <see cref="Version"/> counts switches of language, so that texts on screen are written
/// again at once.
/// </summary>
public sealed class TextService
{
    /// <summary>The key of a number on its own, which needs no table: the language writes it its own way.</summary>
    public const string NumberKey = "number";

    private readonly DebugLog _log;
    private readonly Func<ITextTables?> _fallbackSource;
    private readonly Func<string>? _chosen;
    private readonly Dictionary<string, TextTable> _tables = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingSaid = new(StringComparer.Ordinal);
    private TextTable _table;
    private TextTable _english;
    private ITextTables? _source;
    private ITextTables? _readFrom;

    /// <param name="fallbackSource">Where the tables come from while none is set: the scene source, whose content holds them.</param>
    /// <param name="chosen">The language the player chose (the settings'), followed the moment it changes,
    /// so that a text written in the frame of the change is already in the new language.</param>
    public TextService(DebugLog log, Func<ITextTables?> fallbackSource, Func<string>? chosen = null)
    {
        _log = log;
        _fallbackSource = fallbackSource;
        _chosen = chosen;
        _table = _english = TextTable.Empty(Languages.English);
    }

    /// <summary>Where the tables come from; by default the content folder scenes are built from.</summary>
    public ITextTables? Source
    {
        get => _source ?? _fallbackSource();
        set => _source = value;
    }

    public string Language
    {
        get
        {
            Current();
            return _table.Language;
        }
    }

    /// <summary>Counts the switches of language (and of the tables' source).</summary>
    public int Version
    {
        get
        {
            Current();
            return _version;
        }
    }

    private int _version;

    /// <summary>Switches to <paramref name="language"/>; false (and no switch) for a code we do not have.</summary>
    public bool Use(string language)
    {
        TablesCurrent();
        if (language == _table.Language) return true;
        if (Languages.Find(language) is not { } code) return false;
        if (code == _table.Language) return true;
        _table = TableOf(code);
        _version++;
        return true;
    }

    /// <summary>Reads every language's table now (a switch of language then reads nothing);
    /// throws the reader's error, with its file and line, for a broken one.</summary>
    public void ReadAll()
    {
        Current();
        foreach (var (code, _) in Languages.All) TableOf(code);
    }

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public string Get(string key) => Entry(key)?.Text ?? key;

    /// <summary>The form of a counted text for <paramref name="count"/>, its "{n}" the number written the language's way.</summary>
    public string Count(string key, long count) => Fill(key, count, ReadOnlySpan<(string, string)>.Empty);

    /// <summary>The text of <paramref name="key"/> with each "{name}" of <paramref name="args"/> put in; with a
    /// count, the count's form, and "{n}" the count.</summary>
    public string Fill(string key, long? count, ReadOnlySpan<(string Name, string Value)> args)
    {
        if (key == NumberKey && count is { } number) return Number(number);
        var entry = Entry(key);
        if (entry is null) return key;
        string text = entry.Text;
        if (count is { } n && entry.IsCounted)
            text = entry.Form(PluralRules.For(Language, n)) ?? entry.Form(PluralForm.Other) ?? text;
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text);
        if (count is { } c) sb.Replace("{n}", Number(c));
        foreach (var (name, value) in args) sb.Replace("{" + name + "}", value);
        return sb.ToString();
    }

    /// <summary>The name of a key as the language writes it on a prompt ("Leertaste" for Space): the
    /// text "key.NAME" where the tables name the key in words, else its label (a letter, an arrow).</summary>
    public string KeyLabel(Key key)
    {
        if (key is Key.Space or Key.Enter or Key.Escape or Key.Tab or Key.Backspace or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl)
            return Get(KeyLabelKeys[(int)key] ??= "key." + key);
        return Bindings.LabelOf(key);
    }

    // The keys' text keys, made once, so that a prompt shown in play makes no string.
    private static readonly string?[] KeyLabelKeys = new string?[Enum.GetValues<Key>().Length];

    /// <summary>A whole number as the language writes it ("12,500", "12.500", "12 500").</summary>
    public string Number(long n)
    {
        // Below a thousand every language writes the same digits: a countdown makes no string.
        if (n is >= 0 and < SmallNumbers && n < _table.GroupFrom) return Small[n] ??= n.ToString(CultureInfo.InvariantCulture);
        if (Math.Abs(n) < _table.GroupFrom) return n.ToString(CultureInfo.InvariantCulture);
        return n.ToString("#,0", CultureInfo.InvariantCulture).Replace(",", _table.Thousands);
    }

    private const int SmallNumbers = 1000;
    private static readonly string?[] Small = new string?[SmallNumbers];

    /// <summary>A number with <paramref name="decimals"/> places, with the language's decimal sign.</summary>
    public string Number(double value, int decimals) =>
        value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture).Replace(".", _table.DecimalSign);

    private TextEntry? Entry(string key)
    {
        Current();
        if (_table.Entries.TryGetValue(key, out var entry) || _english.Entries.TryGetValue(key, out entry)) return entry;
        if (key.Length > 0 && _missingSaid.Add(key)) _log.Warn($"texts: no text \"{key}\" in the {_table.Language} or the English table; the key is shown");
        return null;
    }

    private void Current()
    {
        TablesCurrent();
        if (_chosen?.Invoke() is { } chosen && !ReferenceEquals(chosen, _table.Language) && chosen != _table.Language) Use(chosen);
    }

    // A runtime that starts on the content folder later (tests, the host) reads its tables then.
    private void TablesCurrent()
    {
        var source = Source;
        if (ReferenceEquals(source, _readFrom)) return;
        _readFrom = source;
        _tables.Clear();
        _english = TableOf(Languages.English);
        string language = _table.Language;
        _table = language == Languages.English ? _english : TableOf(language);
        _version++;
    }

    private TextTable TableOf(string code)
    {
        if (_tables.TryGetValue(code, out var known)) return known;
        var table = _readFrom?.ReadTexts(code);
        if (table is null)
        {
            if (_readFrom is not null) _log.Warn($"texts: the content has no table for \"{code}\"; its texts are the English ones");
            table = TextTable.Empty(code);
        }
        _tables[code] = table;
        return table;
    }
}
