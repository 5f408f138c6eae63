using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.City;

/// <summary>Which ground a building stands on: its floor tile in the city, its own ground on the world map, or neither.</summary>
public sealed class BuildingGroundHelper : Behaviour
{
    public enum BuildingState
    {
        BUILDING_NONE = 0,
        BUILDING_IN_CITY = 1,
        BUILDING_IN_MAP = 2,
    }

    public GameObject? m_floor_tile;
    public GameObject? m_ground;

    /// <summary>The ground shown last; changes only through <see cref="BuildingGroundChange"/>.</summary>
    [NonSerialized] public BuildingState m_cur_state = BuildingState.BUILDING_NONE;

    /// <summary>The ground for <paramref name="state"/>; nothing for a missing helper.</summary>
    [ScriptVisible]
    public static void BuildingGroundChangeS(BuildingGroundHelper? target, BuildingState state)
    {
        if (target is { IsDestroyed: false }) target.BuildingGroundChange(state);
    }

    /// <summary>Nothing when <paramref name="state"/> is the current one; otherwise shows the floor tile in the city, the ground on the map, neither for any other value.</summary>
    public void BuildingGroundChange(BuildingState state)
    {
        if (state == m_cur_state) return;
        bool floor = state == BuildingState.BUILDING_IN_CITY;
        bool ground = state == BuildingState.BUILDING_IN_MAP;
        if (m_floor_tile is { IsDestroyed: false } f) f.SetActive(floor);
        if (m_ground is { IsDestroyed: false } g) g.SetActive(ground);
        m_cur_state = state;
    }
}
