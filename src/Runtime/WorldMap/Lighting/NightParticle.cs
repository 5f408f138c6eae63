using System.Collections;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A night object that shows a particle effect at its place by night (a torch, the flagman's light): at night it
/// makes the effect from <see cref="m_particle_path"/> through the resource manager, parents it under itself and
/// plays it; by day it releases it. The figures also stop (<see cref="StopParticle"/>) and release
/// (<see cref="DestroyParticle"/>) the effect when they fade out or go back to their pool.
/// </summary>
public class NightParticle : NightObject
{
    /// <summary>Template path of the effect.</summary>
    public string m_particle_path = "";
    /// <summary>The live effect, or null.</summary>
    [NonSerialized] public GameObject? m_particle_obj;

    public override IEnumerator DoSetLightOn(bool b, float delay) => WaitThenSwitch(b, delay);

    public override void DoSetLightOnNow(bool b)
    {
        if (!b)
        {
            DestroyParticle();
            return;
        }
        if (m_particle_obj is { IsDestroyed: false }) return;
        m_particle_obj = null;
        GameObject? effect = ResourceMgr.GetInstance().Instantiate(m_particle_path);
        if (effect is null) return; // the pool is at its cap: no effect this time
        effect.Transform.SetParent(Transform, false);
        effect.Transform.Position = Transform.Position;
        m_particle_obj = effect;
        effect.GetComponent<ParticleSystem>()?.Play();
    }

    /// <summary>Releases the live effect (pooled effects go back to their pool) and forgets it.</summary>
    public void DestroyParticle()
    {
        GameObject? effect = m_particle_obj;
        m_particle_obj = null;
        if (effect is { IsDestroyed: false }) ResourceMgr.Release(effect);
    }

    /// <summary>Stops the emission of the live effect's particle system; the object stays.</summary>
    public void StopParticle()
    {
        if (m_particle_obj is not { IsDestroyed: false } effect) return;
        effect.GetComponent<ParticleSystem>()?.Stop(true, ParticleSystemStopBehavior.StopEmitting);
    }
}
