/*
 * Publishes bound .NET types to a Lua state as tables and metatables. BindAll runs over the
 * registered types, outer types first, and hangs each finished table either in the globals or in
 * the table of its declaring type. BuildMetatable is the separate step for a type's userdata and
 * hands back a registry reference. Both take their members from the type's MemberTable and turn
 * thunk sources into Lua functions through the host's callable ids. The helpers pass values on the
 * Lua stack, so each push has to be matched by a set, a reference or a pop.
 */
using System.Globalization;
using Varn.Lua.Native;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua.Binding;

/// <summary>
/// Builds the Lua side of the bound types in one host: one class table per registered type
/// (static members, constants, nested enums, constructor through __call) and, on first use,
/// the metatable of each type's userdata (instance members, operators, __gc, __tostring).
/// </summary>
internal static class HostBinder
{
    /// <summary>
    /// Makes one table per type and stores it under its script name. A nested type goes into its
    /// declaring type's table if that type was bound too; otherwise it becomes a global like a
    /// top-level type.
    /// </summary>
    public static void BindAll(ScriptHost h, IReadOnlyList<Type> types)
    {
        nint L = h.L;
        // Remembered so that the finally block can drop half-built tables if a type throws midway.
        int top = lua_gettop(L);
        // Registry references to the finished tables, held for the length of this run so that a
        // nested type can fetch the table it belongs in.
        var tables = new Dictionary<Type, int>();
        var globals = new Dictionary<string, Type>(StringComparer.Ordinal);
        try
        {
            // Declaring types must come first, since the lookup in tables fails for an outer type
            // that is not bound yet: Outer has depth 0, Outer.Inner depth 1.
            foreach (Type t in types.OrderBy(Depth))
            {
                TypeBinding tb = TypeBinding.For(t);
                bool nestedInBound = t.IsNested && tables.ContainsKey(t.DeclaringType!);
                if (!nestedInBound)
                {
                    // Checked for globals alone: nested types of two different outer types may
                    // share a name, as they land in different tables.
                    if (globals.TryGetValue(tb.ScriptName, out Type? other))
                        throw new InvalidOperationException(
                            $"Two script-visible types are both named '{tb.ScriptName}': {other.FullName} and {t.FullName}.");
                    globals.Add(tb.ScriptName, t);
                }

                if (tb.Kind == TypeKind.Enum)
                    PushEnumTable(L, t);
                else
                    PushClassTable(h, L, tb);

                if (nestedInBound)
                {
                    // With the outer table and the name pushed, the new table sits at -3 and is
                    // copied from there. The raw set matters because the outer class table already
                    // has a __newindex, which an ordinary assignment of a new key would run. The
                    // pop leaves the new table on top again for the code below.
                    lua_rawgeti(L, LUA_REGISTRYINDEX, tables[t.DeclaringType!]);
                    lua_pushstring(L, tb.ScriptName);
                    lua_pushvalue(L, -3);
                    lua_rawset(L, -3);
                    lua_pop(L, 1);
                }
                else
                {
                    lua_pushstring(L, tb.ScriptName);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, LUA_GLOBALSINDEX);
                }
                h.RememberClassTable(t, L, -1);
                // luaL_ref pops the table, so the stack is level again before the next type.
                tables[t] = luaL_ref(L, LUA_REGISTRYINDEX);
                ScriptHost.Log($"bound {t.FullName} as {tb.ScriptName}");
            }
        }
        finally
        {
            foreach (int r in tables.Values)
                luaL_unref(L, LUA_REGISTRYINDEX, r);
            lua_settop(L, top);
        }
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (Type? p = t.DeclaringType; p is not null; p = p.DeclaringType)
            d++;
        return d;
    }

    /// <summary>
    /// Leaves a plain table of name to number on the stack, without a metatable.
    /// </summary>
    private static void PushEnumTable(nint L, Type enumType)
    {
        string[] names = Enum.GetNames(enumType);
        // Names and values pair up by index because both arrays are ordered by the unsigned
        // magnitude of the values; two names with the same value both get an entry.
        Array values = Enum.GetValuesAsUnderlyingType(enumType);
        lua_createtable(L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            lua_pushstring(L, names[i]);
            lua_pushnumber(L, Convert.ToDouble(values.GetValue(i), CultureInfo.InvariantCulture));
            lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// argBase is the stack index of the first script argument: 1 for a static function, 2 where
    /// the receiver or the called class table sits at 1. For methods and constructors it has to
    /// agree with the first index given to their OverloadSet.
    /// </summary>
    private static void PushCallable(ScriptHost h, nint L, IThunkSource source, string name, int argBase) =>
        ScriptHost.PushCallable(L, h.RegisterCallable(source, name, argBase));

    /// <summary>Pushes a table name -> callable.</summary>
    private static void PushFunctionTable(ScriptHost h, nint L, Dictionary<string, IThunkSource> members, string prefix, int argBase)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var (name, source) in members)
        {
            lua_pushstring(L, name);
            PushCallable(h, L, source, prefix + name, argBase);
            lua_rawset(L, -3);
        }
    }

    private static void SetField(nint L, string key)
    {
        // [table, value] -> table.key = value
        lua_pushstring(L, key);
        // lua_rawset expects the key below the value, so the key, pushed last, is moved under it.
        lua_insert(L, -2);
        lua_rawset(L, -3);
    }

    private static void PushClassTable(ScriptHost h, nint L, TypeBinding tb)
    {
        MemberTable m = tb.Members;
        string cls = tb.ScriptName;
        lua_newtable(L);

        // Constants, static methods and nested enums are raw fields of the class table. Lua
        // consults __index only for absent keys, so these are found without the indexer, while
        // static properties and fields go through it.
        foreach (var (name, value) in m.Constants)
        {
            lua_pushstring(L, name);
            h.PushObject(L, value);
            lua_rawset(L, -3);
        }
        foreach (var (name, source) in m.StaticMethods)
        {
            lua_pushstring(L, name);
            PushCallable(h, L, source, cls + "." + name, 1);
            lua_rawset(L, -3);
        }
        // Public nested enums get a table here even if they are not in the list of types to bind.
        foreach (Type e in m.NestedEnums)
        {
            PushEnumTable(L, e);
            h.RememberClassTable(e, L, -1);
            SetField(L, e.Name);
        }

        lua_newtable(L); // metatable of the class table
        // The indexer is built from three values: methods, getters and a fallback. The method
        // table is empty because static methods are already raw fields, and the fallback is nil
        // because the static side has no indexer.
        lua_newtable(L);
        PushFunctionTable(h, L, m.StaticGetters, cls + ".", 1);
        lua_pushnil(L);
        VarnNative.varnlua_pushindexer(L);
        SetField(L, "__index");
        PushFunctionTable(h, L, m.StaticSetters, cls + ".", 2);
        lua_pushnil(L);
        lua_pushstring(L, cls);
        lua_pushboolean(L, 1);
        VarnNative.varnlua_pushnewindexer(L);
        SetField(L, "__newindex");
        if (m.Constructor is not null)
        {
            // Lua passes the called value first, so for Vec(1, 2) the class table is at index 1
            // and the arguments start at 2.
            PushCallable(h, L, m.Constructor, cls, 2);
            SetField(L, "__call");
        }
        lua_setmetatable(L, -2);
    }

    /// <summary>Builds the metatable of a type's userdata; returns its registry reference.</summary>
    public static int BuildMetatable(ScriptHost h, TypeBinding tb)
    {
        nint L = h.L;
        MemberTable m = tb.Members;
        string cls = tb.ScriptName;
        lua_newtable(L);
        VarnNative.varnlua_markmetatable(L, -1);

        PushFunctionTable(h, L, m.InstanceMethods, cls + ":", 2);
        PushFunctionTable(h, L, m.InstanceGetters, cls + ".", 2);
        // The fallback slot is filled for dictionary types; nil stands in for the rest so that the
        // count of pushed values stays the same.
        if (m.IndexGet is not null) PushCallable(h, L, m.IndexGet, cls + "[]", 2);
        else lua_pushnil(L);
        VarnNative.varnlua_pushindexer(L);
        SetField(L, "__index");

        PushFunctionTable(h, L, m.InstanceSetters, cls + ".", 2);
        if (m.IndexSet is not null) PushCallable(h, L, m.IndexSet, cls + "[]", 2);
        else lua_pushnil(L);
        lua_pushstring(L, cls);
        lua_pushboolean(L, 0);
        VarnNative.varnlua_pushnewindexer(L);
        SetField(L, "__newindex");

        if (tb.Kind != TypeKind.Inline)
        {
            ScriptHost.PushCallable(L, h.GcCallableId);
            SetField(L, "__gc");
        }
        ScriptHost.PushCallable(L, h.ToStringCallableId);
        SetField(L, "__tostring");

        foreach (var (meta, source) in m.Operators)
        {
            // Lua hands over both operands starting at index 1, with no separate receiver, hence
            // base 1.
            PushCallable(h, L, source, cls + " " + meta, 1);
            SetField(L, meta);
        }
        if (m.Call is not null)
        {
            // For delegate types. f(a) puts the delegate at 1 and a at 2, the same layout as
            // f:Invoke(a), so the thunk of the Invoke method serves both.
            PushCallable(h, L, m.Call, cls + ":Invoke", 2);
            SetField(L, "__call");
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
