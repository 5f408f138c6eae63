/*
 * Times two parts of territory drawing in separate classes. The first turns one random set of
 * blocks into both TerritoryItem records and polygons, so the outline build and the library union
 * work on equal input. The second instantiates lines from one template, runs two engine frames,
 * checks that they registered with LodManager, and then moves the camera before each UpdateLod
 * push. Both Setups write static state that the measured code runs with.
 */
using BenchmarkDotNet.Attributes;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>
/// The outline build of one alliance (grid, boundary edges, chaining into polylines) for 1,000, 10,000 and
/// 100,000 blocks scattered at half density over a square, beside an independent geometry library's union of
/// the same block squares (which gives the same boundaries as polygons).
/// </summary>
[MemoryDiagnoser]
public class TerritoryOutlineBenchmarks
{
    private const int Side = 18;

    [Params(1_000, 10_000, 100_000)]
    public int Blocks;

    private List<TerritoryItem> items = null!;
    private List<NetTopologySuite.Geometries.Geometry> squares = null!;
    private readonly GeometryFactory factory = new();

    [GlobalSetup]
    public void Setup()
    {
        TerritoryMgr.GridSizeX = TerritoryMgr.GridSizeY = Side;
        TerritoryMgr.checkDis = Side / 2;
        NewTerritoryMapItem.TerritoryItemWidth = Side;
        var rnd = new Random(7);
        // Gives at least two cells per block: 1,000 blocks make a side of 45, or 2,025 cells. The
        // set drops repeated draws, so the loop ends with exactly Blocks distinct cells, and the
        // fixed seed repeats the layout.
        int extent = (int)Math.Ceiling(Math.Sqrt(2.0 * Blocks));
        var cells = new HashSet<(int, int)>();
        while (cells.Count < Blocks) cells.Add((rnd.Next(extent), rnd.Next(extent)));
        items = cells.Select(c => new TerritoryItem
        {
            m_alliance_id = 1, m_color = Color.red,
            m_start_pos_x = c.Item1 * Side, m_start_pos_y = c.Item2 * Side,
            m_end_pos_x = c.Item1 * Side + Side, m_end_pos_y = c.Item2 * Side + Side,
        }).ToList();
        // The first corner is repeated at the end because a polygon's ring must be closed.
        squares = items.Select(b => (NetTopologySuite.Geometries.Geometry)factory.CreatePolygon(
        [
            new Coordinate(b.m_start_pos_x, b.m_start_pos_y), new Coordinate(b.m_end_pos_x, b.m_start_pos_y),
            new Coordinate(b.m_end_pos_x, b.m_end_pos_y), new Coordinate(b.m_start_pos_x, b.m_end_pos_y),
            new Coordinate(b.m_start_pos_x, b.m_start_pos_y),
        ])).ToList();
    }

    [Benchmark(Baseline = true)]
    public NetTopologySuite.Geometries.Geometry GeometryLibraryUnion() => CascadedPolygonUnion.Union(squares);

    [Benchmark]
    public int OutlineBuild()
    {
        // Finding the bounds is part of the measured work. The extreme start values let the first
        // block set all four, and the map then gets its size and lower corner from them.
        int xMin = int.MaxValue, yMin = int.MaxValue, xMax = int.MinValue, yMax = int.MinValue;
        foreach (TerritoryItem b in items)
        {
            xMin = Math.Min(xMin, b.m_start_pos_x);
            yMin = Math.Min(yMin, b.m_start_pos_y);
            xMax = Math.Max(xMax, b.m_end_pos_x);
            yMax = Math.Max(yMax, b.m_end_pos_y);
        }
        var map = new NewTerritoryMapItem(xMax - xMin, yMax - yMin, xMin, yMin);
        foreach (TerritoryItem b in items) map.AddTerritoryItem(b);
        return map.GetPosList().Count;
    }
}

/// <summary>
/// A camera-distance push over 200 territory lines of 40 points each: with the floored width factor unchanged
/// (every line only reads its curve) and with it changing at every push (every line rebuilds its ribbon).
/// </summary>
[MemoryDiagnoser]
public class TerritoryZoomBenchmarks
{
    private const int Lines = 200;

    private HeadlessPlayer player = null!;
    private ScriptHost host = null!;
    private Transform cam = null!;
    private bool far;

    [Params(false, true)]
    public bool WidthChanges;

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = host;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        cam = camera.Transform;
        cam.Rotation = Quaternion.Euler(60f, 0f, 0f);
        cam.Position = new Vector3(0f, 200f, 0f); // dxf 10,000

        var template = new GameObject(TerritoryLineMgr.LineAsset);
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>();
        var line = template.AddComponent<LodTerritoryLine>();
        // Rises by 24 over 140,000, so 10,000 gives about 2.71 and 60,000 about 11.29, floored to
        // 2 and 11.
        line.m_scale_curve = AnimationCurve.Linear(0f, 1f, 140000f, 25f);
        line.m_tile_factor = 0.05f;
        var asset = new Template(template);
        var rnd = new Random(3);
        for (int i = 0; i < Lines; i++)
        {
            var points = new Vector2[40];
            float x = rnd.Next(0, 3000), y = rnd.Next(0, 3000);
            // Builds a staircase: even steps go along x and odd ones along y, by 18, 36 or 54
            // units, as the upper bound of Next is exclusive.
            for (int k = 0; k < points.Length; k++)
            {
                points[k] = new Vector2(x, y);
                if (k % 2 == 0) x += 18 * rnd.Next(1, 4);
                else y += 18 * rnd.Next(1, 4);
            }
            asset.Instantiate().GetComponent<LodTerritoryLine>()!.Init(points, Color.red, 20f, 1.5f, TerritoryLineMgr.SmoothDistance);
        }
        player.Run(2);
        if (LodManager.GetInstance().HandlerCount < Lines) throw new InvalidOperationException("the lines did not register");
    }

    [Benchmark]
    public void ZoomPush()
    {
        if (WidthChanges)
        {
            // Flipped before use, so the first push already leaves the height of 200 set by Setup.
            far = !far;
            cam.Position = new Vector3(0f, far ? 1200f : 200f, 0f); // dxf 60,000 or 10,000: factors 11 and 2
        }
        else
        {
            // The camera still moves, but at 50 per unit of height 200 and 201 give 10,000 and
            // 10,050, both floored to factor 2. Here the flip comes after use, so the first push
            // goes to 201.
            cam.Position = new Vector3(0f, far ? 200f : 201f, 0f);
            far = !far;
        }
        LodManager.GetInstance().UpdateLod();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset(new TestClock());
        // Cleared before the host is disposed, so the static does not keep pointing at a disposed
        // host.
        GameRoot.luaSvr = null;
        host.Dispose();
    }
}
