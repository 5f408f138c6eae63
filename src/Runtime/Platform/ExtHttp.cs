using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Platform;

/// <summary>
/// The scripts' HTTP client. Requests made here (and requests whose callbacks are script functions) hand their
/// outcomes and progress steps to a queue; the scripts drain it on the main thread with <see cref="Update"/>.
/// It also holds the restart counter of the whole system: every restart raises <see cref="m_restartcount"/>
/// three times, and asynchronous results made before it are dropped, both when they are made and when they
/// would be delivered.
/// </summary>
public sealed class ExtHttp
{
    /// <summary>The timeout of requests made by <see cref="CreateHttpRequest"/>, in milliseconds.</summary>
    public const int DefaultTimeout = 5000;

    /// <summary>One call of a script function waiting for the drain.</summary>
    private readonly record struct PendingCall(HttpResponseCallback Target, HTTPResponse Response);

    // Pending script calls, oldest first; the queue object is also the lock of every enqueue and of the drain.
    private readonly Queue<PendingCall> callbackqueue = new();

    private static readonly ExtHttp instance = new();

    /// <summary>The restart generation: 0 at start, raised by 1 at three points of every restart.</summary>
    [ScriptVisible] public int m_restartcount;

    private ExtHttp() { }

    static ExtHttp()
    {
        EngineLoop.ResetPerformed += OnEngineReset;
    }

    [ScriptVisible]
    public static ExtHttp GetInstance() => instance;

    /// <summary>
    /// A GET, POST, HEAD or other request (not started) with a timeout of 5000 ms, whose outcome and progress steps
    /// reach the two script functions on the main thread through <see cref="Update"/>; a nil function hears nothing.
    /// </summary>
    [ScriptVisible]
    public HTTPRequest CreateHttpRequest(string url, string method, LuaFunction? callback, LuaFunction? processcallback) =>
        new(url, method, DefaultTimeout,
            callback?.ToDelegate<HttpResponseCallback>(),
            processcallback?.ToDelegate<HttpResponseCallback>());

    /// <summary>
    /// Main thread, called by the scripts: runs the queued calls, oldest first, each only when its response is of
    /// the current restart generation (else it is dropped). The first call that fails goes to the exception logger
    /// and ends the drain; the calls after it wait for the next one.
    /// </summary>
    [ScriptVisible]
    public void Update()
    {
        lock (callbackqueue)
        {
            while (callbackqueue.Count > 0)
            {
                PendingCall call = callbackqueue.Dequeue();
                try
                {
                    if (call.Response.restartcount == m_restartcount)
                        call.Target(call.Response);
                }
                catch (Exception e)
                {
                    Varn3dUtils.PlatformDebugExceptionLog(e);
                    break;
                }
            }
        }
    }

    /// <summary>Calls waiting for the next drain.</summary>
    public int PendingCount
    {
        get { lock (callbackqueue) return callbackqueue.Count; }
    }

    /// <summary>
    /// A callback that wraps script functions becomes one that queues its responses for <see cref="Update"/>, as the
    /// binding allows script functions on the main thread only; C# callbacks are returned as they are.
    /// </summary>
    internal static HttpResponseCallback? ToMainThreadIfScripted(HttpResponseCallback? target) =>
        target is not null && ScriptDelegates.WrapsScriptFunction(target) ? instance.Queueing(target) : target;

    /// <summary>
    /// A callback that queues each response for a call of <paramref name="target"/> in the next drain, on the main
    /// thread and subject to the restart check (for C# callers that want their results there too).
    /// </summary>
    public HttpResponseCallback ToMainThread(HttpResponseCallback target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Queueing(target);
    }

    private HttpResponseCallback Queueing(HttpResponseCallback target) => response =>
    {
        lock (callbackqueue)
            callbackqueue.Enqueue(new PendingCall(target, response));
    };

    // Engine resets so far. An engine reset starts the game over as a new process would: nothing queued before
    // it is delivered, and requests made before it report nothing (the restart counter itself is left alone).
    private static int s_engineResets;

    internal static int EngineResets => Volatile.Read(ref s_engineResets);

    private static void OnEngineReset()
    {
        Interlocked.Increment(ref s_engineResets);
        lock (instance.callbackqueue)
            instance.callbackqueue.Clear();
    }
}
