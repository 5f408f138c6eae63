/*
 * Tests InlineText, which rewrites tags of the form hyperlink, number, '#', name into either a
 * sprite square or a tappable link. The helper Inline builds an InlineManager with one
 * SpriteGraphic per atlas and a text below it, and only then activates them. The tests read the
 * rewritten text in _OutputText, call GetMesh to have quads and links laid out, and look at the
 * text's mesh, its Links and what each SpriteGraphic draws. The second class sends a tap through
 * the event system on a canvas with a camera, where the first calls OnPointerClick itself.
 */
using Varn.Engine;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

/// <summary>
/// The number in a tag decides its kind: zero or above is the ID of an atlas and the name a sprite
/// group in it, while a negative number makes a link whose id is the number without its minus.
/// </summary>
public sealed class InlineTextTests : TextFixture
{
    private readonly Texture2D _atlasTexture = new(64, 64) { Name = "atlas" };

    private SpriteAsset Atlas(int id, bool isStatic, params (string Tag, int Frames, float Size, float Width)[] groups)
    {
        var asset = new SpriteAsset { ID = id, _IsStatic = isStatic, texSource = _atlasTexture, Name = "atlas" + id };
        // Runs on across the groups, so each frame gets its own 8 x 8 cell and with it its own
        // UVs, by which the animation test tells frames apart. The texture is 64 wide, which
        // leaves room for 8 frames in one asset.
        int x = 0;
        foreach (var (tag, frames, size, width) in groups)
        {
            // The size is the height of the square and the width a factor on it: size 10 with
            // width 2 gives 20 x 10.
            var g = new SpriteInforGroup { tag = tag, size = size, width = width };
            for (int f = 0; f < frames; f++, x += 8)
                g.listSpriteInfor.Add(SpriteInfor.Make(_atlasTexture, new Rect(x, 0, 8, 8), new Vector2(0.5f, 0.5f), f, tag + f, tag));
            asset.listSpriteGroup.Add(g);
        }
        return asset;
    }

    // A manager holding one sprite graphic per atlas, and a text under it.
    private (InlineManager Manager, InlineText Text) Inline(string content, float width = 600f, params SpriteAsset[] atlases)
    {
        RectTransform root = UIBuilder.CreateRect("inline", Canvas.Transform, new Vector2(800f, 400f));
        // Inactive while it is being filled, so that the components come to life only when each
        // graphic has its atlas and the text its content.
        root.GameObject.SetActive(false);
        foreach (SpriteAsset a in atlases)
        {
            RectTransform g = UIBuilder.CreateRect("sprites" + a.ID, root, new Vector2(800f, 400f));
            g.GameObject.AddComponent<SpriteGraphic>().m_spriteAsset = a;
        }
        var manager = root.GameObject.AddComponent<InlineManager>();
        RectTransform rt = UIBuilder.CreateRect("text", root, new Vector2(width, 200f));
        var text = rt.GameObject.AddComponent<InlineText>();
        text.FontSize = 20;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.text = content;
        root.GameObject.SetActive(true);
        // Comes after the activation, when the manager above the text is already live.
        text.ActiveText();
        return (manager, text);
    }

    /// <summary>
    /// A unit is a character index into _OutputText: the mesh holds four vertices for each
    /// character, those of tags included, and a sprite's square sits at the '&lt;' of its quad tag.
    /// Corners run top left, top right, bottom right, bottom left.
    /// </summary>
    private static Vector3[] Quad(UIMesh mesh, int unit) => Enumerable.Range(unit * 4, 4).Select(i => mesh.Vertices[i].position).ToArray();

