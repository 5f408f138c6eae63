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
