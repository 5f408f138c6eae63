/*
 * Tests the layout of text into vertices, characters and lines by TextGenerator.Populate. The rule
 * behind nearly all of it is that UTF-16 unit i of the text owns vertices 4i to 4i + 3, whether it
 * draws or not; tags, spaces and cut-off text keep their four vertices but collapse them to one
 * point. The helpers build settings, populate a fresh generator and test a unit for collapse.
 * Wrapping widths are added up from the font's own advances, so the expected breaks don't depend
 * on fixed pixel numbers.
 */
namespace Varn.Engine.Tests.Text;

public sealed class TextGeneratorTests
{
    /// <summary>
    /// The pivot at (0, 1) puts the origin at the top left corner, so x runs from 0 to the width
    /// and y from 0 down to minus the height. A width of zero sets no limit: texts laid out with it
    /// stay on one line even though wrapping is on.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 0f, float height = 0f, int size = 20, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Overflow, float scale = 1f) => new()
    {
        font = Font.Default,
        color = Color.white,
        fontSize = size,
        lineSpacing = 1f,
        richText = true,
        scaleFactor = scale,
        textAnchor = anchor,
        horizontalOverflow = wrap,
        verticalOverflow = vertical,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0f, 1f),
    };

    /// <summary>
    /// Uses a new generator for each layout, so no result of an earlier Populate can be carried
    /// over.
    /// </summary>
    private static TextGenerator Gen(string? text, TextGenerationSettings s)
    {
        var g = new TextGenerator();
        Assert.True(g.Populate(text, s));
        return g;
    }

    /// <summary>
    /// A unit is collapsed when its four vertices share one position, leaving no area to draw. Both
    /// the position and the count of vertices remain, which keeps later indices valid.
    /// </summary>
    private static bool Collapsed(TextGenerator g, int unit)
    {
        var v = g.verts;
        Vector3 p = v[unit * 4].position;
        for (int k = 1; k < 4; k++)
            if (v[unit * 4 + k].position != p) return false;
        return true;
    }

    /// <summary>
    /// Gives the pen movement of one UTF-16 unit in the normal style, the measure from which the
    /// tests build widths that just fit.
    /// </summary>
    private static float Advance(char c, int size = 20) => Font.Default.GetAdvance(c, size, FontStyle.Normal);

    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("<b>bold</b> and <i>it</i> <size=30>big</size> <color=#ff000080>red</color>")]
    [InlineData("<b>never closed")]
    [InlineData("</b>closed first <unknown>tag</unknown> <color=#12>bad colour</color>")]
    [InlineData("a<quad size=24 width=1 />b <quad name=x size=10 width=2 height=1/>")]
    [InlineData("\U0001F600 pair, lone \uD83D and \uDE00 halves")]
    [InlineData("line\nfeed\r\n\n")]
    [InlineData("\u0645\u200C\u0645\u200D\uFEFF\uFFFF format characters")]
    [InlineData("中文字符，测试一下换行的效果。中文字符，测试一下换行的效果。")]
    [InlineData("<b><i>crossed</b></i> <color=red><b>names</b></color> <")]
    public void Every_UTF16_unit_has_exactly_four_vertices(string text)
    {
        // Runs the text without a limit, cut off at a small height, and wrapped narrowly, since
        // none of these may drop vertices. "<b>never closed" has 15 units and so must give 60
        // vertices each time, even though the tag is never closed.
        foreach (var s in new[] { Settings(), Settings(120f, 30f, vertical: VerticalWrapMode.Truncate), Settings(60f) })
        {
            var g = Gen(text, s);
            Assert.Equal(text.Length * 4, g.vertexCount);
            Assert.Equal(text.Length, g.characterCount);
        }
    }

    [Fact]
    public void A_null_text_lays_out_as_the_empty_text()
    {
        var g = Gen(null, Settings(100f, 100f));
        Assert.Equal(0, g.vertexCount);
        // Even without characters there is one line, so code that places a caret has a line to
        // stand on.
        Assert.Equal(1, g.lineCount);
    }

    [Fact]
    public void Tags_spaces_line_feeds_and_low_surrogates_collapse_in_place_while_letters_draw()
    {
        string text = "<b>A</b> \U0001F600\nB\u200C";
        var g = Gen(text, Settings());
        // The text has 14 units, and only 3 (A), 9 (the high surrogate) and 12 (B) draw. The high
        // surrogate carries the glyph for the whole pair, so the low one at 10 collapses. The
        // space is unit 8, whose first vertex is checked below.
        bool[] expectCollapsed = text.Select((c, i) => c is not ('A' or 'B') && !(char.IsHighSurrogate(c))).ToArray();
        for (int i = 0; i < text.Length; i++) Assert.Equal(expectCollapsed[i], Collapsed(g, i));
        // The pen stands after "A" at the space.
        Assert.Equal(Font.Default.GetAdvance('A', 20, FontStyle.Bold), g.verts[8 * 4].position.x, 3);
    }

    [Fact]
    public void Lines_start_where_the_words_that_do_not_fit_begin()
    {
        string text = "aaa bbb ccc ddd";
        float width = Advance('a') * 3 + Advance(' ') + Advance('b') * 3 + 1f; // "aaa bbb" fits, not "aaa bbb c"
        var g = Gen(text, Settings(width));
        // The space at index 7 stays on the first line, so the second begins with the c at 8. The
        // extra 1 in the width keeps rounding from pushing the last b off.
        Assert.Equal(new[] { 0, 8 }, g.lines.Select(l => l.startCharIdx));
        Assert.True(g.lines[1].topY < g.lines[0].topY);
        // Without wrapping it is one line.
        Assert.Single(Gen(text, Settings(width, wrap: HorizontalWrapMode.Overflow)).lines);
    }

    [Fact]
    public void An_overlong_word_breaks_where_it_stops_fitting_and_a_line_feed_always_ends_a_line()
    {
        string text = "abcdefghijkl\nxy";
        float width = Advance('a') + Advance('b') + Advance('c') + Advance('d') + 0.5f;
        var g = Gen(text, Settings(width));
        var starts = g.lines.Select(l => l.startCharIdx).ToArray();
        Assert.Equal(0, starts[0]);
        Assert.Equal(4, starts[1]);
        // The x after the line feed at 12 has index 13. Breaks between 4 and 13 depend on the
        // widths of the letters, so only the presence of this start is required.
        Assert.Contains(13, starts);
        // Every line holds at least one character even when one character is wider than the rect.
        var narrow = Gen("WW", Settings(1f));
        // Without the rule of one character per line, a rectangle this narrow would never let the
        // layout move on.
        Assert.Equal(new[] { 0, 1 }, narrow.lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void Chinese_breaks_between_any_two_characters_and_closing_tags_stay_on_their_line()
    {
        string text = "中文<b>字符</b><color=red>测试</color>";
        float w = Font.Default.GetAdvance('中', 20, FontStyle.Normal);
        // Three characters fit and the fourth does not. Tags take no width but do take indices:
        // the opening tag fills units 2 to 4, so the fourth character starts the second line at
        // index 6.
        var g = Gen(text, Settings(w * 3 + 1f));
        // 中 文 字 | 符</b> then <color=red>测 试</color>
        int fu = text.IndexOf('符');
        var starts = g.lines.Select(l => l.startCharIdx).ToArray();
        Assert.Equal(new[] { 0, fu }, starts[..2]);
        Assert.Equal(2, g.lineCount);
        // Latin after Chinese is no break point: the run breaks only where it stops fitting.
        var mixed = Gen("中abc", Settings(w + Advance('a') + 0.5f));
        // Room for the Chinese character and the a, but not the b. If the boundary at index 1 were
        // a break point, the second line would start there; instead the run is cut at 2.
        Assert.Equal(new[] { 0, 2 }, mixed.lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void A_shaped_Arabic_word_breaks_only_at_spaces()
    {
        // Presentation forms lie above U+3000 but are letters of words: "ﻛﺘﺎﺏ ﺳﻼﻡ" breaks at its space only.
        string text = "\uFEDB\uFE98\uFE8E\uFE8F \uFEB3\uFEFC\uFEE1";
        float first = text[..4].Sum(c => Advance(c));
        // The width holds the first word, the space and one letter of the second word. Breaking
        // where it stops fitting would split that word, so a start at 5 proves that the whole word
        // moved down.
        var g = Gen(text, Settings(first + Advance(' ') + Advance('\uFEB3') + 1f));
        Assert.Equal(new[] { 0, 5 }, g.lines.Select(l => l.startCharIdx));
        // A variation selector stays with its character.
        var v = Gen("\u2764\uFE0F\u2764\uFE0F", Settings(Advance('\u2764') + 1f));
        Assert.DoesNotContain(1, v.lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void Spaces_hang_past_the_edge_and_do_not_start_a_line()
    {
        string text = "ab   cd";
        float width = Advance('a') + Advance('b') + 0.5f;
        var g = Gen(text, Settings(width));
        // Only "ab" fits. The three spaces at 2 to 4 overrun the edge on the first line, so the
        // next one starts with the c at 5 and shows no indent.
        Assert.Equal(new[] { 0, 5 }, g.lines.Select(l => l.startCharIdx));
    }

    /// <summary>
    /// With six digits the colour is opaque. With eight, the last two are the alpha, where
    /// hexadecimal 80 is 128. Names are accepted as well.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>x</color>", 255, 0, 0, 255)]
    [InlineData("<color=#00ff0080>x</color>", 0, 255, 0, 128)]
    [InlineData("<color=blue>x</color>", 0, 0, 255, 255)]
    [InlineData("<color=orange>x</color>", 255, 165, 0, 255)]
    public void Colour_tags_colour_the_letters_inside(string text, byte r, byte g, byte b, byte a)
    {
        var gen = Gen(text, Settings());
        int x = text.IndexOf('x');
        Assert.Equal(new Color32(r, g, b, a), gen.verts[x * 4].color);
        Assert.False(Collapsed(gen, x));
    }

    [Theory]
    [InlineData("<b>x")]                 // never closed
    [InlineData("x</b>")]                // never opened
    [InlineData("<b><i>x</b></i>")]      // crossed: </b> does not close the innermost
    [InlineData("<color=#12345>x</color>")]
    [InlineData("<size=big>x</size>")]
    [InlineData("<bold>x</bold>")]
    public void An_unknown_or_unbalanced_tag_is_plain_text(string text)
    {
        var g = Gen(text, Settings());
        // The first brackets in the text mark the tag in question: in "x</b>" they are units 1 and
        // 4. If they draw, the tag was not taken as markup, whereas a valid one would have
        // collapsed.
        int lt = text.IndexOf('<');
        int gt = text.IndexOf('>');
        // The first tag's angle brackets draw like any character.
        Assert.False(Collapsed(g, lt == 0 ? 0 : lt));
        Assert.False(Collapsed(g, gt));
    }

    [Fact]
    public void Bold_italic_and_size_tags_change_the_glyphs()
    {
        var plain = Gen("MMMM", Settings());
        var bold = Gen("<b>MMMM</b>", Settings());
        var big = Gen("<size=40>MMMM</size>", Settings());
        static float Width(TextGenerator g) => g.rectExtents.width;
        Assert.True(Width(bold) > Width(plain));
        // The tag doubles the size, but the check asks for only 1.8 times the width, because glyph
        // measures need not double exactly.
        Assert.True(Width(big) > Width(plain) * 1.8f);
        // A larger size makes the line taller.
        Assert.True(big.lines[0].height > plain.lines[0].height);
    }

    [Fact]
    public void A_quad_is_an_empty_square_on_the_vertices_of_its_opening_bracket()
    {
        string text = "a<quad size=30 width=1 />b";
        var g = Gen(text, Settings());
        var v = g.verts;
        // Unit 1 is the opening bracket. Its vertices run from top left to top right and end at
        // bottom left, so 0 to 1 gives the width and 0 to 3 the height.
        int q = 1;
        float w = v[q * 4 + 1].position.x - v[q * 4].position.x;
        float h = v[q * 4].position.y - v[q * 4 + 3].position.y;
        Assert.Equal(30f, w, 3);
        Assert.Equal(30f, h, 3);
        // Zero coordinates point at the empty corner of the font texture, so the square takes up
        // room without showing ink.
        for (int k = 0; k < 4; k++) Assert.Equal(Vector4.zero, v[q * 4 + k].uv0);
        for (int i = 2; i < text.Length - 1; i++) Assert.True(Collapsed(g, i));
        // "b" follows the quad.
        Assert.True(v[(text.Length - 1) * 4].position.x >= v[q * 4 + 1].position.x);
        // width=2 makes it twice as wide as it is high.
        var wide = Gen("<quad size=10 width=2 />", Settings());
        Assert.Equal(20f, wide.verts[1].position.x - wide.verts[0].position.x, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f)]
    [InlineData(TextAnchor.UpperRight, 1f)]
    public void Lines_align_in_the_rect(TextAnchor anchor, float where)
    {
        const float width = 300f;
        var g = Gen("Hello", Settings(width, anchor: anchor));
        float lineWidth = g.rectExtents.width;
        float left = g.characters[0].cursorPos.x;
        Assert.InRange(left, (width - lineWidth) * where - 1f, (width - lineWidth) * where + 1f);
    }

    [Fact]
    public void Aligning_by_geometry_puts_the_drawn_glyphs_on_the_edge()
    {
        // "T" draws to its advance's edge less its side bearing: by geometry its ink touches the rect's right edge.
        var s = Settings(300f, anchor: TextAnchor.UpperRight);
        s.alignByGeometry = true;
        var g = Gen("xT", s);
        float right = g.verts.Max(v => v.position.x);
        // A precision of 0 compares after rounding to whole units, which forgives a fraction of a
        // pixel at the edge. The left check further down looks at the first four vertices only,
        // those of the x.
        Assert.Equal(300f, right, 0);
        s.textAnchor = TextAnchor.UpperLeft;
        g = Gen("xT", s);
        Assert.Equal(0f, g.verts.Where((v, i) => i < 4).Min(v => v.position.x), 0);
    }

    [Fact]
    public void Vertical_alignment_places_the_block_in_the_rect()
    {
        var top = Gen("a\nb", Settings(100f, 200f, anchor: TextAnchor.UpperLeft));
        var bottom = Gen("a\nb", Settings(100f, 200f, anchor: TextAnchor.LowerLeft));
        Assert.Equal(0f, top.lines[0].topY);
        float blockHeight = top.lines[0].height + top.lines[1].height;
        // The block ends at the bottom edge, -200, so its first line starts one block height above
        // that. Two lines of 24 would put the top at -152.
        Assert.InRange(bottom.lines[0].topY, -200f + blockHeight - 1f, -200f + blockHeight + 1f);
    }

    [Fact]
    public void Lines_that_do_not_fit_the_height_are_cut_off_and_collapse()
    {
        int lh = Font.Default.GetLineHeight(20);
        // Two lines fit with one unit to spare, and the third does not. Its characters still count
        // and keep their vertices, but they collapse, so indices into the text stay usable.
        var g = Gen("one\ntwo\nthree", Settings(200f, lh * 2 + 1, vertical: VerticalWrapMode.Truncate));
        Assert.Equal(2, g.lineCount);
        int three = "one\ntwo\n".Length;
        for (int i = three; i < g.characterCount; i++) Assert.True(Collapsed(g, i));
        Assert.False(Collapsed(g, 0));
        // The visible count is 8 here, as the two line feeds count along with the letters.
        Assert.Equal(three, g.characterCountVisible);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var s = Settings(200f, 40f);
        s.resizeTextForBestFit = true;
        s.resizeTextMinSize = 8;
        s.resizeTextMaxSize = 60;
        var g = Gen("Best fit", s);
        int used = g.fontSizeUsedForBestFit;
        Assert.InRange(used, 8, 60);
        Assert.True(g.rectExtents.height <= 40f + 0.01f);
        var bigger = s;
        // Setting both limits to one size forces it. Any one sign is enough to show that this size
        // is too large: too high, too wide, or wrapped to a second line.
        bigger.resizeTextMinSize = bigger.resizeTextMaxSize = used + 1;
        var over = Gen("Best fit", bigger);
        Assert.True(over.rectExtents.height > 40f || over.rectExtents.width > 200f || over.lineCount > 1, "one size larger no longer fits");
    }

    [Fact]
    public void Preferred_width_is_the_advance_sum_and_follows_the_scale_factor()
    {
        float sum = "Hello".Sum(c => Advance(c));
        var g = new TextGenerator();
        Assert.Equal(sum, g.GetPreferredWidth("Hello", Settings()), 3);
        float doubled = g.GetPreferredWidth("Hello", Settings(scale: 2f));
        // The scaled measure equals that of font size 40 and is not divided back, so a caller that
        // wants unscaled units has to divide by the factor itself.
        Assert.Equal("Hello".Sum(c => Advance(c, 40)), doubled, 3);
        // A single space measures its advance.
        Assert.Equal(Advance(' '), g.GetPreferredWidth(" ", Settings()), 3);
        Assert.Equal(Font.Default.GetLineHeight(20) * 2, g.GetPreferredHeight("a\nb", Settings()), 3);
    }

    [Fact]
    public void A_glyph_no_face_has_draws_the_missing_box_at_its_advance()
    {
        var g = Gen("a\U0010FFFDb", Settings());
        // The character lies beyond 16 bits and takes units 1 and 2. The box is drawn on the first
        // of them and the second collapses, as for any pair.
        Assert.False(Collapsed(g, 1));
        Assert.True(g.characters[1].charWidth > 0f);
        Assert.True(Collapsed(g, 2));
    }

    [Fact]
    public void The_same_populate_keeps_its_results_and_a_changed_one_lays_out_again()
    {
        var g = new TextGenerator();
        g.Populate("abc", Settings());
        var first = g.verts[0].position;
        g.Populate("abc", Settings());
        Assert.Equal(first, g.verts[0].position);
        // Same text, other settings: right alignment in a width of 300 must move the first vertex,
        // so results kept for equal input can't be reused when only the settings differ.
        g.Populate("abc", Settings(300f, anchor: TextAnchor.UpperRight));
        Assert.NotEqual(first.x, g.verts[0].position.x);
    }
}
