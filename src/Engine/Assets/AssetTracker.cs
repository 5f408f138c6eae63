using System.Collections;

namespace Varn.Engine;

/// <summary>Something that loaded assets and keeps them by name (a bundle, the built-in resources).</summary>
internal interface IAssetOwner
{
    /// <summary>The asset is being unloaded: drop it so that a later load makes it anew.</summary>
    void Forget(EngineObject asset);
}

/// <summary>
/// The assets loaded from bundles and built-in resources, and the unloading of those that nothing uses.
/// An asset is in use when it is reachable from a live scene object (the saved fields of its components,
/// renderer materials and property blocks), from a template that is itself in use or was not loaded (made in code),
/// from another asset in use (a material's textures, a sprite's texture, a template's objects), or from a root
/// that a subsystem hands in through <see cref="CollectingRoots"/> (a cache of loaded assets, for instance).
/// Unused loaded assets are destroyed; assets made in code and the engine's built-in ones are never touched.
/// </summary>
public static class AssetTracker
{
    private static readonly Dictionary<EngineObject, IAssetOwner> s_loaded = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<GameObject, Template> s_templateRoots = new(ReferenceEqualityComparer.Instance);

    /// <summary>Raised at the start of every <see cref="UnloadUnusedAssets"/>: add the assets you hold on to.</summary>
    public static event Action<List<EngineObject>>? CollectingRoots;

    /// <summary>Number of loaded assets that are alive.</summary>
    public static int LoadedCount => s_loaded.Count;

    /// <summary>Whether an asset came from a bundle or the built-in resources and is still loaded.</summary>
    public static bool IsLoadedAsset(EngineObject? asset) => asset is not null && s_loaded.ContainsKey(asset);

    internal static void Track(EngineObject asset, IAssetOwner owner)
    {
        if (asset is Shader) return; // shaders are shared by name across the whole program
        s_loaded[asset] = owner;
        if (asset is Template t) s_templateRoots[t.Root] = t;
    }

    internal static void Untrack(EngineObject asset)
    {
        s_loaded.Remove(asset);
        if (asset is Template t) s_templateRoots.Remove(t.Root);
    }

    // The sweep's working sets, kept between sweeps so that a sweep over an unchanged world allocates nothing
    // (they are emptied after each sweep, so they hold on to nothing). A sweep started from inside another makes its own.
    private static readonly Marker s_marker = new();
    private static readonly List<EngineObject> s_roots = new();
    private static readonly List<KeyValuePair<EngineObject, IAssetOwner>> s_unused = new();
    private static bool s_sweeping;

    /// <summary>Destroys every loaded asset that nothing uses; returns how many were destroyed.</summary>
    public static int UnloadUnusedAssets()
    {
        if (s_sweeping) return Sweep(new Marker(), new List<EngineObject>(), new List<KeyValuePair<EngineObject, IAssetOwner>>());
        s_sweeping = true;
        try
        {
            return Sweep(s_marker, s_roots, s_unused);
        }
        finally
        {
            s_marker.Clear();
            s_roots.Clear();
            s_unused.Clear();
            s_sweeping = false;
        }
    }

    private static int Sweep(Marker marker, List<EngineObject> roots, List<KeyValuePair<EngineObject, IAssetOwner>> unused)
    {
        CollectingRoots?.Invoke(roots);
        foreach (EngineObject r in roots) marker.MarkAsset(r);

        GameObject holder = Template.Holder;
        IReadOnlyList<GameObject> sceneRoots = EngineLoop.Current.RootObjects;
        for (int i = 0; i < sceneRoots.Count; i++)
        {
            GameObject go = sceneRoots[i];
            if (ReferenceEquals(go, holder)) continue;
            marker.MarkTree(go);
        }
        {
            Transform ht = holder.Transform;
            for (int i = 0; i < ht.ChildCount; i++)
            {
                GameObject templateRoot = ht.GetChild(i).GameObject;
                if (s_templateRoots.TryGetValue(templateRoot, out Template? t) && s_loaded.ContainsKey(t)) continue;
                marker.MarkTree(templateRoot);
            }
        }
        marker.Drain();

        foreach (var kv in s_loaded)
            if (kv.Key.IsDestroyed || !marker.Marked.Contains(kv.Key)) unused.Add(kv);
        int destroyed = 0;
        foreach (var (asset, owner) in unused)
        {
            Untrack(asset);
            owner.Forget(asset);
            if (asset.IsDestroyed) continue; // destroyed elsewhere already: only forgotten here
            EngineObject.DestroyImmediate(asset);
            destroyed++;
        }
        return destroyed;
    }

    private sealed class Marker
    {
        public readonly HashSet<object> Marked = new(ReferenceEqualityComparer.Instance);
        private readonly Stack<GameObject> _trees = new();
        private readonly List<Component> _components = new();

