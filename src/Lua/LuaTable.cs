using System.Collections;
using Varn.Lua.Binding;
using Varn.Lua.Native;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua;

/// <summary>
/// A script table. Reads go through metamethods (__index) like script code; typed reads are
/// strict (a numeric string is not a number) and throw <see cref="LuaTypeException"/>.
/// Integer keys are Lua's own, 1-based.
/// </summary>
public sealed class LuaTable : LuaReference, IEnumerable<KeyValuePair<LuaValue, LuaValue>>
{
    internal LuaTable(ScriptHost host, nint L, int idx) : base(host, L, idx) { }

    private protected override string KindName => "table";

    // ---- raw stack helpers: leave [table, value] above the returned top ----

    private int PushField(nint L, string key)
    {
        int top = lua_gettop(L);
        Push(L);
        lua_pushstring(L, key);
        Host.CheckHelper(L, top, VarnNative.varnlua_gettable(L, top + 1));
        return top;
    }

    private int PushField(nint L, int index)
    {
        int top = lua_gettop(L);
        Push(L);
        lua_pushnumber(L, index);
        Host.CheckHelper(L, top, VarnNative.varnlua_gettable(L, top + 1));
        return top;
    }

    private int PushField(nint L, object key)
    {
        int top = lua_gettop(L);
        Push(L);
        Host.PushObject(L, key);
        Host.CheckHelper(L, top, VarnNative.varnlua_gettable(L, top + 1));
        return top;
    }

    // ---- reads ----

    /// <summary>The field as a C# object (null, bool, double, string, LuaTable, LuaFunction or a userdata's object).</summary>
    public object? this[string key]
    {
        get => Get<object?>(key);
        set => Set(key, value);
    }

    /// <summary>The element at a 1-based index.</summary>
    public object? this[int index]
    {
        get => Get<object?>(index);
        set => Set(index, value);
    }

    public T Get<T>(string key)
    {
        nint L = Begin();
        int top = PushField(L, key);
        try { return Marshal<T>.ReadField(Host, L, top + 2, key); }
        finally { lua_settop(L, top); }
    }

    public T Get<T>(int index)
    {
        nint L = Begin();
        int top = PushField(L, index);
        try { return Marshal<T>.ReadElement(Host, L, top + 2, index); }
        finally { lua_settop(L, top); }
    }

    /// <summary>The field under any key (number, string, bool, table, userdata...).</summary>
    public object? Get(object key)
    {
        nint L = Begin();
        int top = PushField(L, key);
        try { return Host.ToObject(L, top + 2); }
        finally { lua_settop(L, top); }
    }

