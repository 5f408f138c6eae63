/*
 * Decides which members of a .NET type scripts can see and which overload a script call reaches.
 * The MemberTable constructor walks the type and its base types, collects the declarations of each
 * name in a NameInfo, then settles static and instance side separately, so that a derived
 * declaration hides inherited ones as in C#. Methods and constructors become an OverloadSet of
 * Candidates, which compares the Lua arguments at call time and runs the best match. HostBinder
 * reads the finished dictionaries to fill the Lua tables.
 */
using System.Collections;
using System.Reflection;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua.Binding;

/// <summary>The script-visible members of one type, grouped the way the hosts bind them.</summary>
internal sealed class MemberTable
{
    /// <summary>
    /// DeclaredOnly because the constructor walks the base types itself and needs to know at which
    /// level a member is declared.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Operators absent from this map are not bound. Lua itself derives ~= from __eq, and &gt; and
    /// &gt;= from __lt and __le with swapped operands.
    /// </summary>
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

    /// <summary>
    /// Matched by name, so overloads such as a typed Equals are left out too. ToString is not
    /// listed and is bound when a type in the chain declares it.
    /// </summary>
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

    /// <summary>
    /// Works in two passes: collect the declarations level by level, then bind each name. Nothing
    /// can be bound during the walk, because whether a name is a method or a value, static or
    /// instance, depends on its most derived declaration. An enum leaves with empty tables, as it
    /// has no members to bind beyond its names.
    /// </summary>
    public MemberTable(TypeBinding tb)
    {
        Type t = tb.Type;
        if (tb.Kind == TypeKind.Enum)
            return;
        string cls = tb.ScriptName;

        var chain = new List<Type>();
        // The index in this list is the level used throughout: 0 for the bound type, 1 for its
        // base, and so on. Object, ValueType and Enum end the walk.
        for (Type? d = t; d is not null && d != typeof(object) && d != typeof(ValueType) && d != typeof(Enum); d = d.BaseType)
            chain.Add(d);

        var names = new Dictionary<string, NameInfo>(StringComparer.Ordinal);
        NameInfo Info(string name)
        {
            if (!names.TryGetValue(name, out NameInfo? info))
                names[name] = info = new NameInfo();
            return info;
        }
        // A type outside the chain gets chain.Count, one past the last real level. With the chain
        // Dog, Animal, Animal gives 1 and object gives 2.
        int LevelOf(Type? declaring)
        {
            int i = declaring is null ? -1 : chain.IndexOf(declaring);
            return i < 0 ? chain.Count : i;
        }

        var opGroups = new Dictionary<string, List<MethodInfo>>();
        // The walk goes from derived to base, so the first member to add its signature wins and a
        // base member with the same one is dropped.
        var signatures = new HashSet<string>(StringComparer.Ordinal);
        var valueNames = new HashSet<string>(StringComparer.Ordinal);

        for (int level = 0; level < chain.Count; level++)
        {
            Type d = chain[level];
            foreach (MethodInfo m in d.GetMethods(Declared))
            {
                if (m.IsSpecialName)
                {
                    // Special names also cover property and event accessors, which are handled
                    // below through their property or event. The signature is added last, so an
                    // operator that is not usable or not mapped does not reserve one.
                    if (m.IsStatic && Usable(m) && s_operators.TryGetValue(m.Name, out string? meta) && signatures.Add("op" + Signature(m)))
                        Add(opGroups, meta, m);
                    continue;
                }
                if (s_skippedMethods.Contains(m.Name))
                    continue;
                // an override is no new declaration of its name, unless what it overrides lies outside the chain (object's)
                bool overrides = IsOverride(m) && LevelOf(m.GetBaseDefinition().DeclaringType) < chain.Count;
                NameInfo info = Info(m.Name);
                // The declaration of a virtual method counts even when a more derived override took its signature.
                if (!overrides)
                    info.Declare(level, m.IsStatic, value: false);
                // Comes before the usability and visibility tests on purpose of order: a derived
                // method that scripts may not see still blocks the base method it replaces.
                if (!signatures.Add(Signature(m)))
                    continue; // overridden or hidden by a more derived declaration
                // An override is filed under the level of the method it overrides. If Dog
                // overrides Animal.Speak, the override is stored with level 1, which matches the
                // level that Animal's declaration gives the name, and Animal's own copy is dropped
                // as a duplicate signature.
                if (Usable(m) && ScriptRegistry.IsVisible(t, m))
                    info.Methods.Add((m, overrides ? LevelOf(m.GetBaseDefinition().DeclaringType) : level, false));
            }

            foreach (PropertyInfo p in d.GetProperties(Declared))
            {
                // Properties with index parameters are not bound; script indexing is offered for
                // dictionaries further down.
                if (p.GetIndexParameters().Length != 0)
                    continue;
                MethodInfo accessor = (p.GetMethod ?? p.SetMethod)!;
                bool overrides = IsOverride(accessor);
                NameInfo info = Info(p.Name);
                if (!overrides)
                    info.Declare(level, accessor.IsStatic, value: true);
                // The name is claimed before the other tests, so an override hidden from scripts
                // does not let the base property show through.
                if (!valueNames.Add(p.Name) || !UsableType(p.PropertyType) || !ScriptRegistry.IsVisible(t, p))
                    continue;
                info.Values.Add((p, overrides ? LevelOf(accessor.GetBaseDefinition().DeclaringType) : level));
            }

            foreach (FieldInfo f in d.GetFields(Declared))
            {
                NameInfo info = Info(f.Name);
                info.Declare(level, f.IsStatic, value: true);
                if (!UsableType(f.FieldType) || !ScriptRegistry.IsVisible(t, f) || !valueNames.Add(f.Name))
                    continue;
                info.Values.Add((f, level));
            }

            foreach (EventInfo e in d.GetEvents(Declared))
            {
                // An event needs both accessors public, otherwise it is left out whole.
                if (e.AddMethod is not { IsPublic: true } add || e.RemoveMethod is not { IsPublic: true } remove)
                    continue;
                bool overrides = IsOverride(add);
                int at = overrides ? LevelOf(add.GetBaseDefinition().DeclaringType) : level;
                bool visible = ScriptRegistry.IsVisible(t, e);
                foreach (MethodInfo accessor in (ReadOnlySpan<MethodInfo>)[add, remove])
                {
                    // Events appear to scripts as two methods under the accessor names, which C#
                    // forms as add_Name and remove_Name.
                    NameInfo info = Info(accessor.Name);
                    if (!overrides)
                        info.Declare(level, accessor.IsStatic, value: false);
                    if (visible && signatures.Add(Signature(accessor)))
                        info.Events.Add((accessor, at, accessor == add));
                }
            }
        }

        // members that exist for the scripts only count as declared by their receiver's type
        if (tb.Kind == TypeKind.Reference)
        {
            foreach (MethodInfo m in ScriptRegistry.ExtensionsFor(t))
            {
                // The first parameter is the receiver, so an extension of a base class ranks with
                // that class's own methods. A receiver outside the chain, such as an interface,
                // gets chain.Count and is tried after the class's own overloads.
                int level = LevelOf(m.GetParameters()[0].ParameterType);
                NameInfo info = Info(m.Name);
                info.Declare(level, isStatic: false, value: false);
                info.Methods.Add((m, level, true));
            }
        }

        foreach (var (name, info) in names)
        {
            // An entry is created even for an override, which declares nothing; without a
            // declaration the name belongs to neither side.
            if (info.Top == int.MaxValue)
                continue;
            // Both sides are tried because one type can declare static and instance overloads of
            // the same name.
            foreach (bool isStatic in (ReadOnlySpan<bool>)[true, false])
            {
                // A name lives on a side only when its most derived declaration is of that side: a class's own
                // member of a name hides the inherited members of that name, static and instance alike.
                if (!(isStatic ? info.TopStatic : info.TopInstance))
                    continue;
                if (isStatic ? info.TopStaticValue : info.TopInstanceValue)
                    BindValue(info, name, isStatic, t);
                else
                    BindMethods(info, name, isStatic, t, cls);
            }
        }

        foreach (var (meta, methods) in opGroups)
            Operators[meta] = new OverloadSet(cls + " " + meta, methods.Select(m => new Candidate(m, t, 1)), 1);

        // Types excluded here keep Constructor null, so their class table gets no __call.
        if (!t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Varn.Engine.Component).IsAssignableFrom(t))
        {
            // Components are made by adding them to a scene object (obj:AddComponent(Class)), never on their own.
            var ctors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => Usable(c) && ScriptRegistry.IsVisible(t, c))
                .Select(c => new Candidate(c, t, 2))
                .ToList();
            // Reflection does not list a struct's implicit parameterless constructor. With
            // Vec(float, float) as the sole constructor, its Min is 2 and Vec() would fail, so a
            // default-value candidate is added. A constructor whose parameters are all optional
            // already has Min 0 and makes this unnecessary.
            if (t.IsValueType && ctors.Count > 0 && !ctors.Any(c => c.Min == 0))
                ctors.Add(Candidate.DefaultOf(t));
            if (ctors.Count > 0)
                Constructor = new OverloadSet(cls, ctors, 2);
        }

        // Must run after the names are bound, since it reuses the Invoke entry.
        if (typeof(Delegate).IsAssignableFrom(t) && InstanceMethods.TryGetValue("Invoke", out IThunkSource? invoke))
            Call = invoke;

        if (typeof(IDictionary).IsAssignableFrom(t))
        {
            // The key type comes from the generic dictionary interface; a type with just the
            // non-generic one falls back to object, which turns key conversion off.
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

    /// <summary>Every declaration of one name along the type chain (level 0 is the bound type itself).</summary>
    private sealed class NameInfo
    {
        /// <summary>The most derived level that declares the name (overrides are not declarations); MaxValue for none.</summary>
        public int Top = int.MaxValue;
        /// <summary>
        /// These describe declarations at level Top alone and are cleared when Top moves.
        /// </summary>
        public bool TopStatic, TopInstance, TopStaticValue, TopInstanceValue;
        public readonly List<(MethodInfo Method, int Level, bool Extension)> Methods = new();
        public readonly List<(MemberInfo Member, int Level)> Values = new();
        public readonly List<(MethodInfo Accessor, int Level, bool Adding)> Events = new();
        /// <summary>Levels that declare the name as a field or property.</summary>
        public readonly List<int> ValueLevels = new();

        /// <summary>
        /// Keeps the side and kind flags of the most derived level seen so far. The walk visits
        /// derived types first, yet Top can still drop later: an extension for Dog (level 0) over a
        /// method declared by Animal (level 1) sets Top to 0 and discards Animal's flags.
        /// </summary>
        public void Declare(int level, bool isStatic, bool value)
        {
            // Recorded before the early return, because BindMethods needs the value declarations
            // of base levels as well.
            if (value)
                ValueLevels.Add(level);
            if (level > Top)
                return;
            if (level < Top)
            {
                Top = level;
                TopStatic = TopInstance = TopStaticValue = TopInstanceValue = false;
            }
            if (isStatic)
            {
                TopStatic = true;
                TopStaticValue |= value;
            }
            else
            {
                TopInstance = true;
                TopInstanceValue |= value;
            }
        }
    }

    /// <summary>
    /// Binds the field or property found at the top level on the requested side, and nothing if
    /// that declaration was filtered out earlier; an inherited value is not used in its place.
    /// </summary>
    private void BindValue(NameInfo info, string name, bool isStatic, Type t)
    {
        foreach (var (member, level) in info.Values)
        {
            if (level != info.Top || IsStaticMember(member) != isStatic)
                continue;
            if (member is FieldInfo { IsLiteral: true } constant)
            {
                // A const has no storage to read, so its value is copied once. For a const of an
                // enum type this is the underlying number.
                Constants[name] = constant.GetRawConstantValue();
                return;
            }
            // GetGetMethod and GetSetMethod without an argument return public accessors alone, so
            // a property with a private setter gets a getter but no setter.
            bool readable = member is FieldInfo || ((PropertyInfo)member).GetGetMethod() is not null;
            bool writable = member is FieldInfo f ? !f.IsInitOnly : ((PropertyInfo)member).GetSetMethod() is not null;
            if (readable)
                (isStatic ? StaticGetters : InstanceGetters)[name] = new LazyThunk(() => ThunkBuilder.Getter(member, t));
            if (writable)
                (isStatic ? StaticSetters : InstanceSetters)[name] = new LazyThunk(() => ThunkBuilder.Setter(member, t));
            return;
        }
    }

    private void BindMethods(NameInfo info, string name, bool isStatic, Type t, string cls)
    {
        var target = isStatic ? StaticMethods : InstanceMethods;
        // An event accessor at the top level takes the name outright and ends the search before
        // overloads are gathered.
        foreach (var (accessor, level, adding) in info.Events)
        {
            if (accessor.IsStatic == isStatic && level == info.Top)
            {
                target[name] = new LazyThunk(() => ThunkBuilder.EventAccessor(accessor, t, adding));
                return;
            }
        }

        // Inherited overloads stay as a fallback, tried only when no overload of a more derived type fits; a level
        // that declares the name as a field or property ends the search.
        int stop = int.MaxValue;
        // Finds the nearest value declaration above Top. With a method at level 0, a property at 1
        // and a method at 2, stop is 1 and the level 2 overloads are left out, since the property
        // hides them.
        foreach (int level in info.ValueLevels)
            if (level > info.Top)
                stop = Math.Min(stop, level);
        // On the instance side the receiver occupies index 1.
        int first = isStatic ? 1 : 2;
        var candidates = new List<Candidate>();
        foreach (var (m, level, extension) in info.Methods.OrderBy(c => c.Level))
        {
            // An extension is a static method in reflection but belongs to the instance side, so
            // it is tested by its flag and not by IsStatic.
            if (level < info.Top || level >= stop || (extension ? isStatic : m.IsStatic != isStatic))
                continue;
            candidates.Add(extension ? Candidate.Extension(m, t, level) : new Candidate(m, t, first, level));
        }
        if (candidates.Count > 0)
            target[name] = new OverloadSet(cls + (isStatic ? "." : ":") + name, candidates, first);
    }

    /// <summary>
    /// True for a real override; a method declared with new is its own base definition and counts
    /// as a fresh declaration.
    /// </summary>
    private static bool IsOverride(MethodInfo m) => m.GetBaseDefinition().DeclaringType != m.DeclaringType;

    private static bool IsStaticMember(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    private static void Add<TKey>(Dictionary<TKey, List<MethodInfo>> groups, TKey key, MethodInfo m) where TKey : notnull
    {
        if (!groups.TryGetValue(key, out List<MethodInfo>? list))
            groups[key] = list = new List<MethodInfo>();
        list.Add(m);
    }

    /// <summary>
    /// Yields text like i:Hit(System.Int32). The prefix keeps static and instance methods apart,
    /// and the return type is left out, so a base method hidden by one with another return type
    /// counts as the same. FullName is null for types with open generic parameters, hence the
    /// fallback.
    /// </summary>
    private static string Signature(MethodInfo m) =>
        (m.IsStatic ? "s:" : "i:") + m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)) + ")";

    /// <summary>
    /// Rejects a method with open generic parameters or with a type that cannot be boxed or held in
    /// a field. A ref or out parameter is judged by the type it refers to, whereas a ref return is
    /// refused.
    /// </summary>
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
        // Index 2 holds the key, as Lua passes the object first to __index and __newindex. A key
        // that is not yet of the key type is converted, for example a number for an enum or
        // integer key; null means nil or a failed conversion, and the two callers treat that
        // differently.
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
        // Contains is asked first so that a missing key gives nil, as in a Lua table, whatever the
        // dictionary's own indexer does. A key that cannot be converted counts as missing.
        if (key is not null && dict.Contains(key))
            h.PushObject(L, dict[key]);
        else
            lua_pushnil(L);
        return 1;
    }

    private static int DictionarySet(ScriptHost h, nint L, Type keyType)
    {
        var dict = (IDictionary)Args.Self<object>(h, L, 1);
        // Unlike reading, writing with a nil or unconvertible key raises an error, since dropping
        // the assignment silently would hide the mistake.
        object? key = Key(h, L, keyType) ?? throw new LuaException("this dictionary does not take a key of that type");
        object? value = h.ToObject(L, 3);
        // Assigning nil deletes the entry, as it does in a Lua table, so a null value cannot be
        // stored from a script.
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
    /// <summary>
    /// Spec for the elements of a params array, applied to the arguments beyond _specs; null if the
    /// method has none.
    /// </summary>
    private readonly ParamSpec? _paramsElement;
    private readonly Func<Thunk> _build;
    /// <summary>
    /// Built on first use. Scoring works from the specs alone, so an overload that is not chosen
    /// costs no thunk.
    /// </summary>
    private Thunk? _thunk;

    public Candidate(MethodBase method, Type owner, int first, int tier = 0) : this(method, owner, first, extension: false, tier) { }

    /// <summary>A static method whose first parameter is the receiver (see <see cref="ScriptRegistry.RegisterExtensions"/>).</summary>
    public static Candidate Extension(MethodInfo method, Type owner, int tier = 0) => new(method, owner, 2, extension: true, tier);

    private Candidate(MethodBase method, Type owner, int first, bool extension, int tier)
    {
        Tier = tier;
        var specs = new List<ParamSpec>();
        int min = 0;
        foreach (ParameterInfo p in method.GetParameters().Skip(extension ? 1 : 0))
        {
            // Out parameters take no script argument, so they have no spec and do not shift the
            // position of later ones.
            if (p.IsOut)
                continue;
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (ThunkBuilder.IsParams(p))
            {
                _paramsElement = ParamSpec.For(pt.GetElementType()!);
                continue;
            }
            specs.Add(ParamSpec.For(pt));
            // Min reaches up to the last required parameter. For (int a, int b = 5, out int c,
            // params string[] rest) the specs are a and b, Min is 1 and Max is int.MaxValue.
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

    /// <summary>
    /// Min, Max and Tier stay 0, so this candidate matches a call without arguments and nothing
    /// else.
    /// </summary>
    private Candidate(Func<Thunk> build)
    {
        _specs = [];
        _build = build;
    }

    public static Candidate DefaultOf(Type valueType) => new(() => ThunkBuilder.DefaultValue(valueType));

    public int Min { get; }
    public int Max { get; }

    /// <summary>How far up the type chain the member is declared (0: the bound type); lower tiers are tried first.</summary>
    public int Tier { get; }

    public Thunk GetThunk() => _thunk ??= _build();

    /// <summary>
    /// Adds up how well the arguments fit, or gives -1 as soon as one does not. Two arguments
    /// scoring 3 and 2 give 6, and an empty call gives 1. Omitted optional parameters are not
    /// scored, and the caller has already checked argc against Min and Max.
    /// </summary>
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

/// <summary>
/// All overloads of one name; chosen per call by argument count, then by Lua types, among the overloads of the
/// most derived type that has one that fits (inherited overloads are tried only when none of a subtype fits).
/// </summary>
internal sealed class OverloadSet : IThunkSource
{
    private readonly string _name;
    private readonly Candidate[] _candidates;
    private readonly int _first;

    public OverloadSet(string name, IEnumerable<Candidate> candidates, int first)
    {
        _name = name;
        // Resolve stops at the first change of tier, so the order is required. The sort is stable:
        // candidates of one tier keep the order in which they were passed.
        _candidates = candidates.OrderBy(c => c.Tier).ToArray();
        _first = first;
    }

    /// <summary>
    /// A lone candidate skips scoring and runs directly, so checking its arguments falls to its
    /// thunk and NoMatch is not reached.
    /// </summary>
    public Thunk GetThunk() => _candidates.Length == 1 ? _candidates[0].GetThunk() : Resolve;

    private int Resolve(ScriptHost h, nint L)
    {
        // For obj:Hit(5) the stack holds two values and _first is 2, which gives 1. A call without
        // even a receiver would give -1 and is raised to 0. An explicit nil at the end counts as
        // an argument.
        int argc = Math.Max(0, lua_gettop(L) - _first + 1);
        Candidate? best = null;
        int bestScore = -1;
        foreach (Candidate c in _candidates)
        {
            // Once something fits, less derived tiers are not considered, even if one of them
            // would score higher.
            if (best is not null && c.Tier != best.Tier)
                break;
            if (argc < c.Min || argc > c.Max)
                continue;
            int s = c.Score(h, L, _first, argc);
            // The strict comparison keeps the earlier candidate on a tie.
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

    /// <summary>
    /// Names the Lua types that were passed, not the .NET ones, since those are what the script
    /// author can act on.
    /// </summary>
    private string NoMatch(nint L, int argc)
    {
        var types = new string[argc];
        for (int i = 0; i < argc; i++)
            types[i] = TypeName(lua_type(L, _first + i));
        return $"no overload of '{_name}' takes ({string.Join(", ", types)})";
    }
}
