namespace Varn.Engine;

/// <summary>
/// The target of a listener that can outlive what it calls (a script function whose state has been closed):
/// such a listener is skipped, without a word, when its event is raised.
/// </summary>
public interface IListenerTarget
{
    /// <summary>True once calling the listener can only fail because what it calls is gone.</summary>
    bool IsGone { get; }
}

/// <summary>
/// Raising engine events whose listeners may come from scripts: every listener is called on its own, a failing one
/// is reported through <see cref="FailureLog"/> and the others still run; listeners whose target is gone
/// (<see cref="IListenerTarget"/>) are skipped. Raising allocates nothing.
/// </summary>
public static class EventListeners
{
    /// <summary>Where the failure of a listener goes: the game's exception logger once it sets it, the engine log until then.</summary>
    public static Action<Exception>? FailureLog { get; set; }

    public static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            Call(handlers);
            return;
        }
        foreach (Action a in Delegate.EnumerateInvocationList(handlers)) Call(a);
    }

    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            Call(handlers, arg);
            return;
        }
        foreach (Action<T> a in Delegate.EnumerateInvocationList(handlers)) Call(a, arg);
    }

    /// <summary>Whether a listener is to be skipped: its target says it is gone.</summary>
    public static bool IsGone(Delegate listener) => listener.Target is IListenerTarget { IsGone: true };

    private static void Call(Action a)
    {
        if (IsGone(a)) return;
        try { a(); }
        catch (Exception e) { Report(e); }
    }

    private static void Call<T>(Action<T> a, T arg)
    {
        if (IsGone(a)) return;
        try { a(arg); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>Reports a listener's failure; never raises unless the engine log is set to rethrow (tests).</summary>
    public static void Report(Exception e)
    {
        Action<Exception>? log = FailureLog;
        if (log is null)
        {
            EngineLog.Exception(e);
            return;
        }
        try { log(e); }
        catch (Exception) { EngineLog.Exception(e); }
    }
}
