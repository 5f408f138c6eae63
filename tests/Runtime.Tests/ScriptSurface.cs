using System.Reflection;
using Varn.Lua;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Runtime.Tests;

/// <summary>How a script sees one member of a class.</summary>
public enum Seen
{
    /// <summary>A function on the class table: <c>Class.Name(...)</c>.</summary>
    StaticMethod,
    /// <summary>A static field or property the scripts may read and write: <c>Class.Name</c>.</summary>
    StaticField,
    /// <summary>A static field or property the scripts may only read.</summary>
    StaticReadOnly,
    /// <summary>A constant stored on the class table.</summary>
    Constant,
    /// <summary>A nested enum or nested class, a table on the class table.</summary>
    Nested,
    /// <summary>The class table can be called to construct an object: listed under the name <see cref="ScriptSurface.Constructor"/>.</summary>
    Constructor,
    /// <summary>A method called with ":" on an object.</summary>
    InstanceMethod,
    /// <summary>An instance field or property the scripts may read and write: <c>obj.Name</c>.</summary>
    InstanceField,
    /// <summary>An instance field or property the scripts may only read.</summary>
    InstanceReadOnly,
    /// <summary>An instance field or property the scripts may only write.</summary>
    InstanceWriteOnly,
    /// <summary>A static field or property the scripts may only write.</summary>
    StaticWriteOnly,
}

/// <summary>
/// Reads what a real Lua state shows of a bound class (its class table, and the metatable of an object
/// of it) and compares it with a list of members and their kinds. Only members that the class itself or
/// a base class of the same assembly declares are held against the list; members inherited from the
/// engine's own types stay visible and are not checked.
/// </summary>
public static class ScriptSurface
{
    public const string Constructor = "()";

    /// <summary>Every name the scripts see on <paramref name="className"/> (dotted for nested classes), with its kind.</summary>
    public static unsafe Dictionary<string, Seen> Read(LuaState lua, string className, object? instance = null)
    {
        var seen = new Dictionary<string, Seen>(StringComparer.Ordinal);
        // A name can be both static and instance only through a fault of the binding; the first kind read stays.
        void Add(string name, Seen kind) => seen.TryAdd(name, kind);

        nint L = lua.RawState;
        int top = lua_gettop(L);
        try
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            foreach (string part in className.Split('.'))
            {
                if (lua_type(L, -1) != LUA_TTABLE)
                    throw new ArgumentException($"no class table {className}");
                lua_pushstring(L, part);
                lua_rawget(L, -2);
                lua_remove(L, -2);
            }
            if (lua_type(L, -1) != LUA_TTABLE)
                throw new ArgumentException($"no class table {className}");
            int cls = lua_gettop(L);
            foreach (var (key, type) in Keys(L, cls))
                Add(key, type switch { LUA_TFUNCTION => Seen.StaticMethod, LUA_TTABLE => Seen.Nested, _ => Seen.Constant });

            if (lua_getmetatable(L, cls) != 0)
            {
                int mt = lua_gettop(L);
                HashSet<string> getters = UpvalueKeys(L, mt, "__index", 2), setters = UpvalueKeys(L, mt, "__newindex", 1);
                foreach (string k in getters) Add(k, setters.Contains(k) ? Seen.StaticField : Seen.StaticReadOnly);
                foreach (string k in setters) if (!getters.Contains(k)) Add(k, Seen.StaticWriteOnly);
                lua_pushstring(L, "__call");
                lua_rawget(L, mt);
                if (lua_type(L, -1) == LUA_TFUNCTION) Add(Constructor, Seen.Constructor);
                lua_settop(L, cls);
            }

            if (instance is not null)
            {
                lua.SetGlobal("__surface_probe", instance);
                lua_pushstring(L, "__surface_probe");
                lua_rawget(L, LUA_GLOBALSINDEX);
                lua.SetGlobal<object?>("__surface_probe", null);
                if (lua_getmetatable(L, -1) == 0)
                    throw new ArgumentException($"{className}: the object has no metatable");
                int mt = lua_gettop(L);
                HashSet<string> methods = UpvalueKeys(L, mt, "__index", 1), getters = UpvalueKeys(L, mt, "__index", 2),
                                setters = UpvalueKeys(L, mt, "__newindex", 1);
                foreach (string k in methods) Add(k, Seen.InstanceMethod);
                foreach (string k in getters) Add(k, setters.Contains(k) ? Seen.InstanceField : Seen.InstanceReadOnly);
                foreach (string k in setters) if (!getters.Contains(k)) Add(k, Seen.InstanceWriteOnly);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return seen;
    }

    /// <summary>The string keys of the table at <paramref name="t"/>, with the Lua type of each value.</summary>
    private static unsafe List<(string Key, int Type)> Keys(nint L, int t)
    {
        var keys = new List<(string, int)>();
        lua_pushnil(L);
        while (Varn.Lua.Native.VarnNative.varnlua_next(L, t) > 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING)
            {
                byte* p = lua_tolstring_str(L, -2, out nuint len);
                keys.Add((System.Text.Encoding.UTF8.GetString(p, checked((int)len)), lua_type(L, -1)));
            }
            lua_pop(L, 1);
        }
        return keys;
    }

