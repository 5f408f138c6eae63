using BenchmarkDotNet.Attributes;
using Varn.ContentBuilder;
using Varn.ContentBuilder.Groups;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Bench;

/// <summary>
/// The troops of the game in a headless (or windowed) scene: the troop content built in memory by the content
/// builder and read from a temporary streaming folder, a resource manager with its pools, the LOD scaler, a
/// script host holding formation tables like the demo's, and formations built from data strings.
/// </summary>
public sealed class TroopScene : IDisposable
{
    public const char D0 = '\u0001', D1 = '\u0002', D2 = '\u0003', D3 = '\u0004';

    /// <summary>
    /// Up to 21 infantry or archers per visual row (3n + 1 figures at LOD 0 for n of them), 12 cavalry, 4 siege; row
    /// widths 24, depth 2 per visual row; n figures shown for a troop count from n × 100 to (n + 1) × 100.
    /// </summary>
    public const string Tables = """
        GameDatas = {}
        local perRow = { [0] = 16, 21, 12, 21, 4 }
        for _, prefix in ipairs({ "square_", "BarbarianSquare_", "square_rally_", "square_shaman_" }) do
          local max, rw, fs, bs, sums = {}, {}, {}, {}, {}
          for c = 0, 4 do
            max[#max + 1] = { type = c, num = perRow[c] }
            rw[#rw + 1] = { type = c, row_width = 24 }
            fs[#fs + 1] = { type = c, spacing = 1.2 }
            bs[#bs + 1] = { type = c, spacing = 0.8 }
            sums[#sums + 1] = { type = c, num = 0, range = { 0, 1 } }
            for n = 1, 79 do sums[#sums + 1] = { type = c, num = n, range = { n * 100, (n + 1) * 100 } } end
            sums[#sums + 1] = { type = c, num = c == 0 and 2 or 80, range = { 8000 } }
          end
          GameDatas[prefix .. "max_number_in_row"] = max
          GameDatas[prefix .. "row_width"] = rw
          GameDatas[prefix .. "forward_spacing"] = fs
          GameDatas[prefix .. "backward_spacing"] = bs
          GameDatas[prefix .. "number_by_sum"] = sums
          GameDatas[prefix .. "offset"] = { { type = 1, x_offset = -3, z_offset = 0.5 }, { type = 2, x_offset = -5, z_offset = 1.2 }, { type = 3, x_offset = 3, z_offset = 0.5 } }
        end
        """;

    public readonly HeadlessPlayer? Player;
    public readonly ResourceMgr Mgr;
    public readonly ScriptHost Host;
    private readonly string _dir;

    /// <param name="more">Content groups built after the troop group (the battle content, for hit effects and guardians).</param>
    public TroopScene(bool headless = true, params IContentGroup[] more)
    {
        if (headless) Player = new HeadlessPlayer();
        _dir = Directory.CreateTempSubdirectory("varn-troops-").FullName;
        var content = new ContentContext();
        new TroopContent().Build(content);
        foreach (IContentGroup group in more) group.Build(content);
        content.WriteAll(_dir);
        AppFolders.SetStreamingAssetsPath(_dir);
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.HIGH;
        Mgr = new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
        new GameObject("LodScaler").AddComponent<LodScalerMgr>();
        Mgr.InitVarn3dPath();
        // the minute sweep of the asset cache (its reference walk over every object) is not what these measure
        Mgr.m_unload_unused_asset_time = float.MaxValue;
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        Host = new ScriptHost();
        Host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = Host;
        Host.State.DoString(Tables);
        VarnGameDatas.InitSquareData_S();
        VarnGameDatas.InitUnitPrefabDict_S(string.Join(D1, $"1{D0}{TroopContent.Infantry}", $"3{D0}{TroopContent.Archer}",
            $"2{D0}{TroopContent.Cavalry}", $"4{D0}{TroopContent.Siege}", $"10001{D0}{TroopContent.Warlord}", $"10002{D0}{TroopContent.Sage}"));
    }

    /// <summary>Five visual rows of 16 (48 infantry in 3, 32 archers in 2): 5 × 49 = 245 figures at LOD 0.</summary>
    public static readonly string FiveRowCommon = string.Join(D3, "0",
        $"1{D2}1{D0}4800{D0}4800",
        $"3{D2}3{D0}3200{D0}3200");

