using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Streaming;

/// <summary>
/// A loader that keeps every request until the test answers it, in any order. Answering makes an object named
/// after the last segment of the path (or by a factory registered for the path) and hands it to the callback.
/// Released objects are recorded and destroyed at once.
/// </summary>
internal sealed class HeldLoader : IMapPieceLoader
{
    public sealed record Request(string Path, bool Slow, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler Callback, object? Param)
    {
        public MapObjectData Record => (MapObjectData)Param!;
    }

    public readonly List<Request> Pending = new();
    public readonly List<Request> All = new();
    public readonly List<GameObject> Released = new();
    public readonly Dictionary<string, Func<GameObject>> Factories = new(StringComparer.Ordinal);

    public void InstantiateAsync(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param) =>
        Add(new Request(path, false, callback, param));

    public void InstantiateAsyncSlowly(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param) =>
        Add(new Request(path, true, callback, param));

    private void Add(Request r)
    {
        Pending.Add(r);
        All.Add(r);
    }

    public void Destroy(GameObject? obj)
    {
        Assert.NotNull(obj);
        Released.Add(obj!);
        EngineObject.DestroyImmediate(obj);
    }

    /// <summary>Answers one pending request; returns the object handed over.</summary>
    public GameObject Answer(Request r)
    {
        Assert.True(Pending.Remove(r), "the request was answered already");
        GameObject obj = Factories.TryGetValue(r.Path, out var make) ? make() : new GameObject(r.Path[(r.Path.LastIndexOf('/') + 1)..]);
        r.Callback(obj, r.Param);
        return obj;
    }

    public void AnswerAll()
    {
        while (Pending.Count > 0) Answer(Pending[0]);
    }

    public Request Find(string path) => Pending.Single(r => r.Path == path);
}

/// <summary>
/// A fresh headless engine with a land root, a main camera looking straight down, the streaming singletons
/// reset and a <see cref="HeldLoader"/> in place of the resource manager. Records go straight into the
/// current record sets of the tile data.
/// </summary>
public abstract class StreamingFixture : IDisposable
{
    internal readonly HeldLoader Loader = new();
    protected readonly HeadlessPlayer Player = new();
    protected readonly MapPieceManager Pieces = MapPieceManager.GetInstance();
    protected readonly MapDataManager Data = MapDataManager.GetInstance();
    protected GameObject LandRoot;
    protected readonly Camera Cam;

    protected StreamingFixture()
    {
        ResetStatics();
        Screen.SetSize(1280, 720);
        MapPieceManager.m_loader = Loader;
        LandRoot = new GameObject("land_root");
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        Cam = go.AddComponent<Camera>();
        LookAt(0f, 0f);
    }

    /// <summary>Puts the camera 10 units above the ground point (x, z); it sees a few units around it.</summary>
    protected void LookAt(float x, float z, float height = 10f) => Cam.Transform.Position = new Vector3(x, height, z);

    protected static MapObjectData Record(string path, float x, float z, float yaw = 0f, bool flow = true) =>
        new() { m_prefab_id = path, m_pos = new Vector3(x, 0f, z), m_rot_y = yaw, m_river_flow_direction = flow };

    /// <summary>Adds records to one tile of a current record set.</summary>
    protected static void AddTo(Dictionary<string, MapTileData> set, string key, params MapObjectData[] records)
    {
        if (!set.TryGetValue(key, out MapTileData? tile)) set[key] = tile = new MapTileData();
        tile.m_map_obj_data_list.AddRange(records);
    }

    /// <summary>The live piece (not large) of cell (i, j), or null.</summary>
    protected MapPiece? PieceAt(int i, int j) =>
        Pieces.m_map_piece.TryGetValue(MapPieceManager.GetPieceKey(i, j), out MapPiece? p) ? p : null;

    protected HashSet<(int, int)> PieceCells() => Pieces.m_map_piece.Keys.Select(MapPieceManager.GetPieceIndex).ToHashSet();

    private void ResetStatics()
    {
        Pieces.Reset();
        Pieces.m_piece_width = 45f;
        Pieces.m_piece_plane_width = 90f;
        Pieces.forceUpdateOnce = false;
        Pieces.m_current_piece_center = Vector2.zero;
        Pieces.m_current_large_piece_center = Vector2.zero;
        Pieces.m_dynamic_piece = null;
        Pieces.m_land_root = null;
        MapCityManager.m_city_dict.Clear();
        Varn.Runtime.Core.LodCamera.instance = null;
        Data.forceUpdateOnce = false;
        Data.m_current_tile_center = Vector2.zero;
        Data.m_current_map_data_adorning.Clear();
        Data.m_current_map_data_tile_plane.Clear();
        Data.m_current_map_data_tile_detail.Clear();
        Data.m_current_map_data_tile_brief.Clear();
    }

    public virtual void Dispose()
    {
        MapPieceManager.m_loader = ResourceMgrPieceLoader.Instance;
        EngineLoop.Reset(new TestClock());
        ResetStatics();
        GC.SuppressFinalize(this);
    }
}
