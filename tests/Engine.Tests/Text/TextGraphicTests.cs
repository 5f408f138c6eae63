/*
 * Checks how text and line graphics turn into vertices: UI text under a canvas, the world-space
 * text mesh and the UI line. A UI test makes a canvas, adds a graphic on a rect below it, sets
 * properties and then calls GetMesh, which rebuilds the geometry when the graphic is dirty.
 * ShoutingText makes this visible, since it counts its rebuilds and shows another string than the
 * one it holds. Expected preferred sizes are computed from the default font's own advances and
 * line heights, so they follow the font instead of fixed numbers.
 */
namespace Varn.Engine.Tests.Text;

/// <summary>A text whose shown string is not the string it holds, as the system's own text shapes and wraps.</summary>
public sealed class ShoutingText : TextGraphic
{
    public int Rebuilds;
    public override string text
    {
        // The getter changes the case while the setter stores the string untouched, so a mesh
        // built from the stored string would differ from one built through the property.
        get => base.text.ToUpperInvariant();
        set => base.text = value;
    }

    protected override void OnRebuildGeometry() => Rebuilds++;
}

public sealed class TextGraphicTests : UITestBase
{
    /// <summary>
    /// The scale is the number of font pixels to one canvas unit: at 2, a text of size 20 is
    /// measured with glyphs of size 40.
    /// </summary>
    private Canvas NewCanvas(float scale = 1f)
    {
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        canvas.GetComponent<CanvasScaler>()!.ScaleFactor = scale;
        return canvas;
    }

    private static T AddText<T>(Transform parent, string text, Vector2 size) where T : TextGraphic
    {
        RectTransform rt = UIBuilder.CreateRect("t", parent, size);
        var t = rt.GameObject.AddComponent<T>();
        t.text = text;
        return t;
    }

    [Fact]
    public void The_mesh_is_built_from_the_text_property_with_four_vertices_per_unit()
    {
        Canvas canvas = NewCanvas();
        var t = AddText<ShoutingText>(canvas.Transform, "ab<b>c</b>", new Vector2(200f, 50f));
        UIMesh mesh = t.GetMesh();
        // The string has ten characters, tags included, which gives 40 vertices and 60 indices:
        // tag characters keep their place in the mesh.
        Assert.Equal("ab<b>c</b>".Length * 4, mesh.Vertices.Count);
        Assert.Equal("ab<b>c</b>".Length * 6, mesh.Indices.Count);
        Assert.Equal(1, t.Rebuilds);
        // "AB<B>C</B>": the upper-case tags are no tags, so the letters after "AB" draw too.
        float widthShown = mesh.Vertices.Max(v => v.position.x) - mesh.Vertices.Min(v => v.position.x);
        // The reference holds the upper-case string itself, so equal widths show that the first
        // mesh was laid out from what the getter returns.
        var plain = AddText<TextGraphic>(canvas.Transform, "AB<B>C</B>", new Vector2(200f, 50f));
        float widthPlain = plain.GetMesh().Vertices.Max(v => v.position.x) - plain.GetMesh().Vertices.Min(v => v.position.x);
        Assert.Equal(widthPlain, widthShown, 2);
        Assert.Same(Font.Default.Texture, t.MainTexture);
    }

    [Fact]
    public void Setting_an_equal_text_builds_nothing_and_a_new_one_builds_again()
    {
        Canvas canvas = NewCanvas();
        var t = AddText<ShoutingText>(canvas.Transform, "one", new Vector2(200f, 50f));
        t.GetMesh();
        t.text = "one";
        Assert.False(t.IsVerticesDirty);
        t.text = "two";
        Assert.True(t.IsVerticesDirty);
        t.GetMesh();
        // One rebuild for "one" and one for "two"; assigning the equal string in between added
        // none.
        Assert.Equal(2, t.Rebuilds);
        // Null has to be stored as an empty string, because the override calls ToUpperInvariant on
        // what the base returns and would throw on null.
        t.text = null!;
        Assert.Equal("", t.text);
    }

    [Fact]
    public void Preferred_sizes_are_in_canvas_units_whatever_the_scale()
    {
        foreach (float scale in new[] { 1f, 2f })
        {
            Canvas canvas = NewCanvas(scale);
            var t = AddText<TextGraphic>(canvas.Transform, "Hello world", new Vector2(70f, 50f));
            t.FontSize = 20;
            // Glyphs are measured at pixel size 20 or 40 and the sum is divided by the scale.
            // Advances at 40 need not be exactly twice those at 20, so the measuring has to use
            // the scaled size.
            float expected = "Hello world".Sum(c => Font.Default.GetAdvance(c, (int)(20 * scale), FontStyle.Normal)) / scale;
            // The preferred width is that of the unwrapped line, although the rect is only 70
            // wide; the height below does depend on the wrap.
            Assert.Equal(expected, t.preferredWidth, 2);
            // Wrapped at 70 units the two words take two lines.
            Assert.Equal(2 * Font.Default.GetLineHeight((int)(20 * scale)) / scale, t.preferredHeight, 2);
            EngineObject.DestroyImmediate(canvas.GameObject);
        }
    }

