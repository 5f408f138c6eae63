/*
 * Measures repeated MapPieceManager.UpdatePiece calls with one fixed view centre. Setup fills the
 * shared MapDataManager with a square of tiles, swaps in a loader that only counts requests, and
 * updates twice so that the view settles. It then makes 100 trial calls and throws if they
 * allocate or request anything, so a timed run starts from a steady view. Cleanup restores the
 * static loader and empties the tile data, since both outlive the benchmark instance.
 */
using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>
/// The map streaming's per-frame call at a view that does not move: the piece grid re-runs without changes and
/// the dynamic piece scans the loaded records (nine per tile) and requests nothing. It must not allocate, and
/// its cost grows with the number of loaded tiles.
/// </summary>
[MemoryDiagnoser]
public class StreamingBenchmarks
{
    /// <summary>Takes every request and never answers: the placeholders stay, as for objects in flight.</summary>
    private sealed class SilentLoader : IMapPieceLoader
    {
        /// <summary>
        /// Raised by both instantiate methods, which drop the callback; Setup compares it before
        /// and after its trial calls.
        /// </summary>
        public int Requests;
        public void InstantiateAsync(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param) => Requests++;
        public void InstantiateAsyncSlowly(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param) => Requests++;
        public void Destroy(GameObject? obj) { }
    }

    /// <summary>
    /// Perfect squares, because Setup truncates the root to get the side: 9, 64 and 256 give 3, 8
    /// and 16, while 10 would still load only 9 tiles.
    /// </summary>
    [Params(9, 64, 256)]
    public int Tiles;

    private readonly SilentLoader loader = new();
    private float cx, cz;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessPlayer();
        Screen.SetSize(1280, 720);
        MapPieceManager.m_loader = loader;
        new GameObject("land_root").GetHashCode();
        var data = MapDataManager.GetInstance();
        data.m_current_map_data_tile_brief.Clear();
        int side = (int)MathF.Sqrt(Tiles);
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++)
            {
                var tile = new MapTileData();
                // Tiles are 180 units wide, with the nine records 60 apart in a 3 by 3 pattern: k
                // = 5 is column 2, row 1, so its offsets are 150 and 90.
                for (int k = 0; k < 9; k++)
                    tile.m_map_obj_data_list.Add(new MapObjectData
                    {
                        m_prefab_id = "map/Tile_A_lod5",
                        m_pos = new Vector3(x * 180f + 30f + 60f * (k % 3), 0f, y * 180f + 30f + 60f * (k / 3)),
                    });
                data.m_current_map_data_tile_brief[MapDataManager.TileKey(x, y)] = tile;
            }
        cx = side * 90f + 20f;
        cz = side * 90f + 20f;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        cam.Transform.Position = new Vector3(cx, 400f, cz);
        MapPieceManager.GetInstance().UpdatePiece(cx, cz);
        MapPieceManager.GetInstance().UpdatePiece(cx, cz);
        if (MapPieceManager.GetInstance().m_dynamic_piece!.m_tile_obj_dic.Count == 0)
            throw new InvalidOperationException("the dynamic piece holds nothing");
        int requests = loader.Requests;
        // The counter covers the current thread only, so allocations on other threads do not show
        // in this check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 100; n++) MapPieceManager.GetInstance().UpdatePiece(cx, cz);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated != 0 || loader.Requests != requests)
            throw new InvalidOperationException($"an unchanged view allocated {allocated} bytes and made {loader.Requests - requests} requests");
    }

    [Benchmark]
    public void UpdatePieceAtUnchangedView() => MapPieceManager.GetInstance().UpdatePiece(cx, cz);

    [GlobalCleanup]
    public void Cleanup()
    {
        MapPieceManager.m_loader = ResourceMgrPieceLoader.Instance;
        MapDataManager.GetInstance().m_current_map_data_tile_brief.Clear();
    }
}
