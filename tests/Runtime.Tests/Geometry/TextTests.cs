using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Geometry;

public class TextTests
{
    [Theory]
    [InlineData("\U0001F600")]                                              // grinning face
    [InlineData("\U0001F44D\U0001F3FD")]                                    // thumbs up, medium skin tone
    [InlineData("\U0001F469\U0001F3FD\u200D\u2695\uFE0F")]                  // health worker, skin tone, gender
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466")] // family
    [InlineData("\U0001F1EB\U0001F1F7")]                                    // flag: a regional-indicator pair
    [InlineData("\U0001F3F4\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F")] // subdivision flag
    [InlineData("1\uFE0F\u20E3")]                                           // keycap
    [InlineData("#\u20E3")]
    [InlineData("\u2764\uFE0F")]                                            // heart with presentation selector
    [InlineData("\U0001F3F3\uFE0F\u200D\U0001F308")]                        // rainbow flag
    [InlineData("\u2600")]                                                  // sun, a plain symbol
    [InlineData("\U0001F916")]                                              // robot
    [InlineData("\U0001FAE0")]                                              // melting face
    public void RemoveEmojiV2_replaces_each_whole_sequence_once(string emoji)
    {
        Assert.Equal("a*b", Common.RemoveEmojiV2("a" + emoji + "b", "*", -1));
    }

    [Theory]
    [InlineData("Hello, world!")]
    [InlineData("Привет, мир")]
    [InlineData("中文字符 日本語テキスト 한국어")]
    [InlineData("مرحبا بالعالم")]
    [InlineData("Tag #1 *bold* 2+2=4 (ok) [x] {y} 100%")]
    [InlineData("Ünïcödé ñ ß")]
    [InlineData("\U0001D400 math bold")]   // a surrogate pair that is not an emoji
    public void Plain_texts_stay_as_they_are(string text)
    {
        Assert.Equal(text, Common.RemoveEmojiV2(text, "*", -1));
        if (!text.Contains('\uD835')) Assert.Equal(text, Common.RemoveEmoji(text, "*"));
    }

    [Theory]
    [InlineData("a\U0001F600b", "a*b")]
    [InlineData("x\uFFFDy", "x*y")]
    [InlineData("\U0001F468\u200D\U0001F469", "*\u200D*")]   // the simple form sees single pictographs only
    [InlineData("\U0001F916", "\U0001F916")]                 // and only those led by U+D83D or U+D83C
    public void RemoveEmoji_replaces_single_pictographs_and_the_replacement_character(string text, string expected)
    {
        Assert.Equal(expected, Common.RemoveEmoji(text, "*"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Missing_texts_give_the_empty_text(string? text)
    {
        Assert.Equal("", Common.RemoveEmoji(text, "*"));
        Assert.Equal("", Common.RemoveEmojiV2(text, "*", 3));
    }

    [Theory]
    [InlineData("abc\U0001F600def", -1, "abc*def")]
    [InlineData("a\U0001F600b", 5, "a*b")]         // a 3-unit result stays 3 units long
    [InlineData("abc\U0001F600def", 5, "abc*d")]
    [InlineData("ab\U0001D400", 3, "ab")]          // the cut never splits a surrogate pair
    [InlineData("abc", 0, "")]
    public void RemoveEmojiV2_cuts_to_the_length_unless_it_is_minus_one(string text, int length, string expected)
    {
        Assert.Equal(expected, Common.RemoveEmojiV2(text, "*", length));
    }
}
