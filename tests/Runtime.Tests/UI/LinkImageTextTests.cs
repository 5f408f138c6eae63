/*
 * Tests LinkImageText, a chat text that replaces registered emoji with images and makes href tags
 * tappable. AddEmojiData maps a code sequence to a sprite name; when a text is set, each
 * registered sequence becomes a quad tag in RawText and gets an Image from the text's pool, with
 * the sprite that funLoadSprite returns. GetMesh lays out the characters and link boxes,
 * onHrefDraw reports the boxes in a later frame, and OnPointerClick raises onHrefClick. The emoji
 * table and the loader are static, so the constructor and Dispose clear them around each test, and
 * emoji must be registered before the text that uses them is made.
 */
using Varn.Engine;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

public sealed class LinkImageTextTests : TextFixture
{
    private readonly Dictionary<string, Sprite> _sprites = new();

    public LinkImageTextTests()
    {
        // Registering a sequence a second time throws, so entries left by an earlier test would
        // break the registrations here.
        LinkImageText.ClearEmojiData();
        var tex = new Texture2D(16, 16);
        foreach (string name in new[] { "smile", "heart", "keycap", "flag" })
            _sprites[name] = Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f)).Also(s => s.Name = name);
        // A name that is not in the dictionary gives null, which means no sprite.
        LinkImageText.funLoadSprite = name => _sprites.GetValueOrDefault(name);
    }

    public override void Dispose()
    {
        LinkImageText.ClearEmojiData();
        LinkImageText.funLoadSprite = null;
        base.Dispose();
    }

    private LinkImageText Chat(string content, float width = 600f) => MakeText<LinkImageText>(content, width);

    [Fact]
    public void A_registered_emoji_becomes_an_image_of_the_font_size_and_the_text_around_it_stays()
    {
        LinkImageText.AddEmojiData("1F600", "smile");
        LinkImageText t = Chat("hi \U0001F600 there");
        Assert.Equal("hi <quad name=smile size=20 width=1 /> there", t.RawText);
        UIMesh mesh = t.GetMesh();
        Image image = Assert.Single(t.PooledImages);
        Assert.True(image.GameObject.ActiveSelf);
        Assert.Same(_sprites["smile"], image.Sprite);
        Assert.Equal(new Vector2(20f, 20f), image.RectTransform.SizeDelta);
        // The image sits on its quad, and the quad itself collapsed.
        int q = t.RawText.IndexOf('<') * 4;
        // With all four corners on one point the font draws nothing there, and only the image
        // shows.
        Assert.True(Enumerable.Range(q, 4).All(i => mesh.Vertices[i].position == mesh.Vertices[q].position));
        Vector2 at = image.RectTransform.AnchoredPosition;
        Assert.Equal(mesh.Vertices[q].position.x, at.x, 2);
        // "there" starts after the 20-unit square.
        int there = t.RawText.IndexOf("there") * 4;
        Assert.True(mesh.Vertices[there].position.x > at.x + 10f);
    }

    [Fact]
    public void Registered_sequences_of_any_length_show_longest_first()
    {
        // A code is a list of hex code points joined by '_'. Those above FFFF take two UTF-16
        // units each, so the flag's two code points make four units.
        LinkImageText.AddEmojiData("31_FE0F_20E3", "keycap");          // three units
        LinkImageText.AddEmojiData("1F1EB_1F1F7", "flag");             // four units
        LinkImageText.AddEmojiData("31", "heart");                     // one unit: "1" alone
        LinkImageText t = Chat("x");
        // The single "1" is registered as well: if it were tried first, it would take the start of
        // the keycap and leave two stray units behind. Only the last "1", which stands alone,
        // becomes the heart.
        Assert.Equal("<quad name=keycap size=20 width=1 /> <quad name=flag size=20 width=1 /> <quad name=heart size=20 width=1 />",
            t.ConvertToEmojiText("1\uFE0F\u20E3 \U0001F1EB\U0001F1F7 1"));
    }

    /// <summary>
    /// In order: no code at all, letters that are not hex, an empty part after the underscore, a
    /// value above the last code point 10FFFF, and half of a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("XYZ")]
    [InlineData("1F600_")]
    [InlineData("110000")]
    [InlineData("D83D")]
    public void A_malformed_emoji_code_is_an_error(string code)
    {
        Assert.Throws<ArgumentException>(() => LinkImageText.AddEmojiData(code, "smile"));
    }

    [Fact]
    public void Registering_the_same_sequence_twice_is_an_error()
    {
        LinkImageText.AddEmojiData("1F600", "smile");
        // The lower-case code names the same characters, so it has to count as the same sequence.
        var e = Assert.Throws<ArgumentException>(() => LinkImageText.AddEmojiData("1f600", "other"));
        Assert.Contains("registered already", e.Message);
    }

    [Fact]
    public void A_link_split_over_two_lines_reports_two_boxes_and_either_tap_raises_its_name()
    {
        string words = "alpha beta gamma delta";
        // The width holds "xx alpha beta" and no more, so the link goes on in a second line.
        LinkImageText t = Chat($"xx <href=mail:7>{words}</href>", Width("xx alpha beta") + 2f);
        t.GetMesh();
        var draws = new List<(List<Rect> Boxes, string Colour)>();
        // Subscribed after GetMesh and still called, because the boxes are reported in the frame
        // that follows, and just once.
        t.onHrefDraw += (boxes, colour) => draws.Add((boxes, colour));
        Player.Run(1);
        var draw = Assert.Single(draws);
        Assert.Equal(2, draw.Boxes.Count);
        // No colour tag encloses this link, which is reported as an empty string and not as null.
        Assert.Equal("", draw.Colour);
        var clicks = new List<string>();
        t.onHrefClick += clicks.Add;
        // The two boxes belong to one link, so a tap in either raises the same name.
        foreach (Rect box in draw.Boxes) t.OnPointerClick(Tap(t, box.center));
        Assert.Equal(new[] { "mail:7", "mail:7" }, clicks);
    }

    private static PointerEventData Tap(TextGraphic text, Vector2 local)
    {
        Vector3 world = text.Transform.TransformPoint(new Vector3(local.x, local.y, 0f));
        return new PointerEventData(EventSystem.Current ?? UIBuilder.CreateEventSystem()) { Position = new Vector2(world.x, world.y) };
    }

    [Fact]
    public void The_colour_of_a_coloured_link_goes_with_the_boxes()
    {
        // The colour comes from the tag around the link and is passed on as written there, with
        // its '#'.
        LinkImageText t = Chat("<color=#ff0000><href=a>red link</href></color>");
        t.GetMesh();
        string? colour = null;
        t.onHrefDraw += (_, c) => colour = c;
        Player.Run(1);
        Assert.Equal("#ff0000", colour);
    }

    [Fact]
    public void With_Arabic_on_a_link_inside_right_to_left_text_keeps_working()
    {
        // A static switch, set before the text is made so that its content is converted with
        // Arabic on.
        Text.EnableArabic(true);
        const string kitab = "\u0643\u062A\u0627\u0628", salam = "\u0633\u0644\u0627\u0645";
        LinkImageText t = Chat(kitab + " <href=book>" + salam + "</href> " + kitab, 600f);
        t.GetMesh();
        Assert.DoesNotContain("<href", t.m_OutputText);
        Assert.DoesNotContain("95279527", t.m_OutputText);
        var link = Assert.Single(t.Links);
        Assert.Equal("book", link.Name);
        // The box covers the reversed, shaped word.
        string shown = Text.GetLineRTLString(salam);
        int at = t.m_OutputText.IndexOf(shown, StringComparison.Ordinal);
        Assert.True(at > 0, t.m_OutputText);
        Rect box = Assert.Single(link.Boxes);
        UIMesh mesh = t.GetMesh();
        // The left edge is the first corner of the word's first character, the right edge the
        // bottom right corner of its last: for four characters from index at, (at + 4) * 4 - 2 is
        // corner 2 of character at + 3.
        float left = mesh.Vertices[at * 4].position.x, right = mesh.Vertices[(at + shown.Length) * 4 - 2].position.x;
        Assert.InRange(box.xMin, left - 0.5f, left + 0.5f);
        Assert.InRange(box.xMax, right - 0.5f, right + 0.5f);
        var clicks = new List<string>();
        t.onHrefClick += clicks.Add;
        t.OnPointerClick(Tap(t, box.center));
        Assert.Equal("book", Assert.Single(clicks));
    }

    [Fact]
    public void A_message_with_fewer_images_disables_the_pooled_images_left_over()
    {
        LinkImageText.AddEmojiData("1F600", "smile");
        LinkImageText.AddEmojiData("2764", "heart");
        LinkImageText t = Chat("\U0001F600 \u2764 \U0001F600");
        Assert.Equal(3, t.PooledImages.Count);
        Image[] pool = t.PooledImages.ToArray();
        // Images are reused from the front of the pool: the first one changes from smile to heart,
        // and the other two are only switched off, ready for a longer message.
        t.text = "only \u2764";
        Assert.Equal(3, t.PooledImages.Count);
        Assert.True(pool[0].GameObject.ActiveSelf);
        Assert.Same(_sprites["heart"], pool[0].Sprite);
        Assert.False(pool[1].GameObject.ActiveSelf);
        Assert.False(pool[2].GameObject.ActiveSelf);
        Assert.All(pool, img => Assert.False(img.IsDestroyed));
        // A destroyed pooled image is dropped, and a new one made when needed.
        EngineObject.DestroyImmediate(pool[1].GameObject);
        t.text = "\u2764\u2764\u2764";
        Assert.Equal(3, t.PooledImages.Count);
        Assert.DoesNotContain(pool[1], t.PooledImages);
    }

    [Fact]
    public void Without_a_sprite_loader_the_images_stay_empty()
    {
        // Takes out the loader set by the constructor. The emoji is still replaced and its image
        // stays active, only without a sprite.
        LinkImageText.funLoadSprite = null;
        LinkImageText.AddEmojiData("1F600", "smile");
        LinkImageText t = Chat("\U0001F600");
        t.GetMesh();
        Image image = Assert.Single(t.PooledImages);
        Assert.Null(image.Sprite);
        Assert.True(image.GameObject.ActiveSelf);
    }
}

internal static class TestObjectExtensions
{
    /// <summary>
    /// Lets a value be adjusted in the middle of an expression, as the constructor above does to
    /// name each sprite. With a class the action changes the very object that is returned; with a
    /// struct it gets a copy, and its changes are lost.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
