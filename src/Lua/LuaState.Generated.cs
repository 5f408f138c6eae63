// Calls by dotted path (0 to 6 arguments).
using Varn.Lua.Binding;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua;

public sealed partial class LuaState
{
    /// <summary>Resolves the function at a dotted path and calls it with 0 argument(s); false when the path's last segment is absent. No allocation for numbers, booleans and objects.</summary>
    public bool InvokePath(string path)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
                return false;
            Host.EndCall(L, top, 0, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path and calls it with 1 argument(s); false when the path's last segment is absent. No allocation for numbers, booleans and objects.</summary>
    public bool InvokePath<T1>(string path, T1 a1)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Host.EndCall(L, top, 1, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path and calls it with 2 argument(s); false when the path's last segment is absent. No allocation for numbers, booleans and objects.</summary>
    public bool InvokePath<T1, T2>(string path, T1 a1, T2 a2)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Host.EndCall(L, top, 2, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path and calls it with 3 argument(s); false when the path's last segment is absent. No allocation for numbers, booleans and objects.</summary>
    public bool InvokePath<T1, T2, T3>(string path, T1 a1, T2 a2, T3 a3)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Host.EndCall(L, top, 3, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path and calls it with 4 argument(s); false when the path's last segment is absent. No allocation for numbers, booleans and objects.</summary>
    public bool InvokePath<T1, T2, T3, T4>(string path, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Host.EndCall(L, top, 4, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path, calls it with 0 argument(s) and converts its first result; false when the path's last segment is absent.</summary>
    public bool CallPath<TResult>(string path, out TResult result)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
            {
                result = default!;
                return false;
            }
            Host.EndCall(L, top, 0, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path, calls it with 1 argument(s) and converts its first result; false when the path's last segment is absent.</summary>
    public bool CallPath<TResult, T1>(string path, T1 a1, out TResult result)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
            {
                result = default!;
                return false;
            }
            Marshal<T1>.Push(Host, L, a1);
            Host.EndCall(L, top, 1, 1);
            result = Marshal<TResult>.ReadResult(Host, L, top + 2);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path, calls it with 2 argument(s) and converts its first result; false when the path's last segment is absent.</summary>
    public bool CallPath<TResult, T1, T2>(string path, T1 a1, T2 a2, out TResult result)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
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
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path, calls it with 3 argument(s) and converts its first result; false when the path's last segment is absent.</summary>
    public bool CallPath<TResult, T1, T2, T3>(string path, T1 a1, T2 a2, T3 a3, out TResult result)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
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
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path, calls it with 4 argument(s) and converts its first result; false when the path's last segment is absent.</summary>
    public bool CallPath<TResult, T1, T2, T3, T4>(string path, T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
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
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path and calls it with 5 argument(s); false when the path's last segment is absent. No allocation for numbers, booleans and objects.</summary>
    public bool InvokePath<T1, T2, T3, T4, T5>(string path, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
                return false;
            Marshal<T1>.Push(Host, L, a1);
            Marshal<T2>.Push(Host, L, a2);
            Marshal<T3>.Push(Host, L, a3);
            Marshal<T4>.Push(Host, L, a4);
            Marshal<T5>.Push(Host, L, a5);
            Host.EndCall(L, top, 5, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path and calls it with 6 argument(s); false when the path's last segment is absent. No allocation for numbers, booleans and objects.</summary>
    public bool InvokePath<T1, T2, T3, T4, T5, T6>(string path, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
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
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path, calls it with 5 argument(s) and converts its first result; false when the path's last segment is absent.</summary>
    public bool CallPath<TResult, T1, T2, T3, T4, T5>(string path, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, out TResult result)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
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
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resolves the function at a dotted path, calls it with 6 argument(s) and converts its first result; false when the path's last segment is absent.</summary>
    public bool CallPath<TResult, T1, T2, T3, T4, T5, T6>(string path, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, out TResult result)
    {
        nint L = Host.Enter();
        int top = ScriptHost.BeginCall(L);
        try
        {
            if (!PushPathFunction(L, path, top))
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
        finally
        {
            lua_settop(L, top);
        }
    }
}
