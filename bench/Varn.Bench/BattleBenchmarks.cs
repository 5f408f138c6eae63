using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Varn.ContentBuilder.Groups;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Bench;

/// <summary>
/// The battle on the troop scene (with the battle content: hit effects and the guardian): 40 formations of the troop
/// benchmarks' kind, about 10,000 figures at the nearest level, in a grid 34 apart, and ten guardians beside them; a
/// main camera whose height sets the LOD distance, and the formation LOD queue of the scene.
/// </summary>
public sealed class BattleScene : IDisposable
{
    public const float Dt = 1f / 30f;
    public readonly TroopScene Troops;
    public readonly List<Formation> Formations;
    public readonly List<FormationGuardian> Guardians = new();
    public readonly FormationLodUpdateMgr Queue;
    private readonly Camera _camera;

    public BattleScene(float dxf)
    {
        Troops = new TroopScene(true, new DemoBattleContent());
        Queue = new GameObject("FormationLodUpdateMgr").AddComponent<FormationLodUpdateMgr>();
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
        _camera = go.AddComponent<Camera>();
        _camera.FieldOfView = 50f;
        SetDistance(dxf);
        Common.m_previous_lod_Distance = dxf;
        Formations = Troops.PlaceForty();
        string info = string.Join(TroopScene.D3, "3",
            $"0{TroopScene.D2}10002{TroopScene.D0}1{TroopScene.D0}1",
            $"1{TroopScene.D2}1{TroopScene.D0}100{TroopScene.D0}100{TroopScene.D1}5{TroopScene.D0}100{TroopScene.D0}100",
            $"2{TroopScene.D2}2{TroopScene.D0}100{TroopScene.D0}100",
            $"3{TroopScene.D2}3{TroopScene.D0}100{TroopScene.D0}100");
        for (int i = 0; i < 10; i++)
        {
            FormationGuardian g = Troops.Mgr.Instantiate(DemoBattleContent.Guardian)!.GetComponent<FormationGuardian>()!;
            float x = (i - 4.5f) * 30f, z = 110f;
            FormationGuardian.InitPositionS(g, x, z, x, z - 1f);
            FormationGuardian.InitFormationS(g, info, 0.8f, 0.75f, 0.65f, 1f, "");
            Guardians.Add(g);
        }
        Frames(2);   // they start: registered with the LOD manager
    }

    /// <summary>The camera height for a LOD distance (field of view × height while no world camera is bound).</summary>
    public void SetDistance(float dxf) => _camera.Transform.Position = new Vector3(0f, dxf / 50f, 0f);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>One frame; the root stores the distance as the previous one after it.</summary>
    public void Frame()
    {
        Troops.Player!.Run(1, Dt);
        Common.m_previous_lod_Distance = Common.GetLodDistance();
    }

    /// <summary>The camera moves to a new distance and the LOD levels are pushed, as a zoom does.</summary>
    public void Zoom(float dxf)
    {
        SetDistance(dxf);
        LodManager.GetInstance().UpdateLod();
    }

    public int Figures() => TroopScene.Figures(Formations);

    public void Dispose() => Troops.Dispose();

    /// <summary>"max a ms, p99 b ms, p50 c ms over n frames" of stopwatch ticks.</summary>
    public static string Summary(List<long> ticks)
    {
        if (ticks.Count == 0) return "no frames";
        long[] s = ticks.ToArray();
        Array.Sort(s);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        long At(double q) => s[Math.Min(s.Length - 1, (int)Math.Ceiling(q * s.Length) - 1)];
        return $"max {Ms(s[^1]):F2} ms, p99 {Ms(At(0.99)):F2} ms, p50 {Ms(At(0.5)):F2} ms over {s.Length} frames";
    }
}

/// <summary>
/// A zoom across the formations' and guardians' nearest threshold (4,000 ↔ 8,000: formations between levels 0 and
/// 1, guardians gaining and losing their near ring) with 40 formations (about 10,000 figures at level 0) and ten
/// guardians, and the frames after it until every rebuild is done: with the LOD queue (one formation and one
/// guardian a frame) beside rebuilding all of them in the zoom's frame. An operation is a zoom in and a zoom out,
/// each with its 50 frames; the frame times (the zoom's frame and those after it) are printed as max, p99 and p50.
/// </summary>
[MemoryDiagnoser]
public class FormationZoomBenchmarks
{
    private const int FramesAfter = 50;
    private const float Near = 4000f, Far = 8000f;
    private BattleScene _scene = null!;
    private readonly List<long> _queued = new(), _atOnce = new();

