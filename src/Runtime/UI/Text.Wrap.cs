using System.Globalization;
using System.Text;
using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.UI;

public partial class Text
{
    internal const int kFlagBold = 1, kFlagSize = 2, kFlagItalic = 4, kFlagColor = 8, kFlagHref = 16, kFlagHyperlink = 32, kFlagPop = 64;

    /// <summary>Text of one part of the current line with the summed glyph widths appended since the last line break.</summary>
    internal sealed class WrapBuffer
    {
        public readonly StringBuilder sb = new(256);
        public float width;

        public void Clear()
        {
            sb.Clear();
            width = 0f;
        }

        public void Append(char c, float w)
        {
            sb.Append(c);
            width += w;
        }

        /// <summary>Appends a unit: one character, or both halves of a surrogate pair.</summary>
        public void Append(char c, char low, float w)
        {
            sb.Append(c);
            if (low != '\0') sb.Append(low);
            width += w;
        }

        /// <summary>Appends the other buffer's text and width and empties it.</summary>
        public void Take(WrapBuffer other)
        {
            sb.Append(other.sb);
            width += other.width;
            other.Clear();
        }

        /// <summary>A trailing space of a buffer of two or more characters becomes the line feed, else one is appended.</summary>
        public void EndLine()
        {
            if (sb.Length >= 2 && IsWrapSpace(sb[^1])) sb[^1] = '\n';
            else sb.Append('\n');
            width = 0f;
        }
    }

    /// <summary>Head (finished text), middle (the pending part of the line) and tail (the last unit, which may move on).</summary>
    internal sealed class WrapBuffStack
    {
        public readonly WrapBuffer[] wbList = [new(), new(), new()];
        public WrapBuffer head => wbList[0];
        public WrapBuffer middle => wbList[1];
        public WrapBuffer tail => wbList[2];
        /// <summary>The width of the current line.</summary>
        public float width => wbList[0].width + wbList[1].width + wbList[2].width;

        public void Clear()
        {
            foreach (WrapBuffer b in wbList) b.Clear();
        }

        /// <summary>Tail into middle, then middle into head.</summary>
        public void MergeIntoHead()
        {
            middle.Take(tail);
            head.Take(middle);
        }
    }

    internal struct TextFormat
    {
        public string? param;
        public FontStyle style;
        public int size;
    }

    internal struct TextFormatChange
    {
        /// <summary>Index of the tag's "&lt;".</summary>
        public int startPosition;
        /// <summary>The tag's length.</summary>
        public int skipCharacters;
        public int flags;
        public TextFormat format;
    }

    /// <summary>Formats in effect; the bottom entry is the text's own size and style.</summary>
    internal sealed class FormatStack
    {
        private readonly List<TextFormat> _stack = new(8);

        public TextFormat Top => _stack[^1];
        public int Count => _stack.Count;

        public void Reset(int size, FontStyle style)
        {
            _stack.Clear();
            _stack.Add(new TextFormat { size = size, style = style });
        }

        public void Apply(in TextFormatChange change)
        {
            if ((change.flags & kFlagPop) != 0)
            {
                if (_stack.Count > 1) _stack.RemoveAt(_stack.Count - 1);
                return;
            }
            TextFormat f = Top;
            if ((change.flags & kFlagBold) != 0) f.style |= FontStyle.Bold;
            if ((change.flags & kFlagItalic) != 0) f.style |= FontStyle.Italic;
            if ((change.flags & kFlagSize) != 0) f.size = change.format.size;
            _stack.Add(f);
        }
    }

    internal static readonly List<TextFormatChange> mFormat = new(16);
    internal static int mFormatChange;
    internal static readonly FormatStack mFormatStack = new();
    internal static readonly WrapBuffStack mWrapBuffStack = new();
    internal static TextGenerationSettings mTempTextSettings;

    /// <summary>Characters that may not start a line (only those at or above U+3000 take effect).</summary>
    internal static readonly HashSet<char> startForbiden =
    [
        '\u0021', '\u0022', '\u0025', '\u0029', '\u002C', '\u002E', '\u003A', '\u003B', '\u003F', '\u005D', '\u007D', '\u00A2',
        '\u00B0', '\u00B7', '\u2019', '\u2020', '\u2021', '\u203A', '\u2103', '\u2236', '\u3001', '\u3002', '\u3003', '\u3006',
        '\u3015', '\u3017', '\u301E', '\uFE5A', '\uFE5C', '\uFF01', '\uFF02', '\uFF05', '\uFF07', '\uFF09', '\uFF0C', '\uFF0E',
        '\uFF1A', '\uFF1B', '\uFF1F', '\uFF3D', '\uFF5D', '\uFF5E',
    ];