        public void MarkAsset(EngineObject? asset)
        {
            if (asset is null || asset.IsDestroyed || !Marked.Add(asset)) return;
            switch (asset)
            {
                case Template t:
                    _trees.Push(t.Root);
                    break;
                case Material m:
                    MarkProperties(m.Properties);
                    break;
                case Sprite s:
                    MarkAsset(s.Texture);
                    break;
            }
        }

        private void MarkProperties(ShaderProperties? p)
        {
            if (p is null) return;
            for (int i = 0; i < p.TextureCount; i++)
            {
                p.GetTextureAt(i, out _, out Texture? tex);
                MarkAsset(tex);
            }
        }

        public void MarkTree(GameObject go) => _trees.Push(go);

        public void Clear()
        {
            Marked.Clear();
            _trees.Clear();
            _components.Clear();
        }

        public void Drain()
        {
            while (_trees.Count > 0)
            {
                GameObject go = _trees.Pop();
                if (go.IsDestroyed || !Marked.Add(go)) continue;
                for (int i = 0; i < go.ComponentCount; i++)
                {
                    Component c = go.GetComponentAt(i);
                    if (c.IsDestroyed) continue;
                    MarkFields(c, c.GetType(), 0);
                    if (c is Renderer r) MarkProperties(r.PropertyBlockValues);
                }
                Transform t = go.Transform;
                for (int i = 0; i < t.ChildCount; i++) _trees.Push(t.GetChild(i).GameObject);
            }
        }

        private void MarkFields(object target, Type type, int depth)
        {
            if (depth > SerializationModel.MaxDepth) return;
            foreach (SavedField f in SerializationModel.FieldsOf(type))
            {
                // Only fields that can lead to an object are read (reading a number or a vector would box it).
                if (!CanReferToObjects(f)) continue;
                object? value = f.Field.GetValue(target);
                if (value is null) continue;
                switch (f.Kind)
                {
                    case ValueKind.AssetReference:
                    case ValueKind.SceneReference:
                        MarkReference(value);
                        break;
                    case ValueKind.Record:
                        MarkFields(value, value.GetType(), depth + 1);
                        break;
                    case ValueKind.Array:
                    case ValueKind.List:
                        if (f.ElementKind is ValueKind.AssetReference or ValueKind.SceneReference or ValueKind.Record)
                        {
                            // Arrays and lists by index: no enumerator to make.
                            if (value is IList list)
                                for (int i = 0; i < list.Count; i++) MarkElement(list[i], f.ElementKind, depth);
                            else
                                foreach (object? e in (IEnumerable)value) MarkElement(e, f.ElementKind, depth);
                        }
                        break;
                }
            }
        }

        private static bool CanReferToObjects(SavedField f) => f.Kind switch
        {
            ValueKind.AssetReference or ValueKind.SceneReference => true,
            ValueKind.Record => RecordCanReferToObjects(f.Type, 0),
            ValueKind.Array or ValueKind.List => f.ElementKind switch
            {
                ValueKind.AssetReference or ValueKind.SceneReference => true,
                ValueKind.Record => f.ElementType is null || RecordCanReferToObjects(f.ElementType, 0),
                _ => false,
            },
            _ => false,
        };

        // Records that are structs and hold nothing that leads to an object are passed over (reading one boxes it).
        // A class record is always read: its value may be of a derived type with more fields.
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_structRefers = new();

        private static bool RecordCanReferToObjects(Type type, int depth)
        {
            if (!type.IsValueType || depth > SerializationModel.MaxDepth) return true;
            if (s_structRefers.TryGetValue(type, out bool known)) return known;
            bool refers = false;
            foreach (SavedField f in SerializationModel.FieldsOf(type))
            {
                refers = f.Kind switch
                {
                    ValueKind.AssetReference or ValueKind.SceneReference => true,
                    ValueKind.Record => RecordCanReferToObjects(f.Type, depth + 1),
                    ValueKind.Array or ValueKind.List => f.ElementKind switch
                    {
                        ValueKind.AssetReference or ValueKind.SceneReference => true,
                        ValueKind.Record => f.ElementType is null || RecordCanReferToObjects(f.ElementType, depth + 1),
                        _ => false,
                    },
                    _ => false,
                };
                if (refers) break;
            }
            s_structRefers[type] = refers;
            return refers;
        }

        private void MarkElement(object? e, ValueKind kind, int depth)
        {
            if (e is null) return;
            if (kind == ValueKind.Record) MarkFields(e, e.GetType(), depth + 1);
            else MarkReference(e);
        }

        private void MarkReference(object value)
        {
            switch (value)
            {
                case GameObject go:
                    if (s_templateRoots.TryGetValue(go, out Template? t)) MarkAsset(t);
                    break;
                case Component comp:
                    if (!comp.IsDestroyed && s_templateRoots.TryGetValue(comp.GameObject, out Template? ct)) MarkAsset(ct);
                    break;
                case EngineObject asset:
                    MarkAsset(asset);
                    break;
            }
        }
    }
}
