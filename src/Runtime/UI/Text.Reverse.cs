using System.Text;
using Varn.Engine;

namespace Varn.Runtime.UI;

public partial class Text
{
    /// <summary>One rich-text tag carried through the reversal: its number, its value and the content inside it.</summary>
    internal sealed class SHtmlTag
    {
        public HtmlTag tag;
        /// <summary>The value after "=" (a range of the text being reversed), or none.</summary>
        internal int valueStart = -1, valueLength;
        internal string? source;
        /// <summary>The right-to-left content and the pending left-to-right run inside the tag.</summary>
        public readonly StringBuilder sbRTL = new(32);
        public readonly StringBuilder sbLTR = new(16);

        /// <summary>The text after "=", or null.</summary>
        public string? value => valueStart < 0 ? null : s_valueText.AsSpan(valueStart, valueLength).ToString();

        internal void AppendStartTag(StringBuilder sb)
        {
            sb.Append('<').Append(mHtmlTag[(int)tag]);
            if (valueStart >= 0) sb.Append('=').Append(s_valueText, valueStart, valueLength);
            sb.Append('>');
        }

        internal void AppendEndTag(StringBuilder sb) => sb.Append("</").Append(mHtmlTag[(int)tag]).Append('>');

        internal void AppendStartTagReversed(StringBuilder sb)
        {
            sb.Append('>');
            if (valueStart >= 0)
            {
                for (int k = valueStart + valueLength - 1; k >= valueStart; k--) sb.Append(s_valueText[k]);
                sb.Append('=');
            }
            string name = mHtmlTag[(int)tag];
            for (int k = name.Length - 1; k >= 0; k--) sb.Append(name[k]);
            sb.Append('<');
        }

        internal void AppendEndTagReversed(StringBuilder sb)
        {
            sb.Append('>');
            string name = mHtmlTag[(int)tag];
            for (int k = name.Length - 1; k >= 0; k--) sb.Append(name[k]);
            sb.Append("/<");
        }

        internal void Free()
        {
            sbRTL.Clear();
            sbLTR.Clear();
            valueStart = -1;
            valueLength = 0;
        }
    }

    /// <summary>Tags open at the current point of the text being reversed, innermost last; carried from line to line.</summary>
    internal static readonly List<SHtmlTag> m_tempHtmlTagMark = new(8);
    /// <summary>Tags closed but not yet written out; the latest closed first.</summary>
    internal static readonly List<SHtmlTag> m_stackNow = new(8);
    internal static readonly List<SHtmlTag> m_Pool = new(8);

    // Tag values are ranges of the text being reversed, copied here for the whole reversal.
    private static char[] s_valueText = new char[256];

    private static SHtmlTag TakeTag()
    {
        if (m_Pool.Count == 0) return new SHtmlTag();
        SHtmlTag t = m_Pool[^1];
        m_Pool.RemoveAt(m_Pool.Count - 1);
        return t;
    }

    private static void FreeTag(SHtmlTag t)
    {
        t.Free();
        m_Pool.Add(t);
    }

    private static void ClearOpenTags()
    {
        foreach (SHtmlTag t in m_tempHtmlTagMark) FreeTag(t);
        m_tempHtmlTagMark.Clear();
        foreach (SHtmlTag t in m_stackNow) FreeTag(t);
        m_stackNow.Clear();
    }

    private readonly List<UILineInfo> _lineInfo = new(8);
    private static readonly TextGenerator s_lineGenerator = new();
    private static string s_lastLaid = "";

    /// <summary>Reverses a shaped text for right-to-left display, by the lines it lays out in the rect when <paramref name="byLines"/>.</summary>
    internal string ReverseRTL(ReadOnlySpan<char> s, bool byLines)
    {
        _lineInfo.Clear();
        if (byLines)
        {
            // The same text laid out again needs no new copy.
            if (!s.SequenceEqual(s_lastLaid)) s_lastLaid = s.ToString();
            s_lineGenerator.Populate(s_lastLaid, GetGenerationSettings(RectTransform.Rect.size));
            s_lineGenerator.GetLines(_lineInfo);
        }
        StringBuilder output = sbFinal.Clear();
        ClearOpenTags();
        int n = s.Length;
        if (_lineInfo.Count <= 1)
        {
            ReverseRTLLine(s, 0, n, output, m_tempHtmlTagMark);
        }
        else
        {
            for (int k = 0; k < _lineInfo.Count; k++)
            {
                int start = Math.Clamp(_lineInfo[k].startCharIdx, 0, n);
                int end = k + 1 < _lineInfo.Count ? Math.Clamp(_lineInfo[k + 1].startCharIdx, start, n) : n;
                if (k > 0) output.Append('\n');
                ReverseRTLLine(s, start, end, output, m_tempHtmlTagMark);
            }
        }
        return output.ToString();
    }