    /// <summary>
    /// Four visual rows (41 infantry in rows of 20 and 21, as many archers): 2 × (61 + 64) = 250 figures at LOD 0, so
    /// 40 of them make 10,000.
    /// </summary>
    public static readonly string FourRowCommon = string.Join(D3, "0",
        $"1{D2}1{D0}4100{D0}4100",
        $"3{D2}3{D0}4100{D0}4100");

    public Formation Place(float x, float z, float fx = 0f, float fz = 1f, string? data = null)
    {
        Formation f = Mgr.Instantiate(TroopContent.Formation)!.GetComponent<Formation>()!;
        Formation.InitPositionS(f, new Vector2(x, z), new Vector2(x + fx, z + fz));
        Formation.InitFormationS(f, data ?? FiveRowCommon, new Color(0.6f, 0.7f, 1f, 1f), "");
        return f;
    }

    /// <summary>40 formations of 250 figures (10,000 at LOD 0) in a grid of 8 × 5, 34 apart.</summary>
    public List<Formation> PlaceForty()
    {
        var list = new List<Formation>();
        for (int i = 0; i < 40; i++) list.Add(Place((i % 8 - 3.5f) * 34f, (i / 8 - 2f) * 34f, MathF.Sin(i), MathF.Cos(i), FourRowCommon));
        return list;
    }

    public static int Figures(IEnumerable<Formation> formations) =>
        formations.Sum(f => f.m_row_dict.Values.Sum(r => r.m_dummy_array.Count));

