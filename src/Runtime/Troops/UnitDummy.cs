using Varn.Engine;

namespace Varn.Runtime.Troops;

/// <summary>A figure slot: its owner places it and sets the figure standing on it.</summary>
public class UnitDummy : Behaviour
{
    /// <summary>The figure on this slot (set by the owner).</summary>
    [NonSerialized] public UnitBase? m_unit;
    /// <summary>The local position recorded once.</summary>
    public Vector3 m_org_pos;
    public bool m_inited_org_pos;

    public Vector3 OrgPos
    {
        get => m_org_pos;
        set => m_org_pos = value;
    }

    public bool InitedOrgPos
    {
        get => m_inited_org_pos;
        set => m_inited_org_pos = value;
    }

    /// <summary>Records the local position, once.</summary>
    public void UpdateInitPos()
    {
        if (m_inited_org_pos) return;
        m_org_pos = Transform.LocalPosition;
        m_inited_org_pos = true;
    }

    /// <summary>Puts the slot back at its recorded local position, when one was recorded.</summary>
    public void ResumeInitPos()
    {
        if (m_inited_org_pos) Transform.LocalPosition = m_org_pos;
    }

    private void OnDespawn()
    {
        Transform.Position = Vector3.zero;
        Transform.Rotation = Quaternion.identity;
        m_org_pos = Vector3.zero;
        m_inited_org_pos = false;
    }
}
