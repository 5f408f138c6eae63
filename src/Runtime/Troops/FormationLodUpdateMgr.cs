using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The rebuild queue of formations and guardians whose LOD level changed: every frame it rebuilds at most one
/// formation and one guardian, first come first served, so that a zoom across a threshold spreads the rebuilds
/// of hundreds of figures over frames. A scene component (in the scene "default") that stores itself when created.
/// </summary>
public class FormationLodUpdateMgr : Behaviour
{
    public static FormationLodUpdateMgr? m_instance;

    [NonSerialized] public Queue<Formation> m_to_be_update_formation = new();
    [NonSerialized] public Queue<FormationGuardian> m_to_be_update_formationGuardian = new();
    // what the queues hold, so that a request already waiting is not added again
    private readonly HashSet<Formation> _queuedFormations = new();
    private readonly HashSet<FormationGuardian> _queuedGuardians = new();

    /// <summary>The scene's queue; an error naming what is missing when the scene has none.</summary>
    public static FormationLodUpdateMgr Queue =>
        m_instance is { IsDestroyed: false } q ? q
            : throw new InvalidOperationException("FormationLodUpdateMgr: the scene holds no formation LOD queue; formations cannot be rebuilt for the new zoom");

    protected override void Awake() => m_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    /// <summary>Queues a formation for its rebuild, unless it is already waiting.</summary>
    public void AddUpdateFormationRequest(Formation formation)
    {
        ArgumentNullException.ThrowIfNull(formation);
        if (_queuedFormations.Add(formation)) m_to_be_update_formation.Enqueue(formation);
    }

    /// <summary>Queues a guardian for its rebuild, unless it is already waiting.</summary>
    public void AddUpdateFormationRequest(FormationGuardian guardian)
    {
        ArgumentNullException.ThrowIfNull(guardian);
        if (_queuedGuardians.Add(guardian)) m_to_be_update_formationGuardian.Enqueue(guardian);
    }

    /// <summary>
    /// Rebuilds everything waiting at once, in queue order (what the per-frame step spreads over frames); for C#
    /// callers that must have every formation at the new level now.
    /// </summary>
    public void RebuildAllNow()
    {
        while (m_to_be_update_formation.Count > 0)
        {
            Formation f = m_to_be_update_formation.Dequeue();
            _queuedFormations.Remove(f);
            if (f is { IsDestroyed: false }) f.UpdateLodNow();
        }
        while (m_to_be_update_formationGuardian.Count > 0)
        {
            FormationGuardian g = m_to_be_update_formationGuardian.Dequeue();
            _queuedGuardians.Remove(g);
            if (g is { IsDestroyed: false }) g.UpdateLodNow();
        }
    }

    /// <summary>Requests waiting (formations, guardians).</summary>
    public (int Formations, int Guardians) Pending => (m_to_be_update_formation.Count, m_to_be_update_formationGuardian.Count);

    protected override void Update()
    {
        try
        {
            if (m_to_be_update_formation.Count > 0)
            {
                Formation f = m_to_be_update_formation.Dequeue();
                _queuedFormations.Remove(f);
                if (f is { IsDestroyed: false }) f.UpdateLodNow();
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
        try
        {
            if (m_to_be_update_formationGuardian.Count > 0)
            {
                FormationGuardian g = m_to_be_update_formationGuardian.Dequeue();
                _queuedGuardians.Remove(g);
                if (g is { IsDestroyed: false }) g.UpdateLodNow();
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
