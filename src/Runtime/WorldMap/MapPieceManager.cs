using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Where the map pieces get their objects and where they release them. The game uses the resource manager;
/// tests put their own in <see cref="MapPieceManager.m_loader"/> to hold callbacks and answer them later.
/// </summary>
public interface IMapPieceLoader
{
    /// <summary>Instantiates as soon as the asset has loaded; the callback gets the instance (or null) and <paramref name="param"/>.</summary>
    void InstantiateAsync(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param);

    /// <summary>Instantiates through the slow queue after the asset has loaded.</summary>
    void InstantiateAsyncSlowly(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param);

    /// <summary>Releases an instance (back to its pool, or destroyed).</summary>
    void Destroy(GameObject? obj);
}

/// <summary>The loader of the game: the resource manager of the scene.</summary>
public sealed class ResourceMgrPieceLoader : IMapPieceLoader
{
    public static readonly ResourceMgrPieceLoader Instance = new();

    private ResourceMgrPieceLoader() { }

    public void InstantiateAsync(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param)
    {
        ResourceMgr? mgr = ResourceMgr.GetInstance();
        if (mgr is null || mgr.IsDestroyed) NoManager(path, callback, param);
        else mgr.InstantiateAsync(path, callback, param);
    }

    public void InstantiateAsyncSlowly(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param)
    {
        ResourceMgr? mgr = ResourceMgr.GetInstance();
        if (mgr is null || mgr.IsDestroyed) NoManager(path, callback, param);
        else mgr.InstantiateAsyncSlowly(path, callback, param);
    }

    // releasing needs no manager: pieces also release while the scene that held it is torn down
    public void Destroy(GameObject? obj) => ResourceMgr.Release(obj);

    // Without a resource manager the request fails the way a failed load does: null to the callback.
    private static void NoManager(string path, ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler callback, object? param)
    {
        Common.LogError("MapPieceManager : no resource manager to load \"" + path + "\"");
        callback(null, param);
    }
}

/// <summary>
/// Owner of the map pieces around the view centre: the 3×3 grids of pieces and large pieces and the
/// dynamic piece. The camera's LOD component writes the piece widths and the force flag when the zoom
/// crosses a threshold; the restart forgets the grids. One instance, made by the static constructor.
/// </summary>
public sealed class MapPieceManager
{
    /// <summary>Widths under this (a zoom curve value cut down to a multiple of 10 that became 0) are not taken.</summary>
    public const float MinPieceWidth = 10f;

    public const string DynamicPieceName = "dynamic_piece";

    private static readonly MapPieceManager m_instance;

    static MapPieceManager()
    {
        m_instance = new MapPieceManager();
    }

    private MapPieceManager() { }

    public static MapPieceManager GetInstance() => m_instance;

    /// <summary>Where the pieces request and release their objects (the resource manager unless a test replaced it).</summary>
    public static IMapPieceLoader m_loader = ResourceMgrPieceLoader.Instance;

    /// <summary>Snapped centre of the last piece-grid or dynamic-piece run.</summary>
    public Vector2 m_current_piece_center = Vector2.zero;

    /// <summary>Large-width-snapped centre of the last large-grid rebuild.</summary>
    public Vector2 m_current_large_piece_center = Vector2.zero;

    private float m_piece_width_value = 45f;
    private float m_piece_plane_width_value = 90f;

    /// <summary>Side of a piece in world units. A value under 10 (or not a number) is ignored: the last valid width stays.</summary>
    public float m_piece_width
    {
        get => m_piece_width_value;
        set
        {
            if (value >= MinPieceWidth && float.IsFinite(value)) m_piece_width_value = value;
            else Common.LogWarning("MapPieceManager : piece width " + value + " ignored, keeping " + m_piece_width_value);
        }
    }

    /// <summary>Side of a large piece in world units. A value under 10 (or not a number) is ignored: the last valid width stays.</summary>
    public float m_piece_plane_width
    {
        get => m_piece_plane_width_value;
        set
        {
            if (value >= MinPieceWidth && float.IsFinite(value)) m_piece_plane_width_value = value;
            else Common.LogWarning("MapPieceManager : large piece width " + value + " ignored, keeping " + m_piece_plane_width_value);
        }
    }

    /// <summary>Path of the scene object under which all pieces hang.</summary>
    public string m_land_root_path = "/land_root";

    /// <summary>The cached land root (looked up again when missing or destroyed).</summary>
    public Transform? m_land_root;

