using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua;

/// <summary>
/// A table or function held in the registry of its state. Equality is Lua identity. Dispose
/// releases the reference at once; a reference that is only garbage-collected is released on
/// the state's main thread at its next use.
/// </summary>
public abstract class LuaReference : IDisposable, IEquatable<LuaReference>
{
    private readonly ScriptHost _host;
    private readonly nint _pointer;
    private int _ref;

    private protected LuaReference(ScriptHost host, nint L, int idx)
    {
        _host = host;
        unsafe { _pointer = (nint)lua_topointer(L, idx); }
        _ref = ScriptHost.Ref(L, idx);
    }

    /// <summary>The host whose state holds the value.</summary>
    public ScriptHost Host => _host;

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsReleased => _ref <= 0;

    /// <summary>Enters the state (thread and disposal checks) and checks this reference.</summary>
    private protected nint Begin()
    {
        nint L = _host.Enter();
        if (_ref <= 0)
            throw new ObjectDisposedException(GetType().Name, $"This {KindName} reference has been disposed.");
        return L;
    }

    private protected abstract string KindName { get; }

    /// <summary>Pushes the value (checked: same state, not released).</summary>
    internal void PushTo(ScriptHost host, nint L)
    {
        if (!ReferenceEquals(host, _host))
            throw new LuaException($"This {KindName} belongs to another Lua state.");
        if (_ref <= 0)
            throw new ObjectDisposedException(GetType().Name, $"This {KindName} reference has been disposed.");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>Pushes the value without checks (after <see cref="Begin"/>).</summary>
    private protected void Push(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _ref, LUA_NOREF);
        if (r <= 0)
            return;
        GC.SuppressFinalize(this);
        if (_host.IsDisposed)
            return;
        if (Environment.CurrentManagedThreadId == _host.MainThreadId)
            _host.Unref(r);
        else
            _host.QueueRelease(r);
    }

    ~LuaReference()
    {
        int r = _ref;
        if (r > 0)
            _host.QueueRelease(r);
    }

    public bool Equals(LuaReference? other) =>
        other is not null && ReferenceEquals(other._host, _host) && other._pointer == _pointer;

    public override bool Equals(object? obj) => obj is LuaReference r && Equals(r);
    public override int GetHashCode() => _pointer.GetHashCode();

    public static bool operator ==(LuaReference? a, LuaReference? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(LuaReference? a, LuaReference? b) => !(a == b);

    public override string ToString() => $"{KindName}: 0x{_pointer:x}";
}
