using System.Collections;
using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// Marks a pooled template (on its root, and so on every instance): instances are parked on release and handed
/// out again, and the pool's cap comes from the three per-level caps set on the template. Components of the
/// object receive "OnSpawn" when it is handed out and "OnDespawn" when it is taken back.
/// </summary>
public class ObjectPoolItem : Behaviour
{
    /// <summary>Cap at the graphic levels LOW and NONE.</summary>
    public int m_max_spawn_number_low = 1;
    /// <summary>Cap at MEDIUM.</summary>
    public int m_max_spawn_number_mid = 2;
    /// <summary>Cap at HIGH.</summary>
    public int m_max_spawn_number_high = 3;
    /// <summary>The cap chosen when the object woke.</summary>
    public int m_max_spawn_number = ObjectPoolMgr.m_default_max_spawn_number;
    /// <summary>Name of the pool the object belongs to.</summary>
    public string? m_pool_name;
    /// <summary>World scale of the object when it woke; restored (as local scale) on every release.</summary>
    public Vector3 m_org_scale = Vector3.one;
    /// <summary>Pooled objects released together with this one (registered by <see cref="Common.SetParent"/>).</summary>
    [NonSerialized] public List<ObjectPoolItem>? m_childPoolItem;

    /// <summary>The pool that handed this instance out: releases go back to it whatever the names say.</summary>
    [NonSerialized] internal ObjectPool? m_owner_pool;

    private PoolMessages? _messages;

    public string? poolName
    {
        get => m_pool_name;
        set => m_pool_name = value;
    }

    public int maxSpawnNumber
    {
        get => m_max_spawn_number;
        set => m_max_spawn_number = value;
    }

    protected override void Awake()
    {
        m_org_scale = Transform.LossyScale;
        UpdateMaxSpawnNumber();
    }

    /// <summary>Does nothing; pooled subclasses may reset their state here.</summary>
    public virtual void Reset() { }

    /// <summary>Releases this object into its pool.</summary>
    public virtual void Disable()
    {
        if (IsDestroyed || GameObject.IsDestroyed) return;
        ObjectPoolMgr.Release(this);
    }

    /// <summary>Sends "OnSpawn" to every component of the object.</summary>
    public virtual void OnObjectSpawn() => (_messages ??= new PoolMessages()).SendSpawn(GameObject);

    /// <summary>Releases the registered children, restores the scale, then sends "OnDespawn" to every component.</summary>
    public virtual void OnObjectDespawn()
    {
        if (m_childPoolItem is { Count: > 0 } children)
        {
            // a child's own release may register or release further objects: work on what is there now
            ObjectPoolItem[] now = children.ToArray();
            children.Clear();
            foreach (ObjectPoolItem child in now)
                if (child is { IsDestroyed: false }) child.Disable();
        }
        Transform.LocalScale = m_org_scale;
        (_messages ??= new PoolMessages()).SendDespawn(GameObject);
    }

    /// <summary>Chooses the cap by the graphic level: HIGH, MEDIUM, or the low cap for any other level.</summary>
    public void UpdateMaxSpawnNumber()
    {
        m_max_spawn_number = GraphicSettingMgr.GetGraphicLevel() switch
        {
            GraphicSettingMgr.GraphicLevel.HIGH => m_max_spawn_number_high,
            GraphicSettingMgr.GraphicLevel.MEDIUM => m_max_spawn_number_mid,
            _ => m_max_spawn_number_low,
        };
    }

    /// <summary>Releases this object after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Disable(float delay) => StartRoutine(DisableLater(delay));

    private IEnumerator DisableLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        try
        {
            Disable();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    public bool IsActive() => GameObject.ActiveInHierarchy;

    /// <summary>Registers this item with the nearest pooled item above it.</summary>
    public void SearchParent()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            ObjectPoolItem? parent = t.GameObject.GetComponent<ObjectPoolItem>();
            if (parent is not null)
            {
                parent.RegisterChild(this);
                return;
            }
        }
    }

    public void RegisterChild(ObjectPoolItem item) => (m_childPoolItem ??= new List<ObjectPoolItem>()).Add(item);
}

/// <summary>
/// A pooled object that returns to its pool <see cref="m_despawn_delay"/> seconds (scaled time) after every spawn.
/// The wait is a timed call, not a routine, so that the many short-lived effects of a battle allocate nothing once
/// their pools are warm; like a routine it ends when the object is deactivated (parked, or switched off).
/// </summary>
public class ObjctPoolAutoDespawn : ObjectPoolItem
{
    public float m_despawn_delay = 2f;

    private void OnSpawn()
    {
        CancelInvoke(nameof(DespawnNow));
        Invoke(nameof(DespawnNow), m_despawn_delay);
    }

    protected override void OnDisable() => CancelInvoke(nameof(DespawnNow));

    private void DespawnNow()
    {
        try
        {
            Disable();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}

/// <summary>Marks pooled trees and groves, so that others can find them by component type.</summary>
public class ObjectPoolGrove : ObjectPoolItem
{
}

/// <summary>
/// Holds the parked pooled objects: stores its object in the pool manager as soon as it is created (so releases
/// in the scene's first frame find it), clears all pools when destroyed.
/// </summary>
public class ObjectPoolHandler : Behaviour
{
    protected override void Awake() => ObjectPoolMgr.GetInstance().m_handler = GameObject;

    protected override void OnDestroy()
    {
        ObjectPoolMgr mgr = ObjectPoolMgr.GetInstance();
        if (ReferenceEquals(mgr.m_handler, GameObject)) mgr.m_handler = null;
        ObjectPoolMgr.ClearAllPool();
    }
}
