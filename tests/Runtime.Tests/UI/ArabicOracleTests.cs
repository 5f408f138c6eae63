using System.Text;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

/// <summary>The shaping and the right-to-left reversal held against ICU on generated Arabic and Persian text.</summary>
public sealed class ArabicOracleTests
{
    // The letter table's general letters.
    private static readonly char[] Letters =
        "\u0621\u0622\u0623\u0624\u0625\u0626\u0627\u0628\u0629\u062A\u062B\u062C\u062D\u062E\u062F\u0630\u0631\u0632\u0633\u0634\u0635\u0636\u0637\u0638\u0639\u063A\u0641\u0642\u0643\u0644\u0645\u0646\u0647\u0648\u0649\u064A\u067E\u0686\u0698\u06A9\u06AF\u06BE\u06CC".ToCharArray();
    private static readonly char[] Alefs = ['\u0622', '\u0623', '\u0625', '\u0627'];
    // ICU's shaping treats only U+064B to U+065F as transparent marks (U+0610 to U+061E break its joins), so those are used.
    private static readonly char[] Diacritics = ['\u064B', '\u064C', '\u064D', '\u064E', '\u064F', '\u0650', '\u0651', '\u0652'];
    private static readonly string[] Punctuation = [".", "!", "\u060C", "\u061F", ":", "?"];

    private static string Word(Random rnd)
    {
        var sb = new StringBuilder();
        int n = rnd.Next(1, 7);
        for (int k = 0; k < n; k++)
        {
            int roll = rnd.Next(100);
            if (roll < 12)
            {
                sb.Append('\u0644').Append(Alefs[rnd.Next(Alefs.Length)]); // a lam-alef pair
                continue;
            }
            char c = Letters[rnd.Next(Letters.Length)];
            sb.Append(c);
            // Diacritics after a letter, but never between a lam and an alef: the ligature needs them side by side.
            if (roll is >= 12 and < 27 && c != '\u0644') sb.Append(Diacritics[rnd.Next(Diacritics.Length)]);
            if (roll is >= 27 and < 32 && k < n - 1) sb.Append('\u200C');
        }
        return sb.ToString();
    }

    private static string Sentence(Random rnd)
    {
        var sb = new StringBuilder();
        int words = rnd.Next(1, 6);
        for (int w = 0; w < words; w++)
        {
            if (w > 0) sb.Append(' ');
            sb.Append(Word(rnd));
            if (rnd.Next(5) == 0) sb.Append(Punctuation[rnd.Next(Punctuation.Length)]);
        }
        return sb.ToString();
    }

    // ICU's forms, by position of the presentation form in its group, for the two letters the table gives other forms.
    private static int FormOfAlefMaksura(char c) => c switch { '\uFEEF' => 0, '\uFEF0' => 1, '\uFBE8' => 2, '\uFBE9' => 3, _ => -1 };
    private static int FormOfHehDoachashmee(char c) => c is >= '\uFBAA' and <= '\uFBAD' ? c - '\uFBAA' : -1;

