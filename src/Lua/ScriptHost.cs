using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Varn.Engine;
using Varn.Lua.Binding;
using Varn.Lua.Native;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua;

/// <summary>What a script host opens and binds. The basic option: the standard libraries, no extension libraries.</summary>
public enum ScriptBindOption
{
    Basic = 0,
}

/// <summary>
/// One Lua 5.1 state with the registered classes bound into it.
/// <para>
/// Create it, call <see cref="Init"/>, poll <see cref="IsBindingComplete"/> (or wait for the
/// callback), hand <see cref="RawState"/> to whoever runs the scripts, and <see cref="Dispose"/>
/// it at the end. Everything runs on the thread that created the host; every public entry point
/// checks that. After disposal every table, function and delegate from this state throws an
/// <see cref="ObjectDisposedException"/>.
/// </para>
/// </summary>
public sealed unsafe partial class ScriptHost : IDisposable
{
    internal static readonly object BoxedTrue = true;
    internal static readonly object BoxedFalse = false;

    /// <summary>
    /// Test mode: when above 0, a new host reports its binding complete only on the N-th read of
    /// <see cref="IsBindingComplete"/> (so code that waits for the binding can be exercised).
    /// 0 (the default) completes inside <see cref="Init"/>.
    /// </summary>
    public static int BindCompletionPolls { get; set; }

    /// <summary>The binding's own log switch (Lua panics are always logged).</summary>
    public static bool LogEnabled { get; set; }

    /// <summary>Where the binding's log lines go; standard error when null.</summary>
    public static Action<string>? LogSink { get; set; }

    internal static void Log(string line, bool always = false)
    {
        if (!always && !LogEnabled)
            return;
        try
        {
            if (LogSink is { } sink) sink(line);
            else Console.Error.WriteLine(line);
        }
        catch (Exception)
        {
            // a failing sink must not take the caller down
        }
    }

    static ScriptHost()
    {
        VarnNative.varnlua_init(&Dispatch, &PanicLog);
    }

    private readonly nint _main;
    private readonly int _threadId;
    private bool _disposed;
    private bool _closing;
    private int _cacheRef;
    private int _gcId;
    private int _toStringId;
    private int _pollsLeft;
    private Action? _onComplete;
    private bool _complete;
    private bool _initCalled;
    private int _depth;

    /// <summary>Scratch for <see cref="Args.Numbers"/>: number arguments read in one native call.</summary>
    internal readonly double* NumberScratch = (double*)NativeMemory.Alloc(ScratchNumbers, sizeof(double));
    internal const int ScratchNumbers = 32;

    /// <summary>The Lua thread currently running: the main state, or the coroutine that called into C#.</summary>
    internal nint L;

    // ---- objects that crossed into Lua as userdata ----
    private object?[] _objects = new object?[256];
    private int[] _freeSlots = new int[64];
    private int _freeCount;
    private int _nextSlot = 1;
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _pendingFree = new();

    // ---- per-host type state (metatables), indexed by TypeBinding.Id ----
    private int[] _metatables = new int[64];
    private readonly List<int> _callableIds = new();
    private readonly Dictionary<(nint, Type), EventHandlerEntry> _eventHandlers = new();

    // ---- references released from other threads (finalizers) ----
    private readonly ConcurrentQueue<int> _releases = new();
    private volatile int _releaseCount;

    // ---- the managed exception behind the latest error raised into the scripts ----
    private Exception? _lastException;
    private string? _lastMessage;

    public ScriptHost()
    {
        _main = luaL_newstate();
        if (_main == 0)
            throw new OutOfMemoryException("Could not create a Lua state.");
        int st = VarnNative.varnlua_open(_main);
        if (st != 0)
        {
            string msg = lua_tostring(_main, -1) ?? "unknown error";
            lua_close(_main);
            throw new LuaException("Could not open the Lua standard libraries: " + msg);
        }
        L = _main;
        _threadId = Environment.CurrentManagedThreadId;
        lock (s_liveLock)
            s_live.Add(this);

        // weak-valued cache: slot -> userdata, so one object has one userdata while it lives in Lua
        lua_createtable(L, 256, 0);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "__mode");
        lua_pushstring(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        _gcId = RegisterCallable(GcSource.Instance, "__gc", 1);
        _toStringId = RegisterCallable(ToStringSource.Instance, "__tostring", 1);
        State = new LuaState(this);
    }