    [Fact]
    public void The_mesh_sits_in_the_rect_at_the_canvas_scale()
    {
        Canvas canvas = NewCanvas(2f);
        var t = AddText<TextGraphic>(canvas.Transform, "Hi", new Vector2(100f, 40f));
        t.Alignment = TextAnchor.UpperLeft;
        Rect r = t.RectTransform.Rect;
        var verts = t.GetMesh().Vertices;
        Assert.True(verts.Min(v => v.position.x) >= r.xMin - 0.01f);
        Assert.True(verts.Max(v => v.position.y) <= r.yMax + 0.01f);
        float w = verts.Max(v => v.position.x) - verts.Min(v => v.position.x);
        // The range is loose because the width of the two letters comes from the font.
        Assert.InRange(w, 5f, 30f);
    }

    [Fact]
    public void A_font_texture_that_moved_makes_its_texts_build_again()
    {
        Canvas canvas = NewCanvas();
        // The test needs a font of its own, since it fills the font's texture and destroys the
        // font at the end, while other tests share Font.Default.
        Font font = Font.Create("grow", "DejaVuSans.ttf", null);
        try
        {
            var t = AddText<TextGraphic>(canvas.Transform, "x", new Vector2(100f, 40f));
            t.Font = font;
            t.GetMesh();
            Assert.False(t.IsVerticesDirty);
            // Asks for up to 300 new characters at size 60 until TextureVersion leaves 0. Nothing
            // touches the text itself between the two asserts, so its dirty flag can only come
            // from the font.
            for (int cp = 0x4E00; cp < 0x4E00 + 300 && font.TextureVersion == 0; cp++) font.GetCharacterInfo(cp, out _, 60);
            Assert.True(t.IsVerticesDirty);
        }
        finally
        {
            EngineObject.DestroyImmediate(font);
        }
    }

    [Fact]
    public void A_text_mesh_builds_world_quads_around_its_anchor()
    {
        var go = new GameObject("label");
        var tm = go.AddComponent<TextMesh>();
        tm.Text = "Name";
        tm.FontSize = 20;
        tm.CharacterSize = 1f;
        tm.Anchor = TextAnchor.MiddleCenter;
        // This Mesh object is read again after the anchor changes, so the component must rebuild
        // into it and not swap in a new one.
        Mesh mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(16, mesh.VertexCount);
        Bounds b = mesh.Bounds;
        Assert.InRange(b.center.x, -0.2f, 0.2f);
        Assert.InRange(b.size.x, 3f, 8f); // about 50 font pixels at 0.1 units each
        var renderer = go.GetComponent<MeshRenderer>()!;
        Assert.Same(Font.Default.Texture, renderer.SharedMaterial!.MainTexture);
        Assert.True(renderer.SharedMaterial.IsTransparent);
        tm.Anchor = TextAnchor.UpperLeft;
        // The anchor is the object's origin: with UpperLeft the text runs right from about x = 0
        // and down from y = 0.
        Assert.InRange(mesh.Bounds.min.x, -0.3f, 0.3f);
        Assert.True(mesh.Bounds.max.y <= 0.01f);
    }

    [Fact]
    public void The_UI_line_draws_one_quad_per_segment_with_its_thickness()
    {
        Canvas canvas = NewCanvas();
        RectTransform rt = UIBuilder.CreateRect("line", canvas.Transform, new Vector2(100f, 100f));
        var line = rt.GameObject.AddComponent<UILineRenderer>();
        line.LineThickness = 4f;
        line.Points = [new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10)];
        var mesh = line.GetMesh();
        // Three points make two segments, so 2 * 4 vertices and 2 * 6 indices.
        Assert.Equal(8, mesh.Vertices.Count);
        Assert.Equal(12, mesh.Indices.Count);
        // Half of the thickness of 4 lies on each side of the horizontal first segment, at y = -2
        // and y = 2.
        Assert.Equal(-2f, mesh.Vertices[0].position.y, 3);
        Assert.Equal(2f, mesh.Vertices[1].position.y, 3);
        // A single point makes no segment, and the earlier quads must not remain in the mesh.
        line.Points = [new Vector2(1, 1)];
        Assert.Empty(line.GetMesh().Vertices);
    }
}
