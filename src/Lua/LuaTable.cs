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

    // ---- calls of functions held in fields, resolved at every call (no LuaFunction is made) ----

    /// <summary>
    /// After <see cref="ScriptHost.BeginCall"/>: pushes the function in field <paramref name="key"/> at top+2,
    /// followed by this table when <paramref name="self"/>. False when the field is nil; a value of another
    /// type raises <see cref="LuaTypeException"/>.
    /// </summary>
    private bool PushFieldFunction(nint L, string key, int top, bool self)
    {
        ArgumentNullException.ThrowIfNull(key);
        Push(L);
        lua_pushstring(L, key);
        Host.CheckHelper(L, top, VarnNative.varnlua_gettable(L, top + 2));
        int t = lua_type(L, top + 3);
        if (t == LUA_TNIL)
            return false;
        if (t != LUA_TFUNCTION)
            throw new LuaTypeException($"field '{key}' is a {TypeName(t)}, not a function");
        if (self)
            lua_insert(L, top + 2);
        else
            lua_remove(L, top + 2);
        return true;
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 0 argument(s) (no self), discarding results; false when the field is nil.</summary>
    public bool InvokeField(string key)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
                return false;
            Host.EndCall(L, top, 0, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 0 argument(s) (no self) and converts its first result; false when the field is nil.</summary>
    public bool CallField<TResult>(string key, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
            {
                result = default!;
                return false;
            }
            Host.EndCall(L, top, 0, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 1 argument(s) (no self), discarding results; false when the field is nil.</summary>
    public bool InvokeField<T1>(string key, T1 a1)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Host.EndCall(L, top, 1, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 1 argument(s) (no self) and converts its first result; false when the field is nil.</summary>
    public bool CallField<TResult, T1>(string key, T1 a1, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Host.EndCall(L, top, 1, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 2 argument(s) (no self), discarding results; false when the field is nil.</summary>
    public bool InvokeField<T1, T2>(string key, T1 a1, T2 a2)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Host.EndCall(L, top, 2, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 2 argument(s) (no self) and converts its first result; false when the field is nil.</summary>
    public bool CallField<TResult, T1, T2>(string key, T1 a1, T2 a2, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Host.EndCall(L, top, 2, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 3 argument(s) (no self), discarding results; false when the field is nil.</summary>
    public bool InvokeField<T1, T2, T3>(string key, T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Host.EndCall(L, top, 3, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 3 argument(s) (no self) and converts its first result; false when the field is nil.</summary>
    public bool CallField<TResult, T1, T2, T3>(string key, T1 a1, T2 a2, T3 a3, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Host.EndCall(L, top, 3, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 4 argument(s) (no self), discarding results; false when the field is nil.</summary>
    public bool InvokeField<T1, T2, T3, T4>(string key, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Host.EndCall(L, top, 4, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 4 argument(s) (no self) and converts its first result; false when the field is nil.</summary>
    public bool CallField<TResult, T1, T2, T3, T4>(string key, T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Host.EndCall(L, top, 4, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 5 argument(s) (no self), discarding results; false when the field is nil.</summary>
    public bool InvokeField<T1, T2, T3, T4, T5>(string key, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Marshal<T5>.Push(Host, L, a5);
            Host.EndCall(L, top, 5, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 5 argument(s) (no self) and converts its first result; false when the field is nil.</summary>
    public bool CallField<TResult, T1, T2, T3, T4, T5>(string key, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Marshal<T5>.Push(Host, L, a5);
            Host.EndCall(L, top, 5, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 6 argument(s) (no self), discarding results; false when the field is nil.</summary>
    public bool InvokeField<T1, T2, T3, T4, T5, T6>(string key, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Marshal<T5>.Push(Host, L, a5);
            Marshal<T6>.Push(Host, L, a6);
            Host.EndCall(L, top, 6, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function in field <paramref name="key"/> with 6 argument(s) (no self) and converts its first result; false when the field is nil.</summary>
    public bool CallField<TResult, T1, T2, T3, T4, T5, T6>(string key, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: false))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Marshal<T5>.Push(Host, L, a5);
            Marshal<T6>.Push(Host, L, a6);
            Host.EndCall(L, top, 6, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 0 argument(s) after the table, discarding results; false when the field is nil.</summary>
    public bool InvokeMethod(string key)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
                return false;
            Host.EndCall(L, top, 1, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 0 argument(s) after the table, converting its first result; false when the field is nil.</summary>
    public bool CallMethod<TResult>(string key, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
            {
                result = default!;
                return false;
            }
            Host.EndCall(L, top, 1, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 1 argument(s) after the table, discarding results; false when the field is nil.</summary>
    public bool InvokeMethod<T1>(string key, T1 a1)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Host.EndCall(L, top, 2, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 1 argument(s) after the table, converting its first result; false when the field is nil.</summary>
    public bool CallMethod<TResult, T1>(string key, T1 a1, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Host.EndCall(L, top, 2, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 2 argument(s) after the table, discarding results; false when the field is nil.</summary>
    public bool InvokeMethod<T1, T2>(string key, T1 a1, T2 a2)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Host.EndCall(L, top, 3, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 2 argument(s) after the table, converting its first result; false when the field is nil.</summary>
    public bool CallMethod<TResult, T1, T2>(string key, T1 a1, T2 a2, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Host.EndCall(L, top, 3, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 3 argument(s) after the table, discarding results; false when the field is nil.</summary>
    public bool InvokeMethod<T1, T2, T3>(string key, T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Host.EndCall(L, top, 4, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 3 argument(s) after the table, converting its first result; false when the field is nil.</summary>
    public bool CallMethod<TResult, T1, T2, T3>(string key, T1 a1, T2 a2, T3 a3, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Host.EndCall(L, top, 4, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 4 argument(s) after the table, discarding results; false when the field is nil.</summary>
    public bool InvokeMethod<T1, T2, T3, T4>(string key, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Host.EndCall(L, top, 5, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 4 argument(s) after the table, converting its first result; false when the field is nil.</summary>
    public bool CallMethod<TResult, T1, T2, T3, T4>(string key, T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Host.EndCall(L, top, 5, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 5 argument(s) after the table, discarding results; false when the field is nil.</summary>
    public bool InvokeMethod<T1, T2, T3, T4, T5>(string key, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Marshal<T5>.Push(Host, L, a5);
            Host.EndCall(L, top, 6, 0);
            return true;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The method call <c>table:key(...)</c> with 5 argument(s) after the table, converting its first result; false when the field is nil.</summary>
    public bool CallMethod<TResult, T1, T2, T3, T4, T5>(string key, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, out TResult result)
    {
        nint L = Begin();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushFieldFunction(L, key, top, self: true))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Marshal<T5>.Push(Host, L, a5);
            Host.EndCall(L, top, 6, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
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
