/*
 * Converts animation clips to JSON text and back with System.Text.Json, in a static class that
 * keeps no state between calls. Reading goes from text to a parsed document to its root element,
 * where a loop over the properties fills a new clip and passes curves and events to their own
 * readers; small typed helpers check a value's kind before taking it. Writing runs the other way
 * through a Utf8JsonWriter, which a caller can also supply. Property names must match in both
 * directions, because the readers refuse names they do not know.
 */
using System.Text;
using System.Text.Json;

namespace Varn.Engine;

/// <summary>
/// The JSON form of an <see cref="AnimationClip"/>, as a bundle asset of kind "clip" and inline in template data
/// (a clip field holds either { "asset": "key" } or the clip itself):
/// <code>
/// { "name": "open", "length": 1.5 (optional: the last key or event), "frameRate": 60, "wrapMode": "Once",
///   "curves": [ { "path": "" or "child/grandchild", "type": "Transform", "property": "localPosition.y",
///                 "keys": [[time, value, inTangent, outTangent], ...], "preWrapMode": "Clamp", "postWrapMode": "Clamp" } ],
///   "events": [ { "time": 0.5, "function": "OnOpened", "string": "gate", "float": 0, "int": 0 } ] }
/// </code>
/// Bad data throws <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class ClipJson
{
    public static AnimationClip Read(string json, string? fallbackName = null)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted here although strict JSON forbids them. A
        // syntax error leaves as InvalidDataException, with the JsonException kept as its inner
        // exception.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException("a clip is not valid JSON: " + e.Message, e); }
        // The clip must be finished before the document is disposed, since its elements cannot be
        // read afterwards. Strings and numbers are taken out as values of their own, so the
        // returned clip does not depend on the document.
        using (doc) return Read(doc.RootElement, fallbackName);
    }

    /// <summary>
    /// Reads an element that is already parsed; its document must stay undisposed during the call.
    /// The fallback name, or "clip" without one, holds only until a "name" property replaces it.
    /// </summary>
    public static AnimationClip Read(JsonElement root, string? fallbackName = null)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a clip must be a JSON object");
        var clip = new AnimationClip(fallbackName ?? "clip");
        // Properties may come in any order, and a repeated one is not refused: a second "name"
        // replaces the first, while a second "curves" array is read in addition to the first.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": clip.Name = String(p.Value, "name"); break;
                case "length": clip.Length = Number(p.Value, "length"); break;
                case "frameRate": clip.FrameRate = Number(p.Value, "frameRate"); break;
                case "wrapMode": clip.WrapMode = Enum<WrapMode>(p.Value, "wrapMode"); break;
                case "curves":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException("the clip's \"curves\" must be an array");
                    int i = 0;
                    // The index counts from 0 and serves only to name the curve in error messages,
                    // as in "clip curve 0".
                    foreach (var c in p.Value.EnumerateArray()) ReadCurve(clip, c, i++);
                    break;
                case "events":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException("the clip's \"events\" must be an array");
                    int k = 0;
                    foreach (var e in p.Value.EnumerateArray()) clip.AddEvent(ReadEvent(e, k++));
                    break;
                // Names are compared with case, so a misspelt "framerate" stops the load here
                // instead of being silently ignored.
                default: throw new InvalidDataException($"unknown clip property \"{p.Name}\"");
            }
        }
        return clip;
    }

    private static void ReadCurve(AnimationClip clip, JsonElement c, int index)
    {
        string where = $"clip curve {index}";
        if (c.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the {where} must be an object");
        // These values stand when a property is absent: an empty path and the type "Transform" are
        // accepted as they are, but an empty property name is refused after the loop.
        string path = "", type = "Transform", property = "";
        var curve = new AnimationCurve();
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "path": path = String(p.Value, where + " path"); break;
                case "type": type = String(p.Value, where + " type"); break;
                case "property": property = String(p.Value, where + " property"); break;
                case "keys":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"the {where} keys must be an array");
                    foreach (var k in p.Value.EnumerateArray())
                    {
                        var v = Key(k, where + " key");
                        // A negative result from AddKey is taken to mean that the curve already
                        // has a key at this time, so keys at 0, 0.5 and 0.5 fail on the third.
                        if (curve.AddKey(new Keyframe(v[0], v[1], v[2], v[3])) < 0)
                            throw new InvalidDataException($"the {where} has two keys at time {v[0]}");
                    }
                    break;
                case "preWrapMode": curve.PreWrapMode = Enum<WrapMode>(p.Value, where + " preWrapMode"); break;
                case "postWrapMode": curve.PostWrapMode = Enum<WrapMode>(p.Value, where + " postWrapMode"); break;
                default: throw new InvalidDataException($"unknown {where} property \"{p.Name}\"");
            }
        }
        // A missing "property" and an empty one end up the same here. Absent "keys" are not an
        // error: the curve is then added without any.
        if (property.Length == 0) throw new InvalidDataException($"the {where} needs a \"property\"");
        // The curve joins the clip only after the loop, because its path, type and property may
        // stand after the keys in the JSON.
        clip.SetCurve(path, type, property, curve);
    }

    private static AnimationEvent ReadEvent(JsonElement e, int index)
    {
        string where = $"clip event {index}";
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the {where} must be an object");
        // Properties the JSON leaves out keep the values a new AnimationEvent starts with; only
        // the function name is required, and it is checked after the loop.
        var evt = new AnimationEvent();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "time": evt.time = Number(p.Value, where + " time"); break;
                case "function": evt.functionName = String(p.Value, where + " function"); break;
                case "string": evt.stringParameter = String(p.Value, where + " string"); break;
                case "float": evt.floatParameter = Number(p.Value, where + " float"); break;
                case "int":
                    // TryGetInt32 gives false for a number with a fraction, such as 1.5, and for
                    // one beyond the int range, such as 3000000000.
                    if (!p.Value.TryGetInt32(out evt.intParameter)) throw new InvalidDataException($"the {where} int must be a whole number");
                    break;
                default: throw new InvalidDataException($"unknown {where} property \"{p.Name}\"");
            }
        }
        if (evt.functionName.Length == 0) throw new InvalidDataException($"the {where} needs a \"function\"");
        return evt;
    }

    public static string Write(AnimationClip clip, bool indented = false)
    {
        using var ms = new MemoryStream();
        // The inner using disposes the writer, which flushes its buffer into the stream. Without
        // that, the bytes taken on the next line would lack some or all of the JSON.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented })) Write(w, clip);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes the clip as one object at the writer's current position, so it can be nested in a
    /// larger document. Flushing and disposing the writer stay with the caller.
    /// </summary>
    public static void Write(Utf8JsonWriter w, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull((object?)clip);
        w.WriteStartObject();
        w.WriteString("name", clip.Name);
        // A length that was not set explicitly is left out, so the clip read back has none set
        // either, rather than one frozen at today's last key.
        if (clip.HasExplicitLength) w.WriteNumber("length", clip.Length);
        w.WriteNumber("frameRate", clip.FrameRate);
        w.WriteString("wrapMode", clip.WrapMode.ToString());
        w.WriteStartArray("curves");
        foreach (var c in clip.Curves)
        {
            // An entry without a curve has no keys to write and is skipped, so later curves move
            // up in the array.
            if (c.curve is null) continue;
            w.WriteStartObject();
            w.WriteString("path", c.path);
            w.WriteString("type", c.type);
            w.WriteString("property", c.property);
            w.WriteStartArray("keys");
            for (int i = 0; i < c.curve.Length; i++)
            {
                var k = c.curve[i];
                w.WriteStartArray();
                w.WriteNumberValue(k.time); w.WriteNumberValue(k.value);
                WriteTangent(w, k.inTangent); WriteTangent(w, k.outTangent);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            // The Default mode is expressed by absence; the reader then leaves the new curve's own
            // setting alone.
            if (c.curve.PreWrapMode != WrapMode.Default) w.WriteString("preWrapMode", c.curve.PreWrapMode.ToString());
            if (c.curve.PostWrapMode != WrapMode.Default) w.WriteString("postWrapMode", c.curve.PostWrapMode.ToString());
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("events");
        foreach (var e in clip.Events)
        {
            w.WriteStartObject();
            w.WriteNumber("time", e.time);
            w.WriteString("function", e.functionName);
            // Empty text and zero numbers are omitted to keep events short, while time and
            // function are written for each event.
            if (e.stringParameter.Length > 0) w.WriteString("string", e.stringParameter);
            if (e.floatParameter != 0f) w.WriteNumber("float", e.floatParameter);
            if (e.intParameter != 0) w.WriteNumber("int", e.intParameter);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // Infinite tangents (steps) are written as "Infinity" or "-Infinity".
    private static void WriteTangent(Utf8JsonWriter w, float t)
    {
        // JSON has no number for infinity and WriteNumberValue throws on it, hence the text form,
        // which Key turns back into a float.
        if (float.IsFinite(t)) w.WriteNumberValue(t);
        else w.WriteStringValue(t > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Returns one key as four floats in the order time, value, in tangent, out tangent. For
    /// example, [0.5, 2, 0, "Infinity"] becomes 0.5, 2, 0 and positive infinity, a step after the
    /// key.
    /// </summary>
    private static float[] Key(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4)
            throw new InvalidDataException($"the {what} must be an array of 4 numbers [time, value, in, out]");
        var r = new float[4];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // Text is accepted only from position 2 on, where the tangents are, and only in these
            // exact spellings; "infinity" or a text as time falls through to the error.
            r[i] = x.ValueKind switch
            {
                JsonValueKind.Number => x.GetSingle(),
                JsonValueKind.String when i >= 2 && x.GetString() == "Infinity" => float.PositiveInfinity,
                JsonValueKind.String when i >= 2 && x.GetString() == "-Infinity" => float.NegativeInfinity,
                _ => throw new InvalidDataException($"the {what} must hold numbers (tangents may be \"Infinity\" or \"-Infinity\")"),
            };
            i++;
        }
        // A number too large for a float, such as 1e39, is read as infinity, so time and value are
        // tested again here. Tangents are not, as infinity is allowed there.
        if (!float.IsFinite(r[0]) || !float.IsFinite(r[1])) throw new InvalidDataException($"the {what} needs a finite time and value");
        return r;
    }

    private static string String(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"the clip's {what} must be a string");

    private static float Number(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new InvalidDataException($"the clip's {what} must be a number");

    /// <summary>
    /// Case is ignored, so "once" gives Once. TryParse would also take a number written as text,
    /// such as "2", which the digit test turns down; that test must come last, because an empty
    /// text has no first character and has already failed in TryParse.
    /// </summary>
    private static T Enum<T>(JsonElement v, string what) where T : struct, System.Enum =>
        v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), true, out var r) && !char.IsDigit(v.GetString()![0])
            ? r : throw new InvalidDataException($"the clip's {what} must be one of {string.Join(", ", System.Enum.GetNames<T>())}");
}
