using System.Reflection;
using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// Delivers "OnSpawn" and "OnDespawn" to the components of a pooled object as the engine's messages do (every
/// component with such a method, enabled or not, in component order; a parameterless method, else one with a
/// single parameter, which gets its default; a receiver that raises is logged and the others still get the
/// message), but through receivers bound once per object, since pooled objects get these two messages on every
/// spawn and release. The binding is redone whenever the object's components change.
/// </summary>
internal sealed class PoolMessages
{
    private const BindingFlags InstanceAny = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<Type, (Action<Component>? Spawn, Action<Component>? Despawn)> s_byType = new();

    private Component[] _components = [];
    private Action<Component>?[] _spawn = [];
    private Action<Component>?[] _despawn = [];

    public void SendSpawn(GameObject go) => Send(go, spawn: true);

    public void SendDespawn(GameObject go) => Send(go, spawn: false);

    private void Send(GameObject go, bool spawn)
    {
        if (go.IsDestroyed) return;
        if (!Matches(go)) Bind(go);
        Component[] comps = _components;
        Action<Component>?[] calls = spawn ? _spawn : _despawn;
        for (int i = 0; i < comps.Length; i++)
        {
            Action<Component>? call = calls[i];
            Component c = comps[i];
            if (call is null || c.IsDestroyed) continue;
            try
            {
                call(c);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private bool Matches(GameObject go)
    {
        Component[] comps = _components;
        if (comps.Length != go.ComponentCount) return false;
        for (int i = 0; i < comps.Length; i++)
            if (!ReferenceEquals(comps[i], go.GetComponentAt(i))) return false;
        return true;
    }

    private void Bind(GameObject go)
    {
        int n = go.ComponentCount;
        var comps = new Component[n];
        var spawn = new Action<Component>?[n];
        var despawn = new Action<Component>?[n];
        for (int i = 0; i < n; i++)
        {
            comps[i] = go.GetComponentAt(i);
            (spawn[i], despawn[i]) = ReceiversOf(comps[i].GetType());
        }
        _components = comps;
        _spawn = spawn;
        _despawn = despawn;
    }

    private static (Action<Component>?, Action<Component>?) ReceiversOf(Type type)
    {
        lock (s_byType)
        {
            if (!s_byType.TryGetValue(type, out var r))
            {
                r = (Find(type, "OnSpawn"), Find(type, "OnDespawn"));
                s_byType[type] = r;
            }
            return r;
        }
    }

    private static Action<Component>? Find(Type type, string name)
    {
        MethodInfo? zero = null, one = null;
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (MethodInfo m in t.GetMethods(InstanceAny))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0) zero ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) one ??= m;
            }
        if (zero is not null)
        {
            if (zero.ReturnType == typeof(void) && typeof(Component).IsAssignableFrom(zero.DeclaringType))
                return (Action<Component>)typeof(PoolMessages).GetMethod(nameof(Open), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(zero.DeclaringType!).Invoke(null, [zero])!;
            return c => zero.Invoke(c, null);
        }
        if (one is null) return null;
        Type p = one.GetParameters()[0].ParameterType;
        object?[] args = [p.IsValueType ? Activator.CreateInstance(p) : null];
        return c => one.Invoke(c, args);
    }

    private static Action<Component> Open<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T>>();
        return c => d((T)c);
    }
}