    /// <summary>The dynamic piece, made on first use.</summary>
    public MapPieceDynamic? m_dynamic_piece;

    /// <summary>The live pieces by piece key.</summary>
    public readonly Dictionary<long, MapPiece> m_map_piece = new();

    /// <summary>The live large pieces by piece key.</summary>
    public readonly Dictionary<long, MapPieceLarge> m_map_piece_large = new();

    /// <summary>Scratch list of keys to drop, reused by every grid rebuild.</summary>
    public readonly List<long> m_to_be_remove_key = new();

    private bool m_force_update_once;
    private bool m_missing_root_reported;
    // Set by Reset: the grids were forgotten, so the next update builds them whatever the stored centres say.
    private bool m_rebuild_after_reset;

    /// <summary>When set, the next piece update rebuilds everything and clears it.</summary>
    public bool forceUpdateOnce
    {
        get => m_force_update_once;
        set => m_force_update_once = value;
    }

    /// <summary>
    /// The key of grid cell (i, j): both indices packed into 64 bits, so every cell of the 32-bit index range has
    /// its own key.
    /// </summary>
    public static long GetPieceKey(int i, int j) => ((long)i << 32) | (uint)j;

    /// <summary>The cell of a key made by <see cref="GetPieceKey"/>.</summary>
    public static (int i, int j) GetPieceIndex(long key) => ((int)(key >> 32), (int)key);

    /// <summary>
    /// Forgets all pieces and large pieces without destroying them (the scene reload that follows
    /// destroys the objects). The dynamic piece, the stored centres, the widths and the flag stay; the next
    /// <see cref="UpdatePiece"/> builds both grids and the dynamic piece again, also at the view of before
    /// (whose snapped centres equal the stored ones).
    /// </summary>
    public void Reset()
    {
        m_map_piece.Clear();
        m_map_piece_large.Clear();
        m_rebuild_after_reset = true;
    }

    /// <summary>The land root, looked up by path when the cached one is missing or destroyed; null when the scene has none.</summary>
    public Transform? GetLandRoot()
    {
        if (m_land_root is null || m_land_root.IsDestroyed)
        {
            m_land_root = GameObject.Find(m_land_root_path)?.Transform;
            if (m_land_root is null)
            {
                // Pieces then hang at the scene root; said once until a root turns up again.
                if (!m_missing_root_reported) Common.LogError("MapPieceManager : no land root at \"" + m_land_root_path + "\"");
                m_missing_root_reported = true;
            }
            else m_missing_root_reported = false;
        }
        return m_land_root;
    }

    /// <summary>The three streaming steps for the view centre (ground x, z): large pieces, pieces, dynamic piece.</summary>
    public void UpdatePiece(float x, float y)
    {
        bool rebuild = m_rebuild_after_reset;

        float lw = m_piece_plane_width_value;
        Vector2 large = Common.GetCenterByPos(x, y, lw);
        if (m_force_update_once || rebuild || large != m_current_large_piece_center)
        {
            DoUpdateLargePiece(GridIndex(x, lw), GridIndex(y, lw), m_force_update_once);
            m_current_large_piece_center = large;
        }

        float pw = m_piece_width_value;
        Vector2 piece = Common.GetCenterByPos(x, y, pw);
        if (m_force_update_once || rebuild || piece != m_current_piece_center)
        {
            DoUpdatePiece(GridIndex(x, pw), GridIndex(y, pw), m_force_update_once);
            m_current_piece_center = piece;
        }

        float tw = MapDataManager.GetInstance().m_tile_width;
        Vector2 tile = Common.GetCenterByPos(x, y, tw);
        if (m_force_update_once || rebuild || tile != m_current_piece_center)
        {
            bool reset = m_force_update_once;
            DoUpdateDynamicPiece(reset);
            m_current_piece_center = tile;
            if (reset) m_force_update_once = false;
        }
        // cleared only once all three steps ran, so a step that raised is tried again on the next call
        m_rebuild_after_reset = false;
    }

    private static int GridIndex(float coordinate, float width)
    {
        float q = MathF.Truncate(coordinate / width);
        return q >= int.MaxValue ? int.MaxValue : q <= int.MinValue ? int.MinValue : (int)q;
    }

    /// <summary>Asks every live piece to release its groves within <paramref name="distance"/> of (x, y).</summary>
    public void UpdateGrove(float x, float y, float distance)
    {
        foreach (MapPiece piece in m_map_piece.Values)
            if (piece is not null && !piece.IsDestroyed) piece.UpdateGrove(x, y, distance);
    }