    /// <summary>The API over this state.</summary>
    public LuaState State { get; }

    /// <summary>The raw lua_State pointer (for the native game library).</summary>
    public nint RawState
    {
        get
        {
            Enter();
            return _main;
        }
    }

    public bool IsDisposed => _disposed;

    /// <summary>The managed thread id that owns this state.</summary>
    public int MainThreadId => _threadId;

    /// <summary>
    /// Binds every registered class (see <see cref="ScriptRegistry"/>) and the engine's own types,
    /// then reports completion through <see cref="IsBindingComplete"/> and <paramref name="onComplete"/>.
    /// </summary>
    public void Init(ScriptBindOption option, Action? onComplete)
    {
        Enter();
        if (_initCalled)
            throw new InvalidOperationException("ScriptHost.Init has already been called for this state.");
        if (option != ScriptBindOption.Basic)
            throw new ArgumentOutOfRangeException(nameof(option), option, "Only the basic option is available.");
        _initCalled = true;
        _onComplete = onComplete;
        HostBinder.BindAll(this, ScriptRegistry.Snapshot());
        _pollsLeft = BindCompletionPolls;
        if (_pollsLeft <= 0)
            Complete();
    }

    /// <summary>True once binding has finished. In test mode each read counts as one poll.</summary>
    public bool IsBindingComplete
    {
        get
        {
            Enter();
            if (!_complete && _initCalled && --_pollsLeft <= 0)
                Complete();
            return _complete;
        }
    }

    private void Complete()
    {
        _complete = true;
        Action? cb = _onComplete;
        _onComplete = null;
        cb?.Invoke();
    }

