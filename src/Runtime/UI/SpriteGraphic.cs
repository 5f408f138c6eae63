using Varn.Engine;

namespace Varn.Runtime.UI;

/// <summary>
/// Draws the inline sprites of one atlas for all texts under an <see cref="InlineManager"/>: the manager hands it
/// the joined quads (in this graphic's local space) and it draws them with the atlas texture (the white texture
/// when the atlas has none). Catches no rays by default.
/// </summary>
public class SpriteGraphic : MaskableGraphic
{
    public SpriteAsset? m_spriteAsset;

    private readonly List<Vector3> _vertices = new(64);
    private readonly List<Vector2> _uvs = new(64);
    private readonly List<int> _triangles = new(96);

    protected SpriteGraphic()
    {
        RaycastTarget = false;
    }

    public override Texture? MainTexture => m_spriteAsset is { IsDestroyed: false, texSource: { IsDestroyed: false } t } ? t : WhiteTexture;

    /// <summary>Quads drawn now.</summary>
    public int QuadCount => _vertices.Count / 4;

    /// <summary>The drawn vertices (local space).</summary>
    public IReadOnlyList<Vector3> DrawnVertices => _vertices;

    /// <summary>The drawn texture coordinates.</summary>
    public IReadOnlyList<Vector2> DrawnUVs => _uvs;

    /// <summary>Replaces what is drawn and asks for the mesh to be built again.</summary>
    public void SetMeshData(List<Vector3> vertices, List<Vector2> uvs, List<int> triangles)
    {
        _vertices.Clear();
        _vertices.AddRange(vertices);
        _uvs.Clear();
        _uvs.AddRange(uvs);
        _triangles.Clear();
        _triangles.AddRange(triangles);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Color32 c = Color;
        int n = Math.Min(_vertices.Count, _uvs.Count);
        for (int i = 0; i < n; i++) vh.AddVert(_vertices[i], c, new Vector4(_uvs[i].x, _uvs[i].y));
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], d = _triangles[i + 2];
            if (a < n && b < n && d < n) vh.AddTriangle(a, b, d);
        }
    }
}
