namespace Varn.Engine;

/// <summary>Delivery of messages by method name to the components of one object.</summary>
internal static class Messages
{
    /// <summary>
    /// Calls <paramref name="methodName"/> on every component of <paramref name="target"/> that has such a method,
    /// in component order, whether or not the component is enabled. No receiver is required. An exception in one
    /// receiver is logged and the others still get the message.
    /// </summary>
    public static void Send(GameObject target, string methodName, object? value)
    {
        if (target.destroyed || string.IsNullOrEmpty(methodName)) return;
        List<Component> comps = target.components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.destroyed) continue;
            try { MethodCache.TryCall(c, methodName, value); }
            catch (System.Reflection.TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
