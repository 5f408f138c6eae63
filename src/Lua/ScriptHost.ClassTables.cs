using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua;

public sealed unsafe partial class ScriptHost
{
    // The class tables of this state by identity, each held in the registry so that its address stays its own.
    private readonly Dictionary<nint, Type> _classTableTypes = new();
    private readonly Dictionary<Type, int> _classTableRefs = new();

    /// <summary>Remembers the class table at idx as the table of <paramref name="type"/>.</summary>
    internal void RememberClassTable(Type type, nint L, int idx)
    {
        if (_classTableRefs.ContainsKey(type))
            return;
        _classTableTypes[(nint)lua_topointer(L, idx)] = type;
        _classTableRefs[type] = Ref(L, idx);
    }

    /// <summary>The type whose class table is at idx; null for any other value.</summary>
    internal Type? ClassTableType(nint L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE && _classTableTypes.TryGetValue((nint)lua_topointer(L, idx), out Type? type) ? type : null;

    /// <summary>Pushes the class table of a bound type; false (nothing pushed) for a type without one.</summary>
    internal bool TryPushClassTable(nint L, Type type)
    {
        if (!_classTableRefs.TryGetValue(type, out int r))
            return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return true;
    }
}
