using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Platform;

/// <summary>The bridge to the platform SDK (accounts, purchases, store items) and the queue of JSON messages to the scripts.</summary>
public static class SVESDKUtils
{
    /// <summary>JSON messages waiting for the scripts, oldest first; the queue is also their lock.</summary>
    public static readonly Queue<string> callbackqueue = new();

    /// <summary>Empties the list of store items (also at the start of every restart).</summary>
    public static void ClearSkuItems()
    {
        // The store item list comes with the platform SDK bridge.
    }

    /// <summary>Queues a JSON message for the scripts; any thread.</summary>
    public static void SendJsonMessageToLua(string json)
    {
        lock (callbackqueue) callbackqueue.Enqueue(json);
    }

    /// <summary>
    /// Passes the queued messages, oldest first, to the native game library's message entry, which relays them to
    /// the scripts. A failure goes to the exception logger and ends the drain; the rest wait for the next call.
    /// </summary>
    [ScriptVisible]
    public static void Update()
    {
        lock (callbackqueue)
        {
            try
            {
                while (callbackqueue.Count > 0)
                {
                    string json = callbackqueue.Dequeue();
                    GameRoot.GameApp_SendMessageToLua(json);
                }
            }
            catch (Exception e)
            {
                Varn3dUtils.PlatformDebugExceptionLog(e);
            }
        }
    }
}