    /// <summary>Closes the state. Values from it fail cleanly afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        CheckThread();
        if (_depth > 0)
            throw new InvalidOperationException("A Lua state cannot be disposed while a script is calling into C#.");
        DropSubscriptions();
        lock (s_liveLock)
        {
            s_live.Remove(this);
            VarnNative.varnlua_clearstop(_main);
        }
        _closing = true;
        lua_close(_main);
        _disposed = true;
        L = 0;
        lock (s_lock)
        {
            foreach (int id in _callableIds)
            {
                s_callables[id] = null;
                s_freeIds.Push(id);
            }
        }
        _callableIds.Clear();
        Array.Clear(_objects);
        _slots.Clear();
        _eventHandlers.Clear();
        _releases.Clear();
        NativeMemory.Free(NumberScratch);
    }

    // ======================================================================================
    // entry checks
    // ======================================================================================

    /// <summary>Checks disposal and thread, releases queued references; returns the running Lua thread.</summary>
    internal nint Enter()
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(ScriptHost),
                "The Lua state has been disposed; tables, functions and delegates that came from it can no longer be used.");
        if (Environment.CurrentManagedThreadId != _threadId)
            ThrowWrongThread();
        if (_releaseCount != 0)
            DrainReleases();
        return L;
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _threadId)
            ThrowWrongThread();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowWrongThread() =>
        throw new InvalidOperationException(
            $"The Lua state may only be used from its main thread (managed thread {_threadId}); this is thread {Environment.CurrentManagedThreadId}.");

    internal void QueueRelease(int reference)
    {
        if (_disposed || reference <= 0)
            return;
        _releases.Enqueue(reference);
        Interlocked.Increment(ref _releaseCount);
    }

    private void DrainReleases()
    {
        while (_releases.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _releaseCount);
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
    }

    internal void Unref(int reference)
    {
        if (!_disposed && reference > 0)
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>References the value at idx in the registry.</summary>
    internal static int Ref(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ======================================================================================
    // script -> C#
    // ======================================================================================

    internal sealed class Callable
    {
        public required ScriptHost Host;
        public required IThunkSource Source;
        public required string Name;
        /// <summary>Stack index of the first script-visible argument (2 for calls with a self).</summary>
        public int ArgBase;
        public Thunk? Thunk;

        public Thunk Compile() => Thunk = Source.GetThunk();
    }

    private static readonly object s_lock = new();
    private static Callable?[] s_callables = new Callable?[1024];
    private static int s_callableCount = 1;
    private static readonly Stack<int> s_freeIds = new();

    /// <summary>Registers a C# callable for this state; push it with <see cref="PushCallable"/>.</summary>
    internal int RegisterCallable(IThunkSource source, string name, int argBase)
    {
        var c = new Callable { Host = this, Source = source, Name = name, ArgBase = argBase };
        int id;
        lock (s_lock)
        {
            if (!s_freeIds.TryPop(out id))
            {
                id = s_callableCount++;
                if (id >= s_callables.Length)
                {
                    var grown = new Callable?[s_callables.Length * 2];
                    Array.Copy(s_callables, grown, s_callables.Length);
                    s_callables = grown;
                }
            }
            s_callables[id] = c;
        }
        _callableIds.Add(id);
        return id;
    }

    internal static void PushCallable(nint L, int id) => VarnNative.varnlua_pushfunction(L, id);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L, int id)
    {
        Callable? c = Volatile.Read(ref s_callables)[id];
        if (c is null)
            return PushFatal(L);
        ScriptHost h = c.Host;
        nint saved = h.L;
        h.L = L;
        h._depth++;
        try
        {
            return (c.Thunk ?? c.Compile())(h, L);
        }
        catch (Exception e)
        {
            return h.PushError(L, c, e);
        }
        finally
        {
            h._depth--;
            h.L = saved;
        }
    }

    private static int PushFatal(nint L)
    {
        lua_pushstring(L, "call into a C# function of a closed Lua state");
        return -1;
    }

    private int PushError(nint L, Callable c, Exception e)
    {
        try
        {
            while (e is TargetInvocationException { InnerException: { } inner })
                e = inner;
            string msg;
            if (e is ScriptArgumentException a)
            {
                int n = a.StackIndex - c.ArgBase + 1;
                msg = n >= 1
                    ? $"bad argument #{n} to '{c.Name}' ({a.Detail})"
                    : $"bad self for '{c.Name}' ({a.Detail}); call it with ':'";
            }
            else if (e is LuaScriptException s)
                msg = s.LuaMessage;
            else
                msg = e.Message;
            _lastException = e;
            _lastMessage = msg;
            lua_pushstring(L, msg);
        }
        catch (Exception)
        {
            lua_pushstring(L, "error in a C# function");
        }
        return -1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void PanicLog(byte* line)
    {
        try
        {
            Log(Marshal.PtrToStringUTF8((nint)line) ?? "Lua panic", always: true);
        }
        catch (Exception)
        {
            // nothing more can be done: Lua aborts after the panic handler
        }
    }

    // ======================================================================================
    // C# -> script calls
    // ======================================================================================

    /// <summary>Saves the stack top and pushes the message handler; returns the saved top.</summary>
    internal static int BeginCall(nint L)
    {
        int top = lua_gettop(L);
        if (lua_checkstack(L, 24) == 0)
            throw new LuaException("Lua stack overflow");
        VarnNative.varnlua_pushmsgh(L);
        return top;
    }

    /// <summary>
    /// Calls the function at top+2 with the arguments above it, the handler at top+1. On failure
    /// resets the stack to <paramref name="top"/> and throws <see cref="LuaScriptException"/>.
    /// </summary>
    internal void EndCall(nint L, int top, int nargs, int nresults)
    {
        _lastException = null;
        int st = lua_pcall(L, nargs, nresults, top + 1);
        if (st != 0)
            throw TakeError(L, top, st);
    }

    /// <summary>Builds the exception for a failed protected call whose message is on top; resets the stack.</summary>
    internal LuaScriptException TakeError(nint L, int top, int status)
    {
        string? traceback = null;
        string message;
        if (status == LUA_ERRRUN)
        {
            traceback = lua_tostring(L, -1);
            if (traceback is not null)
                traceback = traceback.TrimStart('\n');
            VarnNative.varnlua_pusherrvalue(L);
            message = ErrorText(L, -1);
        }
        else
        {
            VarnNative.varnlua_pusherrvalue(L);
            message = ErrorText(L, -2);
        }
        lua_settop(L, top);
        Exception? inner = _lastException is not null && _lastMessage == message ? _lastException : null;
        _lastException = null;
        _lastMessage = null;
        return new LuaScriptException(message, traceback, inner);
    }

    private static string ErrorText(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => lua_tostring(L, idx)!,
        LUA_TNUMBER => lua_tonumber(L, idx).ToString(System.Globalization.CultureInfo.InvariantCulture),
        LUA_TNIL => "nil",
        int t => $"(error object is a {TypeName(t)} value)",
    };

    /// <summary>Throws for a non-zero status of a protected helper (message on top); resets the stack.</summary>
    internal void CheckHelper(nint L, int top, int status)
    {
        if (status != 0)
        {
            string message = ErrorText(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(message, null);
        }
    }

    // ======================================================================================
    // values: C# -> Lua
    // ======================================================================================

    /// <summary>Pushes any C# value by its run-time type.</summary>
    internal void PushObject(nint L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: lua_pushstring(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case short sh: lua_pushnumber(L, sh); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case uint ui: lua_pushnumber(L, ui); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case ushort us: lua_pushnumber(L, us); return;
            case char ch: lua_pushnumber(L, ch); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case LuaReference r: r.PushTo(this, L); return;
            case LuaValue v: PushValue(L, v); return;
            case AsUserdata u: PushUserdata(L, u.Target); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Delegate del when LuaDelegates.TryGetFunction(del, this) is { } fn: fn.PushTo(this, L); return;
            case Type type when TryPushClassTable(L, type): return;
        }
        Type t = o.GetType();
        TypeBinding tb = TypeBinding.For(t);
        if (tb.Kind == TypeKind.Inline)
        {
            tb.PushBoxedInline(this, L, o);
            return;
        }
        if (!tb.Registered)
        {
            if (o is System.Collections.IDictionary dict) { PushDictionary(L, dict); return; }
            if (o is System.Collections.IList list) { PushList(L, list); return; }
        }
        PushUserdata(L, o, tb);
    }

    internal void PushValue(nint L, LuaValue v)
    {
        switch (v.Type)
        {
            case LuaType.Boolean: lua_pushboolean(L, v.AsBoolean() ? 1 : 0); break;
            case LuaType.Number: lua_pushnumber(L, v.AsNumber()); break;
            case LuaType.String: lua_pushstring(L, v.AsString()); break;
            case LuaType.Table: v.AsTable()!.PushTo(this, L); break;
            case LuaType.Function: v.AsFunction()!.PushTo(this, L); break;
            case LuaType.Userdata: PushUserdata(L, v.AsObject()); break;
            default: lua_pushnil(L); break;
        }
    }

    private void PushList(nint L, System.Collections.IList list)
    {
        if (lua_checkstack(L, 4) == 0)
            throw new LuaException("Lua stack overflow");
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushObject(L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    private void PushDictionary(nint L, System.Collections.IDictionary dict)
    {
        if (lua_checkstack(L, 4) == 0)
            throw new LuaException("Lua stack overflow");
        lua_createtable(L, 0, dict.Count);
        var e = dict.GetEnumerator();
        while (e.MoveNext())
        {
            PushObject(L, e.Key);
            int kt = lua_type(L, -1);
            if (kt == LUA_TNIL || (kt == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, -1))))
            {
                lua_pop(L, 1); // Lua tables take neither nil nor NaN keys
                continue;
            }
            PushObject(L, e.Value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes the object itself as a userdata (nil for null and destroyed engine objects).</summary>
    internal void PushUserdata(nint L, object? o)
    {
        if (o is null) { lua_pushnil(L); return; }
        PushUserdata(L, o, TypeBinding.For(o.GetType()));
    }

    internal void PushUserdata(nint L, object o, TypeBinding tb)
    {
        if (o is EngineObject { IsDestroyed: true })
        {
            lua_pushnil(L);
            return;
        }
        if (tb.Kind == TypeKind.Inline)
        {
            tb.PushBoxedInline(this, L, o);
            return;
        }
        if (_pendingFree.Count != 0)
            ProcessPendingFrees();
        int mt = Metatable(tb);
        if (tb.Kind == TypeKind.Boxed)
        {
            // value types with references: a copy per crossing, no identity (cached only so that __gc can
            // tell a live copy from a collected one)
            NewObject(L, AllocSlot(o), tb, mt);
            return;
        }
        if (_slots.TryGetValue(o, out int slot))
        {
            int cached = VarnNative.varnlua_pushcached(L, _cacheRef, slot);
            if (cached > 0)
                return;
            if (cached < 0)
                throw RegistryReplaced(_cacheRef, "the cache of objects that crossed into the scripts");
        }
        int s = AllocSlot(o);
        NewObject(L, s, tb, mt);
        _slots[o] = s;
    }

    private void NewObject(nint L, int slot, TypeBinding tb, int mt)
    {
        int st = VarnNative.varnlua_newobject(L, _cacheRef, tb.Id, slot, mt);
        if (st == 0)
            return;
        FreeSlot(slot);
        throw st == -1
            ? RegistryReplaced(_cacheRef, "the cache of objects that crossed into the scripts")
            : RegistryReplaced(mt, "the metatable of " + tb.ScriptName);
    }

    /// <summary>
    /// The registry is open to scripts (debug.getregistry); an entry of the binding that no longer holds what the
    /// binding put there is refused with this error instead of being used.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static LuaException RegistryReplaced(int reference, string what) =>
        new($"the Lua registry entry {reference}, which holds {what}, has been replaced by a script; the binding cannot use it");

    /// <summary>Pushes an unmanaged value type as a userdata holding a copy.</summary>
    internal void PushInline<T>(nint L, T value) where T : unmanaged
    {
        TypeBinding tb = TypeBinding.Of<T>.Binding;
        int mt = Metatable(tb);
        void* p = VarnNative.varnlua_newud(L, sizeof(T), tb.Id, -1, mt);
        if (p == null)
            throw RegistryReplaced(mt, "the metatable of " + tb.ScriptName);
        Unsafe.WriteUnaligned(p, value);
    }

    internal void PushInlineRaw(nint L, TypeBinding tb, void* source, int size)
    {
        int mt = Metatable(tb);
        void* p = VarnNative.varnlua_newud(L, size, tb.Id, -1, mt);
        if (p == null)
            throw RegistryReplaced(mt, "the metatable of " + tb.ScriptName);
        Buffer.MemoryCopy(source, p, size, size);
    }

    private int AllocSlot(object o)
    {
        int s;
        if (_freeCount > 0)
            s = _freeSlots[--_freeCount];
        else
        {
            s = _nextSlot++;
            if (s >= _objects.Length)
                Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[s] = o;
        return s;
    }

    private void FreeSlot(int slot)
    {
        _objects[slot] = null;
        if (_freeCount == _freeSlots.Length)
            Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        _freeSlots[_freeCount++] = slot;
    }

    /// <summary>Called by __gc (possibly in the middle of an allocation): only records the slot.</summary>
    internal void OnUserdataCollected(int slot)
    {
        if (!_closing && slot > 0)
            _pendingFree.Add(slot);
    }

    private void ProcessPendingFrees()
    {
        foreach (int slot in _pendingFree)
        {
            object? o = _objects[slot];
            if (o is not null && _slots.TryGetValue(o, out int s) && s == slot)
                _slots.Remove(o);
            FreeSlot(slot);
        }
        _pendingFree.Clear();
    }

    /// <summary>Objects currently referenced from Lua userdata (for tests and diagnostics).</summary>
    internal int LiveObjectCount
    {
        get
        {
            if (_pendingFree.Count != 0)
                ProcessPendingFrees();
            return _nextSlot - 1 - _freeCount;
        }
    }

    /// <summary>The registry reference of the metatable for a type, built on first use.</summary>
    internal int Metatable(TypeBinding tb)
    {
        int id = tb.Id;
        if (id >= _metatables.Length)
            Array.Resize(ref _metatables, Math.Max(id + 1, _metatables.Length * 2));
        int r = _metatables[id];
        if (r == 0)
            r = _metatables[id] = HostBinder.BuildMetatable(this, tb);
        return r;
    }

    internal int GcCallableId => _gcId;
    internal int ToStringCallableId => _toStringId;

    // ======================================================================================
    // values: Lua -> C#
    // ======================================================================================

    /// <summary>The value at idx as a C# object (see <see cref="LuaValue.ToObject"/>).</summary>
    internal object? ToObject(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0 ? BoxedTrue : BoxedFalse;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return lua_tostring(L, idx);
            case LUA_TTABLE: return new LuaTable(this, L, idx);
            case LUA_TFUNCTION: return new LuaFunction(this, L, idx);
            case LUA_TUSERDATA: return UserdataObject(L, idx);
            case LUA_TLIGHTUSERDATA: return (nint)lua_touserdata(L, idx);
            default: return null;
        }
    }

    internal LuaValue ToValue(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return LuaValue.FromBoolean(lua_toboolean(L, idx) != 0);
            case LUA_TNUMBER: return LuaValue.FromNumber(lua_tonumber(L, idx));
            case LUA_TSTRING: return LuaValue.FromString(lua_tostring(L, idx));
            case LUA_TTABLE: return LuaValue.FromTable(new LuaTable(this, L, idx));
            case LUA_TFUNCTION: return LuaValue.FromFunction(new LuaFunction(this, L, idx));
            case LUA_TUSERDATA: return LuaValue.FromUserdata(UserdataObject(L, idx));
            case LUA_TNIL: case LUA_TNONE: return LuaValue.Nil;
            case int t: return LuaValue.Other((LuaType)t);
        }
    }

    /// <summary>The C# object of one of our userdata (a boxed copy for values); null otherwise or when destroyed.</summary>
    internal object? UserdataObject(nint L, int idx)
    {
        int* p = VarnNative.varnlua_toud(L, idx);
        if (p == null)
            return null;
        if (p[1] >= 0)
        {
            object? o = SlotObject(p);
            return o is EngineObject { IsDestroyed: true } ? null : o;
        }
        return TypeBinding.ById(p[0]).BoxInline(p + 2);
    }

    /// <summary>The object in a slot-backed userdata, or null (not ours, an inline value, collected or freed).</summary>
    internal object? SlotObject(int* block)
    {
        if (block == null)
            return null;
        object?[] objects = _objects;
        int slot = block[1];
        return (uint)slot < (uint)objects.Length ? objects[slot] : null;
    }

    internal void ReplaceSlotObject(int* block, object value)
    {
        if (block != null && block[1] > 0 && block[1] < _objects.Length)
            _objects[block[1]] = value;
    }

    // ======================================================================================
    // event handlers added from scripts: the same script function maps to the same delegate
    // ======================================================================================

    internal sealed class EventHandlerEntry
    {
        public required Delegate Handler;
        public required LuaFunction Function;
        public int Count;
    }

    internal Delegate? EventHandlerFor(nint L, int idx, Type delegateType, bool adding)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE)
            return null;
        if (t != LUA_TFUNCTION)
        {
            if (UserdataObject(L, idx) is Delegate d && delegateType.IsInstanceOfType(d))
                return d;
            throw new ScriptArgumentException(idx, $"function expected, got {TypeName(t)}");
        }
        var key = ((nint)lua_topointer(L, idx), delegateType);
        if (_eventHandlers.TryGetValue(key, out EventHandlerEntry? e))
        {
            if (adding)
                e.Count++;
            else if (--e.Count <= 0)
                _eventHandlers.Remove(key);
            return e.Handler;
        }
        if (!adding)
            return null;
        var fn = new LuaFunction(this, L, idx);
        Delegate handler = LuaDelegates.Create(fn, delegateType);
        _eventHandlers[key] = new EventHandlerEntry { Handler = handler, Function = fn, Count = 1 };
        return handler;
    }

    // ======================================================================================
    // handlers that scripts put on C# events: taken off again when the state goes
    // ======================================================================================

    private readonly record struct Subscription(MethodInfo Remove, object? Target, Delegate Handler);

    private readonly List<Subscription> _subscriptions = new();

    /// <summary>Handlers of this state that are on C# events now (added from scripts and not removed).</summary>
    internal int SubscriptionCount => _subscriptions.Count;

    /// <summary>After a script's add_X or remove_X call: records or forgets the handler on that event.</summary>
    internal void TrackSubscription(MethodInfo remove, object? target, Delegate? handler, bool added)
    {
        if (handler is null)
            return;
        if (added)
        {
            _subscriptions.Add(new Subscription(remove, target, handler));
            return;
        }
        for (int i = _subscriptions.Count - 1; i >= 0; i--)
        {
            Subscription s = _subscriptions[i];
            if (s.Remove == remove && ReferenceEquals(s.Target, target) && ReferenceEquals(s.Handler, handler))
            {
                _subscriptions.RemoveAt(i);
                return;
            }
        }
    }

    // A disposed state's handlers would throw when raised; they leave their events with the state.
    private void DropSubscriptions()
    {
        for (int i = _subscriptions.Count - 1; i >= 0; i--)
        {
            Subscription s = _subscriptions[i];
            try
            {
                s.Remove.Invoke(s.Target, [s.Handler]);
            }
            catch (Exception e)
            {
                Log($"a script handler could not be taken off {s.Remove.DeclaringType?.Name}.{s.Remove.Name}: {e.GetBaseException().Message}", always: true);
            }
        }
        _subscriptions.Clear();
    }

    // ======================================================================================
    // stop requests (any thread)
    // ======================================================================================

    private static readonly object s_liveLock = new();
    private static readonly List<ScriptHost> s_live = new();

    /// <summary>
    /// Makes the script code running in every live state stop: from the next few instructions on it raises a
    /// "stopped" error (scripts that catch it get it again at once), so a script stuck in an endless loop returns
    /// to its caller. Safe from any thread, for example a signal handler; the states stay usable from C# and are
    /// disposed as usual. Coroutines created before the request are not reached.
    /// </summary>
    public static void RequestStopAll()
    {
        lock (s_liveLock)
            foreach (ScriptHost h in s_live)
                VarnNative.varnlua_requeststop(h._main);
    }

    // ======================================================================================
    // built-in metamethods
    // ======================================================================================

    private sealed class GcSource : IThunkSource
    {
        public static readonly GcSource Instance = new();
        public Thunk GetThunk() => static (h, L) =>
        {
            // Scripts can reach __gc (getmetatable(o).__gc(o)); only the collector's call frees the slot, once.
            if (!h._closing)
                h.OnUserdataCollected(VarnNative.varnlua_gcslot(L, 1, h._cacheRef));
            return 0;
        };
    }

    private sealed class ToStringSource : IThunkSource
    {
        public static readonly ToStringSource Instance = new();
        public Thunk GetThunk() => static (h, L) =>
        {
            object? o = h.UserdataObject(L, 1);
            lua_pushstring(L, o?.ToString() ?? "null");
            return 1;
        };
    }
}
