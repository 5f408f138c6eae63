using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// Fills a UI slot with an instance of a template path when created, and releases it when destroyed. It works on the
/// resource manager's static state, so it does not depend on the manager having woken first or outliving it.
/// </summary>
public class UIResAutoLoader : Behaviour
{
    public string? m_path;
    public GameObject? m_obj;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(m_path) || m_obj is not null) return;
        m_obj = ResourceMgr.InstantiateNamed(m_path);
        if (m_obj is not null) m_obj.Transform.SetParent(Transform, false);
    }

    protected override void OnDestroy()
    {
        if (m_obj is null) return;
        if (!m_obj.IsDestroyed) ResourceMgr.Release(m_obj);
        m_obj = null;
    }
}