    /// <summary>The keys of the table held as upvalue <paramref name="n"/> of metatable field <paramref name="field"/>.</summary>
    private static unsafe HashSet<string> UpvalueKeys(nint L, int mt, string field, int n)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        int top = lua_gettop(L);
        lua_pushstring(L, field);
        lua_rawget(L, mt);
        if (lua_type(L, -1) == LUA_TFUNCTION && lua_getupvalue(L, -1, n) != null && lua_type(L, -1) == LUA_TTABLE)
            foreach (var (key, _) in Keys(L, lua_gettop(L)))
                keys.Add(key);
        lua_settop(L, top);
        return keys;
    }

    /// <summary>
    /// Asserts that the scripts see exactly <paramref name="expected"/> of what <paramref name="type"/> (and its
    /// base classes in the same assembly) declares, each with its kind. Pass an object of the type when the list
    /// holds instance members; the class table is found under the type's script name (nested: "Outer.Inner").
    /// </summary>
    public static void AssertExactly(LuaState lua, Type type, object? instance, params (string Name, Seen Kind)[] expected)
    {
        if (instance is null && expected.Any(e => e.Kind >= Seen.InstanceMethod && e.Kind != Seen.StaticWriteOnly))
            throw new ArgumentException($"{type.Name}: instance members are listed, so pass an object of the class.");
        string className = ScriptName(type);
        Dictionary<string, Seen> seen = Read(lua, className, instance);
        HashSet<string> declared = DeclaredNames(type);

        var problems = new List<string>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, kind) in expected)
        {
            if (!listed.Add(name))
                problems.Add($"{name} is listed twice");
            else if (!seen.TryGetValue(name, out Seen actual))
                problems.Add($"{name} is not visible (expected {kind})");
            else if (actual != kind)
                problems.Add($"{name} is {actual}, expected {kind}");
        }
        foreach (var (name, kind) in seen)
        {
            if (!listed.Contains(name) && declared.Contains(name))
                problems.Add($"{name} is visible ({kind}) but not listed");
        }
        Assert.True(problems.Count == 0, $"{className}: " + string.Join("; ", problems));
    }

    /// <summary>
    /// Asserts that the scripts see nothing of <paramref name="type"/> itself: no class table, and on an object of it (when
    /// given) none of the members that it or its base classes of the same assembly declare (engine members stay).
    /// </summary>
    public static unsafe void AssertHidden(LuaState lua, Type type, object? instance = null)
    {
        string className = ScriptName(type);
        nint L = lua.RawState;
        int top = lua_gettop(L);
        var problems = new List<string>();
        try
        {
            lua_pushstring(L, className.Split('.')[0]);
            lua_rawget(L, LUA_GLOBALSINDEX);
            if (className.Contains('.') && lua_type(L, -1) == LUA_TTABLE)
            {
                lua_pushstring(L, className[(className.IndexOf('.') + 1)..]);
                lua_rawget(L, -2);
            }
            if (lua_type(L, -1) != LUA_TNIL)
                problems.Add("has a class table");
            lua_settop(L, top);
            if (instance is not null)
            {
                lua.SetGlobal("__surface_probe", instance);
                lua_pushstring(L, "__surface_probe");
                lua_rawget(L, LUA_GLOBALSINDEX);
                lua.SetGlobal<object?>("__surface_probe", null);
                if (lua_getmetatable(L, -1) != 0)
                {
                    int mt = lua_gettop(L);
                    HashSet<string> declared = DeclaredNames(type);
                    declared.Remove(Constructor);
                    var shown = new HashSet<string>(StringComparer.Ordinal);
                    shown.UnionWith(UpvalueKeys(L, mt, "__index", 1));
                    shown.UnionWith(UpvalueKeys(L, mt, "__index", 2));
                    shown.UnionWith(UpvalueKeys(L, mt, "__newindex", 1));
                    foreach (string name in shown)
                        if (declared.Contains(name))
                            problems.Add($"its objects show {name}");
                }
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        Assert.True(problems.Count == 0, $"{className} should be hidden from the scripts: " + string.Join("; ", problems));
    }

    private static string ScriptName(Type type)
    {
        string Simple(Type t)
        {
            int tick = t.Name.IndexOf('`');
            return tick > 0 ? t.Name[..tick] : t.Name;
        }
        string name = Simple(type);
        for (Type? d = type.DeclaringType; d is not null; d = d.DeclaringType)
            name = Simple(d) + "." + name;
        return name;
    }

    private static HashSet<string> DeclaredNames(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                 BindingFlags.Static | BindingFlags.DeclaredOnly;
        var names = new HashSet<string>(StringComparer.Ordinal) { Constructor };
        for (Type? t = type; t is not null && t.Assembly == type.Assembly; t = t.BaseType)
        {
            foreach (MemberInfo m in t.GetMembers(all))
            {
                names.Add(m.Name);
                if (m is EventInfo e)
                {
                    names.Add("add_" + e.Name);
                    names.Add("remove_" + e.Name);
                }
            }
        }
        return names;
    }
}
