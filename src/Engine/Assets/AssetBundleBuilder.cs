using System.Text;
using System.Text.Json;

namespace Varn.Engine;

/// <summary>
/// Writes bundle files. Assets are added by name and kind; assets added as engine objects (textures, sprites,
/// materials) are known by their names, so templates and materials written later name them by key. Keys of
/// assets in other bundles come from <see cref="ExternalKeys"/>; the engine's built-in assets are named as usual.
/// </summary>
public sealed class AssetBundleBuilder : IAssetKeyProvider
{
    private readonly List<(string Name, string Kind, byte[] Data, bool Deflate, Action<Utf8JsonWriter>? Meta)> _assets = new();
    private readonly HashSet<(string, string)> _names = new();
    private readonly Dictionary<EngineObject, string> _keys = new(ReferenceEqualityComparer.Instance);

    public AssetBundleBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The bundle's name as written into its manifest.</summary>
    public string Name { get; }

    /// <summary>Keys of assets that live elsewhere (other bundles), used when writing templates and materials.</summary>
    public IAssetKeyProvider? ExternalKeys { get; set; }

    public int Count => _assets.Count;

    public IEnumerable<string> AssetNames => _assets.Select(a => a.Name);

    public string? GetAssetKey(EngineObject asset) =>
        _keys.TryGetValue(asset, out var k) ? k : ExternalKeys?.GetAssetKey(asset) ?? BuiltinAssets.KeyOf(asset);

    /// <summary>Adds an asset of any registered kind from its bytes and manifest data (for kinds added later).</summary>
    public AssetBundleBuilder AddRaw(string name, string kind, byte[] data, bool deflate = true, Action<Utf8JsonWriter>? meta = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(data);
        if (!_names.Add((name, kind))) throw new ArgumentException($"the bundle '{Name}' already holds a {kind} named '{name}'", nameof(name));
        _assets.Add((name, kind, data, deflate, meta));
        return this;
    }

    /// <summary>Makes an asset known under a key without adding it (it lives in this bundle under another kind, or elsewhere).</summary>
    public AssetBundleBuilder NameAsset(EngineObject asset, string key)
    {
        _keys[asset] = key;
        return this;
    }

    public AssetBundleBuilder AddTemplate(string name, Template template) =>
        AddRaw(name, "template", Encoding.UTF8.GetBytes(template.ToJson(this, indented: false)));

    /// <summary>Adds an object tree as a template (the tree is written, not taken over).</summary>
    public AssetBundleBuilder AddTemplate(string name, GameObject root) =>
        AddRaw(name, "template", Encoding.UTF8.GetBytes(TemplateJson.Write(root, this, indented: false)));

    public AssetBundleBuilder AddTemplateJson(string name, string json) => AddRaw(name, "template", Encoding.UTF8.GetBytes(json));

    /// <summary>Adds a texture as PNG; it is known under <paramref name="name"/> from now on.</summary>
    public AssetBundleBuilder AddTexture(string name, Texture2D texture)
    {
        AddImage(name, texture.EncodeToPNG(), texture.FilterMode, texture.WrapMode);
        _keys[texture] = name;
        return this;
    }

    /// <summary>Adds a PNG or JPEG file as a texture.</summary>
    public AssetBundleBuilder AddImage(string name, byte[] imageFile, FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Repeat) =>
        AddRaw(name, "texture", imageFile, deflate: false, meta: w =>
        {
            w.WriteString("filter", filter.ToString());
            w.WriteString("wrap", wrap.ToString());
        });

