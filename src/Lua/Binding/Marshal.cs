/*
 * Converts between Lua stack slots and .NET values of a type known at compile time. Push and Read
 * first test T against the common types, then fall back to a delegate built from ThunkBuilder's
 * expressions and kept in a static field. The ReadField, ReadElement, ReadResult and ReadPath
 * wrappers call Read and restate a conversion failure in terms of where the value came from.
 */
using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua.Binding;

/// <summary>
/// Push and read of values of a static type T. The common types take branch-free paths that the
/// JIT folds per instantiation (no boxing); the others use a reader/pusher compiled once per T.
/// </summary>
internal static class Marshal<T>
{
    /// <summary>
    /// Static fields of a generic class exist once per T, so these caches need no lookup by type;
    /// each stays null until the first call that needs it.
    /// </summary>
    private static Func<ScriptHost, nint, int, T>? s_read;
    private static Action<ScriptHost, nint, T>? s_push;
    /// <summary>
    /// Used by Accepts, which asks the same scoring that picks overloads: a negative score means
    /// the value does not convert.
    /// </summary>
    private static ParamSpec? s_spec;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(ScriptHost h, nint L, T value)
    {
        // The detour through object is there because C# has no direct cast from T to double; the
        // type test guarantees that the unboxing matches.
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, (float)(object)value!); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, (int)(object)value!); return; }
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, (long)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(LuaValue)) { h.PushValue(L, (LuaValue)(object)value!); return; }
        if (typeof(T) == typeof(AsUserdata)) { h.PushUserdata(L, ((AsUserdata)(object)value!).Target); return; }
        // Reference types, strings included, stop here, so the compiled pusher serves the
        // remaining value types, such as enums and other structs.
        if (!typeof(T).IsValueType) { h.PushObject(L, value); return; }
        (s_push ??= BuildPush())(h, L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(ScriptHost h, nint L, int idx)
    {
        if (typeof(T) == typeof(double)) return (T)(object)Args.Number(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)Args.Number(L, idx);
        // The upper bound is given as one past the largest value, 2147483648 for int. For long
        // this is needed: long.MaxValue has no exact double and would round to 9223372036854775808
        // anyway.
        if (typeof(T) == typeof(int)) return (T)(object)(int)Args.Integer(Args.Number(L, idx), int.MinValue, int.MaxValue + 1.0, idx, null);
        if (typeof(T) == typeof(long)) return (T)(object)(long)Args.Integer(Args.Number(L, idx), long.MinValue, 9223372036854775808.0, idx, null);
        if (typeof(T) == typeof(bool)) return (T)(object)Args.Bool(L, idx);
        if (typeof(T) == typeof(LuaValue)) return (T)(object)h.ToValue(L, idx);
        if (typeof(T) == typeof(string)) return (T)(object)Args.String(L, idx)!;
        if (typeof(T) == typeof(object)) return (T)h.ToObject(L, idx)!;
        return (s_read ??= BuildRead())(h, L, idx);
    }

    /// <summary>
    /// Read reports failures as bad arguments, which would mislead for a table field, so the detail
    /// is rewrapped with the key. Exceptions of other types pass through unchanged.
    /// </summary>
    public static T ReadField(ScriptHost h, nint L, int idx, string key)
    {
        try { return Read(h, L, idx); }
        catch (ScriptArgumentException e) { throw new LuaTypeException($"field '{key}': {e.Detail}"); }
    }

    public static T ReadElement(ScriptHost h, nint L, int idx, int index)
    {
        try { return Read(h, L, idx); }
        catch (ScriptArgumentException e) { throw new LuaTypeException($"element [{index}]: {e.Detail}"); }
    }

    /// <summary>
    /// For values returned by a script function, where no argument position exists that the message
    /// could name.
    /// </summary>
    public static T ReadResult(ScriptHost h, nint L, int idx)
    {
        try { return Read(h, L, idx); }
        catch (ScriptArgumentException e) { throw new LuaTypeException($"result of the script function: {e.Detail}"); }
    }

    public static T ReadPath(ScriptHost h, nint L, int idx, string path)
    {
        try { return Read(h, L, idx); }
        catch (ScriptArgumentException e) { throw new LuaTypeException($"'{path}': {e.Detail}"); }
    }

    /// <summary>Whether the value at idx converts to T.</summary>
    public static bool Accepts(ScriptHost h, nint L, int idx) =>
        (s_spec ??= ParamSpec.For(typeof(T))).Score(h, L, idx) >= 0;

    /// <summary>
    /// The parameter objects must be the very instances used inside the body; expression trees bind
    /// parameters by identity, not by name, and Compile fails on a foreign one.
    /// </summary>
    private static Func<ScriptHost, nint, int, T> BuildRead()
    {
        var hp = Expression.Parameter(typeof(ScriptHost), "h");
        var lp = Expression.Parameter(typeof(nint), "L");
        var ip = Expression.Parameter(typeof(int), "idx");
        return Expression.Lambda<Func<ScriptHost, nint, int, T>>(
            ThunkBuilder.ReadExpr(typeof(T), hp, lp, ip), hp, lp, ip).Compile();
    }

    private static Action<ScriptHost, nint, T> BuildPush()
    {
        var hp = Expression.Parameter(typeof(ScriptHost), "h");
        var lp = Expression.Parameter(typeof(nint), "L");
        var vp = Expression.Parameter(typeof(T), "v");
        return Expression.Lambda<Action<ScriptHost, nint, T>>(
            ThunkBuilder.PushExpr(typeof(T), hp, lp, vp), hp, lp, vp).Compile();
    }
}
