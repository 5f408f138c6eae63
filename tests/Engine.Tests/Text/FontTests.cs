/*
 * Checks a font's face lookup, metrics and glyph texture. GetCharacterInfo is the way in: it
 * measures a character and also puts its pixels into the font's texture, so asking for enough
 * characters can enlarge that texture and move the coordinates given out earlier. The default font
 * is shared between tests, so none may assume which glyphs its texture already holds. The test
 * that forces growth therefore creates and destroys a font of its own.
 */
namespace Varn.Engine.Tests.Text;

public sealed class FontTests
{
    private static Font F => Font.Default;

    [Fact]
    public void The_default_font_reads_its_faces_and_the_fallback_chain()
    {
        var paths = F.FacePaths;
        // The first two places are fixed, regular then bold. The other faces are only looked for
        // somewhere in the list, so their order is left open.
        Assert.EndsWith("DejaVuSans.ttf", paths[0]);
        Assert.EndsWith("DejaVuSans-Bold.ttf", paths[1]);
        Assert.Contains(paths, p => p.EndsWith("Amiri-Regular.ttf"));
        Assert.Contains(paths, p => p.Contains("DroidSansFallback"));
    }

    /// <summary>
    /// The call succeeds even when no face has the character; only the missing flag tells. A box is
    /// drawn in its place, so size and advance must be positive in that case too.
    /// </summary>
    [Theory]
    [InlineData(0x41, false)]      // A: DejaVu
    [InlineData(0xFEDF, false)]    // lam initial form: DejaVu holds the presentation forms
    [InlineData(0xFEFB, false)]    // lam-alef isolated
    [InlineData(0xFDF2, false)]    // the word of God: only Amiri
    [InlineData(0x4E2D, false)]    // a Chinese character: Droid Sans Fallback
    [InlineData(0x10FFFD, true)]   // a private code point no face has
    public void Glyphs_come_from_the_first_face_that_has_them(int cp, bool missing)
    {
        Assert.True(F.GetCharacterInfo(cp, out CharacterInfo info, 20));
        Assert.Equal(missing, info.missing);
        Assert.True(info.advance > 0f, "every glyph that draws moves the pen, the missing box included");
        Assert.True(info.maxX > info.minX && info.maxY > info.minY, "it draws something");
        Assert.Equal(missing, !F.HasCharacter(cp));
    }

    /// <summary>
    /// These characters have no width and no ink, yet they are not reported as missing. If they
    /// were, a box would appear in the middle of a word.
    /// </summary>
    [Theory]
    [InlineData(0x200C)]
    [InlineData(0x200D)]
    [InlineData(0x200F)]
    [InlineData(0xFEFF)]
    [InlineData(0xFFFF)]
    public void Format_characters_draw_nothing_and_take_no_room(int cp)
    {
        F.GetCharacterInfo(cp, out CharacterInfo info, 20);
        Assert.Equal(0f, info.advance);
        Assert.Equal(info.minX, info.maxX);
        Assert.False(info.missing);
    }

    [Fact]
    public void Bold_is_wider_and_italic_leans_right()
    {
        F.GetCharacterInfo('M', out var regular, 32, FontStyle.Normal);
        F.GetCharacterInfo('M', out var bold, 32, FontStyle.Bold);
        F.GetCharacterInfo('I', out var upright, 32, FontStyle.Normal);
        F.GetCharacterInfo('I', out var italic, 32, FontStyle.Italic);
        Assert.True(bold.advance > regular.advance);
        Assert.True(italic.maxX - italic.minX > upright.maxX - upright.minX + 3, "the slant widens an upright stroke");
        // A Chinese character in bold comes from the fallback face made bold.
        F.GetCharacterInfo(0x4E2D, out var cjk, 32, FontStyle.Normal);
        F.GetCharacterInfo(0x4E2D, out var cjkBold, 32, FontStyle.Bold);
        Assert.True(cjkBold.maxX - cjkBold.minX > cjk.maxX - cjk.minX);
    }

    [Fact]
    public void Glyph_pixels_land_in_the_texture_and_its_corner_stays_empty()
    {
        F.GetCharacterInfo('W', out var info, 40);
        // Fetched after the glyph was requested, because that request may enlarge the texture and
        // the coordinates only fit its current size.
        Texture2D tex = F.Texture;
        // Coordinates are fractions of the texture, so multiplying by its size gives pixels.
        // Rounding matters because a product such as 12.9999 would be cut to 12 by the cast alone.
        int x0 = (int)MathF.Round(info.uvBottomLeft.x * tex.Width), y0 = (int)MathF.Round(info.uvBottomLeft.y * tex.Height);
        int x1 = (int)MathF.Round(info.uvTopRight.x * tex.Width), y1 = (int)MathF.Round(info.uvTopRight.y * tex.Height);
        Assert.Equal(info.maxX - info.minX, x1 - x0);
        Assert.Equal(info.maxY - info.minY, y1 - y0);
        int covered = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (tex.GetPixel32(x, y).a > 128) covered++;
        // More than an eighth of the box must be well covered. A box of 40 by 30 holds 1200
        // pixels, so at least 151 of them have to pass.
        Assert.True(covered > (x1 - x0) * (y1 - y0) / 8, "the glyph's coverage is in the texture");
        // A quad in a text carries texture coordinates of zero, which point at this corner, so ink
        // here would show inside the quad.
        Assert.Equal(0, tex.GetPixel32(0, 0).a);
        Assert.Equal(0, tex.GetPixel32(tex.Width - 1, tex.Height - 1).a);
    }

    [Fact]
    public void Line_metrics_scale_with_the_size()
    {
        // Line heights are whole numbers, so doubling one doubles its rounding too. Exact heights
        // of 11.6 and 23.2 would give 12 and 23, a difference of -1.
        Assert.InRange(F.GetLineHeight(20) - F.GetLineHeight(10) * 2, -1, 1);
        Assert.True(F.GetAscent(20) < F.GetLineHeight(20));
    }

    [Fact]
    public void A_full_texture_grows_and_reports_that_coordinates_moved()
    {
        Font font = Font.Create("test", "DejaVuSans.ttf", null);
        int raised = 0;
        // The event is static and fires for any font, so others are filtered out. It must also be
        // unsubscribed in the finally block, or the handler would outlive the test.
        void OnRebuilt(Font f) { if (ReferenceEquals(f, font)) raised++; }
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            font.GetCharacterInfo('A', out var first, 48);
            int size = font.Texture.Width * font.Texture.Height;
            // Two hundred different characters at size 48 are requested to overflow the first
            // texture. Repeating one character would not need new room.
            for (int cp = 0x4E00; cp < 0x4E00 + 200; cp++) font.GetCharacterInfo(cp, out _, 48);
            Assert.True(font.Texture.Width * font.Texture.Height > size);
            Assert.True(raised > 0);
            Assert.True(font.TextureVersion > 0);
            font.GetCharacterInfo('A', out var again, 48);
            Assert.Equal(first.advance, again.advance);
            // A coordinate is the pixel row divided by the height. A row at 40 gives 0.156 in a
            // texture 256 high and 0.078 in one 512 high, so coordinates kept from before the
            // growth are stale.
            Assert.True(again.uvTopRight.y < first.uvTopRight.y, "the same pixels sit lower in a taller texture");
        }
        finally
        {
            Font.TextureRebuilt -= OnRebuilt;
            EngineObject.DestroyImmediate(font);
        }
    }
}
