using System.Globalization;
using System.Text;
using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.UI;

/// <summary>
/// Every UI text of the game: the toolkit's text graphic with Arabic and Persian shaping and right-to-left
/// reversal, tag stripping and a per-text chat mode (this file and Text.Reverse.cs), and the rich-text-aware word
/// wrap (Text.Wrap.cs). The three switches are global; shaping wins over the wrap when both are on. The text as
/// set is <see cref="TextGraphic.m_Text"/>; what is shown, and what the mesh is built from, is the
/// <see cref="text"/> property: the shaped and reversed form while Arabic is on, the wrapped form while this text
/// wraps, else the text as set.
/// <para>Main thread only: the working buffers and tag lists are shared by all texts, so nothing here is reentrant.</para>
/// </summary>
public partial class Text : TextGraphic
{
    // ---- per text ----

    /// <summary>The text as displayed: shaped and reversed, or wrapped.</summary>
    [NonSerialized] internal string m_ProcessedText = "";
    /// <summary><see cref="TextGraphic.m_Text"/> changed since <see cref="m_ProcessedText"/> was made.</summary>
    [NonSerialized] internal bool mIsTextDirty = true;
    /// <summary>Chat mode: a name, a colon and a message are shaped as two halves.</summary>
    [NonSerialized] internal bool mIsChatContent;

    // ---- shared ----

    internal static bool mEnableArabic;
    internal static bool mEnableRemoveRich;
    internal static bool mEnableWrap;
    internal static bool isCharsInitialized;
    /// <summary>General Arabic letter → its four presentation forms (isolated, final, initial, medial); only the isolated one is read.</summary>
    internal static readonly Dictionary<char, char[]> mapping = new();
    /// <summary>First letter → (second letter → ligature base).</summary>
    internal static readonly Dictionary<char, Dictionary<char, char>> connnectDic = new();
    /// <summary>The rich-text tag names by tag number.</summary>
    internal static readonly string[] mHtmlTag = ["b", "size", "i", "color", "href", "hyperlink"];

    internal static readonly StringBuilder sbFinal = new(256);
    internal static readonly StringBuilder sbRep = new(256);
    internal static readonly StringBuilder sbN = new(64);
    internal static readonly StringBuilder sbLTR2RTL = new(64);
    internal static readonly StringBuilder sbReverse = new(64);
    internal static readonly StringBuilder sbRemoveRich = new(256);

    internal enum HtmlTag
    {
        Blod = 0,
        Size = 1,
        Italic = 2,
        Color = 3,
        Href = 4,
        Hyperlink = 5,
    }

    internal enum DirectionType
    {
        UNKNOW = 0,
        LTR = 1,
        RTL = 2,
        NEUTRAL = 3,
    }

    /// <summary>Offsets of the presentation forms from the isolated form.</summary>
    internal enum CharState
    {
        isolated = 0,
        final = 1,
        lead = 2,
        middle = 3,
    }

    protected Text() { }

    // ---- switches (static) ----

    /// <summary>Turns Arabic shaping and right-to-left correction on or off for all texts.</summary>
    [ScriptVisible]
    public static void EnableArabic(bool enable) => mEnableArabic = enable;

    /// <summary>Turns tag stripping of every text that is set on or off.</summary>
    [ScriptVisible]
    public static void EnableRemoveRich(bool enable) => mEnableRemoveRich = enable;

    /// <summary>Turns the rich-text-aware wrap on or off for all texts.</summary>
    [ScriptVisible]
    public static void EnableWrap(bool enable) => mEnableWrap = enable;

    /// <summary>Kept for the scripts; the tag names are fixed.</summary>
    [ScriptVisible]
    public static void SetHtmlTag(string[]? tags) { }

    [ScriptVisible]
    public bool isArabic => mEnableArabic;

    [ScriptVisible]
    public bool isRemoveRich => mEnableRemoveRich;

    /// <summary>This text's chat mode.</summary>
    [ScriptVisible]
    public void EnableChatContent(bool enable) => mIsChatContent = enable;

    // ---- the text property ----

    /// <summary>The toolkit's text property, as the system changes it: what is set, and what is shown.</summary>
    [ScriptVisible]
    public override string text
    {
        get
        {
            if (mEnableArabic)
            {
                if (mIsTextDirty)
                {
                    m_ProcessedText = CorrectArabicText(m_Text);
                    mIsTextDirty = false;
                }
                return m_ProcessedText;
            }
            if (isWrapText)
            {
                if (mIsTextDirty) WrapText();
                return m_ProcessedText;
            }
            return m_Text;
        }
        set
        {
            if (StoreText(value)) SetVerticesDirty();
        }
    }

