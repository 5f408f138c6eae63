// Typed call overloads of LuaFunction (0 to 6 arguments).
using Varn.Lua.Binding;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua;

public sealed partial class LuaFunction
{
    /// <summary>Calls the function with 0 argument(s), discarding results. Allocation-free for numbers, booleans and objects.</summary>
    public void Invoke()
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            h.EndCall(L, top, 0, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 1 argument(s), discarding results. Allocation-free for numbers, booleans and objects.</summary>
    public void Invoke<T1>(T1 a1)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            h.EndCall(L, top, 1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 2 argument(s), discarding results. Allocation-free for numbers, booleans and objects.</summary>
    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            h.EndCall(L, top, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 3 argument(s), discarding results. Allocation-free for numbers, booleans and objects.</summary>
    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            Marshal<T3>.Push(h, L, a3);
            h.EndCall(L, top, 3, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 4 argument(s), discarding results. Allocation-free for numbers, booleans and objects.</summary>
    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            Marshal<T3>.Push(h, L, a3);
            Marshal<T4>.Push(h, L, a4);
            h.EndCall(L, top, 4, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 5 argument(s), discarding results. Allocation-free for numbers, booleans and objects.</summary>
    public void Invoke<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            Marshal<T3>.Push(h, L, a3);
            Marshal<T4>.Push(h, L, a4);
            Marshal<T5>.Push(h, L, a5);
            h.EndCall(L, top, 5, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 6 argument(s), discarding results. Allocation-free for numbers, booleans and objects.</summary>
    public void Invoke<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            Marshal<T3>.Push(h, L, a3);
            Marshal<T4>.Push(h, L, a4);
            Marshal<T5>.Push(h, L, a5);
            Marshal<T6>.Push(h, L, a6);
            h.EndCall(L, top, 6, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 0 argument(s) and converts its first result (strictly) to <typeparamref name="TResult"/>.</summary>
    public TResult Call<TResult>()
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            h.EndCall(L, top, 0, 1);
            return Marshal<TResult>.ReadResult(h, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 1 argument(s) and converts its first result (strictly) to <typeparamref name="TResult"/>.</summary>
    public TResult Call<TResult, T1>(T1 a1)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            h.EndCall(L, top, 1, 1);
            return Marshal<TResult>.ReadResult(h, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 2 argument(s) and converts its first result (strictly) to <typeparamref name="TResult"/>.</summary>
    public TResult Call<TResult, T1, T2>(T1 a1, T2 a2)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            h.EndCall(L, top, 2, 1);
            return Marshal<TResult>.ReadResult(h, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 3 argument(s) and converts its first result (strictly) to <typeparamref name="TResult"/>.</summary>
    public TResult Call<TResult, T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            Marshal<T3>.Push(h, L, a3);
            h.EndCall(L, top, 3, 1);
            return Marshal<TResult>.ReadResult(h, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 4 argument(s) and converts its first result (strictly) to <typeparamref name="TResult"/>.</summary>
    public TResult Call<TResult, T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            Marshal<T3>.Push(h, L, a3);
            Marshal<T4>.Push(h, L, a4);
            h.EndCall(L, top, 4, 1);
            return Marshal<TResult>.ReadResult(h, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 5 argument(s) and converts its first result (strictly) to <typeparamref name="TResult"/>.</summary>
    public TResult Call<TResult, T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            Marshal<T3>.Push(h, L, a3);
            Marshal<T4>.Push(h, L, a4);
            Marshal<T5>.Push(h, L, a5);
            h.EndCall(L, top, 5, 1);
            return Marshal<TResult>.ReadResult(h, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 6 argument(s) and converts its first result (strictly) to <typeparamref name="TResult"/>.</summary>
    public TResult Call<TResult, T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        nint L = Begin();
        ScriptHost h = Host;
        int top = ScriptHost.BeginCall(L);
        try
        {
            Push(L);
            Marshal<T1>.Push(h, L, a1);
            Marshal<T2>.Push(h, L, a2);
            Marshal<T3>.Push(h, L, a3);
            Marshal<T4>.Push(h, L, a4);
            Marshal<T5>.Push(h, L, a5);
            Marshal<T6>.Push(h, L, a6);
            h.EndCall(L, top, 6, 1);
            return Marshal<TResult>.ReadResult(h, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
