using System.Text.Json;

namespace Varn.Engine;

/// <summary>What an asset kind's decoder gets: the asset's name, its bytes, its manifest data and a resolver for the keys it names.</summary>
public readonly struct BundleAssetSource
{
    internal BundleAssetSource(string name, byte[] bytes, JsonElement meta, IAssetResolver assets)
    {
        Name = name;
        Bytes = bytes;
        Meta = meta;
        Assets = assets;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    /// <summary>The asset's "meta" object from the manifest (undefined when it has none).</summary>
    public JsonElement Meta { get; }
    /// <summary>Resolves keys to the bundle's own assets first, then through <see cref="AssetBundle.ExternalAssets"/>.</summary>
    public IAssetResolver Assets { get; }

    public string? MetaString(string property) =>
        Meta.ValueKind == JsonValueKind.Object && Meta.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public float MetaFloat(string property, float fallback) =>
        Meta.ValueKind == JsonValueKind.Object && Meta.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public bool MetaBool(string property, bool fallback) =>
        Meta.ValueKind == JsonValueKind.Object && Meta.TryGetProperty(property, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public float[]? MetaNumbers(string property, int count) =>
        Meta.ValueKind == JsonValueKind.Object && Meta.TryGetProperty(property, out var v) ? AssetJson.Numbers(v, count, property) : null;
}

/// <summary>
/// One kind of asset that bundles can hold: its name in the manifest, the engine type it becomes and its decoder.
/// The engine registers templates, textures, sprites, materials, text, audio, curves, shaders, clips, skeletons and meshes; more kinds are
/// added with <see cref="AssetBundle.RegisterKind"/>.
/// </summary>
public abstract class BundleAssetKind
{
    public abstract string Kind { get; }
    public abstract Type AssetType { get; }
    /// <summary>Makes the asset (main thread). Throws for bad data.</summary>
    public abstract EngineObject Decode(in BundleAssetSource source);
}

internal sealed class TemplateKind : BundleAssetKind
{
    public override string Kind => "template";
    public override Type AssetType => typeof(Template);
    public override EngineObject Decode(in BundleAssetSource s) => Template.FromJson(BundleFile.Utf8(s.Bytes), s.Assets);
}

internal sealed class TextureKind : BundleAssetKind
{
    public override string Kind => "texture";
    public override Type AssetType => typeof(Texture2D);

    public override EngineObject Decode(in BundleAssetSource s)
    {
        // The size comes from the header before any pixel is decoded: a small file may claim a huge image.
        if (!ImageFiles.TryReadSize(s.Bytes, out int width, out int height))
            throw new InvalidDataException($"the texture '{s.Name}' is not a readable image");
        int limit = Platform.DeviceInfo.TextureSideLimit;
        if (width > limit || height > limit)
            throw new InvalidDataException($"the texture '{s.Name}' is {width}x{height}, larger than the renderer can hold ({limit}x{limit})");
        var tex = new Texture2D(2, 2);
        if (!tex.LoadImage(s.Bytes))
        {
            DestroyImmediateSafe(tex);
            throw new InvalidDataException($"the texture '{s.Name}' is not a readable image");
        }
        string? filter = s.MetaString("filter"), wrap = s.MetaString("wrap");
        if (filter is not null) tex.FilterMode = Enum.Parse<FilterMode>(filter, true);
        if (wrap is not null) tex.WrapMode = Enum.Parse<TextureWrapMode>(wrap, true);
        return tex;
    }

    internal static void DestroyImmediateSafe(EngineObject o) => EngineObject.DestroyImmediate(o);
}

internal sealed class SpriteKind : BundleAssetKind
{
    public override string Kind => "sprite";
    public override Type AssetType => typeof(Sprite);

    public override EngineObject Decode(in BundleAssetSource s)
    {
        string key = s.MetaString("texture") ?? s.Name;
        var tex = s.Assets.ResolveAsset(key, typeof(Texture2D)) as Texture2D
                  ?? throw new InvalidDataException($"the sprite '{s.Name}' names a missing texture '{key}'");
        float[] r = s.MetaNumbers("rect", 4) ?? [0, 0, tex.Width, tex.Height];
        float[] p = s.MetaNumbers("pivot", 2) ?? [0.5f, 0.5f];
        float[] b = s.MetaNumbers("border", 4) ?? [0, 0, 0, 0];
        var sprite = Sprite.Create(tex, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]), s.MetaFloat("pixelsPerUnit", 100f),
            new Vector4(b[0], b[1], b[2], b[3]));
        // A polygon of its own: vertex pairs in pixels from the rect's lower left corner, and triangles.
        if (s.Meta.ValueKind == JsonValueKind.Object && s.Meta.TryGetProperty("vertices", out var vs) && vs.ValueKind == JsonValueKind.Array)
        {
            int n = vs.GetArrayLength();
            if (n % 2 != 0) throw new InvalidDataException($"the sprite '{s.Name}' has an odd number of vertex coordinates");
            float[] flat = AssetJson.Numbers(vs, n, "vertices");
            var points = new Vector2[n / 2];
            for (int i = 0; i < points.Length; i++) points[i] = new Vector2(flat[i * 2], flat[i * 2 + 1]);
            if (!s.Meta.TryGetProperty("triangles", out var ts) || ts.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"the sprite '{s.Name}' has vertices but no triangles");
            var tris = new ushort[ts.GetArrayLength()];
            int k = 0;
            foreach (var t in ts.EnumerateArray())
                tris[k++] = t.TryGetUInt16(out ushort u) ? u : throw new InvalidDataException($"the sprite '{s.Name}' has a bad triangle index");
            try { sprite.OverrideGeometry(points, tris); }
            catch (ArgumentException e) { throw new InvalidDataException($"the sprite '{s.Name}': {e.Message}", e); }
        }
        return sprite;
    }
}

