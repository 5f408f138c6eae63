/*
 * Converts meshes to JSON text and back, with each vertex channel flattened into one plain array
 * of numbers. Writing walks the mesh's channels through one generic helper and then lists the
 * triangle indices of each sub-mesh. Reading works in two phases: it first collects the raw arrays
 * from the properties in whatever order they come, then checks them against the vertex count and
 * builds the mesh. The second phase cannot start earlier, because the vertex count may only be
 * known at the end of the object.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Varn.Engine;

/// <summary>
/// The JSON form of a <see cref="Mesh"/>, a bundle asset of kind "mesh":
/// <code>
/// { "name": "tile", "vertices": [x, y, z, ...], "normals": [...] (optional), "uv": [u, v, ...] (optional),
///   "colors": [r, g, b, a, ...] (optional), "indexFormat": "UInt32" (optional),
///   "subMeshes": [[i0, i1, i2, ...], ...] }
/// </code>
/// Channels other than the vertices must hold one entry per vertex; the bounds are computed on reading. Bad data
/// throws <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class MeshJson
{
    public static string Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull((object?)mesh);
        using var ms = new MemoryStream();
        // The writer has its own block so that it is disposed, and thereby flushed, before the
        // stream's bytes are taken below.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("name", mesh.Name);
            // The lambda turns a flat position into a vertex and a component: with width 3,
            // position 7 is vertex 2 (7 / 3), component 1 (7 % 3), its y.
            Floats(w, "vertices", mesh.VertexData, 3, (v, i) => v[i / 3][i % 3]);
            if (mesh.NormalData.Length > 0) Floats(w, "normals", mesh.NormalData, 3, (v, i) => v[i / 3][i % 3]);
            // Only UV channel 0 is written. An empty optional channel is left out entirely, since
            // an empty array would fail the reader's length check on a mesh with vertices.
            if (mesh.UvData(0).Length > 0) Floats(w, "uv", mesh.UvData(0), 2, (v, i) => i % 2 == 0 ? v[i / 2].x : v[i / 2].y);
            if (mesh.ColorData.Length > 0) Floats(w, "colors", mesh.ColorData, 4, (v, i) => v[i / 4][i % 4]);
            if (mesh.IndexFormat == IndexFormat.UInt32) w.WriteString("indexFormat", "UInt32");
            w.WriteStartArray("subMeshes");
            // A sub-mesh's place in the outer array is its number, so one without triangles still
            // writes an empty array.
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                w.WriteStartArray();
                foreach (int i in mesh.TriangleData(s)) w.WriteNumberValue(i);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Takes the span as an ordinary parameter. A span is a ref struct, which a generic delegate
    /// can take as a type argument only where its type parameters allow it.
    /// </summary>
    private delegate float Pick<T>(ReadOnlySpan<T> values, int index);

    private static void Floats<T>(Utf8JsonWriter w, string name, ReadOnlySpan<T> values, int width, Pick<T> pick)
    {
        w.WriteStartArray(name);
        // Writes width numbers per entry, so 4 vertices of width 3 give 12. They must be finite,
        // as WriteNumberValue throws on NaN and infinity.
        for (int i = 0; i < values.Length * width; i++) w.WriteNumberValue(pick(values, i));
        w.WriteEndArray();
    }

    public static Mesh Read(string json, string? fallbackName = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException("a mesh is not valid JSON: " + e.Message, e); }
        using (doc) return Read(doc.RootElement, fallbackName);
    }

    public static Mesh Read(JsonElement root, string? fallbackName = null)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a mesh must be a JSON object");
        string name = fallbackName ?? "mesh";
        // Null means the property was absent, which is fine for the optional channels. An empty
        // array is not null and still has to match the vertex count.
        float[]? vertices = null, normals = null, uv = null, colors = null;
        var subMeshes = new List<int[]>();
        bool wide = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new InvalidDataException("the mesh's \"name\" must be a text");
                    break;
                case "vertices": vertices = Numbers(p.Value, "vertices"); break;
                case "normals": normals = Numbers(p.Value, "normals"); break;
                case "uv": uv = Numbers(p.Value, "uv"); break;
                case "colors": colors = Numbers(p.Value, "colors"); break;
                case "indexFormat":
                    // A value that is not text becomes null and fails the same test as a wrong
                    // name, so one message covers both. The comparison respects case.
                    string? format = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (format is not ("UInt16" or "UInt32")) throw new InvalidDataException("the mesh's \"indexFormat\" must be \"UInt16\" or \"UInt32\"");
                    wide = format == "UInt32";
                    break;
                case "subMeshes":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException("the mesh's \"subMeshes\" must be an array");
                    // Sub-meshes are appended, so a repeated "subMeshes" property adds to the
                    // list, whereas a repeated channel replaces the earlier one.
                    foreach (var s in p.Value.EnumerateArray())
                    {
                        float[] f = Numbers(s, "subMeshes");
                        var idx = new int[f.Length];
                        for (int i = 0; i < f.Length; i++)
                        {
                            // Indices arrive as floats from the shared number reader, so -1 and
                            // 2.5 are refused here while 2.0 passes as 2. The comparison with the
                            // vertex count waits until all properties are read.
                            if (f[i] < 0 || f[i] != MathF.Floor(f[i])) throw new InvalidDataException($"the mesh's index {f[i].ToString(CultureInfo.InvariantCulture)} is not a vertex number");
                            idx[i] = (int)f[i];
                        }
                        subMeshes.Add(idx);
                    }
                    break;
                default: throw new InvalidDataException($"unknown mesh property \"{p.Name}\"");
            }
        }
        // An empty array passes, as 0 divides by 3, and gives a mesh without vertices; a missing
        // one, or 7 numbers, does not.
        if (vertices is null || vertices.Length % 3 != 0) throw new InvalidDataException($"the mesh \"{name}\" needs \"vertices\" as x, y, z triples");
        int n = vertices.Length / 3;
        var mesh = new Mesh { Name = name };
        // "UInt16" and an absent property both leave the format a new mesh starts with.
        if (wide) mesh.IndexFormat = IndexFormat.UInt32;
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = new Vector3(vertices[3 * i], vertices[3 * i + 1], vertices[3 * i + 2]);
        mesh.Vertices = v;
        if (normals is not null)
        {
            // The length check has to precede the copying loop, which would otherwise run past the
            // end of a short array.
            Check(normals, n, 3, "normals", name);
            var nv = new Vector3[n];
            for (int i = 0; i < n; i++) nv[i] = new Vector3(normals[3 * i], normals[3 * i + 1], normals[3 * i + 2]);
            mesh.Normals = nv;
        }
        if (uv is not null)
        {
            Check(uv, n, 2, "uv", name);
            var uvs = new Vector2[n];
            for (int i = 0; i < n; i++) uvs[i] = new Vector2(uv[2 * i], uv[2 * i + 1]);
            mesh.Uv = uvs;
        }
        if (colors is not null)
        {
            Check(colors, n, 4, "colors", name);
            var cs = new Color[n];
            for (int i = 0; i < n; i++) cs[i] = new Color(colors[4 * i], colors[4 * i + 1], colors[4 * i + 2], colors[4 * i + 3]);
            mesh.Colors = cs;
        }
        // The count is at least 1 even when the JSON lists no sub-meshes; that single one then
        // gets no triangles. It is set before the loop so that each s lies within the count.
        mesh.SubMeshCount = Math.Max(1, subMeshes.Count);
        for (int s = 0; s < subMeshes.Count; s++)
        {
            foreach (int i in subMeshes[s])
                if (i >= n) throw new InvalidDataException($"the mesh \"{name}\" names vertex {i} of {n}");
            // Three indices make a triangle, so 6 pass and 7 fail; an empty list passes too.
            if (subMeshes[s].Length % 3 != 0) throw new InvalidDataException($"sub-mesh {s} of the mesh \"{name}\" is not made of triangles");
            mesh.SetTriangles(subMeshes[s], s);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Check(float[] values, int vertices, int width, string channel, string name)
    {
        // The message rounds down to whole entries: 10 numbers of width 3 for 4 vertices are
        // reported as 3 normals, though 12 numbers were needed.
        if (values.Length != vertices * width)
            throw new InvalidDataException($"the mesh \"{name}\" has {values.Length / width} {channel} for {vertices} vertices");
    }

    /// <summary>
    /// Reads a channel or one sub-mesh's index list. A JSON null is not an array, so "normals":
    /// null is refused rather than treated as absent, and a single entry that is not a number
    /// refuses the whole array.
    /// </summary>
    private static float[] Numbers(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"the mesh's \"{what}\" must be an array of numbers");
        var result = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"the mesh's \"{what}\" must be an array of numbers");
            result[i++] = x.GetSingle();
        }
        return result;
    }
}
