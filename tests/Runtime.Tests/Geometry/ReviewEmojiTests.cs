using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Geometry;

// The symbols and dingbats block holds emoji beside ordinary text symbols; only the emoji go.
public class ReviewEmojiTests
{
    [Theory]
    [InlineData("\u2605\u2606 rating")]          // stars
    [InlineData("la \u266A\u266B")]              // music notes
    [InlineData("done \u2713 / \u2717")]         // check and ballot marks
    [InlineData("next \u2794 \u27A4")]           // arrows
    [InlineData("\u2756 \u2610 \u263C \u2661")]  // ornament, box, sun outline, heart outline
    public void Text_symbols_of_the_block_stay(string text)
    {
        Assert.Equal(text, Common.RemoveEmojiV2(text, "*", -1));
    }

    [Theory]
    [InlineData("\u2615")]          // hot beverage
    [InlineData("\u267B\uFE0F")]    // recycling with presentation selector
    [InlineData("\u26BD")]          // football
    [InlineData("\u26C4")]          // snowman
    [InlineData("\u2705")]          // check mark button
    [InlineData("\u2728")]          // sparkles
    [InlineData("\u2764\uFE0F")]    // heart
    [InlineData("\u27A1\uFE0F")]    // right arrow
    [InlineData("\u27BF")]          // double curly loop
    [InlineData("\u270C\uD83C\uDFFD")] // victory hand, skin tone
    public void Emoji_of_the_block_go(string emoji)
    {
        Assert.Equal("a*b", Common.RemoveEmojiV2("a" + emoji + "b", "*", -1));
    }
}
