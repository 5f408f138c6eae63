namespace Varn.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object as camera-facing quads of each
/// particle's size and colour, textured with the material's main texture (<see cref="Material.DefaultParticle"/>
/// unless given another). Sorted as one transparent thing at the particles' centre.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;

    public ParticleSystemRenderer() : base(Material.DefaultParticle) { }

    /// <summary>The particle system drawn (the one on this object), or null.</summary>
    public ParticleSystem? System
    {
        get
        {
            if (_system is null || _system.IsDestroyed) _system = GameObject.GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public override Bounds Bounds => System?.Bounds ?? new Bounds(Transform.Position, Vector3.zero);
}
