namespace Varn.Engine;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour, four texture-coordinate channels, normal and tangent.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    /// <summary>A white vertex at the origin facing the viewer (normal towards -z).</summary>
    public static UIVertex simpleVert => new()
    {
        position = Vector3.zero,
        normal = Vector3.back,
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
    };
}

/// <summary>A built UI mesh: vertices in the graphic's local space and triangles as index triples.</summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = new(4);
    public List<int> Indices { get; } = new(6);

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }
}

/// <summary>
/// Edits a graphic's mesh after the graphic built it and before it is drawn (outlines, shadows, polygon shapes).
/// Put it on the graphic's object; enabled behaviours and plain components take part, in component order.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}

/// <summary>
/// Builds a UI mesh vertex by vertex. A graphic fills it in <see cref="Graphic.OnPopulateMesh"/>, modifiers edit
/// it, then it is copied into the graphic's <see cref="UIMesh"/>. Keeps its lists between uses.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<Vector3> positions = new(64);
    private readonly List<Color32> colors = new(64);
    private readonly List<Vector4> uv0 = new(64);
    private readonly List<Vector4> uv1 = new(64);
    private readonly List<Vector4> uv2 = new(64);
    private readonly List<Vector4> uv3 = new(64);
    private readonly List<Vector3> normals = new(64);
    private readonly List<Vector4> tangents = new(64);
    private readonly List<int> indices = new(96);

    private static readonly Vector3 DefaultNormal = Vector3.back;
    private static readonly Vector4 DefaultTangent = new(1f, 0f, 0f, -1f);

    public int CurrentVertCount => positions.Count;
    public int CurrentIndexCount => indices.Count;

    public void Clear()
    {
        positions.Clear();
        colors.Clear();
        uv0.Clear();
        uv1.Clear();
        uv2.Clear();
        uv3.Clear();
        normals.Clear();
        tangents.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, default, default, default, DefaultNormal, DefaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        positions.Add(position);
        colors.Add(color);
        this.uv0.Add(uv0);
        this.uv1.Add(uv1);
        this.uv2.Add(uv2);
        this.uv3.Add(uv3);
        normals.Add(normal);
        tangents.Add(tangent);
    }

    public void AddVert(in UIVertex v) => AddVert(v.position, v.color, v.uv0, v.uv1, v.uv2, v.uv3, v.normal, v.tangent);

    public void AddTriangle(int a, int b, int c)
    {
        int n = positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), "a triangle index names a vertex that was not added");
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds four vertices (corners in order around the quad) and the two triangles between them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int start = positions.Count;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds triangles given as a stream of vertices, three per triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Count % 3 != 0) throw new ArgumentException("a triangle stream holds three vertices per triangle", nameof(stream));
        for (int i = 0; i < stream.Count; i += 3)
        {
            int start = positions.Count;
            AddVert(stream[i]);
            AddVert(stream[i + 1]);
            AddVert(stream[i + 2]);
            indices.Add(start);
            indices.Add(start + 1);
            indices.Add(start + 2);
        }
    }

    /// <summary>Fills <paramref name="stream"/> (cleared first) with three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        for (int i = 0; i < indices.Count; i++) stream.Add(Vertex(indices[i]));
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index)
    {
        CheckIndex(index);
        vertex = Vertex(index);
    }

    public void SetUIVertex(in UIVertex vertex, int index)
    {
        CheckIndex(index);
        positions[index] = vertex.position;
        colors[index] = vertex.color;
        uv0[index] = vertex.uv0;
        uv1[index] = vertex.uv1;
        uv2[index] = vertex.uv2;
        uv3[index] = vertex.uv3;
        normals[index] = vertex.normal;
        tangents[index] = vertex.tangent;
    }

    /// <summary>Copies the built vertices and triangles into <paramref name="mesh"/>.</summary>
    public void FillMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        for (int i = 0; i < positions.Count; i++) mesh.Vertices.Add(Vertex(i));
        mesh.Indices.AddRange(indices);
    }

    private UIVertex Vertex(int i) => new()
    {
        position = positions[i],
        color = colors[i],
        uv0 = uv0[i],
        uv1 = uv1[i],
        uv2 = uv2[i],
        uv3 = uv3[i],
        normal = normals[i],
        tangent = tangents[i],
    };

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "vertex " + index + " out of range (" + positions.Count + " vertices)");
    }
}
