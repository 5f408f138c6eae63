using Varn.Engine;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

public sealed class TextShapingTests : TextFixture
{
    // Words used below (logical order).
    private const string Salam = "\u0633\u0644\u0627\u0645";     // سلام: seen, lam-alef, meem
    private const string Kitab = "\u0643\u062A\u0627\u0628";     // كتاب
    private const string Marhaba = "\u0645\u0631\u062D\u0628\u0627"; // مرحبا

    private static string Shaped(string s) => Text.DoMappingText(s).Replace("\uFFFF", "");
    private static string Rtl(string s) => Text.GetLineRTLString(s);
    private static string Rev(string s) => new(s.Reverse().ToArray());

    [Theory]
    [InlineData("plain Latin text")]
    [InlineData("<b>tags</b> (brackets) 123 !?")]
    [InlineData("中文 and 日本語")]
    [InlineData("")]
    public void A_text_without_Arabic_is_returned_unchanged(string s)
    {
        Text t = MakeText("x");
        Assert.Equal(s, t.Correct(s, true));
        Assert.Equal(s, t.Correct(s, false));
    }

    [Fact]
    public void Latin_words_around_an_Arabic_word_stay_readable_with_the_spaces_between_the_runs()
    {
        Assert.Equal(Rev(Shaped(Kitab)) + " hello", Rtl("hello " + Kitab));
        Assert.Equal("hello " + Rev(Shaped(Kitab)), Rtl(Kitab + " hello"));
        Assert.Equal(Rev(Shaped(Kitab)) + " hello world " + Rev(Shaped(Salam)), Rtl(Salam + " hello world " + Kitab));
    }

    [Theory]
    [InlineData("2024")]
    [InlineData("\u0661\u0662\u0663")] // Arabic-Indic digits
    [InlineData("\u06F1\u06F4\u06F0\u06F3")] // the extended (Persian) digits: ۱۴۰۳
    public void Numbers_keep_their_digits_in_reading_order(string number)
    {
        string line = Kitab + " " + number + " " + Salam;
        Assert.Equal(Rev(Shaped(Salam)) + " " + number + " " + Rev(Shaped(Kitab)), Rtl(line));
    }

    [Theory]
    [InlineData("(", ")")]
    [InlineData("\u201C", "\u201D")]
    [InlineData("[", "]")]
    public void Brackets_around_a_Latin_word_keep_facing_the_right_way(string open, string close)
    {
        string line = Kitab + " " + open + "word" + close + " " + Salam;
        Assert.Equal(Rev(Shaped(Salam)) + " " + open + "word" + close + " " + Rev(Shaped(Kitab)), Rtl(line));
    }

    [Theory]
    [InlineData(".")]
    [InlineData("!")]
    [InlineData("?")]
    [InlineData("\u061F")]
    public void End_punctuation_of_an_Arabic_sentence_ends_up_at_the_left(string mark)
    {
        string shown = Rtl(Kitab + " " + Salam + mark);
        Assert.StartsWith(mark, shown);
        // "!" and "?" count as end punctuation anywhere, even between Latin words.
        if (mark is "!" or "?") Assert.Equal(Rev(Shaped(Kitab)) + " b" + mark + "a", Rtl("a" + mark + "b " + Kitab));
    }

    [Fact]
    public void Lam_alef_is_the_isolated_ligature_at_a_word_start_and_the_final_one_inside()
    {
        string start = Text.DoMappingText("\u0644\u0627\u0628");  // لاب
        Assert.Equal('\uFEFB', start[0]);
        Assert.Equal('\uFFFF', start[1]);
        string middle = Text.DoMappingText(Salam);
        Assert.Equal('\uFEB3', middle[0]);   // seen initial
        Assert.Equal('\uFEFC', middle[1]);   // lam-alef final
        Assert.Equal('\uFFFF', middle[2]);
        Assert.Equal('\u0645', middle[3]);   // meem after a non-joining alef stays apart
        // The hidden alef is dropped from what is shown.
        Assert.DoesNotContain('\uFFFF', Rtl(Salam));
        Assert.Equal(3, Rtl(Salam).Length);
        // Each of the four alefs has its ligature.
        Assert.Equal("\uFEF5\uFEF7\uFEF9\uFEFB", string.Concat(new[] { '\u0622', '\u0623', '\u0625', '\u0627' }.Select(a => Text.DoMappingText("\u0644" + a)[0])));
    }