    [Fact]
    public void A_sprite_tag_shows_the_group_at_its_size_and_an_unknown_group_stays_text()
    {
        var (manager, text) = Inline("a<hyperlink>0#smile</hyperlink>b <hyperlink>0#nope</hyperlink>", 600f, Atlas(0, true, ("smile", 1, 24f, 1f)));
        Assert.Equal("a<quad size=24 width=1 />b <hyperlink>0#nope</hyperlink>", text._OutputText);
        UIMesh mesh = text.GetMesh();
        // Unit 1 is the '<' right after the "a".
        Vector3[] quad = Quad(mesh, 1);
        Assert.Equal(24f, quad[1].x - quad[0].x, 2);
        Assert.Equal(24f, quad[0].y - quad[3].y, 2);
        // The text's own quad shows nothing of the font; the sprite graphic draws the sprite over it.
        for (int k = 0; k < 4; k++) Assert.Equal(Vector4.zero, mesh.Vertices[4 + k].uv0);
        SpriteGraphic graphic = manager.GraphicOf(0)!;
        Assert.Equal(1, graphic.QuadCount);
        // The text and the graphic are different rects, each with its own local space, so the
        // corners are compared in world space.
        Vector3 world = text.Transform.TransformPoint(quad[0]);
        Vector3 drawn = graphic.Transform.TransformPoint(graphic.DrawnVertices[0]);
        Assert.True(Vector3.Distance(world, drawn) < 0.01f, $"{world} vs {drawn}");
        Assert.Equal(manager.FindGroup(0, "smile")!.listSpriteInfor[0].uv[0], graphic.DrawnUVs[0]);
    }

    [Fact]
    public void A_group_wider_than_high_and_a_second_atlas()
    {
        var (manager, text) = Inline("<hyperlink>0#wide</hyperlink><hyperlink>3#star</hyperlink>", 600f,
            Atlas(0, true, ("wide", 1, 10f, 2f)), Atlas(3, true, ("star", 1, 30f, 1f)));
        Assert.Equal("<quad size=10 width=2 /><quad size=30 width=1 />", text._OutputText);
        UIMesh mesh = text.GetMesh();
        Vector3[] wide = Quad(mesh, 0);
        Assert.Equal(20f, wide[1].x - wide[0].x, 2);
        Assert.Equal(1, manager.GraphicOf(0)!.QuadCount);
        Assert.Equal(1, manager.GraphicOf(3)!.QuadCount);
        // A text that no longer shows an atlas's sprites leaves it.
        text.text = "<hyperlink>3#star</hyperlink>";
        // The rebuild reports the new sprites to the manager: atlas 0 has to drop to no quads
        // while atlas 3 keeps its one.
        text.GetMesh();
        Assert.Equal(0, manager.GraphicOf(0)!.QuadCount);
        Assert.Equal(1, manager.GraphicOf(3)!.QuadCount);
    }

    [Fact]
    public void A_negative_number_makes_an_underlined_link_that_reports_its_name_and_id()
    {
        var (_, text) = Inline("see <hyperlink>-12#castle</hyperlink> now");
        Assert.Equal("see castle now", text._OutputText);
        UIMesh mesh = text.GetMesh();
        // 14 characters and one underline make 15 quads, so 60 vertices.
        Assert.Equal(("see castle now".Length + 1) * 4, mesh.Vertices.Count); // one underline quad
        var link = Assert.Single(text.Links);
        Assert.Equal(("castle", 12), (link.Name, link.Id));
        Rect box = Assert.Single(link.Boxes);
        var clicks = new List<(string, int)>();
        text.OnHrefClick += (name, id) => clicks.Add((name, id));
        text.OnPointerClick(Tap(text, box.center));
        Assert.Equal(("castle", 12), Assert.Single(clicks));
        // A point 30 units left of the box lies outside the link, so the list must still hold just
        // the first click.
        text.OnPointerClick(Tap(text, new Vector2(box.xMin - 30f, box.center.y)));
        Assert.Single(clicks);
    }

    /// <summary>
    /// Uses the world x and y as the screen point, which suits this fixture's canvas; a canvas
    /// drawn by a camera needs the conversion used in InlineLinkTapTests.
    /// </summary>
    private PointerEventData Tap(TextGraphic text, Vector2 local)
    {
        Vector3 world = text.Transform.TransformPoint(new Vector3(local.x, local.y, 0f));
        return new PointerEventData(EventSystem.Current ?? UIBuilder.CreateEventSystem()) { Position = new Vector2(world.x, world.y) };
    }

