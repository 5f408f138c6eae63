/*
 * Turns template JSON into live object trees in two passes, followed by one activation step.
 * ReadObject and ReadScene each make a fresh Reader; its Run parses the text, builds the objects
 * and components through BuildTop, BuildObject and BuildComponent, and only then fills component
 * fields through ReadFields and ReadValue. That order lets a field refer to an object written
 * later in the document, because the tree and the id table are complete by then. Top objects stay
 * inactive until both passes are done, so behaviours do not wake with half-read fields. Errors are
 * raised with the place in the document where they occurred.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Varn.Engine;

/// <summary>
/// The template data format (JSON), shared by object templates, template-data scenes and bundles.
/// <code>
/// { "version": 1, "root": OBJECT }            a template
/// { "version": 1, "objects": [OBJECT, ...] }  a scene
/// OBJECT: { "name": "Tower", "id": 1, "active": true, "layer": "Default" (or 0..31), "tag": "Untagged",
///           "position": [x, y, z], "rotation": [x, y, z, w] or "euler": [x, y, z], "scale": [x, y, z],
///           "components": [COMPONENT, ...], "children": [OBJECT, ...] }      (all but "name" optional)
/// COMPONENT: { "type": "BoxCollider" (short or full type name), "id": 2, "enabled": false,
///              "fields": { "name": VALUE, ... } }
/// VALUE: a number, bool or string (enums by name; floats may be "NaN", "Infinity", "-Infinity");
///        vectors, quaternions, colours, rects, keyframes as number arrays ([x, y, z], [r, g, b, a],
///        [x, y, width, height], [time, value, in, out]; bounds [cx, cy, cz, sx, sy, sz]; matrices 16 numbers row by row);
///        arrays and lists as arrays; records as objects of their fields; curves as
///        { "keys": [[time, value, in, out], ...], "preWrapMode": "Loop", "postWrapMode": "Loop" };
///        objects and components of the same document as { "ref": id } or { "ref": "path/from/top" }
///        (plus "component": "TypeName" to pick a component of the object); assets as { "asset": "key" }
///        resolved by the <see cref="IAssetResolver"/> (or <see cref="BuiltinAssets"/>); clips also in place, in
///        their own form (<see cref="ClipJson"/>); null.
/// </code>
/// Paths in a template start below the root ("" is the root itself); in a scene they start with a top object's name.
/// Reading never half-succeeds: on bad data it destroys what it built and throws a <see cref="TemplateFormatException"/>
/// that says where and what.
/// </summary>
public static partial class TemplateJson
{
    /// <summary>
    /// Run compares this exactly, so a document stating version 2 is refused, while one with no
    /// "version" at all is read as this version. Raising the number shuts out documents that state
    /// the old one.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Builds the object tree of a template document. The root is placed under <paramref name="parent"/> (when
    /// given) and then gets its active flag; its behaviours wake only if it ends up active in the hierarchy.
    /// </summary>
    public static GameObject ReadObject(string json, IAssetResolver? assets = null, Transform? parent = null)
    {
        // A reader serves one document only: its ids, top objects and pending fields pile up
        // during Run and are not cleared.
        var reader = new Reader(assets);
        var tops = reader.Run(json, scene: false, parent);
        // A template run builds exactly one top object or throws, so index 0 exists here.
        return tops[0];
    }

    /// <summary>Builds the top objects of a scene document, in order, each activated as its data says.</summary>
    public static List<GameObject> ReadScene(string json, IAssetResolver? assets = null)
    {
        // The returned list is the reader's own; the reader is dropped afterwards, so the caller
        // is its sole holder. An empty "objects" array gives an empty list.
        var reader = new Reader(assets);
        return reader.Run(json, scene: true, null);
    }

    /// <summary>
    /// Holds the state of a single read. The building pass fills the lists and the id table, the
    /// field pass consumes them, and the activation step uses the top objects with their flags.
    /// </summary>
    private sealed class Reader
    {
        private readonly IAssetResolver? _assets;
        /// <summary>
        /// Objects and components share this one table, so an object and a component may not carry
        /// the same id.
        /// </summary>
        private readonly Dictionary<long, EngineObject> _ids = [];
        /// <summary>
        /// Serves three ends: the result of the read, the starting points for path lookup, and the
        /// list of what to destroy on failure.
        /// </summary>
        private readonly List<GameObject> _tops = [];
        /// <summary>
        /// Wanted active flags, matched to _tops by index. The top objects themselves are created
        /// inactive whatever the data says.
        /// </summary>
        private readonly List<bool> _topActive = [];
        /// <summary>
        /// Field blocks put off until every object exists. Each JsonElement is a view into the
        /// parsed document, so the entries must be used before that document is disposed.
        /// </summary>
        private readonly List<(Component component, JsonElement fields, string where)> _pending = [];
        /// <summary>
        /// Decides how FindPath reads a path: from below the single root, or starting with a top
        /// object's name.
        /// </summary>
        private bool _scene;

        public Reader(IAssetResolver? assets) => _assets = assets;

        /// <summary>
        /// Parses, builds, fills fields and activates, in that order. The parent applies to a
        /// template's root only; scene objects are built without one.
        /// </summary>
        public List<GameObject> Run(string json, bool scene, Transform? parent)
        {
            _scene = scene;
            // Without this check a null string would surface as an ArgumentNullException from the
            // parser instead of the format exception callers expect.
            if (json is null) throw new TemplateFormatException("template data is missing");
            JsonDocument doc;
            try
            {
                // Looser than strict JSON: comments are skipped and a trailing comma is allowed,
                // which suits data edited by hand.
                doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                throw new TemplateFormatException("template data is not valid JSON: " + e.Message, e);
            }
            // The field pass has to stay inside this block, since the pending JsonElements become
            // unusable once the document is disposed.
            using (doc)
            {
                try
                {
                    var top = doc.RootElement;
                    if (top.ValueKind != JsonValueKind.Object) throw Error("document", "expected an object");
                    if (top.TryGetProperty("version", out var ver) && (!ver.TryGetInt32(out int v) || v != FormatVersion))
                        throw Error("document", $"unsupported version {ver.GetRawText()} (this reader knows {FormatVersion})");
                    if (scene)
                    {
                        if (!top.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                            throw Error("document", "a scene needs an \"objects\" array");
                        foreach (var o in objects.EnumerateArray()) BuildTop(o, null);
                    }
                    else
                    {
                        if (!top.TryGetProperty("root", out var root)) throw Error("document", "a template needs a \"root\" object");
                        BuildTop(root, parent);
                    }
                    // Second pass, in the order the components were built. A reference read here
                    // may point to a component whose own fields are not filled yet; only its
                    // identity can be relied on.
                    foreach (var (component, fields, where) in _pending) ReadFields(component, fields, where);
                }
                catch (Exception e)
                {
                    // Only top objects need listing, because everything else built so far hangs
                    // below one of them.
                    foreach (var go in _tops) EngineObject.DestroyImmediate(go);
                    // Format errors already say where they happened and go on unchanged. Anything
                    // else, such as an exception from an asset resolver, is wrapped with the cause
                    // kept as the inner exception.
                    if (e is TemplateFormatException) throw;
                    throw new TemplateFormatException("template data could not be built: " + e.Message, e);
                }
            }
            // Everything is in place: now the objects may wake, all of them together.
            GameObject.ActivateBuilt(_tops, _topActive);
            return _tops;
        }

        /// <summary>
        /// The flag is added only after the whole object is built, so _topActive can be one shorter
        /// than _tops while an error is being handled; the two match again once building succeeds.
        /// </summary>
        private void BuildTop(JsonElement e, Transform? parent)
        {
            var go = BuildObject(e, parent, "", isTop: true, out bool active);
            _topActive.Add(active);
        }

        /// <summary>
        /// Builds one object and, by recursion, its children, but leaves component fields to the
        /// second pass. The flag comes back through the out parameter because a top object is not
        /// created with it.
        /// </summary>
        private GameObject BuildObject(JsonElement e, Transform? parent, string parentPath, bool isTop, out bool active)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(parentPath.Length == 0 ? "object" : parentPath, "expected an object");
            string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!e.TryGetProperty("name", out _)) throw Error(parentPath.Length == 0 ? "object" : parentPath + "/?", "an object needs a \"name\"");
            // Used for error messages only. It starts with the root's name, as in "Tower/Gun",
            // whereas a "ref" path in a template starts below the root and would be just "Gun".
            string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            active = true;
            if (e.TryGetProperty("active", out var act))
            {
                if (act.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(path, "\"active\" must be true or false");
                active = act.GetBoolean();
            }

            // Top objects are built inactive and switched on at the end; children keep their own flag.
            var go = new GameObject(name, active: !isTop && active);
            // Listed before anything else can fail, so that an error in the parent, properties,
            // components or children still gets this object destroyed.
            if (isTop) _tops.Add(go);
            // Must come before components are added: a child is created with its own active flag,
            // and only the inactive top object above it keeps its behaviours asleep.
            if (parent is not null) go.Transform.SetParent(parent, false);

            // Properties apply in document order, so if both "rotation" and "euler" are given the
            // later one wins. Components and children are skipped here and built below, wherever
            // they stand in the data. An unknown name is an error, which catches misspellings.
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": case "active": case "components": case "children": break;
                    case "id": RegisterId(p.Value, go, path); break;
                    case "layer": go.Layer = ReadLayer(p.Value, path); break;
                    case "tag":
                        if (p.Value.ValueKind != JsonValueKind.String) throw Error(path, "\"tag\" must be a string");
                        go.Tag = p.Value.GetString()!;
                        break;
                    case "position": go.Transform.LocalPosition = (Vector3)ReadMath(p.Value, typeof(Vector3), path + " position"); break;
                    // Normalized so that hand-written or rounded values still give a unit
                    // quaternion; [0, 0, 0, 2] ends up as [0, 0, 0, 1].
                    case "rotation": go.Transform.LocalRotation = ((Quaternion)ReadMath(p.Value, typeof(Quaternion), path + " rotation")).normalized; break;
                    case "euler": go.Transform.LocalRotation = Quaternion.Euler((Vector3)ReadMath(p.Value, typeof(Vector3), path + " euler")); break;
                    case "scale": go.Transform.LocalScale = (Vector3)ReadMath(p.Value, typeof(Vector3), path + " scale"); break;
                    default: throw Error(path, $"unknown object property \"{p.Name}\"");
                }
            }

            if (e.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw Error(path, "\"components\" must be an array");
                foreach (var c in comps.EnumerateArray()) BuildComponent(c, go, path);
            }
            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw Error(path, "\"children\" must be an array");
                // The child's flag is discarded because the child was already created with it.
                foreach (var c in children.EnumerateArray()) BuildObject(c, go.Transform, path, isTop: false, out _);
            }
            return go;
        }

        /// <summary>
        /// Adds the component at once, so that ids and lookups by type can find it, but only queues
        /// its "fields". Needs the object to sit under an inactive top already.
        /// </summary>
        private void BuildComponent(JsonElement c, GameObject go, string path)
        {
            if (c.ValueKind != JsonValueKind.Object) throw Error(path, "a component must be an object");
            if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw Error(path, "a component needs a \"type\" name");
            string typeName = typeEl.GetString()!;
            var type = ComponentTypes.Resolve(typeName) ?? throw Error(path, $"unknown component type '{typeName}'");
            // Error messages use the resolved type's short name, even when the data gave the full
            // one.
            string where = $"{path} component {type.Name}";
            // A transform subtype replaces the object's plain transform.
            var component = go.AddComponent(type);
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type": break;
                    case "id": RegisterId(p.Value, component, where); break;
                    case "enabled":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(where, "\"enabled\" must be true or false");
                        if (component is Behaviour b) b.Enabled = p.Value.GetBoolean();
                        else throw Error(where, "\"enabled\" applies to behaviours only (other components keep it in their fields)");
                        break;
                    case "fields":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw Error(where, "\"fields\" must be an object");
                        // Not read here: a field may refer to an object or id that comes later in
                        // the document.
                        _pending.Add((component, p.Value, where));
                        break;
                    default: throw Error(where, $"unknown component property \"{p.Name}\"");
                }
            }
        }

        /// <summary>
        /// Ids may be any 64-bit integer and need not be in order or without gaps. A repeated id is
        /// refused, since a reference to it would be ambiguous.
        /// </summary>
        private void RegisterId(JsonElement v, EngineObject target, string where)
        {
            if (!v.TryGetInt64(out long id)) throw Error(where, "\"id\" must be an integer");
            if (!_ids.TryAdd(id, target)) throw Error(where, $"id {id} is used twice");
        }

        /// <summary>
        /// Accepts a layer by name or by number; a string is only looked up as a name, so "3" is
        /// not taken as layer 3 unless a layer has that name.
        /// </summary>
        private static int ReadLayer(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                int l = Layers.NameToLayer(v.GetString()!);
                if (l < 0) throw Error(where, $"unknown layer '{v.GetString()}'");
                return l;
            }
            if (v.TryGetInt32(out int n) && n is >= 0 and < 32) return n;
            throw Error(where, "\"layer\" must be a layer name or a number 0 to 31");
        }

        // ---- fields ----

        private void ReadFields(object target, JsonElement fields, string where)
        {
            // This list alone decides what may be set: a field that exists on the type but is not
            // in it is refused like a misspelt one. Saved fields the data leaves out keep the
            // value the new component gave them.
            var saved = SerializationModel.FieldsOf(target.GetType());
            foreach (var p in fields.EnumerateObject())
            {
                SavedField? f = null;
                foreach (var s in saved)
                    if (s.Name == p.Name) { f = s; break; }
                if (f is null) throw Error(where, $"no saved field '{p.Name}' on {target.GetType().Name}");
                var value = ReadValue(p.Value, f.Kind, f.Type, f.ElementType, f.ElementKind, $"{where} field '{p.Name}'", 0);
                f.Field.SetValue(target, value);
            }
        }

        /// <summary>
        /// Turns one JSON value into an object that fits the field's type, chosen by kind. It calls
        /// itself for array and list elements and for record fields, raising depth by one each
        /// time, and extends the location text, as in "points[2].x".
        /// </summary>
        private object? ReadValue(JsonElement v, ValueKind kind, Type type, Type? elementType, ValueKind elementKind, string where, int depth)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                // Applies to elements too, so [1, null] is refused for an int array, while a null
                // string, list or reference is kept as null.
                if (type.IsValueType) throw Error(where, $"null is not a {type.Name}");
                return null;
            }
            switch (kind)
            {
                case ValueKind.Bool:
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
                    throw Expected(where, "true or false", v);
                case ValueKind.String:
                    if (v.ValueKind == JsonValueKind.String) return v.GetString();
                    throw Expected(where, "a string", v);
                case ValueKind.Integer: return ReadInteger(v, type, where);
                case ValueKind.Float:
                {
                    double d = ReadDouble(v, where);
                    // Narrowing does not raise an error: 1e300 becomes infinity in a float field.
                    if (type == typeof(float)) return (float)d;
                    if (type == typeof(decimal)) return (decimal)d;
                    return d;
                }
                case ValueKind.Enum: return ReadEnum(v, type, where);
                case ValueKind.MathValue: return ReadMath(v, type, where);
                case ValueKind.SceneReference: return ReadReference(v, type, where);
                case ValueKind.AssetReference: return ReadAsset(v, type, where);
                case ValueKind.Curve: return ReadCurve(v, where);
                case ValueKind.Array:
                {
                    if (v.ValueKind != JsonValueKind.Array) throw Expected(where, "an array", v);
                    var arr = Array.CreateInstance(elementType!, v.GetArrayLength());
                    int i = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        // Elements get no element type of their own. A collection inside a
                        // collection has one only by way of a record, whose saved fields each
                        // bring theirs.
                        arr.SetValue(ReadValue(item, elementKind, elementType!, null, ValueKind.Unsupported, $"{where}[{i}]", depth + 1), i);
                        i++;
                    }
                    return arr;
                }
                case ValueKind.List:
                {
                    if (v.ValueKind != JsonValueKind.Array) throw Expected(where, "an array", v);
                    // The number goes to the constructor as a capacity, so the list starts empty
                    // and is filled by Add. The list type must therefore have a constructor taking
                    // an int, as List<T> does.
                    var list = (IList)Activator.CreateInstance(type, v.GetArrayLength())!;
                    int i = 0;
                    foreach (var item in v.EnumerateArray())
                        list.Add(ReadValue(item, elementKind, elementType!, null, ValueKind.Unsupported, $"{where}[{i++}]", depth + 1));
                    return list;
                }
                case ValueKind.Record:
                {
                    if (v.ValueKind != JsonValueKind.Object) throw Expected(where, "an object", v);
                    // Arrays and lists count as levels as well: for a list of records in a
                    // component field, the list is at depth 0, its records at 1 and their field
                    // values at 2.
                    if (depth >= SerializationModel.MaxDepth) throw Error(where, "records nest too deeply");
                    // Kept as an object on purpose: a struct record stays in one box, and SetValue
                    // changes that box rather than a copy.
                    var record = SerializationModel.NewRecord(type);
                    var saved = SerializationModel.FieldsOf(type);
                    foreach (var p in v.EnumerateObject())
                    {
                        SavedField? f = null;
                        foreach (var s in saved)
                            if (s.Name == p.Name) { f = s; break; }
                        if (f is null) throw Error(where, $"no saved field '{p.Name}' on {type.Name}");
                        f.Field.SetValue(record, ReadValue(p.Value, f.Kind, f.Type, f.ElementType, f.ElementKind, $"{where}.{p.Name}", depth + 1));
                    }
                    return record;
                }
                default:
                    throw Error(where, $"fields of type {type.Name} cannot be read");
            }
        }

        /// <summary>
        /// Reads whole numbers only, so 1.5 is refused, and checks that the value fits the field's
        /// type instead of cutting it down.
        /// </summary>
        private static object ReadInteger(JsonElement v, Type type, string where)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Expected(where, "an integer", v);
            try
            {
                // Taken first because the upper half of the ulong range, such as
                // 18446744073709551615, does not fit the long used for the other types.
                if (type == typeof(ulong)) return v.GetUInt64();
                if (!v.TryGetInt64(out long n)) throw Expected(where, "an integer", v);
                // With checked, 70000 raises an overflow; without it the value would wrap round to
                // 4464.
                if (type == typeof(char)) return checked((char)n);
                return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is OverflowException or FormatException or InvalidOperationException)
            {
                // A value of 300 for a byte field ends here as "300 does not fit a Byte". The
                // filter leaves out TemplateFormatException, so the "expected an integer" error
                // above passes through with its own text.
                throw Error(where, $"{v.GetRawText()} does not fit a {type.Name}");
            }
        }

        private static object ReadEnum(JsonElement v, Type type, string where)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                string s = v.GetString()!;
                // Enum.TryParse also accepts digits in a string, so "3" or "-1" is turned down by
                // the second test. The parse runs first, which means an empty string fails before
                // its first character is looked at. Names must match in case.
                if (Enum.TryParse(type, s, ignoreCase: false, out var value) && !char.IsDigit(s.TrimStart('-')[0])) return value!;
                throw Error(where, $"'{s}' is not a value of {type.Name}");
            }
            // A plain JSON number is taken as the underlying value, without checking that a named
            // member has it.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return Enum.ToObject(type, n);
            throw Expected(where, $"a {type.Name} name", v);
        }

        /// <summary>
        /// Finds the target by id or path, optionally moves to another component of the same
        /// object, then adapts the result to the field's type. Relies on the whole tree being
        /// built.
        /// </summary>
        private object? ReadReference(JsonElement v, Type type, string where)
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r))
                throw Expected(where, "a reference {\"ref\": id or path}", v);
            EngineObject target;
            if (r.ValueKind == JsonValueKind.Number)
            {
                if (!r.TryGetInt64(out long id) || !_ids.TryGetValue(id, out target!))
                    throw Error(where, $"no object or component with id {r.GetRawText()}");
            }
            else if (r.ValueKind == JsonValueKind.String)
            {
                target = FindPath(r.GetString()!) ?? throw Error(where, $"no object at path '{r.GetString()}'");
            }
            else throw Expected(where, "an id or a path", r);

            if (v.TryGetProperty("component", out var compName))
            {
                if (compName.ValueKind != JsonValueKind.String) throw Error(where, "\"component\" must be a type name");
                // An id may name a component; the lookup then starts from the object that owns it,
                // so "component" can pick a sibling.
                var go = target as GameObject ?? ((Component)target).GameObject;
                var ct = ComponentTypes.Resolve(compName.GetString()!) ?? throw Error(where, $"unknown component type '{compName.GetString()}'");
                target = go.GetComponent(ct) ?? throw Error(where, $"'{go.Name}' has no {ct.Name}");
            }

            // An exact fit is used as it is. Otherwise a component yields its object for a
            // GameObject field, and an object yields its component of the field's type. A
            // component of the wrong type is an error; its siblings are not searched.
            if (type.IsInstanceOfType(target)) return target;
            if (type == typeof(GameObject) && target is Component c) return c.GameObject;
            if (typeof(Component).IsAssignableFrom(type) && target is GameObject g)
                return g.GetComponent(type) ?? throw Error(where, $"'{g.Name}' has no {type.Name}");
            throw Error(where, $"the referenced {target.GetType().Name} is not a {type.Name}");
        }

        /// <summary>
        /// Returns null when nothing matches, and the caller turns that into an error with the
        /// location.
        /// </summary>
        private GameObject? FindPath(string path)
        {
            if (!_scene)
            {
                var root = _tops[0];
                if (path.Length == 0) return root;
                return root.Transform.Find(path)?.GameObject;
            }
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            // Top objects may share a name, so the search goes on after a failed match: with two
            // called "Tower", the path "Tower/Gun" gives the first one that has a "Gun", while
            // plain "Tower" gives the first of them.
            foreach (var top in _tops)
            {
                if (top.Name != first) continue;
                if (slash < 0) return top;
                var t = top.Transform.Find(path[(slash + 1)..]);
                if (t is not null) return t.GameObject;
            }
            return null;
        }

        private object ReadAsset(JsonElement v, Type type, string where)
        {
            // Clips may be written out in place instead of naming an asset.
            if (type.IsAssignableFrom(typeof(AnimationClip)) && type != typeof(EngineObject) && v.ValueKind == JsonValueKind.Object && !v.TryGetProperty("asset", out _))
            {
                // Clip errors arrive as InvalidDataException without the field's location, so they
                // are rethrown with it.
                try { return ClipJson.Read(v); }
                catch (InvalidDataException e) { throw Error(where, e.Message); }
            }
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var k) || k.ValueKind != JsonValueKind.String)
                throw Expected(where, "an asset {\"asset\": key}", v);
            string key = k.GetString()!;
            // The caller's resolver is asked first and can replace a built-in asset of the same
            // key; the built-ins serve when there is no resolver or it returns null.
            var asset = _assets?.ResolveAsset(key, type) ?? BuiltinAssets.Resolve(key, type);
            if (asset is null) throw Error(where, $"no {type.Name} asset '{key}'");
            // A resolver is handed the wanted type but need not keep to it, so the result is
            // checked before it reaches the field.
            if (!type.IsInstanceOfType(asset)) throw Error(where, $"asset '{key}' is a {asset.GetType().Name}, not a {type.Name}");
            return asset;
        }

        /// <summary>
        /// Builds the curve key by key; "keys" and both wrap modes are optional, and unknown names
        /// are refused.
        /// </summary>
        private static AnimationCurve ReadCurve(JsonElement v, string where)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Expected(where, "a curve {\"keys\": [...]}", v);
            var curve = new AnimationCurve();
            foreach (var p in v.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "keys":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Expected(where + " keys", "an array", p.Value);
                        // A negative result from AddKey means the key was not added, which is
                        // reported instead of silently losing it.
                        foreach (var k in p.Value.EnumerateArray())
                            if (curve.AddKey((Keyframe)ReadMath(k, typeof(Keyframe), where + " key")) < 0)
                                throw Error(where, "two keys at the same time");
                        break;
                    case "preWrapMode": curve.PreWrapMode = (WrapMode)ReadEnum(p.Value, typeof(WrapMode), where + " preWrapMode"); break;
                    case "postWrapMode": curve.PostWrapMode = (WrapMode)ReadEnum(p.Value, typeof(WrapMode), where + " postWrapMode"); break;
                    default: throw Error(where, $"unknown curve property \"{p.Name}\"");
                }
            }
            return curve;
        }
    }

    /// <summary>
    /// JSON has no literals for these three values, so they come as strings, matched with exact
    /// case. Any other string is refused, even "1.5".
    /// </summary>
    private static double ReadDouble(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Expected(where, "a number", v);
    }

    /// <summary>
    /// Reads the fixed-length number arrays. The type sets the length, which must match exactly, so
    /// a colour needs its alpha: [1, 0, 0] is refused for lack of a fourth number.
    /// </summary>
    private static object ReadMath(JsonElement v, Type type, string where)
    {
        int n = type == typeof(Vector2) ? 2
            : type == typeof(Vector3) ? 3
            : type == typeof(Bounds) ? 6
            : type == typeof(Matrix4x4) ? 16
            : 4;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw Expected(where, $"an array of {n} numbers", v);
        // Sixteen is the largest length, for a matrix. The length check above keeps the loop from
        // writing past the end.
        Span<float> f = stackalloc float[16];
        int i = 0;
        foreach (var item in v.EnumerateArray()) f[i++] = (float)ReadDouble(item, where);
        if (type == typeof(Vector2)) return new Vector2(f[0], f[1]);
        if (type == typeof(Vector3)) return new Vector3(f[0], f[1], f[2]);
        if (type == typeof(Vector4)) return new Vector4(f[0], f[1], f[2], f[3]);
        if (type == typeof(Quaternion)) return new Quaternion(f[0], f[1], f[2], f[3]);
        if (type == typeof(Color)) return new Color(f[0], f[1], f[2], f[3]);
        if (type == typeof(Rect)) return new Rect(f[0], f[1], f[2], f[3]);
        if (type == typeof(Keyframe)) return new Keyframe(f[0], f[1], f[2], f[3]);
        if (type == typeof(Bounds)) return new Bounds(new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]));
        if (type == typeof(Color32))
        {
            for (int k = 0; k < 4; k++)
                if (f[k] < 0f || f[k] > 255f || f[k] != MathF.Floor(f[k])) throw Error(where, "colour bytes must be whole numbers 0 to 255");
            return new Color32((byte)f[0], (byte)f[1], (byte)f[2], (byte)f[3]);
        }
        var m = new Matrix4x4();
        // Numbers come row by row: position 6 is row 1, column 2, since 1 * 4 + 2 = 6.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) m[r, c] = f[r * 4 + c];
        return m;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write it after "?? throw" and
    /// the compiler sees that the path ends there.
    /// </summary>
    private static TemplateFormatException Error(string where, string what) => new($"{where}: {what}");

    private static TemplateFormatException Expected(string where, string what, JsonElement got) =>
        new($"{where}: expected {what}, got {Describe(got)}");

    /// <summary>
    /// Keeps error messages short: arrays show only their length and objects none of their content,
    /// while strings and numbers are quoted in full.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
