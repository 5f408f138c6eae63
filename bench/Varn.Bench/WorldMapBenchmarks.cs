/*
 * Measures the world map code on a headless engine: LOD pushes, label culling, night object
 * registration and switching, lighting frames, and a whole camera tour. The benchmark classes
 * build their scene once in a global setup, and state such as the direction of the last move
 * carries over from one measured call to the next. The LOD benchmark and the tour take a full
 * scene from WorldBench.Start and give it back through WorldBench.Stop; the others need just a
 * HeadlessPlayer. Managers, caches and the engine loop are static, so a cleanup has to run before
 * another scene is set up in the same process. The tour is driven by its own Report method, not by
 * BenchmarkDotNet attributes.
 */
using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>Shared set-up of the world map benchmarks: an engine, a script host, a resource manager, a main camera.</summary>
internal static class WorldBench
{
    /// <summary>
    /// Also the factor between camera height and LOD distance: SetDistance divides by it, so a
    /// distance of 15,000 puts the camera at height 300.
    /// </summary>
    public const float Fov = 50f;
    /// <summary>
    /// Rising LOD distances. The LOD components are given this same array instance, so a change to
    /// one element would reach them all.
    /// </summary>
    public static readonly float[] Thresholds = [8000f, 16000f, 30000f, 55000f, 90000f, 140000f];

    /// <summary>
    /// Builds the scene in a fixed order: the player first, then the script host, which is
    /// published in GameRoot before the script runs, then the manager objects and the camera. An
    /// empty script is skipped. The caller has to hand the host to Stop when done.
    /// </summary>
    public static (HeadlessPlayer Player, ScriptHost Host, Camera Camera) Start(string script = "")
    {
        var player = new HeadlessPlayer();
        // A fixed seed makes the draws from Rand repeat from run to run.
        Rand.Seed(5);
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = host;
        if (script.Length > 0) host.State.DoString(script);
        new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = Fov;
        return (player, host, cam);
    }

    /// <summary>Puts the main camera where the distance is <paramref name="dxf"/> and the previous frame's was <paramref name="previous"/>.</summary>
    public static void SetDistance(Camera cam, float dxf, float previous)
    {
        // Only the height changes; x and z are kept. The previous distance is overwritten too, so
        // a caller can stage a move in either direction without running a frame.
        Vector3 p = cam.Transform.Position;
        cam.Transform.Position = new Vector3(p.x, dxf / Fov, p.z);
        Common.m_previous_lod_Distance = previous;
    }

    /// <summary>A template built under an inactive holder, cached in the resource manager under <paramref name="asset"/>.</summary>
    public static void AddTemplate(string asset, Action<GameObject> build)
    {
        // The holder is inactive, so components added by the build action do not become active
        // while the template is still being put together.
        var staging = new GameObject("[staging]", active: false);
        // Takes the part after the last slash: "tour/cloud_a" gives "cloud_a". Without a slash
        // LastIndexOf returns -1, the range starts at 0 and the whole name is used.
        var root = new GameObject(asset[(asset.LastIndexOf('/') + 1)..]);
        root.Transform.SetParent(staging.Transform, false);
        build(root);
        RuntimeInternals.Cache(asset, new Template(root));
    }

    public static Sprite Sprite(string name)
    {
        var tex = new Texture2D(8, 8) { Name = name };
        // The type is written as Engine.Sprite because inside this class the plain name Sprite
        // means the method.
        var s = Engine.Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4f);
        s.Name = name;
        return s;
    }

    public static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    /// <summary>
    /// Undoes Start and also clears the static state that benchmarks leave in the lighting,
    /// material, cloud, weather and graphics classes. Report runs two scenarios in one process, so
    /// whatever stayed here would be carried into the second one.
    /// </summary>
    public static void Stop(ScriptHost host)
    {
        EngineLoop.Reset(new TestClock());
        // Cleared before the host is disposed, so that nothing can reach a disposed host through
        // GameRoot.
        GameRoot.luaSvr = null;
        host.Dispose();
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
        LightingManager.GetInstance().m_night_object_list.Clear();
        LightingManager.GetInstance().isNight = false;
        LightingManager.GetInstance().lightingHandler = null;
        SpriteDualHelper.s_mat_catch.Clear();
        NightMaskUnit.s_mat_catch.Clear();
        MapCloudMgr.s_instance = null;
        WeatherMgr.m_instance = null;
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.LOW;
    }
}

