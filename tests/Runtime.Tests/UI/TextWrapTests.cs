using System.Text;
using Varn.Engine;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

public sealed class TextWrapTests : TextFixture
{
    public TextWrapTests() => Text.EnableWrap(true);

    private Text Wrapped(string content, float width, int size = 20)
    {
        Text t = MakeText(content, width);
        t.FontSize = size;
        return t;
    }

    [Fact]
    public void A_text_wraps_only_with_the_switch_on_without_best_fit_and_in_wrap_mode()
    {
        Text t = Wrapped("aaa bbb", 30f);
        Assert.True(t.isWrapText);
        t.ResizeTextForBestFit = true;
        Assert.False(t.isWrapText);
        t.ResizeTextForBestFit = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.False(t.isWrapText);
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Text.EnableWrap(false);
        Assert.False(t.isWrapText);
        Assert.Equal("aaa bbb", t.text);
    }

    [Fact]
    public void A_word_that_does_not_fit_moves_down_and_the_space_before_it_becomes_the_line_feed()
    {
        Text t = Wrapped("aaa bbb ccc", Width("aaa bbb") + 1f);
        Assert.Equal("aaa bbb\nccc", t.text);
    }

    [Fact]
    public void A_word_longer_than_the_width_breaks_where_it_stops_fitting()
    {
        Text t = Wrapped("abcdefghij", Width("abcd") + 0.5f);
        Assert.Equal("abcd\nefgh\nij", t.text);
    }

    [Fact]
    public void Tags_take_no_width_and_a_size_tag_measures_what_follows_at_its_size()
    {
        float w = Width("aaa bbb") + 1f;
        Assert.Equal("aaa <b>b</b>bb\nccc", Wrapped("aaa <b>b</b>bb ccc", w).text);
        // Thirty-unit letters: "bbb" no longer fits after "aaa ". The tag went into the finished part of the line
        // (it follows the space), so the break comes after it.
        Assert.Equal("aaa <size=30>\nbbb</size>", Wrapped("aaa <size=30>bbb</size>", w).text);
    }

    [Fact]
    public void Unbalanced_tags_are_measured_as_text()
    {
        string s = "<b>ab</i> cd";
        // Room for "ab cd" if the tags took none, but they are measured: the line breaks after them.
        Assert.Equal("<b>ab</i>\ncd", Wrapped(s, Width("<b>ab</i>") + 1f).text);
        Assert.Equal("<b>ab</i> cd", Wrapped(s, Width(s) + 0.5f).text);
    }

    [Fact]
    public void A_closing_mark_that_does_not_fit_takes_the_character_before_it_to_the_next_line()
    {
        float cjk = Width("中");
        // Three characters fit; the full-width comma would be the fourth.
        Text t = Wrapped("中文字，好", cjk * 3 + 0.5f);
        Assert.Equal("中文\n字，好", t.text);
        // Without a closing mark Chinese breaks between any two characters.
        Assert.Equal("中文字\n好中", Wrapped("中文字好中", cjk * 3 + 0.5f).text);
        // A full stop as well.
        Assert.Equal("中文\n字。", Wrapped("中文字。", cjk * 3 + 0.5f).text);
    }

    [Fact]
    public void A_line_feed_always_starts_a_line_and_a_space_before_it_is_replaced()
    {
        Assert.Equal("ab\ncd", Wrapped("ab \ncd", 500f).text);
        Assert.Equal("a\nb\n\nc", Wrapped("a\nb\n\nc", 500f).text);
    }

    [Fact]
    public void A_rect_exactly_as_wide_as_the_characters_is_not_broken()
    {
        const string s = "aaa bbb";
        Assert.Equal(s, Wrapped(s, Width(s)).text);
        Assert.Equal("aaa\nbbb", Wrapped(s, Width(s) - 0.01f).text);
    }

    [Fact]
    public void Surrogate_pairs_are_measured_as_one_glyph_on_their_low_half()
    {
        string face = "\U0001F600";
        Text t = Wrapped(face + face + face, Width(face) * 2 + 0.5f);
        Assert.Equal(face + face + "\n" + face, t.text);
        // Both halves are at or above U+3000: measured one by one they would break between them.
        foreach (string before in new[] { "中文", "abc", "ab " })
        {
            string wrapped = Wrapped(before + face, Width(before) + 1f).text;
            Assert.Equal(before.TrimEnd() + "\n" + face, wrapped);
        }
    }

    [Fact]
    public void Cached_advances_measure_like_one_character_texts_of_the_generator()
    {
        const string s = "Wrap <b>bold</b> and <size=28>big</size> words, 中文字符，測試。 \U0001F600 end";
        Text t = Wrapped(s, 170f);
        string cached = t.text;
        Text.s_measureWithGenerator = true;
        t.SetVerticesDirty();
        t.GetMesh();
        Assert.Equal(cached, t.text);
    }

    [Fact]
    public void Arabic_shaping_wins_over_the_wrap()
    {
        Text.EnableArabic(true);
        string kitab = "\u0643\u062A\u0627\u0628";
        Text t = Wrapped(kitab + " " + kitab, 40f);
        Assert.DoesNotContain(kitab, t.text);
        Assert.Equal(t.CorrectArabicText(kitab + " " + kitab), t.text);
    }

    [Fact]
    public void The_wrap_runs_again_on_every_geometry_rebuild()
    {
        Text t = Wrapped("aaa aaa aaa", 500f);
        Assert.Equal("aaa aaa aaa", t.text);
        t.RectTransform.SizeDelta = new Vector2(Width("aaa") + 1f, 100f);
        t.GetMesh(); // the rect changed: the mesh is built again, and the wrap with it
        Assert.Equal("aaa\naaa\naaa", t.text);
        Assert.Equal("aaa\naaa\naaa".Length * 4, t.GetMesh().Vertices.Count);
    }

