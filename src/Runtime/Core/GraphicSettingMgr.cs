using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>
/// The graphic level and the ultra-high device mark, both set by the scripts and kept across restarts.
/// Pools, effects, weather and the frame rate read them when they need them.
/// </summary>
public static class GraphicSettingMgr
{
    public enum GraphicLevel
    {
        NONE = 0,
        LOW = 1,
        MEDIUM = 2,
        HIGH = 3,
    }

    public static GraphicLevel m_graphic_level = GraphicLevel.LOW;
    public static bool m_is_android_ultra_high_device;

    [ScriptVisible]
    public static void SetGraphicLevel(GraphicLevel level) => m_graphic_level = level;

    public static GraphicLevel GetGraphicLevel() => m_graphic_level;

    [ScriptVisible]
    public static void SetIsAndroidUltraHighDevice(bool value) => m_is_android_ultra_high_device = value;

    public static bool GetIsAndroidUltraHighDevice() => m_is_android_ultra_high_device;
}
