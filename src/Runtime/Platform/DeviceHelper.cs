using Varn.Engine.Platform;
using Varn.Lua;

namespace Varn.Runtime.Platform;

/// <summary>Device services of the host activity. Each call fetches the activity afresh from the Java bridge.</summary>
public static class DeviceHelper
{
    public enum LogType
    {
        Info = 0,
        Warning = 1,
        Error = 2,
        Debug = 3,
        Verbose = 4,
    }

    /// <summary>The device-log switch, set together with the system's log switch.</summary>
    [ScriptVisible] public static bool s_ShowLog;

    /// <summary>Writes a line to the device log at information level.</summary>
    [ScriptVisible]
    public static void Log(string text) => Log(LogType.Info, text);

    /// <summary>Writes a line to the device log at the given level; nothing while the device log is off.</summary>
    [ScriptVisible]
    public static void Log(LogType type, string text)
    {
        if (!s_ShowLog)
            return;
        string method = type switch
        {
            LogType.Warning => "LogW",
            LogType.Error => "LogE",
            LogType.Debug => "LogD",
            LogType.Verbose => "LogV",
            _ => "LogI",
        };
        JavaBridge.CurrentActivity.Call(method, text);
    }
}
