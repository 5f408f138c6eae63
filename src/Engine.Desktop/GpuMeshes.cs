/*
 * Caches uploaded Raylib copies of engine meshes, so that a mesh is converted again only after its
 * version changes. Get finds or creates the entry and, when stale, releases its old parts and has
 * Build make new ones, with ComputeNormals filling in when the mesh lacks a full set. Sweep drops
 * the entries of destroyed meshes and Dispose drops the rest. Parts hold native memory and GPU
 * buffers, so they must pass through Unload before being replaced or forgotten, while the window's
 * graphics context still exists.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Varn.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Varn.Engine.Desktop;

/// <summary>
/// GPU copies of engine meshes, one vertex array per sub-mesh, rebuilt when the mesh's version changes.
/// Meshes of up to 65535 vertices keep their 16-bit indices; bigger ones are drawn unindexed.
/// Missing normals are computed (smooth, by area-weighted face normals) so lit shading works.
/// </summary>
sealed unsafe class GpuMeshes : IDisposable
{
    sealed class Entry
    {
        /// <summary>
        /// Starts at a value meant to differ from a real version, so the first Get builds the
        /// parts.
        /// </summary>
        public int Version = int.MinValue;
        public RlMesh[] Parts = [];
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents keep separate entries.
    /// </summary>
    readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> _gone = [];
    /// <summary>
    /// Scratch space shared by all builds; it only grows, and its contents last until the next
    /// ComputeNormals call.
    /// </summary>
    Vector3[] _normals = [];

    public int Count => _entries.Count;

    /// <summary>The GPU parts of a mesh (index = sub-mesh; an empty part has VertexCount 0).</summary>
    public RlMesh[] Get(EngineMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            _entries.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            // Must come before Build, which overwrites Parts and would lose the only references to
            // the old buffers.
            Unload(e);
            Build(mesh, e);
            // Stored last, so a Build that throws is tried again on the next Get.
            e.Version = mesh.Version;
        }
        // The array stays owned by the cache: a later rebuild or Sweep unloads its parts, so
        // callers should not keep it.
        return e.Parts;
    }

    /// <summary>
    /// A destroyed mesh keeps its GPU copy until this runs. Meshes are gathered first and removed
    /// afterwards, so the dictionary is not changed while it is walked.
    /// </summary>
    public void Sweep()
    {
        foreach (var (mesh, _) in _entries)
            if (mesh.IsDestroyed)
                _gone.Add(mesh);
        if (_gone.Count == 0)
            return;
        foreach (var mesh in _gone)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            Unload(e);
        _entries.Clear();
    }

    static void Unload(Entry e)
    {
        foreach (var part in e.Parts)
            if (part.VertexCount > 0)
                Raylib.UnloadMesh(part); // frees the vertex arrays too (they come from malloc)
        // Emptied so that a second Unload cannot free the same parts twice.
        e.Parts = [];
    }

    void Build(EngineMesh mesh, Entry e)
    {
        int n = mesh.VertexCount;
        int subs = mesh.SubMeshCount;
        var parts = new RlMesh[subs];
        // Without vertices, each sub-mesh still gets a default part, so indexing by sub-mesh keeps
        // working.
        if (n == 0)
        {
            e.Parts = parts;
            return;
        }
        var positions = mesh.VertexData;
        var normals = mesh.NormalData.Length == n ? mesh.NormalData : ComputeNormals(mesh);
        var uvs = mesh.UvData(0);
        var colors = mesh.ColorData;
        // A stream is used only when it has exactly one value per vertex; otherwise its pointer
        // stays null.
        bool hasUv = uvs.Length == n, hasColor = colors.Length == n;
        bool indexed = n <= ushort.MaxValue;

        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.TriangleData(s);
            int triCount = tris.Length / 3;
            if (triCount == 0)
                continue;
            // An indexed quad uploads 4 vertices and 6 indices. Unindexed, each triangle corner
            // gets its own vertex: 50,000 triangles make 150,000.
            int count = indexed ? n : triCount * 3;
            var part = new RlMesh
            {
                VertexCount = count,
                TriangleCount = triCount,
                Vertices = Alloc<float>(count * 3),
                Normals = Alloc<float>(count * 3),
                TexCoords = hasUv ? Alloc<float>(count * 2) : null,
                Colors = hasColor ? Alloc<byte>(count * 4) : null,
            };
            for (int v = 0; v < count; v++)
            {
                int src = indexed ? v : tris[v];
                // The unsigned comparison also catches negative indices; a bad one falls back to
                // vertex 0 instead of reading out of range.
                if ((uint)src >= (uint)n)
                    src = 0;
                var p = positions[src];
                part.Vertices[v * 3] = p.x;
                part.Vertices[v * 3 + 1] = p.y;
                part.Vertices[v * 3 + 2] = p.z;
                var nm = normals[src];
                part.Normals[v * 3] = nm.x;
                part.Normals[v * 3 + 1] = nm.y;
                part.Normals[v * 3 + 2] = nm.z;
                if (hasUv)
                {
                    part.TexCoords[v * 2] = uvs[src].x;
                    part.TexCoords[v * 2 + 1] = uvs[src].y;
                }
                if (hasColor)
                {
                    Color32 c = colors[src];
                    part.Colors[v * 4] = c.r;
                    part.Colors[v * 4 + 1] = c.g;
                    part.Colors[v * 4 + 2] = c.b;
                    part.Colors[v * 4 + 3] = c.a;
                }
            }
            if (indexed)
            {
                part.Indices = Alloc<ushort>(triCount * 3);
                for (int i = 0; i < triCount * 3; i++)
                    part.Indices[i] = (ushort)((uint)tris[i] < (uint)n ? tris[i] : 0);
            }
            // The upload writes the buffer ids into this struct, so it must be copied into the
            // array afterwards.
            Raylib.UploadMesh(ref part, mesh.IsDynamic);
            parts[s] = part;
        }
        e.Parts = parts;
    }

    /// <summary>
    /// Sums over all sub-meshes, so shading stays smooth where they share vertices. The result is a
    /// view of the scratch array.
    /// </summary>
    ReadOnlySpan<Vector3> ComputeNormals(EngineMesh mesh)
    {
        int n = mesh.VertexCount;
        if (_normals.Length < n)
            _normals = new Vector3[n];
        var normals = _normals.AsSpan(0, n);
        // The array still holds the previous mesh's normals, which would otherwise leak into the
        // sums.
        normals.Clear();
        var p = mesh.VertexData;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.TriangleData(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                    continue;
                // Clockwise triangles face the viewer in this left-handed world, so b-a x c-a points out.
                var f = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
                // The cross product's length is twice the triangle's area, which does the
                // weighting: right-angled legs of 2 and 2 add length 4, legs of 1 and 1 add 1.
                normals[a] += f;
                normals[b] += f;
                normals[c] += f;
            }
        }
        // Vertices with a zero sum, such as those no triangle uses, get up, as there is no
        // direction to normalize.
        for (int i = 0; i < n; i++)
            normals[i] = normals[i].sqrMagnitude > 0f ? normals[i].normalized : Vector3.up;
        return normals;
    }

    /// <summary>
    /// Counts elements, not bytes. The memory must come from the C allocator because Raylib frees
    /// it in UnloadMesh.
    /// </summary>
    static T* Alloc<T>(int count) where T : unmanaged =>
        (T*)NativeMemory.AllocZeroed((nuint)count, (nuint)sizeof(T));
}
