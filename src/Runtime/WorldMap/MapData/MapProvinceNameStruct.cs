using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.WorldMap;

/// <summary>A province name at a tile centre, for the scripts.</summary>
public struct MapProvinceNameStruct
{
    [ScriptVisible] public Vector3 m_pos;

    [ScriptVisible] public string m_province_name;

    public MapProvinceNameStruct(Vector3 pos, string name)
    {
        m_pos = pos;
        m_province_name = name;
    }
}
