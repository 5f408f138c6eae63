/*
 * Turns skeleton data into indented JSON text and back, swapping the list indices that link bones,
 * slots and timelines in memory for names in the text. The public Read parses the text and hands
 * the root element to the private Read, which builds bones, then slots, then animations, because
 * each stage looks names up in the index tables the earlier ones filled. The small helpers at the
 * end check one value each and throw when it has the wrong shape, and the public Read puts the
 * skeleton's name on those errors. Write walks the same structure in the same order and looks each
 * index up again to get its name, so a change to the format has to be made on both sides. No state
 * is kept between calls.
 */
using System.Text;
using System.Text.Json;

namespace Varn.Engine;

/// <summary>
/// The JSON form of <see cref="SkeletonData"/>, the bundle asset kind "skeleton":
/// <code>
/// { "texture": "key of a texture" (optional),
///   "bones": [ { "name": "root", "parent": "name" (absent or null for a root; listed before the bone),
///                "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1, "length": 0 } ],
///   "slots": [ { "name": "body", "bone": "root", "color": [r, g, b, a],
///                "attachment": { "name": "body", "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1,
///                                "width": 40, "height": 60, "region": [x, y, width, height], "color": [r, g, b, a] } } ],
///   "animations": [ { "name": "walk", "duration": 2,
///                     "bones": [ { "bone": "arm", "rotate": [[t, degrees]], "translate": [[t, x, y]], "scale": [[t, x, y]] } ],
///                     "slots": [ { "slot": "body", "color": [[t, r, g, b, a]] } ] } ] }
/// </code>
/// Slots draw in list order. Rotations and positions of keys add to the setup pose, scales multiply it, colours
/// replace it; keys are linear in between. Region rectangles are texture pixels from the bottom-left corner.
/// Bad data throws <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class SkeletonJson
{
    public static SkeletonData Read(string json, IAssetResolver? assets = null, string name = "")
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted so that files can be edited by hand; Write
        // produces neither.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException($"the skeleton \"{name}\" is not valid JSON: {e.Message}", e); }
        // The elements handed to the private Read point into this document's memory, so the whole
        // build has to finish before it is disposed. What is kept from them are strings and
        // floats, not elements.
        using (doc)
        {
            try
            {
                return Read(doc.RootElement, assets, name);
            }
            catch (ArgumentException e)
            {
                // An ArgumentException raised while the data objects are built becomes the one
                // exception type that callers are told to expect, with the first one kept as its
                // inner exception.
                throw new InvalidDataException($"the skeleton \"{name}\": {e.Message}", e);
            }
            catch (InvalidDataException e) when (!e.Message.StartsWith("the skeleton \"", StringComparison.Ordinal))
            {
                // The filter lets through messages that already begin with the quoted skeleton
                // name, so the name is not put on twice. For a skeleton "hero", 'two bones are
                // named "arm"' gains the prefix 'the skeleton "hero": ', while 'the skeleton
                // "hero" has no bones' passes unchanged.
                throw new InvalidDataException($"the skeleton \"{name}\": {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Sections are looked up by name, so their order in the file does not matter; the order of the
    /// steps here does.
    /// </summary>
    private static SkeletonData Read(JsonElement root, IAssetResolver? assets, string name)
    {
        // This has to come first: listing the properties of anything but an object throws
        // InvalidOperationException, which the public Read does not translate.
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the skeleton \"{name}\" must be a JSON object");
        // A new top-level section must be added to this list too, or files that hold it are
        // refused.
        foreach (JsonProperty p in root.EnumerateObject())
            if (p.Name is not ("texture" or "bones" or "slots" or "animations"))
                throw new InvalidDataException($"the skeleton \"{name}\" has an unknown property \"{p.Name}\"");

        Texture2D? texture = null;
        if (root.TryGetProperty("texture", out JsonElement tex) && tex.ValueKind != JsonValueKind.Null)
        {
            string key = Str(tex, "texture");
            // The throw covers three cases at once: no resolver was given, it found nothing, or it
            // found something that is not a Texture2D. A skeleton that names a texture therefore
            // cannot be read without a resolver.
            texture = assets?.ResolveAsset(key, typeof(Texture2D)) as Texture2D
                      ?? throw new InvalidDataException($"the skeleton \"{name}\" names a missing texture \"{key}\"");
        }

        var bones = new List<BoneData>();
        // Bone name to position in the list. Ordinal comparison keeps "Arm" and "arm" apart.
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonElement b in Array(root, "bones", required: true))
        {
            string bn = Str(Prop(b, "name", "a bone"), "bone name");
            // -1 marks a root, and Write leaves "parent" out for negative values.
            int parent = -1;
            if (b.TryGetProperty("parent", out JsonElement pe) && pe.ValueKind != JsonValueKind.Null)
            {
                string pn = Str(pe, "parent");
                // Only bones already read are in the table, so a parent's index is always smaller
                // than its child's and no cycle can form. With "root" at 0, an "arm" under it gets
                // index 1 and parent 0; a bone that names itself fails here, since its own name is
                // added only below.
                if (!boneIndex.TryGetValue(pn, out parent))
                    throw new InvalidDataException($"the bone \"{bn}\" names the parent \"{pn}\", which is not listed before it");
            }
            // The count before the bone is added is the index it will have, so the table, the
            // index given to BoneData and the list position agree only while each pass adds
            // exactly one bone.
            if (!boneIndex.TryAdd(bn, bones.Count)) throw new InvalidDataException($"two bones are named \"{bn}\"");
            var data = new BoneData(bones.Count, bn, parent)
            {
                X = Num(b, "x", 0f), Y = Num(b, "y", 0f), Rotation = Num(b, "rotation", 0f),
                ScaleX = Num(b, "scaleX", 1f), ScaleY = Num(b, "scaleY", 1f), Length = Num(b, "length", 0f),
            };
            bones.Add(data);
        }
        // A missing "bones" has already failed in Array; this catches a list that is present but
        // empty.
        if (bones.Count == 0) throw new InvalidDataException($"the skeleton \"{name}\" has no bones");

        var slots = new List<SlotData>();
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonElement s in Array(root, "slots", required: false))
        {
            string sn = Str(Prop(s, "name", "a slot"), "slot name");
            string bone = Str(Prop(s, "bone", $"the slot \"{sn}\""), "bone");
            if (!boneIndex.TryGetValue(bone, out int bi)) throw new InvalidDataException($"the slot \"{sn}\" names a missing bone \"{bone}\"");
            // Slots get their index in the same way as bones, and colour timelines find their
            // target through this table.
            if (!slotIndex.TryAdd(sn, slots.Count)) throw new InvalidDataException($"two slots are named \"{sn}\"");
            var slot = new SlotData(slots.Count, sn, bi) { Color = Col(s, "color", Color.white) };
            if (s.TryGetProperty("attachment", out JsonElement a) && a.ValueKind != JsonValueKind.Null)
            {
                // Without a region the attachment covers the whole texture, or a 1 by 1 rectangle
                // when there is no texture. The region also supplies the default size: [10, 20,
                // 40, 60] with no "width" or "height" gives an attachment of 40 by 60.
                float[] region = a.TryGetProperty("region", out JsonElement re) ? AssetJson.Numbers(re, 4, "region") : [0, 0, texture?.Width ?? 1, texture?.Height ?? 1];
                slot.Attachment = new RegionAttachment(a.TryGetProperty("name", out JsonElement an) ? Str(an, "attachment name") : sn)
                {
                    X = Num(a, "x", 0f), Y = Num(a, "y", 0f), Rotation = Num(a, "rotation", 0f),
                    ScaleX = Num(a, "scaleX", 1f), ScaleY = Num(a, "scaleY", 1f),
                    Width = Num(a, "width", region[2]), Height = Num(a, "height", region[3]),
                    Region = new Rect(region[0], region[1], region[2], region[3]),
                    Color = Col(a, "color", Color.white),
                };
            }
            slots.Add(slot);
        }

        var skeleton = new SkeletonData(bones, slots, texture) { Name = name };
        foreach (JsonElement an in Array(root, "animations", required: false))
        {
            string cn = Str(Prop(an, "name", "an animation"), "animation name");
            // The NaN fallback makes a missing duration fail the next check, so missing, negative
            // and non-finite durations all end in an error, while 0 is allowed.
            float duration = Num(an, "duration", float.NaN);
            if (!float.IsFinite(duration) || duration < 0f) throw new InvalidDataException($"the animation \"{cn}\" needs a \"duration\" of 0 or more");
            var timelines = new List<SkeletonTimeline>();
            // The same bone may appear in several entries, each adding its own timelines. Write
            // depends on this, as it puts out one entry per timeline.
            foreach (JsonElement bt in Array(an, "bones", required: false))
            {
                string bone = Str(Prop(bt, "bone", $"a bone timeline of \"{cn}\""), "bone");
                if (!boneIndex.TryGetValue(bone, out int bi)) throw new InvalidDataException($"the animation \"{cn}\" keys a missing bone \"{bone}\"");
                // Each property other than "bone" becomes one timeline: an entry for "arm" with
                // "rotate" and "scale" gives two, both targeting arm's index. "bone" maps to null
                // and is skipped, and unknown names are refused.
                foreach (JsonProperty p in bt.EnumerateObject())
                {
                    SkeletonTimelineKind? kind = p.Name switch
                    {
                        "bone" => null,
                        "rotate" => SkeletonTimelineKind.Rotate,
                        "translate" => SkeletonTimelineKind.Translate,
                        "scale" => SkeletonTimelineKind.Scale,
                        _ => throw new InvalidDataException($"the animation \"{cn}\" has an unknown bone timeline \"{p.Name}\""),
                    };
                    // The last argument is a label for error messages, such as walk/arm/rotate.
                    if (kind is { } k) timelines.Add(Keys(p.Value, k, bi, $"{cn}/{bone}/{p.Name}"));
                }
            }
            foreach (JsonElement st in Array(an, "slots", required: false))
            {
                string slot = Str(Prop(st, "slot", $"a slot timeline of \"{cn}\""), "slot");
                if (!slotIndex.TryGetValue(slot, out int si)) throw new InvalidDataException($"the animation \"{cn}\" keys a missing slot \"{slot}\"");
                foreach (JsonProperty p in st.EnumerateObject())
                {
                    if (p.Name == "slot") continue;
                    if (p.Name != "color") throw new InvalidDataException($"the animation \"{cn}\" has an unknown slot timeline \"{p.Name}\"");
                    // The target here is a slot index, not a bone index; the Color kind is what
                    // tells the two apart later.
                    timelines.Add(Keys(p.Value, SkeletonTimelineKind.Color, si, $"{cn}/{slot}/color"));
                }
            }
            skeleton.AddAnimation(new SkeletonClip(cn, duration, timelines));
        }
        return skeleton;
    }

    /// <summary>
    /// Flattens the keys into one array of times and one of values, with width values per key. For
    /// "translate" the width is 2, so [[0, 1, 2], [0.5, 3, 4]] becomes times 0, 0.5 and values 1,
    /// 2, 3, 4. An empty list is refused.
    /// </summary>
    private static SkeletonTimeline Keys(JsonElement keys, SkeletonTimelineKind kind, int target, string where)
    {
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) throw new InvalidDataException($"the keys of {where} must be a non-empty array");
        int width = SkeletonTimeline.WidthOf(kind);
        int n = keys.GetArrayLength();
        var times = new float[n];
        var values = new float[n * width];
        int i = 0;
        foreach (JsonElement k in keys.EnumerateArray())
        {
            // Each key holds its time first and then its values, hence one number more than the
            // width.
            float[] v = AssetJson.Numbers(k, width + 1, $"key {i} of {where}");
            times[i] = v[0];
            for (int c = 0; c < width; c++) values[i * width + c] = v[c + 1];
            i++;
        }
        // The public Read would also translate this exception, but only here is the label known
        // that says which timeline is at fault.
        try { return new SkeletonTimeline(kind, target, times, values); }
        catch (ArgumentException e) { throw new InvalidDataException($"{where}: {e.Message}", e); }
    }

    // ---- writing ----

    public static string Write(SkeletonData data, IAssetKeyProvider? keys = null)
    {
        ArgumentNullException.ThrowIfNull((object?)data);
        using var ms = new MemoryStream();
        // The writer buffers its output, so it is disposed, and thereby flushed, before the stream
        // is turned into text below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (data.Texture is { } tex)
            {
                // The provider's key comes first, then the texture's own name. With neither,
                // writing fails, because Read would have no key to resolve.
                string key = keys?.GetAssetKey(tex) ?? (tex.Name.Length > 0 ? tex.Name
                    : throw new InvalidOperationException("the skeleton's texture has no key to be found again"));
                w.WriteString("texture", key);
            }
            w.WriteStartArray("bones");
            foreach (BoneData b in data.Bones)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                // Parents are stored by name, and Read needs them listed earlier; writing the
                // bones in list order keeps that true for data that came from Read.
                if (b.Parent >= 0) w.WriteString("parent", data.Bones[b.Parent].Name);
                w.WriteNumber("x", b.X);
                w.WriteNumber("y", b.Y);
                w.WriteNumber("rotation", b.Rotation);
                w.WriteNumber("scaleX", b.ScaleX);
                w.WriteNumber("scaleY", b.ScaleY);
                w.WriteNumber("length", b.Length);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("slots");
            foreach (SlotData s in data.Slots)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("bone", data.Bones[s.Bone].Name);
                Numbers(w, "color", s.Color.r, s.Color.g, s.Color.b, s.Color.a);
                // A slot without an attachment gets no property at all, and Read then leaves its
                // attachment unset.
                if (s.Attachment is { } a)
                {
                    w.WriteStartObject("attachment");
                    w.WriteString("name", a.Name);
                    w.WriteNumber("x", a.X);
                    w.WriteNumber("y", a.Y);
                    w.WriteNumber("rotation", a.Rotation);
                    w.WriteNumber("scaleX", a.ScaleX);
                    w.WriteNumber("scaleY", a.ScaleY);
                    w.WriteNumber("width", a.Width);
                    w.WriteNumber("height", a.Height);
                    Numbers(w, "region", a.Region.x, a.Region.y, a.Region.width, a.Region.height);
                    Numbers(w, "color", a.Color.r, a.Color.g, a.Color.b, a.Color.a);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("animations");
            foreach (SkeletonClip c in data.Animations)
            {
                w.WriteStartObject();
                w.WriteString("name", c.Name);
                w.WriteNumber("duration", c.Duration);
                w.WriteStartArray("bones");
                // A clip holds bone and colour timelines in one list, so it is walked twice: this
                // pass takes the bone ones, the next the colour ones. Read back, the bone
                // timelines come before the colour ones, with the order inside each group kept.
                foreach (SkeletonTimeline tl in c.Timelines)
                {
                    if (tl.Kind == SkeletonTimelineKind.Color) continue;
                    w.WriteStartObject();
                    w.WriteString("bone", data.Bones[tl.Target].Name);
                    // Colour has been skipped above, so the last arm stands for scale. A new kind
                    // needs its own arm here and in Read's switch.
                    WriteKeys(w, tl.Kind switch { SkeletonTimelineKind.Rotate => "rotate", SkeletonTimelineKind.Translate => "translate", _ => "scale" }, tl);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("slots");
                foreach (SkeletonTimeline tl in c.Timelines)
                {
                    if (tl.Kind != SkeletonTimelineKind.Color) continue;
                    w.WriteStartObject();
                    w.WriteString("slot", data.Slots[tl.Target].Name);
                    WriteKeys(w, "color", tl);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The reverse of Keys: value c of key i sits at i * Width + c. With a width of 2, key 1 takes
    /// values 2 and 3 and is written as its time followed by those two.
    /// </summary>
    private static void WriteKeys(Utf8JsonWriter w, string name, SkeletonTimeline tl)
    {
        w.WriteStartArray(name);
        ReadOnlySpan<float> times = tl.Times, values = tl.Values;
        for (int i = 0; i < times.Length; i++)
        {
            w.WriteStartArray();
            w.WriteNumberValue(times[i]);
            for (int c = 0; c < tl.Width; c++) w.WriteNumberValue(values[i * tl.Width + c]);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Utf8JsonWriter throws an ArgumentException for NaN and infinity, so such values stop the
    /// writing rather than reach the text.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    // ---- reading helpers ----

    private static JsonElement Prop(JsonElement o, string name, string what)
    {
        // Looking up a property on anything but an object throws InvalidOperationException, so the
        // kind is tested first. Bones, slots, animations and timeline entries each begin with this
        // call, which lets the later lookups on the same element rely on it being an object.
        if (o.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} must be a JSON object");
        return o.TryGetProperty(name, out JsonElement v) ? v : throw new InvalidDataException($"{what} has no \"{name}\"");
    }

    private static IEnumerable<JsonElement> Array(JsonElement o, string name, bool required)
    {
        // A missing optional list counts as empty, but one written as null is present and fails
        // the array check. There is no yield here, so the checks run at the call and not at the
        // first step of the loop.
        if (!o.TryGetProperty(name, out JsonElement a))
        {
            if (required) throw new InvalidDataException($"the skeleton has no \"{name}\"");
            return [];
        }
        if (a.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{name}\" must be an array");
        return a.EnumerateArray();
    }

    private static string Str(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new InvalidDataException($"the {what} must be a non-empty string");

    private static float Num(JsonElement o, string name, float fallback)
    {
        // The fallback stands in only for an absent property; null or a string is an error.
        if (!o.TryGetProperty(name, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"\"{name}\" must be a number");
        // A number too large for a float, such as 1e40, comes back as infinity rather than as an
        // exception, which the next line turns into an error.
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new InvalidDataException($"\"{name}\" must be a finite number");
    }

    private static Color Col(JsonElement o, string name, Color fallback)
    {
        if (!o.TryGetProperty(name, out JsonElement v)) return fallback;
        // The four numbers are red, green, blue and alpha, in the order Write puts them out.
        float[] c = AssetJson.Numbers(v, 4, name);
        return new Color(c[0], c[1], c[2], c[3]);
    }
}
