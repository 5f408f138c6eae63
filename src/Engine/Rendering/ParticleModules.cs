namespace Varn.Engine;

/// <summary>Where particles live once emitted: moving with the system's object, or left in the world.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles already out.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every particle at once.</summary>
    StopEmittingAndClear = 0,
    /// <summary>Stop emitting; the particles out live their lives to the end.</summary>
    StopEmitting = 1,
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From the object's position, in every direction.</summary>
    Point = 0,
    /// <summary>From inside a sphere of the radius, outward.</summary>
    Sphere = 1,
    /// <summary>From a disc of the radius across the local z axis, along +z, spread by the angle.</summary>
    Cone = 2,
}

/// <summary>A value picked at random between two bounds for each particle (equal bounds: a constant).</summary>
[Serializable]
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float constant) { min = constant; max = constant; }
    public ParticleRange(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator ParticleRange(float constant) => new(constant);

    public readonly bool IsConstant => min == max;

    /// <summary>The constant (the lower bound when a range).</summary>
    public readonly float Constant => min;

    internal readonly float Pick() => min == max ? min : Rand.Range(min, max);

    public override readonly string ToString() => min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{min}..{max}";
}

/// <summary>The system-wide settings of a particle system: its cycle and what every new particle starts with.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    [SerializeField] private float duration = 5f;
    [SerializeField] private bool looping = true;
    [SerializeField] private ParticleRange startLifetime = 5f;
    [SerializeField] private ParticleRange startSpeed = 5f;
    [SerializeField] private ParticleRange startSize = 1f;
    [SerializeField] private Color startColor = Color.white;
    [SerializeField] private float gravityModifier;
    [SerializeField] private int maxParticles = 1000;
    [SerializeField] private ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    [SerializeField] private bool playOnAwake = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get => duration; set => duration = MathF.Max(0.05f, value); }
    /// <summary>Whether emission starts another cycle after each one.</summary>
    public bool Loop { get => looping; set => looping = value; }
    public ParticleRange StartLifetime { get => startLifetime; set => startLifetime = value; }
    public ParticleRange StartSpeed { get => startSpeed; set => startSpeed = value; }
    public ParticleRange StartSize { get => startSize; set => startSize = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    /// <summary>Multiplier of the world's gravity (9.81 downward) on every particle.</summary>
    public float GravityModifier { get => gravityModifier; set => gravityModifier = value; }
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Max(0, value); }
    public ParticleSystemSimulationSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }
    /// <summary>Whether the system starts by itself whenever its object becomes active (and when a pool hands it out).</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
}

/// <summary>One burst of particles at a time into each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>How many particles are emitted: a rate per second and optional bursts.</summary>
[Serializable]
public sealed class ParticleEmissionModule
{
    [SerializeField] private bool enabled = true;
    [SerializeField] private float rateOverTime = 10f;
    [SerializeField] private ParticleBurst[] bursts = [];

    public bool Enabled { get => enabled; set => enabled = value; }
    public float RateOverTime { get => rateOverTime; set => rateOverTime = MathF.Max(0f, value); }
    public ParticleBurst[] Bursts { get => bursts; set => bursts = value ?? []; }
}

/// <summary>The particle colour over its life: the start colour times a gradient at the fraction of life spent.</summary>
[Serializable]
public sealed class ParticleColorOverLifetimeModule
{
    [SerializeField] private bool enabled;
    [SerializeField] private Gradient color = new();

    public bool Enabled { get => enabled; set => enabled = value; }
    public Gradient Color { get => color; set => color = value ?? new Gradient(); }
}

/// <summary>The particle size over its life: the start size times a curve over the fraction of life spent.</summary>
[Serializable]
public sealed class ParticleSizeOverLifetimeModule
{
    [SerializeField] private bool enabled;
    [SerializeField] private AnimationCurve? size = AnimationCurve.Linear(0f, 1f, 1f, 1f);

    public bool Enabled { get => enabled; set => enabled = value; }
    public AnimationCurve? Size { get => size; set => size = value; }
}

/// <summary>A constant velocity added to every particle's own, in the system's local space or in world space.</summary>
[Serializable]
public sealed class ParticleVelocityOverLifetimeModule
{
    [SerializeField] private bool enabled;
    [SerializeField] private Vector3 velocity;
    [SerializeField] private ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local;

    public bool Enabled { get => enabled; set => enabled = value; }
    public Vector3 Velocity { get => velocity; set => velocity = value; }
    public ParticleSystemSimulationSpace Space { get => space; set => space = value; }
}

/// <summary>Where particles are born (see <see cref="ParticleSystemShapeType"/>); disabled: at the origin, along +z.</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    [SerializeField] private bool enabled = true;
    [SerializeField] private ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    [SerializeField] private float radius = 1f;
    [SerializeField] private float angle = 25f;

    public bool Enabled { get => enabled; set => enabled = value; }
    public ParticleSystemShapeType ShapeType { get => shapeType; set => shapeType = value; }
    public float Radius { get => radius; set => radius = MathF.Max(0f, value); }
    /// <summary>Half-angle of the cone in degrees (0 to 90).</summary>
    public float Angle { get => angle; set => angle = Math.Clamp(value, 0f, 90f); }
}
