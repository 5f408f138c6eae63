using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>A city on the map whose neighbourhood keeps no groves.</summary>
public sealed class MapCityItem
{
    /// <summary>Ground position (world x, z).</summary>
    public Vector2 m_pos;

    /// <summary>Groves at most this far (world units) are not kept.</summary>
    public float m_remove_grove_distance;
}
