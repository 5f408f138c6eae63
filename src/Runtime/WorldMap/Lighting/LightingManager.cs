using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Day and night lighting of the world map: the scripts' entry. It starts light transitions and thunder flashes on
/// the main camera's <see cref="LightingHandler"/> (which the world camera component hands over when it is
/// created), and holds the night flag and the registry of night objects, which it switches when the flag changes.
/// One instance, made by the static constructor; it outlives restarts (destroyed objects drop out of the registry
/// at the next change).
/// </summary>
public sealed class LightingManager
{
    private static readonly LightingManager m_instance;

    static LightingManager()
    {
        m_instance = new LightingManager();
    }

    private LightingManager() { }

    [ScriptVisible]
    public static LightingManager GetInstance() => m_instance;

    /// <summary>The registered night objects, in registration order.</summary>
    public readonly List<NightObject> m_night_object_list = new();

    // The same objects as a set, so that registering (every enable of every night object) does not walk the list.
    private readonly HashSet<NightObject> m_night_object_set = new();

    private LightingHandler? m_lighting_handler;
    private bool m_is_night;

    /// <summary>The lighting component of the main camera (null when it carries none).</summary>
    [ScriptVisible]
    public LightingHandler? lightingHandler
    {
        get => m_lighting_handler;
        set => m_lighting_handler = value;
    }

    /// <summary>The night flag; setting it here switches nothing (<see cref="SetIsNight"/> does).</summary>
    [ScriptVisible]
    public bool isNight
    {
        get => m_is_night;
        set => m_is_night = value;
    }

    /// <summary>
    /// Starts a transition from the first three values to the next three over <paramref name="update_time"/> seconds,
    /// <paramref name="passed_time"/> of them already gone: the light takes the start values at once.
    /// </summary>
    [ScriptVisible]
    public void UpdateLighting(Color org_ambient_color, Color org_direction_color, float org_direction_intensity,
        Color new_ambient_color, Color new_direction_color, float new_direction_intensity, float update_time, float passed_time)
    {
        RequireHandler(nameof(UpdateLighting)).UpdateLighting(org_ambient_color, org_direction_color, org_direction_intensity,
            new_ambient_color, new_direction_color, new_direction_intensity, update_time, passed_time);
    }

    /// <summary>Adds one thunder flash peaking at the given colours (the weather calls this).</summary>
    public void UpdateThunderLighting(Color new_ambient_color, Color new_direction_color, float new_direction_intensity,
        float fade_in_time, float fade_out_time, float passed_time)
    {
        RequireHandler(nameof(UpdateThunderLighting)).UpdateThunderLighting(new_ambient_color, new_direction_color,
            new_direction_intensity, fade_in_time, fade_out_time, passed_time);
    }

    /// <summary>
    /// Sets the night flag. On a change every registered object that still exists switches (each after its own
    /// random delay while it is active), and the destroyed ones leave the registry.
    /// </summary>
    [ScriptVisible]
    public void SetIsNight(bool is_night)
    {
        if (is_night != m_is_night)
        {
            List<NightObject> list = m_night_object_list;
            // The flag is set first, so that an object enabled by another's switch sees the new state and
            // switches itself (objects registered during the pass sit behind it and are not visited).
            m_is_night = is_night;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                NightObject obj = list[i];
                if (obj.IsDestroyed)
                {
                    list.RemoveAt(i);
                    m_night_object_set.Remove(obj);
                }
                else
                {
                    obj.SetLightOn(is_night);
                }
            }
        }
        m_is_night = is_night;
    }

    /// <summary>Appends a night object unless it is registered already.</summary>
    public void RegisterNightObject(NightObject obj)
    {
        ArgumentNullException.ThrowIfNull((object?)obj);
        SyncSet();
        if (m_night_object_set.Add(obj)) m_night_object_list.Add(obj);
    }

    /// <summary>Whether the object is in the registry.</summary>
    public bool IsRegistered(NightObject obj)
    {
        SyncSet();
        return m_night_object_set.Contains(obj);
    }

    // The list is public: when something else changed it, the set is made again from it.
    private void SyncSet()
    {
        if (m_night_object_set.Count == m_night_object_list.Count) return;
        m_night_object_set.Clear();
        foreach (NightObject o in m_night_object_list) m_night_object_set.Add(o);
    }

    private LightingHandler RequireHandler(string call) =>
        m_lighting_handler is { IsDestroyed: false } h
            ? h
            : throw new InvalidOperationException("LightingManager." + call +
                ": there is no lighting handler yet (the world camera component sets the main camera's LightingHandler when it is created)");
}
