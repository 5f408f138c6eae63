/*
 * Turns trees of GameObjects into JSON text in separate passes over shared state. The first pass
 * gathers the objects and components being written, the second searches their fields for
 * references and rejects those that leave the set, and the third numbers the referenced targets.
 * The JSON is produced last, because an id has to be known when its owner is written, which may
 * come before or after the field that refers to it. The search and the writing walk field values
 * by the same rules, so a change to one usually needs the same change in the other.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Varn.Engine;

public static partial class TemplateJson
{
    /// <summary>Writes an object tree as a template document (<c>{"version": 1, "root": {...}}</c>).</summary>
    /// <exception cref="TemplateFormatException">A field refers to an object outside the tree, or to an asset without a key.</exception>
    public static string Write(GameObject root, IAssetKeyProvider? keys = null, bool indented = true)
    {
        // This stops a null reference only; a destroyed root gets past it and is rejected in Run
        // with a TemplateFormatException.
        ArgumentNullException.ThrowIfNull((object?)root);
        return new Writer(keys).Run([root], scene: false, indented);
    }

    /// <summary>Writes several root objects as a scene document (<c>{"version": 1, "objects": [...]}</c>).</summary>
    public static string WriteScene(IReadOnlyList<GameObject> roots, IAssetKeyProvider? keys = null, bool indented = true)
    {
        // The list's elements are checked in Run. An empty list is accepted and gives an empty
        // "objects" array.
        ArgumentNullException.ThrowIfNull(roots);
        return new Writer(keys).Run(roots, scene: true, indented);
    }

    /// <summary>
    /// Holds the state of one document. Nothing is cleared between runs, so each call to Write or
    /// WriteScene makes a new instance and calls Run once.
    /// </summary>
    private sealed class Writer
    {
        /// <summary>
        /// May be null; asset references then depend on BuiltinAssets for their keys.
        /// </summary>
        private readonly IAssetKeyProvider? _keys;
        /// <summary>
        /// Membership goes by object identity, so two distinct objects never count as one, whatever
        /// their Equals says.
        /// </summary>
        private readonly HashSet<EngineObject> _inTree = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<EngineObject> _referenced = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Has entries for referenced targets only. A missing entry means that the object is
        /// written without an "id".
        /// </summary>
        private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Parents come before their children here, and this order decides the ids.
        /// </summary>
        private readonly List<GameObject> _objects = [];
        /// <summary>
        /// Names the component being handled, for error messages. Both the search and the writing
        /// set it before they touch a component's fields.
        /// </summary>
        private string _where = "";

        public Writer(IAssetKeyProvider? keys) => _keys = keys;

        public string Run(IReadOnlyList<GameObject> roots, bool scene, bool indented)
        {
            // All roots are collected before any field is searched, so in a scene an object under
            // one root may refer to an object under another, even a later one.
            foreach (var r in roots)
            {
                if (r is null || r.IsDestroyed) throw new TemplateFormatException("cannot write a destroyed object");
                Collect(r);
            }
            foreach (var go in _objects)
            {
                for (int i = 0; i < go.ComponentCount; i++)
                {
                    var c = go.GetComponentAt(i);
                    _where = $"'{PathOf(go)}' component {c.GetType().Name}";
                    // References in fields start at depth 0, as they do in WriteComponent, so that
                    // both walks reach the depth limit at the same place.
                    foreach (var f in SerializationModel.FieldsOf(c.GetType()))
                        FindReferences(f.Field.GetValue(c), f.Kind, f.Type, f.ElementKind, f.Name, 0);
                }
            }
            // Ids in tree order, for referenced objects and components only.
            int next = 1;
            foreach (var go in _objects)
            {
                if (_referenced.Contains(go)) _ids[go] = next++;
                // Starts at 1 because index 0 is taken to be the Transform, and a reference to a
                // Transform is recorded as its GameObject. Example: if root A is not referenced
                // but its component B and its child C are, B gets id 1 and C gets id 2.
                for (int i = 1; i < go.ComponentCount; i++)
                    if (_referenced.Contains(go.GetComponentAt(i))) _ids[go.GetComponentAt(i)] = next++;
            }

            var buffer = new MemoryStream();
            // The writer buffers its output and flushes it when disposed, so this block must end
            // before the stream is read.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", FormatVersion);
                if (scene)
                {
                    w.WriteStartArray("objects");
                    foreach (var r in roots) WriteObject(w, r);
                    w.WriteEndArray();
                }
                else
                {
                    w.WritePropertyName("root");
                    WriteObject(w, roots[0]);
                }
                w.WriteEndObject();
            }
            // GetBuffer returns the stream's whole backing array, which can be longer than the
            // data, so the decoding is limited to Length.
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }

        /// <summary>
        /// Adds an object and its components, then descends into its children depth first.
        /// </summary>
        private void Collect(GameObject go)
        {
            _objects.Add(go);
            _inTree.Add(go);
            for (int i = 0; i < go.ComponentCount; i++) _inTree.Add(go.GetComponentAt(i));
            var t = go.Transform;
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject);
        }

        /// <summary>
        /// Records the targets of scene references found in a value, going down through lists and
        /// records. Other kinds hold nothing to number and fall through the switch. Each list or
        /// record level adds one to the depth: a list field is at 0, a record in it at 1 and that
        /// record's fields at 2.
        /// </summary>
        private void FindReferences(object? value, ValueKind kind, Type type, ValueKind elementKind, string field, int depth)
        {
            if (value is null) return;
            switch (kind)
            {
                case ValueKind.SceneReference:
                {
                    var o = (EngineObject)value;
                    // A destroyed target needs no id, since WriteValue writes null for it, and it
                    // is no error even if it was outside the tree.
                    if (o.IsDestroyed) return;
                    if (!_inTree.Contains(o))
                        throw new TemplateFormatException($"{_where} field '{field}' refers to '{o.Name}', which is outside the written objects");
                    // A Transform is replaced by its GameObject, which carries the id. WriteValue
                    // makes the same replacement before its lookup.
                    _referenced.Add(o is Transform t ? t.GameObject : o);
                    break;
                }
                case ValueKind.Array:
                case ValueKind.List:
                    foreach (var item in (IList)value) FindReferences(item, elementKind, item?.GetType() ?? typeof(object), ValueKind.Unsupported, field, depth + 1);
                    break;
                case ValueKind.Record:
                    // The limit ends the descent when records refer back to themselves. WriteValue
                    // writes null at this same depth, so no reference below it needs an id.
                    if (depth >= SerializationModel.MaxDepth) return;
                    foreach (var f in SerializationModel.FieldsOf(type))
                        FindReferences(f.Field.GetValue(value), f.Kind, f.Type, f.ElementKind, field + "." + f.Name, depth + 1);
                    break;
            }
        }

        /// <summary>
        /// Writes one object and, by recursion, its children. Properties that hold their default
        /// are left out, which keeps plain objects short.
        /// </summary>
        private void WriteObject(Utf8JsonWriter w, GameObject go)
        {
            w.WriteStartObject();
            w.WriteString("name", go.Name);
            if (_ids.TryGetValue(go, out int id)) w.WriteNumber("id", id);
            if (!go.ActiveSelf) w.WriteBoolean("active", false);
            if (go.Layer != 0)
            {
                // A layer with a name is written as a string; one with an empty name falls back to
                // its number.
                string layerName = Layers.LayerToName(go.Layer);
                if (layerName.Length > 0) w.WriteString("layer", layerName);
                else w.WriteNumber("layer", go.Layer);
            }
            if (go.Tag != "Untagged") w.WriteString("tag", go.Tag);
            var t = go.Transform;
            if (t.LocalPosition != Vector3.zero) WriteFloats(w, "position", t.LocalPosition.x, t.LocalPosition.y, t.LocalPosition.z);
            var q = t.LocalRotation;
            // Compares exactly with the identity (0, 0, 0, 1). A rotation of (0, 0, 0, -1) is
            // therefore written, although it turns nothing, and so is one with a NaN component.
            if (!(q.x == 0f && q.y == 0f && q.z == 0f && q.w == 1f)) WriteFloats(w, "rotation", q.x, q.y, q.z, q.w);
            if (!t.LocalScale.Equals(Vector3.one)) WriteFloats(w, "scale", t.LocalScale.x, t.LocalScale.y, t.LocalScale.z);

            // A plain Transform is covered by the position, rotation and scale above, so an object
            // with nothing else gets no "components" array. A type derived from Transform does
            // count, and is listed as a component.
            bool anyComponents = go.ComponentCount > 1 || t.GetType() != typeof(Transform);
            if (anyComponents)
            {
                w.WriteStartArray("components");
                for (int i = 0; i < go.ComponentCount; i++)
                {
                    var c = go.GetComponentAt(i);
                    if (c is Transform && c.GetType() == typeof(Transform)) continue;
                    WriteComponent(w, go, c);
                }
                w.WriteEndArray();
            }
            if (t.ChildCount > 0)
            {
                w.WriteStartArray("children");
                for (int i = 0; i < t.ChildCount; i++) WriteObject(w, t.GetChild(i).GameObject);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }

        private void WriteComponent(Utf8JsonWriter w, GameObject go, Component c)
        {
            // Set again because the search left it at the last component it visited, and a missing
            // asset key is reported from here.
            _where = $"'{PathOf(go)}' component {c.GetType().Name}";
            w.WriteStartObject();
            w.WriteString("type", ComponentTypes.NameOf(c.GetType()));
            if (_ids.TryGetValue(c, out int id)) w.WriteNumber("id", id);
            if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled", false);
            var fields = SerializationModel.FieldsOf(c.GetType());
            if (fields.Length > 0)
            {
                w.WriteStartObject("fields");
                foreach (var f in fields)
                {
                    // Null and unsupported fields keep their name too, with null as the value.
                    w.WritePropertyName(f.Name);
                    WriteValue(w, f.Field.GetValue(c), f.Kind, f.Type, f.ElementType, f.ElementKind, f.Name, 0);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }

        /// <summary>
        /// Writes exactly one JSON value on every path that returns. Callers may just have written
        /// a property name, which must be followed by a value, so a new case has to write something
        /// even when it has no data.
        /// </summary>
        private void WriteValue(Utf8JsonWriter w, object? value, ValueKind kind, Type type, Type? elementType, ValueKind elementKind,
            string field, int depth)
        {
            if (value is null) { w.WriteNullValue(); return; }
            switch (kind)
            {
                case ValueKind.Bool: w.WriteBooleanValue((bool)value); break;
                case ValueKind.String: w.WriteStringValue((string)value); break;
                // Gives the member's name; a value without a name comes out as its digits in a
                // string.
                case ValueKind.Enum: w.WriteStringValue(value.ToString()); break;
                case ValueKind.Integer:
                    // Handled apart because Convert.ToInt64 overflows for a ulong above
                    // 9223372036854775807.
                    if (value is ulong ul) w.WriteNumberValue(ul);
                    else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    break;
                case ValueKind.Float:
                    WriteFloat(w, Convert.ToDouble(value, CultureInfo.InvariantCulture), value is float);
                    break;
                case ValueKind.MathValue: WriteMath(w, value); break;
                case ValueKind.SceneReference:
                {
                    var o = (EngineObject)value;
                    if (o.IsDestroyed) { w.WriteNullValue(); break; }
                    var target = o is Transform t ? t.GameObject : o;
                    w.WriteStartObject();
                    // The lookup has no fallback: it relies on FindReferences having visited this
                    // same field and recorded the same target.
                    w.WriteNumber("ref", _ids[target]);
                    w.WriteEndObject();
                    break;
                }
                case ValueKind.AssetReference:
                {
                    var o = (EngineObject)value;
                    if (o.IsDestroyed) { w.WriteNullValue(); break; }
                    // The provider is asked first, so its key wins over a built-in one.
                    string? key = _keys?.GetAssetKey(o) ?? BuiltinAssets.KeyOf(o);
                    // A clip that is no asset of its own travels inside the template.
                    if (key is null && o is AnimationClip clip) { ClipJson.Write(w, clip); break; }
                    // Thrown midway through the writing; the partial JSON is dropped with the
                    // buffer and the caller gets no text.
                    if (key is null)
                        throw new TemplateFormatException($"{_where} field '{field}': the {o.GetType().Name} '{o.Name}' has no asset key");
                    w.WriteStartObject();
                    w.WriteString("asset", key);
                    w.WriteEndObject();
                    break;
                }
                case ValueKind.Curve:
                {
                    var curve = (AnimationCurve)value;
                    w.WriteStartObject();
                    w.WriteStartArray("keys");
                    for (int i = 0; i < curve.Length; i++)
                    {
                        // Each key becomes an array of four numbers told apart by position: time,
                        // value, in tangent, out tangent. An infinite tangent becomes a string
                        // through WriteFloat.
                        var k = curve[i];
                        w.WriteStartArray();
                        WriteFloat(w, k.time, true); WriteFloat(w, k.value, true);
                        WriteFloat(w, k.inTangent, true); WriteFloat(w, k.outTangent, true);
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                    if (curve.PreWrapMode != WrapMode.Default) w.WriteString("preWrapMode", curve.PreWrapMode.ToString());
                    if (curve.PostWrapMode != WrapMode.Default) w.WriteString("postWrapMode", curve.PostWrapMode.ToString());
                    w.WriteEndObject();
                    break;
                }
                case ValueKind.Array:
                case ValueKind.List:
                    w.WriteStartArray();
                    // Elements carry no element kind of their own, so the items of a list directly
                    // inside another list count as unsupported and are written as null.
                    foreach (var item in (IList)value)
                        WriteValue(w, item, elementKind, elementType!, null, ValueKind.Unsupported, field, depth + 1);
                    w.WriteEndArray();
                    break;
                case ValueKind.Record:
                    if (depth >= SerializationModel.MaxDepth) { w.WriteNullValue(); break; }
                    w.WriteStartObject();
                    foreach (var f in SerializationModel.FieldsOf(type))
                    {
                        w.WritePropertyName(f.Name);
                        WriteValue(w, f.Field.GetValue(value), f.Kind, f.Type, f.ElementType, f.ElementKind, field + "." + f.Name, depth + 1);
                    }
                    w.WriteEndObject();
                    break;
                default:
                    w.WriteNullValue();
                    break;
            }
        }

        /// <summary>
        /// Climbs to the top of the hierarchy and reverses the names, giving for example
        /// "Root/Arm/Hand". The climb does not stop at the written root, so parents above it appear
        /// too.
        /// </summary>
        private static string PathOf(GameObject go)
        {
            var parts = new List<string>();
            for (var t = go.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    private static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) WriteFloat(w, v, true);
        w.WriteEndArray();
    }

    // Floats are written in their shortest round-trip form; NaN and infinities as strings.
    private static void WriteFloat(Utf8JsonWriter w, double v, bool single)
    {
        // JSON has no number for these three values and Utf8JsonWriter throws on them, so they are
        // dealt with before the numeric calls.
        if (double.IsNaN(v)) { w.WriteStringValue("NaN"); return; }
        if (double.IsPositiveInfinity(v)) { w.WriteStringValue("Infinity"); return; }
        if (double.IsNegativeInfinity(v)) { w.WriteStringValue("-Infinity"); return; }
        // Casting back to float keeps the digits short: 0.1f widened to double would be written as
        // 0.10000000149011612, but as a float it is 0.1.
        if (single) w.WriteNumberValue((float)v);
        else w.WriteNumberValue(v);
    }

    /// <summary>
    /// Writes a math value as one flat array without names, so the order of the components is part
    /// of the format. A type with no case here gives an empty array.
    /// </summary>
    private static void WriteMath(Utf8JsonWriter w, object value)
    {
        w.WriteStartArray();
        switch (value)
        {
            case Vector2 v: WriteFloat(w, v.x, true); WriteFloat(w, v.y, true); break;
            case Vector3 v: WriteFloat(w, v.x, true); WriteFloat(w, v.y, true); WriteFloat(w, v.z, true); break;
            case Vector4 v: WriteFloat(w, v.x, true); WriteFloat(w, v.y, true); WriteFloat(w, v.z, true); WriteFloat(w, v.w, true); break;
            case Quaternion q: WriteFloat(w, q.x, true); WriteFloat(w, q.y, true); WriteFloat(w, q.z, true); WriteFloat(w, q.w, true); break;
            case Color c: WriteFloat(w, c.r, true); WriteFloat(w, c.g, true); WriteFloat(w, c.b, true); WriteFloat(w, c.a, true); break;
            // These channels are written as whole numbers, unlike those of Color.
            case Color32 c: w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a); break;
            case Rect r: WriteFloat(w, r.x, true); WriteFloat(w, r.y, true); WriteFloat(w, r.width, true); WriteFloat(w, r.height, true); break;
            case Bounds b:
                // Six numbers: the center, then the full size rather than the half extents.
                WriteFloat(w, b.center.x, true); WriteFloat(w, b.center.y, true); WriteFloat(w, b.center.z, true);
                WriteFloat(w, b.size.x, true); WriteFloat(w, b.size.y, true); WriteFloat(w, b.size.z, true);
                break;
            case Keyframe k:
                WriteFloat(w, k.time, true); WriteFloat(w, k.value, true); WriteFloat(w, k.inTangent, true); WriteFloat(w, k.outTangent, true);
                break;
            case Matrix4x4 m:
                // Sixteen numbers, row by row: m[0,0], m[0,1], m[0,2], m[0,3], then m[1,0] and so
                // on.
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 4; c++) WriteFloat(w, m[r, c], true);
                break;
        }
        w.WriteEndArray();
    }
}
