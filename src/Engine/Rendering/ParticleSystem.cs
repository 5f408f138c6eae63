namespace Varn.Engine;

/// <summary>
/// Emits and simulates particles on scaled time, after LateUpdate of every frame, with the engine's shared
/// random numbers (<see cref="Rand"/>). Its modules (<see cref="Main"/>, <see cref="Emission"/>,
/// <see cref="ColorOverLifetime"/>, <see cref="SizeOverLifetime"/>, <see cref="VelocityOverLifetime"/>,
/// <see cref="Shape"/>) are saved records, so templates carry them. A <see cref="ParticleSystemRenderer"/> on the
/// same object draws the particles.
/// <para>A system plays while it emits and, after a cycle of a non-looping system or a stop, until its last
/// particle dies; <see cref="IsPlaying"/> turns false at once on <see cref="Stop"/>; the particles out keep
/// moving unless cleared. When the object becomes active (or a pool hands it out) a play-on-awake system
/// starts again from scratch; when it becomes inactive it stops and is cleared. Nothing allocates per frame.</para>
/// </summary>
public sealed class ParticleSystem : Component, ILiveSetMember
{
    /// <summary>One particle as the system holds it.</summary>
    public struct Particle
    {
        public Vector3 position;      // local or world, by the simulation space
        public Vector3 velocity;
        public float startLifetime;
        public float age;
        public float startSize;
        public Color startColor;
        public float size;            // current, after size over life
        public Color color;           // current, after colour over life

        public readonly float RemainingLifetime => startLifetime - age;
    }

    [SerializeField] private ParticleMainModule main = new();
    [SerializeField] private ParticleEmissionModule emission = new();
    [SerializeField] private ParticleColorOverLifetimeModule colorOverLifetime = new();
    [SerializeField] private ParticleSizeOverLifetimeModule sizeOverLifetime = new();
    [SerializeField] private ParticleVelocityOverLifetimeModule velocityOverLifetime = new();
    [SerializeField] private ParticleShapeModule shape = new();

    private Particle[] _particles = [];
    private int _count;
    private bool _playing, _emitting;
    private float _time;        // seconds into the current cycle
    private double _emitDebt;   // fractional particles owed by the rate
    private Bounds _bounds;
    private int _liveIndex = -1;
    int ILiveSetMember.LiveIndex { get => _liveIndex; set => _liveIndex = value; }

    private static readonly LiveSet<ParticleSystem> Live = new();
    private static ParticleSystem[] _stepBuffer = [];
    private static readonly List<ParticleSystem> ChildBuffer = [];
    private const float Gravity = 9.81f;

    public ParticleMainModule Main => main;
    public ParticleEmissionModule Emission => emission;
    public ParticleColorOverLifetimeModule ColorOverLifetime => colorOverLifetime;
    public ParticleSizeOverLifetimeModule SizeOverLifetime => sizeOverLifetime;
    public ParticleVelocityOverLifetimeModule VelocityOverLifetime => velocityOverLifetime;
    public ParticleShapeModule Shape => shape;

    /// <summary>The colour new particles start with (the main module's); particles already out keep theirs.</summary>
    public Color StartColor { get => main.StartColor; set => main.StartColor = value; }

