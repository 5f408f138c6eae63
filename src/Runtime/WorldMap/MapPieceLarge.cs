using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// One cell of the large-piece grid: loads the tile planes, rivers and trees of its square. "_TYPE_" planes are
/// made as soon as their asset has loaded, everything else through the slow instantiate queue.
/// </summary>
public sealed class MapPieceLarge : Behaviour
{
    /// <summary>Every object this piece placed.</summary>
    public readonly List<GameObject> m_object_list = new();

    /// <summary>The records of its square (a refresh appends).</summary>
    public readonly List<MapObjectData> m_piece_data_list = new();

    private ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler? m_callback;
    private bool m_released;

    /// <summary>The piece was destroyed (by its manager or the scene): late objects are released on arrival.</summary>
    public bool IsReleased => m_released || IsDestroyed;

    /// <summary>Appends the tile-plane records of its square at the current large width and requests them.</summary>
    public void Refresh()
    {
        float w = MapPieceManager.GetInstance().m_piece_plane_width;
        Vector3 p = Transform.Position;
        MapDataManager.GetInstance().GetTilePlaneDataInRange(p.x - w / 2f, p.z - w / 2f, w, w, m_piece_data_list);
        LoadObject();
    }

    /// <summary>Requests every record of <see cref="m_piece_data_list"/>.</summary>
    public void LoadObject()
    {
        m_callback ??= LoadObjectCallback;
        IMapPieceLoader loader = MapPieceManager.m_loader;
        foreach (MapObjectData d in m_piece_data_list)
        {
            if (d.m_prefab_id.Contains("_TYPE_", StringComparison.Ordinal)) loader.InstantiateAsync(d.m_prefab_id, m_callback, d);
            else loader.InstantiateAsyncSlowly(d.m_prefab_id, m_callback, d);
        }
    }

    /// <summary>Places an arrived object (a null result is ignored).</summary>
    public void LoadObjectCallback(GameObject? obj, object? param)
    {
        if (obj is null || obj.IsDestroyed || param is not MapObjectData record) return;
        if (IsReleased)
        {
            MapPieceManager.m_loader.Destroy(obj);
            return;
        }
        Transform t = obj.Transform;
        t.SetParent(Transform, true);
        t.Position = record.m_pos;
        t.LocalScale = record.m_scale;
        Vector3 e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.x, record.m_rot_y, e.z);
        string name = obj.Name;
        if (name.Contains("river", StringComparison.Ordinal))
        {
            if (!record.m_river_flow_direction && obj.GetComponent<RiverFlowController>() is { } river)
                river.SetFlowDirection(-1f);
        }
        else if (name.Contains("tree", StringComparison.Ordinal) && record.m_rot_y != 0f)
        {
            MapPiece.UpdateAdornings(obj, record.m_rot_y);
        }
        m_object_list.Add(obj);
    }

    /// <summary>Releases every placed object and forgets the records.</summary>
    public void ClearAll()
    {
        MapPiece.ReleaseAll(m_object_list);
        m_piece_data_list.Clear();
    }

    /// <summary><see cref="ClearAll"/>, then releases the piece's own object.</summary>
    public void DestroySelf()
    {
        ClearAll();
        m_released = true;
        MapPieceManager.m_loader.Destroy(GameObject);
    }

    protected override void OnDestroy() => m_released = true;
}
