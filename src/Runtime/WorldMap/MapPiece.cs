using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// One cell of the piece grid: loads the groves of its square (records whose id contains "Grove") and drops
/// those near registered cities. Made by <see cref="MapPieceManager"/> on an empty object at the cell centre.
/// </summary>
public sealed class MapPiece : Behaviour
{
    /// <summary>Every object this piece placed.</summary>
    public readonly List<GameObject> m_object_list = new();

    /// <summary>The records of its square, replaced at each refresh.</summary>
    public List<MapObjectData> m_piece_data_list = new();

    /// <summary>The placed groves (also in <see cref="m_object_list"/>).</summary>
    public readonly List<GameObject> m_grove_list = new();

    private ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler? m_callback;
    private bool m_released;
    private readonly List<GameObject> m_scratch = new();

    /// <summary>The piece was destroyed (by its manager or the scene): late objects are released on arrival.</summary>
    public bool IsReleased => m_released || IsDestroyed;

    /// <summary>Reads the records of its square at the current piece width and requests its groves.</summary>
    public void Refresh()
    {
        float w = MapPieceManager.GetInstance().m_piece_width;
        Vector3 p = Transform.Position;
        m_piece_data_list.Clear();
        MapDataManager.GetInstance().GetDataInRange(p.x - w / 2f, p.z - w / 2f, w, w, m_piece_data_list);
        LoadObject();
    }

    /// <summary>Requests every grove record of <see cref="m_piece_data_list"/>; other records are not this kind's.</summary>
    public void LoadObject()
    {
        m_callback ??= LoadObjectCallback;
        IMapPieceLoader loader = MapPieceManager.m_loader;
        foreach (MapObjectData d in m_piece_data_list)
            if (d.m_prefab_id.Contains("Grove", StringComparison.Ordinal))
                loader.InstantiateAsync(d.m_prefab_id, m_callback, d);
    }

    /// <summary>Places an arrived object (a null result is ignored).</summary>
    public void LoadObjectCallback(GameObject? obj, object? param)
    {
        if (obj is null || obj.IsDestroyed || param is not MapObjectData record) return;
        IMapPieceLoader loader = MapPieceManager.m_loader;
        if (IsReleased)
        {
            loader.Destroy(obj);
            return;
        }
        obj.Transform.SetParent(Transform, true);
        obj.Transform.Position = record.m_pos;
        string name = obj.Name;
        if (name.Contains("Grove", StringComparison.Ordinal))
        {
            if (MapCityManager.IsNearCity(record.m_pos.x, record.m_pos.z))
            {
                loader.Destroy(obj);
                return;
            }
            m_grove_list.Add(obj);
            m_object_list.Add(obj);
            return;
        }
        if (name.Contains("Tile_", StringComparison.Ordinal)) FixTileObject(obj, record);
        m_object_list.Add(obj);
    }

    /// <summary>Releases the groves within <paramref name="distance"/> of the ground point (x, y).</summary>
    public void UpdateGrove(float x, float y, float distance)
    {
        m_scratch.Clear();
        foreach (GameObject grove in m_grove_list)
        {
            if (grove is null || grove.IsDestroyed) continue;
            Vector3 p = grove.Transform.Position;
            float dx = p.x - x, dz = p.z - y;
            if (MathF.Sqrt(dx * dx + dz * dz) <= distance) m_scratch.Add(grove);
        }
        IMapPieceLoader loader = MapPieceManager.m_loader;
        foreach (GameObject grove in m_scratch)
        {
            m_object_list.Remove(grove);
            m_grove_list.Remove(grove);
            loader.Destroy(grove);
        }
        m_scratch.Clear();
    }

    /// <summary>Releases every placed object and forgets the records.</summary>
    public void ClearAll()
    {
        ReleaseAll(m_object_list);
        m_piece_data_list.Clear();
        m_grove_list.Clear();
    }

    /// <summary><see cref="ClearAll"/>, then releases the piece's own object.</summary>
    public void DestroySelf()
    {
        ClearAll();
        m_released = true;
        MapPieceManager.m_loader.Destroy(GameObject);
    }

    protected override void OnDestroy() => m_released = true;

    internal static void ReleaseAll(List<GameObject> objects)
    {
        IMapPieceLoader loader = MapPieceManager.m_loader;
        foreach (GameObject obj in objects)
            if (obj is not null && !obj.IsDestroyed) loader.Destroy(obj);
        objects.Clear();
    }

    [ThreadStatic] private static List<TreeTweak>? s_trees;
    [ThreadStatic] private static List<AdorningTweak>? s_adornings;

    /// <summary>
    /// The look of a placed tile object: the record's yaw, the tree cards tilted, and for "_lod2" summaries the
    /// adornments turned with the yaw.
    /// </summary>
    internal static void FixTileObject(GameObject obj, MapObjectData record)
    {
        Transform t = obj.Transform;
        Vector3 e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.x, record.m_rot_y, e.z);
        List<TreeTweak> trees = s_trees ??= new List<TreeTweak>();
        obj.GetComponentsInChildren(false, trees);
        foreach (TreeTweak tree in trees) tree.TweekTreeRot();
        trees.Clear();
        if (obj.Name.Contains("_lod2", StringComparison.Ordinal)) UpdateAdornings(obj, record.m_rot_y);
    }

    /// <summary>Calls <see cref="AdorningTweak.UpdateAdorningRotation"/> on every adornment of the object and its active children.</summary>
    internal static void UpdateAdornings(GameObject obj, float yaw)
    {
        List<AdorningTweak> adornings = s_adornings ??= new List<AdorningTweak>();
        obj.GetComponentsInChildren(false, adornings);
        foreach (AdorningTweak a in adornings) a.UpdateAdorningRotation(yaw);
        adornings.Clear();
    }
}