    [Fact]
    public void A_link_over_two_lines_has_two_boxes_and_two_underlines()
    {
        string words = "alpha beta gamma delta";
        // Just wide enough for the first three words, so the line breaks before "gamma" and the
        // link is split.
        float width = Width("xx alpha beta") + 2f;
        var (_, text) = Inline($"xx <hyperlink>-3#{words}</hyperlink>", width);
        UIMesh mesh = text.GetMesh();
        var link = Assert.Single(text.Links);
        Assert.Equal(2, link.Boxes.Count);
        // y grows upwards, so a lower line has the smaller values.
        Assert.True(link.Boxes[1].yMax < link.Boxes[0].yMin + 0.01f, "the second box is on the line below");
        // 25 characters give 100 vertices, and the two underlines add 8.
        Assert.Equal(("xx " + words).Length * 4 + 8, mesh.Vertices.Count);
        // The underlines run along the bottoms of the boxes, a tenth of the font size thick.
        var under = mesh.Vertices.Skip(("xx " + words).Length * 4).Select(v => v.position).ToArray();
        Assert.Equal(link.Boxes[0].yMin - 1f, under[3].y, 2);
        Assert.Equal(2f, under[0].y - under[3].y, 2);
    }

    [Fact]
    public void An_animated_group_of_three_frames_steps_every_fifth_of_a_second_and_wraps()
    {
        var (manager, text) = Inline("<hyperlink>1#fire</hyperlink>", 600f, Atlas(1, false, ("fire", 3, 24f, 1f)));
        text.GetMesh();
        SpriteGraphic graphic = manager.GraphicOf(1)!;
        var frames = manager.FindGroup(1, "fire")!.listSpriteInfor;
        var seen = new List<int>();
        // Finds the drawn frame by its first UV, which works because Atlas gives each frame a cell
        // of its own.
        int Frame() => frames.FindIndex(f => f.uv[0] == graphic.DrawnUVs[0]);
        seen.Add(Frame());
        for (int i = 0; i < 8; i++)
        {
            manager.StepAnimation(0.1f);
            seen.Add(Frame());
        }
        // The first entry is taken before any step. Two steps of 0.1 make 0.2 s and move on to
        // frame 1, four reach frame 2, six wrap to frame 0 and eight end on frame 1.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 0, 0, 1 }, seen);
        // A static manager does not step.
        manager._IsStatic = true;
        // A whole second would be five frames further; the graphic has to stay on frame 1, where
        // the loop left it.
        manager.StepAnimation(1f);
        Assert.Equal(1, Frame());
    }

    [Fact]
    public void Tags_with_other_digits_or_numbers_beyond_32_bits_stay_text_and_never_throw()
    {
        // Atlas 0 does have a group called "name", so it is the number alone that keeps these tags
        // from being replaced.
        string[] contents =
        [
            "<hyperlink>\u0661\u0662#name</hyperlink>",   // Arabic-Indic digits (from another player's chat)
            "<hyperlink>99999999999#name</hyperlink>",     // beyond 32 bits
            "<hyperlink>-2147483648#name</hyperlink>",     // its id would not fit
        ];
        foreach (string c in contents)
        {
            var (_, text) = Inline(c, 600f, Atlas(0, true, ("name", 1, 24f, 1f)));
            Assert.Equal(c, text._OutputText);
            Assert.Empty(text.Links);
            // The refused tag is laid out as ordinary characters, four vertices each, with no
            // underline added.
            Assert.Equal(c.Length * 4, text.GetMesh().Vertices.Count);
        }
        // An empty number or a lone minus is atlas 0.
        var (_, zero) = Inline("<hyperlink>#name</hyperlink><hyperlink>-#name</hyperlink>", 600f, Atlas(0, true, ("name", 1, 24f, 1f)));
        Assert.Equal("<quad size=24 width=1 /><quad size=24 width=1 />", zero._OutputText);
    }

