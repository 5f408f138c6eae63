using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// Base of every component that reacts to the camera distance. It registers its handler with the
/// <see cref="LodManager"/> when it starts and on "OnSpawn", unregisters when destroyed and on "OnDespawn",
/// and calls its own <see cref="UpdateLod"/> whenever it is enabled. Subclasses that override the lifecycle
/// methods call the base.
/// <para>Levels: the level of a distance d is the index of the first threshold ≥ d; beyond the last threshold
/// it is the last index; an empty threshold array gives −1; a component without an array is at level 0 and
/// never reports a change.</para>
/// </summary>
public class LodBase : Behaviour
{
    /// <summary>Distance thresholds, ascending; may be absent.</summary>
    public float[]? m_lod_array;

    /// <summary>The handler is in the LOD manager's list.</summary>
    [NonSerialized]
    public bool m_has_registered;

    /// <summary>This object's <see cref="UpdateLod"/> (the subclass's override), as registered.</summary>
    [NonSerialized]
    public readonly EventDispather.EventHandler m_update_lod;

    public LodBase()
    {
        m_update_lod = UpdateLod;
    }

    /// <summary>React to the current distance. Empty here.</summary>
    public virtual void UpdateLod() { }

    /// <summary>The level of the current camera distance.</summary>
    public int GetCurrentLodLevel() => GetLodLevel(m_lod_array, Common.GetLodDistance());

    /// <summary>The level of the previous frame's camera distance.</summary>
    public int GetPreviousLodLevel() => GetLodLevel(m_lod_array, Common.GetPreviousLodDistance());

    /// <summary>Some threshold lies between the previous frame's distance and the current one.</summary>
    public bool IsLodChanged() => IsLodChanged(m_lod_array, Common.GetLodDistance(), Common.GetPreviousLodDistance());

    /// <summary>The level rule: the first index i with d ≤ t[i]; the last index beyond; −1 for an empty array; 0 without one.</summary>
    public static int GetLodLevel(float[]? thresholds, float distance)
    {
        if (thresholds is null) return 0;
        if (thresholds.Length == 0) return -1;
        for (int i = 0; i < thresholds.Length; i++)
            if (distance <= thresholds[i])
                return i;
        return thresholds.Length - 1;
    }

    /// <summary>True when some threshold t has d &gt; t ≥ p or p &gt; t ≥ d; false without an array.</summary>
    public static bool IsLodChanged(float[]? thresholds, float current, float previous)
    {
        if (thresholds is null) return false;
        foreach (float t in thresholds)
            if ((current > t && previous <= t) || (current <= t && previous > t))
                return true;
        return false;
    }

    protected override void OnEnable() => UpdateLod();

    protected override void Start() => RegisterLod();

    protected override void OnDestroy() => UnregisterLod();

    /// <summary>A pooled object was taken out of its pool: register again.</summary>
    protected virtual void OnSpawn() => RegisterLod();

    /// <summary>A pooled object was parked: unregister while it waits.</summary>
    protected virtual void OnDespawn() => UnregisterLod();

    /// <summary>Adds the handler to the LOD manager unless it is there already.</summary>
    protected void RegisterLod()
    {
        if (m_has_registered) return;
        LodManager.GetInstance().AddHandler(m_update_lod);
        m_has_registered = true;
    }

    /// <summary>Takes the handler out of the LOD manager.</summary>
    protected void UnregisterLod()
    {
        LodManager.GetInstance().RemoveHandler(m_update_lod);
        m_has_registered = false;
    }
}
