/*
 * Wraps a native Lua 5.1 state for tests through P/Invoke. The constructor opens the state, Run
 * executes a chunk in it, Global reads a result back, and L hands the raw pointer to native code
 * under test. Run and Global leave the Lua stack as high as they found it, so calls can be mixed
 * freely until Dispose closes the state.
 */
using System.Runtime.InteropServices;

namespace Varn.Runtime.Tests.Core;

/// <summary>A bare Lua 5.1 state with the standard libraries, for driving the native game library.</summary>
internal sealed class TestLua : IDisposable
{
    private const string Lib = "liblua5.1.so.0";
    /// <summary>
    /// Lua 5.1 reaches the globals table through this pseudo-index, so a global can be read without
    /// first pushing the table.
    /// </summary>
    private const int GlobalsIndex = -10002;
    private const int TNil = 0, TBoolean = 1, TNumber = 3, TString = 4;

    public TestLua()
    {
        L = luaL_newstate();
        Assert.NotEqual(IntPtr.Zero, L);
        luaL_openlibs(L);
    }

    public IntPtr L { get; private set; }

    /// <summary>The value of a global: double, string, bool, null for nil, or the type name otherwise.</summary>
    public object? Global(string name)
    {
        lua_getfield(L, GlobalsIndex, name);
        try
        {
            return lua_type(L, -1) switch
            {
                TNil => null,
                TBoolean => lua_toboolean(L, -1) != 0,
                TNumber => lua_tonumber(L, -1),
                TString => Marshal.PtrToStringUTF8(lua_tolstring(L, -1, out var len), checked((int)len)),
                var t => "type " + t,
            };
        }
        finally
        {
            // Setting the top to -2 pops one value. It runs after the switch has copied a string
            // into managed memory, because Lua may collect the string once it is off the stack.
            lua_settop(L, -2);
        }
    }

    public void Run(string code)
    {
        // The short circuit skips the call when compiling fails. Either failure leaves one error
        // message on the stack, which is read and popped below.
        if (luaL_loadstring(L, code) != 0 || lua_pcall(L, 0, 0, 0) != 0)
        {
            var msg = Marshal.PtrToStringUTF8(lua_tolstring(L, -1, out _));
            lua_settop(L, -2);
            throw new InvalidOperationException(msg);
        }
    }

    public void Dispose()
    {
        if (L != IntPtr.Zero)
        {
            lua_close(L);
            // Clearing the pointer makes a second Dispose do nothing instead of closing the state
            // twice.
            L = IntPtr.Zero;
        }
    }

    [DllImport(Lib)] private static extern IntPtr luaL_newstate();
    [DllImport(Lib)] private static extern void luaL_openlibs(IntPtr l);
    [DllImport(Lib)] private static extern void lua_close(IntPtr l);
    [DllImport(Lib)] private static extern void lua_getfield(IntPtr l, int idx, string k);
    [DllImport(Lib)] private static extern void lua_settop(IntPtr l, int idx);
    [DllImport(Lib)] private static extern int lua_type(IntPtr l, int idx);
    [DllImport(Lib)] private static extern double lua_tonumber(IntPtr l, int idx);
    [DllImport(Lib)] private static extern int lua_toboolean(IntPtr l, int idx);
    [DllImport(Lib)] private static extern IntPtr lua_tolstring(IntPtr l, int idx, out nuint len);
    [DllImport(Lib)] private static extern int luaL_loadstring(IntPtr l, string s);
    [DllImport(Lib)] private static extern int lua_pcall(IntPtr l, int nargs, int nresults, int errfunc);
}
