using System.Collections;
using System.Reflection;

namespace Varn.Engine;

/// <summary>
/// Finds methods by name on component types for messages, timed calls and routines started by name.
/// Lookups are cached per (type, name); calls go through delegates so repeated calls do not box arguments
/// into arrays.
/// </summary>
internal static class MethodCache
{
    private const BindingFlags InstanceAny = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The receivers of one method name on one type: a parameterless and a one-parameter variant.</summary>
    internal sealed class Receiver
    {
        public static readonly Receiver None = new(null, null, null);

        public Receiver(Action<object>? noArg, Action<object, object?>? oneArg, Type? argType)
        {
            NoArg = noArg;
            OneArg = oneArg;
            ArgType = argType;
        }

        public Action<object>? NoArg { get; }
        public Action<object, object?>? OneArg { get; }
        public Type? ArgType { get; }
        public bool Exists => NoArg is not null || OneArg is not null;
    }

    private static readonly Dictionary<(Type, string), Receiver> receivers = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> routineMethods = new();
    private static readonly object gate = new();

    public static Receiver GetReceiver(Type type, string name)
    {
        lock (gate)
        {
            if (receivers.TryGetValue((type, name), out Receiver? r)) return r;
            r = BuildReceiver(type, name);
            receivers[(type, name)] = r;
            return r;
        }
    }

    private static Receiver BuildReceiver(Type type, string name)
    {
        MethodInfo? zero = null, one = null;
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(InstanceAny))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0 && zero is null) zero = m;
                else if (ps.Length == 1 && one is null && !ps[0].ParameterType.IsByRef) one = m;
            }
        }
        if (zero is null && one is null) return Receiver.None;
        return new Receiver(zero is null ? null : BindNoArg(zero), one is null ? null : BindOneArg(one),
            one?.GetParameters()[0].ParameterType);
    }

    private static Action<object> BindNoArg(MethodInfo m)
    {
        if (m.ReturnType == typeof(void) && m.DeclaringType is { IsValueType: false })
        {
            var open = typeof(MethodCache).GetMethod(nameof(OpenNoArg), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType);
            return (Action<object>)open.Invoke(null, [m])!;
        }
        return target => m.Invoke(target, null);
    }

    private static Action<object> OpenNoArg<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return target => d((T)target);
    }

    private static Action<object, object?> BindOneArg(MethodInfo m)
    {
        Type p = m.GetParameters()[0].ParameterType;
        if (m.ReturnType == typeof(void) && m.DeclaringType is { IsValueType: false })
        {
            var open = typeof(MethodCache).GetMethod(nameof(OpenOneArg), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType, p);
            return (Action<object, object?>)open.Invoke(null, [m])!;
        }
        return (target, arg) => m.Invoke(target, [arg ?? DefaultOf(p)]);
    }

    private static Action<object, object?> OpenOneArg<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (target, arg) => d((T)target, arg is null ? default! : (TArg)arg);
    }

    private static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Calls the named method on <paramref name="target"/> if its type has one that fits. With an argument the
    /// one-parameter variant is preferred when the argument fits its type; otherwise the parameterless one.
    /// Returns false when the type has no usable method of that name.
    /// </summary>
    public static bool TryCall(object target, string name, object? arg)
    {
        Receiver r = GetReceiver(target.GetType(), name);
        if (!r.Exists) return false;
        if (r.OneArg is not null && (arg is null ? r.NoArg is null : r.ArgType!.IsInstanceOfType(arg)))
        {
            r.OneArg(target, arg);
            return true;
        }
        if (r.NoArg is not null)
        {
            r.NoArg(target);
            return true;
        }
        return false;
    }

    /// <summary>Calls the named routine method (returning IEnumerator, with no or one parameter) and returns its enumerator.</summary>
    public static IEnumerator? CallRoutineMethod(Behaviour target, string name, object? arg)
    {
        MethodInfo? m;
        lock (gate)
        {
            Type type = target.GetType();
            if (!routineMethods.TryGetValue((type, name), out m))
            {
                m = FindRoutineMethod(type, name);
                routineMethods[(type, name)] = m;
            }
        }
        if (m is null)
        {
            EngineLog.Error("Routine '" + name + "' couldn't be started: " + target.GetType().Name + " has no such routine method.");
            return null;
        }
        ParameterInfo[] ps = m.GetParameters();
        object? result = ps.Length == 0 ? m.Invoke(target, null) : m.Invoke(target, [arg ?? DefaultOf(ps[0].ParameterType)]);
        return result as IEnumerator;
    }

    private static MethodInfo? FindRoutineMethod(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(InstanceAny))
            {
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1)
                    return m;
            }
        }
        return null;
    }
}
