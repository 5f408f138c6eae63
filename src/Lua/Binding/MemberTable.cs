using System.Collections;
using System.Reflection;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua.Binding;

/// <summary>The script-visible members of one type, grouped the way the hosts bind them.</summary>
internal sealed class MemberTable
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<string, string> s_operators = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private static readonly HashSet<string> s_skippedMethods = ["Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone"];

    public readonly Dictionary<string, IThunkSource> StaticMethods = new(StringComparer.Ordinal);
    public readonly Dictionary<string, IThunkSource> InstanceMethods = new(StringComparer.Ordinal);
    public readonly Dictionary<string, IThunkSource> StaticGetters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, IThunkSource> StaticSetters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, IThunkSource> InstanceGetters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, IThunkSource> InstanceSetters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object?> Constants = new(StringComparer.Ordinal);
    public readonly Dictionary<string, IThunkSource> Operators = new(StringComparer.Ordinal);
    public readonly List<Type> NestedEnums = new();
    public IThunkSource? Constructor;
    public IThunkSource? IndexGet;
    public IThunkSource? IndexSet;
    public IThunkSource? Call;

    public MemberTable(TypeBinding tb)
    {
        Type t = tb.Type;
        if (tb.Kind == TypeKind.Enum)
            return;
        string cls = tb.ScriptName;

        var groups = new Dictionary<(string Name, bool Static), List<MethodInfo>>();
        var opGroups = new Dictionary<string, List<MethodInfo>>();
        var signatures = new HashSet<string>(StringComparer.Ordinal);
        var valueNames = new HashSet<string>(StringComparer.Ordinal);

        for (Type? d = t; d is not null && d != typeof(object) && d != typeof(ValueType) && d != typeof(Enum); d = d.BaseType)
        {
            foreach (MethodInfo m in d.GetMethods(Declared))
            {
                if (!Usable(m))
                    continue;
                if (m.IsSpecialName)
                {
                    if (m.IsStatic && s_operators.TryGetValue(m.Name, out string? meta) && signatures.Add("op" + Signature(m)))
                        Add(opGroups, meta, m);
                    continue;
                }
                if (s_skippedMethods.Contains(m.Name) || !ScriptRegistry.IsVisible(t, m))
                    continue;
                if (!signatures.Add(Signature(m)))
                    continue; // overridden or hidden by a more derived declaration
                Add(groups, (m.Name, m.IsStatic), m);
            }

            foreach (PropertyInfo p in d.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length != 0 || !UsableType(p.PropertyType) || !ScriptRegistry.IsVisible(t, p))
                    continue;
                if (!valueNames.Add(p.Name))
                    continue;
                MethodInfo? get = p.GetGetMethod();
                MethodInfo? set = p.GetSetMethod();
                bool isStatic = (get ?? set)!.IsStatic;
                if (get is not null)
                    (isStatic ? StaticGetters : InstanceGetters)[p.Name] = new LazyThunk(() => ThunkBuilder.Getter(p, t));
                if (set is not null)
                    (isStatic ? StaticSetters : InstanceSetters)[p.Name] = new LazyThunk(() => ThunkBuilder.Setter(p, t));
            }

            foreach (FieldInfo f in d.GetFields(Declared))
            {
                if (!UsableType(f.FieldType) || !ScriptRegistry.IsVisible(t, f) || !valueNames.Add(f.Name))
                    continue;
                if (f.IsLiteral)
                {
                    object? v = f.GetRawConstantValue();
                    if (f.IsStatic)
                        Constants[f.Name] = v;
                    continue;
                }
                var getters = f.IsStatic ? StaticGetters : InstanceGetters;
                getters[f.Name] = new LazyThunk(() => ThunkBuilder.Getter(f, t));
                if (!f.IsInitOnly)
                    (f.IsStatic ? StaticSetters : InstanceSetters)[f.Name] = new LazyThunk(() => ThunkBuilder.Setter(f, t));
            }

            foreach (EventInfo e in d.GetEvents(Declared))
            {
                if (!ScriptRegistry.IsVisible(t, e) || e.AddMethod is not { IsPublic: true } add || e.RemoveMethod is not { IsPublic: true } remove)
                    continue;
                var target = add.IsStatic ? StaticMethods : InstanceMethods;
                target.TryAdd(add.Name, new LazyThunk(() => ThunkBuilder.EventAccessor(add, t, adding: true)));
                target.TryAdd(remove.Name, new LazyThunk(() => ThunkBuilder.EventAccessor(remove, t, adding: false)));
            }
        }

        var extensions = tb.Kind == TypeKind.Reference ? ScriptRegistry.ExtensionsFor(t) : [];
        foreach (MethodInfo m in extensions)
            Add(groups, (m.Name, false), m);

        foreach (var ((name, isStatic), methods) in groups)
        {
            int first = isStatic ? 1 : 2;
            string display = cls + (isStatic ? "." : ":") + name;
            (isStatic ? StaticMethods : InstanceMethods)[name] = new OverloadSet(display,
                methods.Select(m => m.IsStatic && !isStatic ? Candidate.Extension(m, t) : new Candidate(m, t, first)), first);
        }

        foreach (var (meta, methods) in opGroups)
            Operators[meta] = new OverloadSet(cls + " " + meta, methods.Select(m => new Candidate(m, t, 1)), 1);

        if (!t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t))
        {
            var ctors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => Usable(c) && ScriptRegistry.IsVisible(t, c))
                .Select(c => new Candidate(c, t, 2))
                .ToList();
            if (t.IsValueType && !ctors.Any(c => c.Min == 0))
                ctors.Add(Candidate.DefaultOf(t));
            if (ctors.Count > 0)
                Constructor = new OverloadSet(cls, ctors, 2);
        }

        if (typeof(Delegate).IsAssignableFrom(t) && InstanceMethods.TryGetValue("Invoke", out IThunkSource? invoke))
            Call = invoke;

        if (typeof(IDictionary).IsAssignableFrom(t))
        {
            Type keyType = t.GetInterfaces()
                .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
                ?.GetGenericArguments()[0] ?? typeof(object);
            IndexGet = new LazyThunk(() => (h, L) => DictionaryGet(h, L, keyType));
            IndexSet = new LazyThunk(() => (h, L) => DictionarySet(h, L, keyType));
        }

        foreach (Type nested in t.GetNestedTypes(BindingFlags.Public))
            if (nested.IsEnum)
                NestedEnums.Add(nested);
    }

    private static void Add<TKey>(Dictionary<TKey, List<MethodInfo>> groups, TKey key, MethodInfo m) where TKey : notnull
    {
        if (!groups.TryGetValue(key, out List<MethodInfo>? list))
            groups[key] = list = new List<MethodInfo>();
        list.Add(m);
    }

    private static string Signature(MethodInfo m) =>
        (m.IsStatic ? "s:" : "i:") + m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)) + ")";

    internal static bool Usable(MethodBase m)
    {
        if (m.ContainsGenericParameters)
            return false;
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !UsableType(mi.ReturnType))
            return false;
        foreach (ParameterInfo p in m.GetParameters())
        {
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!UsableType(pt))
                return false;
        }
        return true;
    }

    private static bool UsableType(Type t) =>
        !t.IsPointer && !t.IsByRef && !t.IsByRefLike && !t.ContainsGenericParameters &&
        t != typeof(TypedReference) && !t.IsFunctionPointer;

    // ---- dictionary-like objects: unknown keys index the dictionary ----

    private static object? Key(ScriptHost h, nint L, Type keyType)
    {
        object? key = h.ToObject(L, 2);
        if (key is null || keyType == typeof(object) || keyType.IsInstanceOfType(key))
            return key;
        try
        {
            return keyType.IsEnum
                ? Enum.ToObject(keyType, Convert.ToInt64(key, System.Globalization.CultureInfo.InvariantCulture))
                : Convert.ChangeType(key, keyType, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            return null;
        }
    }

    private static int DictionaryGet(ScriptHost h, nint L, Type keyType)
    {
        var dict = (IDictionary)Args.Self<object>(h, L, 1);
        object? key = Key(h, L, keyType);
        if (key is not null && dict.Contains(key))
            h.PushObject(L, dict[key]);
        else
            lua_pushnil(L);
        return 1;
    }

    private static int DictionarySet(ScriptHost h, nint L, Type keyType)
    {
        var dict = (IDictionary)Args.Self<object>(h, L, 1);
        object? key = Key(h, L, keyType) ?? throw new LuaException("this dictionary does not take a key of that type");
        object? value = h.ToObject(L, 3);
        if (value is null)
            dict.Remove(key);
        else
            dict[key] = value;
        return 0;
    }
}

