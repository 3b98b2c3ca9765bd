/*
 * Turns the bytes of a JSON file into a tree of JNode values, each knowing the line it starts on.
 * JsonTree.Parse maps the line starts, checks that the bytes are UTF-8, then lets ReadValue walk a
 * Utf8JsonReader recursively and refuses anything after the root value. The reader starts after an
 * optional byte order mark, so its offsets are shifted by that amount before LineMap turns them
 * into lines. Syntax and value errors leave as SceneFileException with the file, the line and,
 * where it is known, the path of the value.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bottlebrush.Engine.Loading;

internal enum JKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// One parsed JSON value with the line it starts on. System.Text.Json's document model
/// does not keep positions, and every error message needs the line, so the reader's byte
/// offsets are turned into lines here.
/// </summary>
internal sealed class JNode
{
    /// <summary>
    /// One empty list is shared by all nodes without members; adding to it would give members to
    /// every one of them.
    /// </summary>
    private static readonly List<KeyValuePair<string, JNode>> NoProps = new();
    private static readonly List<JNode> NoItems = new();

    public JNode(JKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JKind Kind { get; }
    public int Line { get; }
    /// <summary>
    /// The decoded text of a string, or the digits of a number exactly as written; null for the
    /// other kinds. The digits matter for long fields, because Number is a double and cannot hold
    /// every whole number above 2^53.
    /// </summary>
    public string? Text { get; init; }
    public double Number { get; init; }
    /// <summary>The raw digits, so whole numbers can be told from fractions.</summary>
    public bool IsInteger { get; init; }
    public List<KeyValuePair<string, JNode>>? PropList { get; init; }
    public List<JNode>? ItemList { get; init; }

    public IReadOnlyList<KeyValuePair<string, JNode>> Props => PropList ?? NoProps;
    public IReadOnlyList<JNode> Items => ItemList ?? NoItems;

    /// <summary>
    /// Finds a member by exact, case-sensitive key. A missing key and a node that is not an object
    /// both give null, while a key written with the value null gives a node of kind Null.
    /// </summary>
    public JNode? Get(string key)
    {
        if (PropList is null) return null;
        foreach (var p in PropList)
            if (p.Key == key) return p.Value;
        return null;
    }

    /// <summary>The node at a value path such as <c>Rooms[3].Scene</c> (as messages write them), or null.</summary>
    public JNode? At(string valuePath)
    {
        // "Rooms[3].Scene" yields the steps Rooms, 3 and Scene, taken one after another from this
        // node. An empty path has no steps and returns the node itself.
        JNode? node = this;
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(valuePath, @"([^.\[\]]+)|\[(\d+)\]"))
        {
            if (node is null) return null;
            if (m.Groups[1].Success) node = node.Get(m.Groups[1].Value);
            else
            {
                int i = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                // A node that is not an array has no Items, so an index into it gives null just as
                // an index past the end does.
                node = i < node.Items.Count ? node.Items[i] : null;
            }
        }
        return node;
    }

    public string Describe() => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => Items.Count == 1 ? "a list of 1 value" : $"a list of {Items.Count} values",
        JKind.String => $"the text \"{Text}\"",
        JKind.Number => "the number " + Number.ToString(CultureInfo.InvariantCulture),
        JKind.True => "true",
        JKind.False => "false",
        _ => "null",
    };
}

/// <summary>Reads JSON with comments and trailing commas into <see cref="JNode"/>s.</summary>
internal static class JsonTree
{
    /// <summary>
    /// Skipped comments never reach ReadValue as tokens. MaxDepth also bounds ReadValue's
    /// recursion: deeper nesting makes the reader throw, which Parse reports as a syntax error.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses a file's bytes; throws <see cref="SceneFileException"/> on a syntax error.</summary>
    public static JNode Parse(byte[] bytes, string displayFile)
    {
        // Built over the whole array, byte order mark included, so every offset from the reader
        // needs start added before it is looked up.
        var lines = new LineMap(bytes);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        // Checked ahead of the reader so that the message can name the offending byte and its
        // line.
        if (FirstInvalidUtf8(bytes.AsSpan(start)) is int bad)
            throw new SceneFileException(displayFile, lines.LineOf(start + bad), "", $"the file is not UTF-8 text (byte 0x{bytes[start + bad]:X2})");
        var reader = new Utf8JsonReader(bytes.AsSpan(start), Options);
        try
        {
            if (!reader.Read()) throw new SceneFileException(displayFile, 1, "", "the file is empty");
            var root = ReadValue(ref reader, lines, start, displayFile, new List<object>());
            // One more read turns leftover content into an error; trailing blanks and comments
            // simply end the input.
            if (reader.Read())
                throw new SceneFileException(displayFile, lines.LineOf(start + (int)reader.TokenStartIndex), "", "text after the end of the file's value");
            return root;
        }
        catch (JsonException e) when (reader.TokenType == JsonTokenType.None)
        {
            throw new SceneFileException(displayFile, 1, "", "not valid JSON: the file holds no value", e);
        }
        catch (JsonException e)
        {
            // The reader counts lines from zero. A skipped byte order mark holds no line break, so
            // no other correction is needed.
            int line = (int)(e.LineNumber ?? 0) + 1;
            throw new SceneFileException(displayFile, line, "", "not valid JSON: " + CleanReaderMessage(e.Message), e);
        }
    }

    // The path stack (keys and indices) is only turned into text for a message.
    private static JNode ReadValue(ref Utf8JsonReader reader, LineMap lines, int start, string file, List<object> path)
    {
        // Taken before the children are read, because the reader moves on; an object or list gets
        // the line of its opening bracket.
        int line = lines.LineOf(start + (int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var props = new List<KeyValuePair<string, JNode>>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = lines.LineOf(start + (int)reader.TokenStartIndex);
                    string key = TextOf(ref reader, file, keyLine, path);
                    // Refusing repeated keys keeps Get unambiguous. The key joins the path only to
                    // be named in the message, and needs no removal because the exception ends the
                    // parse.
                    foreach (var p in props)
                        if (p.Key == key)
                        {
                            path.Add(key);
                            throw new SceneFileException(file, keyLine, PathText(path), "the key is given twice");
                        }
                    // Steps from the key to its value; if the value is missing, the reader throws
                    // here.
                    reader.Read();
                    path.Add(key);
                    props.Add(new(key, ReadValue(ref reader, lines, start, file, path)));
                    path.RemoveAt(path.Count - 1);
                }
                return new JNode(JKind.Object, line) { PropList = props };
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<JNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // The count before the item is added is the index that item will have.
                    path.Add(items.Count);
                    items.Add(ReadValue(ref reader, lines, start, file, path));
                    path.RemoveAt(path.Count - 1);
                }
                return new JNode(JKind.Array, line) { ItemList = items };
            }
            case JsonTokenType.String:
                return new JNode(JKind.String, line) { Text = TextOf(ref reader, file, line, path) };
            case JsonTokenType.Number:
            {
                var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
                // Judged by spelling, not value: 300 is whole, while 300.0 and 3e2 are not.
                bool integer = raw.AsSpan().IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
                // A number such as 1e999 lies beyond a double's range and must not enter the tree
                // as infinity.
                if (!reader.TryGetDouble(out double number) || !double.IsFinite(number))
                    throw new SceneFileException(file, line, PathText(path), "a number too large to use");
                return new JNode(JKind.Number, line)
                {
                    Number = number,
                    IsInteger = integer,
                    Text = Encoding.ASCII.GetString(raw),
                };
            }
            case JsonTokenType.True: return new JNode(JKind.True, line);
            case JsonTokenType.False: return new JNode(JKind.False, line);
            default: return new JNode(JKind.Null, line);
        }
    }

    /// <summary>A key or text value; an escape that makes no character (a lone surrogate such as \ud800) is the author's error.</summary>
    private static string TextOf(ref Utf8JsonReader reader, string file, int line, List<object> path)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new SceneFileException(file, line, PathText(path), "a text with an escape that makes no character (a lone surrogate such as \\ud800)");
        }
    }

    /// <summary>The offset of the first byte that is not part of UTF-8 text, or null.</summary>
    private static int? FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        // UTF-8 never decodes to more UTF-16 units than it has bytes, so this buffer is large
        // enough for the conversion to reach the bad byte, where it stops and reports the bytes
        // read.
        var chars = new char[bytes.Length];
        System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out int read, out _, replaceInvalidSequences: false);
        return read;
    }

    private static string PathText(List<object> path)
    {
        // The steps "objects", 2, "name" become objects[2].name, the same form that JNode.At
        // reads.
        var sb = new StringBuilder();
        foreach (var part in path)
        {
            if (part is int i) sb.Append('[').Append(i).Append(']');
            else { if (sb.Length > 0) sb.Append('.'); sb.Append((string)part); }
        }
        return sb.ToString();
    }

    // The reader's message ends with its own position in a form that doubles ours.
    private static string CleanReaderMessage(string message)
    {
        // Cuts from " LineNumber:" on, then trims the closing full stop so the text can end our
        // own message.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    /// <summary>Byte offset → 1-based line.</summary>
    private sealed class LineMap
    {
        private readonly List<int> _lineStarts = new() { 0 };

        public LineMap(byte[] bytes)
        {
            // Starts are added in ascending order, which the binary search in LineOf relies on.
            // Counting only the line feed also suits files with CR LF endings.
            for (int i = 0; i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n') _lineStarts.Add(i + 1);
        }

        public int LineOf(int offset)
        {
            int i = _lineStarts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
