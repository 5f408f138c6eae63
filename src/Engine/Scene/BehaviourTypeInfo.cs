/*
 * Uses reflection to find which lifecycle callbacks a behaviour type overrides, so callers can
 * test a flag instead of calling empty virtual methods. Behaviour.Attached calls Get with the
 * runtime type; Get returns the cached entry or builds one through Overrides. Instances are
 * immutable and shared by all behaviours of a type.
 */
using System.Reflection;

namespace Varn.Engine;

/// <summary>Which lifecycle methods a behaviour type overrides; looked up once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    /// <summary>
    /// All flags are false; a behaviour holds this until Attached runs, so its typeInfo can be read
    /// without a null check.
    /// </summary>
    public static readonly BehaviourTypeInfo Empty = new();

    private static readonly Dictionary<Type, BehaviourTypeInfo> cache = new();
    private static readonly object gate = new();

    public bool HasStart { get; private init; }
    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasPause { get; private init; }
    public bool HasFocus { get; private init; }
    public bool HasCameraPreRender { get; private init; }
    public bool HasCameraRendered { get; private init; }
    public bool HasWillRenderObject { get; private init; }

    public static BehaviourTypeInfo Get(Type type)
    {
        // Held across lookup and store, so concurrent callers neither corrupt the dictionary nor
        // build a type twice.
        lock (gate)
        {
            if (cache.TryGetValue(type, out BehaviourTypeInfo? info)) return info;
            info = new BehaviourTypeInfo
            {
                HasStart = Overrides(type, "Start", Type.EmptyTypes),
                HasUpdate = Overrides(type, "Update", Type.EmptyTypes),
                HasLateUpdate = Overrides(type, "LateUpdate", Type.EmptyTypes),
                HasPause = Overrides(type, "OnApplicationPause", [typeof(bool)]),
                HasFocus = Overrides(type, "OnApplicationFocus", [typeof(bool)]),
                HasCameraPreRender = Overrides(type, "OnCameraPreRender", [typeof(Camera)]),
                HasCameraRendered = Overrides(type, "OnCameraRendered", [typeof(Camera)]),
                HasWillRenderObject = Overrides(type, "OnWillRenderObject", Type.EmptyTypes),
            };
            cache[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        // Walks up because DeclaredOnly sees one level: if B derives from A and only A overrides
        // Update, B still yields true.
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, parameters, null);
            // The base definition check rejects a same-named method declared with new, which a
            // virtual call from Behaviour would not reach.
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