/// <summary>One method or constructor of an overload set.</summary>
internal sealed class Candidate : IThunkSource
{
    private readonly ParamSpec[] _specs;
    private readonly ParamSpec? _paramsElement;
    private readonly Func<Thunk> _build;
    private Thunk? _thunk;

    public Candidate(MethodBase method, Type owner, int first) : this(method, owner, first, extension: false) { }

    /// <summary>A static method whose first parameter is the receiver (see <see cref="ScriptRegistry.RegisterExtensions"/>).</summary>
    public static Candidate Extension(MethodInfo method, Type owner) => new(method, owner, 2, extension: true);

    private Candidate(MethodBase method, Type owner, int first, bool extension)
    {
        var specs = new List<ParamSpec>();
        int min = 0;
        foreach (ParameterInfo p in method.GetParameters().Skip(extension ? 1 : 0))
        {
            if (p.IsOut)
                continue;
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (ThunkBuilder.IsParams(p))
            {
                _paramsElement = ParamSpec.For(pt.GetElementType()!);
                continue;
            }
            specs.Add(ParamSpec.For(pt));
            if (!p.IsOptional && !p.HasDefaultValue)
                min = specs.Count;
        }
        _specs = specs.ToArray();
        Min = min;
        Max = _paramsElement is null ? _specs.Length : int.MaxValue;
        _build = extension
            ? () => ThunkBuilder.Extension((MethodInfo)method, owner)
            : () => ThunkBuilder.Method(method, owner, first);
    }

