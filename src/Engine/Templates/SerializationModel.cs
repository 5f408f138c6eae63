using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Varn.Engine;

/// <summary>How a saved field's value is stored and copied.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    Enum,
    /// <summary>A math value type written as a number array (vectors, quaternion, colours, rect, bounds, keyframe, matrix).</summary>
    MathValue,
    /// <summary>A reference to a GameObject or a component: remapped inside a copied tree.</summary>
    SceneReference,
    /// <summary>A reference to any other engine object (texture, sprite, material, mesh...): shared.</summary>
    AssetReference,
    Curve,
    Array,
    List,
    /// <summary>A [Serializable] class or struct: its saved fields, copied deeply.</summary>
    Record,
}

/// <summary>One saved field of a component or record type.</summary>
internal sealed class SavedField
{
    public SavedField(FieldInfo field, ValueKind kind, Type? elementType, ValueKind elementKind)
    {
        Field = field;
        Name = field.Name;
        Type = field.FieldType;
        Kind = kind;
        ElementType = elementType;
        ElementKind = elementKind;
    }

    public FieldInfo Field { get; }
    public string Name { get; }
    public Type Type { get; }
    public ValueKind Kind { get; }
    /// <summary>Element type of an array or list field.</summary>
    public Type? ElementType { get; }
    public ValueKind ElementKind { get; }
}

/// <summary>
/// Which fields of a type are saved: public instance fields that are not [NonSerialized] or readonly,
/// and non-public ones marked [SerializeField], of supported types. Properties never are.
/// Results are cached per type.
/// </summary>
internal static class SerializationModel
{
    private static readonly ConcurrentDictionary<Type, SavedField[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainStructs = new();

    private static readonly HashSet<Type> MathTypes =
    [
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32),
        typeof(Rect), typeof(Bounds), typeof(Keyframe), typeof(Matrix4x4),
    ];

    public static bool IsMathType(Type t) => MathTypes.Contains(t);

    public static SavedField[] FieldsOf(Type type) => Fields.GetOrAdd(type, Build);

    private static SavedField[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType) && !IsEngineBase(t); t = t.BaseType)
            chain.Add(t);
        chain.Reverse(); // base-class fields first
        var result = new List<SavedField>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsSaved(f)) continue;
                var kind = KindOf(f.FieldType, out var elementType, out var elementKind);
                if (kind == ValueKind.Unsupported) continue;
                if (!seen.Add(f.Name)) continue; // a hidden base field of the same name stays unsaved
                result.Add(new SavedField(f, kind, elementType, elementKind));
            }
        }
        return result.ToArray();
    }

    // Fields of the object model's own base classes are state of the engine, not of the component.
    private static bool IsEngineBase(Type t) =>
        t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour);

    private static bool IsSaved(FieldInfo f)
    {
        if (f.IsStatic || f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (f.Name.Contains('<')) return false; // compiler-made backing fields
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
    }

    public static ValueKind KindOf(Type t) => KindOf(t, out _, out _);

    public static ValueKind KindOf(Type t, out Type? elementType, out ValueKind elementKind)
    {
        elementType = null;
        elementKind = ValueKind.Unsupported;
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return ValueKind.Unsupported;
            var e = t.GetElementType()!;
            var ek = ElementKind(e);
            if (ek == ValueKind.Unsupported) return ValueKind.Unsupported;
            elementType = e;
            elementKind = ek;
            return ValueKind.Array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            var ek = ElementKind(e);
            if (ek == ValueKind.Unsupported) return ValueKind.Unsupported;
            elementType = e;
            elementKind = ek;
            return ValueKind.List;
        }
        return ElementKind(t);
    }

    // Kinds allowed as a field or as an element of an array or list (no arrays of arrays).
    private static ValueKind ElementKind(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return ValueKind.Float;
        if (t.IsPrimitive) return t == typeof(IntPtr) || t == typeof(UIntPtr) ? ValueKind.Unsupported : ValueKind.Integer;
        if (MathTypes.Contains(t)) return ValueKind.MathValue;
        if (t == typeof(AnimationCurve)) return ValueKind.Curve;
        if (typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return ValueKind.SceneReference;
        if (typeof(EngineObject).IsAssignableFrom(t)) return ValueKind.AssetReference;
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return ValueKind.Unsupported;
        if (IsRecordType(t)) return ValueKind.Record;
        return ValueKind.Unsupported;
    }

    private static bool IsRecordType(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), inherit: false) && !t.IsAbstract && !t.IsInterface &&
        !t.IsGenericTypeDefinition && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>Whether a struct can be copied by plain assignment (no references that need remapping or copying).</summary>
    public static bool IsPlainStruct(Type t) => PlainStructs.GetOrAdd(t, static type =>
    {
        if (!type.IsValueType) return false;
        if (type.IsPrimitive || type.IsEnum || MathTypes.Contains(type)) return true;
        foreach (var f in FieldsOf(type))
        {
            switch (f.Kind)
            {
                case ValueKind.Bool: case ValueKind.Integer: case ValueKind.Float: case ValueKind.String:
                case ValueKind.Enum: case ValueKind.MathValue:
                    break;
                case ValueKind.Record:
                    if (!IsPlainStruct(f.Type)) return false;
                    break;
                default:
                    return false;
            }
        }
        return true;
    });

    /// <summary>A fresh instance of a record type, running its parameterless constructor when it has one.</summary>
    public static object NewRecord(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor != null ? ctor.Invoke(null) : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
    }

    /// <summary>Deepest nesting of records followed when copying or reading, so that self-referencing records end.</summary>
    public const int MaxDepth = 10;
}
