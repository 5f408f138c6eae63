using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Runtime.City;
using Varn.Runtime.Core;

namespace Varn.Bench;

/// <summary>
/// Steady headless frames of the city: 10 bursts of 30 flying icons (3D groups; five bursting, five in flight,
/// with times so long that none lands however long the harness runs), ticked by <see cref="RssAnimation.Update"/> as the
/// scripts tick it, and the same icons' update alone. One invocation runs 100 frames of 16 ms.
/// </summary>
[MemoryDiagnoser]
public class CityFrameBenchmarks
{
    private const int FramesPerInvoke = 100;
    private HeadlessPlayer _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        Rand.Seed(3);
        RssAnimation.s_instance = null;
        for (int g = 0; g < 10; g++)
        {
            RssAnimation.RssAniGroup group = RssAnimation.CreateAniGroup(new Vector3(g * 4f, 2f, 0f), Vector3.zero, 30);
            group.m_targetPos = new Vector3(60f, 30f, 40f);
            bool flying = g % 2 == 1;
            // Times far beyond any run, so every icon keeps moving: it flies off at once (slowly), or bursts all along.
            RssAnimation.SetAniTime(group, 1e30f, 1e30f);
            RssAnimation.SetAniStep1VT(group, flying ? 1e-3f : 0f);
            var icons = new GameObject[30];
            for (int i = 0; i < icons.Length; i++)
            {
                icons[i] = new GameObject("icon");
                var image = new GameObject("image");
                image.Transform.SetParent(icons[i].Transform, false);
                image.AddComponent<RectTransform>();
                image.AddComponent<Image>();
            }
            RssAnimation.SetAniObjects(group, icons);
            RssAnimation.StartRssAnimationGroup(group, null);
        }
        for (int f = 0; f < 60; f++) Frame(); // every icon has started (one per group per update)
    }

    private void Frame()
    {
        _player.Run(1, 0.016);
        RssAnimation.Update(16f);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void CityFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++) Frame();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void IconsUpdate()
    {
        for (int i = 0; i < FramesPerInvoke; i++) RssAnimation.Update(16f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RssAnimation.s_instance = null;
        EngineLoop.Reset(new TestClock());
    }
}