    public void Dispose()
    {
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
        EngineLoop.Reset(new TestClock());
        GameRoot.luaSvr = null;
        Host.Dispose();
        AppFolders.SetStreamingAssetsPath(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// One headless frame (1/30 s) with 10,000 animated figures in 40 formations: the figures' update, their frame
/// timers (10 Hz, started at random delays) and everything else of the engine frame, standing on their slots or
/// chasing slots that move every frame; beside a plain array-of-structs loop doing the same per-figure work (a chase
/// step, the facing and mirror of the walking direction, a frame advance at 10 Hz). Ten frames per operation.
/// </summary>
[MemoryDiagnoser]
public class TroopFrameBenchmarks
{
    private const int FramesPerOp = 10;
    private const float Dt = 1f / 30f;

    [Params(false, true)]
    public bool Chasing;

    private TroopScene _scene = null!;
    private List<Formation> _formations = null!;
    private Figure[] _plain = [];

    /// <summary>What the plain loop keeps per figure.</summary>
    private struct Figure
    {
        public Vector3 Position, Slot, Step;
        public Vector2 Facing;
        public float Speed, Timer;
        public int FacingIndex, Frame;
        public bool Mirror;
    }

    public int FigureCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new TroopScene();
        _formations = _scene.PlaceForty();
        FigureCount = TroopScene.Figures(_formations);
        if (Chasing)
            foreach (Formation f in _formations)
                foreach (SquareRow row in f.m_row_dict.Values)
                    row.ChangeUnitMoveState((int)UnitBase.MOVE_STATE.CHASE, false);
        for (int i = 0; i < 60; i++) Frame();
        var rnd = new Random(3);
        _plain = new Figure[FigureCount];
        for (int i = 0; i < _plain.Length; i++)
            _plain[i] = new Figure
            {
                Position = new Vector3((float)rnd.NextDouble() * 300f, 0f, (float)rnd.NextDouble() * 200f),
                Speed = 2.5f,
                Timer = (float)rnd.NextDouble() * 0.1f,
                Step = Chasing ? new Vector3(0f, 0f, 0.05f) : Vector3.zero,
            };
        for (int i = 0; i < _plain.Length; i++) _plain[i].Slot = _plain[i].Position + new Vector3(0.3f, 0f, 0.2f);
        Console.WriteLine($"// {FigureCount} figures in {_formations.Count} formations, chasing: {Chasing}");
    }

    private void Frame()
    {
        if (Chasing)
            foreach (Formation f in _formations)
                f.Transform.Position += f.Transform.Forward * 0.05f;
        _scene.Player!.Run(1, Dt);
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void FiguresInFormations()
    {
        for (int i = 0; i < FramesPerOp; i++) Frame();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerOp)]
    public int PlainArrayOfStructs()
    {
        int shown = 0;
        for (int k = 0; k < FramesPerOp; k++)
        {
            Figure[] a = _plain;
            for (int i = 0; i < a.Length; i++)
            {
                ref Figure f = ref a[i];
                f.Slot += f.Step;
                Vector3 v = f.Slot - f.Position;
                float d = v.magnitude;
                if (d > 0f)
                {
                    float step = f.Speed * Dt;
                    f.Position = step >= d ? f.Slot : f.Position + v * (step / d);
                    f.Facing = new Vector2(v.x, v.z);
                }
                float angle = Vector2.Angle(new Vector2(0f, 1f), f.Facing);
                if (f.Facing.x < 0f) angle = 360f - angle;
                int sector = (int)(angle + 22.5f) / 45;
                f.Mirror = sector is >= 5 and <= 7;
                f.FacingIndex = sector % 8;
                f.Timer += Dt;
                if (f.Timer >= 0.1f)
                {
                    f.Timer -= 0.1f;
                    f.Frame = f.Frame >= 5 ? 0 : f.Frame + 1;
                }
                shown += f.Frame;
            }
        }
        return shown;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}

/// <summary>
/// A five-row common formation at LOD 0 (245 figures, their slots, two rows, the formation and its smoke) built from
/// warm pools and released, beside bare pooled spawn and release of as many objects of one template.
/// </summary>
[MemoryDiagnoser]
public class FormationBuildBenchmarks
{
    private TroopScene _scene = null!;
    private int _objects;
    private readonly List<GameObject> _spawned = new(1024);

    [GlobalSetup]
    public void Setup()
    {
        _scene = new TroopScene();
        // warm every pool the build uses, a few formations deep
        var warm = new List<Formation>();
        for (int i = 0; i < 4; i++) warm.Add(_scene.Place(i * 40f, 0f));
        Formation probe = warm[0];
        _objects = TroopScene.Figures([probe]) * 2 + probe.m_row_dict.Count + 2;
        foreach (Formation f in warm) _scene.Mgr.Destroy(f.GameObject);
        for (int i = 0; i < _objects; i++) _spawned.Add(_scene.Mgr.Instantiate("unit_dummy")!);
        foreach (GameObject go in _spawned) _scene.Mgr.Destroy(go);
        _spawned.Clear();
        Console.WriteLine($"// a build makes {_objects} pooled objects");
    }

    [Benchmark]
    public void BuildAndRelease()
    {
        Formation f = _scene.Place(0f, 0f);
        _scene.Mgr.Destroy(f.GameObject);
    }

    [Benchmark(Baseline = true)]
    public void PooledSpawnAndRelease()
    {
        for (int i = 0; i < _objects; i++) _spawned.Add(_scene.Mgr.Instantiate("unit_dummy")!);
        foreach (GameObject go in _spawned) _scene.Mgr.Destroy(go);
        _spawned.Clear();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}

/// <summary>
/// One window frame with 10,000 figures in 40 formations (their bodies cut out, their shadows on the ground,
/// drawn in runs by atlas) over an empty background, through the engine and the desktop backend; run it with
/// <see cref="RenderBenchmarks"/> (filter '*Render*'), whose raw loop of 10,000 quads is the baseline. Needs a
/// display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class TroopRenderBenchmarks
{
    private Varn.Engine.Desktop.DesktopHost _host = null!;
    private TroopScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset(new SystemClock());
        Time.TargetFrameRate = -1;
        _host = Varn.Engine.Desktop.DesktopHost.Open(new Varn.Engine.Desktop.DesktopHostOptions { Width = 1280, Height = 720, Title = "Varn troop benchmark" });
        _scene = new TroopScene(headless: false);
        List<Formation> formations = _scene.PlaceForty();   // before the camera: at LOD 0
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 2000f;
        camera.Transform.Position = new Vector3(0f, 190f, -160f);
        camera.Transform.Rotation = Quaternion.Euler(48f, 0f, 0f);
        for (int i = 0; i < 5; i++) _host.RunFrame();
        Console.WriteLine($"// {TroopScene.Figures(formations)} figures, {_host.Renderer.LastDrawCount} sprites drawn in {_host.Renderer.LastRunCount} runs");
    }

    [Benchmark(Description = "engine frame through the backend, 10,000 figures with shadows")]
    public void Figures() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _scene.Dispose();
    }
}
