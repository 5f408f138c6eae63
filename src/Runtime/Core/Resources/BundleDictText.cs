using System.Buffers;
using System.Text;

namespace Varn.Runtime.Core;

/// <summary>
/// The asset-to-bundle dictionary text: records ended by U+0002, each an asset name, U+0001 and a bundle name
/// (further U+0001 pieces are ignored, empty pieces dropped). Parsed in one pass over the text without
/// splitting it into intermediate arrays or substrings.
/// </summary>
public static class BundleDictText
{
    internal const char Level0 = '\u0001', Level1 = '\u0002';

    /// <summary>Either delimiter; searched for together so every character of the text is looked at once.</summary>
    private static readonly SearchValues<char> s_delimiters = SearchValues.Create([Level0, Level1]);

    /// <summary>
    /// Calls <paramref name="add"/> with the key and value of every record in order. A record with a key but no value
    /// throws <see cref="FormatException"/>.
    /// </summary>
    public static void Parse(ReadOnlySpan<char> text, Action<string, string> add)
    {
        ArgumentNullException.ThrowIfNull(add);
        var bundles = new BundleNames();
        while (NextRecord(ref text, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value))
            add(new string(key), bundles.Get(value));
    }

    /// <summary>
    /// Parses into a map; a repeated asset name throws (<paramref name="replace"/> off) or replaces the entry.
    /// The map is sized for the records up front, each asset name is hashed once and made into a string only when
    /// it is added, and the bundle names, which repeat across many records, are made once each.
    /// </summary>
    public static void ParseInto(ReadOnlySpan<char> text, Dictionary<string, string> into, bool replace)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.EnsureCapacity(into.Count + text.Count(Level1) + 1);
        var bundles = new BundleNames();
        if (into.TryGetAlternateLookup(out Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> byText))
        {
            while (NextRecord(ref text, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value))
            {
                string v = bundles.Get(value);
                if (replace) byText[key] = v;
                else if (!byText.TryAdd(key, v)) throw RepeatedKey(key);
            }
            return;
        }
        // a map whose comparer cannot look up by text: make every key first
        while (NextRecord(ref text, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value))
        {
            string v = bundles.Get(value);
            string k = new(key);
            if (replace) into[k] = v;
            else if (!into.TryAdd(k, v)) throw RepeatedKey(key);
        }
    }

    private static ArgumentException RepeatedKey(ReadOnlySpan<char> key) =>
        new($"the dictionary names the asset \"{key}\" more than once");

    /// <summary>
    /// Reads the next record with a key: its first two non-empty pieces, and advances past it. Records that hold
    /// only delimiters are skipped; false once the text is used up. A key without a value throws.
    /// </summary>
    internal static bool NextRecord(ref ReadOnlySpan<char> text, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value)
    {
        while (!text.IsEmpty)
        {
            bool recordEnded = NextPiece(ref text, out key);
            if (key.IsEmpty) continue; // the record ended before any piece
            if (!recordEnded)
            {
                recordEnded = NextPiece(ref text, out value);
                if (!value.IsEmpty)
                {
                    if (!recordEnded) SkipRecord(ref text);
                    return true;
                }
            }
            throw new FormatException($"the dictionary record \"{key}\" has no bundle name");
        }
        key = value = default;
        return false;
    }

    /// <summary>
    /// The next non-empty piece of the current record, or an empty one when the record ends first; advances past
    /// the delimiter that ends it. True when that delimiter ended the record (or the text ran out).
    /// </summary>
    private static bool NextPiece(ref ReadOnlySpan<char> text, out ReadOnlySpan<char> piece)
    {
        while (true)
        {
            int at = text.IndexOfAny(s_delimiters);
            if (at < 0)
            {
                piece = text;
                text = default;
                return true;
            }
            piece = text[..at];
            bool ended = text[at] == Level1;
            text = text[(at + 1)..];
            if (!piece.IsEmpty || ended) return ended;
        }
    }

    /// <summary>Advances past the end of the current record, ignoring its remaining pieces.</summary>
    private static void SkipRecord(ref ReadOnlySpan<char> text)
    {
        int end = text.IndexOf(Level1);
        text = end < 0 ? default : text[(end + 1)..];
    }

    /// <summary>
    /// The bundle names met so far, each made into a string once. Records of one bundle often follow each other,
    /// so the last name is compared first.
    /// </summary>
    private struct BundleNames
    {
        private HashSet<string>? names;
        private HashSet<string>.AlternateLookup<ReadOnlySpan<char>> byText;
        private string? last;

        public string Get(ReadOnlySpan<char> text)
        {
            if (last is not null && text.SequenceEqual(last)) return last;
            if (names is null)
            {
                names = new HashSet<string>(StringComparer.Ordinal);
                byText = names.GetAlternateLookup<ReadOnlySpan<char>>();
            }
            if (!byText.TryGetValue(text, out string? name))
            {
                name = new string(text);
                names.Add(name);
            }
            return last = name;
        }
    }

    /// <summary>The text of a map, entry after entry (bundle names as given).</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in entries) sb.Append(key).Append(Level0).Append(value).Append(Level1);
        return sb.ToString();
    }
}
