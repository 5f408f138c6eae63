using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The one piece that follows the view: holds one object per map-object record of the loaded tiles that lies in
/// the camera's ground rectangle widened by 1.5 tile widths on every side. Lives on "dynamic_piece" under the land root.
/// </summary>
public sealed class MapPieceDynamic : Behaviour
{
    /// <summary>Placed objects by their record's world position (exact); a null value is a request in flight.</summary>
    public readonly Dictionary<Vector3, GameObject?> m_tile_obj_dic = new();

    private readonly List<Vector3> m_to_be_remove = new();
    private ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler? m_callback;

    /// <summary>The rectangle of the last refresh (x, z of the ground).</summary>
    public Rect m_view_rect;

    /// <summary>
    /// Drops the entries outside the widened camera rectangle and requests the records that entered it.
    /// Without a main camera nothing changes.
    /// </summary>
    public void UpdatePiece()
    {
        Camera? camera = Camera.Main;
        if (camera is null) return;
        float a = MapDataManager.GetInstance().m_tile_width;
        Vector3 c0 = GroundCorner(camera, 0f, 0f);
        Vector3 c1 = GroundCorner(camera, 1f, 0f);
        Vector3 c2 = GroundCorner(camera, 1f, 1f);
        Vector3 c3 = GroundCorner(camera, 0f, 1f);
        var rect = new Rect(c3.x - 1.5f * a, c0.z - 1.5f * a, (c2.x - c3.x) + 3f * a, (c2.z - c1.z) + 3f * a);
        m_view_rect = rect;

        IMapPieceLoader loader = MapPieceManager.m_loader;
        m_to_be_remove.Clear();
        foreach (Vector3 pos in m_tile_obj_dic.Keys)
            if (!Common.RectLeftBottomContains(rect, new Vector2(pos.x, pos.z))) m_to_be_remove.Add(pos);
        foreach (Vector3 pos in m_to_be_remove)
        {
            if (m_tile_obj_dic.TryGetValue(pos, out GameObject? obj) && obj is not null && !obj.IsDestroyed) loader.Destroy(obj);
            m_tile_obj_dic.Remove(pos);
        }
        m_to_be_remove.Clear();

        m_callback ??= LoadObjectCallback;
        foreach (MapTileData tile in MapDataManager.GetInstance().GetMapDataTile().Values)
        {
            foreach (MapObjectData d in tile.m_map_obj_data_list)
            {
                if (m_tile_obj_dic.ContainsKey(d.m_pos)) continue;
                if (!Common.RectLeftBottomContains(rect, new Vector2(d.m_pos.x, d.m_pos.z))) continue;
                m_tile_obj_dic.Add(d.m_pos, null);
                loader.InstantiateAsyncSlowly(d.m_prefab_id, m_callback, d);
            }
        }
    }

    /// <summary>Places an arrived object under its position, unless the position has left meanwhile (a null result is ignored).</summary>
    public void LoadObjectCallback(GameObject? obj, object? param)
    {
        if (obj is null || obj.IsDestroyed || param is not MapObjectData record) return;
        IMapPieceLoader loader = MapPieceManager.m_loader;
        if (IsDestroyed || !m_tile_obj_dic.TryGetValue(record.m_pos, out GameObject? older))
        {
            loader.Destroy(obj);
            return;
        }
        if (older is not null && !older.IsDestroyed && !ReferenceEquals(older, obj)) loader.Destroy(older);
        Transform t = obj.Transform;
        t.SetParent(Transform, true);
        t.Position = record.m_pos;
        if (obj.Name.Contains("Tile_", StringComparison.Ordinal)) MapPiece.FixTileObject(obj, record);
        m_tile_obj_dic[record.m_pos] = obj;
    }

    /// <summary>Releases every placed object and forgets every entry, placeholders included.</summary>
    public void ClearAll()
    {
        IMapPieceLoader loader = MapPieceManager.m_loader;
        foreach (GameObject? obj in m_tile_obj_dic.Values)
            if (obj is not null && !obj.IsDestroyed) loader.Destroy(obj);
        m_tile_obj_dic.Clear();
    }

    /// <summary>Empties the piece; its own object stays.</summary>
    public void DestroySelf() => ClearAll();

    // The ground point (plane y = 0) under a viewport corner; a ray that misses is tried reversed, then the origin.
    private static Vector3 GroundCorner(Camera camera, float vx, float vy)
    {
        Ray ray = camera.ViewportPointToRay(new Vector3(vx, vy, 0f));
        float dy = ray.direction.y;
        if (MathF.Abs(dy) < 1e-6f) return Vector3.zero;
        float t = -ray.origin.y / dy;
        if (t > 0f) return ray.origin + ray.direction * t;
        if (-t > 0f) return ray.origin - ray.direction * -t;
        return Vector3.zero;
    }
}
