using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>One square block of an alliance's territory, in world units, with the alliance's line colour.</summary>
public sealed class TerritoryItem
{
    public int m_alliance_id;
    public Color m_color;
    public int m_start_pos_x, m_start_pos_y;
    public int m_end_pos_x, m_end_pos_y;

    public int allianceId { get => m_alliance_id; set => m_alliance_id = value; }
    public Color color { get => m_color; set => m_color = value; }
    public int startPosX { get => m_start_pos_x; set => m_start_pos_x = value; }
    public int startPosY { get => m_start_pos_y; set => m_start_pos_y = value; }
    public int endPosX { get => m_end_pos_x; set => m_end_pos_x = value; }
    public int endPosY { get => m_end_pos_y; set => m_end_pos_y = value; }
}
