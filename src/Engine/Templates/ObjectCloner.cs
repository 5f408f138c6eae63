using System.Collections;

namespace Varn.Engine;

/// <summary>
/// Deep copy of an object tree for instantiate: objects with their names, active flags, layers, tags and
/// local transforms; components with their saved fields. References to objects and components inside the
/// copied tree point at the copies; references outside it, and assets, stay as they are.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component from, Component to)> _components = [];

    /// <summary>
    /// Copies the tree under <paramref name="original"/>. The copy's root is inactive and unparented; the caller
    /// places it and then activates it (<see cref="GameObject.SetActive"/> with the original's flag), which
    /// wakes its behaviours after every field is in place.
    /// </summary>
    public static GameObject CloneInactive(GameObject original, string rootName)
    {
        var cloner = new ObjectCloner();
        var root = cloner.CopyObject(original, null, rootName);
        foreach (var (from, to) in cloner._components) cloner.CopyFields(from, to);
        return root;
    }

    private GameObject CopyObject(GameObject src, Transform? parent, string? rootName)
    {
        bool isRoot = parent is null;
        var dst = new GameObject(isRoot ? rootName! : src.Name, active: !isRoot && src.ActiveSelf);
        _map[src] = dst;
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;

        var st = src.Transform;
        if (st.GetType() != typeof(Transform)) dst.AddComponent(st.GetType());
        var dt = dst.Transform;
        _map[st] = dt;
        if (parent is not null) dt.SetParent(parent, false);
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        if (st.GetType() != typeof(Transform)) _components.Add((st, dt));

        for (int i = 0; i < src.ComponentCount; i++)
        {
            var c = src.GetComponentAt(i);
            if (c is Transform || c.IsDestroyed) continue;
            var copy = dst.AddComponent(c.GetType());
            if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
            _map[c] = copy;
            _components.Add((c, copy));
        }

        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i).GameObject;
            if (child.IsDestroyed) continue;
            CopyObject(child, dt, null);
        }
        return dst;
    }

    private void CopyFields(Component from, Component to)
    {
        foreach (var f in SerializationModel.FieldsOf(from.GetType()))
        {
            var value = f.Field.GetValue(from);
            f.Field.SetValue(to, Copy(value, f.Kind, f.Type, f.ElementType, f.ElementKind, 0));
        }
    }

    private object? Copy(object? value, ValueKind kind, Type type, Type? elementType, ValueKind elementKind, int depth)
    {
        if (value is null) return null;
        switch (kind)
        {
            case ValueKind.SceneReference:
                return _map.TryGetValue((EngineObject)value, out var mapped) ? mapped : value;
            case ValueKind.Curve:
                return new AnimationCurve((AnimationCurve)value);
            case ValueKind.Array:
            {
                var src = (Array)value;
                var dst = Array.CreateInstance(elementType!, src.Length);
                var ek = elementKind;
                if (IsShallow(ek, elementType!)) { Array.Copy(src, dst, src.Length); return dst; }
                for (int i = 0; i < src.Length; i++)
                    dst.SetValue(Copy(src.GetValue(i), ek, elementType!, null, ValueKind.Unsupported, depth + 1), i);
                return dst;
            }
            case ValueKind.List:
            {
                var src = (IList)value;
                var dst = (IList)Activator.CreateInstance(type, src.Count)!;
                bool shallow = IsShallow(elementKind, elementType!);
                for (int i = 0; i < src.Count; i++)
                    dst.Add(shallow ? src[i] : Copy(src[i], elementKind, elementType!, null, ValueKind.Unsupported, depth + 1));
                return dst;
            }
            case ValueKind.Record:
            {
                if (type.IsValueType && SerializationModel.IsPlainStruct(type)) return value;
                if (depth >= SerializationModel.MaxDepth) return type.IsValueType ? Activator.CreateInstance(type) : null;
                var dst = SerializationModel.NewRecord(type); // records are saved by their declared type
                foreach (var f in SerializationModel.FieldsOf(type))
                    f.Field.SetValue(dst, Copy(f.Field.GetValue(value), f.Kind, f.Type, f.ElementType, f.ElementKind, depth + 1));
                return dst;
            }
            default:
                return value; // numbers, strings, enums, math values, assets
        }
    }

    private static bool IsShallow(ValueKind kind, Type type) => kind switch
    {
        ValueKind.Bool or ValueKind.Integer or ValueKind.Float or ValueKind.String or ValueKind.Enum
            or ValueKind.MathValue or ValueKind.AssetReference => true,
        ValueKind.Record => type.IsValueType && SerializationModel.IsPlainStruct(type),
        _ => false,
    };
}
