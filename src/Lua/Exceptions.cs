namespace Varn.Lua;

/// <summary>A failure of the Lua binding (bad path, wrong use of a state, ...).</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>
/// An error raised while running script code: the Lua error message and, for run-time errors,
/// the script traceback of the failing stack. When the error started as a C# exception inside a
/// call from the script, that exception is the <see cref="Exception.InnerException"/>.
/// </summary>
public sealed class LuaScriptException : LuaException
{
    public LuaScriptException(string luaMessage, string? traceback, Exception? inner = null)
        : base(luaMessage, inner)
    {
        LuaMessage = luaMessage;
        Traceback = traceback;
    }

    /// <summary>The error value as the script raised it (for example "main.lua:3: boom").</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames, or null (syntax and memory errors).</summary>
    public string? Traceback { get; }

    public override string ToString() =>
        Traceback is null ? base.ToString() : base.ToString() + Environment.NewLine + Traceback;
}

/// <summary>A script value had another type than the one asked for (a numeric string is not a number).</summary>
public sealed class LuaTypeException : InvalidCastException
{
    public LuaTypeException(string message) : base(message) { }
}

/// <summary>Raised by argument readers; the dispatcher turns it into "bad argument #n to 'f' (...)".</summary>
internal sealed class ScriptArgumentException : Exception
{
    public ScriptArgumentException(int stackIndex, string detail) : base(detail)
    {
        StackIndex = stackIndex;
        Detail = detail;
    }

    public int StackIndex { get; }
    public string Detail { get; }
}
