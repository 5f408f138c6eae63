using Varn.Lua.Binding;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua;

/// <summary>
/// A script function. <see cref="Call(object?[])"/> takes and returns any values; the generic
/// <c>Invoke</c>/<c>Call&lt;TResult, ...&gt;</c> overloads pass numbers, booleans, strings and
/// objects without boxing for per-frame use. A script error throws <see cref="LuaScriptException"/>.
/// </summary>
public sealed partial class LuaFunction : LuaReference
{
    internal LuaFunction(ScriptHost host, nint L, int idx) : base(host, L, idx) { }

    private protected override string KindName => "function";

    /// <summary>Calls the function with any arguments and returns all its results.</summary>
    public object?[] Call(params object?[]? args)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int n = args?.Length ?? 0;
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (lua_checkstack(L, n + 2) == 0)
                throw new LuaException("Lua stack overflow: too many arguments");
            Push(L);
            for (int i = 0; i < n; i++)
                h.PushObject(L, args![i]);
            h.EndCall(L, top, n, LUA_MULTRET);
            int count = lua_gettop(L) - top - 1;
            if (count == 0)
                return [];
            var results = new object?[count];
            for (int i = 0; i < count; i++)
                results[i] = h.ToObject(L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// A delegate of type <typeparamref name="T"/> that calls this function with the delegate's
    /// parameters and converts its first result to the delegate's return type. The delegate keeps
    /// the function alive; release it with <see cref="LuaDelegates.Release"/> or let it be collected.
    /// It may only be invoked on the state's main thread.
    /// </summary>
    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    public Delegate ToDelegate(Type delegateType)
    {
        Begin();
        return LuaDelegates.Create(this, delegateType);
    }

    /// <summary>The function's environment table (lua_getfenv / lua_setfenv).</summary>
    public LuaTable Environment
    {
        get
        {
            nint L = Begin();
            int top = lua_gettop(L);
            try
            {
                Push(L);
                lua_getfenv(L, -1);
                return new LuaTable(Host, L, -1);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            nint L = Begin();
            int top = lua_gettop(L);
            try
            {
                Push(L);
                value.PushTo(Host, L);
                if (lua_setfenv(L, -2) == 0)
                    throw new LuaException("The environment of this function cannot be changed (C function).");
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }
}