/// <summary>
/// A LOD push over 2,000 map LOD objects (400 each of castles with six labels, deposits with three, fake cities
/// with two, ground planes and passes) against a push over 2,000 bare <see cref="LodBase"/> components. Each push
/// moves the distance between two values, across the 16,000 threshold or within one level; the castles' label
/// scale changes on every push (the curve), so their groups cull every time.
/// </summary>
[MemoryDiagnoser]
public class MapLodPushBenchmarks
{
    private const int Objects = 2000;
    private HeadlessPlayer player = null!;
    private ScriptHost host = null!;
    private Camera cam = null!;
    private bool flip;

    /// <summary>
    /// False moves between 15,000 and 15,800, inside one level; true moves between 15,000 and
    /// 17,000, over the 16,000 threshold.
    /// </summary>
    [Params(false, true)]
    public bool CrossThreshold;

    [Params(false, true)]
    public bool MapObjects;

    [GlobalSetup]
    public void Setup()
    {
        (player, host, cam) = WorldBench.Start();
        // Current and previous distance are equal, so the objects wake with no move pending.
        WorldBench.SetDistance(cam, 15000f, 15000f);
        // The ground objects below are named "bench_ground", the stem of both cached material
        // names; keep the three in step.
        Material near = new(Shader.Find(Shader.LitName)!) { Name = "bench_ground_mat" }, far = new(Shader.Find(Shader.LitName)!) { Name = "bench_ground_lod1" };
        RuntimeInternals.Cache("bench_ground_mat", near);
        RuntimeInternals.Cache("bench_ground_lod1", far);
        Sprite sprite = WorldBench.Sprite("label");
        // The line climbs from 1 at 0 to 6 at 40,000: 2.875 at 15,000, 2.975 at 15,800 and 3.125
        // at 17,000. The value therefore differs between the two ends of a push even when no
        // threshold is crossed.
        var curve = AnimationCurve.Linear(0f, 1f, 40000f, 6f);
        for (int i = 0; i < Objects; i++)
        {
            // Created inactive, so that the fields set below are in place before the components
            // wake at SetActive(true).
            var go = new GameObject(MapObjects && i % 5 == 3 ? "bench_ground" : "lod" + i, active: false);
            // A grid of 50 columns and 40 rows, 100 units apart. The integer division gives the
            // row: i = 123 is column 23, row 2, at (2300, 0, 200).
            go.Transform.Position = new Vector3(i % 50 * 100f, 0f, i / 50 * 100f);
            if (!MapObjects)
            {
                go.AddComponent<LodBase>().m_lod_array = WorldBench.Thresholds;
            }
            else
            {
                // The remainder deals the five kinds out in turn, 400 of each, and mixes them over
                // the grid and in the order of activation.
                switch (i % 5)
                {
                    case 0: Castle<LodCastle>(go, curve, sprite, 6); break;
                    case 1:
                        Castle<LodDeposit>(go, curve, sprite, 3).m_ground_object = WorldBench.Child(go, "ground", Vector3.zero);
                        break;
                    case 2:
                        Castle<LodFakeCity>(go, curve, sprite, 2).m_hide_object_array = [WorldBench.Child(go, "wall", Vector3.zero), WorldBench.Child(go, "banner", Vector3.zero)];
                        break;
                    case 3:
                        go.AddComponent<MeshRenderer>();
                        go.AddComponent<LodMapGround>().m_lod_array = WorldBench.Thresholds;
                        break;
                    default:
                        var pass = go.AddComponent<LodPass>();
                        pass.m_lod_array = WorldBench.Thresholds;
                        pass.m_scale_curve = curve;
                        // The first entry's distance is the threshold that a crossing push goes
                        // over; the second lies beyond the 17,000 that a push reaches at most.
                        pass.m_sideObjects =
                        [
                            new LodPass.PassSides { LodDistance = 16000f, Objects = [WorldBench.Child(go, "tower", Vector3.zero)] },
                            new LodPass.PassSides { LodDistance = 30000f, Objects = [WorldBench.Child(go, "flag", Vector3.zero)] },
                        ];
                        break;
                }
            }
            go.SetActive(true);
        }
        player.Run(2);
        // Stops the run unless exactly one handler per object is registered; otherwise the pushes
        // would be timed over a different amount of work.
        if (LodManager.GetInstance().HandlerCount != Objects) throw new InvalidOperationException("not every object registered");
        // Warm-up. The number is even, so flip ends as it began and the camera is back at 15,000
        // for the first measured push.
        for (int i = 0; i < 20; i++) Push();
    }