    /// <summary>Adds a sprite over a texture of this bundle (or any key) by its rect, pivot and pixels per unit.</summary>
    public AssetBundleBuilder AddSprite(string name, string textureKey, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        AddRaw(name, "sprite", [], deflate: false, meta: w =>
        {
            w.WriteString("texture", textureKey);
            Numbers(w, "rect", rect.x, rect.y, rect.width, rect.height);
            Numbers(w, "pivot", pivot.x, pivot.y);
            w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
            if (border != default) Numbers(w, "border", border.x, border.y, border.z, border.w);
        });

    /// <summary>
    /// Adds a sprite; the sprite object (made in code) is known under <paramref name="name"/> from now on. A sprite
    /// with a polygon of its own (<see cref="Sprite.OverrideGeometry"/>) keeps it ("vertices" in pixels from the rect's
    /// lower left corner, "triangles").
    /// </summary>
    public AssetBundleBuilder AddSprite(string name, Sprite sprite)
    {
        string tex = GetAssetKey(sprite.Texture) ?? throw new InvalidOperationException($"the texture of the sprite '{name}' has not been added");
        bool polygon = sprite.VertexData.Length != 4 || sprite.TriangleData.Length != 6;
        if (!polygon)
        {
            AddSprite(name, tex, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Border);
        }
        else
        {
            var pivotPx = sprite.PivotPixels;
            var verts = sprite.VertexData;
            var points = new float[verts.Length * 2];
            for (int i = 0; i < verts.Length; i++)
            {
                points[i * 2] = verts[i].x * sprite.PixelsPerUnit + pivotPx.x;
                points[i * 2 + 1] = verts[i].y * sprite.PixelsPerUnit + pivotPx.y;
            }
            ushort[] tris = sprite.Triangles;
            AddRaw(name, "sprite", [], deflate: false, meta: w =>
            {
                w.WriteString("texture", tex);
                Numbers(w, "rect", sprite.Rect.x, sprite.Rect.y, sprite.Rect.width, sprite.Rect.height);
                Numbers(w, "pivot", sprite.Pivot.x, sprite.Pivot.y);
                w.WriteNumber("pixelsPerUnit", sprite.PixelsPerUnit);
                if (sprite.Border != default) Numbers(w, "border", sprite.Border.x, sprite.Border.y, sprite.Border.z, sprite.Border.w);
                Numbers(w, "vertices", points);
                w.WriteStartArray("triangles");
                foreach (ushort t in tris) w.WriteNumberValue(t);
                w.WriteEndArray();
            });
        }
        _keys[sprite] = name;
        return this;
    }

    public AssetBundleBuilder AddMaterial(string name, Material material)
    {
        AddRaw(name, "material", Encoding.UTF8.GetBytes(AssetJson.WriteMaterial(material, this)));
        _keys[material] = name;
        return this;
    }

    public AssetBundleBuilder AddText(string name, string text) => AddRaw(name, "text", Encoding.UTF8.GetBytes(text));

    public AssetBundleBuilder AddBytes(string name, byte[] bytes) => AddRaw(name, "text", bytes);

    /// <summary>Adds an encoded audio file (WAV, Ogg Vorbis or MP3).</summary>
    public AssetBundleBuilder AddAudio(string name, byte[] file, AudioType type) =>
        AddRaw(name, "audio", file, deflate: type == AudioType.WAV, meta: w => w.WriteString("type", type.ToString()));

    public AssetBundleBuilder AddCurve(string name, AnimationCurve curve) => AddRaw(name, "curve", Encoding.UTF8.GetBytes(AssetJson.WriteCurve(curve)));

    /// <summary>Adds a clip for the clip animation component; the clip object is known under <paramref name="name"/> from now on.</summary>
    public AssetBundleBuilder AddClip(string name, AnimationClip clip)
    {
        AddRaw(name, "clip", Encoding.UTF8.GetBytes(ClipJson.Write(clip)));
        _keys[clip] = name;
        return this;
    }

    /// <summary>Adds a mesh (kind "mesh", <see cref="MeshJson"/>); templates of the bundle name it by this key.</summary>
    public AssetBundleBuilder AddMesh(string name, Mesh mesh)
    {
        AddRaw(name, "mesh", Encoding.UTF8.GetBytes(MeshJson.Write(mesh)));
        _keys[mesh] = name;
        return this;
    }

    /// <summary>Adds skeleton data (its texture must be known to the bundle by a key); the data is known under <paramref name="name"/> from now on.</summary>
    public AssetBundleBuilder AddSkeleton(string name, SkeletonData data)
    {
        AddRaw(name, "skeleton", Encoding.UTF8.GetBytes(SkeletonJson.Write(data, this)));
        _keys[data] = name;
        return this;
    }

    /// <summary>Adds a shader entry: the backend program's name and its default queue.</summary>
    public AssetBundleBuilder AddShader(string name, string shaderName, int renderQueue = Shader.QueueGeometry) =>
        AddRaw(name, "shader", [], deflate: false, meta: w =>
        {
            w.WriteString("shader", shaderName);
            w.WriteNumber("queue", renderQueue);
        });

    public void Write(Stream output) => BundleFile.Write(output, Name, _assets);

    /// <summary>Writes the bundle file (its folder is made when missing).</summary>
    public void Write(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(fs);
    }

    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
