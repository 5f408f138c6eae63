using Varn.Lua;

namespace Varn.Runtime.Platform;

/// <summary>
/// Demo-only helpers for the demo scripts of the platform services: where the app's demo server listens (set by
/// the app when it was started with its demo-server option; empty otherwise), a loopback address that refuses
/// connections, and a worker thread that queues JSON messages for the scripts as the platform SDK would.
/// </summary>
[ScriptVisible]
public static class DemoPlatform
{
    /// <summary>"http://127.0.0.1:PORT" of the demo server, or empty when none runs.</summary>
    public static string ServerUrl { get; set; } = "";

    /// <summary>"http://127.0.0.1:PORT" of a port that refuses connections, or empty when the demo server does not run.</summary>
    public static string RefusedUrl { get; set; } = "";

    /// <summary>
    /// Starts a background thread that queues <paramref name="count"/> JSON texts {"MSG_ID":"demo_worker","n":N},
    /// one every <paramref name="intervalMs"/> milliseconds; the scripts receive them through SVESDKUtils.Update.
    /// </summary>
    public static void StartJsonWorker(int count, int intervalMs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegative(intervalMs);
        var worker = new Thread(() =>
        {
            for (int i = 1; i <= count; i++)
            {
                Thread.Sleep(intervalMs);
                SVESDKUtils.SendJsonMessageToLua("{\"MSG_ID\":\"demo_worker\",\"n\":" + i + ",\"thread\":" + Environment.CurrentManagedThreadId + "}");
            }
        })
        {
            IsBackground = true,
            Name = "demo JSON worker",
        };
        worker.Start();
    }
}
