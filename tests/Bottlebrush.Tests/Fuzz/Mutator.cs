using System.Text;

namespace Bottlebrush.Tests.Fuzz;

/// <summary>
/// Makes damaged copies of good files, deterministically from a seed: bits flipped, bytes
/// and troublesome tokens put in, runs of bytes deleted or doubled, a cut at some length,
/// and pieces of other good files spliced in.
/// </summary>
public sealed class Mutator(int seed, IReadOnlyList<byte[]> donors)
{
    private readonly Random _random = new(seed);

    /// <summary>Bytes that mean something to a JSON reader or to UTF-8.</summary>
    private static readonly byte[] Troublesome = "\"\\{}[],:-+.eE0919/*\n\t "u8.ToArray().Concat(new byte[] { 0x00, 0x7f, 0x80, 0xbf, 0xc0, 0xc3, 0xed, 0xef, 0xf4, 0xf8, 0xfe, 0xff }).ToArray();

    private static readonly byte[][] Tokens = new[]
    {
        "\\ud800", "\\udc00", "\\u0000", "\\uFFFF", "\\", "\"", "1e309", "-1e309", "2147483648", "-2147483649", "1e-400",
        "99999999999999999999999999", "0.0000001", "-0", "NaN", "Infinity", "null", "true", "[]", "{}", "[[[[[[[[[[", "{\"a\":{\"a\":",
        "\"\":", "//", "/*", "*/", ",", ",,", "\u00e9", "\ud83e\udd8a", "\uFEFF",
    }.Select(t => Encoding.UTF8.GetBytes(t)).Concat(new[] { new byte[] { 0xed, 0xa0, 0x80 }, new byte[] { 0xef, 0xbb, 0xbf } }).ToArray();

    /// <summary>One to four mutations of <paramref name="input"/>.</summary>
    public byte[] Mutate(byte[] input)
    {
        var bytes = new List<byte>(input);
        int count = 1 + _random.Next(4);
        for (int i = 0; i < count; i++) MutateOnce(bytes);
        return bytes.ToArray();
    }

    /// <summary>The bytes of a case in hex, cut short, for messages.</summary>
    public static string Describe(byte[] bytes) =>
        bytes.Length <= 160 ? Convert.ToHexString(bytes) : Convert.ToHexString(bytes, 0, 160) + $"... ({bytes.Length} bytes)";

    private static readonly byte[][] OddNumbers = new[]
    {
        "0", "-1", "-0.5", "1e309", "1e38", "3.4e39", "2147483648", "-2147483649", "1e-45", "99999999", "1000000", "0.0001", "65536", "1e6",
    }.Select(t => Encoding.UTF8.GetBytes(t)).ToArray();

    private void ReplaceNumber(List<byte> b, int from)
    {
        int start = from;
        while (start < b.Count && !(b[start] >= '0' && b[start] <= '9')) start++;
        if (start >= b.Count) return;
        int end = start;
        while (end < b.Count && (b[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'e' or (byte)'E')) end++;
        if (start > 0 && b[start - 1] == '-') start--;
        b.RemoveRange(start, end - start);
        b.InsertRange(start, OddNumbers[_random.Next(OddNumbers.Length)]);
    }

    private void MutateOnce(List<byte> b)
    {
        int at = b.Count == 0 ? 0 : _random.Next(b.Count + 1);
        switch (_random.Next(10))
        {
            case 8 or 9: // a number in its place swapped for an odd one: the file stays JSON, the value does not
                ReplaceNumber(b, at);
                break;
            case 0 when b.Count > 0: // flip one bit
                at = Math.Min(at, b.Count - 1);
                b[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when b.Count > 0: // one byte becomes a troublesome one
                b[Math.Min(at, b.Count - 1)] = Troublesome[_random.Next(Troublesome.Length)];
                break;
            case 2: // a troublesome byte or a few random ones put in
                if (_random.Next(2) == 0) b.Insert(at, Troublesome[_random.Next(Troublesome.Length)]);
                else b.InsertRange(at, Enumerable.Range(0, 1 + _random.Next(8)).Select(_ => (byte)_random.Next(256)));
                break;
            case 3: // a token a reader may choke on
                b.InsertRange(at, Tokens[_random.Next(Tokens.Length)]);
                break;
            case 4 when b.Count > 0: // a run deleted
                b.RemoveRange(Math.Min(at, b.Count - 1), Math.Min(1 + _random.Next(16), b.Count - Math.Min(at, b.Count - 1)));
                break;
            case 5 when b.Count > 0: // cut short
                b.RemoveRange(at, b.Count - at);
                break;
            case 6 when donors.Count > 0: // a piece of another good file spliced in
            {
                var donor = donors[_random.Next(donors.Count)];
                if (donor.Length == 0) break;
                int from = _random.Next(donor.Length);
                int length = Math.Min(1 + _random.Next(64), donor.Length - from);
                int cut = Math.Min(_random.Next(8), b.Count - at);
                b.RemoveRange(at, cut);
                b.InsertRange(at, donor.AsSpan(from, length).ToArray());
                break;
            }
            default: // a run doubled
                if (b.Count == 0) break;
                int start = Math.Min(at, b.Count - 1);
                int len = Math.Min(1 + _random.Next(32), b.Count - start);
                b.InsertRange(start, b.GetRange(start, len));
                break;
        }
    }
}