    /// <summary>
    /// Shared by castles, deposits and fake cities. It returns the concrete type, so the caller can
    /// set the field that only that kind has.
    /// </summary>
    private static T Castle<T>(GameObject go, AnimationCurve curve, Sprite sprite, int labels) where T : LodCastle
    {
        var group = go.AddComponent<TileCollideManager>();
        group.m_size = new Vector2(60f, 60f);
        var castle = go.AddComponent<T>();
        castle.m_lod_array = WorldBench.Thresholds;
        castle.m_scale_curve = curve;
        for (int k = 0; k < labels; k++)
        {
            // Three columns 9 units apart and rows at z -4.5 and 4.5; k = 4 lands at (0, 0, 4.5).
            // Labels are 4 by 3, so at a scale above 2.25 neighbours in a row are wider than their
            // spacing.
            GameObject label = WorldBench.Child(go, "label" + k, new Vector3((k % 3 - 1) * 9f, 0f, (k / 3 - 0.5f) * 9f));
            WorldBench.Child(label, "sprite", Vector3.zero).AddComponent<SpriteRenderer>().Sprite = sprite;
            var item = label.AddComponent<TileCollideItem>();
            item.size = new Vector2(4f, 3f);
            // Priorities fall by 10 from 60, so no two labels of one group tie; six labels end at
            // 10.
            item.m_priority = 60 - k * 10;
            // Set because nothing here calls Add on the group, unlike the label culling setup.
            item.m_auto_registre = true;
        }
        return castle;
    }

    /// <summary>
    /// Each call moves the opposite way to the last: the first goes from a to b, the second from b
    /// to a. The previous distance handed over is thus where the last push really left the camera,
    /// and the mean covers both directions.
    /// </summary>
    [Benchmark(Description = "one LOD push")]
    public void Push()
    {
        flip = !flip;
        float a = 15000f, b = CrossThreshold ? 17000f : 15800f;
        WorldBench.SetDistance(cam, flip ? b : a, flip ? a : b);
        LodManager.GetInstance().UpdateLod();
    }

    [GlobalCleanup]
    public void Cleanup() => WorldBench.Stop(host);
}

/// <summary>
/// <see cref="TileCollideManager.SetScale"/> of one group of 8, 32 or 128 labels scattered over the group, the scale
/// going up and down by turns (a rising pass looks at the shown labels, a falling one at all), beside a plain
/// axis-aligned box pass over the same labels that only marks them (no turned frame, no objects shown or hidden).
/// </summary>
[MemoryDiagnoser]
public class LabelCullingBenchmarks
{
    private HeadlessPlayer player = null!;
    private TileCollideManager group = null!;
    private TileCollideItem[] items = [];
    /// <summary>
    /// Marks owned by the box pass alone. They last between calls, because a rising pass starts
    /// from what the one before left shown.
    /// </summary>
    private bool[] shown = [];
    /// <summary>
    /// Kept as a field and cleared on each pass, so that its storage is reused and does not count
    /// as allocation.
    /// </summary>
    private readonly List<int> boxCandidates = new();
    private bool up;