    [Fact]
    public void Letter_forms_match_ICU_shaping_form_by_form()
    {
        var rnd = new Random(20240615);
        int compared = 0;
        var failures = new List<string>();
        for (int t = 0; t < 3000 && failures.Count < 10; t++)
        {
            string s = Sentence(rnd);
            string ours = Text.DoMappingText(s);
            // ICU drops the alef of a lam-alef ligature; the table leaves a hidden U+FFFF in its place.
            string icu = Icu.ShapeArabic(s, Icu.ShapeLetters);
            Assert.Equal(s.Length, ours.Length);
            Assert.Equal(s.Length - ours.Count(c => c == '\uFFFF'), icu.Length);
            char before = '\0'; // the previous letter of the word (diacritics skipped)
            for (int i = 0, j = 0; i < s.Length; i++)
            {
                char g = s[i], o = ours[i];
                if (o == '\uFFFF') continue;
                char u = icu[j++];
                if (Text.IsDiacritic(g)) { Assert.Equal(g, o); continue; } // never reshaped (ICU gives them forms of their own)
                bool ok;
                if (g == '\u0649' && before == '\u0649')
                {
                    ok = true; // ICU joins it on neither side here: nothing to hold
                }
                else if (g == '\u0649')
                {
                    // Farsi yeh's four forms against ICU's two (it never joins alef maksura to the next letter).
                    ok = JoinsPrevious(o == g ? 0 : o - '\uFBFC') == JoinsPrevious(FormOfAlefMaksura(u));
                }
                else if (before == '\u0649')
                {
                    // The letter after it joins it here and not in ICU: only the join to the next letter is held.
                    ok = JoinsNext(FormIndex(g, o)) == JoinsNext(FormIndex(g, u));
                }
                else if (g == '\u06BE') ok = FormOfHehDoachashmee(u) == (o == g ? 0 : o - '\uFEE9');
                else if (o == g && g != u) ok = u == Text.Form(g); // kept as the general letter: ICU's isolated form
                else ok = o == u;
                before = g;
                compared++;
                if (!ok) failures.Add($"{Hex(s)} at {i}: ours {Hex(ours)}, ICU {Hex(icu)}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(compared > 10000);
    }

    [Fact]
    public void Lines_of_Arabic_Latin_numbers_and_brackets_read_in_ICU_visual_order()
    {
        var rnd = new Random(7);
        string[] latin = ["hello", "Varn", "map", "OK", "x2"];
        var failures = new List<string>();
        for (int t = 0; t < 2000 && failures.Count < 10; t++)
        {
            var sb = new StringBuilder();
            int tokens = rnd.Next(1, 6);
            bool lastArabic = false;
            for (int k = 0; k < tokens; k++)
            {
                if (k > 0) sb.Append(' ');
                // Left-to-right runs and bracketed words always stand between Arabic words (or at the ends of the line).
                int kind = lastArabic || k == 0 ? rnd.Next(6) : 0;
                switch (kind)
                {
                    case 1: sb.Append(latin[rnd.Next(latin.Length)]); if (rnd.Next(2) == 0) sb.Append(' ').Append(latin[rnd.Next(latin.Length)]); break;
                    case 2: sb.Append(rnd.Next(0, 100000)); break;
                    case 5 when k > 0:
                    {
                        // Arabic-Indic or extended (Persian) digits.
                        int zero = rnd.Next(2) == 0 ? 0x0660 : 0x06F0;
                        sb.Append(string.Concat(rnd.Next(0, 10000).ToString().Select(d => (char)(zero + d - '0'))));
                        break;
                    }
                    case 3 when k > 0 && k < tokens - 1: sb.Append('(').Append(latin[rnd.Next(latin.Length)]).Append(')'); break;
                    case 4 when k > 0 && k < tokens - 1: sb.Append('[').Append(Word(rnd)).Append(']'); break;
                    default: sb.Append(Word(rnd)); if (rnd.Next(6) == 0 && k == tokens - 1) sb.Append(rnd.Next(2) == 0 ? "." : "!"); kind = 0; break;
                }
                lastArabic = kind == 0;
            }
            string line = sb.ToString();
            if (Text.DetectTextDirection(line) != Text.DirectionType.RTL) continue;
            string ours = Text.GetLineRTLString(line);
            string shaped = Text.DoMappingText(line).Replace("\uFFFF", "");
            string icu = Icu.Reorder(shaped, Icu.RightToLeft);
            if (ours != icu) failures.Add($"\"{line}\": ours \"{ours}\", ICU \"{icu}\"");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_ICU_suffix_is_the_installed_library_version()
    {
        Assert.Matches(@"^_\d+$", Icu.Suffix);
    }

    // 0 isolated, 1 final, 2 initial, 3 medial (lam-alef ligatures: 0 or 1); the general letter is isolated.
    private static int FormIndex(char letter, char c)
    {
        if (c == letter) return 0;
        if (letter == '\u0644' && c >= '\uFEF5') return (c - '\uFEF5') % 2;
        if (letter == '\u06BE' && c >= '\uFBAA' && c <= '\uFBAD') return c - '\uFBAA';
        return c - Text.Form(letter);
    }

    private static bool JoinsPrevious(int form) => form is 1 or 3;
    private static bool JoinsNext(int form) => form is 2 or 3;

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
