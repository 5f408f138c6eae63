namespace Varn.Engine;

/// <summary>The rich-text tags the text generator reads.</summary>
internal enum RichTagKind : byte
{
    Bold,
    Italic,
    Size,
    Color,
    Quad,
}

/// <summary>One tag found in a text: where it starts, how long it is, and what it sets.</summary>
internal struct RichTag
{
    public int Start;
    public int Length;
    public RichTagKind Kind;
    public bool Closing;
    /// <summary>Pixel-independent size of a size tag or quad, in text units.</summary>
    public float Size;
    /// <summary>Quad width as a multiple of its size.</summary>
    public float QuadWidth;
    public Color32 Color;
    /// <summary>Still valid after matching opening and closing tags.</summary>
    public bool Valid;
}

/// <summary>
/// Reads the generator's tags: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// &lt;color=name&gt; and their closing tags, and &lt;quad …&gt; (attributes size, width and height; "/&gt;" or
/// "&gt;" ends it). Anything else starting with "&lt;" is ordinary text.
/// </summary>
internal static class RichTextTags
{
    private static readonly (string Name, uint Rgb)[] Names =
    [
        ("aqua", 0x00FFFF), ("black", 0x000000), ("blue", 0x0000FF), ("brown", 0xA52A2A), ("cyan", 0x00FFFF),
        ("darkblue", 0x0000A0), ("fuchsia", 0xFF00FF), ("green", 0x008000), ("grey", 0x808080), ("lightblue", 0xADD8E6),
        ("lime", 0x00FF00), ("magenta", 0xFF00FF), ("maroon", 0x800000), ("navy", 0x000080), ("olive", 0x808000),
        ("orange", 0xFFA500), ("purple", 0x800080), ("red", 0xFF0000), ("silver", 0xC0C0C0), ("teal", 0x008080),
        ("white", 0xFFFFFF), ("yellow", 0xFFFF00),
    ];

    /// <summary>Reads a tag starting at <paramref name="i"/> (which holds "&lt;"); false when none starts there.</summary>
    public static bool TryRead(string s, int i, out RichTag tag)
    {
        tag = default;
        int n = s.Length;
        int j = i + 1;
        if (j >= n) return false;
        bool closing = s[j] == '/';
        if (closing) j++;
        int nameStart = j;
        while (j < n && s[j] is >= 'a' and <= 'z') j++;
        ReadOnlySpan<char> name = s.AsSpan(nameStart, j - nameStart);
        RichTagKind kind;
        if (name.SequenceEqual("b")) kind = RichTagKind.Bold;
        else if (name.SequenceEqual("i")) kind = RichTagKind.Italic;
        else if (name.SequenceEqual("size")) kind = RichTagKind.Size;
        else if (name.SequenceEqual("color")) kind = RichTagKind.Color;
        else if (name.SequenceEqual("quad")) kind = RichTagKind.Quad;
        else return false;
        if (j >= n) return false;
        tag.Start = i;
        tag.Kind = kind;
        tag.Closing = closing;
        if (closing)
        {
            if (kind == RichTagKind.Quad || s[j] != '>') return false;
            tag.Length = j + 1 - i;
            return true;
        }
        switch (kind)
        {
            case RichTagKind.Bold:
            case RichTagKind.Italic:
                if (s[j] != '>') return false;
                tag.Length = j + 1 - i;
                return true;
            case RichTagKind.Size:
            case RichTagKind.Color:
            {
                if (s[j] != '=') return false;
                int end = s.IndexOf('>', j + 1);
                if (end < 0) return false;
                ReadOnlySpan<char> value = Unquote(s.AsSpan(j + 1, end - j - 1));
                if (kind == RichTagKind.Size)
                {
                    if (!TryParseSize(value, out float size)) return false;
                    tag.Size = size;
                }
                else if (!TryParseColor(value, out tag.Color)) return false;
                tag.Length = end + 1 - i;
                return true;
            }
            default:
                return TryReadQuad(s, j, ref tag);
        }
    }

    // <quad size=24 width=1 height=1 /> with attributes in any order; others (name, x, y, material) are read past.
    private static bool TryReadQuad(string s, int j, ref RichTag tag)
    {
        if (s[j] is not (' ' or '/' or '>')) return false;
        int end = s.IndexOf('>', j);
        if (end < 0) return false;
        float size = -1f, width = 1f, height = 1f;
        int p = j;
        while (p < end)
        {
            while (p < end && s[p] is ' ' or '/') p++;
            int keyStart = p;
            while (p < end && s[p] is not ('=' or ' ' or '/')) p++;
            ReadOnlySpan<char> key = s.AsSpan(keyStart, p - keyStart);
            if (p >= end || s[p] != '=') continue;
            p++;
            int valueStart = p;
            char quote = p < end && s[p] is '"' or '\'' ? s[p] : '\0';
            if (quote != '\0')
            {
                int close = s.IndexOf(quote, p + 1);
                p = close < 0 || close > end ? end : close + 1;
            }
            else
            {
                while (p < end && s[p] != ' ' && !(s[p] == '/' && p + 1 == end)) p++;
            }
            ReadOnlySpan<char> value = Unquote(s.AsSpan(valueStart, p - valueStart));
            if (key.SequenceEqual("size") && TryParseFloat(value, out float v)) size = v;
            else if (key.SequenceEqual("width") && TryParseFloat(value, out v)) width = v;
            else if (key.SequenceEqual("height") && TryParseFloat(value, out v)) height = v;
        }
        tag.Size = size;
        tag.QuadWidth = height > 0f ? width / height : width;
        tag.Length = end + 1 - tag.Start;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    // A whole number of text units; digits only, at most 4 of them.
    private static bool TryParseSize(ReadOnlySpan<char> v, out float size)
    {
        size = 0f;
        if (v.Length is 0 or > 4) return false;
        int value = 0;
        foreach (char c in v)
        {
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
        }
        size = value;
        return true;
    }

    private static bool TryParseFloat(ReadOnlySpan<char> v, out float value)
    {
        // Digits with one optional point and an optional trailing "%" (read as the plain number).
        value = 0f;
        if (v.Length > 0 && v[^1] == '%') v = v[..^1];
        if (v.Length is 0 or > 12) return false;
        bool point = false, digit = false;
        foreach (char c in v)
        {
            if (c == '.' && !point) point = true;
            else if (c is >= '0' and <= '9') digit = true;
            else return false;
        }
        return digit && float.TryParse(v, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>#RRGGBB, #RRGGBBAA (hex digits of either case) or one of the colour names.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color32 color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            v = v[1..];
            if (v.Length is not (6 or 8)) return false;
            uint value = 0;
            foreach (char c in v)
            {
                int d = c switch
                {
                    >= '0' and <= '9' => c - '0',
                    >= 'a' and <= 'f' => c - 'a' + 10,
                    >= 'A' and <= 'F' => c - 'A' + 10,
                    _ => -1,
                };
                if (d < 0) return false;
                value = value << 4 | (uint)d;
            }
            if (v.Length == 6) value = value << 8 | 0xFF;
            color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
            return true;
        }
        foreach (var (name, rgb) in Names)
        {
            if (!v.SequenceEqual(name)) continue;
            color = new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
            return true;
        }
        return false;
    }
}
