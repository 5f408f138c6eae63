using Varn.Lua;

namespace Varn.Runtime.Platform;

/// <summary>
/// The scripts' HTTP client. It also holds the restart counter of the whole system: every restart raises
/// <see cref="m_restartcount"/> three times, and asynchronous results made before it are dropped.
/// </summary>
public sealed class ExtHttp
{
    private static readonly ExtHttp instance = new();

    private ExtHttp() { }

    [ScriptVisible]
    public static ExtHttp GetInstance() => instance;

    /// <summary>The restart generation: 0 at start, raised by 1 at three points of every restart.</summary>
    [ScriptVisible] public int m_restartcount;
}
