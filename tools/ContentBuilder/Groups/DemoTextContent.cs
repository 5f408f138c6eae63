/*
 * Builds one bundle from code: an inline sprite atlas, emoji sprites, a backing material and the
 * panel template. The panel comes last because PanelTree takes the finished atlas and material
 * instances. Images come from small shape functions over coordinates from -1 to 1, which Draw and
 * EmojiTexture evaluate for each pixel. Child, Label, Setup, Column and Stretch assemble the
 * object tree, whose texts get size, style and colour here but no words.
 */
using Varn.Engine;
using Varn.Runtime.UI;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The text panel of the demo (F6): a template of texts laid out by layout groups (Arabic and Persian lines, a
/// wrapped Arabic paragraph, wrapped Chinese and English rich text, an inline-sprite text with a link, a chat line
/// with emoji images and a link), an inline sprite atlas with static and animated groups, emoji images, and a UI
/// material with keywords for the panel's backing. The scripts put the words in.
/// </summary>
public sealed class DemoTextContent : IContentGroup
{
    public const string Bundle = "demo_text";
    public const string Panel = "ui/demo_text_panel";
    public const string Atlas = "ui/text_sprites";
    public const string AtlasTexture = "ui/tex_text_sprites";
    public const string PanelMaterial = "ui/mat_text_panel";
    /// <summary>
    /// Each name is the sprite's name, the end of its keys (emoji/smile, emoji/tex_smile) and the
    /// case EmojiTexture picks; a name with no case of its own there is drawn as the thumb.
    /// </summary>
    public static readonly string[] Emoji = ["smile", "heart", "thumb"];

    public string Name => "demo text panel";

    public void Build(ContentContext content)
    {
        Texture2D atlasTex = AtlasTextureDrawn();
        content.AddTexture(Bundle, AtlasTexture, atlasTex);
        SpriteAsset atlas = SpriteAtlas(atlasTex);
        // ToJson is given the key the texture was added under, so the two must stay the same.
        byte[] atlasJson = SpriteAsset.ToJson(atlas, AtlasTexture);
        content.Add(Bundle, Atlas, b => b.AddRaw(Atlas, SpriteAsset.KindName, atlasJson).NameAsset(atlas, Atlas));

        foreach (string name in Emoji)
        {
            Texture2D tex = EmojiTexture("emoji/tex_" + name, name);
            content.AddTexture(Bundle, tex.Name, tex);
            Sprite sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);
            sprite.Name = name;
            content.AddSprite(Bundle, "emoji/" + name, sprite);
        }

        var panelMat = new Material(Shader.Find(Shader.UIName)!) { Name = PanelMaterial, Color = new Color(0.07f, 0.09f, 0.14f, 0.88f) };
        panelMat.EnableKeyword("PANEL_BACKING");
        content.AddMaterial(Bundle, PanelMaterial, panelMat);

        content.AddTemplate(Bundle, Panel, PanelTree(atlas, panelMat));
    }

    // ---- the panel ----

    private static GameObject PanelTree(SpriteAsset atlas, Material backing)
    {
        var root = new GameObject("TextPanel") { Layer = Layers.UI };
        var rt = root.AddComponent<RectTransform>();
        // The top right of the screen, clear of the on-screen log at the left and the bottom.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 1f);
        // Pivot and anchors share the top right corner, so the position below is the gap between
        // the two corners: 10 units from the right edge and 66 from the top.
        rt.Pivot = new Vector2(1f, 1f);
        rt.AnchoredPosition = new Vector2(-10f, -66f);
        rt.SizeDelta = new Vector2(700f, 440f);
        var bg = root.AddComponent<Image>();
        bg.Material = backing;
        bg.RaycastTarget = true;
        var column = root.AddComponent<VerticalLayoutGroup>();
        // The rows must fit in 440: heights of 24, 34, 34, 196, 36, 34 and 20 make 378, six gaps
        // of 5 add 30 and the padding 20, so 428. That leaves 12 units for a taller row.
        column.Padding = new RectOffset(16, 16, 10, 10);
        column.Spacing = 5f;
        column.ChildForceExpandHeight = false;

        Label(root, "Title", 19, FontStyle.Bold, TextAnchor.MiddleLeft, HorizontalWrapMode.Overflow, 24f);
        Label(root, "Arabic", 24, FontStyle.Normal, TextAnchor.MiddleRight, HorizontalWrapMode.Overflow, 34f);
        Label(root, "Persian", 24, FontStyle.Normal, TextAnchor.MiddleRight, HorizontalWrapMode.Overflow, 34f);

        GameObject columns = Child(root, "Columns");
        columns.AddComponent<LayoutElement>().preferredHeight = 196f;
        var row = columns.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16f;
        // Wrapping texts report the width of what they show; the columns share the row by their own sizes instead.
        Column(Label(columns, "ArabicParagraph", 18, FontStyle.Normal, TextAnchor.UpperRight, HorizontalWrapMode.Wrap, -1f).GameObject);
        GameObject right = Child(columns, "Right");
        Column(right);
        var rightColumn = right.AddComponent<VerticalLayoutGroup>();
        rightColumn.Spacing = 6f;
        Label(right, "Chinese", 18, FontStyle.Normal, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, -1f);
        Label(right, "English", 18, FontStyle.Normal, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, -1f);

        GameObject inline = Child(root, "Inline");
        inline.AddComponent<LayoutElement>().preferredHeight = 36f;
        GameObject sprites = Child(inline, "Sprites");
        Stretch(sprites);
        sprites.AddComponent<SpriteGraphic>().m_spriteAsset = atlas;
        inline.AddComponent<InlineManager>();
        GameObject inlineText = Child(inline, "InlineText");
        Stretch(inlineText);
        var it = inlineText.AddComponent<InlineText>();
        Setup(it, 19, FontStyle.Normal, TextAnchor.MiddleLeft, HorizontalWrapMode.Overflow);
        // Setup turns raycasts off, so this has to come after it.
        it.RaycastTarget = true;

        GameObject chat = Child(root, "Chat");
        chat.AddComponent<LayoutElement>().preferredHeight = 34f;
        var lt = chat.AddComponent<LinkImageText>();
        Setup(lt, 19, FontStyle.Normal, TextAnchor.MiddleLeft, HorizontalWrapMode.Overflow);
        lt.RaycastTarget = true;

        Label(root, "Status", 14, FontStyle.Normal, TextAnchor.MiddleLeft, HorizontalWrapMode.Overflow, 20f).Color = new Color(0.7f, 0.8f, 0.9f, 1f);
        return root;
    }

    /// <summary>
    /// The RectTransform is added before go.Transform is read, so the object is parented as a rect
    /// and Stretch can cast its transform.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Both columns ask for 300 with equal flexible width, so they split the rest evenly. Of the
    /// panel's 700, the padding leaves 668 and the row gap 652, so each gets 300 + 26 = 326.
    /// </summary>
    private static void Column(GameObject go)
    {
        var e = go.AddComponent<LayoutElement>();
        e.preferredWidth = 300f;
        e.flexibleWidth = 1f;
    }

    private static void Stretch(GameObject go)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = Vector2.zero;
        rt.AnchoredPosition = Vector2.zero;
    }

    private static Text Label(GameObject parent, string name, int size, FontStyle style, TextAnchor anchor, HorizontalWrapMode wrap, float height)
    {
        GameObject go = Child(parent, name);
        var t = go.AddComponent<Text>();
        Setup(t, size, style, anchor, wrap);
        // A height of -1 leaves the LayoutElement out, so a wrapped text has no fixed height and
        // Column can give ArabicParagraph its only element.
        if (height > 0f) go.AddComponent<LayoutElement>().preferredHeight = height;
        return t;
    }

    /// <summary>
    /// Shared defaults for plain labels, InlineText and LinkImageText alike. A caller that needs
    /// another value sets it afterwards, as Status does with its colour.
    /// </summary>
    private static void Setup(Text t, int size, FontStyle style, TextAnchor anchor, HorizontalWrapMode wrap)
    {
        t.FontSize = size;
        t.FontStyle = style;
        t.Alignment = anchor;
        t.HorizontalOverflow = wrap;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.RaycastTarget = false;
        t.Color = new Color(0.95f, 0.95f, 0.92f, 1f);
    }

    // ---- the inline sprite atlas: a star and a coin, and a fire of three frames ----

    private const int Cell = 32;

    private static Texture2D AtlasTextureDrawn()
    {
        // One row of five cells, 160 by 32: star in 0, coin in 1, fire frames in 2 to 4.
        // SpriteAtlas repeats these cell numbers, so change both together.
        var tex = new Texture2D(Cell * 5, Cell) { Name = AtlasTexture };
        tex.Fill(new Color32(0, 0, 0, 0));
        Draw(tex, 0, (x, y) => Star(x, y) ? new Color(1f, 0.85f, 0.2f, 1f) : Color.clear);
        Draw(tex, 1, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y);
            return d < 0.8f ? (d < 0.55f ? new Color(1f, 0.78f, 0.25f, 1f) : new Color(0.8f, 0.55f, 0.1f, 1f)) : Color.clear;
        });
        for (int f = 0; f < 3; f++)
        {
            float lean = (f - 1) * 0.18f, tall = 0.75f + 0.12f * f;
            Draw(tex, 2 + f, (x, y) =>
            {
                // h runs from 0 at the base (y = -0.9) to 1 at the tip (y = tall). The half-width
                // w shrinks with it from 0.6 to 0, about 0.26 at mid-height, while the centre line
                // shifts by up to lean.
                float h = (y + 0.9f) / (0.9f + tall);
                float w = 0.6f * (1f - h) * (1f - h * 0.3f);
                float cx = lean * h;
                if (h < 0f || h > 1f || MathF.Abs(x - cx) > w) return Color.clear;
                // Pale yellow at the middle of the base turns redder towards the edges and the
                // tip. w reaches 0 at the tip, so the floor of 0.01 keeps the division finite.
                return Color.Lerp(new Color(1f, 0.95f, 0.5f, 1f), new Color(0.95f, 0.25f, 0.05f, 1f), MathF.Abs(x - cx) / MathF.Max(w, 0.01f) * 0.7f + h * 0.3f);
            });
        }
        tex.Apply();
        return tex;
    }

    private static void Draw(Texture2D tex, int cell, Func<float, float, Color> shade)
    {
        for (int py = 0; py < Cell; py++)
            for (int px = 0; px < Cell; px++)
            {
                // Pixel centres are sampled, which keeps the range symmetric: px 0 gives -0.96875
                // and px 31 gives 0.96875.
                float x = (px + 0.5f) / Cell * 2f - 1f, y = (py + 0.5f) / Cell * 2f - 1f;
                tex.SetPixel(cell * Cell + px, py, shade(x, y));
            }
    }

    private static bool Star(float x, float y)
    {
        float a = MathF.Atan2(y, x), r = MathF.Sqrt(x * x + y * y);
        // k peaks at 1 straight up and every 72 degrees from there, giving five points that reach
        // 0.85. Where k is negative the radius stays at 0.45; squaring narrows the points.
        float k = MathF.Cos(5f * (a - MathF.PI / 2f));
        return r < 0.45f + 0.4f * MathF.Max(0f, k) * MathF.Max(0f, k);
    }

    private static SpriteAsset SpriteAtlas(Texture2D tex)
    {
        var asset = new SpriteAsset { Name = Atlas, ID = 0, _IsStatic = false, texSource = tex };
        asset.listSpriteGroup.Add(Group(tex, "star", 0, 1));
        asset.listSpriteGroup.Add(Group(tex, "coin", 1, 1));
        asset.listSpriteGroup.Add(Group(tex, "fire", 2, 3));
        return asset;
    }

    /// <summary>
    /// Frames sit side by side from firstCell on: fire (2, 3) gets rects at x = 64, 96 and 128,
    /// named fire_0 to fire_2.
    /// </summary>
    private static SpriteInforGroup Group(Texture2D tex, string tag, int firstCell, int frames)
    {
        var g = new SpriteInforGroup { tag = tag, size = 26f, width = 1f };
        for (int f = 0; f < frames; f++)
            g.listSpriteInfor.Add(SpriteInfor.Make(tex, new Rect((firstCell + f) * Cell, 0, Cell, Cell), new Vector2(0.5f, 0.5f), f, tag + "_" + f, tag));
        return g;
    }

    // ---- emoji images ----

    private static Texture2D EmojiTexture(string name, string kind)
    {
        const int size = 48;
        var tex = new Texture2D(size, size) { Name = name };
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) / size * 2f - 1f, y = (py + 0.5f) / size * 2f - 1f;
                tex.SetPixel(px, py, kind switch
                {
                    "smile" => Smile(x, y),
                    "heart" => Heart(x, y),
                    _ => Thumb(x, y),
                });
            }
        tex.Apply();
        return tex;
    }

    private static Color Smile(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.92f) return Color.clear;
        bool eye = (MathF.Pow(x - 0.3f, 2) + MathF.Pow(y - 0.3f, 2) < 0.012f) || (MathF.Pow(x + 0.3f, 2) + MathF.Pow(y - 0.3f, 2) < 0.012f);
        float mouth = MathF.Sqrt(x * x + (y - 0.1f) * (y - 0.1f));
        // The mouth is a ring around (0, 0.1) kept only below y = -0.05, which leaves the lower
        // arc, its lowest part between y = -0.5 and -0.38.
        bool smile = y < -0.05f && mouth > 0.48f && mouth < 0.6f;
        return eye || smile ? new Color(0.35f, 0.2f, 0.05f, 1f) : new Color(1f, 0.82f, 0.2f, 1f);
    }

    private static Color Heart(float x, float y)
    {
        float yy = y * 1.2f + 0.1f;
        // v is negative inside the heart. The subtracted term has the sign of yy, so it widens the
        // upper half into lobes and pinches the lower; at x = 0 it vanishes, leaving y from about
        // -0.67 to 0.51.
        float v = MathF.Pow(x * x + yy * yy - 0.5f, 3) - x * x * yy * yy * yy;
        return v < 0f ? new Color(0.92f, 0.16f, 0.25f, 1f) : Color.clear;
    }

    private static Color Thumb(float x, float y)
    {
        bool fist = x > -0.55f && x < 0.45f && y > -0.8f && y < 0.05f;
        bool up = x > -0.3f && x < 0.05f && y >= 0.05f && y < 0.75f;
        return fist || up ? new Color(0.98f, 0.75f, 0.45f, 1f) : Color.clear;
    }
}