    /// <summary>Reads a field when it exists and has the asked type.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        nint L = Begin();
        int top = PushField(L, key);
        try
        {
            if (lua_isnil(L, top + 2) || !Marshal<T>.Accepts(Host, L, top + 2))
            {
                value = default!;
                return false;
            }
            value = Marshal<T>.Read(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    public LuaValue GetValue(string key) => Get<LuaValue>(key);
    public LuaValue GetValue(int index) => Get<LuaValue>(index);
    public double GetNumber(string key) => Get<double>(key);
    public double GetNumber(int index) => Get<double>(index);
    public int GetInt(string key) => Get<int>(key);
    public int GetInt(int index) => Get<int>(index);
    public string? GetString(string key) => Get<string?>(key);
    public string? GetString(int index) => Get<string?>(index);
    public bool GetBool(string key) => Get<bool>(key);
    public LuaTable? GetTable(string key) => Get<LuaTable?>(key);
    public LuaTable? GetTable(int index) => Get<LuaTable?>(index);
    public LuaFunction? GetFunction(string key) => Get<LuaFunction?>(key);

    /// <summary>The raw bytes of a string field (8-bit clean), or null when nil.</summary>
    public byte[]? GetBytes(string key) => Get<byte[]?>(key);

    /// <summary>True when the field is not nil.</summary>
    public bool ContainsKey(string key)
    {
        nint L = Begin();
        int top = PushField(L, key);
        bool present = !lua_isnil(L, top + 2);
        lua_settop(L, top);
        return present;
    }

    /// <summary>Like the # operator (lua_objlen: the border of the array part).</summary>
    public int Length
    {
        get
        {
            nint L = Begin();
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Elements 1..Length converted to <typeparamref name="T"/>.</summary>
    public T[] ToArray<T>()
    {
        int n = Length;
        var result = new T[n];
        for (int i = 0; i < n; i++)
            result[i] = Get<T>(i + 1);
        return result;
    }

    // ---- writes ----

    public void Set<T>(string key, T value)
    {
        nint L = Begin();
        int top = lua_gettop(L);
        try
        {
            Push(L);
            lua_pushstring(L, key);
            Marshal<T>.Push(Host, L, value);
            Host.CheckHelper(L, top, VarnNative.varnlua_settable(L, top + 1));
        }
        finally { lua_settop(L, top); }
    }

    public void Set<T>(int index, T value)
    {
        nint L = Begin();
        int top = lua_gettop(L);
        try
        {
            Push(L);
            lua_pushnumber(L, index);
            Marshal<T>.Push(Host, L, value);
            Host.CheckHelper(L, top, VarnNative.varnlua_settable(L, top + 1));
        }
        finally { lua_settop(L, top); }
    }

    public void Set(object key, object? value)
    {
        nint L = Begin();
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Host.PushObject(L, key);
            Host.PushObject(L, value);
            Host.CheckHelper(L, top, VarnNative.varnlua_settable(L, top + 1));
        }
        finally { lua_settop(L, top); }
    }

    // ---- iteration in lua_next order ----

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<LuaValue, LuaValue>> IEnumerable<KeyValuePair<LuaValue, LuaValue>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Walks the table with lua_next. The current key is kept in one registry slot between steps,
    /// so numbers and booleans cost no allocation. Assigning existing fields while iterating is
    /// allowed; adding new keys is not (as in Lua).
    /// </summary>
    public struct Enumerator : IEnumerator<KeyValuePair<LuaValue, LuaValue>>
    {
        private readonly LuaTable _table;
        private int _keyRef;
        private bool _done;
        private KeyValuePair<LuaValue, LuaValue> _current;

        internal Enumerator(LuaTable table)
        {
            _table = table;
            _keyRef = LUA_NOREF;
            _done = false;
            _current = default;
        }

        public readonly KeyValuePair<LuaValue, LuaValue> Current => _current;
        readonly object IEnumerator.Current => _current;

        public bool MoveNext()
        {
            if (_done)
                return false;
            nint L = _table.Begin();
            ScriptHost h = _table.Host;
            int top = lua_gettop(L);
            try
            {
                _table.Push(L);
                if (_keyRef == LUA_NOREF)
                    lua_pushnil(L);
                else
                    lua_rawgeti(L, LUA_REGISTRYINDEX, _keyRef);
                int r = VarnNative.varnlua_next(L, top + 1);
                if (r < 0)
                    h.CheckHelper(L, top, -r);
                if (r == 0)
                {
                    Finish(L);
                    return false;
                }
                _current = new KeyValuePair<LuaValue, LuaValue>(h.ToValue(L, -2), h.ToValue(L, -1));
                lua_pushvalue(L, -2);
                if (_keyRef == LUA_NOREF)
                    _keyRef = luaL_ref(L, LUA_REGISTRYINDEX);
                else
                    lua_rawseti(L, LUA_REGISTRYINDEX, _keyRef);
                return true;
            }
            finally
            {
                lua_settop(L, top);
            }
        }

        private void Finish(nint L)
        {
            _done = true;
            _current = default;
            if (_keyRef != LUA_NOREF)
            {
                luaL_unref(L, LUA_REGISTRYINDEX, _keyRef);
                _keyRef = LUA_NOREF;
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_keyRef != LUA_NOREF && !_table.Host.IsDisposed &&
                Environment.CurrentManagedThreadId == _table.Host.MainThreadId)
                Finish(_table.Host.Enter());
        }
    }
}
