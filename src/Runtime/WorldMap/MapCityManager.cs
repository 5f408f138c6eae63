using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.WorldMap;

/// <summary>The registry of cities on the map, by city id; groves near a registered city are removed. A restart clears it.</summary>
public static class MapCityManager
{
    public static readonly Dictionary<string, MapCityItem> m_city_dict;

    static MapCityManager()
    {
        m_city_dict = new Dictionary<string, MapCityItem>(StringComparer.Ordinal);
    }

    /// <summary>Registers a city and removes the placed groves near it; an id already registered changes nothing.</summary>
    [ScriptVisible]
    public static void AddCity(string id, float x, float y, float removeGroveDistance)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (m_city_dict.ContainsKey(id)) return;
        m_city_dict.Add(id, new MapCityItem { m_pos = new Vector2(x, y), m_remove_grove_distance = removeGroveDistance });
        MapPieceManager.GetInstance().UpdateGrove(x, y, removeGroveDistance);
    }

    /// <summary>Unregisters a city; the groves it removed stay removed until their piece is made again.</summary>
    [ScriptVisible]
    public static void RemoveCity(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        m_city_dict.Remove(id);
    }

    /// <summary>Whether a ground point is within the grove-removal distance of a registered city.</summary>
    public static bool IsNearCity(float x, float z)
    {
        foreach (MapCityItem city in m_city_dict.Values)
        {
            float dx = x - city.m_pos.x, dz = z - city.m_pos.y;
            if (MathF.Sqrt(dx * dx + dz * dz) <= city.m_remove_grove_distance) return true;
        }
        return false;
    }
}
