namespace Varn.Engine;

/// <summary>How the lines of a 3D text line up with each other.</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>
/// Text drawn in the world: a mesh of the text's glyph quads, built by the same generator and font texture as UI
/// text, held by the object's <see cref="MeshFilter"/> and drawn by its <see cref="MeshRenderer"/> (both added
/// with it) with a transparent material showing the font's texture. One font pixel is <see cref="CharacterSize"/>
/// / 10 world units; the <see cref="Anchor"/> is the point of the text block at the object's origin, and
/// <see cref="Alignment"/> lines the lines up within the block. Rich text as in UI text. The mesh is rebuilt at
/// once when a setting changes and when the font's texture moved.
/// </summary>
public sealed class TextMesh : Component
{
    private static readonly List<TextMesh> s_live = new(16);
    private static bool s_listening;

    [SerializeField] private string text = "";
    [SerializeField] private Font? font;
    [SerializeField] private int fontSize = 13;
    [SerializeField] private float characterSize = 1f;
    [SerializeField] private float lineSpacing = 1f;
    [SerializeField] private TextAnchor anchor = TextAnchor.UpperLeft;
    [SerializeField] private TextAlignment alignment = TextAlignment.Left;
    [SerializeField] private FontStyle fontStyle = FontStyle.Normal;
    [SerializeField] private bool richText = true;
    [SerializeField] private Color color = Color.white;

    private readonly TextGenerator _generator = new();
    private Mesh? _mesh;
    private Material? _material;
    private Vector3[] _positions = new Vector3[64];
    private Vector2[] _uvs = new Vector2[64];
    private Color32[] _colors = new Color32[64];
    private int[] _triangles = new int[96];

    private TextMesh() { }

    public string Text { get => text; set => Set(ref text, value ?? ""); }

    /// <summary>The font; null shows <see cref="Font.Default"/>.</summary>
    public Font Font
    {
        get => font is not null && !font.IsDestroyed ? font : Font.Default;
        set { font = value; Rebuild(); }
    }

    /// <summary>Font size in font pixels (0 or less is 13).</summary>
    public int FontSize { get => fontSize; set => Set(ref fontSize, value); }
    /// <summary>World units per 10 font pixels.</summary>
    public float CharacterSize { get => characterSize; set => Set(ref characterSize, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    public TextAnchor Anchor { get => anchor; set => Set(ref anchor, value); }
    public TextAlignment Alignment { get => alignment; set => Set(ref alignment, value); }
    public FontStyle FontStyle { get => fontStyle; set => Set(ref fontStyle, value); }
    public bool RichText { get => richText; set => Set(ref richText, value); }
    public Color Color { get => color; set => Set(ref color, value); }

    /// <summary>The generator of the last build (font pixels; the mesh scales them by <see cref="CharacterSize"/> / 10).</summary>
    public TextGenerator Generator => _generator;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Rebuild();
    }

    internal override void ComponentAdded()
    {
        GameObject go = owner!;
        if (go.GetComponent<MeshFilter>() is null) go.AddComponent<MeshFilter>();
        MeshRenderer renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = FontMaterial();
        s_live.Add(this);
        if (!s_listening)
        {
            Font.TextureRebuilt += OnFontRebuilt;
            s_listening = true;
        }
        Rebuild();
    }

    private Material FontMaterial()
    {
        Font f = Font;
        if (_material is null || _material.IsDestroyed || !ReferenceEquals(_material.MainTexture, f.Texture))
            _material = new Material(Shader.Find(Shader.UnlitTransparentName)!) { Name = "Text Mesh " + f.Name, MainTexture = f.Texture };
        return _material;
    }

    /// <summary>Builds the mesh now from the current settings.</summary>
    public void Rebuild()
    {
        if (owner is null || IsDestroyed) return;
        if (_mesh is null || _mesh.IsDestroyed)
        {
            _mesh = new Mesh { Name = "Text Mesh" };
            _mesh.MarkDynamic();
        }
        // Copies of an object made from data carry the filter's reference to the original's mesh.
        MeshFilter? filter = owner.GetComponent<MeshFilter>();
        if (filter is not null && !ReferenceEquals(filter.SharedMesh, _mesh)) filter.Mesh = _mesh;
        MeshRenderer? renderer = owner.GetComponent<MeshRenderer>();
        if (renderer is not null && (renderer.SharedMaterial is null || ReferenceEquals(renderer.SharedMaterial, _material)))
            renderer.SharedMaterial = FontMaterial();
        int row = (int)anchor / 3, col = (int)anchor % 3;
        var settings = new TextGenerationSettings
        {
            font = Font,
            color = color,
            fontSize = fontSize > 0 ? fontSize : 13,
            lineSpacing = lineSpacing,
            richText = richText,
            scaleFactor = 1f,
            fontStyle = fontStyle,
            textAnchor = (TextAnchor)(row * 3 + (int)alignment),
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            pivot = new Vector2(col * 0.5f, 1f - row * 0.5f),
        };
        // The block's width, so that the lines line up inside it and the anchor picks its edge or middle.
        settings.generationExtents = new Vector2(_generator.GetPreferredWidth(text, settings), 0f);
        _generator.Populate(text, settings);

        ReadOnlySpan<UIVertex> verts = _generator.VertexSpan;
        int n = verts.Length;
        if (_positions.Length < n)
        {
            int size = Math.Max(n, _positions.Length * 2);
            _positions = new Vector3[size];
            _uvs = new Vector2[size];
            _colors = new Color32[size];
            _triangles = new int[size / 4 * 6];
        }
        float k = characterSize / 10f;
        for (int i = 0; i < n; i++)
        {
            _positions[i] = verts[i].position * k;
            _uvs[i] = new Vector2(verts[i].uv0.x, verts[i].uv0.y);
            _colors[i] = verts[i].color;
        }
        int t = 0;
        for (int q = 0; q + 3 < n; q += 4)
        {
            _triangles[t++] = q; _triangles[t++] = q + 1; _triangles[t++] = q + 2;
            _triangles[t++] = q + 2; _triangles[t++] = q + 3; _triangles[t++] = q;
        }
        _mesh.Clear();
        _mesh.SetVertices(_positions.AsSpan(0, n));
        _mesh.SetUVs(0, _uvs.AsSpan(0, n));
        _mesh.Colors32 = _colors.AsSpan(0, n).ToArray();
        _mesh.Triangles = _triangles.AsSpan(0, t).ToArray();
        _mesh.RecalculateBounds();
    }

    // Objects made from data get their fields after they were added: build with those once they go live.
    internal override void HierarchyActivated() => Rebuild();

    private static void OnFontRebuilt(Font f)
    {
        for (int i = s_live.Count - 1; i >= 0; i--)
        {
            TextMesh m = s_live[i];
            if (m.IsDestroyed) { s_live.RemoveAt(i); continue; }
            if (ReferenceEquals(m.Font, f)) m.Rebuild();
        }
    }

    protected override void OnObjectDestroyed()
    {
        s_live.Remove(this);
        if (_mesh is not null) EngineObject.Destroy(_mesh);
        base.OnObjectDestroyed();
    }
}
