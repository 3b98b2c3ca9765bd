/*
 * Turns the bytes of one language's table into a TextTable in a single pass. Read parses the whole
 * tree first, then walks the root's sections, gathering number settings and entries in locals that
 * reach the table only at the end. Counted builds the entries that have plural forms, while Object
 * and String check a node's kind before its content is used. Reading is strict: an unknown name or
 * a wrong kind throws at the first fault, so no half-read table is returned.
 */
namespace Bottlebrush.Engine.Loading;

/// <summary>
/// Reads a text table, <c>texts/CODE.jsonc</c>: the language's way with numbers and its texts
/// by key, each a string or, for a counted text, an object of its forms ("one", "few", "many",
/// "other"). Read with the loader's own JSON tree, so a fault is named with its line.
/// </summary>
internal static class TextTableFile
{
    public static TextTable Read(string language, byte[] bytes, string display)
    {
        var root = JsonTree.Parse(bytes, display);
        var loc = new Loc(display, root.Line, "");
        if (root.Kind != JKind.Object) throw loc.Error("a text table is an object with \"numbers\" and \"texts\"");
        // These values stand for any setting the table leaves out; neither section is required.
        string thousands = ",", decimalSign = ".";
        int groupFrom = 1000;
        // Ordinal comparison keeps keys exact, so "Menu" and "menu" are two entries.
        var entries = new Dictionary<string, TextEntry>(StringComparer.Ordinal);
        foreach (var (name, node) in root.Props)
        {
            var at = loc.At(node, name);
            switch (name)
            {
                case "numbers":
                    foreach (var (n, v) in Object(node, at).Props)
                    {
                        var vAt = at.At(v, n);
                        switch (n)
                        {
                            case "thousands": thousands = String(v, vAt); break;
                            case "decimal": decimalSign = String(v, vAt); break;
                            case "groupFrom":
                                // The kind is tested before the number is looked at. 1000 passes;
                                // 999 and 1500.5 are refused.
                                if (v.Kind != JKind.Number || !v.IsInteger || v.Number < 1000) throw vAt.Error("should be a whole number of 1000 or more");
                                // Capped before the cast so a large value cannot overflow:
                                // 3000000000 becomes 2147483647.
                                groupFrom = (int)Math.Min(v.Number, int.MaxValue);
                                break;
                            default: throw vAt.Error("is not a number setting (thousands, decimal, groupFrom)");
                        }
                    }
                    break;
                case "texts":
                    foreach (var (key, v) in Object(node, at).Props)
                    {
                        var kAt = at.At(v, key);
                        if (entries.ContainsKey(key)) throw kAt.Error("is given twice");
                        // Whatever is not a string goes to Counted, which refuses anything but an
                        // object, so a bare 5 fails there.
                        entries[key] = v.Kind == JKind.String ? new TextEntry(v.Text!) : Counted(v, kAt);
                    }
                    break;
                default: throw at.Error("is not part of a text table (numbers, texts)");
            }
        }
        return new TextTable(language, entries, thousands, decimalSign, groupFrom);
    }

    private static TextEntry Counted(JNode node, Loc at)
    {
        if (node.Kind != JKind.Object) throw at.Error($"should be a text or an object of its forms, not {node.Describe()}");
        var forms = new Dictionary<PluralForm, string>();
        foreach (var (name, v) in node.Props)
        {
            PluralForm form = name switch
            {
                "one" => PluralForm.One,
                "few" => PluralForm.Few,
                "many" => PluralForm.Many,
                "other" => PluralForm.Other,
                _ => throw at.At(v, name).Error("is not a form of a counted text (one, few, many, other)"),
            };
            forms[form] = String(v, at.At(v, name));
        }
        // An empty object is refused here, but any single form is enough; "other" is not demanded.
        if (forms.Count == 0) throw at.Error("has no forms");
        return new TextEntry(forms);
    }

    /// <summary>
    /// Hands back the same node, so callers can read Props straight from the checked result.
    /// </summary>
    private static JNode Object(JNode node, Loc at) =>
        node.Kind == JKind.Object ? node : throw at.Error($"should be an object, not {node.Describe()}");

    private static string String(JNode node, Loc at) =>
        node.Kind == JKind.String ? node.Text! : throw at.Error($"should be a text, not {node.Describe()}");
}
