using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The world map's streaming driver: once per frame the camera component hands it the estimated view centre,
/// and it drives, in this order, the tile data, the map pieces and the ambient-sound lookup.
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

    /// <summary>
    /// Called once per frame by the camera component with the view centre (ground x, z): stores it, then
    /// rebuilds the tile records, streams the pieces and updates the ambient sound around it.
    /// </summary>
    public void UpdateViewCenter(float x, float y)
    {
        m_current_view_center = new Vector2(x, y);
        MapDataManager.GetInstance().UpdateTile(x, y);
        MapPieceManager.GetInstance().UpdatePiece(x, y);
        CSEnvSoundMgrV2.GetInstance().UpdateEnvSound(x, y);
    }
}
