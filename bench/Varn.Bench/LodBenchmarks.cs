/*
 * Measures three hot paths of the runtime: pushing a LOD update to many components, evaluating
 * animation curves, and testing points against the view port. Each benchmark class sets a plain
 * baseline beside the framework's route over the same data, so the gap between the two is the
 * framework's overhead. Set-up builds objects on a headless player, and clean-up resets the engine
 * loop they were attached to. Results are returned or added to a static, so the JIT cannot remove
 * the measured work.
 */
using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Bench;

/// <summary>
/// A LOD push over 10,000 registered components, against calling the same 10,000 handlers from a bare list
/// of delegates (the framework's own cost is the difference), and a push over 10,000 auto-scale components
/// that evaluate a curve and set their scale (a realistic push).
/// </summary>
[MemoryDiagnoser]
public class LodPushBenchmarks
{
    private const int Components = 10_000;

    /// <summary>
    /// Holds the very delegates the components expose as m_update_lod, so the baseline runs the
    /// same handlers as the manager.
    /// </summary>
    private readonly List<EventDispather.EventHandler> bare = new(Components);
    private ScriptHost host = null!;

    /// <summary>A component whose reaction costs what a handful of threshold tests cost.</summary>
    public sealed class ThresholdLod : LodBase
    {
        public static int Sink;

        public override void UpdateLod()
        {
            // Finds the first threshold that is not below 1500, stopping at the last index. With
            // 1000, 2000, 3000, 4000 the level is 1, so a push over all components adds 10,000 to
            // Sink. An empty array gives level 0; the array must be set before the first call.
            var t = m_lod_array!;
            int level = 0;
            while (level < t.Length - 1 && t[level] < 1500f) level++;
            Sink += level;
        }
    }

    /// <summary>
    /// Chooses the component type: false for the cheap ThresholdLod, where dispatch cost stands
    /// out, true for LodAutoScale with its curve.
    /// </summary>
    [Params(false, true)]
    public bool AutoScale;

    [GlobalSetup]
    public void Setup()
    {
        var player = new HeadlessPlayer();
        host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = host;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        // Height 50 times field of view 30 gives 1500, the same figure ThresholdLod compares with.
        cam.Transform.Position = new Vector3(0f, 50f, 0f);
        var curve = AnimationCurve.Linear(0f, 0.5f, 5000f, 2f);
        for (int i = 0; i < Components; i++)
        {
            var go = new GameObject("lod" + i);
            LodBase lod;
            if (AutoScale) lod = go.AddComponent<LodAutoScale>().With(curve);
            else lod = go.AddComponent<ThresholdLod>();
            lod.m_lod_array = [1000f, 2000f, 3000f, 4000f];
            bare.Add(lod.m_update_lod);
        }
        // The components get two frames to register before the count is checked. The test demands
        // exactly 10,000, so missing handlers and surplus ones in the singleton manager both stop
        // the run instead of skewing it.
        player.Run(2);
        if (LodManager.GetInstance().HandlerCount != Components)
            throw new InvalidOperationException("not every component registered");
    }

    [Benchmark(Baseline = true)]
    public void BareDelegateList()
    {
        var list = bare;
        for (int i = 0; i < list.Count; i++) list[i]();
    }

    [Benchmark]
    public void LodManagerPush() => LodManager.GetInstance().UpdateLod();

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset(new TestClock());
        GameRoot.luaSvr = null;
        host.Dispose();
    }
}

/// <summary>One million curve evaluations: by key through a curve dictionary, and on the curve itself.</summary>
[MemoryDiagnoser]
public class CurveBenchmarks
{
    private const int Evaluations = 1_000_000;