    /// <summary>
    /// Measure glyphs for the wrap with the generator's preferred width of one-character texts instead of the font's
    /// cached advances (both give the same widths; the generator is much slower). For comparisons only.
    /// </summary>
    internal static bool s_measureWithGenerator;
    private static readonly TextGenerator s_measureGenerator = new();

    /// <summary>This text wraps: the wrap is on, it does not use best fit, and it wraps horizontally.</summary>
    [ScriptVisible]
    public bool isWrapText => mEnableWrap && !ResizeTextForBestFit && HorizontalOverflow == HorizontalWrapMode.Wrap;

    internal static bool IsWrapSpace(char c) => c is ' ' or >= '\u2009' and <= '\u200B';

    /// <summary>Breaks <see cref="TextGraphic.m_Text"/> into lines at its rect's width into <see cref="m_ProcessedText"/>.</summary>
    internal void WrapText()
    {
        string s = m_Text ?? "";
        int n = s.Length;
        float ppu = pixelsPerUnit;
        float limit = RectTransform.Rect.width + 0.001f;
        mTempTextSettings = GetGenerationSettings(Vector2.zero);
        mFormatStack.Reset(FontSize, FontStyle);
        WrapBuffStack stack = mWrapBuffStack;
        stack.Clear();
        WrapBuffer head = stack.head, middle = stack.middle, tail = stack.tail;
        mFormat.Clear();
        if (SupportRichText) ScanTags(s, FontSize);
        mFormatChange = 0;
        Font font = Font;
        bool wasWide = false;
        for (int i = 0; i < n; i++)
        {
            int after = ApplyFormats(i);
            if (after != i)
            {
                WrapBuffer target = tail.sb.Length > 0 ? tail : middle.sb.Length > 0 ? middle : head;
                target.sb.Append(s, i, Math.Min(after, n) - i);
                if (after >= n) break;
                i = after;
            }
            char c = s[i];
            if (c == '\n')
            {
                stack.MergeIntoHead();
                head.EndLine();
                continue;
            }
            // A surrogate pair is one unit with the pair's width: a line never breaks between its halves.
            char low = char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(s[i + 1]) ? s[i + 1] : '\0';
            float w = GlyphWidth(s, low != '\0' ? i + 1 : i, font, ppu);
            if (low != '\0') i++;
            bool wide = c >= '\u3000';
            bool space = IsWrapSpace(c);
            bool fits = w + stack.width <= limit;
            if (fits)
            {
                if (wide)
                {
                    head.Take(middle);
                    middle.Take(tail);
                    tail.Append(c, low, w);
                    wasWide = true;
                }
                else if (space)
                {
                    stack.MergeIntoHead();
                    head.Append(c, low, w);
                    wasWide = false;
                }
                else
                {
                    if (wasWide) stack.MergeIntoHead();
                    (tail.sb.Length > 0 ? tail : middle).Append(c, low, w);
                    wasWide = false;
                }
                continue;
            }
            bool forbidden = startForbiden.Contains(c);
            if (wide && !forbidden && tail.sb.Length > 0 && tail.width == 0f)
            {
                head.Take(middle);
                head.EndLine();
                tail.Append(c, low, w);
                wasWide = true;
            }
            else if (wide && !forbidden)
            {
                stack.MergeIntoHead();
                head.EndLine();
                tail.Append(c, low, w);
                wasWide = true;
            }
            else if (wide)
            {
                // A closing mark never starts a line: it takes the character before it along.
                if (tail.width > 0f) head.Take(middle);
                if (head.width > 0f) head.EndLine();
                head.Take(middle);
                if (w + tail.width <= limit)
                {
                    head.Take(tail);
                    tail.Append(c, low, w);
                }
                else
                {
                    head.Take(tail);
                    head.EndLine();
                    tail.Append(c, low, w);
                }
                wasWide = true;
            }
            else if (space)
            {
                stack.MergeIntoHead();
                head.EndLine();
                wasWide = false;
            }
            else
            {
                if (wasWide) stack.MergeIntoHead();
                if (head.width > 0f) head.EndLine();
                if (w + middle.width > limit)
                {
                    stack.MergeIntoHead();
                    head.EndLine();
                }
                (tail.sb.Length > 0 ? tail : middle).Append(c, low, w);
                wasWide = false;
            }
        }
        stack.MergeIntoHead();
        m_ProcessedText = head.sb.ToString();
        mIsTextDirty = false;
    }

