using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>
/// Routes the window library's own messages: warnings and errors go to stderr (stdout stays for the
/// scripts), and the last error is kept so that a failed window can be reported in one line.
/// </summary>
static unsafe class RaylibLog
{
    static bool _installed;

    /// <summary>The last warning or error text, e.g. why the window could not be created.</summary>
    public static string? LastProblem { get; private set; }

    public static void Install()
    {
        LastProblem = null;
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    static bool _quiet;

    /// <summary>Runs <paramref name="action"/> with the library's messages kept in <see cref="LastProblem"/> only, not printed.</summary>
    public static void Quietly(Action action)
    {
        LastProblem = null;
        bool was = _quiet;
        _quiet = true;
        try
        {
            action();
        }
        finally
        {
            _quiet = was;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
            return;
        string message;
        try
        {
            message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        }
        catch (Exception)
        {
            message = Marshal.PtrToStringUTF8(new IntPtr(text)) ?? "";
        }
        LastProblem = message;
        if (!_quiet)
            Console.Error.WriteLine("varn: window: " + message);
    }
}
