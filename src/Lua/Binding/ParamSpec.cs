/*
 * Sorts a C# parameter type into one ParamKind, then rates how well the Lua value at a stack index
 * suits it. For unwraps Nullable and lets KindOf choose the kind, so the type tests run once per
 * spec. Score then needs only the Lua type tag, plus a look at the stored object or type id for
 * userdata and class tables.
 */
using Varn.Lua.Native;
using static Varn.Lua.Native.LuaApi;

namespace Varn.Lua.Binding;

internal enum ParamKind
{
    Number,
    Bool,
    Char,
    String,
    Bytes,
    Table,
    Function,
    Value,
    Any,
    Delegate,
    Collection,
    Inline,
    Boxed,
    Object,
    /// <summary>A <see cref="System.Type"/>: a class table.</summary>
    Type,
}

/// <summary>How well a Lua value fits a C# parameter type; drives overload choice.</summary>
internal sealed unsafe class ParamSpec
{
    private ParamSpec(Type type, ParamKind kind, bool nullable)
    {
        Type = type;
        Kind = kind;
        Nullable = nullable;
        // Stays 0 for the other kinds; only the Inline case of Score reads it.
        if (kind == ParamKind.Inline)
            TypeId = TypeBinding.For(type).Id;
    }

    public Type Type { get; }
    public ParamKind Kind { get; }
    public bool Nullable { get; }
    public int TypeId { get; }

    public static ParamSpec For(Type t)
    {
        // int? becomes Type int, Kind Number, Nullable true. Keeping the underlying type lets
        // Score compare ids and instances directly, as a boxed nullable has its underlying type.
        if (System.Nullable.GetUnderlyingType(t) is { } u)
        {
            ParamSpec inner = For(u);
            return new ParamSpec(u, inner.Kind, nullable: true);
        }
        return new ParamSpec(t, KindOf(t), nullable: false);
    }

    /// <summary>
    /// The order matters: bool and char are primitives and must be caught before Number, and byte[]
    /// before the array test that yields Collection.
    /// </summary>
    private static ParamKind KindOf(Type t)
    {
        if (t == typeof(bool)) return ParamKind.Bool;
        if (t == typeof(char)) return ParamKind.Char;
        if (t.IsPrimitive || t == typeof(decimal) || t.IsEnum) return ParamKind.Number;
        if (t == typeof(string)) return ParamKind.String;
        if (t == typeof(byte[])) return ParamKind.Bytes;
        if (t == typeof(LuaTable)) return ParamKind.Table;
        if (t == typeof(LuaFunction)) return ParamKind.Function;
        if (t == typeof(LuaValue)) return ParamKind.Value;
        if (t == typeof(object)) return ParamKind.Any;
        if (t == typeof(Type)) return ParamKind.Type;
        if (typeof(Delegate).IsAssignableFrom(t)) return ParamKind.Delegate;
        if (t.IsArray || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>))))
            return ParamKind.Collection;
        if (t.IsValueType)
            return TypeBinding.For(t).Kind == TypeKind.Inline ? ParamKind.Inline : ParamKind.Boxed;
        return ParamKind.Object;
    }

    /// <summary>-1: does not fit; higher is better.</summary>
    public int Score(ScriptHost h, nint L, int idx)
    {
        int t = lua_type(L, idx);
        // LUA_TNONE lies below LUA_TNIL, so a missing argument is scored like an explicit nil.
        if (t <= LUA_TNIL)
        {
            // For nil, an int? parameter (2) beats a string parameter (1), while a plain int is
            // refused.
            if (Nullable) return 2;
            return Kind switch
            {
                ParamKind.Bool => 1,
                ParamKind.String or ParamKind.Bytes or ParamKind.Table or ParamKind.Function or ParamKind.Delegate
                    or ParamKind.Collection or ParamKind.Object or ParamKind.Type => 1,
                ParamKind.Any or ParamKind.Value => 1,
                _ => -1,
            };
        }
        switch (Kind)
        {
            case ParamKind.Number: return t == LUA_TNUMBER ? 3 : -1;
            case ParamKind.Bool: return t == LUA_TBOOLEAN ? 3 : -1;
            case ParamKind.Char: return t == LUA_TNUMBER || t == LUA_TSTRING ? 2 : -1;
            // A number still fits a string parameter, but at 1, so f(double) at 3 wins over
            // f(string) for the argument 5.
            case ParamKind.String: return t == LUA_TSTRING ? 3 : t == LUA_TNUMBER ? 1 : -1;
            case ParamKind.Bytes: return t == LUA_TSTRING ? 3 : -1;
            case ParamKind.Table: return t == LUA_TTABLE ? 3 : -1;
            case ParamKind.Function: return t == LUA_TFUNCTION ? 3 : -1;
            case ParamKind.Value:
            case ParamKind.Any: return 1;
            case ParamKind.Delegate:
                if (t == LUA_TFUNCTION) return 3;
                return t == LUA_TUSERDATA && Type.IsInstanceOfType(h.UserdataObject(L, idx)) ? 3 : -1;
            case ParamKind.Collection:
                // A table scores below a userdata that already holds the collection, and below a
                // LuaTable parameter, which gets 3.
                if (t == LUA_TTABLE) return 2;
                return t == LUA_TUSERDATA && Type.IsInstanceOfType(h.UserdataObject(L, idx)) ? 3 : -1;
            case ParamKind.Inline:
            {
                // The first int of the block is compared with the id taken in the constructor, so
                // no object has to be fetched.
                int* p = VarnNative.varnlua_toud(L, idx);
                return p != null && p[0] == TypeId ? 3 : -1;
            }
            case ParamKind.Boxed:
                return Type.IsInstanceOfType(h.SlotObject(VarnNative.varnlua_toud(L, idx))) ? 3 : -1;
            case ParamKind.Type:
                if (t == LUA_TTABLE) return h.ClassTableType(L, idx) is not null ? 3 : -1;
                return t == LUA_TUSERDATA && h.SlotObject(VarnNative.varnlua_toud(L, idx)) is System.Type ? 3 : -1;
            default:
            {
                // Reached by base types or interfaces of LuaTable; object itself is kind Any.
                if (t == LUA_TTABLE && Type.IsAssignableFrom(typeof(LuaTable))) return 1;
                if (t == LUA_TFUNCTION && Type.IsAssignableFrom(typeof(LuaFunction))) return 1;
                if (t != LUA_TUSERDATA) return -1;
                object? o = h.SlotObject(VarnNative.varnlua_toud(L, idx));
                if (o is null || !Type.IsInstanceOfType(o)) return -1;
                // With overloads for a base and a derived class, a derived instance gives 3 to its
                // own class and 2 to the base.
                return o.GetType() == Type ? 3 : 2;
            }
        }
    }
}
