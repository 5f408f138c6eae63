namespace Varn.Engine;

/// <summary>
/// The toolkit's text graphic: a string laid out by a <see cref="TextGenerator"/> in its rect with a font, size,
/// style, line spacing, rich text, alignment, overflow modes and best fit, drawn from the font's texture. The mesh
/// is built from <see cref="text"/>, which subclasses may override (the system's own text component shapes and
/// wraps what it returns). It is a layout element: its preferred width is the width of its unwrapped lines, its
/// preferred height the height of its lines wrapped at its rect's width.
/// <para>Generation works in pixels (units times <see cref="pixelsPerUnit"/>, the canvas's scale factor), so the
/// glyphs are drawn at the size they appear on screen; the mesh is in the rect's units.</para>
/// </summary>
public class TextGraphic : MaskableGraphic, ILayoutElement
{
    private static readonly List<TextGraphic> s_live = new(64);
    private static readonly Action<Font> s_onFontRebuilt = OnFontRebuilt;
    private static bool s_listening;

    [SerializeField] private Font? font;
    [SerializeField] protected string m_Text = "";
    [SerializeField] private int fontSize = 14;
    [SerializeField] private FontStyle fontStyle = FontStyle.Normal;
    [SerializeField] private float lineSpacing = 1f;
    [SerializeField] private bool richText = true;
    [SerializeField] private TextAnchor alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool alignByGeometry;
    [SerializeField] private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool resizeTextForBestFit;
    [SerializeField] private int resizeTextMinSize = 10;
    [SerializeField] private int resizeTextMaxSize = 40;

    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;

    protected TextGraphic() { }

    /// <summary>The text shown. Setting an equal text does nothing; a new one rebuilds the mesh and the layout.</summary>
    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; null shows <see cref="Font.Default"/>.</summary>
    public Font Font
    {
        get => font is not null && !font.IsDestroyed ? font : Font.Default;
        set
        {
            if (ReferenceEquals(font, value)) return;
            font = value;
            SetAllDirty();
        }
    }

    public int FontSize { get => fontSize; set => Set(ref fontSize, value); }
    public FontStyle FontStyle { get => fontStyle; set => Set(ref fontStyle, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    public bool SupportRichText { get => richText; set => Set(ref richText, value); }
    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }
    public bool AlignByGeometry { get => alignByGeometry; set => Set(ref alignByGeometry, value); }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => Set(ref horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => Set(ref verticalOverflow, value); }
    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set => Set(ref resizeTextForBestFit, value); }
    public int ResizeTextMinSize { get => resizeTextMinSize; set => Set(ref resizeTextMinSize, value); }
    public int ResizeTextMaxSize { get => resizeTextMaxSize; set => Set(ref resizeTextMaxSize, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The generator the mesh is built with.</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator(m_Text.Length);

    /// <summary>The generator the layout sizes are measured with.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Screen pixels per text unit: the scale factor of the canvas the text is on (1 without one).</summary>
    public float pixelsPerUnit
    {
        get
        {
            Canvas? c = Canvas;
            return c is null ? 1f : MathF.Max(0.0001f, c.ScaleFactor);
        }
    }

    public override Texture? MainTexture => Font.Texture;

    /// <summary>The settings this text lays out with in a rect of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = Font,
        color = Color,
        fontSize = fontSize,
        lineSpacing = lineSpacing,
        richText = richText,
        scaleFactor = pixelsPerUnit,
        fontStyle = fontStyle,
        textAnchor = alignment,
        alignByGeometry = alignByGeometry,
        resizeTextForBestFit = resizeTextForBestFit,
        resizeTextMinSize = resizeTextMinSize,
        resizeTextMaxSize = resizeTextMaxSize,
        updateBounds = false,
        verticalOverflow = verticalOverflow,
        horizontalOverflow = horizontalOverflow,
        generationExtents = extents,
        pivot = RectTransform.Pivot,
        generateOutOfBounds = false,
    };

    // ---- mesh ----

    /// <summary>Called before every mesh build; subclasses bring what <see cref="text"/> returns up to date here.</summary>
    protected virtual void OnRebuildGeometry() { }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        OnRebuildGeometry();
        PopulateTextMesh(vh, text);
    }

    /// <summary>Lays <paramref name="str"/> out in the rect and adds its quads (four vertices per UTF-16 unit) to <paramref name="vh"/>.</summary>
    protected void PopulateTextMesh(VertexHelper vh, string? str)
    {
        TextGenerator gen = cachedTextGenerator;
        gen.Populate(str, GetGenerationSettings(RectTransform.Rect.size));
        float unitsPerPixel = 1f / pixelsPerUnit;
        ReadOnlySpan<UIVertex> verts = gen.VertexSpan;
        for (int q = 0; q + 3 < verts.Length; q += 4)
        {
            int start = vh.CurrentVertCount;
            for (int k = 0; k < 4; k++)
            {
                UIVertex v = verts[q + k];
                v.position *= unitsPerPixel;
                ModifyVertex(ref v, q + k);
                vh.AddVert(v);
            }
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    /// <summary>A last change to each vertex of the text mesh as it is added (index as the generator gave it).</summary>
    protected virtual void ModifyVertex(ref UIVertex vertex, int index) { }

    // ---- layout ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    /// <summary>The width the text needs without wrapping, in units.</summary>
    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(text, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    /// <summary>The height the text needs wrapped at the rect's width, in units.</summary>
    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(text, GetGenerationSettings(new Vector2(RectTransform.Rect.width, 0f))) / pixelsPerUnit;

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        s_live.Add(this);
        if (!s_listening)
        {
            Font.TextureRebuilt += s_onFontRebuilt;
            s_listening = true;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        s_live.Remove(this);
    }

    // Texture coordinates moved: every text of that font builds its mesh again.
    private static void OnFontRebuilt(Font f)
    {
        for (int i = 0; i < s_live.Count; i++)
            if (ReferenceEquals(s_live[i].Font, f)) s_live[i].SetVerticesDirty();
    }
}
