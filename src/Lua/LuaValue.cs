using System.Globalization;

namespace Varn.Lua;

/// <summary>Lua value types, with the numbers of lua.h.</summary>
public enum LuaType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
}

/// <summary>
/// A copy of one script value that does not box numbers or booleans. Tables and functions are
/// held as <see cref="LuaTable"/> / <see cref="LuaFunction"/> references, userdata as the C#
/// object (or a boxed copy of a value type). The As* accessors are strict about types.
/// </summary>
public readonly struct LuaValue : IEquatable<LuaValue>
{
    private readonly double _number;
    private readonly object? _ref;

    private LuaValue(LuaType type, double number, object? reference)
    {
        Type = type;
        _number = number;
        _ref = reference;
    }

    public LuaType Type { get; }

    public static LuaValue Nil => default;
    public bool IsNil => Type <= LuaType.Nil;

    public static LuaValue FromNumber(double n) => new(LuaType.Number, n, null);
    public static LuaValue FromBoolean(bool b) => new(LuaType.Boolean, b ? 1 : 0, null);
    public static LuaValue FromString(string? s) => s is null ? default : new(LuaType.String, 0, s);
    public static LuaValue FromTable(LuaTable? t) => t is null ? default : new(LuaType.Table, 0, t);
    public static LuaValue FromFunction(LuaFunction? f) => f is null ? default : new(LuaType.Function, 0, f);
    internal static LuaValue FromUserdata(object? o) => o is null ? default : new(LuaType.Userdata, 0, o);
    internal static LuaValue Other(LuaType type) => new(type, 0, null);

    public static implicit operator LuaValue(double n) => FromNumber(n);
    public static implicit operator LuaValue(bool b) => FromBoolean(b);
    public static implicit operator LuaValue(string? s) => FromString(s);
    public static implicit operator LuaValue(LuaTable? t) => FromTable(t);
    public static implicit operator LuaValue(LuaFunction? f) => FromFunction(f);

    public double AsNumber() => Type == LuaType.Number ? _number : throw Mismatch("a number");
    public bool AsBoolean() => Type == LuaType.Boolean ? _number != 0 : throw Mismatch("a boolean");
    public string? AsString() => Type == LuaType.String ? (string)_ref! : IsNil ? null : throw Mismatch("a string");
    public LuaTable? AsTable() => Type == LuaType.Table ? (LuaTable)_ref! : IsNil ? null : throw Mismatch("a table");
    public LuaFunction? AsFunction() => Type == LuaType.Function ? (LuaFunction)_ref! : IsNil ? null : throw Mismatch("a function");

    /// <summary>The C# object of a userdata (null for nil).</summary>
    public object? AsObject() => Type == LuaType.Userdata ? _ref : IsNil ? null : throw Mismatch("a userdata");

    /// <summary>Truthiness as Lua sees it: only nil and false are false.</summary>
    public bool IsTruthy => Type switch { LuaType.None or LuaType.Nil => false, LuaType.Boolean => _number != 0, _ => true };

    /// <summary>The value as a C# object: null, bool, double, string, LuaTable, LuaFunction or the userdata's object.</summary>
    public object? ToObject() => Type switch
    {
        LuaType.Boolean => _number != 0 ? ScriptHost.BoxedTrue : ScriptHost.BoxedFalse,
        LuaType.Number => _number,
        _ => _ref,
    };

    private LuaTypeException Mismatch(string wanted) =>
        new($"the value is {Describe(Type)}, not {wanted}");

    internal static string Describe(LuaType t) => t switch
    {
        LuaType.None => "absent",
        LuaType.Nil => "nil",
        LuaType.Boolean => "a boolean",
        LuaType.Number => "a number",
        LuaType.String => "a string",
        LuaType.Table => "a table",
        LuaType.Function => "a function",
        LuaType.Userdata or LuaType.LightUserdata => "a userdata",
        LuaType.Thread => "a thread",
        _ => "?",
    };

    public bool Equals(LuaValue other) =>
        (IsNil && other.IsNil) || (Type == other.Type && _number.Equals(other._number) && Equals(_ref, other._ref));

    public override bool Equals(object? obj) => obj is LuaValue v && Equals(v);
    public override int GetHashCode() => IsNil ? 0 : HashCode.Combine(Type, _number, _ref);
    public static bool operator ==(LuaValue a, LuaValue b) => a.Equals(b);
    public static bool operator !=(LuaValue a, LuaValue b) => !a.Equals(b);

    public override string ToString() => Type switch
    {
        LuaType.None or LuaType.Nil => "nil",
        LuaType.Boolean => _number != 0 ? "true" : "false",
        LuaType.Number => _number.ToString("R", CultureInfo.InvariantCulture),
        _ => _ref?.ToString() ?? Type.ToString(),
    };
}

/// <summary>
/// Wraps an argument so that it crosses as a userdata (the object itself) even when it would
/// otherwise be copied into a table (dictionaries, lists, arrays).
/// </summary>
public readonly record struct AsUserdata(object? Target);