    [GlobalSetup]
    public void Setup()
    {
        _scene = new BattleScene(Near);
        // both ways once, so every pool holds what either level needs
        Zoom(Far, false, null);
        Zoom(Near, false, null);
        Console.WriteLine($"// {_scene.Figures()} figures in {_scene.Formations.Count} formations at level 0, {_scene.Guardians.Count} guardians");
    }

    private void Zoom(float dxf, bool atOnce, List<long>? times)
    {
        long t0 = Stopwatch.GetTimestamp();
        _scene.Zoom(dxf);
        if (atOnce) _scene.Queue.RebuildAllNow();
        _scene.Frame();
        times?.Add(Stopwatch.GetTimestamp() - t0);
        for (int i = 0; i < FramesAfter; i++)
        {
            long t = Stopwatch.GetTimestamp();
            _scene.Frame();
            times?.Add(Stopwatch.GetTimestamp() - t);
        }
        if (_scene.Queue.Pending != (0, 0)) throw new InvalidOperationException($"rebuilds left after the zoom: {_scene.Queue.Pending}");
    }

    [Benchmark(Description = "zoom in and out, the queue rebuilding one formation and one guardian a frame")]
    public void WithTheQueue()
    {
        Zoom(Far, false, _queued);
        Zoom(Near, false, _queued);
    }

    [Benchmark(Baseline = true, Description = "zoom in and out, everything rebuilt in the zoom's frame")]
    public void AllInTheZoomsFrame()
    {
        Zoom(Far, true, _atOnce);
        Zoom(Near, true, _atOnce);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_queued.Count > 0) Console.WriteLine("// with the queue: " + BattleScene.Summary(_queued));
        if (_atOnce.Count > 0) Console.WriteLine("// all in the zoom's frame: " + BattleScene.Summary(_atOnce));
        _scene.Dispose();
    }
}

/// <summary>
/// One headless frame with 20 formations fighting (their rows closed up, bursts of hit effects from warm pools) and
/// 20 marching (their figures chasing the moving slots), beside the same 40 formations at rest; ten frames an
/// operation. Once the pools are warm, a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class FormationFightFrameBenchmarks
{
    private const int FramesPerOp = 10;

    [Params(false, true)]
    public bool Battle;

    private BattleScene _scene = null!;
    public BattleScene Scene => _scene;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new BattleScene(4000f);
        const int IDLE = 0, MOVE = 1, FIGHT = 2;
        ResourceMgr.SyncTickS(2000);
        for (int i = 0; i < _scene.Formations.Count; i++)
        {
            Formation f = _scene.Formations[i];
            Vector3 p = f.Transform.Position, ahead = p + f.Transform.Forward * 10f;
            var here = new Vector2(p.x, p.z);
            if (!Battle)
                Formation.SetStateS(f, IDLE, here, new Vector2(ahead.x, ahead.z), 1f);
            else if (i % 2 == 0)
            {
                // the first call arms the close-up, the second closes the rows up; the bursts run from the first
                Formation.SetStateS(f, FIGHT, here, new Vector2(ahead.x, ahead.z), 1f);
                Formation.SetStateS(f, FIGHT, here, new Vector2(ahead.x, ahead.z), 1f);
            }
            else
            {
                Vector3 far = p + f.Transform.Forward * 3000f;
                Formation.SetStateS(f, MOVE, here, new Vector2(far.x, far.z), 3f);
            }
        }
        // the close-up walked, a few hundred bursts shown, their effects released back to their pools
        _scene.Frames(600);
        Console.WriteLine($"// {_scene.Figures()} figures in {_scene.Formations.Count} formations, battle: {Battle}; " +
                          $"hit effects made {Pool(DemoBattleContent.HitRed) + Pool(DemoBattleContent.HitBlue)}");
    }

    private static int Pool(string name) =>
        ObjectPoolMgr.m_poolList.Where(p => p.Key.Contains(name[(name.IndexOf('/') + 1)..], StringComparison.Ordinal)).Sum(p => p.Value.m_spawn_number);

    [Benchmark(OperationsPerInvoke = FramesPerOp, Description = "one frame")]
    public void Frame() => _scene.Frames(FramesPerOp);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