    private Candidate(Func<Thunk> build)
    {
        _specs = [];
        _build = build;
    }

    public static Candidate DefaultOf(Type valueType) => new(() => ThunkBuilder.DefaultValue(valueType));

    public int Min { get; }
    public int Max { get; }

    public Thunk GetThunk() => _thunk ??= _build();

    public int Score(ScriptHost h, nint L, int first, int argc)
    {
        int total = 1;
        for (int i = 0; i < argc; i++)
        {
            ParamSpec? spec = i < _specs.Length ? _specs[i] : _paramsElement;
            if (spec is null)
                return -1;
            int s = spec.Score(h, L, first + i);
            if (s < 0)
                return -1;
            total += s;
        }
        return total;
    }
}

/// <summary>All overloads of one name; chosen per call by argument count, then by Lua types.</summary>
internal sealed class OverloadSet : IThunkSource
{
    private readonly string _name;
    private readonly Candidate[] _candidates;
    private readonly int _first;

    public OverloadSet(string name, IEnumerable<Candidate> candidates, int first)
    {
        _name = name;
        _candidates = candidates.ToArray();
        _first = first;
    }

    public Thunk GetThunk() => _candidates.Length == 1 ? _candidates[0].GetThunk() : Resolve;

    private int Resolve(ScriptHost h, nint L)
    {
        int argc = Math.Max(0, lua_gettop(L) - _first + 1);
        Candidate? best = null;
        int bestScore = -1;
        foreach (Candidate c in _candidates)
        {
            if (argc < c.Min || argc > c.Max)
                continue;
            int s = c.Score(h, L, _first, argc);
            if (s > bestScore)
            {
                best = c;
                bestScore = s;
            }
        }
        if (best is null)
            throw new LuaException(NoMatch(L, argc));
        return best.GetThunk()(h, L);
    }

    private string NoMatch(nint L, int argc)
    {
        var types = new string[argc];
        for (int i = 0; i < argc; i++)
            types[i] = TypeName(lua_type(L, _first + i));
        return $"no overload of '{_name}' takes ({string.Join(", ", types)})";
    }
}
