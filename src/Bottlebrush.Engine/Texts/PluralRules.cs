namespace Bottlebrush.Engine;

/// <summary>The forms a counted text takes; a language uses some of them.</summary>
public enum PluralForm { One, Few, Many, Other }

/// <summary>
/// Which form of a counted text a whole number takes, by each language's own rule: English,
/// German, Spanish and Italian say "1 bottle" and "0 bottles", French and Portuguese count 0
/// with 1, and Polish and Russian have a form for 2 to 4 (not 12 to 14) beside one and many.
/// </summary>
public static class PluralRules
{
    private static readonly PluralForm[] OneOther = { PluralForm.One, PluralForm.Other };
    private static readonly PluralForm[] OneFewMany = { PluralForm.One, PluralForm.Few, PluralForm.Many };

    /// <summary>The forms a counted text of <paramref name="language"/> must have.</summary>
    public static IReadOnlyList<PluralForm> FormsOf(string language) => language is "pl" or "ru" ? OneFewMany : OneOther;

    public static PluralForm For(string language, long n)
    {
        long a = Math.Abs(n), last = a % 10, lastTwo = a % 100;
        bool fewEnding = last is >= 2 and <= 4 && lastTwo is < 12 or > 14;
        return language switch
        {
            "fr" or "pt-BR" => a <= 1 ? PluralForm.One : PluralForm.Other,
            "pl" => a == 1 ? PluralForm.One : fewEnding ? PluralForm.Few : PluralForm.Many,
            "ru" => last == 1 && lastTwo != 11 ? PluralForm.One : fewEnding ? PluralForm.Few : PluralForm.Many,
            _ => a == 1 ? PluralForm.One : PluralForm.Other,
        };
    }
}