    [Params(8, 32, 128)]
    public int Labels;

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        // With a fixed seed and three draws per label, the runs share their layout: the 8 labels
        // are the first 8 of the 32 and of the 128.
        var rnd = new Random(3);
        var go = new GameObject("group");
        group = go.AddComponent<TileCollideManager>();
        group.m_size = new Vector2(120f, 120f);
        items = new TileCollideItem[Labels];
        for (int i = 0; i < Labels; i++)
        {
            var label = new GameObject("label" + i);
            label.Transform.SetParent(go.Transform, false);
            // Centres lie within 50 units of the middle and the group reaches 60. At scale 2.6 a
            // label's half width is 3.9, so its edge gets to 53.9 at most and the border check
            // never drops one.
            label.Transform.LocalPosition = new Vector3((float)(rnd.NextDouble() * 100 - 50), 0f, (float)(rnd.NextDouble() * 100 - 50));
            var item = label.AddComponent<TileCollideItem>();
            item.size = new Vector2(3f, 2f);
            // The upper bound is exclusive, so priorities run from 0 to 119. Those from 100 up
            // skip the border check in the box pass.
            item.m_priority = rnd.Next(0, 120);
            group.Add(item);
            items[i] = item;
        }
        shown = new bool[Labels];
        // The first pass is a rising one and takes only shown labels; with the marks left false it
        // would have no candidates.
        Array.Fill(shown, true);
        player.Run(1);
    }

    /// <summary>
    /// Returns 2.6, 2, 2.6 and so on. It also leaves the direction in up, which BoxPass reads, so
    /// it has to be called before that read.
    /// </summary>
    private float NextScale()
    {
        up = !up;
        return up ? 2.6f : 2f;
    }

    /// <summary>
    /// Gathers candidates, drops those over the group's border, then drops overlapping ones. The
    /// result is the number of labels left shown.
    /// </summary>
    [Benchmark(Baseline = true, Description = "axis-aligned box pass")]
    public int BoxPass()
    {
        float s = NextScale();
        bool growing = up;
        List<int> c = boxCandidates;
        c.Clear();
        for (int i = 0; i < items.Length; i++)
            if (!growing || shown[i]) c.Add(i);
        Vector3 gp = group.Transform.Position;
        // Half extents of the group; the y of a size is measured along the world's z axis, for
        // group and labels alike.
        float gx = group.m_size.x / 2f, gz = group.m_size.y / 2f;
        // Runs backwards, so that RemoveAt shifts only entries already looked at.
        for (int k = c.Count - 1; k >= 0; k--)
        {
            TileCollideItem it = items[c[k]];
            Vector3 p = it.Transform.Position;
            float hx = it.size.x * s / 2f, hz = it.size.y * s / 2f;
            if (it.m_priority >= 100 || (p.x - hx >= gp.x - gx && p.x + hx <= gp.x + gx && p.z - hz >= gp.z - gz && p.z + hz <= gp.z + gz)) continue;
            shown[c[k]] = false;
            c.RemoveAt(k);
        }
        // The earlier label in index order wins; priority plays no part here. Since a dropped
        // label leaves the list at once, it cannot hide others later on.
        for (int i = 0; i < c.Count; i++)
        {
            TileCollideItem a = items[c[i]];
            Vector3 pa = a.Transform.Position;
            float ax = a.size.x * s / 2f, az = a.size.y * s / 2f;
            for (int j = c.Count - 1; j > i; j--)
            {
                TileCollideItem b = items[c[j]];
                Vector3 pb = b.Transform.Position;
                float bx = b.size.x * s / 2f, bz = b.size.y * s / 2f;
                // Boxes that just touch count as overlapping. At scale 2.6 two labels collide when
                // their centres are no more than 7.8 apart in x and 5.2 in z.
                if (MathF.Abs(pa.x - pb.x) > ax + bx || MathF.Abs(pa.z - pb.z) > az + bz) continue;
                shown[c[j]] = false;
                c.RemoveAt(j);
            }
        }
        // Needed after a falling pass, where labels hidden until now may have survived. Dropped
        // ones were marked false on the way.
        for (int i = 0; i < c.Count; i++) shown[c[i]] = true;
        return c.Count;
    }

    [Benchmark(Description = "SetScale pass")]
    public void SetScale() => group.SetScale(NextScale(), false);

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());
}