    /// <summary>Applies the format changes that start at <paramref name="i"/> and returns the first position after their tags.</summary>
    internal static int ApplyFormats(int i)
    {
        while (mFormatChange < mFormat.Count && mFormat[mFormatChange].startPosition <= i)
        {
            TextFormatChange change = mFormat[mFormatChange++];
            mFormatStack.Apply(change);
            i = Math.Max(i, change.startPosition + change.skipCharacters);
        }
        return i;
    }

    // The width of the unit at i in units at the current format: a pair is measured on its low half.
    private float GlyphWidth(string s, int i, Font font, float ppu)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return 0f;
        int cp = c;
        if (char.IsLowSurrogate(c))
        {
            if (i == 0) return 0f;
            if (char.IsHighSurrogate(s[i - 1])) cp = char.ConvertToUtf32(s[i - 1], c);
        }
        TextFormat f = mFormatStack.Top;
        if (s_measureWithGenerator)
        {
            TextGenerationSettings settings = mTempTextSettings;
            settings.fontSize = f.size;
            settings.fontStyle = f.style;
            string one = cp > 0xFFFF ? char.ConvertFromUtf32(cp) : c.ToString();
            return s_measureGenerator.GetPreferredWidth(one, settings) / ppu;
        }
        int px = Math.Max(1, (int)MathF.Round(Math.Clamp(f.size, 1, 1000) * ppu));
        return font.GetAdvance(cp, px, f.style) / ppu;
    }

    /// <summary>Reads the tags of a text into <see cref="mFormat"/>; a text whose tags do not nest keeps none.</summary>
    internal static void ScanTags(string s, int fontSize)
    {
        mFormat.Clear();
        int n = s.Length;
        for (int p = 0; p < n;)
        {
            if (TryReadWrapTag(s, p, fontSize, out TextFormatChange change))
            {
                mFormat.Add(change);
                p += Math.Max(1, change.skipCharacters);
            }
            else p++;
        }
        // Opening and closing tags must nest like brackets, and none may stay open.
        Span<int> open = stackalloc int[Math.Min(mFormat.Count, 256)];
        int depth = 0;
        bool valid = mFormat.Count <= 256;
        for (int k = 0; valid && k < mFormat.Count; k++)
        {
            int flags = mFormat[k].flags;
            int kind = flags & ~kFlagPop;
            if ((flags & kFlagPop) != 0)
            {
                if (depth == 0 || open[depth - 1] != kind) valid = false;
                else depth--;
            }
            else open[depth++] = kind;
        }
        if (!valid || depth != 0) mFormat.Clear();
    }

    private static bool TryReadWrapTag(string s, int p, int fontSize, out TextFormatChange change)
    {
        change = default;
        int n = s.Length;
        if (s[p] != '<' || p == n - 1) return false;
        int j = p + 1;
        bool closing = s[j] == '/';
        if (closing) j++;
        for (int t = 0; t < mHtmlTag.Length; t++)
        {
            string name = mHtmlTag[t];
            if (!s.AsSpan(j).StartsWith(name, StringComparison.Ordinal)) continue;
            int after = j + name.Length;
            if (after >= n) continue;
            int end;
            string? param = null;
            if (!closing && s[after] == '=')
            {
                int gt = s.IndexOf('>', after + 1);
                int paramEnd = gt < 0 ? n : gt;
                param = s[(after + 1)..paramEnd];
                if (param.Length > 2 && (param[0] == '"' || param[0] == '\'') && param[^1] == param[0]) param = param[1..^1];
                end = gt < 0 ? n : gt + 1;
            }
            else if (t == (int)HtmlTag.Hyperlink && s[after] == ' ')
            {
                int gt = s.IndexOf('>', after);
                end = gt < 0 ? n : gt + 1;
            }
            else if (s[after] == '>')
            {
                end = after + 1;
            }
            else continue;
            change.startPosition = p;
            change.skipCharacters = end - p;
            change.flags = (1 << t) | (closing ? kFlagPop : 0);
            change.format.param = param;
            change.format.size = t == (int)HtmlTag.Size && int.TryParse(param, NumberStyles.None, CultureInfo.InvariantCulture, out int size)
                ? size
                : fontSize;
            return true;
        }
        return false;
    }
}
