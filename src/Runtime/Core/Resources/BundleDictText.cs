using System.Text;

namespace Varn.Runtime.Core;

/// <summary>
/// The asset-to-bundle dictionary text: records ended by U+0002, each an asset name, U+0001 and a bundle name
/// (further U+0001 pieces are ignored, empty pieces dropped). Parsed in one pass over the text without
/// splitting it into intermediate arrays.
/// </summary>
public static class BundleDictText
{
    private const char Level0 = '\u0001', Level1 = '\u0002';

    /// <summary>
    /// Calls <paramref name="add"/> with the key and value of every record in order. A record with a key but no value
    /// throws <see cref="FormatException"/>.
    /// </summary>
    public static void Parse(ReadOnlySpan<char> text, Action<string, string> add)
    {
        while (!text.IsEmpty)
        {
            int end = text.IndexOf(Level1);
            ReadOnlySpan<char> record = end < 0 ? text : text[..end];
            text = end < 0 ? ReadOnlySpan<char>.Empty : text[(end + 1)..];
            if (record.IsEmpty) continue;
            ReadOnlySpan<char> key = NextPiece(ref record);
            if (key.IsEmpty) continue; // a record of delimiters only
            ReadOnlySpan<char> value = NextPiece(ref record);
            if (value.IsEmpty) throw new FormatException($"the dictionary record \"{key}\" has no bundle name");
            add(new string(key), new string(value));
        }
    }

    /// <summary>
    /// Parses into a map; a repeated asset name throws (<paramref name="replace"/> off) or replaces the entry.
    /// The map is sized for the records up front, and the bundle names, which repeat across many records, are made
    /// once each.
    /// </summary>
    public static void ParseInto(ReadOnlySpan<char> text, Dictionary<string, string> into, bool replace)
    {
        into.EnsureCapacity(into.Count + text.Count(Level1) + 1);
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        HashSet<string>.AlternateLookup<ReadOnlySpan<char>> bundleByText = bundles.GetAlternateLookup<ReadOnlySpan<char>>();
        while (!text.IsEmpty)
        {
            int end = text.IndexOf(Level1);
            ReadOnlySpan<char> record = end < 0 ? text : text[..end];
            text = end < 0 ? ReadOnlySpan<char>.Empty : text[(end + 1)..];
            if (record.IsEmpty) continue;
            ReadOnlySpan<char> key = NextPiece(ref record);
            if (key.IsEmpty) continue;
            ReadOnlySpan<char> value = NextPiece(ref record);
            if (value.IsEmpty) throw new FormatException($"the dictionary record \"{key}\" has no bundle name");
            if (!bundleByText.TryGetValue(value, out string? v))
            {
                v = new string(value);
                bundles.Add(v);
            }
            string k = new(key);
            if (replace) into[k] = v;
            else into.Add(k, v);
        }
    }

    /// <summary>The next non-empty piece before a U+0001 (empty when none is left); advances past it.</summary>
    private static ReadOnlySpan<char> NextPiece(ref ReadOnlySpan<char> record)
    {
        while (!record.IsEmpty)
        {
            int sep = record.IndexOf(Level0);
            ReadOnlySpan<char> piece = sep < 0 ? record : record[..sep];
            record = sep < 0 ? ReadOnlySpan<char>.Empty : record[(sep + 1)..];
            if (!piece.IsEmpty) return piece;
        }
        return ReadOnlySpan<char>.Empty;
    }

    /// <summary>The text of a map, entry after entry (bundle names as given).</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in entries) sb.Append(key).Append(Level0).Append(value).Append(Level1);
        return sb.ToString();
    }
}
