using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// The pool of one template: parked (inactive) instances, last parked on top, and a cap on the number of
/// instances it makes, which the latest copy chose by the graphic level when it woke.
/// </summary>
public sealed class ObjectPool
{
    public readonly Stack<GameObject> m_pool = new();
    // The objects in m_pool, for the check that a release is not parked already (pools of figures hold thousands).
    private readonly HashSet<GameObject> m_parked = new(ReferenceEqualityComparer.Instance);
    /// <summary>Template name; fixed by the first spawn.</summary>
    public string m_PoolObjName = "";
    /// <summary>Instances made since the pool was last cleared.</summary>
    public int m_spawn_number;
    /// <summary>Cap on <see cref="m_spawn_number"/>; negative: no cap.</summary>
    public int m_max_spawn_number = ObjectPoolMgr.m_default_max_spawn_number;
    /// <summary>Real seconds since start-up at the last release; the largest float while busy.</summary>
    public float m_last_despawn_time = float.MaxValue;
    /// <summary>The template the pool copies (set by the first spawn that knows it; else loaded by name).</summary>
    public EngineObject? m_template;

    public float lastDespawnTime
    {
        get => m_last_despawn_time;
        set => m_last_despawn_time = value;
    }

    /// <summary>Number of parked instances.</summary>
    public int avaliableCount => m_pool.Count;

    /// <summary>Hands out an instance (parked or new) or null at the cap; the template is loaded by name.</summary>
    public GameObject? Spawn(string name, string alias) => Spawn(name, alias, null);

    /// <summary>
    /// Hands out a parked instance, or a new copy of <paramref name="template"/> (remembered for later spawns;
    /// without one the pool's template, else the asset loaded under the pool's name), or null at the cap.
    /// </summary>
    public GameObject? Spawn(string name, string alias, EngineObject? template)
    {
        if (m_PoolObjName.Length == 0) m_PoolObjName = name ?? "";
        if (template is not null && !template.IsDestroyed) m_template = template;
        m_last_despawn_time = float.MaxValue;

        while (m_pool.Count > 0)
        {
            GameObject parked = m_pool.Pop();
            m_parked.Remove(parked);
            if (parked.IsDestroyed || parked.IsDestroyPending)
            {
                // destroyed (or about to be) while parked: it is gone, so it no longer counts against the cap
                if (m_spawn_number > 0) m_spawn_number--;
                continue;
            }
            parked.Transform.SetParent(null, false);
            parked.SetActive(true);
            ObjectPoolItem? parkedItem = parked.GetComponent<ObjectPoolItem>();
            if (parkedItem is not null)
            {
                parkedItem.m_owner_pool = this;
                parkedItem.OnObjectSpawn();
            }
            return parked;
        }

        if (m_max_spawn_number >= 0 && m_spawn_number >= m_max_spawn_number) return null;

        EngineObject? source = m_template is { IsDestroyed: false } known ? known : ResourceMgr.LoadAsset(m_PoolObjName, null);
        if (source is null) return null;
        GameObject copy = source switch
        {
            Template t => t.Instantiate(),
            GameObject g => GameObject.Instantiate(g),
            _ => throw new InvalidCastException($"the asset \"{m_PoolObjName}\" is a {source.GetType().Name}, not an object template"),
        };
        ObjectPoolItem? item = copy.GetComponent<ObjectPoolItem>();
        if (item is not null)
        {
            item.m_pool_name = m_PoolObjName;
            item.m_owner_pool = this;
            item.OnObjectSpawn();
            m_max_spawn_number = item.m_max_spawn_number;
        }
        m_spawn_number++;
        return copy;
    }

    /// <summary>Parks an instance released under <paramref name="name"/>; another pool's name leaves it untouched.</summary>
    public void DeSpawn(GameObject obj, string name)
    {
        m_last_despawn_time = Time.RealtimeSinceStartup;
        if (m_parked.Contains(obj))
        {
            Common.LogError("ObjectPoolMgr : despawn object already in stack = " + obj.Name);
            return;
        }
        if (!string.Equals(m_PoolObjName, name, StringComparison.Ordinal)) return;
        GameObject handler = ObjectPoolMgr.GetInstance().m_handler is { IsDestroyed: false } h
            ? h
            : throw new InvalidOperationException("no ObjectPoolHandler holds the parked objects; the first scene must have one");
        obj.Transform.SetParent(handler.Transform, false);
        obj.GetComponent<ObjectPoolItem>()?.OnObjectDespawn();
        obj.SetActive(false);
        m_pool.Push(obj);
        m_parked.Add(obj);
    }

    /// <summary>Destroys every parked instance and starts counting made instances from 0.</summary>
    public void Clear()
    {
        while (m_pool.Count > 0)
        {
            GameObject go = m_pool.Pop();
            if (!go.IsDestroyed) EngineObject.Destroy(go);
        }
        m_parked.Clear();
        m_spawn_number = 0;
    }

    /// <summary>Clears the pool when its last release lies at least the manager's clean time back.</summary>
    public void TryClean()
    {
        if (Time.RealtimeSinceStartup - m_last_despawn_time >= ObjectPoolMgr.GetInstance().m_clean_pool_time) Clear();
    }
}