    [Fact]
    public void The_exact_word_of_God_becomes_its_ligature_and_inside_a_text_is_shaped_letter_by_letter()
    {
        const string word = "\u0627\u0644\u0644\u0647";
        Assert.Equal("\uFDF2", Text.DoMappingText(word));
        Assert.Equal("\uFDF2", Rtl(word));
        string inText = Text.DoMappingText(word + " " + Kitab);
        Assert.DoesNotContain('\uFDF2', inText);
        Assert.Equal('\u0627', inText[0]);
        Assert.Equal('\uFEDF', inText[1]); // lam initial after the non-joining alef
    }

    [Fact]
    public void Letters_take_initial_medial_and_final_forms()
    {
        // ب ب ب: initial, medial, final.
        Assert.Equal("\uFE91\uFE92\uFE90", Text.DoMappingText("\u0628\u0628\u0628"));
        // A diacritic between letters leaves the join as it is.
        Assert.Equal("\uFE91\u064E\uFE90", Text.DoMappingText("\u0628\u064E\u0628"));
        // A single letter keeps its general form.
        Assert.Equal("\u0628", Text.DoMappingText("\u0628"));
        // Persian letters from the table: peh, gaf, Farsi yeh.
        Assert.Equal("\uFB58\uFB95\uFBFD", Text.DoMappingText("\u067E\u06AF\u06CC"));
    }

    [Fact]
    public void Teh_marbuta_never_joins_the_letter_after_it()
    {
        // بةب: beh initial, teh marbuta final (not teh), beh on its own.
        string shaped = Text.DoMappingText("\u0628\u0629\u0628");
        Assert.Equal('\uFE94', shaped[1]);
        Assert.NotEqual('\uFE96', shaped[1]);
        Assert.Equal('\u0628', shaped[2]);
        // At a word start it stays apart from what follows, never a teh.
        Assert.Equal("\u0629\uFE91\uFE90", Text.DoMappingText("\u0629\u0628\u0628"));
    }

    [Fact]
    public void The_zero_width_non_joiner_separates_letters_and_stays_in_the_text()
    {
        // می‌خواهم: meem-yeh, a non-joiner, then the rest of the word.
        string word = "\u0645\u06CC\u200C\u062E\u0648\u0627\u0647\u0645";
        string shaped = Text.DoMappingText(word);
        Assert.Equal('\uFEE3', shaped[0]);       // meem initial
        Assert.Equal('\uFBFD', shaped[1]);       // Farsi yeh final: no join across the non-joiner
        Assert.Equal('\u200C', shaped[2]);
        Assert.Equal('\uFEA7', shaped[3]);       // khah initial after it
        Assert.Equal("\u0645\u200C\u0645", Text.DoMappingText("\u0645\u200C\u0645"));
        Assert.Contains('\u200C', Rtl(word));
    }

    [Fact]
    public void A_colour_tag_around_an_Arabic_word_stays_a_valid_tag_around_the_shaped_word()
    {
        string shown = Rtl("<color=#ff0000>" + Kitab + "</color> word");
        Assert.Equal("word <color=#ff0000>" + Rev(Shaped(Kitab)) + "</color>", shown);
    }

