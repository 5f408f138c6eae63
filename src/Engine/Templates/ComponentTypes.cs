using System.Reflection;

namespace Varn.Engine;

/// <summary>
/// Component types by name, for template data. A type is found by its short name (unique among all
/// component types) or its full name. Types are registered explicitly or found by scanning the loaded
/// assemblies the first time a name is not known.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByShortName = new(StringComparer.Ordinal);
    // Short names that more than one scanned type carries; only full names find those.
    private static readonly Dictionary<string, List<Type>> Ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Type> Explicit = [];
    private static readonly HashSet<Assembly> Scanned = [];

    /// <summary>Registers a component type under its short and full names. Throws when another type already has the short name.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsComponentType(type))
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        lock (Gate)
        {
            if (ByShortName.TryGetValue(type.Name, out var existing) && existing != type && Explicit.Contains(existing))
                throw new ArgumentException($"component type name '{type.Name}' is taken by '{existing.FullName}'", nameof(type));
            Ambiguous.Remove(type.Name);
            ByShortName[type.Name] = type;
            ByFullName[type.FullName ?? type.Name] = type;
            Explicit.Add(type);
        }
    }

    public static void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>The component type with this short or full name; null when there is none.</summary>
    /// <exception cref="TemplateFormatException">The short name belongs to several types.</exception>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            if (TryFind(name, out var t)) return t;
            if (ScanNewAssemblies() && TryFind(name, out t)) return t;
            return null;
        }
    }

    /// <summary>The name written into template data: the short name when it is unambiguous, else the full name.</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate)
        {
            if (!Scanned.Contains(type.Assembly)) ScanNewAssemblies();
            if (!Explicit.Contains(type) && !ByFullName.ContainsKey(type.FullName ?? type.Name)) Register(type);
            return ByShortName.TryGetValue(type.Name, out var t) && t == type ? type.Name : type.FullName ?? type.Name;
        }
    }

    private static bool TryFind(string name, out Type? type)
    {
        if (ByShortName.TryGetValue(name, out type)) return true;
        if (ByFullName.TryGetValue(name, out type)) return true;
        if (Ambiguous.TryGetValue(name, out var list))
            throw new TemplateFormatException(
                $"component type name '{name}' is ambiguous ({string.Join(", ", list.Select(x => x.FullName))}): use the full name");
        type = null;
        return false;
    }

    // Returns whether any assembly was newly scanned.
    private static bool ScanNewAssemblies()
    {
        bool any = false;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Scanned.Add(asm)) continue;
            any = true;
            if (!ReferencesEngine(asm)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || !IsComponentType(t)) continue;
                ByFullName.TryAdd(t.FullName ?? t.Name, t);
                if (Ambiguous.TryGetValue(t.Name, out var list)) { list.Add(t); continue; }
                if (ByShortName.TryGetValue(t.Name, out var other))
                {
                    if (other == t || Explicit.Contains(other)) continue;
                    ByShortName.Remove(t.Name);
                    Ambiguous[t.Name] = [other, t];
                    continue;
                }
                ByShortName[t.Name] = t;
            }
        }
        return any;
    }

    private static bool ReferencesEngine(Assembly asm)
    {
        var engine = typeof(Component).Assembly;
        if (asm == engine) return true;
        var engineName = engine.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }

    private static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && !t.IsInterface;
}
