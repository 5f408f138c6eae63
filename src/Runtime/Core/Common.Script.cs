using System.Globalization;
using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

public static partial class Common
{
    // Field separators of data strings, innermost (level 0) to outermost (level 4).
    public static readonly char[] DATA_DELIMITER_LEVEL_0 = ['\u0001'];
    public static readonly char[] DATA_DELIMITER_LEVEL_1 = ['\u0002'];
    public static readonly char[] DATA_DELIMITER_LEVEL_2 = ['\u0003'];
    public static readonly char[] DATA_DELIMITER_LEVEL_3 = ['\u0004'];
    public static readonly char[] DATA_DELIMITER_LEVEL_4 = ['\u0005'];

    /// <summary>Milliseconds of 1970-01-01 00:00 on the local clock's scale; -999 until first needed.</summary>
    public static long currentTimeMillis_19700101000000 = -999;

    /// <summary>The table of script events and its dispatch function.</summary>
    public const string EventDispatcherTable = "EventDispatcher";
    public const string EventDispatchFunction = "DisPatchEvent";

    private static ScriptHost RequireHost() =>
        GameRoot.GetLuaSvrStatic() ?? throw new InvalidOperationException("There is no script host yet: the game has not started.");

    /// <summary>
    /// The script function at a global name ("OnTouchBegan") or a dotted path ("WorldMgr.OnViewChanged"),
    /// looked up anew at every call. A missing last piece gives null; a missing table on the way raises a
    /// <see cref="LuaException"/>; a value of the wrong type raises an <see cref="InvalidCastException"/>.
    /// </summary>
    public static LuaFunction? GetLuaFunction(string path) => RequireHost().State.GetFunction(path);

    /// <summary>Calls EventDispatcher:DisPatchEvent(id, data) in the scripts; <paramref name="data"/> arrives as an object.</summary>
    public static void DispatchLuaEvent(int eventId, Dictionary<string, object>? data)
    {
        LuaState state = RequireHost().State;
        using LuaTable dispatcher = state.GetGlobal<LuaTable?>(EventDispatcherTable)
            ?? throw new LuaException($"The global table '{EventDispatcherTable}' does not exist.");
        using LuaFunction fn = dispatcher.GetFunction(EventDispatchFunction)
            ?? throw new LuaException($"'{EventDispatcherTable}.{EventDispatchFunction}' does not exist.");
        fn.Invoke(dispatcher, (double)eventId, new AsUserdata(data));
    }

    /// <summary>Dispatches the event whose id is the number in the global of that name (truncated toward zero).</summary>
    public static void DispatchLuaEvent(string eventName, Dictionary<string, object>? data)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        LuaValue value = RequireHost().State.GetGlobal<LuaValue>(eventName);
        if (value.Type != LuaType.Number)
            throw new LuaTypeException($"The global '{eventName}' is {(value.IsNil ? "absent" : "a " + value.Type.ToString().ToLowerInvariant())}, not an event number.");
        DispatchLuaEvent(unchecked((int)value.AsNumber()), data);
    }

    /// <summary>A script value as a condition: nil gives false, a boolean its value, anything else true (0 too).</summary>
    public static bool CastLuaBool(object? value) => value switch
    {
        null => false,
        bool b => b,
        LuaValue v => v.IsTruthy,
        _ => true,
    };

    /// <summary>Calls <paramref name="func"/> with the object and then, depth first in child order, with each descendant.</summary>
    [ScriptVisible]
    public static void TraverseDoFunc(GameObject go, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(func);
        func.Invoke(go);
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            TraverseDoFunc(t.GetChild(i).GameObject, func);
    }

    /// <summary>
    /// The text as a number (invariant culture: digits, sign, "." and an exponent); NaN when it is not one.
    /// A text without digits is never a number, so the names of infinity give NaN as well.
    /// </summary>
    [ScriptVisible]
    public static double ToNumber(string? text) =>
        text is not null && text.AsSpan().IndexOfAnyInRange('0', '9') >= 0 &&
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            ? d
            : double.NaN;

    [ScriptVisible]
    public static bool IsNaN(double value) => double.IsNaN(value);

    [ScriptVisible]
    public static bool IsNaN(float value) => float.IsNaN(value);

    [ScriptVisible]
    public static void UnpackVector2(Vector2 v, out float x, out float y)
    {
        x = v.x;
        y = v.y;
    }

    [ScriptVisible]
    public static void UnpackVector3(Vector3 v, out float x, out float y, out float z)
    {
        x = v.x;
        y = v.y;
        z = v.z;
    }

    [ScriptVisible]
    public static void UnpackVector4(Vector4 v, out float x, out float y, out float z, out float w)
    {
        x = v.x;
        y = v.y;
        z = v.z;
        w = v.w;
    }

    /// <summary>
    /// Milliseconds from 1970-01-01 00:00 to now, both on the local wall clock (no time-zone correction: on a
    /// clock set to UTC+8 this is 8 hours more than the Unix time in milliseconds).
    /// </summary>
    public static long currentTimeMillis() => MillisSince1970(DateTime.Now);

    internal static long MillisSince1970(DateTime localNow)
    {
        long epoch = Interlocked.Read(ref currentTimeMillis_19700101000000);
        if (epoch == -999)
        {
            epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local).Ticks / TimeSpan.TicksPerMillisecond;
            Interlocked.Exchange(ref currentTimeMillis_19700101000000, epoch);
        }
        return localNow.Ticks / TimeSpan.TicksPerMillisecond - epoch;
    }
}
