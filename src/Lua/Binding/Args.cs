/*
 * Converts values on the Lua stack into typed C# arguments, and puts changed structs and a few
 * simple results back. A reader checks what the slot holds before converting it, and on a mismatch
 * throws the exception built by Bad, which carries the stack index. Nil or a missing argument
 * gives null from the readers of optional reference types and false from Bool, while numbers,
 * characters, structs and receivers must be present. Collection readers pass each item through
 * Marshal<T>, popping what they pushed so that the stack keeps its height.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Varn.Engine;
using Varn.Lua.Native;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua.Binding;

/// <summary>
/// Readers of values on the Lua stack, used by the generated thunks and by <see cref="Marshal{T}"/>.
/// They are strict about Lua types and throw <see cref="ScriptArgumentException"/> on a mismatch.
/// </summary>
internal static unsafe class Args
{
    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw" and the compiler
    /// knows the path ends there. Not inlined, which keeps the message building out of the small
    /// readers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static ScriptArgumentException Bad(nint L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {TypeName(lua_type(L, idx))}");

    /// <summary>
    /// Makes a relative index absolute, so it still names the same slot after further pushes: with
    /// five values on the stack, -1 becomes 5 + -1 + 1 = 5. Positive indices and pseudo-indices
    /// (the registry and below) don't move and are returned as they are.
    /// </summary>
    internal static int Abs(nint L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    public static int Top(nint L) => lua_gettop(L);

    /// <summary>
    /// LUA_TNONE is -1 and LUA_TNIL is 0, so this one comparison also covers an argument that was
    /// not passed. The other readers use the same test.
    /// </summary>
    public static bool IsNil(nint L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    public static double Number(nint L, int idx)
    {
        // lua_tonumber would also accept a numeric string such as "10"; the type check comes first
        // to refuse it.
        if (lua_type(L, idx) != LUA_TNUMBER)
            throw Bad(L, idx, "number");
        return lua_tonumber(L, idx);
    }

    public static int Int32(nint L, int idx) => (int)Integer(Number(L, idx), int.MinValue, int.MaxValue + 1.0, idx, null);

    /// <summary>
    /// A number for an integer parameter, truncated toward zero. NaN, infinities and values whose whole part lies
    /// outside [<paramref name="min"/>, <paramref name="maxExclusive"/>) are refused (a plain conversion would
    /// clamp them without a word); the error names the parameter when it has a name.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Integer(double d, double min, double maxExclusive, int idx, string? name)
    {
        // Truncating before the range check lets fractions next to a bound through: for a byte,
        // 255.9 gives 255 and -0.5 gives zero, while 256 is refused.
        double whole = Math.Truncate(d);
        if (whole >= min && whole < maxExclusive) // false for NaN
            return whole;
        throw OutOfRange(d, min, maxExclusive, idx, name);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ScriptArgumentException OutOfRange(double d, double min, double maxExclusive, int idx, string? name)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The exclusive bound is turned back into the largest accepted value for the message, so
        // an int shows 2147483647 and not 2147483648.
        string range = $"a whole number from {((decimal)min).ToString(inv)} to {((decimal)maxExclusive - 1m).ToString(inv)} expected, got {LuaNumberText(d)}";
        return new ScriptArgumentException(idx, name is null ? range : $"'{name}': {range}");
    }

    /// <summary>A number as Lua's tostring shows it ("nan", "inf", "1e+308", "42").</summary>
    internal static string LuaNumberText(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        // Fourteen significant digits match Lua's "%.14g" format, so 0.1 + 0.2 shows as 0.3;
        // lowering the case turns .NET's "E+" into Lua's "e+".
        return d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture).ToLowerInvariant();
    }

    /// <summary>The bounds of an integer type for <see cref="Integer"/>: minimum, and maximum + 1 (both exact doubles).</summary>
    internal static bool IntegerBounds(Type t, out double min, out double maxExclusive)
    {
        // An enum is bounded by its underlying type only; whether a number names a defined member
        // is not checked. The upper bounds are powers of two because a double cannot hold
        // long.MaxValue or ulong.MaxValue exactly.
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        (min, maxExclusive) = t == typeof(int) ? (int.MinValue, int.MaxValue + 1.0)
            : t == typeof(long) || t == typeof(nint) ? (long.MinValue, 9223372036854775808.0)
            : t == typeof(short) ? (short.MinValue, short.MaxValue + 1.0)
            : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue + 1.0)
            : t == typeof(byte) ? (0.0, byte.MaxValue + 1.0)
            : t == typeof(ushort) ? (0.0, ushort.MaxValue + 1.0)
            : t == typeof(uint) ? (0.0, uint.MaxValue + 1.0)
            : t == typeof(ulong) || t == typeof(nuint) ? (0.0, 18446744073709551616.0)
            : (double.NaN, double.NaN);
        // NaN marks a type outside the list, such as double or bool; the bounds are then unusable
        // and the caller must not pass them to Integer.
        return !double.IsNaN(min);
    }

    /// <summary>Checks and reads n number arguments at once into the host's scratch (see <see cref="Scratch"/>).</summary>
    public static void Numbers(ScriptHost h, nint L, int first, int n)
    {
        // A nonzero result is used as the stack index of the offending argument. The scratch
        // belongs to the host and is shared, so values must be fetched with Scratch before another
        // batch is read, and n must fit in it.
        int bad = VarnNative.varnlua_tonumbers(L, first, n, h.NumberScratch);
        if (bad != 0)
            throw Bad(L, bad, "number");
    }

    public static double Scratch(ScriptHost h, int i) => h.NumberScratch[i];

    public static bool Bool(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN)
            return lua_toboolean(L, idx) != 0;
        // Only nil and a missing argument count as false; other types are refused instead of
        // following Lua's rule that they are true.
        if (t <= LUA_TNIL)
            return false;
        throw Bad(L, idx, "boolean");
    }

    public static string? String(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return lua_tostring(L, idx);
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TNUMBER:
            {
                // convert a copy, leaving the argument a number
                lua_pushvalue(L, idx);
                // lua_tolstring turns a number into a string in place. Done on the original, that
                // would also change a table key while Dictionary is traversing, and lua_next would
                // lose its position.
                byte* p = lua_tolstring(L, -1, out nuint len);
                // Decode before the pop: the bytes belong to the copied value, which Lua may
                // collect once it is off the stack.
                string s = Encoding.UTF8.GetString(p, (int)len);
                lua_pop(L, 1);
                return s;
            }
            default:
                throw Bad(L, idx, "string");
        }
    }

    public static char Char(nint L, int idx)
    {
        // A number is taken as a UTF-16 code unit (65 gives 'A', up to 65535). A string must be
        // exactly one unit long, so the empty string and characters that need a surrogate pair are
        // refused, as is nil.
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
            return (char)Integer(lua_tonumber(L, idx), 0, 65536.0, idx, null);
        if (t == LUA_TSTRING && lua_tostring(L, idx) is { Length: 1 } s)
            return s[0];
        throw Bad(L, idx, "character");
    }

    public static byte[]? Bytes(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
            return null;
        if (t != LUA_TSTRING)
            throw Bad(L, idx, "string");
        // Copies the raw bytes without decoding them, zeros included, because the pointer is only
        // good while Lua keeps the string. Unlike String, this reader refuses numbers.
        byte* p = lua_tolstring_str(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static LuaTable? Table(ScriptHost h, nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE)
            return new LuaTable(h, L, idx);
        if (t <= LUA_TNIL)
            return null;
        throw Bad(L, idx, "table");
    }

    public static LuaFunction? Function(ScriptHost h, nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION)
            return new LuaFunction(h, L, idx);
        if (t <= LUA_TNIL)
            return null;
        throw Bad(L, idx, "function");
    }

    public static LuaValue Value(ScriptHost h, nint L, int idx) => h.ToValue(L, idx);

    public static object? Any(ScriptHost h, nint L, int idx) => h.ToObject(L, idx);

    /// <summary>A reference-type argument: a userdata whose object is a T (destroyed engine objects read as null).</summary>
    public static T? Object<T>(ScriptHost h, nint L, int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
            return null;
        // A userdata holding another type falls through to the error. Tables and functions are
        // wrapped only where T can hold a LuaTable or LuaFunction, for example when T is object;
        // strings and numbers are refused even then.
        if (t == LUA_TUSERDATA)
        {
            object? o = h.SlotObject(VarnNative.varnlua_toud(L, idx));
            if (o is T r)
                return o is EngineObject { IsDestroyed: true } ? null : r;
        }
        else if (t == LUA_TTABLE && typeof(T).IsAssignableFrom(typeof(LuaTable)))
            return (T)(object)new LuaTable(h, L, idx);
        else if (t == LUA_TFUNCTION && typeof(T).IsAssignableFrom(typeof(LuaFunction)))
            return (T)(object)new LuaFunction(h, L, idx);
        throw Bad(L, idx, TypeBinding.Of<T>.Binding.ScriptName);
    }

    /// <summary>
    /// A <see cref="System.Type"/> argument: a class table of this state stands for its type (<c>LoadByType("x", Texture2D)</c>,
    /// <c>go:GetComponent(Camera)</c>); nil is null.
    /// </summary>
    public static Type? ClassType(ScriptHost h, nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
            return null;
        // A plain table that is no class table falls through to the error; a userdata is accepted
        // when the object it holds is itself a Type.
        if (t == LUA_TTABLE && h.ClassTableType(L, idx) is { } type)
            return type;
        if (t == LUA_TUSERDATA && h.SlotObject(VarnNative.varnlua_toud(L, idx)) is Type held)
            return held;
        throw Bad(L, idx, "class table");
    }

    /// <summary>The receiver of an instance member; a destroyed engine object raises a clear error.</summary>
    public static T Self<T>(ScriptHost h, nint L, int idx) where T : class
    {
        object? o = h.SlotObject(VarnNative.varnlua_toud(L, idx));
        if (o is T r)
        {
            // Object reads a destroyed engine object as null, but a member call needs a live
            // receiver, so here it throws and names the object.
            if (o is EngineObject { IsDestroyed: true } eo)
                throw new LuaException($"The {o.GetType().Name} '{eo.Name}' has been destroyed but a script is still trying to use it.");
            return r;
        }
        throw Bad(L, idx, TypeBinding.Of<T>.Binding.ScriptName);
    }

    /// <summary>
    /// Reads a struct stored inside the userdata itself: two ints of header, the first being the
    /// type id, then the value. The id must match before the bytes are reinterpreted as T. The
    /// result is a copy, so changes to it reach the script only through StoreInline.
    /// </summary>
    public static T Inline<T>(nint L, int idx) where T : unmanaged
    {
        int* p = VarnNative.varnlua_toud(L, idx);
        if (p == null || p[0] != TypeBinding.Of<T>.Id)
            throw Bad(L, idx, TypeBinding.Of<T>.Binding.ScriptName);
        return Unsafe.ReadUnaligned<T>(p + 2);
    }

    public static void StoreInline<T>(nint L, int idx, T value) where T : unmanaged
    {
        // A slot that is not an inline T is left untouched without an error, unlike in Inline.
        int* p = VarnNative.varnlua_toud(L, idx);
        if (p != null && p[0] == TypeBinding.Of<T>.Id)
            Unsafe.WriteUnaligned(p + 2, value);
    }

    /// <summary>
    /// For structs kept as boxed objects in the host's slots. Unboxing copies, so a changed value
    /// has to go back through StoreBoxed, which replaces the slot's object.
    /// </summary>
    public static T Boxed<T>(ScriptHost h, nint L, int idx) where T : struct
    {
        if (h.SlotObject(VarnNative.varnlua_toud(L, idx)) is T v)
            return v;
        throw Bad(L, idx, TypeBinding.Of<T>.Binding.ScriptName);
    }

    public static void StoreBoxed<T>(ScriptHost h, nint L, int idx, T value) where T : struct =>
        h.ReplaceSlotObject(VarnNative.varnlua_toud(L, idx), value);

    public static T? Delegate<T>(ScriptHost h, nint L, int idx) where T : Delegate
    {
        int t = lua_type(L, idx);
        // Each read wraps the function in a new LuaFunction. Event accessors go through
        // EventHandler instead, since removing a handler needs a delegate equal to the one added.
        if (t == LUA_TFUNCTION)
            return (T)LuaDelegates.Create(new LuaFunction(h, L, idx), typeof(T));
        if (t <= LUA_TNIL)
            return null;
        if (t == LUA_TUSERDATA && h.UserdataObject(L, idx) is T d)
            return d;
        throw Bad(L, idx, "function");
    }

    /// <summary>The handler of an event accessor: the same script function gives the same delegate.</summary>
    public static T? EventHandler<T>(ScriptHost h, nint L, int idx, bool adding) where T : Delegate =>
        (T?)h.EventHandlerFor(L, idx, typeof(T), adding);

    public static T[]? Array<T>(ScriptHost h, nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
            return null;
        // A userdata holding a T[] is passed on as the same instance, so the callee's writes are
        // visible to the script. A Lua table is copied, and later changes to the array don't reach
        // it.
        if (t == LUA_TUSERDATA && h.UserdataObject(L, idx) is T[] same)
            return same;
        if (t != LUA_TTABLE)
            throw Bad(L, idx, "table");
        // Element pushes onto the stack, after which a relative index would name another slot.
        idx = Abs(L, idx);
        // The length is Lua's "#": named keys are ignored, and in a table with holes the count may
        // stop at any border.
        int n = (int)lua_objlen(L, idx);
        var result = new T[n];
        for (int i = 0; i < n; i++)
            result[i] = Element<T>(h, L, idx, i + 1);
        return result;
    }

    public static List<T>? List<T>(ScriptHost h, nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
            return null;
        // As with Array, a held list is shared with the script while a table is copied.
        if (t == LUA_TUSERDATA && h.UserdataObject(L, idx) is List<T> same)
            return same;
        if (t != LUA_TTABLE)
            throw Bad(L, idx, "table");
        idx = Abs(L, idx);
        int n = (int)lua_objlen(L, idx);
        var result = new List<T>(n);
        for (int i = 0; i < n; i++)
            result.Add(Element<T>(h, L, idx, i + 1));
        return result;
    }

    private static T Element<T>(ScriptHost h, nint L, int table, int i)
    {
        // Raw access, so an __index metamethod is not consulted; i counts from 1 as in Lua. The
        // table index must be absolute.
        lua_rawgeti(L, table, i);
        try
        {
            return Marshal<T>.Read(h, L, -1);
        }
        catch (ScriptArgumentException e)
        {
            // The inner error points at the temporary slot -1, so it is rethrown with the table's
            // index and the element's position, as in "element [3]: number expected, got string".
            // Nested tables add one prefix per level.
            throw new ScriptArgumentException(table, $"element [{i}]: {e.Detail}");
        }
        finally
        {
            lua_pop(L, 1);
        }
    }

    public static Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(ScriptHost h, nint L, int idx) where TKey : notnull
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
            return null;
        if (t == LUA_TUSERDATA && h.UserdataObject(L, idx) is Dictionary<TKey, TValue> same)
            return same;
        if (t != LUA_TTABLE)
            throw Bad(L, idx, "table");
        idx = Abs(L, idx);
        var result = new Dictionary<TKey, TValue>();
        // A nil key starts the traversal. Each step then takes the previous key off the stack and
        // pushes the next key and its value.
        lua_pushnil(L);
        int r;
        while ((r = VarnNative.varnlua_next(L, idx)) > 0)
        {
            try
            {
                // The indexer overwrites, so if two Lua keys read as the same TKey, the one
                // visited last wins, and Lua's visiting order is unspecified.
                result[Marshal<TKey>.Read(h, L, -2)] = Marshal<TValue>.Read(h, L, -1);
            }
            catch (ScriptArgumentException e)
            {
                // Key and value are both still on the stack here, and the traversal is abandoned,
                // so both go.
                lua_pop(L, 2);
                throw new ScriptArgumentException(idx, $"table entry: {e.Detail}");
            }
            // Pops the value only; the key must stay on top for the next step.
            lua_pop(L, 1);
        }
        // A negative result means the traversal itself failed, leaving one value to pop; zero is
        // the normal end and leaves nothing.
        if (r < 0)
        {
            lua_pop(L, 1);
            throw new ScriptArgumentException(idx, "table could not be traversed");
        }
        return result;
    }

    /// <summary>The trailing arguments from <paramref name="first"/> on, for a params array.</summary>
    public static T[] Params<T>(ScriptHost h, nint L, int first)
    {
        int top = lua_gettop(L);
        // With first = 3, a top of 5 gives three items and a top of 2 gives none, which yields an
        // empty array and not null. Explicit nils among the arguments count as items.
        int n = Math.Max(0, top - first + 1);
        if (n == 0)
            return [];
        var result = new T[n];
        // Items are read in place, so an error already carries the argument's own index and needs
        // no rewrapping.
        for (int i = 0; i < n; i++)
            result[i] = Marshal<T>.Read(h, L, first + i);
        return result;
    }

    // ---- pushes used by thunks ----

    public static void PushBool(nint L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    /// <summary>
    /// Mirrors Bytes: null becomes nil, and the bytes become a Lua string.
    /// </summary>
    public static void PushBytes(nint L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else lua_pushbytes(L, bytes);
    }
}