internal sealed class MaterialKind : BundleAssetKind
{
    public override string Kind => "material";
    public override Type AssetType => typeof(Material);
    public override EngineObject Decode(in BundleAssetSource s) => AssetJson.ReadMaterial(BundleFile.Utf8(s.Bytes), s.Assets);
}

internal sealed class TextKind : BundleAssetKind
{
    public override string Kind => "text";
    public override Type AssetType => typeof(TextAsset);
    public override EngineObject Decode(in BundleAssetSource s) => new TextAsset(s.Bytes);
}

internal sealed class AudioKind : BundleAssetKind
{
    public override string Kind => "audio";
    public override Type AssetType => typeof(AudioClip);

    public override EngineObject Decode(in BundleAssetSource s)
    {
        string? t = s.MetaString("type");
        AudioType type = t is null ? AudioType.UNKNOWN : Enum.Parse<AudioType>(t, true);
        return AudioClip.Decode(s.Name, s.Bytes, type);
    }
}

internal sealed class CurveKind : BundleAssetKind
{
    public override string Kind => "curve";
    public override Type AssetType => typeof(CurveAsset);
    public override EngineObject Decode(in BundleAssetSource s) => new CurveAsset(AssetJson.ReadCurve(BundleFile.Utf8(s.Bytes)));
}

/// <summary>A shader entry names a program of the backend and its default queue; loading registers it.</summary>
internal sealed class ShaderKind : BundleAssetKind
{
    public override string Kind => "shader";
    public override Type AssetType => typeof(Shader);
    public override EngineObject Decode(in BundleAssetSource s) =>
        Shader.Register(s.MetaString("shader") ?? s.Name, (int)s.MetaFloat("queue", Shader.QueueGeometry));
}

/// <summary>A clip for the clip animation component, in its JSON form (<see cref="ClipJson"/>); named after the asset unless it names itself.</summary>
internal sealed class MeshKind : BundleAssetKind
{
    public override string Kind => "mesh";
    public override Type AssetType => typeof(Mesh);
    public override EngineObject Decode(in BundleAssetSource s) => MeshJson.Read(BundleFile.Utf8(s.Bytes), s.Name);
}

internal sealed class ClipKind : BundleAssetKind
{
    public override string Kind => "clip";
    public override Type AssetType => typeof(AnimationClip);
    public override EngineObject Decode(in BundleAssetSource s) => ClipJson.Read(BundleFile.Utf8(s.Bytes), s.Name);
}

/// <summary>Skeleton data for the skeleton components, in its JSON form (<see cref="SkeletonJson"/>); its texture by key.</summary>
internal sealed class SkeletonKind : BundleAssetKind
{
    public override string Kind => "skeleton";
    public override Type AssetType => typeof(SkeletonData);
    public override EngineObject Decode(in BundleAssetSource s) => SkeletonJson.Read(BundleFile.Utf8(s.Bytes), s.Assets, s.Name);
}
