using System.Runtime.CompilerServices;
using System.Text.Json;
using Varn.Engine;

namespace Varn.Runtime.UI;

/// <summary>
/// An atlas of inline sprites for texts: an id, whether it animates, its texture and its groups. A bundle asset of
/// the kind "spriteasset" (a JSON record: "id", "isStatic", "texture" (a texture key), "groups": [{"tag", "width",
/// "size", "frames": [{"id", "name", "rect": [x, y, w, h] in texture pixels, "pivot": [x, y], "tag"}]}]).
/// </summary>
public sealed class SpriteAsset : EngineObject
{
    public int ID;
    /// <summary>No group of the atlas animates.</summary>
    public bool _IsStatic;
    public Texture2D? texSource;
    public List<SpriteInforGroup> listSpriteGroup = new();

    public const string KindName = "spriteasset";

    /// <summary>The record a bundle holds for an atlas (texture named by its key).</summary>
    public static byte[] ToJson(SpriteAsset asset, string textureKey)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("id", asset.ID);
            w.WriteBoolean("isStatic", asset._IsStatic);
            w.WriteString("texture", textureKey);
            w.WriteStartArray("groups");
            foreach (SpriteInforGroup g in asset.listSpriteGroup)
            {
                w.WriteStartObject();
                w.WriteString("tag", g.tag);
                w.WriteNumber("width", g.width);
                w.WriteNumber("size", g.size);
                w.WriteStartArray("frames");
                foreach (SpriteInfor f in g.listSpriteInfor)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", f.ID);
                    w.WriteString("name", f.name);
                    w.WriteString("tag", f.tag);
                    w.WriteStartArray("rect");
                    w.WriteNumberValue(f.rect.x); w.WriteNumberValue(f.rect.y); w.WriteNumberValue(f.rect.width); w.WriteNumberValue(f.rect.height);
                    w.WriteEndArray();
                    w.WriteStartArray("pivot");
                    w.WriteNumberValue(f.pivot.x); w.WriteNumberValue(f.pivot.y);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Reads an atlas record; the texture comes from <paramref name="assets"/>.</summary>
    public static SpriteAsset FromJson(string name, byte[] json, IAssetResolver assets)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        string key = root.GetProperty("texture").GetString() ?? "";
        var tex = assets.ResolveAsset(key, typeof(Texture2D)) as Texture2D
                  ?? throw new InvalidDataException($"the sprite atlas '{name}' names a missing texture '{key}'");
        var asset = new SpriteAsset
        {
            Name = name,
            ID = root.GetProperty("id").GetInt32(),
            _IsStatic = root.TryGetProperty("isStatic", out var st) && st.GetBoolean(),
            texSource = tex,
        };
        foreach (JsonElement g in root.GetProperty("groups").EnumerateArray())
        {
            var group = new SpriteInforGroup
            {
                tag = g.TryGetProperty("tag", out var t) ? t.GetString() ?? "" : "",
                width = g.TryGetProperty("width", out var wv) ? wv.GetSingle() : 1f,
                size = g.TryGetProperty("size", out var sv) ? sv.GetSingle() : 24f,
            };
            foreach (JsonElement f in g.GetProperty("frames").EnumerateArray())
            {
                float[] r = Numbers(f.GetProperty("rect"), 4, name);
                float[] p = f.TryGetProperty("pivot", out var pv) ? Numbers(pv, 2, name) : [0.5f, 0.5f];
                var rect = new Rect(r[0], r[1], r[2], r[3]);
                group.listSpriteInfor.Add(SpriteInfor.Make(tex, rect, new Vector2(p[0], p[1]),
                    f.TryGetProperty("id", out var id) ? id.GetInt32() : group.listSpriteInfor.Count,
                    f.TryGetProperty("name", out var nm) ? nm.GetString() ?? "" : "",
                    f.TryGetProperty("tag", out var ft) ? ft.GetString() ?? group.tag : group.tag));
            }
            asset.listSpriteGroup.Add(group);
        }
        return asset;
    }

    private static float[] Numbers(JsonElement e, int count, string name)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new InvalidDataException($"the sprite atlas '{name}' has a list that is not {count} numbers");
        var values = new float[count];
        int i = 0;
        foreach (JsonElement v in e.EnumerateArray()) values[i++] = v.GetSingle();
        return values;
    }
}

/// <summary>One sprite group of an atlas: its tag, its frames (more than one animates), and its quad's size and width.</summary>
public sealed class SpriteInforGroup
{
    public string tag = "";
    public List<SpriteInfor> listSpriteInfor = new();
    /// <summary>Quad width relative to its size.</summary>
    public float width = 1f;
    /// <summary>Quad size in text units.</summary>
    public float size = 24f;
}

/// <summary>One frame of a sprite group: its place in the atlas texture and its four texture coordinates (top left, top right, bottom right, bottom left).</summary>
public sealed class SpriteInfor
{
    public int ID;
    public string name = "";
    public Vector2 pivot;
    public Rect rect;
    public Sprite? sprite;
    public string tag = "";
    public Vector2[] uv = new Vector2[4];

    /// <summary>A frame over a rect of a texture, with its sprite and texture coordinates.</summary>
    public static SpriteInfor Make(Texture2D tex, Rect rect, Vector2 pivot, int id, string name, string tag)
    {
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        return new SpriteInfor
        {
            ID = id,
            name = name,
            tag = tag,
            pivot = pivot,
            rect = rect,
            sprite = Sprite.Create(tex, rect, pivot),
            uv =
            [
                new Vector2(rect.xMin * iw, rect.yMax * ih),
                new Vector2(rect.xMax * iw, rect.yMax * ih),
                new Vector2(rect.xMax * iw, rect.yMin * ih),
                new Vector2(rect.xMin * iw, rect.yMin * ih),
            ],
        };
    }
}

/// <summary>One sprite placed in one text: atlas and group, its size, its corners in the text's space and its texture coordinates.</summary>
public sealed class SpriteTagInfo
{
    public int _ID;
    public string _Tag = "";
    /// <summary>Size × width by size.</summary>
    public Vector2 _Size;
    public Vector3[] _Pos = new Vector3[4];
    public Vector2[] _UV = new Vector2[4];
}

internal sealed class SpriteAssetKind : BundleAssetKind
{
    public override string Kind => SpriteAsset.KindName;
    public override Type AssetType => typeof(SpriteAsset);
    public override EngineObject Decode(in BundleAssetSource source) => SpriteAsset.FromJson(source.Name, source.Bytes, source.Assets);

#pragma warning disable CA2255 // the runtime's asset kinds are known as soon as the runtime loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetBundle.RegisterKind(new SpriteAssetKind());
}
