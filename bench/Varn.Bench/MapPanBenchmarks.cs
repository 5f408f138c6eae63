using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>
/// A scripted pan across the world map, headless, with streaming on: a 30 × 30 tile block of one template
/// (four ground planes, a grove of three and eight other objects per tile), a world camera carrying
/// <see cref="CSWorldCamera"/> that hands its view centre to the map streaming every frame, and a loader that
/// answers up to <see cref="AnswersPerFrame"/> instantiation requests per frame, oldest first, each with an
/// object carrying a mesh and its renderer. The camera is moved frame by frame (a move through
/// <see cref="WorldCameraImpl.ViewTerrainPos"/> holds the streaming back until it ends), there and back over ten
/// tiles (forty pieces) at 180 units a second, so the pan ends where it started and every run is the same. Each
/// frame is timed from the loader's answers to the end of the engine frame.
/// </summary>
public sealed class MapPanScenario
{
    public const int MapWidth = 30;
    public const int AnswersPerFrame = 16;
    public const int LegFrames = 600;
    public const int FramesPerPan = 2 * LegFrames;
    public const float Speed = 3f; // units a frame
    public const double Step = 1.0 / 60.0;

    private const char D0 = '\u0001', D1 = '\u0002', D2 = '\u0003', D3 = '\u0004';
    private const float Height = 30f;
    private const float ViewOffset = Height * 1.1547f; // how far ahead of the camera its view centre lies

    private readonly float startX = 5.5f * 180f, startZ = 12.3f * 180f;
    private HeadlessPlayer player = null!;
    private Transform cam = null!;

    /// <summary>The loader the pieces ask.</summary>
    public PumpedLoader Loader { get; } = new();

