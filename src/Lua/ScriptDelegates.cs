using Varn.Lua.Binding;

namespace Varn.Lua;

/// <summary>
/// Tells delegates made from script functions apart from C# ones. A delegate that wraps a script function may
/// only be invoked on its state's main thread, so code that would call a delegate from another thread asks here
/// first and hands the call to the main thread instead.
/// </summary>
public static class ScriptDelegates
{
    /// <summary>Whether the delegate, or any part of a combined one, calls a script function.</summary>
    public static bool WrapsScriptFunction(Delegate? d)
    {
        if (d is null)
            return false;
        if (d.HasSingleTarget)
            return d.Target is DelegateTarget;
        foreach (Delegate part in d.GetInvocationList())
            if (part.Target is DelegateTarget)
                return true;
        return false;
    }

    /// <summary>
    /// Whether the delegate wraps a script function that can no longer be called: its state has been disposed (a
    /// restart closed it) or the function was released. False for null, for C# delegates and for live script
    /// functions; a combined delegate is gone when any part of it is.
    /// </summary>
    public static bool IsGone(Delegate? d)
    {
        if (d is null)
            return false;
        if (d.HasSingleTarget)
            return d.Target is DelegateTarget { IsGone: true };
        foreach (Delegate part in d.GetInvocationList())
            if (part.Target is DelegateTarget { IsGone: true })
                return true;
        return false;
    }

    /// <summary>
    /// The delegate a static slot holds, with the parts that wrap gone script functions (<see cref="IsGone"/>) taken
    /// out of the slot first: for callbacks the scripts set on statics, which outlive the state that set them. Null
    /// when nothing callable is left. Allocates nothing unless a combined delegate loses a part.
    /// </summary>
    public static T? Live<T>(ref T? slot) where T : Delegate
    {
        T? d = slot;
        if (d is null || !IsGone(d))
            return d;
        if (d.HasSingleTarget)
        {
            slot = null;
            return null;
        }
        Delegate? kept = d;
        foreach (Delegate part in d.GetInvocationList())
            if (part.Target is DelegateTarget { IsGone: true })
                kept = Delegate.Remove(kept, part);
        slot = (T?)kept;
        return slot;
    }

    /// <summary>The script host whose state holds the first script function the delegate calls, or null for a C# delegate.</summary>
    public static ScriptHost? HostOf(Delegate? d)
    {
        if (d is null)
            return null;
        foreach (Delegate part in d.GetInvocationList())
            if (part.Target is DelegateTarget t)
                return t.Function.Host;
        return null;
    }
}
