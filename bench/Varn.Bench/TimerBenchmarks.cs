using BenchmarkDotNet.Attributes;
using Varn.Engine;

namespace Varn.Bench;

/// <summary>
/// 10,000 repeating timers at 0.1 s, started at random delays, with 1 % of them restarted every frame (cancelled
/// and started again, as a figure's frame timer is on every state or drawn-facing change), in headless frames of
/// 1/30 s or 1/60 s: the engine's timed calls (a timing wheel of millisecond slots, reused records) beside the
/// scheduler they replaced (kept in bench/: a list scanned whole every frame, a record and a delegate per start),
/// run in the same frame loop. Thirty frames per operation, so the numbers are per frame.
/// </summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    private const int Timers = 10_000, FramesPerOp = 30, RestartsPerFrame = Timers / 100;

    [Params(30, 60)]
    public int FramesPerSecond = 30;

    private double Dt => 1.0 / FramesPerSecond;

    public sealed class WheelOwner : Behaviour
    {
        public int Ticks;
        private void Tick() => Ticks++;
        public void Restart()
        {
            CancelInvoke();
            InvokeRepeating(nameof(Tick), Rand.Range(0f, 0.016f), 0.1f);
        }
    }

    private HeadlessPlayer _wheelPlayer = null!;
    private WheelOwner[] _wheel = [];
    private int _next;

    private HeadlessPlayer _scanPlayer = null!;
    private ScanTimerScheduler _scan = null!;
    private ScanTimerOwner[] _scanOwners = [];

    [GlobalSetup(Target = nameof(WheelScheduler))]
    public void SetupWheel()
    {
        _wheelPlayer = new HeadlessPlayer();
        Rand.Seed(5);
        _wheel = new WheelOwner[Timers];
        for (int i = 0; i < Timers; i++)
        {
            _wheel[i] = new GameObject("t").AddComponent<WheelOwner>();
            _wheel[i].InvokeRepeating("Tick", Rand.Range(0f, 0.1f), 0.1f);
        }
        for (int i = 0; i < 60; i++) WheelFrame();
    }

    [GlobalSetup(Target = nameof(ScanScheduler))]
    public void SetupScan()
    {
        _scanPlayer = new HeadlessPlayer();
        Rand.Seed(5);
        _scan = new ScanTimerScheduler();
        EngineLoop.AddStep(FrameStage.AfterRoutines, _scan.Run);
        _scanOwners = new ScanTimerOwner[Timers];
        for (int i = 0; i < Timers; i++)
        {
            _scanOwners[i] = new GameObject("t").AddComponent<ScanTimerOwner>();
            _scan.Add(_scanOwners[i], "Tick", Rand.Range(0f, 0.1f), 0.1f);
        }
        for (int i = 0; i < 60; i++) ScanFrame();
    }

    private void WheelFrame()
    {
        for (int k = 0; k < RestartsPerFrame; k++)
        {
            _wheel[_next].Restart();
            _next = (_next + 7919) % Timers;
        }
        _wheelPlayer.Run(1, Dt);
    }

    private void ScanFrame()
    {
        for (int k = 0; k < RestartsPerFrame; k++)
        {
            ScanTimerOwner o = _scanOwners[_next];
            _scan.CancelAll(o);
            _scan.Add(o, "Tick", Rand.Range(0f, 0.016f), 0.1f);
            _next = (_next + 7919) % Timers;
        }
        _scanPlayer.Run(1, Dt);
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void WheelScheduler()
    {
        for (int i = 0; i < FramesPerOp; i++) WheelFrame();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerOp)]
    public void ScanScheduler()
    {
        for (int i = 0; i < FramesPerOp; i++) ScanFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());
}
