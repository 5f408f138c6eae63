using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A night object that shows a particle effect under itself at night (the flagman's light). It holds the effect's
/// template path and the live effect; the figures stop and release the effect when they fade out or go back to
/// their pool.
/// </summary>
public class NightParticle : Behaviour
{
    /// <summary>Template path of the effect.</summary>
    public string m_particle_path = "";
    /// <summary>The live effect, or null.</summary>
    [NonSerialized] public GameObject? m_particle_obj;

    /// <summary>Releases the live effect (pooled effects go back to their pool) and forgets it.</summary>
    public void DestroyParticle()
    {
        if (m_particle_obj is null) return;
        if (!m_particle_obj.IsDestroyed) ResourceMgr.GetInstance().Destroy(m_particle_obj);
        m_particle_obj = null;
    }

    /// <summary>Stops the emission of the live effect's particle system; the object stays.</summary>
    public void StopParticle()
    {
        if (m_particle_obj is not { IsDestroyed: false } effect) return;
        StopEmission(effect);
    }

    /// <summary>Stops the emission of the effect's particle system, when it has one; its particles live on.</summary>
    private static void StopEmission(GameObject effect) =>
        effect.GetComponent<ParticleSystem>()?.Stop(true, ParticleSystemStopBehavior.StopEmitting);
}
