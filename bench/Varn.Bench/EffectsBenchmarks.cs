using BenchmarkDotNet.Attributes;
using Varn.Engine;

namespace Varn.Bench;

/// <summary>
/// Steady-state headless frames of the engine's effects: 20 looping particle systems of about 300 live
/// particles each (colour and size over life), and 1,000 clip animations playing a looping two-curve clip,
/// each beside the same frame without them (the empty loop) as the baseline. One invocation runs 100 frames.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private const int FramesPerInvoke = 100;
    private HeadlessPlayer player = null!;

    [Params("empty", "particles", "clips")]
    public string Scene { get; set; } = "empty";

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        Rand.Seed(1);
        if (Scene == "particles")
        {
            for (int i = 0; i < 20; i++)
            {
                var go = new GameObject("fx" + i, active: false);
                go.Transform.Position = new Vector3(i * 3f, 0f, 0f);
                var ps = go.AddComponent<ParticleSystem>();
                go.AddComponent<ParticleSystemRenderer>();
                ps.Main.StartLifetime = 1f;
                ps.Emission.RateOverTime = 300f;
                ps.ColorOverLifetime.Enabled = true;
                ps.ColorOverLifetime.Color = Gradient.Between(Color.white, Color.clear);
                ps.SizeOverLifetime.Enabled = true;
                go.SetActive(true);
            }
        }
        else if (Scene == "clips")
        {
            var clip = new AnimationClip("bob") { WrapMode = WrapMode.Loop };
            clip.SetCurve("", "Transform", "localPosition.y", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));
            clip.SetCurve("", "Transform", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 360f));
            for (int i = 0; i < 1000; i++)
            {
                var a = new GameObject("a" + i).AddComponent<Animation>();
                a.AddClip(clip, "bob");
                a.Play("bob");
            }
        }
        player.Run(120, 1.0 / 60.0);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void SteadyFrame() => player.Run(FramesPerInvoke, 1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());
}
