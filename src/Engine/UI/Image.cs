namespace Varn.Engine;

/// <summary>A graphic that masks can clip (the kind of graphic the input code looks for under the pointer).</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool maskable = true;

    protected MaskableGraphic() { }

    /// <summary>Whether masks above it clip it.</summary>
    public bool Maskable
    {
        get => maskable;
        set => maskable = value;
    }
}

/// <summary>How an image fills its rect.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rect (or fitted into it with preserve aspect).</summary>
    Simple = 0,
}

/// <summary>
/// Shows a sprite in its rect; without a sprite, a plain rectangle in its colour. With
/// <see cref="PreserveAspect"/> the sprite keeps its proportions, fitted inside the rect around the pivot; with
/// <see cref="UseSpriteMesh"/> a sprite with its own polygon is drawn as that polygon.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    [SerializeField] private Sprite? sprite;
    [SerializeField] private ImageType type = ImageType.Simple;
    [SerializeField] private bool preserveAspect;
    [SerializeField] private bool useSpriteMesh;

    protected Image() { }

    public Sprite? Sprite
    {
        get => sprite is not null && !sprite.IsDestroyed ? sprite : null;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => type;
        set { type = value; SetVerticesDirty(); }
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set { preserveAspect = value; SetVerticesDirty(); }
    }

    public bool UseSpriteMesh
    {
        get => useSpriteMesh;
        set { useSpriteMesh = value; SetVerticesDirty(); }
    }

    public override Texture? MainTexture => Sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference pixels per unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            Sprite? s = Sprite;
            if (s is null) return 1f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0f ? s.PixelsPerUnit / reference : 1f;
        }
    }

    /// <summary>Sizes the rect to the sprite's size in canvas units.</summary>
    public override void SetNativeSize()
    {
        Sprite? s = Sprite;
        if (s is null) return;
        float ppu = PixelsPerUnit;
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.width / ppu, s.Rect.height / ppu);
    }

    // ---- layout: the sprite's size in canvas units ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float preferredWidth => Sprite is { } s ? s.Rect.width / PixelsPerUnit : 0f;
    public virtual float preferredHeight => Sprite is { } s ? s.Rect.height / PixelsPerUnit : 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Sprite? s = Sprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        Rect r = DrawingRect(s);
        Color32 c = Color;
        if (useSpriteMesh && (s.VertexData.Length != 4 || s.TriangleData.Length != 6))
        {
            AddSpritePolygon(vh, s, r, c);
            return;
        }
        Rect uv = s.UvRect;
        AddQuad(vh, r, c, new Vector4(uv.xMin, uv.yMin, uv.xMax, uv.yMax));
    }

    // The rect to draw in: the element's rect, shrunk to the sprite's proportions when asked to.
    private Rect DrawingRect(Sprite s)
    {
        Rect r = GetPixelAdjustedRect();
        if (!preserveAspect || s.Rect.height <= 0f || r.height == 0f) return r;
        float spriteRatio = s.Rect.width / s.Rect.height;
        float rectRatio = r.width / r.height;
        Vector2 pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }

    // The sprite's own polygon, its bounds mapped onto the rect.
    private static void AddSpritePolygon(VertexHelper vh, Sprite s, Rect r, Color32 c)
    {
        ReadOnlySpan<Vector2> verts = s.VertexData;
        ReadOnlySpan<Vector2> uvs = s.UvData;
        ReadOnlySpan<ushort> tris = s.TriangleData;
        Bounds b = s.Bounds;
        float w = b.size.x, h = b.size.y;
        int start = vh.CurrentVertCount;
        for (int i = 0; i < verts.Length; i++)
        {
            float fx = w > 0f ? (verts[i].x - b.min.x) / w : 0f;
            float fy = h > 0f ? (verts[i].y - b.min.y) / h : 0f;
            vh.AddVert(new Vector3(r.x + fx * r.width, r.y + fy * r.height, 0f), c, new Vector4(uvs[i].x, uvs[i].y));
        }
        for (int i = 0; i + 2 < tris.Length; i += 3) vh.AddTriangle(start + tris[i], start + tris[i + 1], start + tris[i + 2]);
    }
}
