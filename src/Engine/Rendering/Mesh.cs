/*
 * Keeps mesh geometry in plain arrays on the CPU and tracks changes with a counter. Setters check
 * their input where a rule applies, store a private copy and raise Version, which tells a reader
 * to fetch the spans again. Vertices must be set before triangles, because indices are checked
 * against the vertex count of that moment. Normals and bounds can be worked out from the stored
 * data, and CombineMeshes builds a whole new set of arrays from other meshes before swapping it
 * in.
 */
namespace Varn.Engine;

/// <summary>Width of a mesh's triangle indices on the GPU.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: at most <see cref="Mesh.MaxVerticesUInt16"/> vertices.</summary>
    UInt16 = 0,
    /// <summary>
    /// 32-bit indices; the vertex limit is not checked for this format.
    /// </summary>
    UInt32 = 1,
}

/// <summary>One mesh placed by a matrix, for <see cref="Mesh.CombineMeshes"/>.</summary>
public struct CombineInstance
{
    /// <summary>
    /// CombineMeshes skips the entry when this is null or destroyed.
    /// </summary>
    public Mesh? mesh;
    /// <summary>
    /// Selects whose triangles are taken; the vertices of the whole mesh come along whatever the
    /// index.
    /// </summary>
    public int subMeshIndex;
    /// <summary>
    /// Ignored when combining without matrices. A default-created instance holds a zero matrix, not
    /// the identity.
    /// </summary>
    public Matrix4x4 transform;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, int subMeshIndex = 0)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.subMeshIndex = subMeshIndex;
    }
}