    /// <summary>
    /// Reverses one line [start, end) of a shaped text into <paramref name="output"/>: right-to-left runs read
    /// from the right with brackets mirrored, left-to-right runs keep their order, and the tags open at the end of
    /// the line are closed there and stay open for the next line in <paramref name="openTags"/>.
    /// </summary>
    internal static void ReverseRTLLine(ReadOnlySpan<char> s, int start, int end, StringBuilder output, List<SHtmlTag> openTags)
    {
        if (s_valueText.Length < s.Length) s_valueText = new char[Math.Max(s.Length, s_valueText.Length * 2)];
        s.CopyTo(s_valueText);
        StringBuilder lineR = sbRep.Clear(), lineL = sbN.Clear();
        foreach (SHtmlTag t in m_stackNow) FreeTag(t);
        m_stackNow.Clear();
        foreach (SHtmlTag t in openTags)
        {
            t.sbRTL.Clear();
            t.sbLTR.Clear();
        }
        DirectionType previous = DirectionType.UNKNOW;
        for (int i = start; i < end; i++)
        {
            char c = s[i];
            if (c == '\uFFFF') continue;
            if (i == end - 1 && c is '\n' or ' ') continue;
            if (c == '<' && TryReadTag(s, i, end, out int tagEnd, out bool closing, out HtmlTag tag, out int valueStart, out int valueLength))
            {
                if (closing)
                {
                    if (openTags.Count > 0 && openTags[^1].tag == tag)
                    {
                        SHtmlTag closed = openTags[^1];
                        openTags.RemoveAt(openTags.Count - 1);
                        m_stackNow.Insert(0, closed);
                    }
                }
                else
                {
                    SHtmlTag opened = TakeTag();
                    opened.tag = tag;
                    opened.valueStart = valueStart;
                    opened.valueLength = valueLength;
                    openTags.Add(opened);
                }
                i = tagEnd;
                continue;
            }
            char next = i + 1 < end ? s[i + 1] : '\0';
            DirectionType dir = _GetDirection(c, previous, next);
            StringBuilder r = openTags.Count > 0 ? openTags[^1].sbRTL : lineR;
            StringBuilder l = openTags.Count > 0 ? openTags[^1].sbLTR : lineL;
            if (dir == DirectionType.RTL)
            {
                WriteClosedTags(rightToLeft: true, r, l);
                FlushLtr(l, r);
                r.Append(Mirror(c));
                previous = DirectionType.RTL;
            }
            else
            {
                previous = dir;
                WriteClosedTags(rightToLeft: false, r, l);
                l.Append(c);
            }
        }
        WriteClosedTags(rightToLeft: true, openTags.Count > 0 ? openTags[^1].sbRTL : lineR, openTags.Count > 0 ? openTags[^1].sbLTR : lineL);
        for (int k = openTags.Count - 1; k >= 0; k--)
        {
            SHtmlTag t = openTags[k];
            FlushLtr(t.sbLTR, t.sbRTL);
            t.AppendEndTagReversed(lineR);
            lineR.Append(t.sbRTL);
            t.AppendStartTagReversed(lineR);
        }
        FlushLtr(lineL, lineR);
        if (lineR.Length > 0 && lineR[0] == '\n') lineR.Remove(0, 1);
        AppendReversed(lineR, output);
    }

    // A "<", an optional "/", one of the six names as a prefix and a ">" somewhere after the name within the line.
    private static bool TryReadTag(ReadOnlySpan<char> s, int i, int end, out int tagEnd, out bool closing, out HtmlTag tag,
        out int valueStart, out int valueLength)
    {
        tagEnd = -1;
        valueStart = -1;
        valueLength = 0;
        int j = i + 1;
        closing = j < end && s[j] == '/';
        if (closing) j++;
        if (!StartsWithTagName(s[j..end], out tag)) return false;
        int afterName = j + mHtmlTag[(int)tag].Length;
        int close = s[afterName..end].IndexOf('>');
        if (close < 0) return false;
        tagEnd = afterName + close;
        if (!closing && afterName < end && s[afterName] == '=')
        {
            valueStart = afterName + 1;
            valueLength = tagEnd - valueStart;
        }
        return true;
    }

    // Writes every waiting closed tag, each into the next waiting one, the last into the given builders.
    private static void WriteClosedTags(bool rightToLeft, StringBuilder r, StringBuilder l)
    {
        while (m_stackNow.Count > 0)
        {
            SHtmlTag t = m_stackNow[^1];
            m_stackNow.RemoveAt(m_stackNow.Count - 1);
            StringBuilder targetR = m_stackNow.Count > 0 ? m_stackNow[^1].sbRTL : r;
            StringBuilder targetL = m_stackNow.Count > 0 ? m_stackNow[^1].sbLTR : l;
            FlushLtr(t.sbLTR, t.sbRTL);
            if (rightToLeft)
            {
                t.AppendEndTagReversed(targetR);
                targetR.Append(t.sbRTL);
                t.AppendStartTagReversed(targetR);
            }
            else
            {
                t.AppendStartTag(targetL);
                AppendReversed(t.sbRTL, targetL);
                t.AppendEndTag(targetL);
            }
            FreeTag(t);
        }
    }

    // A left-to-right run goes into the right-to-left builder reversed, its trailing neutrals kept after it.
    private static void FlushLtr(StringBuilder l, StringBuilder r)
    {
        if (l.Length == 0) return;
        StringBuilder rev = sbLTR2RTL.Clear();
        AppendReversed(l, rev);
        int lead = 0;
        while (lead < rev.Length && IsNeutral(rev[lead])) lead++;
        for (int k = lead; k < rev.Length; k++) r.Append(rev[k]);
        for (int k = lead - 1; k >= 0; k--) r.Append(rev[k]);
        l.Clear();
    }

    /// <summary>
    /// Appends a text from its last character to its first, keeping each surrogate pair in its order and dropping
    /// a carriage return that precedes a line feed.
    /// </summary>
    internal static void AppendReversed(StringBuilder source, StringBuilder target)
    {
        int n = source.Length;
        for (int i = n - 1; i >= 0; i--)
        {
            char c = source[i];
            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(source[i - 1]))
            {
                target.Append(source[i - 1]).Append(c);
                i--;
                continue;
            }
            if (c == '\r' && i < n - 1 && source[i + 1] == '\n') continue;
            target.Append(c);
        }
    }

    /// <summary>A text reversed as <see cref="AppendReversed(StringBuilder, StringBuilder)"/> does.</summary>
    internal static string Reverse(string s)
    {
        StringBuilder src = sbReverse.Clear().Append(s);
        var target = new StringBuilder(s.Length);
        AppendReversed(src, target);
        return target.ToString();
    }
}