    [Fact]
    public void A_tag_open_across_wrapped_lines_is_closed_and_reopened_on_each()
    {
        Text.EnableArabic(true);
        string words = string.Join(" ", Enumerable.Repeat(Kitab, 8));
        float narrow = Width(Shaped(Kitab)) * 3 + Width(" ") * 3;
        Text t = MakeText("<color=#00ff00>" + words + "</color>", narrow);
        string[] lines = t.text.Split('\n');
        Assert.True(lines.Length >= 2, t.text);
        foreach (string line in lines)
        {
            Assert.StartsWith("<color=#00ff00>", line);
            Assert.EndsWith("</color>", line);
            Assert.Equal(1, CountOf(line, "<color="));
        }
        static int CountOf(string s, string part) => (s.Length - s.Replace(part, "").Length) / part.Length;
    }

    [Fact]
    public void Tag_stripping_removes_tags_and_keeps_an_unclosed_one()
    {
        Assert.Equal("word", Text.RemoveHtmlTag("<b>word</b>"));
        Assert.Equal("a word <b never closed", Text.RemoveHtmlTag("a <color=red>word</color> <b never closed"));
        Assert.Equal("<x>keep</x> 1 < 2", Text.RemoveHtmlTag("<x>keep</x> 1 < 2"));
        // Names that begin with a tag name count as it.
        Assert.Equal("ab", Text.RemoveHtmlTag("a<br>b<img src=x>"));
        Text.EnableRemoveRich(true);
        Text t = MakeText("<i>slanted</i>");
        Assert.Equal("slanted", t.text);
    }

    [Fact]
    public void Chat_mode_shapes_name_and_message_apart()
    {
        Text.EnableArabic(true);
        Text t = MakeText("x", wrap: HorizontalWrapMode.Overflow);
        t.EnableChatContent(true);
        string name = Salam, message = Kitab + " hello";
        Assert.Equal(t.Correct(message, true) + ":" + t.Correct(name, true), t.CorrectArabicText(name + ":" + message));
        // A colon only at the start or the end: the text is corrected as a whole.
        Assert.Equal(t.Correct(":" + Kitab, true), t.CorrectArabicText(":" + Kitab));
        Assert.Equal(t.Correct(Kitab + ":", true), t.CorrectArabicText(Kitab + ":"));
        t.EnableChatContent(false);
        Assert.Equal(t.Correct(name + ":" + message, true), t.CorrectArabicText(name + ":" + message));
    }

    [Fact]
    public void The_text_property_shows_the_corrected_form_while_Arabic_is_on()
    {
        Text t = MakeText(Marhaba);
        Assert.Equal(Marhaba, t.text);
        Text.EnableArabic(true);
        t.text = Kitab;
        Assert.Equal(Rtl(Kitab), t.text);
        Assert.Equal(Kitab, t.RawText);
        Assert.True(t.isArabic);
        // The mesh is built from the shown form: the hidden alef and the reversal included.
        t.text = Salam;
        UIMesh mesh = t.GetMesh();
        Assert.Equal(Rtl(Salam).Length * 4, mesh.Vertices.Count);
        // A raw text asks for no rebuild.
        t.SetRawText(Kitab);
        Assert.False(t.IsVerticesDirty);
        Assert.Equal(Rtl(Kitab), t.text);
    }

    [Fact]
    public void Empty_texts_broken_tags_and_lone_surrogates_never_throw_from_a_mesh_build()
    {
        Text.EnableArabic(true);
        foreach (string s in new[] { "", "<", "<color=", Kitab + "<b", "\uD83D" + Kitab, Kitab + "\uDE00</b></i>", "<b><i>" + Kitab })
        {
            Text t = MakeText(s, 80f);
            t.GetMesh();
            t.text = null!;
            Assert.Empty(t.GetMesh().Vertices);
        }
    }

    [Fact]
    public void The_html_tag_names_are_fixed()
    {
        Text.SetHtmlTag(["x", "y"]);
        Assert.Equal(["b", "size", "i", "color", "href", "hyperlink"], Text.mHtmlTag);
    }
}
