using System.Text;
using Varn.Lua.Binding;
using Varn.Lua.Native;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua;

/// <summary>
/// The API over one script state: globals, dotted paths, new tables, chunks and calls by path.
/// <para>
/// Dotted paths follow one rule everywhere ("a.b.f"): split at every "." (empty segments stay);
/// one segment is a global; otherwise the first segment is a global table, each middle segment
/// indexes the current table and must give a table, and the last segment indexes the last table.
/// A missing last segment reads as nil; a missing table on the way raises
/// <see cref="LuaException"/>; a value of the wrong type raises <see cref="LuaTypeException"/>.
/// Indexing honours __index metamethods, as script code would.
/// </para>
/// </summary>
public sealed partial class LuaState
{
    private LuaTable? _globals;

    internal LuaState(ScriptHost host) => Host = host;

    public ScriptHost Host { get; }

    /// <summary>The raw lua_State pointer.</summary>
    public nint RawState => Host.RawState;

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            nint L = Host.Enter();
            if (_globals is null || _globals.IsReleased)
            {
                lua_pushvalue(L, LUA_GLOBALSINDEX);
                _globals = new LuaTable(Host, L, -1);
                lua_pop(L, 1);
            }
            return _globals;
        }
    }

    /// <summary>A global by plain name (no path splitting).</summary>
    public object? this[string name]
    {
        get => GetGlobal<object?>(name);
        set => SetGlobal(name, value);
    }

    public object? GetGlobal(string name) => GetGlobal<object?>(name);

    public T GetGlobal<T>(string name)
    {
        nint L = Host.Enter();
        int top = lua_gettop(L);
        try
        {
            lua_pushstring(L, name);
            Host.CheckHelper(L, top, VarnNative.varnlua_gettable(L, LUA_GLOBALSINDEX));
            return Marshal<T>.ReadField(Host, L, -1, name);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void SetGlobal<T>(string name, T value)
    {
        nint L = Host.Enter();
        int top = lua_gettop(L);
        try
        {
            lua_pushstring(L, name);
            Marshal<T>.Push(Host, L, value);
            Host.CheckHelper(L, top, VarnNative.varnlua_settable(L, LUA_GLOBALSINDEX));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value at a dotted path as a C# object (null when the last segment is absent).</summary>
    public object? GetPath(string path) => GetPath<object?>(path);

    public T GetPath<T>(string path)
    {
        nint L = Host.Enter();
        int top = lua_gettop(L);
        try
        {
            PushPath(L, path, top);
            return Marshal<T>.ReadPath(Host, L, -1, path);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The function at a dotted path, or null when the last segment is absent.</summary>
    public LuaFunction? GetFunction(string path) =>
        GetReference(path, LUA_TFUNCTION, "a function", static (host, L) => new LuaFunction(host, L, -1));

    /// <summary>The table at a dotted path, or null when the last segment is absent.</summary>
    public LuaTable? GetTable(string path) =>
        GetReference(path, LUA_TTABLE, "a table", static (host, L) => new LuaTable(host, L, -1));

    /// <summary>A reference to the value of one Lua type at a dotted path; null when the last segment is absent.</summary>
    private T? GetReference<T>(string path, int luaType, string what, Func<ScriptHost, nint, T> make) where T : class
    {
        nint L = Host.Enter();
        int top = lua_gettop(L);
        try
        {
            PushPath(L, path, top);
            int t = lua_type(L, -1);
            if (t == LUA_TNIL) return null;
            if (t != luaType) throw NotA(path, t, what);
            return make(Host, L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// True when the value at a dotted path is a table, false when its last segment is absent; like
    /// <see cref="GetTable"/> without making a reference (for checks on every frame).
    /// </summary>
    public bool HasTable(string path)
    {
        nint L = Host.Enter();
        int top = lua_gettop(L);
        try
        {
            PushPath(L, path, top);
            return lua_type(L, -1) switch
            {
                LUA_TNIL => false,
                LUA_TTABLE => true,
                int t => throw NotA(path, t, "a table"),
            };
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public LuaTable NewTable()
    {
        nint L = Host.Enter();
        lua_newtable(L);
        var t = new LuaTable(Host, L, -1);
        lua_pop(L, 1);
        return t;
    }

    /// <summary>
    /// Compiles a chunk without running it. <paramref name="chunkName"/> follows Lua's convention
    /// ("=name" shown as is, "@file.lua" as a file). With <paramref name="environment"/>, the
    /// chunk's globals are that table (lua_setfenv).
    /// </summary>
    public LuaFunction Load(string code, string chunkName = "=chunk", LuaTable? environment = null) =>
        Load(Encoding.UTF8.GetBytes(code), chunkName, environment);

    public unsafe LuaFunction Load(byte[] code, string chunkName = "=chunk", LuaTable? environment = null)
    {
        ArgumentNullException.ThrowIfNull(code);
        nint L = Host.Enter();
        int top = lua_gettop(L);
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        try
        {
            int st;
            fixed (byte* p = code)
            fixed (byte* n = name)
                st = luaL_loadbuffer(L, p, (nuint)code.Length, n);
            if (st != 0)
                throw new LuaScriptException(lua_tostring(L, -1) ?? "error loading chunk", null);
            if (environment is not null)
            {
                environment.PushTo(Host, L);
                lua_setfenv(L, -2);
            }
            return new LuaFunction(Host, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Compiles and runs a chunk; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "=chunk")
    {
        using LuaFunction f = Load(code, chunkName);
        return f.Call();
    }

    /// <summary>a &lt; b as the scripts see it (lua_lessthan, __lt metamethods included).</summary>
    public bool LessThan(object? a, object? b)
    {
        nint L = Host.Enter();
        int top = lua_gettop(L);
        try
        {
            Host.PushObject(L, a);
            Host.PushObject(L, b);
            Host.CheckHelper(L, top, VarnNative.varnlua_lessthan(L, -2, -1, out int result));
            return result != 0;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a full garbage collection of the script state.</summary>
    public void CollectGarbage()
    {
        nint L = Host.Enter();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Memory in use by the script state, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            nint L = Host.Enter();
            return lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>Pushes the value at a dotted path (see the class remarks). Throws with the stack reset to <paramref name="top"/>.</summary>
    private void PushPath(nint L, string path, int top)
    {
        ArgumentNullException.ThrowIfNull(path);
        ReadOnlySpan<char> rest = path;
        int dot = rest.IndexOf('.');
        lua_pushstring(L, dot < 0 ? rest : rest[..dot]);
        Host.CheckHelper(L, top, VarnNative.varnlua_gettable(L, LUA_GLOBALSINDEX));
        if (dot < 0)
            return;
        int consumed = dot;
        rest = rest[(dot + 1)..];
        while (true)
        {
            int t = lua_type(L, -1);
            if (t != LUA_TTABLE)
            {
                lua_settop(L, top);
                if (t == LUA_TNIL)
                    throw new LuaException($"cannot index '{path[..consumed]}' of the path '{path}': it is nil");
                throw new LuaTypeException($"'{path[..consumed]}' of the path '{path}' is a {TypeName(t)}, not a table");
            }
            int next = rest.IndexOf('.');
            lua_pushstring(L, next < 0 ? rest : rest[..next]);
            Host.CheckHelper(L, top, VarnNative.varnlua_gettable(L, -2));
            lua_remove(L, -2);
            if (next < 0)
                return;
            consumed += 1 + next;
            rest = rest[(next + 1)..];
        }
    }

    private static LuaTypeException NotA(string path, int type, string wanted) =>
        new($"'{path}' is a {TypeName(type)}, not {wanted}");

    /// <summary>Pushes the function at a path for a call; false when the last segment is absent.</summary>
    private bool PushPathFunction(nint L, string path, int top)
    {
        PushPath(L, path, top);
        int t = lua_type(L, -1);
        if (t == LUA_TFUNCTION)
            return true;
        if (t == LUA_TNIL)
            return false;
        throw NotA(path, t, "a function");
    }
}