    /// <summary>Whether the system plays: emits, or lets a finished cycle's particles die out.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Not playing and no particles left.</summary>
    public bool IsStopped => !_playing && _count == 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    /// <summary>Whether this system (or, with <paramref name="withChildren"/>, one below it) plays or has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        if (!withChildren) return false;
        bool alive = false;
        ForChildren(static (ps, _) => ps._playing || ps._count > 0, 0, ref alive);
        return alive;
    }

    /// <summary>World bounds of the particles (a point at the object when there are none).</summary>
    public Bounds Bounds => _count > 0 ? _bounds : new Bounds(owner is null ? Vector3.zero : Transform.Position, Vector3.zero);

    /// <summary>Copies the live particles into <paramref name="into"/> (as many as fit); returns the number copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>The live particles, for drawing (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    // ---- control ----

    /// <summary>Starts (or goes on) playing; with <paramref name="withChildren"/> also every particle system below.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(static (ps, _) => { ps.PlaySelf(); return false; }, 0, ref Unused);
    }

    /// <summary>Stops emitting; <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> also removes the particles out.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren) ForChildren(static (ps, b) => { ps.StopSelf((ParticleSystemStopBehavior)b); return false; }, (int)stopBehavior, ref Unused);
    }

    /// <summary>Removes every particle (emission goes on when playing).</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(static (ps, _) => { ps._count = 0; return false; }, 0, ref Unused);
    }

    /// <summary>Emits <paramref name="count"/> particles at once, as the shape and main module say.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++) EmitOne(in m);
    }

    /// <summary>Moves the system on by <paramref name="seconds"/> now (as frames would).</summary>
    public void Simulate(float seconds)
    {
        if (seconds > 0f) Step(seconds);
    }

    private static bool Unused;

    private void PlaySelf()
    {
        if (!_playing)
        {
            _playing = true;
            _time = 0f;
            _emitDebt = 0;
        }
        _emitting = true;
        EffectsModule.EnsureInstalled();
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _playing = false;
        _emitting = false;
        _time = 0f;
        _emitDebt = 0;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    // Calls f on every particle system strictly below this one; stops early when f returns true (result set).
    private void ForChildren(Func<ParticleSystem, int, bool> f, int arg, ref bool result)
    {
        if (owner is null) return;
        int start = ChildBuffer.Count;
        owner.GetComponentsInChildren(true, ChildBuffer);
        try
        {
            for (int i = start; i < ChildBuffer.Count; i++)
            {
                var ps = ChildBuffer[i];
                if (ReferenceEquals(ps, this)) continue;
                if (f(ps, arg)) { result = true; return; }
            }
        }
        finally
        {
            ChildBuffer.RemoveRange(start, ChildBuffer.Count - start);
        }
    }

    // ---- lifecycle ----

    internal override void HierarchyActivated()
    {
        Live.Add(this);
        EffectsModule.EnsureInstalled();
        if (main.PlayOnAwake)
        {
            StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
            PlaySelf();
        }
    }

    internal override void HierarchyDeactivated()
    {
        Live.Remove(this);
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    internal override void ComponentDestroying()
    {
        Live.Remove(this);
        _count = 0;
    }

    // A pooled effect starts again when it is handed out and is emptied when it is taken back.
    private void OnSpawn()
    {
        if (main.PlayOnAwake && owner is { ActiveInHierarchy: true })
        {
            StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
            PlaySelf();
        }
    }

    private void OnDespawn() => StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);

    internal static void ResetAll() => Live.Clear();

    internal static void StepAll()
    {
        int n = Live.Count;
        if (n == 0) return;
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0f) return;
        if (_stepBuffer.Length < n) _stepBuffer = new ParticleSystem[Math.Max(n, _stepBuffer.Length * 2)];
        Live.AsSpan().CopyTo(_stepBuffer);
        for (int i = 0; i < n; i++)
        {
            var ps = _stepBuffer[i];
            _stepBuffer[i] = null!;
            if (ps._liveIndex < 0) continue;
            try { ps.Step(dt); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    // ---- simulation ----

    private void EnsureCapacity()
    {
        int max = main.MaxParticles;
        if (_particles.Length >= max) return;
        var bigger = new Particle[max];
        _particles.AsSpan(0, _count).CopyTo(bigger);
        _particles = bigger;
    }

    private void Step(float dt)
    {
        if (!_playing && _count == 0) return;
        Transform t = Transform;
        Matrix4x4 m = t.LocalToWorldMatrix;
        bool world = main.SimulationSpace == ParticleSystemSimulationSpace.World;

        // Age and move what is out.
        Vector3 gravity = new(0f, -Gravity * main.GravityModifier, 0f);
        if (!world && main.GravityModifier != 0f) gravity = t.InverseTransformDirection(gravity);
        Vector3 extra = Vector3.zero;
        if (velocityOverLifetime.Enabled)
        {
            extra = velocityOverLifetime.Velocity;
            bool extraWorld = velocityOverLifetime.Space == ParticleSystemSimulationSpace.World;
            if (extraWorld && !world) extra = t.InverseTransformDirection(extra);
            else if (!extraWorld && world) extra = t.TransformDirection(extra);
        }
        var ps = _particles;
        int count = _count;
        for (int i = 0; i < count;)
        {
            ref var p = ref ps[i];
            p.age += dt;
            if (p.age >= p.startLifetime)
            {
                ps[i] = ps[--count];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += (p.velocity + extra) * dt;
            i++;
        }
        _count = count;

        // Emit.
        if (_emitting) Emit(dt, in m);

        // Colour, size and bounds.
        UpdateLooks(in m, world);

        if (!_emitting && _count == 0) _playing = false;
    }

    private void Emit(float dt, in Matrix4x4 m)
    {
        EnsureCapacity();
        float duration = main.Duration;
        float t0 = _time, t1 = _time + dt;
        bool cycleEnds = t1 >= duration;
        float end = cycleEnds ? duration : t1;
        if (emission.Enabled)
        {
            _emitDebt += (double)emission.RateOverTime * (end - t0);
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++) EmitOne(in m);
            EmitBursts(t0, end, in m);
        }
        if (!cycleEnds)
        {
            _time = t1;
            return;
        }
        if (!main.Loop)
        {
            _time = duration;
            _emitting = false;
            return;
        }
        // The next cycle begins within this frame.
        float rest = MathF.Min(t1 - duration, duration);
        _time = rest;
        if (emission.Enabled)
        {
            _emitDebt += (double)emission.RateOverTime * rest;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++) EmitOne(in m);
            EmitBursts(0f, rest, in m);
        }
    }

    // Bursts whose time falls in [from, to) of the current cycle; a cycle's first step starts at 0, so a burst
    // at 0 goes off on it.
    private void EmitBursts(float from, float to, in Matrix4x4 m)
    {
        var bursts = emission.Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            float bt = bursts[b].time;
            if (bt < from || bt >= to) continue;
            for (int k = 0; k < bursts[b].count; k++) EmitOne(in m);
        }
    }

    private void EmitOne(in Matrix4x4 m)
    {
        if (_count >= _particles.Length) return;
        Vector3 pos, dir;
        if (!shape.Enabled)
        {
            pos = Vector3.zero;
            dir = Vector3.forward;
        }
        else
        {
            switch (shape.ShapeType)
            {
                case ParticleSystemShapeType.Sphere:
                    dir = Rand.OnUnitSphere;
                    pos = dir * (shape.Radius * Rand.Value);
                    break;
                case ParticleSystemShapeType.Cone:
                {
                    Vector2 d = Rand.InsideUnitCircle;
                    pos = new Vector3(d.x * shape.Radius, d.y * shape.Radius, 0f);
                    float spread = MathF.Tan(shape.Angle * (MathF.PI / 180f));
                    dir = new Vector3(d.x * spread, d.y * spread, 1f).normalized;
                    break;
                }
                default:
                    pos = Vector3.zero;
                    dir = Rand.OnUnitSphere;
                    break;
            }
        }
        ref var p = ref _particles[_count++];
        float speed = main.StartSpeed.Pick();
        if (main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.position = m.MultiplyPoint3x4(pos);
            p.velocity = m.MultiplyVector(dir).normalized * speed;
        }
        else
        {
            p.position = pos;
            p.velocity = dir * speed;
        }
        p.startLifetime = MathF.Max(1e-4f, main.StartLifetime.Pick());
        p.age = 0f;
        p.startSize = main.StartSize.Pick();
        p.startColor = main.StartColor;
        p.size = p.startSize;
        p.color = p.startColor;
    }

    private void UpdateLooks(in Matrix4x4 m, bool world)
    {
        var ps = _particles;
        int count = _count;
        bool colorLife = colorOverLifetime.Enabled;
        bool sizeLife = sizeOverLifetime.Enabled && sizeOverLifetime.Size is not null;
        Gradient gradient = colorOverLifetime.Color;
        AnimationCurve? curve = sizeOverLifetime.Size;
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        float biggest = 0f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref ps[i];
            float life = p.age / p.startLifetime;
            p.color = colorLife ? p.startColor * gradient.Evaluate(life) : p.startColor;
            p.size = sizeLife ? p.startSize * curve!.Evaluate(life) : p.startSize;
            Vector3 w = world ? p.position : m.MultiplyPoint3x4(p.position);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
            biggest = MathF.Max(biggest, MathF.Abs(p.size));
        }
        if (count == 0) return;
        if (!world)
        {
            // Sizes grow with the object's scale when the particles live in its space.
            var ls = Transform.LossyScale;
            biggest *= MathF.Max(MathF.Abs(ls.x), MathF.Max(MathF.Abs(ls.y), MathF.Abs(ls.z)));
        }
        var pad = new Vector3(biggest, biggest, biggest) * 0.5f;
        _bounds = new Bounds((min + max) * 0.5f, max - min + pad * 2f);
    }
}
