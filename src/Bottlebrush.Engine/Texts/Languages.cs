namespace Bottlebrush.Engine;

/// <summary>
/// The languages the game is written in, by code, each with its name as its own speakers
/// write it (a player looking for their language reads it in that language).
/// </summary>
public static class Languages
{
    public const string English = "en";

    public static readonly (string Code, string Name)[] All =
    {
        ("en", "English"), ("de", "Deutsch"), ("fr", "Français"), ("es", "Español"), ("it", "Italiano"),
        ("pt-BR", "Português (Brasil)"), ("pl", "Polski"), ("ru", "Русский"),
    };

    /// <summary>Our code for <paramref name="code"/> ("de", "DE", "pt_br" and "pt-BR" are found), or null.</summary>
    public static string? Find(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var wanted = code.Trim().Replace('_', '-');
        foreach (var (c, _) in All)
            if (string.Equals(c, wanted, StringComparison.OrdinalIgnoreCase)) return c;
        return null;
    }

    public static string NameOf(string code)
    {
        foreach (var (c, name) in All)
            if (c == code) return name;
        return code;
    }

    /// <summary>The language after (<paramref name="step"/> 1) or before (-1) <paramref name="code"/>, round the list.</summary>
    public static string Next(string code, int step)
    {
        int at = Math.Max(0, Array.FindIndex(All, l => l.Code == code));
        int n = All.Length;
        return All[((at + Math.Sign(step)) % n + n) % n].Code;
    }

    /// <summary>
    /// The language of a POSIX locale name ("de_DE.UTF-8", "pt_BR", "ru"), or null when we do
    /// not have it. Portuguese of any country is read as Brazilian, the one we have.
    /// </summary>
    public static string? OfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Trim();
        int cut = name.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) name = name[..cut];
        var parts = name.Replace('-', '_').Split('_');
        var lang = parts[0].ToLowerInvariant();
        if (lang == "pt") return "pt-BR";
        return Find(lang);
    }

    /// <summary>
    /// The system's language as the first start takes it: the first of LC_ALL, LC_MESSAGES and
    /// LANG that is set decides, as it does for every program; then the Windows UI language;
    /// English when that is none we have.
    /// </summary>
    public static string OfSystem(Func<string, string?> environment, string? windowsUiLanguage)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (!string.IsNullOrEmpty(value)) return OfLocale(value) ?? English;
        }
        return OfLocale(windowsUiLanguage) ?? English;
    }
}
