using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// The object pools, one per template name, made on first use. Pooled instances are parked (inactive) under
/// <see cref="m_handler"/>, the object of the scene's <see cref="ObjectPoolHandler"/>. Reached only through the
/// resource manager.
/// </summary>
public sealed class ObjectPoolMgr
{
    private static readonly ObjectPoolMgr s_instance = new();

    /// <summary>Cap of a pool before it has made its first instance.</summary>
    public static int m_default_max_spawn_number = 9999;

    /// <summary>The pools by template name.</summary>
    public static readonly Dictionary<string, ObjectPool> m_poolList = new(StringComparer.Ordinal);

    /// <summary>Parent of every parked instance; set by <see cref="ObjectPoolHandler"/>.</summary>
    public GameObject? m_handler;

    /// <summary>Idle time (real seconds since the last release) after which a pool is emptied.</summary>
    public float m_clean_pool_time = 60f;

    static ObjectPoolMgr()
    {
        // A pool keeps the template it makes copies of while any copy it made may still come back.
        AssetTracker.CollectingRoots += roots =>
        {
            foreach (ObjectPool pool in m_poolList.Values)
                if (pool.m_template is { IsDestroyed: false } t && pool.m_spawn_number > 0)
                    roots.Add(t);
        };
    }

    private ObjectPoolMgr() { }

    public static ObjectPoolMgr GetInstance() => s_instance;

    /// <summary>The pool of that name, made empty on first use.</summary>
    public static ObjectPool GetPool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!m_poolList.TryGetValue(name, out ObjectPool? pool))
        {
            pool = new ObjectPool();
            m_poolList.Add(name, pool);
        }
        return pool;
    }

    /// <summary>Whether a pool is still registered (cleared pools are forgotten).</summary>
    public static bool IsRegistered(ObjectPool pool) =>
        pool.m_PoolObjName is { Length: > 0 } name
            ? m_poolList.TryGetValue(name, out ObjectPool? p) && ReferenceEquals(p, pool)
            : m_poolList.ContainsValue(pool);

    /// <summary>Clears every pool (parked instances destroyed) and forgets them all.</summary>
    public static void ClearAllPool()
    {
        foreach (ObjectPool pool in m_poolList.Values) pool.Clear();
        m_poolList.Clear();
    }

    /// <summary>Clears one pool and forgets it; nothing when there is none of that name.</summary>
    public static void ClearPool(string name)
    {
        if (m_poolList.Remove(name, out ObjectPool? pool)) pool.Clear();
    }

    /// <summary>Clears every pool that has been idle for <see cref="m_clean_pool_time"/> real seconds.</summary>
    public static void TryCleanPool()
    {
        foreach (ObjectPool pool in m_poolList.Values) pool.TryClean();
    }

    /// <summary>The object is pooled and its pool holds a parked instance.</summary>
    public static bool IsAnyInPool(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return false;
        ObjectPoolItem? item = obj.GetComponent<ObjectPoolItem>();
        if (item is null) return false;
        ObjectPool pool = item.m_owner_pool is { } owner && IsRegistered(owner) ? owner : GetPool(item.poolName ?? "");
        return pool.avaliableCount > 0;
    }

    /// <summary>
    /// Releases a pooled instance into the pool it came from. An instance that no registered pool owns (its pool
    /// was cleared and forgotten, or it never came from a pool) is destroyed with an error line, so that it
    /// neither stays visible nor leaks.
    /// </summary>
    internal static void Release(ObjectPoolItem item)
    {
        GameObject go = item.GameObject;
        ObjectPool? owner = item.m_owner_pool;
        if (owner is not null && IsRegistered(owner))
        {
            owner.DeSpawn(go, owner.m_PoolObjName);
            return;
        }
        Common.LogError("ObjectPoolMgr : released object belongs to no pool, destroyed = " + go.Name);
        item.m_owner_pool = null;
        EngineObject.Destroy(go);
    }
}