    /// <summary>The text as set (after tag stripping), before shaping or wrapping.</summary>
    public string RawText => m_Text;

    /// <summary>Stores a text as <see cref="text"/> does, without asking for a rebuild.</summary>
    public void SetRawText(string? value) => StoreText(value, rebuild: false);

    // True when the vertices are to be rebuilt (the layout is marked here).
    private bool StoreText(string? value, bool rebuild = true)
    {
        if (string.IsNullOrEmpty(value))
        {
            if (string.IsNullOrEmpty(m_Text)) return false;
            m_Text = "";
            mIsTextDirty = true;
            return rebuild;
        }
        if (string.Equals(m_Text, value, StringComparison.Ordinal)) return false;
        m_Text = mEnableRemoveRich ? RemoveHtmlTag(value) : value;
        mIsTextDirty = true;
        if (rebuild) SetLayoutDirty();
        return rebuild;
    }

    /// <summary>Every geometry rebuild: shaped again while Arabic is on, else wrapped again while this text wraps.</summary>
    protected override void OnRebuildGeometry()
    {
        if (mEnableArabic)
        {
            m_ProcessedText = CorrectArabicText(m_Text);
            mIsTextDirty = false;
        }
        else if (isWrapText)
        {
            WrapText();
        }
    }

    // ---- correction ----

    /// <summary>The display form of a text in this text's chat mode: whole, or message, ":" and name corrected apart.</summary>
    internal string CorrectArabicText(string? s)
    {
        s ??= "";
        int colon = s.Length > 1 ? s.IndexOf(':', 1) : -1;
        if (!mIsChatContent || colon < 0 || colon == s.Length - 1) return Correct(s, true);
        string name = s[..colon], message = s[(colon + 1)..];
        return Correct(message, true) + ":" + Correct(name, true);
    }

    /// <summary>
    /// The display form of a text: unchanged unless it holds Arabic; else shaped, and with <paramref name="isWrap"/>
    /// reversed for right-to-left display line by line (by the lines this text would lay out in its rect when it
    /// wraps, else as one line).
    /// </summary>
    [ScriptVisible]
    public virtual string Correct(string? s, bool isWrap)
    {
        if (string.IsNullOrEmpty(s) || DetectTextDirection(s) != DirectionType.RTL) return s ?? "";
        int n = DoMapping(s);
        if (!isWrap) return new string(s_shaped, 0, n);
        return ReverseRTL(s_shaped.AsSpan(0, n), HorizontalOverflow == HorizontalWrapMode.Wrap);
    }

    /// <summary>The display form of one line, always shaped and reversed.</summary>
    [ScriptVisible]
    public static string GetLineRTLString(string? line)
    {
        if (string.IsNullOrEmpty(line)) return "";
        int n = DoMapping(line);
        sbFinal.Clear();
        ClearOpenTags();
        ReverseRTLLine(s_shaped.AsSpan(0, n), 0, n, sbFinal, m_tempHtmlTagMark);
        return sbFinal.ToString();
    }

    internal static DirectionType DetectTextDirection(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (IsArabic(c)) return DirectionType.RTL;
        return DirectionType.LTR;
    }

    // ---- character classes ----

    internal static bool IsArabic(char c) =>
        c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFC3F' or >= '\uFE70' and <= '\uFEFC';

    /// <summary>Arabic-Indic digits, and the extended (Persian) ones, which read left to right like any digits.</summary>
    internal static bool IsArabicIndicDigit(char c) => c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9';

    internal static bool IsDiacritic(char c) => c is >= '\u0610' and <= '\u061E' or >= '\u064B' and <= '\u065F';

    internal static bool IsNeutral(char c) =>
        c is '\t' or '\n' or '\r' or ' ' or '+' or ':' or '\u0040' or '\uFF1A' or >= '\u2600' and <= '\u27BF';

    internal static bool IsBracket(char c) =>
        c is '"' or '(' or ')' or '[' or ']' or '{' or '}' or '\u300A' or '\u300B' or '\u3010' or '\u3011' or '\u201C' or '\u201D' or '\uFF08' or '\uFF09';

    internal static bool IsEndPunctuation(char c, char next) =>
        c is '!' or '?' or '\u060C' or '\u061F' or '\u3002' or '\uFF01' || (c == '.' && IsNeutral(next));

    /// <summary>The non-joining class: letters that never join the letter after them (isolated forms).</summary>
    internal static bool IsNonJoining(char c) =>
        c is '\uFE80' or '\uFE81' or '\uFE83' or '\uFE85' or '\uFE87' or '\uFE8D' or '\uFE93' or '\uFEA9' or '\uFEAB' or '\uFEAD' or '\uFEAF' or '\uFEED' or '\uFB8A';