/// <summary>
/// Geometry built at run time: vertex positions with optional normals, tangents, colours and four uv
/// channels, and triangle lists per sub-mesh. Array properties hand out and take copies; the backend reads
/// the spans (<see cref="VertexData"/>, ...) and re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>Most vertices a mesh with 16-bit indices can address.</summary>
    public const int MaxVerticesUInt16 = 65535;

    /// <summary>
    /// These arrays are never null and are replaced whole, not edited in place.
    /// </summary>
    private Vector3[] _vertices = Array.Empty<Vector3>();
    /// <summary>
    /// The optional channels may have any length when set. CombineMeshes counts one as present only
    /// if its length equals the vertex count.
    /// </summary>
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly Vector2[][] _uvs = [Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>()];
    /// <summary>
    /// Holds at least one entry at all times, so sub-mesh 0 exists even on an empty mesh.
    /// </summary>
    private readonly List<int[]> _subMeshes = [Array.Empty<int>()];
    private Bounds _bounds;
    private IndexFormat _indexFormat = IndexFormat.UInt16;

    public Mesh() { Name = ""; }

    /// <summary>Grows with every change.</summary>
    public int Version { get; private set; }

    /// <summary>Set by <see cref="MarkDynamic"/>: the backend keeps a buffer meant for frequent updates.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => _vertices.Length;

    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            // Narrowing is refused when existing vertices could not be addressed: 65535 vertices
            // pass, 65536 throw.
            if (value == IndexFormat.UInt16 && _vertices.Length > MaxVerticesUInt16)
                throw new InvalidOperationException($"a mesh of {_vertices.Length} vertices needs 32-bit indices");
            _indexFormat = value;
            Version++;
        }
    }

    /// <summary>Local bounds; recomputed when vertices are set, or set by hand.</summary>
    public Bounds Bounds { get => _bounds; set { _bounds = value; Version++; } }

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        // A null array converts to an empty span, so assigning null removes the vertices.
        set => SetVertices(value);
    }

    /// <summary>
    /// Replaces the positions only: triangles and the other channels stay as they were, while
    /// bounds set by hand are overwritten.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        // Checked before anything is stored, so a refused call leaves the mesh unchanged.
        if (_indexFormat == IndexFormat.UInt16 && vertices.Length > MaxVerticesUInt16)
            throw new InvalidOperationException(
                $"{vertices.Length} vertices exceed the {MaxVerticesUInt16} of 16-bit indices: set IndexFormat to UInt32 or split the mesh");
        _vertices = vertices.ToArray();
        RecalculateBoundsQuiet();
        Version++;
    }

    /// <summary>
    /// Reads the list's storage directly; the span overload makes the one copy, so the list may be
    /// changed afterwards.
    /// </summary>
    public void SetVertices(List<Vector3> vertices) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));

    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = CopyOrEmpty(value); Version++; } }
    public Vector4[] Tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = CopyOrEmpty(value); Version++; } }
    public Color[] Colors { get => (Color[])_colors.Clone(); set { _colors = CopyOrEmpty(value); Version++; } }

    /// <summary>
    /// Colours are stored only as Color, so both accessors convert element by element into a new
    /// array. Setting null empties the channel.
    /// </summary>
    public Color32[] Colors32
    {
        get
        {
            var r = new Color32[_colors.Length];
            for (int i = 0; i < r.Length; i++) r[i] = _colors[i];
            return r;
        }
        set
        {
            var c = new Color[value?.Length ?? 0];
            for (int i = 0; i < c.Length; i++) c[i] = value![i];
            _colors = c;
            Version++;
        }
    }

    public Vector2[] Uv { get => GetUVs(0); set => SetUVs(0, value); }
    public Vector2[] Uv2 { get => GetUVs(1); set => SetUVs(1, value); }
    public Vector2[] Uv3 { get => GetUVs(2); set => SetUVs(2, value); }
    public Vector2[] Uv4 { get => GetUVs(3); set => SetUVs(3, value); }

    /// <summary>Texture coordinates of a channel 0 to 3 (a copy).</summary>
    public Vector2[] GetUVs(int channel) => (Vector2[])_uvs[CheckChannel(channel)].Clone();

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        _uvs[CheckChannel(channel)] = uvs.ToArray();
        Version++;
    }

    /// <summary>
    /// Null empties the channel, as an empty array does.
    /// </summary>
    public void SetUVs(int channel, Vector2[]? uvs) => SetUVs(channel, uvs == null ? ReadOnlySpan<Vector2>.Empty : uvs.AsSpan());

    // ---- triangles ----

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            // Shrinking drops sub-meshes from the end along with their triangles, and growing
            // appends empty ones. Going from 3 to 1 keeps only sub-mesh 0; the vertices are
            // untouched.
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            Version++;
        }
    }

    /// <summary>All triangle indices, sub-meshes one after another; setting makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return (int[])_subMeshes[0].Clone();
            var all = new List<int>();
            foreach (var s in _subMeshes) all.AddRange(s);
            return all.ToArray();
        }
        set
        {
            // Validated before the list is cleared, so a bad index throws with the old sub-meshes
            // still in place.
            var tris = CheckTriangles(value);
            _subMeshes.Clear();
            _subMeshes.Add(tris);
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[CheckSubMesh(subMesh)].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        // The sub-mesh must already exist; raise SubMeshCount first to add one.
        CheckSubMesh(subMesh);
        _subMeshes[subMesh] = CheckTriangles(triangles);
        Version++;
    }

    /// <summary>
    /// Counts indices, three to a triangle, without copying the array.
    /// </summary>
    public int GetIndexCount(int subMesh) => _subMeshes[CheckSubMesh(subMesh)].Length;

    // ---- spans for drawing ----

    public ReadOnlySpan<Vector3> VertexData => _vertices;
    /// <summary>
    /// These spans view the stored arrays without a copy. Since a change swaps in a new array, a
    /// span taken earlier keeps showing the old data and has to be fetched again.
    /// </summary>
    public ReadOnlySpan<Vector3> NormalData => _normals;
    public ReadOnlySpan<Vector4> TangentData => _tangents;
    public ReadOnlySpan<Color> ColorData => _colors;
    public ReadOnlySpan<Vector2> UvData(int channel) => _uvs[CheckChannel(channel)];
    public ReadOnlySpan<int> TriangleData(int subMesh) => _subMeshes[CheckSubMesh(subMesh)];

    // ---- whole-mesh operations ----

    /// <summary>Removes all vertex data and triangles (the index format stays).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _colors = Array.Empty<Color>();
        for (int i = 0; i < _uvs.Length; i++) _uvs[i] = Array.Empty<Vector2>();
        _subMeshes.Clear();
        // Puts back the one empty sub-mesh that the rest of the class relies on.
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        RecalculateBoundsQuiet();
        Version++;
    }

    /// <summary>
    /// Leaves Version alone so that callers which change more than the bounds raise it just once.
    /// </summary>
    private void RecalculateBoundsQuiet()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        // Starting from the first vertex rather than zero keeps the origin out of the box: x
        // values 2 and 5 give 2 to 5, not 0 to 5.
        Vector3 lo = _vertices[0], hi = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }
        _bounds = default;
        _bounds.SetMinMax(lo, hi);
    }

    /// <summary>Smooth normals: each vertex gets the normalized sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        // Sums run over all sub-meshes before normalizing, so shading is smooth across their
        // borders wherever they share vertex indices.
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise triangles (seen from the front) face the viewer in this left-handed world.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                // The cross product is left unnormalized; its length is twice the triangle's area,
                // so a triangle of area 3 weighs three times one of area 1. Vertices duplicated at
                // the same position do not blend, which keeps a hard edge there.
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
        Version++;
    }

    /// <summary>
    /// Replaces this mesh with the given meshes placed by their matrices (when <paramref name="useMatrices"/>).
    /// Channels present in some parts only are filled (uv zero, colour white, normal up) in the others.
    /// With <paramref name="mergeSubMeshes"/> all triangles form one sub-mesh, otherwise each part is one.
    /// Throws when the result would exceed 16-bit indices on a UInt16 mesh: set <see cref="IndexFormat"/>
    /// to UInt32 first, or combine in several meshes.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        // Works in two passes: the first validates the parts, counts vertices and finds the
        // channels in use, the second fills arrays of exactly that size.
        ArgumentNullException.ThrowIfNull(combine);
        int total = 0;
        bool anyNormals = false, anyColors = false, anyTangents = false;
        var anyUv = new bool[4];
        foreach (var ci in combine)
        {
            var m = ci.mesh;
            // The second pass must skip by the same test, or its offsets would no longer match the
            // total.
            if (m is null || m.IsDestroyed) continue;
            m.CheckSubMesh(ci.subMeshIndex);
            // A part adds its mesh's full vertex array even for one sub-mesh: two entries of a
            // 100-vertex mesh make 200.
            total += m._vertices.Length;
            anyNormals |= m._normals.Length == m._vertices.Length && m._normals.Length > 0;
            anyColors |= m._colors.Length == m._vertices.Length && m._colors.Length > 0;
            anyTangents |= m._tangents.Length == m._vertices.Length && m._tangents.Length > 0;
            for (int c = 0; c < 4; c++) anyUv[c] |= m._uvs[c].Length == m._vertices.Length && m._uvs[c].Length > 0;
        }
        // The limit follows this mesh's own format, not that of the parts.
        if (_indexFormat == IndexFormat.UInt16 && total > MaxVerticesUInt16)
            throw new InvalidOperationException(
                $"combining {total} vertices exceeds the {MaxVerticesUInt16} of 16-bit indices: set IndexFormat to UInt32 or split the parts");

        var verts = new Vector3[total];
        var normals = anyNormals ? new Vector3[total] : Array.Empty<Vector3>();
        var colors = anyColors ? new Color[total] : Array.Empty<Color>();
        var tangents = anyTangents ? new Vector4[total] : Array.Empty<Vector4>();
        var uvs = new Vector2[4][];
        for (int c = 0; c < 4; c++) uvs[c] = anyUv[c] ? new Vector2[total] : Array.Empty<Vector2>();
        var subMeshes = new List<int[]>();
        var merged = new List<int>();

        int baseVertex = 0;
        foreach (var ci in combine)
        {
            var m = ci.mesh;
            if (m is null || m.IsDestroyed) continue;
            int n = m._vertices.Length;
            var mat = useMatrices ? ci.transform : Matrix4x4.identity;
            // The inverse transpose keeps normals perpendicular under uneven scale. Stretching x
            // by 2 turns normal (1,1,0) into (0.5,1,0) before normalizing, still at right angles
            // to the stretched surface direction (2,-1,0).
            var normalMat = useMatrices ? ci.transform.inverse.transpose : Matrix4x4.identity;
            for (int i = 0; i < n; i++)
            {
                int o = baseVertex + i;
                verts[o] = mat.MultiplyPoint3x4(m._vertices[i]);
                if (anyNormals)
                    normals[o] = m._normals.Length == n ? normalMat.MultiplyVector(m._normals[i]).normalized : Vector3.up;
                if (anyColors) colors[o] = m._colors.Length == n ? m._colors[i] : Color.white;
                if (anyTangents)
                {
                    if (m._tangents.Length == n)
                    {
                        var t = m._tangents[i];
                        // Tangents lie along the surface, so they go through the matrix itself,
                        // not the normal matrix; w is carried over as it is.
                        var d = mat.MultiplyVector(new Vector3(t.x, t.y, t.z)).normalized;
                        tangents[o] = new Vector4(d.x, d.y, d.z, t.w);
                    }
                    else tangents[o] = new Vector4(1f, 0f, 0f, 1f);
                }
                for (int c = 0; c < 4; c++)
                    if (anyUv[c]) uvs[c][o] = m._uvs[c].Length == n ? m._uvs[c][i] : Vector2.zero;
            }
            var src = m._subMeshes[ci.subMeshIndex];
            var shifted = new int[src.Length];
            // A mirroring matrix turns the winding over; swap two corners to keep faces pointing out.
            bool flip = useMatrices && mat.determinant < 0f;
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                // Indices move up by the vertices already placed. With baseVertex 4, triangle
                // 0,1,2 becomes 4,5,6, or 4,6,5 when flipped.
                shifted[i] = src[i] + baseVertex;
                shifted[i + 1] = (flip ? src[i + 2] : src[i + 1]) + baseVertex;
                shifted[i + 2] = (flip ? src[i + 1] : src[i + 2]) + baseVertex;
            }
            // Skipped parts leave no empty sub-mesh behind: if the second of three is null, the
            // third becomes sub-mesh 1.
            if (mergeSubMeshes) merged.AddRange(shifted);
            else subMeshes.Add(shifted);
            baseVertex += n;
        }

        // Nothing in this mesh is written until here, so it may itself be among the parts, and a
        // failed check above leaves it as it was.
        _vertices = verts;
        _normals = normals;
        _colors = colors;
        _tangents = tangents;
        for (int c = 0; c < 4; c++) _uvs[c] = uvs[c];
        _subMeshes.Clear();
        // When no part was usable, merged is empty and supplies the one sub-mesh that must exist.
        if (mergeSubMeshes || subMeshes.Count == 0) _subMeshes.Add(merged.ToArray());
        else _subMeshes.AddRange(subMeshes);
        RecalculateBoundsQuiet();
        Version++;
    }

    // ---- checks ----

    private int[] CheckTriangles(int[]? triangles)
    {
        if (triangles == null || triangles.Length == 0) return Array.Empty<int>();
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"{triangles.Length} triangle indices is not a whole number of triangles");
        // The unsigned comparison catches both ends at once, since -1 becomes 4294967295.
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"triangle index {i} is out of range for {_vertices.Length} vertices");
        // Copied so that later edits to the caller's array cannot bring in unchecked indices.
        return (int[])triangles.Clone();
    }

    /// <summary>
    /// Returns the index so that callers can check and use it in one expression; negative values
    /// fail the unsigned test too.
    /// </summary>
    private int CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"sub-mesh {subMesh} of {_subMeshes.Count}");
        return subMesh;
    }

    private static int CheckChannel(int channel)
    {
        if ((uint)channel >= 4u) throw new ArgumentOutOfRangeException(nameof(channel), "uv channels are 0 to 3");
        return channel;
    }

    private static T[] CopyOrEmpty<T>(T[]? a) => a == null || a.Length == 0 ? Array.Empty<T>() : (T[])a.Clone();
}