    /// <summary>Builds the scene and the map data, and runs one pan to warm everything.</summary>
    public void Setup()
    {
        player = new HeadlessPlayer();
        Screen.SetSize(1280, 720);
        ResetStreaming();
        MapPieceManager.m_loader = Loader;

        MapDataManager data = MapDataManager.GetInstance();
        data.SetMapWidth(MapWidth);
        data.ReadMapData(TemplateText());
        data.ReadMapBriefData(BriefText(), 0, 0);
        ResourceMgr.isBundleDictReady = true;

        _ = new GameObject("land_root");
        var go = new GameObject("WorldCam") { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
        go.AddComponent<Camera>();
        go.AddComponent<CSWorldCamera>();
        cam = go.Transform;
        WorldCameraImpl.GetInstance().isMovingToPos = false; // no scripted move running: the camera component streams
        PlaceView(startX, startZ);
        player.Run(2);
        RunPan(Span<long>.Empty);
        if (MapPieceManager.GetInstance().m_map_piece.Count != 9 || Loader.Answered == 0)
            throw new InvalidOperationException($"the pan streamed nothing: {MapPieceManager.GetInstance().m_map_piece.Count} pieces, {Loader.Answered} objects made");
    }

    /// <summary>Runs the pan; when <paramref name="frameTicks"/> is not empty, each frame's time goes into it (stopwatch ticks).</summary>
    public void RunPan(Span<long> frameTicks)
    {
        for (int f = 0; f < FramesPerPan; f++)
        {
            float d = f < LegFrames ? f * Speed : (FramesPerPan - f) * Speed;
            PlaceView(startX + d, startZ + d * 0.25f);
            player.Clock.Advance(Step);
            long t0 = Stopwatch.GetTimestamp();
            Loader.Pump(AnswersPerFrame);
            player.Loop.RunFrame();
            if (!frameTicks.IsEmpty) frameTicks[f] = Stopwatch.GetTimestamp() - t0;
        }
    }

    /// <summary>Puts the camera where its view centre is (x, z).</summary>
    private void PlaceView(float x, float z) => cam.Position = new Vector3(x, Height, z - ViewOffset);

    public void Cleanup()
    {
        MapPieceManager.m_loader = ResourceMgrPieceLoader.Instance;
        ResourceMgr.isBundleDictReady = false;
        MapDataManager data = MapDataManager.GetInstance();
        data.ClearMapTileBrief();
        data.ReadMapData("");
        data.loadDataDone = false;
        ResetStreaming();
        EngineLoop.Reset(new TestClock());
    }

    private static void ResetStreaming()
    {
        MapPieceManager pieces = MapPieceManager.GetInstance();
        pieces.Reset();
        pieces.m_piece_width = 45f;
        pieces.m_piece_plane_width = 90f;
        pieces.forceUpdateOnce = false;
        pieces.m_current_piece_center = Vector2.zero;
        pieces.m_current_large_piece_center = Vector2.zero;
        pieces.m_dynamic_piece = null;
        pieces.m_land_root = null;
        LodCamera.instance = null;
        MapDataManager data = MapDataManager.GetInstance();
        data.forceUpdateOnce = false;
        data.m_current_tile_center = Vector2.zero;
        data.m_current_map_data_adorning.Clear();
        data.m_current_map_data_tile_plane.Clear();
        data.m_current_map_data_tile_detail.Clear();
        data.m_current_map_data_tile_brief.Clear();
    }

    /// <summary>Template "T": four ground planes, a grove of three, four trees, two rocks and two bushes.</summary>
    private static string TemplateText()
    {
        static string Group(string path, params (float x, float z)[] at)
        {
            var sb = new StringBuilder(path);
            foreach (var (x, z) in at)
                sb.Append(D1).Append(string.Join(D0, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "0",
                    z.ToString(System.Globalization.CultureInfo.InvariantCulture), "0", "1", "1", "1"));
            return sb.ToString();
        }
        string planes = string.Join(D2, "map/plane_a", "map/plane_b", "map/plane_c", "map/plane_d");
        string groups = string.Join(D2,
            Group("map/Grove_a", (40f, 40f), (90f, 120f), (140f, 60f)),
            Group("map/tree_a", (20f, 150f), (70f, 20f), (120f, 100f), (160f, 170f)),
            Group("map/rock_a", (30f, 90f), (150f, 20f)),
            Group("map/bush_a", (100f, 40f), (60f, 160f)));
        return string.Join(D3, "T", planes, groups);
    }

    /// <summary>Every tile of the block names template "T", rotated by a quarter turn more each tile.</summary>
    private static string BriefText()
    {
        var records = new string[MapWidth * MapWidth];
        for (int i = 0; i < records.Length; i++)
            records[i] = string.Join(D1, "T", (i % 4 * 90).ToString(System.Globalization.CultureInfo.InvariantCulture), "1", "0", "0", "P");
        return string.Join(D2, records);
    }

    /// <summary>The value at fraction <paramref name="p"/> (0..1) of the sorted samples, nearest rank.</summary>
    public static long Percentile(ReadOnlySpan<long> sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>"; … B per frame on average, n of m frames allocating, at most … B" for the bytes each frame allocated.</summary>
    public static string BytesSummary(long[] bytes)
    {
        long total = 0, framesWithBytes = 0, max = 0;
        foreach (long b in bytes)
        {
            total += b;
            if (b > 0) framesWithBytes++;
            if (b > max) max = b;
        }
        return $"; {total / (double)bytes.Length:F1} B per frame on average, {framesWithBytes} of {bytes.Length} frames allocating, at most {max} B";
    }

    /// <summary>"frames n: p50 … µs, p99 … µs, max … µs, mean … µs" for the given frame times (sorted in place).</summary>
    public static string Summary(Span<long> ticks)
    {
        if (ticks.IsEmpty) return "no frames recorded";
        ticks.Sort();
        double us = 1e6 / Stopwatch.Frequency;
        double sum = 0;
        foreach (long t in ticks) sum += t;
        return $"frames {ticks.Length}: p50 {Percentile(ticks, 0.50) * us:F1} µs, p99 {Percentile(ticks, 0.99) * us:F1} µs, " +
               $"max {ticks[^1] * us:F1} µs, mean {sum / ticks.Length * us:F1} µs";
    }
}

/// <summary>
/// Queues the pieces' instantiation requests and answers the oldest ones a few per frame, as the resource
/// manager's asynchronous loads would; released objects are destroyed at once. No allocation per request
/// beyond the objects it makes once the queue has grown.
/// </summary>
public sealed class PumpedLoader : IMapPieceLoader
{
    private readonly record struct Request(string Path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler Callback, object? Param);

    private static readonly Mesh s_mesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
    private readonly Queue<Request> pending = new(1024);

    public int Answered { get; private set; }
    public int Pending => pending.Count;

    public void InstantiateAsync(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param) =>
        pending.Enqueue(new Request(path, callback, param));

    public void InstantiateAsyncSlowly(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param) =>
        pending.Enqueue(new Request(path, callback, param));

    public void Destroy(GameObject? obj)
    {
        if (obj is not null) EngineObject.DestroyImmediate(obj);
    }

    /// <summary>Answers up to <paramref name="max"/> requests, each with a new object named by its path carrying a cube mesh.</summary>
    public void Pump(int max)
    {
        for (int n = 0; n < max && pending.TryDequeue(out Request r); n++)
        {
            Answered++;
            var go = new GameObject(r.Path);
            go.AddComponent<MeshFilter>().SharedMesh = s_mesh;
            go.AddComponent<MeshRenderer>();
            r.Callback(go, r.Param);
        }
    }
}

/// <summary>
/// One scripted pan (1,200 frames, there and back across forty pieces) with streaming on; the mean is the whole
/// pan. Every frame is timed, and the cleanup prints the frame-time p50 and p99 of the last 400 pans run.
/// `--pan` in the bench program prints the same for a fixed number of pans without the harness.
/// </summary>
[MemoryDiagnoser]
public class MapPanBenchmarks
{
    private const int MaxRecordedPans = 400;

    private readonly MapPanScenario scenario = new();
    private long[] ticks = [];
    private int pans;

    [GlobalSetup]
    public void Setup()
    {
        scenario.Setup();
        ticks = new long[MaxRecordedPans * MapPanScenario.FramesPerPan];
    }

    [Benchmark(Description = "scripted pan, 1,200 frames with streaming")]
    public void Pan()
    {
        // the last MaxRecordedPans pans are kept, so the summary is of the measured ones rather than the warm-up
        int slot = pans % MaxRecordedPans;
        scenario.RunPan(ticks.AsSpan(slot * MapPanScenario.FramesPerPan, MapPanScenario.FramesPerPan));
        pans++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int kept = Math.Min(pans, MaxRecordedPans);
        Console.WriteLine($"// map pan frame times over the last {kept} of {pans} pans, {scenario.Loader.Answered} objects made: " +
                          MapPanScenario.Summary(ticks.AsSpan(0, kept * MapPanScenario.FramesPerPan)));
        scenario.Cleanup();
    }
}