    // ---- the wrap as a property over random rich texts ----

    private static readonly string[] Pieces =
    [
        "word", "a", "Wrap", "longerwordthanmost", "中", "文", "字", "，", "。", "、", "好", "\U0001F600", "12", "!", "?", ".",
    ];

    private static string RandomRichText(Random rnd, out bool balanced)
    {
        var sb = new StringBuilder();
        var open = new Stack<string>();
        int n = rnd.Next(1, 40);
        balanced = true;
        for (int k = 0; k < n; k++)
        {
            int roll = rnd.Next(100);
            if (roll < 10) sb.Append(' ');
            else if (roll < 13) sb.Append('\n');
            else if (roll < 20)
            {
                string tag = rnd.Next(4) switch { 0 => "b", 1 => "i", 2 => "size", _ => "color" };
                open.Push(tag);
                sb.Append(tag switch { "size" => $"<size={rnd.Next(12, 36)}>", "color" => "<color=#ff8800>", _ => $"<{tag}>" });
            }
            else if (roll < 26 && open.Count > 0) sb.Append("</").Append(open.Pop()).Append('>');
            else sb.Append(Pieces[rnd.Next(Pieces.Length)]);
            if (roll < 35) sb.Append(' ');
        }
        while (open.Count > 0) sb.Append("</").Append(open.Pop()).Append('>');
        return sb.ToString();
    }

    // Splits a text into units with their widths at the sizes its (balanced) tags give, the tags taking none.
    private static List<(string Unit, float Width, bool Tag)> Units(string s, int baseSize)
    {
        var units = new List<(string, float, bool)>();
        var sizes = new Stack<int>();
        var bold = new Stack<bool>();
        sizes.Push(baseSize);
        bold.Push(false);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<')
            {
                int gt = s.IndexOf('>', i);
                string tag = s[i..(gt + 1)];
                if (tag.StartsWith("</")) { if (tag == "</size>") sizes.Pop(); if (tag is "</b>" or "</i>") bold.Pop(); }
                else if (tag.StartsWith("<size=")) sizes.Push(int.Parse(tag[6..^1]));
                else if (tag == "<b>") bold.Push(true);
                else if (tag == "<i>") bold.Push(bold.Peek());
                units.Add((tag, 0f, true));
                i = gt;
                continue;
            }
            int cp = char.IsHighSurrogate(s[i]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
            string unit = char.ConvertFromUtf32(cp);
            FontStyle style = bold.Peek() ? FontStyle.Bold : FontStyle.Normal;
            // Italic does not change the advance of these faces; bold does.
            units.Add((unit, s[i] == '\n' ? 0f : Font.Default.GetAdvance(cp, Math.Max(1, sizes.Peek()), style), false));
            if (cp > 0xFFFF) i++;
        }
        return units;
    }

    [Fact]
    public void Wrapping_random_rich_texts_only_breaks_lines_keeps_tags_and_fits_the_rect()
    {
        var rnd = new Random(1234);
        for (int trial = 0; trial < 400; trial++)
        {
            string input = RandomRichText(rnd, out _);
            float width = rnd.Next(30, 300);
            Text t = Wrapped(input, width);
            string output = t.text;
            string context = $"input \"{input}\" at width {width}: \"{output}\"";

            // 1. The output is the input with line feeds put in, where a break may stand in for the space at it: with
            //    every line feed taken out, only spaces are missing, at most two per break (a space that does not fit
            //    is dropped, and the space before it becomes the line feed).
            string a = input.Replace("\n", ""), b = output.Replace("\n", "");
            int i = 0, j = 0, dropped = 0;
            for (; i < a.Length; i++)
            {
                if (j < b.Length && a[i] == b[j]) { j++; continue; }
                Assert.True(a[i] == ' ', "the wrap changed more than line breaks: " + context);
                dropped++;
            }
            Assert.True(j == b.Length, "the wrap added text: " + context);
            Assert.True(dropped <= 2 * output.Count(c => c == '\n'), context);

            // 2. The tags are the input's, in order, so they stay balanced.
            static string Tags(string s) => string.Concat(System.Text.RegularExpressions.Regex.Matches(s, "<[^<>]*>").Select(m => m.Value));
            Assert.Equal(Tags(input), Tags(output));

            // 3. No line is wider than the rect, unless it is one unit that cannot be broken: one character, or a
            //    closing mark that may not start a line, kept with what stands before it.
            var all = Units(output, 20);
            all.Add(("\n", 0f, false));
            var line = new List<(string Unit, float Width, bool Tag)>();
            foreach (var unit in all)
            {
                if (unit.Unit != "\n") { line.Add(unit); continue; }
                float w = line.Sum(u => u.Width);
                int visible = line.Count(u => !u.Tag && u.Width > 0f);
                var last = line.LastOrDefault(u => !u.Tag && u.Width > 0f);
                bool closingMark = last.Unit is { Length: 1 } && last.Unit[0] >= '\u3000' && Text.startForbiden.Contains(last.Unit[0]);
                bool unbreakable = visible <= 1 || (closingMark && w - last.Width <= width + 0.011f);
                string shown = string.Concat(line.Select(u => u.Unit));
                Assert.True(w <= width + 0.011f || unbreakable, $"line \"{shown}\" is {w} wide; {context}");
                line.Clear();
            }
            EngineObject.DestroyImmediate(t.GameObject);
        }
    }
}
