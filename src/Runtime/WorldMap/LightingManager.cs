using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Day and night lighting of the world map. This first form holds the lighting component of the main camera,
/// which the world camera component hands over when it is created.
/// </summary>
public sealed class LightingManager
{
    private static readonly LightingManager m_instance;

    static LightingManager()
    {
        m_instance = new LightingManager();
    }

    private LightingManager() { }

    public static LightingManager GetInstance() => m_instance;

    private LightingHandler? m_lighting_handler;

    /// <summary>The lighting component of the main camera (null when it carries none).</summary>
    public LightingHandler? lightingHandler
    {
        get => m_lighting_handler;
        set => m_lighting_handler = value;
    }
}

/// <summary>The lighting component on the main camera; its settings come with the lighting itself.</summary>
public class LightingHandler : Behaviour
{
}