/// <summary>
/// 10,000 night objects: registering them (a list kept with a set, against the list search of "append unless
/// registered", as a list of its own), and switching them all (each active one starts its delayed switch).
/// </summary>
[MemoryDiagnoser]
public class NightObjectBenchmarks
{
    private const int Objects = 10_000;

    /// <summary>A night object whose switch does nothing, so that the cost is the registry's and the delays'.</summary>
    public sealed class QuietNight : NightObject
    {
        public override IEnumerator DoSetLightOn(bool b, float delay) => WaitThenSwitch(b, delay);
    }

    private HeadlessPlayer player = null!;
    private QuietNight[] objects = [];
    /// <summary>
    /// Created at full capacity, which Clear keeps, so growing the list is not part of the
    /// measurement.
    /// </summary>
    private readonly List<NightObject> listOnly = new(Objects);
    private bool night;

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        Rand.Seed(2);
        objects = new QuietNight[Objects];
        for (int i = 0; i < Objects; i++) objects[i] = new GameObject("n" + i).AddComponent<QuietNight>();
        player.Run(1);
    }

    /// <summary>
    /// Each object is new, so Contains scans the whole list before every Add: 0 + 1 + ... + 9,999,
    /// or 49,995,000 comparisons a call.
    /// </summary>
    [Benchmark(Baseline = true, Description = "register 10,000: list search")]
    public int RegisterListSearch()
    {
        listOnly.Clear();
        foreach (QuietNight o in objects)
            if (!listOnly.Contains(o)) listOnly.Add(o);
        return listOnly.Count;
    }

    [Benchmark(Description = "register 10,000: list with a set")]
    public int RegisterListWithSet()
    {
        LightingManager lm = LightingManager.GetInstance();
        lm.m_night_object_list.Clear();
        foreach (QuietNight o in objects) lm.RegisterNightObject(o);
        return lm.m_night_object_list.Count;
    }

    [Benchmark(Description = "switch 10,000 (delayed switches started)")]
    public void Switch()
    {
        LightingManager lm = LightingManager.GetInstance();
        // Fills the registry when it does not hold the full set, so the benchmark does not depend
        // on a registration benchmark having run first. Once it is full, this costs one
        // comparison.
        if (lm.m_night_object_list.Count != Objects)
        {
            lm.m_night_object_list.Clear();
            foreach (QuietNight o in objects) lm.RegisterNightObject(o);
        }
        // Flipped on each call, so that the manager gets a different state from the call before.
        // No frame runs here: starting the delayed switches is measured, not their completion.
        night = !night;
        lm.SetIsNight(night);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LightingManager.GetInstance().m_night_object_list.Clear();
        LightingManager.GetInstance().isNight = false;
        EngineLoop.Reset(new TestClock());
    }
}

/// <summary>One engine frame with the main camera's lighting handler: idle, in a transition, and with five flashes; the same frame without the handler beside them.</summary>
[MemoryDiagnoser]
public class LightingFrameBenchmarks
{
    private HeadlessPlayer player = null!;
    /// <summary>
    /// Stays null for the "empty" case; only the "transition" and "five flashes" branches read it.
    /// </summary>
    private LightingHandler handler = null!;

