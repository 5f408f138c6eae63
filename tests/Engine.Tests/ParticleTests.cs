/*
 * Exercises the particle system through its public API: how many particles exist after some
 * frames, how they look and move, and how playing, stopping, activation and copying change its
 * state. Apart from the gradient test, each test builds an active effect with Effect, advances the
 * engine with the inherited Frames, then reads counts, particles or state flags. The expected
 * numbers rest on a frame adding 0.1 s at normal time scale, so a rate of 10 gives one particle a
 * frame. A particle emitted during a frame ends that frame at age 0, so its ageing starts with the
 * next one.
 */
namespace Varn.Engine.Tests;

public class ParticleTests : EngineCoreTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so whatever is drawn from Rand
    /// starts from the same seed regardless of the order in which the tests run.
    /// </summary>
    public ParticleTests() => Rand.Seed(1234);

    /// <summary>
    /// The object stays inactive until the settings are in place, because activation is what starts
    /// a play-on-awake effect. SetActive(true) therefore comes last; moved earlier, the effect
    /// would start before its rate, lifetime and loop flag were set. A test may still change
    /// modules on the returned system before its first Frames call, and the first step then uses
    /// them.
    /// </summary>
    private static ParticleSystem Effect(float rate, float lifetime, bool loop = true, float duration = 5f, bool autoPlay = true, GameObject? parent = null)
    {
        var go = new GameObject("fx", active: false);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        go.AddComponent<ParticleSystemRenderer>();
        ps.Main.StartLifetime = lifetime;
        ps.Main.Loop = loop;
        ps.Main.Duration = duration;
        ps.Main.PlayOnAwake = autoPlay;
        ps.Main.StartSpeed = 1f;
        ps.Emission.RateOverTime = rate;
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The expected count is rate x frames x 0.1 s, so 25 over 1 s gives 25. At 3.5 a single frame
    /// earns only 0.35 of a particle, so reaching 7 after 2 s needs the fraction to be carried from
    /// frame to frame. The lifetime of 100 s keeps deaths out of the count.
    /// </summary>
    [Theory]
    [InlineData(10f, 10, 10)]
    [InlineData(10f, 20, 20)]
    [InlineData(25f, 10, 25)]
    [InlineData(3.5f, 20, 7)]
    [InlineData(0f, 10, 0)]
    public void Emission_follows_the_rate_over_scaled_time(float rate, int frames, int expected)
    {
        var ps = Effect(rate, lifetime: 100f);
        Frames(frames);
        Assert.Equal(expected, ps.ParticleCount);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_simulation()
    {
        var ps = Effect(10f, lifetime: 100f);
        Frames(5);
        // Frames still run at scale 0 but add no scaled time, so the count stays at the five
        // particles from the first 0.5 s.
        Time.TimeScale = 0f;
        Frames(5);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_the_count_settles()
    {
        // One particle is born per frame and is gone once its age reaches 0.5 s, so only those
        // aged 0, 0.1, 0.2, 0.3 and 0.4 s are alive together. Thirty frames span several
        // lifetimes, which shows that the count levels off.
        var ps = Effect(10f, lifetime: 0.5f);
        Frames(30);
        Assert.Equal(5, ps.ParticleCount);
        // MaxParticles is the upper limit of the count, so this buffer has room for whatever is
        // alive. Only the first n entries are filled, and the slice below keeps the untouched tail
        // out of the range check.
        var buffer = new ParticleSystem.Particle[ps.Main.MaxParticles];
        int n = ps.GetParticles(buffer);
        Assert.Equal(5, n);
        Assert.All(buffer[..n], p => Assert.InRange(p.RemainingLifetime, 0.0001f, 0.5f));
        Assert.Equal(ps.ParticleCount, ps.Particles.Length);
    }

    [Fact]
    public void Colour_and_size_follow_the_particles_life()
    {
        var ps = Effect(0f, lifetime: 1f);
        // The effect is already playing, but no frame has run yet, so a burst at time 0 still
        // fires in the first one. With a rate of 0 it is the only source, so index 0 is the
        // particle under test.
        ps.Emission.Bursts = [new ParticleBurst(0f, 1)];
        ps.Main.StartSize = 2f;
        ps.Main.StartColor = new Color(1f, 0.5f, 0.5f, 1f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient([new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(0f, 0f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0f);

        Frames(1); // emitted, age 0
        Assert.Equal(1, ps.ParticleCount);
        Frames(5); // age 0.5
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.age, 3);
        // The curve scales the start size instead of replacing it: 2 x 0.5 at half of the 1 s life
        // gives 1.
        Assert.Equal(1f, p.size, 3);
        Assert.Equal(0.5f, p.color.r, 3);   // 1 x lerp(1, 0)
        Assert.Equal(0.25f, p.color.g, 3);  // 0.5 x lerp(1, 0)
        Assert.Equal(0.5f, p.color.b, 3);   // 0.5 x lerp(1, 1)
        Assert.Equal(0.5f, p.color.a, 3);
        // Five more frames bring the age to the full lifetime of 1 s, at which the particle is
        // removed.
        Frames(5);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Stop_emitting_lets_particles_live_out_and_clear_removes_them()
    {
        var ps = Effect(10f, lifetime: 1f);
        Frames(10);
        int before = ps.ParticleCount;
        // StopEmitting drops both flags at once although ten particles are still alive. IsAlive,
        // not IsPlaying, tells whether anything is left.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        Assert.False(ps.IsEmitting);
        Assert.False(ps.IsPlaying);
        Assert.Equal(before, ps.ParticleCount);
        // The ten particles are aged 0 to 0.9 s, so three frames retire about three of them and
        // leave about seven. The range tolerates rounding at the lifetime boundary.
        Frames(3);
        Assert.InRange(ps.ParticleCount, 1, before - 1);
        Assert.True(ps.IsAlive());
        Frames(10);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        ps.Play();
        Frames(5);
        Assert.Equal(5, ps.ParticleCount);
        // Unlike the first stop, this one empties the system immediately, and the frames that
        // follow must not refill it.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Frames(5);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Frames(3);
        // Clear removes the particles only and leaves emission running, which sets it apart from
        // StopEmittingAndClear.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void A_changed_start_colour_reaches_new_particles_only()
    {
        var ps = Effect(10f, lifetime: 100f);
        Frames(2);
        // The start colour is taken when a particle is born, so the two from the first frames stay
        // white and the next two are red. Setting it on the system also writes the Main module.
        ps.StartColor = Color.red;
        Assert.Equal(Color.red, ps.Main.StartColor);
        Frames(2);
        var colours = ps.Particles.ToArray().Select(p => p.color).ToList();
        Assert.Equal(2, colours.Count(c => c == Color.white));
        Assert.Equal(2, colours.Count(c => c == Color.red));
    }

    [Fact]
    public void A_single_cycle_ends_emitting_then_playing_when_its_particles_are_gone()
    {
        var ps = Effect(10f, lifetime: 0.5f, loop: false, duration: 1f);
        ps.Emission.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.55f, 3)];
        Frames(1);
        Assert.Equal(6, ps.ParticleCount); // 5 from the burst at 0, 1 from the rate
        // Twelve frames make about 1.2 s, past the 1 s duration, so emission has ended. Particles
        // born near the end live until about 1.5 s and keep IsPlaying true; six more frames go
        // beyond that, and the system stops playing without a call to Stop.
        Frames(11);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Frames(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems_unless_told_otherwise()
    {
        var root = Effect(10f, 100f, autoPlay: false);
        var child = Effect(10f, 100f, autoPlay: false, parent: root.GameObject);
        root.Play(withChildren: false);
        Assert.True(root.IsPlaying);
        Assert.False(child.IsPlaying);
        // The root is already playing, yet the call must still reach the child, since children are
        // included by default.
        root.Play();
        Assert.True(child.IsPlaying);
        Frames(2);
        root.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal((0, 0), (root.ParticleCount, child.ParticleCount));
        Assert.False(child.IsAlive());
    }

    [Fact]
    public void Activation_restarts_a_play_on_awake_effect_and_deactivation_clears_it()
    {
        var ps = Effect(10f, 100f);
        Frames(5);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Frames that pass while the object is inactive must leave no trace: the restart begins at
        // time 0 and holds two particles after two frames, not five plus two.
        Frames(3);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, ps.Time);
        Frames(2);
        Assert.Equal(2, ps.ParticleCount);

        // A pool's hand-out message restarts it too.
        ps.GameObject.SendMessage("OnSpawn");
        // No frame has run since the message, so the zero shows that the message itself dropped
        // the two particles.
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        ps.GameObject.SendMessage("OnDespawn");
        Assert.False(ps.IsPlaying);

        var quiet = Effect(10f, 100f, autoPlay: false);
        Frames(2);
        Assert.Equal(0, quiet.ParticleCount);
        Assert.False(quiet.IsPlaying);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 5f)]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    public void Simulation_space_decides_whether_particles_follow_the_object(ParticleSystemSimulationSpace space, float expectedX)
    {
        // Whatever could move the particle by itself is off, so it is born at the object's origin
        // and stays there. Once the object moves to x = 5, only the simulation space decides
        // whether the bounds centre reads 5 or 0.
        var ps = Effect(0f, 100f, autoPlay: false);
        ps.Main.SimulationSpace = space;
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        ps.Play();
        ps.Emit(1);
        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        Frames(1);
        Assert.Equal(expectedX, ps.Bounds.center.x, 3);
    }

    [Fact]
    public void Shapes_velocity_and_gravity_move_particles()
    {
        var ps = Effect(0f, 100f, autoPlay: false);
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        // Angle 0 and radius 0 shrink the cone to a single line along +z, which makes the end
        // position predictable.
        ps.Shape.Angle = 0f;
        ps.Shape.Radius = 0f;
        ps.Main.StartSpeed = 2f;
        ps.VelocityOverLifetime.Enabled = true;
        ps.VelocityOverLifetime.Velocity = new Vector3(1f, 0f, 0f);
        ps.Play();
        // Emit adds the particle outside a frame, so the ten frames age it a full second: 2 units
        // along z from the start speed and 1 along x from the velocity module.
        ps.Emit(1);
        Frames(10);
        var p = ps.Particles[0];
        Assert.True((p.position - new Vector3(1f, 0f, 2f)).magnitude < 1e-4f, $"at {p.position}"); // cone along +z, plus the extra velocity

        // The system is reused, so the old particle has to go before index 0 can belong to the new
        // batch.
        ps.Clear();
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 1f;
        ps.VelocityOverLifetime.Enabled = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.GravityModifier = 1f;
        ps.Emit(50);
        Assert.All(ps.Particles.ToArray(), q => Assert.InRange(q.position.magnitude, 0f, 1.0001f));
        float y0 = ps.Particles[0].position.y;
        Frames(10);
        // A second of free fall at 9.81 covers about 4.9 units; the bound of 4 leaves room for the
        // error of 0.1 s steps.
        Assert.True(ps.Particles[0].position.y < y0 - 4f);
    }

    [Fact]
    public void Max_particles_caps_emission()
    {
        // A rate of 100 asks for ten particles in a frame, so the cap of 7 is already reached in
        // the first, and the long lifetime frees no places later.
        var ps = Effect(100f, 100f);
        ps.Main.MaxParticles = 7;
        Frames(5);
        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void The_renderer_is_found_and_culled_by_its_particles_bounds()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var ps = Effect(10f, 100f);
        ps.Transform.Position = new Vector3(0f, 0f, 20f);
        var r = ps.GetComponent<ParticleSystemRenderer>()!;
        Assert.Same(Material.DefaultParticle, r.SharedMaterial);
        Assert.True(r.SharedMaterial!.IsTransparent);
        Frames(3);
        var seen = new List<Renderer>();
        RenderWorld.CollectRenderers(cam, seen);
        Assert.Contains(r, seen);
        Assert.True(r.IsVisible);
        ps.Transform.Position = new Vector3(0f, 0f, -200f);
        Frames(1);
        // The same list is passed again, so the check below also needs CollectRenderers to drop
        // its earlier contents. The particles live 100 s, so they leave the view only by moving
        // with the object, which the default simulation space has to provide.
        RenderWorld.CollectRenderers(cam, seen);
        Assert.DoesNotContain(r, seen);
    }

    [Fact]
    public void Templates_and_instances_carry_the_modules()
    {
        var ps = Effect(12f, 2f);
        ps.Main.StartSize = new ParticleRange(0.5f, 1.5f);
        ps.Main.StartColor = Color.cyan;
        ps.Emission.Bursts = [new ParticleBurst(0.25f, 4)];
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(Color.white, Color.clear);
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.GetComponent<ParticleSystemRenderer>()!.SortingOrder = 7;
        string json = TemplateJson.Write(ps.GameObject);
        var copy = TemplateJson.ReadObject(json).GetComponent<ParticleSystem>()!;
        var clone = GameObject.Instantiate(ps.GameObject).GetComponent<ParticleSystem>()!;
        // The JSON copy and the instantiated clone take different routes but must end up with the
        // same settings.
        foreach (var c in new[] { copy, clone })
        {
            Assert.Equal((12f, 2f, 0.5f, 1.5f), (c.Emission.RateOverTime, c.Main.StartLifetime.Constant, c.Main.StartSize.min, c.Main.StartSize.max));
            Assert.Equal(Color.cyan, c.StartColor);
            Assert.Equal(new ParticleBurst(0.25f, 4), Assert.Single(c.Emission.Bursts));
            Assert.Equal(0.5f, c.ColorOverLifetime.Color.Evaluate(0.5f).a, 3);
            Assert.Equal(ParticleSystemShapeType.Sphere, c.Shape.ShapeType);
            Assert.Equal(7, c.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
            // Active state and play-on-awake are carried over too, so both copies play without a
            // call to Play.
            Assert.True(c.IsPlaying);
            // A shared module would let a change to one effect alter the other.
            Assert.NotSame(ps.Main, c.Main);
        }
    }

    [Fact]
    public void Gradient_blends_keys_and_holds_the_ends()
    {
        // Colour and alpha keys are evaluated separately. Colour holds red before 0.5 and blue
        // after 1, and 0.75 lies halfway between them; the lone alpha key gives 0.2 at all three
        // times.
        var g = new Gradient([new GradientColorKey(Color.red, 0.5f), new GradientColorKey(Color.blue, 1f)], [new GradientAlphaKey(0.2f, 0.25f)]);
        Assert.Equal(new Color(1f, 0f, 0f, 0.2f), g.Evaluate(0f));
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.2f), g.Evaluate(0.75f));
        Assert.Equal(new Color(0f, 0f, 1f, 0.2f), g.Evaluate(2f));
        Assert.Equal(Color.white, new Gradient().Evaluate(0.3f));
    }

    [Fact]
    public void Steady_frames_of_particles_lines_and_clips_allocate_nothing()
    {
        new GameObject("cam").AddComponent<Camera>();
        var ps = Effect(30f, 1f);
        ps.Transform.Position = new Vector3(0f, 0f, 10f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(Color.white, Color.clear);
        ps.SizeOverLifetime.Enabled = true;
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0f, 0f, 5f), new Vector3(1f, 0f, 5f), new Vector3(1f, 1f, 5f)]);
        var spin = new AnimationClip("spin") { WrapMode = WrapMode.Loop };
        spin.SetCurve("", "Transform", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 360f));
        spin.AddEvent(new AnimationEvent(0.5f, "NoReceiver"));
        var anim = ps.GameObject.AddComponent<Animation>();
        anim.CullingType = AnimationCullingType.BasedOnRenderers;
        anim.AddClip(spin, "spin");
        anim.Play("spin");

        // Six seconds of warm-up let the particle count settle and put one-time costs, such as JIT
        // compilation and buffer growth, before the first reading. The measured 100 frames then
        // run to 16 s, so they include wraps of the effect's 5 s loop and about ten passes of the
        // clip and its event.
        Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // At 30 a second and a 1 s life the count settles near 30. Without this check the test
        // could pass with nothing being simulated.
        Assert.InRange(ps.ParticleCount, 25, 30);
    }
}
