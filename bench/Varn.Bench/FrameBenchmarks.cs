using BenchmarkDotNet.Attributes;
using Varn.Engine;

namespace Varn.Bench;

/// <summary>
/// Cost and managed allocation of one steady-state frame of the headless loop with 1,000 behaviours whose
/// Update is empty. One invocation runs 1,000 frames, so the reported time and bytes are per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Behaviours = 1000;
    private const int FramesPerInvoke = 1000;

    private HeadlessPlayer player = null!;

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<EmptyUpdate>();
        // Let every behaviour start and the lists settle before measuring.
        player.Run(3);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void SteadyFrame1000Behaviours() => player.Run(FramesPerInvoke, 1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());
}