    /// <summary>
    /// Channels are rounded to the nearest of 255 steps: 0.5 gives 127.5 and so 80 in hex, 0.2
    /// gives 51 and so 33. The way back yields 128 / 255 = 0.502, hence the comparison to two
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000FF")]
    [InlineData(0f, 0.5f, 1f, 0.2f, "0080FF33")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    public void Colours_go_to_eight_hex_digits_and_back(float r, float g, float b, float a, string hex)
    {
        Assert.Equal(hex, InlineText.ColorToHex(new Color(r, g, b, a)));
        Color back = InlineText.HexToColor(hex);
        Assert.Equal(r, back.r, 2);
        Assert.Equal(g, back.g, 2);
        Assert.Equal(b, back.b, 2);
        Assert.Equal(a, back.a, 2);
    }

    [Fact]
    public void Missing_or_unreadable_hex_pairs_read_as_one()
    {
        // Red reads FF and green 00; the pairs for blue and alpha are missing and become 1.
        Assert.Equal(new Color(1f, 0f, 1f, 1f), InlineText.HexToColor("FF00"));
        // "zz" is no hex number, so red becomes 1; green and blue read 0, and the missing alpha
        // becomes 1.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), InlineText.HexToColor("zz0000"));
        Assert.Equal(Color.white, InlineText.HexToColor(null));
    }

    [Fact]
    public void A_colour_tag_in_the_link_name_colours_its_underline()
    {
        var (_, text) = Inline("<hyperlink>-1#<color=#00FF00>go</color></hyperlink>");
        UIMesh mesh = text.GetMesh();
        // Underlines follow the quads of all characters, and the characters of the colour tag
        // count too, so this is the first vertex of the underline.
        int first = text._OutputText.Length * 4;
        Assert.Equal(new Color32(0, 255, 0, 255), mesh.Vertices[first].color);
    }
}

/// <summary>A link tapped through the event system on a camera canvas, as in the game's UI canvas.</summary>
public sealed class InlineLinkTapTests : TextFixture
{
    [Fact]
    public void A_tap_on_a_link_reaches_it_through_the_event_system_and_the_press_camera()
    {
        var camGo = new GameObject("ui camera");
        camGo.Transform.Position = new Vector3(0f, 5000f, 0f);
        Camera cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        Canvas canvas = UIBuilder.CreateCanvas("UICanvas", 10, cam, 100f);
        canvas.GetComponent<CanvasScaler>()!.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(640f, 360f); // scale factor 2
        var input = new ScriptedInputSource();
        // The input source is static, so the test has to take its own out again at the end, or
        // later tests would read from it.
        Input.Source = input;
        UIBuilder.CreateEventSystem();
        // Links, like sprites, are read by texts below a manager.
        RectTransform holder = UIBuilder.CreateRect("inline", canvas.Transform, new Vector2(400f, 100f));
        holder.GameObject.AddComponent<InlineManager>();
        RectTransform rt = UIBuilder.CreateRect("link text", holder, new Vector2(300f, 40f));
        var text = rt.GameObject.AddComponent<InlineText>();
        text.FontSize = 20;
        text.text = "go to <hyperlink>-5#the keep</hyperlink>";
        // The box and its screen point are read only after these frames, so that they belong to
        // the canvas as it is scaled and laid out.
        Player.Run(2);
        text.GetMesh();
        Rect box = Assert.Single(text.Links).Boxes[0];
        // The canvas is drawn by a camera and scaled by 2, so local units are not pixels and the
        // point has to go through the canvas's camera.
        Vector2 screen = Varn.Runtime.Core.UICommon.RectTransformLocalToScreenPos(rt, box.center.x, box.center.y);
        var taps = new List<(string, int)>();
        text.OnHrefClick += (n, id) => taps.Add((n, id));
        var hits = new List<RaycastResult>();
        // Asks the raycast first, so that a tap that misses the text fails here, with the names of
        // what was hit, and not as a missing click below.
        EventSystem.Current!.RaycastAll(screen, hits);
        Assert.True(hits.Count > 0 && hits[0].GameObject == rt.GameObject, $"at {screen}: " + string.Join(",", hits.Select(h => h.GameObject!.Name)));
        input.Tap(screen);
        // Tap only scripts the input; the event system turns it into a click while these frames
        // run.
        Player.Run(4);
        Assert.Equal(("the keep", 5), Assert.Single(taps));
        Input.Source = null;
    }
}
