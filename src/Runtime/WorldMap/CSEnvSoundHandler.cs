using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A looped ambient sound placed on a map object, for the older ambient manager (<see cref="CSEnvSoundMgr"/>).
/// It only keeps its own registered flag; it does not register with the manager.
/// </summary>
[ScriptVisible]
public class CSEnvSoundHandler : Behaviour
{
    /// <summary>Audio name of the loop; empty plays nothing.</summary>
    public string m_name = string.Empty;

    /// <summary>The largest camera distance "dxf" at which the loop may play.</summary>
    public float m_maxDxf = 8000f;

    /// <summary>The object carries a pool item: registration follows spawning instead of starting.</summary>
    [ScriptHidden]
    public bool m_isPoolItem;

    [ScriptHidden]
    public bool m_isRegistered;

    public static void SetName(CSEnvSoundHandler handler, string name)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handler.m_name = name ?? string.Empty;
    }

    public static string GetName(CSEnvSoundHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return handler.m_name;
    }

    public static void SetMaxDxf(CSEnvSoundHandler handler, float maxDxf)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handler.m_maxDxf = maxDxf;
    }

    public static float GetMaxDxf(CSEnvSoundHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return handler.m_maxDxf;
    }

    [ScriptHidden]
    public void RegisterSelf() => m_isRegistered = true;

    [ScriptHidden]
    public void UnRegisterSelf() => m_isRegistered = false;

    // A handler on a pooled object follows spawning instead of starting.
    protected override void Start()
    {
        if (GetComponent<ObjectPoolItem>() is not null) m_isPoolItem = true;
        if (!m_isPoolItem) RegisterSelf();
    }

    protected override void OnDestroy() => UnRegisterSelf();

    // Pool messages, sent by name.
    private void OnSpawn() => RegisterSelf();

    private void OnDespawn() => UnRegisterSelf();
}
