using System.Reflection;

namespace Varn.Lua;

/// <summary>
/// The classes bound into every new script host. Types mark themselves with
/// <see cref="ScriptVisibleAttribute"/> (found through <see cref="RegisterAssembly"/>); types
/// that cannot carry the attribute (the engine's own) are listed with <see cref="Register(Type, string[])"/>.
/// Changes apply to hosts initialised afterwards.
/// </summary>
public static class ScriptRegistry
{
    private sealed class Entry
    {
        public bool AllPublic;
        public readonly HashSet<string> Names = new(StringComparer.Ordinal);
    }

    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, Entry> s_entries = new();
    private static readonly List<Type> s_order = new();
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static readonly List<MethodInfo> s_extensions = new();
    private static int s_version;

    static ScriptRegistry()
    {
        EngineBindings.RegisterAll();
    }

    /// <summary>Bumped by every change; member tables built for an older version are rebuilt.</summary>
    internal static int Version => Volatile.Read(ref s_version);

    /// <summary>
    /// Registers a type. Without member names every public member is visible; with names, only
    /// the members of those names (constructors as ".ctor"). Calls add up.
    /// </summary>
    public static void Register(Type type, params string[] members)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters)
            throw new ArgumentException($"Open generic type {type} cannot be bound to the scripts.", nameof(type));
        lock (s_lock)
        {
            Entry e = GetOrAdd(type);
            if (members is null || members.Length == 0)
                e.AllPublic = true;
            else
                e.Names.UnionWith(members);
            s_version++;
        }
    }

    /// <summary>Registers every type of the assembly that carries [ScriptVisible] on itself or on a member.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly))
                return;
        }
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        foreach (Type t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (t.ContainsGenericParameters || !IsPublic(t))
                continue;
            bool onType = t.IsDefined(typeof(ScriptVisibleAttribute), false);
            bool onMember = !onType && t
                .GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Any(m => m.IsDefined(typeof(ScriptVisibleAttribute), false));
            if (!onType && !onMember)
                continue;
            lock (s_lock)
            {
                Entry e = GetOrAdd(t);
                if (onType)
                    e.AllPublic = true;
                s_version++;
            }
        }
    }

    /// <summary>
    /// Adds the public static methods of <paramref name="staticClass"/> as instance methods of
    /// their first parameter's type (and its subtypes): the script calls <c>obj:Method(...)</c>.
    /// For members that exist only for the scripts, on types this layer does not own.
    /// </summary>
    public static void RegisterExtensions(Type staticClass)
    {
        ArgumentNullException.ThrowIfNull(staticClass);
        var methods = staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && !m.ContainsGenericParameters && m.GetParameters() is [{ ParameterType.IsByRef: false } first, ..] &&
                        !first.ParameterType.IsValueType)
            .ToArray();
        lock (s_lock)
        {
            foreach (MethodInfo m in methods)
                if (!s_extensions.Contains(m))
                    s_extensions.Add(m);
            s_version++;
        }
    }

    /// <summary>The extension methods that apply to <paramref name="type"/>.</summary>
    internal static MethodInfo[] ExtensionsFor(Type type)
    {
        lock (s_lock)
            return s_extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type)).ToArray();
    }

    public static bool IsRegistered(Type type)
    {
        lock (s_lock)
            return s_entries.ContainsKey(type);
    }

    internal static IReadOnlyList<Type> Snapshot()
    {
        lock (s_lock)
            return s_order.ToArray();
    }

    private static Entry GetOrAdd(Type type)
    {
        if (!s_entries.TryGetValue(type, out Entry? e))
        {
            e = new Entry();
            s_entries.Add(type, e);
            s_order.Add(type);
        }
        return e;
    }

    private static bool IsPublic(Type t) => t.IsPublic || (t.IsNestedPublic && IsPublic(t.DeclaringType!));

    /// <summary>
    /// Whether a public member (declared on <paramref name="bindingType"/> or a base) is visible
    /// on <paramref name="bindingType"/>. Members of a registered declaring type follow its
    /// registration. A type of an assembly registered with <see cref="RegisterAssembly"/> opts in
    /// member by member, so what such a type declares without the attribute is never visible,
    /// also on objects of it that reach the scripts unregistered. Members of other unregistered
    /// types follow the binding type's registration (all public for types that are not registered
    /// at all, e.g. objects of other libraries that the system hands to the scripts).
    /// </summary>
    internal static bool IsVisible(Type bindingType, MemberInfo member)
    {
        if (member.IsDefined(typeof(ScriptHiddenAttribute), false))
            return false;
        if (member.IsDefined(typeof(ScriptVisibleAttribute), false))
            return true;
        Type declaring = member.DeclaringType!;
        lock (s_lock)
        {
            s_entries.TryGetValue(bindingType, out Entry? own);
            if (own is not null && own.Names.Contains(member.Name))
                return true;
            if (s_entries.TryGetValue(declaring, out Entry? decl))
                return decl.AllPublic || decl.Names.Contains(member.Name);
            if (s_assemblies.Contains(declaring.Assembly))
                return false;
            return own is null || own.AllPublic;
        }
    }
}
