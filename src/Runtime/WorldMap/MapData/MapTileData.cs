namespace Varn.Runtime.WorldMap;

/// <summary>The map objects of one tile (or of one tile template).</summary>
public sealed class MapTileData
{
    public List<MapObjectData> m_map_obj_data_list = new();

    /// <summary>A new record sharing the same object records.</summary>
    public MapTileData Clone()
    {
        var copy = new MapTileData();
        copy.m_map_obj_data_list.AddRange(m_map_obj_data_list);
        return copy;
    }

    /// <summary>A new record with a copy of every object record.</summary>
    public MapTileData DeepClone()
    {
        var copy = new MapTileData();
        copy.m_map_obj_data_list.Capacity = m_map_obj_data_list.Count;
        foreach (MapObjectData d in m_map_obj_data_list) copy.m_map_obj_data_list.Add(new MapObjectData(d));
        return copy;
    }

    /// <summary>A new record with a copy of each object record kept with probability one half.</summary>
    public MapTileData DeepCloneHalf()
    {
        var copy = new MapTileData();
        foreach (MapObjectData d in m_map_obj_data_list)
            if (Random.Shared.Next(2) == 0) copy.m_map_obj_data_list.Add(new MapObjectData(d));
        return copy;
    }
}
