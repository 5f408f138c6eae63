namespace Varn.Engine;

/// <summary>
/// A rectangle of a texture drawn as a quad (or a polygon): its pixel rect, a pivot given as a fraction of
/// the rect (0,0 bottom-left, 1,1 top-right) and the pixels that make one world unit.
/// Local geometry is in units, relative to the pivot, on the x/y plane.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Vector2[] _vertices;
    private Vector2[] _uv;
    private ushort[] _triangles;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
        _vertices = [new(0f, 0f), new(0f, rect.height), new(rect.width, rect.height), new(rect.width, 0f)];
        _triangles = [0, 1, 2, 2, 3, 0];
        _uv = new Vector2[4];
        BuildGeometry(_vertices);
    }

    /// <summary>
    /// A sprite over a rect of a texture. The rect must lie inside the texture; pivot is normalized;
    /// border (left, bottom, right, top, in pixels) is kept for sliced drawing.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull((object?)texture);
        if (texture.IsDestroyed) throw new ArgumentException("cannot make a sprite of a destroyed texture");
        if (rect.width <= 0f || rect.height <= 0f || rect.x < 0f || rect.y < 0f ||
            rect.xMax > texture.Width + 0.001f || rect.yMax > texture.Height + 0.001f)
            throw new ArgumentException($"sprite rect {rect} must be non-empty and inside the {texture.Width}x{texture.Height} texture");
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels (bottom-left origin).</summary>
    public Rect Rect { get; }

    /// <summary>Same as <see cref="Rect"/>: sprites here are never repacked.</summary>
    public Rect TextureRect => Rect;

    /// <summary>Pivot as a fraction of the rect.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.x * Rect.width, Pivot.y * Rect.height);

    public float PixelsPerUnit { get; }

    /// <summary>Slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The rect in normalized texture coordinates.</summary>
    public Rect UvRect => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);

    /// <summary>Local bounds in units (flat in z).</summary>
    public Bounds Bounds
    {
        get
        {
            float w = Rect.width / PixelsPerUnit, h = Rect.height / PixelsPerUnit;
            return new Bounds(new Vector3((0.5f - Pivot.x) * w, (0.5f - Pivot.y) * h, 0f), new Vector3(w, h, 0f));
        }
    }

    /// <summary>Local vertex positions in units (a copy).</summary>
    public Vector2[] Vertices => (Vector2[])_vertices.Clone();
    /// <summary>Texture coordinates of the vertices (a copy).</summary>
    public Vector2[] Uv => (Vector2[])_uv.Clone();
    /// <summary>Triangle indices (a copy).</summary>
    public ushort[] Triangles => (ushort[])_triangles.Clone();

    public ReadOnlySpan<Vector2> VertexData => _vertices;
    public ReadOnlySpan<Vector2> UvData => _uv;
    public ReadOnlySpan<ushort> TriangleData => _triangles;

    /// <summary>
    /// Replaces the quad with a polygon. Vertices are in pixels from the rect's bottom-left corner and
    /// must lie inside the rect; every index must name a vertex.
    /// </summary>
    public void OverrideGeometry(Vector2[] vertices, ushort[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (vertices.Length < 3 || triangles.Length < 3 || triangles.Length % 3 != 0)
            throw new ArgumentException("sprite geometry needs at least one whole triangle");
        foreach (var v in vertices)
            if (v.x < -0.001f || v.y < -0.001f || v.x > Rect.width + 0.001f || v.y > Rect.height + 0.001f)
                throw new ArgumentException($"sprite vertex {v} lies outside the sprite rect");
        foreach (var t in triangles)
            if (t >= vertices.Length) throw new ArgumentException($"sprite triangle index {t} has no vertex");
        _triangles = (ushort[])triangles.Clone();
        _uv = new Vector2[vertices.Length];
        _vertices = (Vector2[])vertices.Clone();
        BuildGeometry(_vertices);
    }

    // Turns pixel positions (in place) into local units and fills the uvs.
    private void BuildGeometry(Vector2[] pixelPositions)
    {
        var pivotPx = PivotPixels;
        for (int i = 0; i < pixelPositions.Length; i++)
        {
            var p = pixelPositions[i];
            _uv[i] = new Vector2((Rect.x + p.x) / Texture.Width, (Rect.y + p.y) / Texture.Height);
            pixelPositions[i] = new Vector2((p.x - pivotPx.x) / PixelsPerUnit, (p.y - pivotPx.y) / PixelsPerUnit);
        }
    }
}
