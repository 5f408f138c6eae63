using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The world map's streaming driver: once per frame the camera component hands it the estimated view centre.
/// This first form only records the centre; the tile data, the piece grids and the ambient sound are driven
/// from here once the map streaming is in.
/// </summary>
public sealed class MapManager
{
    private static readonly MapManager m_instance;

    static MapManager()
    {
        m_instance = new MapManager();
    }

    private MapManager() { }

    public static MapManager GetInstance() => m_instance;

    /// <summary>The last view centre passed to <see cref="UpdateViewCenter"/>; (0, 0) at construction.</summary>
    public Vector2 m_current_view_center = Vector2.zero;

    /// <summary>Called once per frame by the camera component with the view centre (x, z).</summary>
    public void UpdateViewCenter(float x, float y)
    {
        m_current_view_center = new Vector2(x, y);
    }
}