    private AnimCurveDict dict = null!;
    private AnimationCurve curve = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessPlayer();
        // Four keys make three segments with different slopes, so evaluation has to find the right
        // segment and not just follow one line.
        curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, 0.5f), new Keyframe(1000f, 2f, 0.001f, 0.001f),
            new Keyframe(3000f, 2.5f, 0f, 0f), new Keyframe(6000f, 4f, 0.002f, 0f));
        dict = new GameObject("curves").AddComponent<AnimCurveDict>();
        // The first entry wraps the same curve object that the baseline evaluates, so the two
        // benchmarks differ only in the access by key.
        dict.m_curveArray =
        [
            new AnimCurveDict.CurvePair { Key = "AllUIScaleCurve", Curve = curve },
            new AnimCurveDict.CurvePair { Key = "TroopCurve", Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f) },
            new AnimCurveDict.CurvePair { Key = "FogCurve", Curve = AnimationCurve.Linear(0f, 1f, 1f, 0f) },
        ];
        // Has to follow the assignment of m_curveArray, since the lookup by key is built from that
        // array.
        dict.BuildCurves();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Evaluations)]
    public float CurveEvaluate()
    {
        float sum = 0f;
        // Keys run from 0 to 5999 and start over, so they stay inside the curve's range of 0 to
        // 6000 and never test what happens beyond its ends.
        for (int i = 0; i < Evaluations; i++) sum += curve.Evaluate(i % 6000);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Evaluations)]
    public float DictionaryEvaluateByKey()
    {
        float sum = 0f;
        for (int i = 0; i < Evaluations; i++) sum += dict.Evaluate("AllUIScaleCurve", i % 6000);
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());
}

/// <summary>10,000 view-port tests through <see cref="Common.IsInViewPort"/>, against a hand-written projection.</summary>
[MemoryDiagnoser]
public class ViewPortBenchmarks
{
    private const int Points = 10_000;

    private Camera camera = null!;
    private Vector3[] points = null!;
    /// <summary>
    /// The same points in the System.Numerics type, converted in Setup so that the baseline does
    /// not pay for conversion.
    /// </summary>
    private System.Numerics.Vector3[] numericPoints = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessPlayer();
        camera = new GameObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.Transform.Position = new Vector3(100f, 80f, -40f);
        camera.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
        var rand = new Random(7);
        points = new Vector3[Points];
        numericPoints = new System.Numerics.Vector3[Points];
        for (int i = 0; i < Points; i++)
        {
            // Points lie on the ground with x from 0 to 200 and z from -50 to 150. The camera,
            // tilted 60 degrees with a 30 degree field of view, sees ground from about z = -19 to
            // z = 40 along its centre line, so both answers occur.
            points[i] = new Vector3(rand.NextSingle() * 200f, 0f, rand.NextSingle() * 200f - 50f);
            numericPoints[i] = new System.Numerics.Vector3(points[i].x, points[i].y, points[i].z);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Points)]
    public int HandWrittenProjection()
    {
        // The camera's view and projection, built once with System.Numerics (right-handed, looking down -z).
        var t = camera.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        var view = System.Numerics.Matrix4x4.CreateLookAt(
            new(pos.x, pos.y, pos.z), new(pos.x + fwd.x, pos.y + fwd.y, pos.z + fwd.z), new(up.x, up.y, up.z));
        var proj = System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(
            camera.FieldOfView * MathF.PI / 180f, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
        // System.Numerics multiplies row vectors from the left, so the view matrix has to come
        // first. The right-handed view mirrors x compared with axes where z points forward, but
        // the border test is symmetric around 0.5, so the count is unaffected.
        var viewProj = view * proj;
        const float border = 0.1f;
        int inside = 0;
        var pts = numericPoints;
        for (int i = 0; i < pts.Length; i++)
        {
            var clip = System.Numerics.Vector4.Transform(pts[i], viewProj);
            // Maps the range -1 to 1 onto 0 to 1. An x/w of 1.1 gives 1.05, which still passes
            // with the border of 0.1, while 1.3 gives 1.15 and fails.
            float vx = (clip.X / clip.W + 1f) * 0.5f, vy = (clip.Y / clip.W + 1f) * 0.5f;
            if (-border < vx && vx < 1f + border && -border < vy && vy < 1f + border) inside++;
        }
        return inside;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public int CommonIsInViewPort()
    {
        int inside = 0;
        var pts = points;
        for (int i = 0; i < pts.Length; i++)
            if (Common.IsInViewPort(camera, pts[i], 0.1f)) inside++;
        return inside;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());
}

internal static class LodBenchExtensions
{
    /// <summary>
    /// Returns the component itself, so Setup can add it and give it its curve in one expression.
    /// </summary>
    public static LodAutoScale With(this LodAutoScale lod, AnimationCurve curve)
    {
        lod.m_scale_curve = curve;
        return lod;
    }
}
