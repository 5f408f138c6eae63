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

    /// <summary>
    /// Delivers a clip event to every component of <paramref name="target"/> with a method of the event's name:
    /// a one-parameter method gets the event's string, float or int parameter, or the event itself, by its
    /// parameter type; otherwise the parameterless method is called. Receivers that raise are logged.
    /// </summary>
    public static void SendEvent(GameObject target, AnimationEvent evt)
    {
        string name = evt.functionName;
        if (target.destroyed || string.IsNullOrEmpty(name)) return;
        List<Component> comps = target.components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.destroyed) continue;
            MethodCache.Receiver r = MethodCache.GetReceiver(c.GetType(), name);
            if (!r.Exists) continue;
            try
            {
                if (r.OneArg is not null && (r.NoArg is null || r.ArgType == typeof(string) && evt.stringParameter.Length > 0
                                                            || r.ArgType == typeof(AnimationEvent)))
                {
                    Type t = r.ArgType!;
                    object? arg = t == typeof(string) ? evt.stringParameter
                        : t == typeof(float) ? evt.floatParameter
                        : t == typeof(int) ? evt.intParameter
                        : t == typeof(double) ? (double)evt.floatParameter
                        : t.IsInstanceOfType(evt) ? evt
                        : null;
                    r.OneArg(c, arg);
                }
                else r.NoArg?.Invoke(c);
            }
            catch (System.Reflection.TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