    [Params("empty", "idle", "transition", "five flashes")]
    public string Frame { get; set; } = "empty";

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        var sun = new GameObject("Sun").AddComponent<Light>();
        // Inactive until the handler has its light, so the handler does not wake without one.
        var cam = new GameObject("Main Camera", active: false) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        if (Frame != "empty")
        {
            handler = cam.AddComponent<LightingHandler>();
            handler.m_direction_light = sun;
        }
        cam.SetActive(true);
        player.Run(2);
    }

    /// <summary>
    /// OperationsPerInvoke has to equal the loop count below, as the reported cost per frame is the
    /// total divided by it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void Frames()
    {
        for (int i = 0; i < 100; i++)
        {
            // A transition is restarted only once the last has ended, so each frame has one in
            // progress. Flashes are topped up to five before each frame; that loop ends because
            // each call adds to the list. "empty" and "idle" take neither branch.
            if (Frame == "transition" && !handler.m_is_updating_light)
                handler.UpdateLighting(Color.white, Color.white, 1f, Color.black, Color.gray, 0.2f, 1000f, 0f);
            else if (Frame == "five flashes")
                while (handler.m_thunderList.Count < 5) handler.UpdateThunderLighting(Color.white, Color.white, 1f, 0.2f, 0.2f, 0f);
            player.Run(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());
}

/// <summary>
/// A headless tour over the map (the camera glides and zooms out and back, 1,800 frames at 60 a second) with
/// cloud layers, rain from frame 300 to 1,500 and a switch to night at frame 600 over 3 s (with 200 night objects),
/// beside the same tour without them. Every frame is timed and its allocated bytes counted; `--tour` prints both.
/// </summary>
public sealed class WorldTourScenario
{
    public const int Frames = 1800;
    /// <summary>
    /// A fixed step: 1,800 frames make a tour of 30 simulated seconds, however long they take to
    /// compute.
    /// </summary>
    public const double Step = 1.0 / 60.0;
    private readonly bool _weather;
    private HeadlessPlayer _player = null!;
    private ScriptHost _host = null!;
    private Camera _cam = null!;
    /// <summary>
    /// Null in the tour without weather; Run uses that as its test for whether to play the rain and
    /// night events.
    /// </summary>
    private WeatherMgr? _rain;

    public WorldTourScenario(bool withWeather) => _weather = withWeather;

    public void Setup()
    {
        (_player, _host, _cam) = WorldBench.Start("function OnRainStart() end function OnRainStop() end");
        var mesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
        // A 20 by 20 grid, 40 units apart, covering 0 to 760 on both axes. The camera glides from
        // (100, 100) to about (640, 460), so it stays above the blocks.
        for (int i = 0; i < 400; i++)
        {
            var go = new GameObject("block" + i);
            go.Transform.Position = new Vector3(i % 20 * 40f, 0f, i / 20 * 40f);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>();
        }
        if (_weather)
        {
            Sprite cloud = WorldBench.Sprite("cloud");
            foreach (string name in new[] { "tour/cloud_a", "tour/cloud_b" })
                WorldBench.AddTemplate(name, root =>
                {
                    var pool = root.AddComponent<ObjectPoolItem>();
                    pool.m_max_spawn_number_low = 16;
                    root.AddComponent<MapCloud>();
                    WorldBench.Child(root, "sprite", Vector3.zero).AddComponent<SpriteRenderer>().Sprite = cloud;
                });
            WorldBench.AddTemplate("tour/rain", root =>
            {
                var ps = root.AddComponent<ParticleSystem>();
                // Off, so that the particles do not start by themselves; the rain is to begin at
                // frame 300.
                ps.Main.PlayOnAwake = false;
                ps.Main.StartLifetime = 1f;
                ps.Main.MaxParticles = 2400;
                // With a lifetime of one second about 1,400 particles are alive at once, below the
                // cap of 2,400, so the cap does not thin the rain.
                ps.Emission.RateOverTime = 1400f;
                ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
                ps.Shape.Radius = 40f;
                ps.VelocityOverLifetime.Enabled = true;
                ps.VelocityOverLifetime.Velocity = new Vector3(0f, -40f, 0f);
                // The weather object hangs under a camera tilted by 60 degrees; world space keeps
                // the fall vertical whatever the emitter's rotation.
                ps.VelocityOverLifetime.Space = ParticleSystemSimulationSpace.World;
                root.AddComponent<ParticleSystemRenderer>();
            });
            // Inactive until all its settings are made, as the manager would otherwise wake with
            // defaults.
            var clouds = new GameObject("clouds", active: false).AddComponent<MapCloudMgr>();
            clouds.m_layerConfigs = [new() { LodDistance = 5000f }, new() { LodDistance = 20000f }, new() { LodDistance = 60000f }];
            // The tour's distance passes 20,000 at frame 450 on the way out and at frame 1,350 on
            // the way back, so both sides of this limit are visited.
            clouds.m_highDistance = 20000f;
            clouds.m_minSpawnTime = 0.5f;
            clouds.m_spawnTimeRange = new Vector2(1f, 2f);
            clouds.m_scaleValueRange = new Vector2(0.8f, 1.2f);
            clouds.m_sizeValue = 8f;
            clouds.m_startFadeTimeRange = new Vector2(1f, 2f);
            clouds.m_midMaxCount = clouds.m_highMaxCount = 6;
            clouds.m_midScaleRateBase = clouds.m_highScaleRateBase = 3f;
            clouds.m_midSpeedRangeBase = clouds.m_highSpeedRangeBase = new Vector2(0.5f, 1f);
            clouds.m_midStartScaleRange = clouds.m_highStartScaleRange = new Vector2(0.6f, 0.8f);
            clouds.m_midScaleSpeedRange = clouds.m_highScaleSpeedRange = new Vector2(4f, 8f);
            clouds.m_midIdleTimeRange = clouds.m_highIdleTimeRange = new Vector2(4f, 8f);
            clouds.m_midGenDxfRange = clouds.m_highGenDxfRange = new Vector2(0.3f, 0.5f);
            // These names have to match the keys under which the templates were cached above.
            clouds.m_midPrefabNames = ["tour/cloud_a", "tour/cloud_b"];
            clouds.m_highPrefabNames = ["tour/cloud_b"];
            clouds.GameObject.SetActive(true);

            var weatherGo = new GameObject("weather");
            weatherGo.Transform.SetParent(_cam.Transform, false);
            _rain = weatherGo.AddComponent<WeatherMgr>();
            _rain.m_rain_particle = "tour/rain";
            _rain.m_particle_pos_offset = 45f;

            var sun = new GameObject("Sun").AddComponent<Light>();
            // The camera is switched off while the handler is added, so that the handler wakes
            // with its light already set.
            _cam.GameObject.SetActive(false);
            var handler = _cam.GameObject.AddComponent<LightingHandler>();
            handler.m_direction_light = sun;
            _cam.GameObject.SetActive(true);
            // Run changes the light through the manager, not through this handler directly; Stop
            // sets the reference back to null.
            LightingManager.GetInstance().lightingHandler = handler;
            var material = new Material(Shader.Find(MapPrograms.MaskedSpriteName)!) { Name = "tour_lamp" };
            Sprite lamp = WorldBench.Sprite("lamp");
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("lamp" + i);
                // Ten rows of 20 lamps on the spacing of the blocks, shifted by 5 units: lamp 45
                // stands at (205, 0, 85).
                go.Transform.Position = new Vector3(i % 20 * 40f + 5f, 0f, i / 20 * 40f + 5f);
                var r = go.AddComponent<SpriteRenderer>();
                r.Sprite = lamp;
                r.SharedMaterial = material;
                go.AddComponent<NightMaskUnit>();
            }
        }
        _player.Run(2);
        // Empty spans switch recording off. The events are undone within a tour (rain stopped at
        // 1,500, day back at 1,200), so the next tour starts dry and in daylight.
        Run(Span<long>.Empty, Span<long>.Empty); // warm-up tour
    }

    /// <summary>
    /// Climbs by 20 a frame from 11,000 to 29,000 at frame 900 and falls back to 11,020 at frame
    /// 1,799.
    /// </summary>
    private static float DxfAt(int f) => f < Frames / 2 ? 11000f + f * 20f : 11000f + (Frames - f) * 20f;

    /// <summary>Runs the tour; each frame's stopwatch ticks and allocated bytes go into the spans when they are not empty.</summary>
    public void Run(Span<long> ticks, Span<long> bytes)
    {
        // Starts equal to the first distance, so frame 0 counts as no move, although the tour
        // before ended at 11,020.
        float previous = DxfAt(0);
        for (int f = 0; f < Frames; f++)
        {
            float dxf = DxfAt(f);
            // Counts only what this thread allocates. A span that is not empty needs room for all
            // 1,800 frames, since it is indexed by frame number.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            _cam.Transform.Position = new Vector3(100f + f * 0.3f, dxf / WorldBench.Fov, 100f + f * 0.2f);
            // Has to be set before UpdateLod, which is meant to see the move from the last frame's
            // distance to this one.
            Common.m_previous_lod_Distance = previous;
            LodManager.GetInstance().UpdateLod(); // the camera pushes the levels while it zooms
            if (_rain is not null)
            {
                if (f == 300) _rain.StartRain();
                if (f == 1500) _rain.StopRain();
                if (f == 600 || f == 1200)
                {
                    bool toNight = f == 600;
                    LightingManager lm = LightingManager.GetInstance();
                    // The values at frame 1,200 mirror those at 600, so the way back starts where
                    // the way to night ended. Each change lasts 3 s, or 180 frames, and is over
                    // well before the next event.
                    lm.UpdateLighting(toNight ? Color.white : Color.gray, Color.white, toNight ? 1f : 0.3f,
                        toNight ? Color.gray : Color.white, Color.white, toNight ? 0.3f : 1f, 3f, 0f);
                    lm.SetIsNight(toNight);
                }
            }
            // The clock is moved by hand before the frame, so the simulation does the same steps
            // on a slow machine as on a fast one.
            _player.Clock.Advance(Step);
            _player.Loop.RunFrame();
            // Raw stopwatch ticks, not milliseconds; they are passed to the summary unconverted.
            if (!ticks.IsEmpty) ticks[f] = Stopwatch.GetTimestamp() - t0;
            if (!bytes.IsEmpty) bytes[f] = GC.GetAllocatedBytesForCurrentThread() - b0;
            previous = dxf;
        }
    }

    public void Cleanup() => WorldBench.Stop(_host);

    /// <summary>Runs <paramref name="tours"/> tours of each kind after the warm-up and prints their frame times and bytes per frame.</summary>
    public static void Report(int tours)
    {
        foreach (bool weather in new[] { false, true })
        {
            var s = new WorldTourScenario(weather);
            s.Setup();
            // Both arrays are allocated before the measured tours. Tour i fills its own slice of
            // 1,800 entries: tour 2 writes 3,600 to 5,399.
            var ticks = new long[tours * Frames];
            var bytes = new long[tours * Frames];
            for (int i = 0; i < tours; i++) s.Run(ticks.AsSpan(i * Frames, Frames), bytes.AsSpan(i * Frames, Frames));
            Console.WriteLine($"tour {(weather ? "with clouds, rain and a day/night switch" : "without them")}, {tours} tours: " +
                              MapPanScenario.Summary(ticks) + MapPanScenario.BytesSummary(bytes));
            // Has to come before the next pass of the loop, whose setup builds on the same static
            // managers.
            s.Cleanup();
        }
    }
}
