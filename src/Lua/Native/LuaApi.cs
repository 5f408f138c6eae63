/*
 * Binds the Lua 5.1 C API and a second native helper library through P/Invoke source generation,
 * and adds thin managed helpers for the lua.h macros and for moving text across. Nothing here
 * keeps managed state: calls work on the native state L, mostly by index on its stack, so callers
 * must keep pushes and pops balanced themselves. A state comes from luaL_newstate and its pointer
 * is dead after lua_close. Text goes in through lua_pushstring, which encodes UTF-8 and ends in
 * lua_pushlstring, and comes back through lua_tostring.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Varn.Lua.Native;

/// <summary>
/// The Lua 5.1 C API (liblua5.1.so.0) with the lua.h macros as helpers.
/// Functions marked [SuppressGCTransition] neither allocate, raise nor call back into managed
/// code; everything that can allocate (and so run a __gc finalizer) keeps the normal transition.
/// Callers must never invoke a raising function (lua_error, lua_gettable with metamethods, ...)
/// from managed code outside a protected call; see <see cref="VarnNative"/>.
/// </summary>
public static unsafe partial class LuaApi
{
    public const string Library = "liblua5.1.so.0";

    /// <summary>
    /// Passed as nresults to lua_pcall to keep however many results the function returned; compare
    /// lua_gettop before and after to count them.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Pseudo-indices, not stack slots: they stay valid whatever the stack height, whereas an
    /// ordinary negative index shifts with each push.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_REFNIL = -1;
    /// <summary>
    /// Both reference sentinels are negative while real references are positive, so neither
    /// collides with a stored one. luaL_ref returns LUA_REFNIL for a nil value without storing
    /// anything.
    /// </summary>
    public const int LUA_NOREF = -2;

    /// <summary>
    /// Nonzero status codes; success is 0 and has no constant here. LUA_ERRERR means the error
    /// handler itself failed while handling another error.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// These numbers must match LuaType, so that a lua_type result and the enum can be cast to each
    /// other without a lookup.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes, so the total is
    /// count * 1024 + countb: 3 and 100 mean 3172 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// Upvalues sit just below the globals index: upvalue 1 is -10003 and upvalue 2 is -10004. They
    /// refer to the C closure that is currently running, so the result means nothing outside one.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // ---- state ----
    [LibraryImport(Library)] public static partial nint luaL_newstate();
    [LibraryImport(Library)] public static partial void lua_close(nint L);
    /// <summary>
    /// The panic function runs when an error is raised with no protected call active; if it
    /// returns, Lua ends the process. panicf must be the address of a native-callable function that
    /// outlives the state.
    /// </summary>
    [LibraryImport(Library)] public static partial nint lua_atpanic(nint L, nint panicf);
    /// <summary>
    /// Collecting or stepping can run __gc finalizers that call back into managed code, so this
    /// import keeps the normal GC transition.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_gc(nint L, int what, int data);

    // ---- stack (never allocate) ----
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(nint L);
    /// <summary>
    /// A negative idx counts from the top, which lua_pop relies on; a larger positive one fills the
    /// new slots with nil.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(nint L, int idx);
    /// <summary>
    /// Growing the stack can allocate, hence the normal transition here, unlike its neighbours. The
    /// push functions do not check for room, so reserve it before pushing many values; a return of
    /// 0 means the stack cannot grow that far.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_checkstack(nint L, int sz);

    // ---- access (never allocate) ----
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_isnumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(nint L, int idx1, int idx2);
    /// <summary>
    /// Yields 0 for a value that cannot be converted and also accepts numeric strings, so test with
    /// lua_isrealnumber first when the difference matters.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tointeger(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);
    /// <summary>
    /// Pushes the metatable only when it returns nonzero; on 0 the stack is unchanged, so pop only
    /// after success.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
    /// <summary>Pushes upvalue n of the function at funcindex (C closures too); returns its name, or null when there is none.</summary>
    [LibraryImport(Library)] public static partial byte* lua_getupvalue(nint L, int funcindex, int n);

    /// <summary>Converts numbers in place (allocating); prefer <see cref="lua_tolstring_str"/> for known strings.</summary>
    [LibraryImport(Library)] public static partial byte* lua_tolstring(nint L, int idx, out nuint len);

    /// <summary>lua_tolstring for a value already known to be a string: no conversion, no allocation.</summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tolstring_str(nint L, int idx, out nuint len);

    /// <summary>Length of a table, string or userdata (numbers would be converted: don't pass them).</summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);

    // ---- push ----
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    /// <summary>
    /// Lua 5.1 stores numbers as doubles, so integers beyond 2^53 in magnitude can lose precision.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(nint L, nint n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Library)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    /// <summary>
    /// Pops n values from the stack and keeps them as the closure's upvalues, so push them first,
    /// in order.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint L, nint fn, int n);

    // ---- raw get/set ----
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    /// <summary>
    /// Skips __newindex, but a nil or NaN key still raises an error; rule both out before calling
    /// this outside a protected call. Pops the key and the value.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(nint L, int narr, int nrec);
    /// <summary>
    /// The returned block belongs to Lua and is freed once the userdata is collected, so keep the
    /// value reachable for as long as the pointer is used.
    /// </summary>
    [LibraryImport(Library)] public static partial void* lua_newuserdata(nint L, nuint size);
    [LibraryImport(Library)] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_getfenv(nint L, int idx);
    [LibraryImport(Library)] public static partial int lua_setfenv(nint L, int idx);

    // ---- calls and chunks (never raise) ----
    [LibraryImport(Library)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Leaves exactly one value on the stack either way: the compiled chunk on 0, otherwise the
    /// error message. The chunk is not run.
    /// </summary>
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint size, byte* name);

    // ---- references ----
    [LibraryImport(Library)] public static partial int luaL_ref(nint L, int t);
    /// <summary>
    /// Negative references are ignored, so LUA_REFNIL and LUA_NOREF may be passed. A released
    /// number is handed out again by a later luaL_ref on the same table, so release each reference
    /// once only.
    /// </summary>
    [LibraryImport(Library)] public static partial void luaL_unref(nint L, int t, int r);

    // ---- macros ----
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(nint L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnone(nint L, int idx) => lua_type(L, idx) == LUA_TNONE;
    /// <summary>
    /// A single comparison covers both cases because LUA_TNONE is -1 and LUA_TNIL is 0, with all
    /// other types above them.
    /// </summary>
    public static bool lua_isnoneornil(nint L, int idx) => lua_type(L, idx) <= 0;
    public static bool lua_istable(nint L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool lua_isfunction(nint L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;
    public static bool lua_isboolean(nint L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;
    public static void lua_getregistry(nint L) => lua_pushvalue(L, LUA_REGISTRYINDEX);

    /// <summary>Strict number test: only values of type number (lua_isnumber also accepts numeric strings).</summary>
    public static bool lua_isrealnumber(nint L, int idx) => lua_type(L, idx) == LUA_TNUMBER;

    /// <summary>The string at idx decoded as UTF-8, or null when the value is not a string.</summary>
    public static string? lua_tostring(nint L, int idx)
    {
        // Numbers are refused rather than converted, which also meets the precondition of
        // lua_tolstring_str. Converting in place would alter the stack slot and could confuse a
        // running table traversal.
        if (lua_type(L, idx) != LUA_TSTRING)
            return null;
        // The pointer refers to memory owned by Lua and lasts only while the string is reachable,
        // so it is decoded into a managed copy at once. Bytes that are not valid UTF-8 become
        // replacement characters, so binary data does not survive this path.
        byte* p = lua_tolstring_str(L, idx, out nuint len);
        return len == 0 ? string.Empty : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>Pushes a string as UTF-8 (null pushes nil).</summary>
    public static void lua_pushstring(nint L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        lua_pushstring(L, s.AsSpan());
    }

    /// <summary>
    /// Passes an explicit length, so embedded zero characters are kept. Lone surrogates are encoded
    /// as the replacement character.
    /// </summary>
    public static void lua_pushstring(nint L, ReadOnlySpan<char> s)
    {
        // The worst case is 3 * (length + 1) bytes, so 169 characters give 510 and use the stack,
        // while 170 give 513 and use the pool. Even an empty span gives 3, so buf is never
        // zero-sized.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            // Only n bytes are pushed, since the rented array may be longer than max and holds
            // stale data past n. Lua copies the bytes during the call, so the array can be
            // unpinned and returned straight afterwards.
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Pushes raw bytes as a Lua string (8-bit clean).</summary>
    public static void lua_pushbytes(nint L, ReadOnlySpan<byte> bytes)
    {
        // No encoding takes place, so this is the route for binary data. An empty span pins to a
        // null pointer, passed with length 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>
    /// With zero upvalues nothing is popped. fn is a raw native address that the garbage collector
    /// does not track, so whatever provides it must stay alive while Lua can call it.
    /// </summary>
    public static void lua_pushcfunction(nint L, nint fn) => lua_pushcclosure(L, fn, 0);

    /// <summary>
    /// Takes a lua_type result and answers without a native call. Light and full userdata share one
    /// name, so the text cannot tell them apart.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}

/// <summary>The helpers of libvarnlua.so (natives/varnlua.c).</summary>
public static unsafe partial class VarnNative
{
    /// <summary>
    /// Has no prefix or extension, so the runtime's library probing adds them, finding
    /// libvarnlua.so on Linux.
    /// </summary>
    public const string Library = "varnlua";

    /// <summary>
    /// Both callbacks are plain cdecl code addresses rather than delegates, so managed targets must
    /// be static UnmanagedCallersOnly methods. An exception must not escape them, because it cannot
    /// unwind through native frames and would end the process.
    /// </summary>
    [LibraryImport(Library)] public static partial void varnlua_init(delegate* unmanaged[Cdecl]<nint, int, int> dispatch, delegate* unmanaged[Cdecl]<byte*, void> log);
    [LibraryImport(Library)] public static partial int varnlua_open(nint L);
    [LibraryImport(Library)] public static partial void varnlua_pushfunction(nint L, int id);
    // Not SuppressGCTransition: when a script has replaced the handler in the registry, it is made again (an allocation that may run finalizers).
    [LibraryImport(Library)] public static partial void varnlua_pushmsgh(nint L);
    [LibraryImport(Library)] public static partial void varnlua_pusherrvalue(nint L);
    /// <summary>
    /// LuaApi binds no lua_gettable, lua_settable, lua_next or lua_lessthan, since those can raise;
    /// this and the next three imports are used instead. They return an int that callers must
    /// check.
    /// </summary>
    [LibraryImport(Library)] public static partial int varnlua_gettable(nint L, int t);
    [LibraryImport(Library)] public static partial int varnlua_settable(nint L, int t);
    [LibraryImport(Library)] public static partial int varnlua_next(nint L, int t);
    /// <summary>
    /// The comparison's outcome arrives in result, separately from the returned int, so the two
    /// must not be confused.
    /// </summary>
    [LibraryImport(Library)] public static partial int varnlua_lessthan(nint L, int a, int b, out int result);
    [LibraryImport(Library)] public static partial void varnlua_markmetatable(nint L, int mt);
    [LibraryImport(Library), SuppressGCTransition] public static partial int* varnlua_toud(nint L, int idx);
    [LibraryImport(Library)] public static partial void* varnlua_newud(nint L, int payload, int typeId, int slot, int mtref);
    [LibraryImport(Library), SuppressGCTransition] public static partial int varnlua_pushcached(nint L, int cacheref, int slot);
    [LibraryImport(Library)] public static partial int varnlua_newobject(nint L, int cacheref, int typeId, int slot, int mtref);
    [LibraryImport(Library), SuppressGCTransition] public static partial int varnlua_gcslot(nint L, int idx, int cacheref);
    [LibraryImport(Library), SuppressGCTransition] public static partial void varnlua_requeststop(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void varnlua_clearstop(nint L);
    [LibraryImport(Library)] public static partial void varnlua_pushindexer(nint L);
    [LibraryImport(Library)] public static partial void varnlua_pushnewindexer(nint L);
    /// <summary>
    /// output is an unchecked pointer: the caller supplies a buffer with room for n doubles and
    /// keeps it fixed during the call.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int varnlua_tonumbers(nint L, int first, int n, double* output);
    [LibraryImport(Library), SuppressGCTransition] public static partial int varnlua_directslots();
    [LibraryImport(Library)] public static partial void varnlua_pushbenchmad(nint L);
}