    internal static char Mirror(char c) => c switch
    {
        '[' => ']', ']' => '[',
        '\u3010' => '\u3011', '\u3011' => '\u3010',
        '{' => '}', '}' => '{',
        '(' => ')', ')' => '(',
        '\uFF08' => '\uFF09', '\uFF09' => '\uFF08',
        '<' => '>', '>' => '<',
        '\u300A' => '\u300B', '\u300B' => '\u300A',
        '\u2264' => '\u2265', '\u2265' => '\u2264',
        '\u201C' => '\u201D', '\u201D' => '\u201C',
        _ => c,
    };

    /// <summary>Direction of one character after the previous character's direction, with the next character of the line.</summary>
    internal static DirectionType _GetDirection(char c, DirectionType previous, char next)
    {
        if (IsBracket(c)) return DirectionType.RTL;
        if (IsEndPunctuation(c, next)) return DirectionType.RTL;
        if (IsArabicIndicDigit(c)) return DirectionType.LTR;
        if (IsArabic(c)) return DirectionType.RTL;
        if (IsNeutral(c)) return previous == DirectionType.UNKNOW ? DirectionType.NEUTRAL : previous;
        return DirectionType.LTR;
    }

    // ---- shaping ----

    private static char[] s_shaped = new char[256];

    private static void InitChars()
    {
        if (isCharsInitialized) return;
        (char Letter, char Isolated)[] table =
        [
            ('\u0621', '\uFE80'), ('\u0622', '\uFE81'), ('\u0623', '\uFE83'), ('\u0624', '\uFE85'), ('\u0625', '\uFE87'),
            ('\u0626', '\uFE89'), ('\u0627', '\uFE8D'), ('\u0628', '\uFE8F'), ('\u0629', '\uFE93'), ('\u062A', '\uFE95'),
            ('\u062B', '\uFE99'), ('\u062C', '\uFE9D'), ('\u062D', '\uFEA1'), ('\u062E', '\uFEA5'), ('\u062F', '\uFEA9'),
            ('\u0630', '\uFEAB'), ('\u0631', '\uFEAD'), ('\u0632', '\uFEAF'), ('\u0633', '\uFEB1'), ('\u0634', '\uFEB5'),
            ('\u0635', '\uFEB9'), ('\u0636', '\uFEBD'), ('\u0637', '\uFEC1'), ('\u0638', '\uFEC5'), ('\u0639', '\uFEC9'),
            ('\u063A', '\uFECD'), ('\u0641', '\uFED1'), ('\u0642', '\uFED5'), ('\u0643', '\uFED9'), ('\u0644', '\uFEDD'),
            ('\u0645', '\uFEE1'), ('\u0646', '\uFEE5'), ('\u0647', '\uFEE9'), ('\u0648', '\uFEED'), ('\u0649', '\uFBFC'),
            ('\u064A', '\uFEF1'), ('\u067E', '\uFB56'), ('\u0686', '\uFB7A'), ('\u0698', '\uFB8A'), ('\u06A9', '\uFB8E'),
            ('\u06AF', '\uFB92'), ('\u06BE', '\uFEE9'), ('\u06CC', '\uFBFC'),
        ];
        foreach (var (letter, iso) in table)
            mapping[letter] = [iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3)];
        mapping['\n'] = ['\0', '\0', '\0', '\0'];
        connnectDic['\u0644'] = new Dictionary<char, char>
        {
            ['\u0622'] = '\uFEF3',
            ['\u0623'] = '\uFEF5',
            ['\u0625'] = '\uFEF7',
            ['\u0627'] = '\uFEF9',
        };
        isCharsInitialized = true;
    }

    /// <summary>The letter-table form of a character: a letter's isolated form, 0 for a line feed, else the character.</summary>
    internal static char Form(char c) => mapping.TryGetValue(c, out char[]? forms) ? forms[(int)CharState.isolated] : c;

    /// <summary>Shapes a text: letters become their joined presentation forms, lam-alef pairs their ligatures.</summary>
    internal static string DoMappingText(string s)
    {
        int n = DoMapping(s);
        return new string(s_shaped, 0, n);
    }

    // Shapes into the shared buffer and returns the length (the same as the text's).
    internal static int DoMapping(ReadOnlySpan<char> s)
    {
        InitChars();
        int n = s.Length;
        if (s_shaped.Length < n) s_shaped = new char[Math.Max(n, s_shaped.Length * 2)];
        char[] o = s_shaped;
        s.CopyTo(o);
        if (s.SequenceEqual("\u0627\u0644\u0644\u0647"))
        {
            o[0] = '\uFDF2';
            return 1;
        }
        char p = '\0';
        for (int i = 0; i < n; i++)
        {
            char c = o[i];
            char next = '\0';
            for (int j = i + 1; j < n; j++)
            {
                if (IsDiacritic(o[j])) continue;
                next = Form(o[j]);
                break;
            }
            char ligatureAlef = '\0';
            if (i + 1 < n && connnectDic.TryGetValue(c, out var seconds) && seconds.TryGetValue(o[i + 1], out char ligature))
            {
                ligatureAlef = Form(o[i + 1]);
                o[i] = c = ligature;
                o[i + 1] = '\uFFFF';
            }
            char m = Form(c);
            if (!IsIgnored(m))
            {
                if (Medial(p, m, next)) o[i] = (char)(m + (int)CharState.middle);
                else if (Final(p, m)) o[i] = (char)(m + (int)CharState.final);
                else if (Initial(p, m, next)) o[i] = (char)(m + (int)CharState.lead);
            }
            if (ligatureAlef != '\0')
            {
                p = ligatureAlef;
                i++;
                continue;
            }
            if (c == '\n') p = '\0';
            else if (!IsDiacritic(c)) p = m;
        }
        return n;
    }

    // The zero-width non-joiner separates the letters around it as a space does.
    private static bool IsSpaceForJoining(char c) => c is ' ' or '\u200C';

    private static bool IsPunctuation(char c) => char.GetUnicodeCategory(c) is
        UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation or
        UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation or
        UnicodeCategory.OtherPunctuation;

    private static bool IsSymbol(char c) => char.GetUnicodeCategory(c) is
        UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol;

    private static bool IsNumber(char c) => char.GetUnicodeCategory(c) is
        UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;

    private static bool IsCasedLetter(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.LowercaseLetter or UnicodeCategory.UppercaseLetter;

    private static bool IsIgnored(char c)
    {
        if (IsPunctuation(c) || IsSymbol(c) || IsNumber(c) || IsCasedLetter(c)) return true;
        if (c is '\u061B' or '<' or '>' or 'a') return true;
        if (c is >= '\uFE70' and <= '\uFEFF') return false;
        return c is not ('\uFB56' or '\uFB7A' or '\uFB8A' or '\uFB8E' or '\uFB92' or '\uFBFC');
    }

    private static bool Medial(char p, char m, char n) =>
        p != '\0' && !IsNonJoining(p) && !IsPunctuation(p) && !IsSpaceForJoining(p) && p is not ('*' or '<' or '>') &&
        !IsNonJoining(m) &&
        n is not ('\0' or '\r' or '\uFE80') && !IsSpaceForJoining(n) && !IsNumber(n) && !IsSymbol(n) && !IsPunctuation(n);

    private static bool Final(char p, char m) =>
        p != '\0' && !IsSpaceForJoining(p) && !IsNonJoining(p) && !IsPunctuation(p) && !IsSymbol(p) && p is not ('<' or '>') &&
        m is not (' ' or '\uFE80');

    private static bool Initial(char p, char m, char n) =>
        (p is '\0' or '*' or 'A' or '<' or '>' || IsSpaceForJoining(p) || IsPunctuation(p) || IsNonJoining(p)) &&
        m != ' ' && !IsNonJoining(m) &&
        n != '\0' && !IsSpaceForJoining(n) && !IsPunctuation(n) && !IsNumber(n) && !IsSymbol(n) && !IsCasedLetter(n) && n != '\uFE80';

    // ---- tag stripping ----

    /// <summary>The text without its rich-text tags: a "&lt;" that begins one of the tag names skips up to its "&gt;".</summary>
    public static string RemoveHtmlTag(string? s)
    {
        if (string.IsNullOrEmpty(s)) return s ?? "";
        StringBuilder sb = sbRemoveRich.Clear();
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            char c = s[i];
            if (c == '<')
            {
                int j = i + 1;
                if (j < n && s[j] == '/') j++;
                if (StartsWithTagName(s.AsSpan(j), out _))
                {
                    int close = s.IndexOf('>', j);
                    if (close >= 0)
                    {
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Whether the span begins with one of the six tag names (as a prefix), and which.</summary>
    internal static bool StartsWithTagName(ReadOnlySpan<char> s, out HtmlTag tag)
    {
        for (int t = 0; t < mHtmlTag.Length; t++)
        {
            if (!s.StartsWith(mHtmlTag[t], StringComparison.Ordinal)) continue;
            tag = (HtmlTag)t;
            return true;
        }
        tag = default;
        return false;
    }
}
