using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>What one tile shows: its template, rotation, flags and province names.</summary>
public sealed class MapTileBrief
{
    /// <summary>Province names per tile, one per quadrant.</summary>
    public static int m_province_name_count = 4;

    public int m_x;
    public int m_y;

    /// <summary>Key of the tile template.</summary>
    public string m_tile_id = string.Empty;

    /// <summary>Rotation in degrees.</summary>
    public float m_tile_rot;

    /// <summary>The tile shows its bridges.</summary>
    public bool m_enable_bridge = true;

    public bool m_river_flow_direction;
    public bool m_show_province_name;

    /// <summary>Names by quadrant: index = column + 2·row (low x and low z first).</summary>
    public string[] m_province_name_array = new string[m_province_name_count];

    /// <summary>The tile centre on the map plane.</summary>
    public Vector3 GetWorldPos()
    {
        float w = MapDataManager.GetInstance().m_tile_width;
        return new Vector3((m_x + 0.5f) * w, 0f, (m_y + 0.5f) * w);
    }
}
