namespace Varn.Engine;

public enum EngineLogLevel
{
    Info,
    Warning,
    Error,
    Exception,
    // Below information: the device log's debug and verbose levels (negative, so "at least Error" tests stay true).
    Debug = -1,
    Verbose = -2,
}

/// <summary>
/// The engine's own log: lifecycle failures, misuse warnings and messages from engine services. Lines go
/// to <see cref="MessageLogged"/> (the app shows them on screen and in the native log); without a listener
/// warnings and errors are written to standard error.
/// </summary>
public static class EngineLog
{
    /// <summary>Raised for every line: level, text, and the exception for <see cref="EngineLogLevel.Exception"/>.</summary>
    public static event Action<EngineLogLevel, string, Exception?>? MessageLogged;

    /// <summary>When set, exceptions thrown by behaviour callbacks are rethrown after being logged (tests use it to fail fast).</summary>
    public static bool RethrowExceptions { get; set; }

    public static void Info(string message) => Write(EngineLogLevel.Info, message, null);
    public static void Warning(string message) => Write(EngineLogLevel.Warning, message, null);
    public static void Error(string message) => Write(EngineLogLevel.Error, message, null);
    public static void Debug(string message) => Write(EngineLogLevel.Debug, message, null);
    public static void Verbose(string message) => Write(EngineLogLevel.Verbose, message, null);

    public static void Exception(Exception exception)
    {
        Write(EngineLogLevel.Exception, exception.ToString(), exception);
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(exception).Throw();
    }

    private static void Write(EngineLogLevel level, string message, Exception? exception)
    {
        Action<EngineLogLevel, string, Exception?>? handler = MessageLogged;
        if (handler is not null)
        {
            handler(level, message, exception);
            return;
        }
        if (level is EngineLogLevel.Warning or EngineLogLevel.Error or EngineLogLevel.Exception)
            Console.Error.WriteLine("[" + level + "] " + message);
    }
}
