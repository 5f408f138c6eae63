using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Platform;

namespace Varn.Runtime.Core;

/// <summary>
/// Shared helpers of the system for its own code and the scripts. This part: the log.
/// <para>
/// Lines of <see cref="Log"/>, <see cref="LogWarning"/> and <see cref="LogError"/> go to the engine log at
/// once and wait in a queue for the native log, which <see cref="LogInfo"/> feeds (the root flushes it at the
/// start of every tick and after all updates of every frame). Any thread may log; only the main thread flushes.
/// </para>
/// </summary>
public static partial class Common
{
    /// <summary>The log switch read by <see cref="Log"/> and <see cref="LogWarning"/>; off until switched on.</summary>
    public static volatile bool m_enable_log;

    public sealed partial class ColliderCache
    {
        // The queued log lines. Writers append under s_logLock; the flush swaps the list for the spare one
        // under the lock and passes the lines with the lock released, so a slow or failing native log never
        // blocks a writer and never sees a line twice.
        internal static List<string> listofdebugout = new(64);
        internal static List<string>? s_spareLogList = new(64);
    }

    internal static readonly object s_logLock = new();

    /// <summary>Lines waiting for the next flush (for diagnostics).</summary>
    public static int QueuedLogLineCount
    {
        get { lock (s_logLock) return ColliderCache.listofdebugout.Count; }
    }

    /// <summary>While logging is on: the engine log at information level, and the native log at the next flush.</summary>
    public static void Log(string? text)
    {
        if (!m_enable_log)
            return;
        text ??= "";
        EngineLog.Info(text);
        Enqueue(text);
    }

    /// <summary>While logging is on: the engine log at warning level, and the native log at the next flush.</summary>
    public static void LogWarning(string? text)
    {
        if (!m_enable_log)
            return;
        text ??= "";
        EngineLog.Warning(text);
        Enqueue(text);
    }

    /// <summary>Always: the engine log at error level, and the native log at the next flush.</summary>
    public static void LogError(string? text)
    {
        text ??= "";
        EngineLog.Error(text);
        Enqueue(text);
    }

    private static void Enqueue(string text)
    {
        lock (s_logLock)
            ColliderCache.listofdebugout.Add(text);
    }

    /// <summary>
    /// The flush (main thread): passes every queued line, oldest first, to the native log, each exactly once.
    /// A line that the native log refuses is written to the engine log with the failure and dropped; the lines
    /// after it are still passed. Lines queued while the flush runs wait for the next one.
    /// </summary>
    public static void LogInfo()
    {
        List<string> batch;
        lock (s_logLock)
        {
            if (ColliderCache.listofdebugout.Count == 0)
                return;
            batch = ColliderCache.listofdebugout;
            ColliderCache.listofdebugout = ColliderCache.s_spareLogList ?? new List<string>(64);
            ColliderCache.s_spareLogList = null;
        }
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                string line = batch[i];
                try
                {
                    GameRoot.PlatformDebugLog(line);
                }
                catch (Exception e)
                {
                    ReportRefusedLine(line, e);
                }
            }
        }
        finally
        {
            batch.Clear();
            lock (s_logLock)
                ColliderCache.s_spareLogList ??= batch;
        }
    }

    private static void ReportRefusedLine(string line, Exception failure)
    {
        try
        {
            EngineLog.Error("The native log refused a line (" + failure.GetType().Name + ": " + failure.Message +
                            "); it is dropped: " + line);
        }
        catch (Exception)
        {
            // the engine log's own listener failed as well; the line is dropped either way
        }
    }

    /// <summary>Sets the system's log switch, the script binding's log switch and the device-log switch together.</summary>
    [ScriptVisible]
    public static void SetLogEnable(bool enable)
    {
        m_enable_log = enable;
        ScriptHost.LogEnabled = enable;
        DeviceHelper.s_ShowLog = enable;
    }

    /// <summary>Kept for the scripts; does nothing.</summary>
    [ScriptVisible]
    public static void MySqlLog(string? text) { }

    /// <summary>Kept for the scripts; does nothing.</summary>
    [ScriptVisible]
    public static void BeginSample(string? name) { }

    /// <summary>Kept for the scripts; does nothing.</summary>
    [ScriptVisible]
    public static void EndSample() { }

    /// <summary>Kept for the scripts; does nothing.</summary>
    [ScriptVisible]
    public static void EditorWriteResourceImage(Color[]? colors, int width, int height, string? path) { }

    /// <summary>Drops the queued lines and switches logging off (an engine reset does this).</summary>
    internal static void ResetLog()
    {
        lock (s_logLock)
            ColliderCache.listofdebugout.Clear();
        m_enable_log = false;
    }
}
