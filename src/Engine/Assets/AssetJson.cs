/*
 * Turns materials and animation curves into JSON text and back, each reader accepting what its
 * writer produces. Textures are not embedded: the writer asks a key provider for each texture's
 * key, then the built-in assets, and the reader resolves keys in the same order. Bundle building
 * calls the writers and passes the builder itself as key provider, so a texture needs a key before
 * the material using it is written. The class keeps no state of its own, but reading a material
 * may register a shader for the whole program.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Varn.Engine;

/// <summary>
/// The small JSON forms of assets that are not object templates: materials and curves.
/// <code>
/// material: { "shader": "Varn/Lit", "renderQueue": 2000 (optional), "keywords": ["K"],
///             "floats": { "_Glossiness": 0.5 }, "colors": { "_Color": [r, g, b, a] }, "vectors": { "_V": [x, y, z, w] },
///             "textures": { "_MainTex": { "asset": "key", "scale": [x, y], "offset": [x, y] } } }
/// curve:    { "keys": [[time, value, inTangent, outTangent], ...], "preWrapMode": "Clamp", "postWrapMode": "Clamp" }
/// </code>
/// Texture keys are resolved like the asset keys of template data.
/// </summary>
public static class AssetJson
{
    /// <summary>
    /// Absent properties leave the new material as its constructor made it. Malformed JSON, wrongly
    /// sized number arrays and unresolved texture keys throw, so no half-filled material is
    /// returned.
    /// </summary>
    public static Material ReadMaterial(string json, IAssetResolver? assets = null)
    {
        // The elements below are views into this document and become invalid once it is disposed,
        // so every value is copied out before returning.
        using var doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        // TryGetProperty throws InvalidOperationException on anything but an object, so this check
        // reports an array or bare number as bad data instead.
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a material must be a JSON object");
        string shaderName = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : Shader.LitName;
        // An unknown name is registered on the spot, so a material can load before the code that
        // brings its shader. No queue is passed here, which is why the writer stores one for such
        // shaders.
        Shader shader = Shader.Find(shaderName) ?? Shader.Register(shaderName);
        var m = new Material(shader);
        if (root.TryGetProperty("renderQueue", out var q) && q.ValueKind == JsonValueKind.Number) m.RenderQueue = q.GetInt32();
        if (root.TryGetProperty("keywords", out var kw) && kw.ValueKind == JsonValueKind.Array)
            foreach (var k in kw.EnumerateArray()) m.EnableKeyword(k.GetString() ?? "");
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject())
            {
                var v = Numbers(p.Value, 4, "colour " + p.Name);
                m.SetColor(p.Name, new Color(v[0], v[1], v[2], v[3]));
            }
        if (root.TryGetProperty("vectors", out var vectors))
            foreach (var p in vectors.EnumerateObject())
            {
                var v = Numbers(p.Value, 4, "vector " + p.Name);
                m.SetVector(p.Name, new Vector4(v[0], v[1], v[2], v[3]));
            }
        if (root.TryGetProperty("textures", out var textures))
            foreach (var p in textures.EnumerateObject())
            {
                // Stays null when "asset" is absent or JSON null. The slot is still set below, so
                // an empty slot written with its scale and offset comes back with both.
                Texture? tex = null;
                if (p.Value.TryGetProperty("asset", out var key) && key.ValueKind == JsonValueKind.String)
                {
                    string k = key.GetString()!;
                    // The built-in assets are tried only when the resolver is missing or returns
                    // null. A result that is not a Texture counts as missing too.
                    tex = (assets?.ResolveAsset(k, typeof(Texture)) ?? BuiltinAssets.Resolve(k, typeof(Texture))) as Texture
                          ?? throw new InvalidDataException($"the material's texture {p.Name} names a missing texture '{k}'");
                }
                m.SetTexture(p.Name, tex);
                if (p.Value.TryGetProperty("scale", out var sc)) { var v = Numbers(sc, 2, "scale"); m.SetTextureScale(p.Name, new Vector2(v[0], v[1])); }
                if (p.Value.TryGetProperty("offset", out var of)) { var v = Numbers(of, 2, "offset"); m.SetTextureOffset(p.Name, new Vector2(v[0], v[1])); }
            }
        return m;
    }

    /// <summary>
    /// Throws when a texture has no key from the provider or the built-in assets, as the reader
    /// could not find it again.
    /// </summary>
    public static string WriteMaterial(Material material, IAssetKeyProvider? keys = null)
    {
        ArgumentNullException.ThrowIfNull((object?)material);
        using var ms = new MemoryStream();
        // This inner block must close before the stream is read: disposing the writer flushes its
        // buffered JSON into it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("shader", material.Shader.Name);
            // a shader that is not built in may not be registered yet when the material is read (the program that
            // registers it comes with the code that draws it), so its queue is written out
            if (material.RenderQueue != material.Shader.RenderQueue || !Shader.IsBuiltIn(material.Shader.Name))
                w.WriteNumber("renderQueue", material.RenderQueue);
            if (material.KeywordCount > 0)
            {
                w.WriteStartArray("keywords");
                for (int i = 0; i < material.KeywordCount; i++) w.WriteStringValue(material.GetKeywordAt(i));
                w.WriteEndArray();
            }
            ShaderProperties p = material.Properties;
            w.WriteStartObject("floats");
            // Properties are held by id but written by name, because the reader sets them by name.
            for (int i = 0; i < p.FloatCount; i++) { p.GetFloatAt(i, out int id, out float f); w.WriteNumber(Shader.PropertyName(id), f); }
            w.WriteEndObject();
            w.WriteStartObject("colors");
            for (int i = 0; i < p.ColorCount; i++) { p.GetColorAt(i, out int id, out Color c); WriteNumbers(w, Shader.PropertyName(id), c.r, c.g, c.b, c.a); }
            w.WriteEndObject();
            w.WriteStartObject("vectors");
            for (int i = 0; i < p.VectorCount; i++) { p.GetVectorAt(i, out int id, out Vector4 v); WriteNumbers(w, Shader.PropertyName(id), v.x, v.y, v.z, v.w); }
            w.WriteEndObject();
            w.WriteStartObject("textures");
            for (int i = 0; i < p.TextureCount; i++)
            {
                p.GetTextureAt(i, out int id, out Texture? tex);
                string name = Shader.PropertyName(id);
                w.WriteStartObject(name);
                if (tex is null) w.WriteNull("asset");
                else
                {
                    string key = keys?.GetAssetKey(tex) ?? BuiltinAssets.KeyOf(tex)
                                 ?? throw new InvalidOperationException($"the texture '{tex.Name}' of the material '{material.Name}' has no asset key");
                    w.WriteString("asset", key);
                }
                Vector2 sc = p.GetTextureScale(id), of = p.GetTextureOffset(id);
                WriteNumbers(w, "scale", sc.x, sc.y);
                WriteNumbers(w, "offset", of.x, of.y);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static AnimationCurve ReadCurve(string json)
    {
        using var doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        var curve = new AnimationCurve();
        if (root.TryGetProperty("keys", out var keys))
            foreach (var k in keys.EnumerateArray())
            {
                var v = Numbers(k, 4, "curve key");
                curve.AddKey(new Keyframe(v[0], v[1], v[2], v[3]));
            }
        // Case is ignored, so "clamp" and "Clamp" are equal. An unknown name throws, while an
        // absent property keeps the new curve's mode.
        if (root.TryGetProperty("preWrapMode", out var pre)) curve.PreWrapMode = Enum.Parse<WrapMode>(pre.GetString() ?? "", true);
        if (root.TryGetProperty("postWrapMode", out var post)) curve.PostWrapMode = Enum.Parse<WrapMode>(post.GetString() ?? "", true);
        return curve;
    }

    /// <summary>
    /// Builds the JSON by hand; numbers and enum names need no escaping. A single key at time 0
    /// with value 1 and flat tangents becomes [[0, 1, 0, 0]].
    /// </summary>
    public static string WriteCurve(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var sb = new StringBuilder("{ \"keys\": [");
        for (int i = 0; i < curve.Length; i++)
        {
            Keyframe k = curve[i];
            if (i > 0) sb.Append(", ");
            sb.Append('[').Append(F(k.time)).Append(", ").Append(F(k.value)).Append(", ").Append(F(k.inTangent)).Append(", ").Append(F(k.outTangent)).Append(']');
        }
        sb.Append("], \"preWrapMode\": \"").Append(curve.PreWrapMode).Append("\", \"postWrapMode\": \"").Append(curve.PostWrapMode).Append("\" }");
        return sb.ToString();
    }

    /// <summary>
    /// Invariant culture is essential: with a decimal comma, 0.5 would become 0,5 and split into
    /// two array elements. "R" gives text that parses back to the same float, and NaN or infinity
    /// is refused because JSON has no number for them.
    /// </summary>
    private static string F(float f) =>
        float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : throw new InvalidOperationException("curve values must be finite");

    /// <summary>
    /// The exact length is checked before copying, so callers can index the result freely. A colour
    /// of [1, 1, 1] fails because 4 numbers are required; a non-numeric element makes GetSingle
    /// throw.
    /// </summary>
    internal static float[] Numbers(JsonElement e, int count, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new InvalidDataException($"the {what} must be an array of {count} numbers");
        var r = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray()) r[i++] = x.GetSingle();
        return r;
    }

    /// <summary>
    /// Writes a named array inside the object currently open, in the order given, which must match
    /// the order the reader indexes.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