    // ---- grids ----

    /// <summary>Keeps the 3×3 large pieces around (i, j) (none with <paramref name="reset"/>), destroys the rest and creates the missing ones.</summary>
    public void DoUpdateLargePiece(int i, int j, bool reset)
    {
        CollectLeaving(m_map_piece_large, i, j, reset);
        foreach (long key in m_to_be_remove_key)
        {
            if (m_map_piece_large.TryGetValue(key, out MapPieceLarge? piece) && piece is not null && !piece.IsDestroyed)
                piece.DestroySelf();
            m_map_piece_large.Remove(key);
        }
        m_to_be_remove_key.Clear();
        for (int n = 0; n < 9; n++) CreateNewLargePiece(i + CreateOrderI[n], j + CreateOrderJ[n]);
    }

    /// <summary>Keeps the 3×3 pieces around (i, j) (none with <paramref name="reset"/>), destroys the rest and creates the missing ones.</summary>
    public void DoUpdatePiece(int i, int j, bool reset)
    {
        CollectLeaving(m_map_piece, i, j, reset);
        foreach (long key in m_to_be_remove_key)
        {
            if (m_map_piece.TryGetValue(key, out MapPiece? piece) && piece is not null && !piece.IsDestroyed)
                piece.DestroySelf();
            m_map_piece.Remove(key);
        }
        m_to_be_remove_key.Clear();
        for (int n = 0; n < 9; n++) CreateNewPiece(i + CreateOrderI[n], j + CreateOrderJ[n]);
    }

    // The creation order: the centre first, then left, right, up, down and the four corners.
    private static readonly int[] CreateOrderI = [0, -1, 1, 0, 0, -1, 1, -1, 1];
    private static readonly int[] CreateOrderJ = [0, 0, 0, 1, -1, -1, -1, 1, 1];

    private void CollectLeaving<T>(Dictionary<long, T> pieces, int i, int j, bool reset)
    {
        m_to_be_remove_key.Clear();
        foreach (long key in pieces.Keys)
        {
            if (!reset)
            {
                (int pi, int pj) = GetPieceIndex(key);
                if (Math.Abs((long)pi - i) <= 1 && Math.Abs((long)pj - j) <= 1) continue;
            }
            m_to_be_remove_key.Add(key);
        }
    }

    /// <summary>Makes the large piece (i, j) under the land root and refreshes it, unless it is live already.</summary>
    public void CreateNewLargePiece(int i, int j)
    {
        long key = GetPieceKey(i, j);
        if (m_map_piece_large.TryGetValue(key, out MapPieceLarge? existing) && existing is not null && !existing.IsDestroyed) return;
        MapPieceLarge piece = MakePiece<MapPieceLarge>("map_piece_large", i, j, m_piece_plane_width_value);
        m_map_piece_large[key] = piece;
        piece.Refresh();
    }

    /// <summary>Makes the piece (i, j) under the land root and refreshes it, unless it is live already.</summary>
    public void CreateNewPiece(int i, int j)
    {
        long key = GetPieceKey(i, j);
        if (m_map_piece.TryGetValue(key, out MapPiece? existing) && existing is not null && !existing.IsDestroyed) return;
        MapPiece piece = MakePiece<MapPiece>("map_piece", i, j, m_piece_width_value);
        m_map_piece[key] = piece;
        piece.Refresh();
    }

    private T MakePiece<T>(string kind, int i, int j, float w) where T : Component
    {
        var go = new GameObject(kind + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" +
                                j.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.Transform.Position = new Vector3((i + 0.5f) * w, 0f, (j + 0.5f) * w);
        Transform? root = GetLandRoot();
        if (root is not null) go.Transform.SetParent(root, true);
        return go.AddComponent<T>();
    }

    // ---- dynamic piece ----

    /// <summary>Makes the dynamic piece when there is none, empties it with <paramref name="reset"/>, then refreshes it.</summary>
    public void DoUpdateDynamicPiece(bool reset)
    {
        if (m_dynamic_piece is null || m_dynamic_piece.IsDestroyed)
        {
            var go = new GameObject(DynamicPieceName);
            Transform? root = GetLandRoot();
            if (root is not null) go.Transform.SetParent(root, true);
            m_dynamic_piece = go.AddComponent<MapPieceDynamic>();
        }
        if (reset) m_dynamic_piece.ClearAll();
        m_dynamic_piece.UpdatePiece();
    }
}
