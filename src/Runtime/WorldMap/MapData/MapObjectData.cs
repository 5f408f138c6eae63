using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>One map object to instantiate: the template path, where it stands, its yaw and scale.</summary>
public sealed class MapObjectData
{
    /// <summary>Asset path of the object's template.</summary>
    public string m_prefab_id = string.Empty;

    /// <summary>World position (tile-local while it sits in a template).</summary>
    public Vector3 m_pos = Vector3.zero;

    /// <summary>Yaw in degrees.</summary>
    public float m_rot_y;

    /// <summary>Local scale.</summary>
    public Vector3 m_scale = Vector3.one;

    /// <summary>River flow flag: the object's river runs in the tile's flow direction.</summary>
    public bool m_river_flow_direction = true;

    /// <summary>The zoom level the record was made for.</summary>
    public int m_lod = -1;

    public MapObjectData() { }

    /// <summary>A copy of every field.</summary>
    public MapObjectData(MapObjectData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_prefab_id = other.m_prefab_id;
        m_pos = other.m_pos;
        m_rot_y = other.m_rot_y;
        m_scale = other.m_scale;
        m_river_flow_direction = other.m_river_flow_direction;
        m_lod = other.m_lod;
    }

    public override string ToString() => $"{m_prefab_id} at {m_pos} yaw {m_rot_y} lod {m_lod}";
}
