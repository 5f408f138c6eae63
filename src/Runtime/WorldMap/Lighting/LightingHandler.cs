using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>One thunder flash: it rises over its fade-in, falls over its fade-out, and ends.</summary>
public struct Thunder
{
    /// <summary>The drawn intensity, kept with the flash; the flash peaks at the handler's thunder intensity.</summary>
    public float m_intensity;
    public float m_fadein_time;
    public float m_fadeout_time;
    /// <summary>Seconds since the flash began.</summary>
    public float m_timer;

    public Thunder(float intensity, float fadein_time, float fadeout_time)
    {
        m_intensity = intensity;
        m_fadein_time = fadein_time;
        m_fadeout_time = fadeout_time;
        m_timer = 0f;
    }

    /// <summary>The flash level at <paramref name="t"/> seconds (0..1), or −1 once the flash is over.</summary>
    public readonly float LevelAt(float t)
    {
        if (t <= m_fadein_time) return m_fadein_time > 0f ? t / m_fadein_time : 1f;
        if (t <= m_fadein_time + m_fadeout_time) return 1f - (t - m_fadein_time) / m_fadeout_time;
        return -1f;
    }
}

/// <summary>
/// The lighting component on the main camera. Every frame while a transition or a flash runs it moves the scene's
/// ambient light and its directional light between the transition's start and end values, lifts them toward the
/// flash colours while flashes last, and writes the sprite tint ("_SpriteColor") and the world camera's background
/// from the result. Idle frames cost nothing.
/// </summary>
public class LightingHandler : Behaviour
{
    public static readonly int SpriteColorId = Shader.PropertyToID("_SpriteColor");
    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    /// <summary>The scene's directional light.</summary>
    public Light? m_direction_light;

    public bool m_is_updating_light;
    public float m_update_timer;
    public float m_update_time = 1f;

    public Color m_org_ambient_color = Black;
    public Color m_org_direction_color = Black;
    public float m_org_direction_intensity = 1f;
    public Color m_new_ambient_color = Black;
    public Color m_new_direction_color = Black;
    public float m_new_direction_intensity = 1f;
    /// <summary>The current light without thunder.</summary>
    public Color m_light_ambient_color = Black;
    public Color m_light_direction_color = Black;
    public float m_light_direction_intensity = 1f;
    /// <summary>The light at the peak of a flash.</summary>
    public Color m_thunder_ambient_color = Black;
    public Color m_thunder_direction_color = Black;
    public float m_thunder_direction_intensity = 1f;

    /// <summary>The running flashes.</summary>
    [NonSerialized] public readonly List<Thunder> m_thunderList = new();

    // The base light was set by a transition (or taken from the scene at start).
    [NonSerialized] private bool m_has_base_light;

    public static Color m_camera_fill_base_color = new(0.5255f, 0.6314f, 0.3216f, 1f);
    public static float m_fade_alpha = 1f;
    /// <summary>The last sprite tint written.</summary>
    public static Color m_sprite_color = Color.white;

    /// <summary>The colour the world camera's background is the sprite tint times; setting it recolours the background at once.</summary>
    [ScriptVisible]
    public static Color cameraFillBaseColor
    {
        get => m_camera_fill_base_color;
        set
        {
            m_camera_fill_base_color = value;
            if (WorldCameraImpl.GetInstance().GetCamera() is { } camera) camera.BackgroundColor = m_sprite_color * value;
        }
    }

    /// <summary>The alpha of the sprite tint; setting it writes the tint at once.</summary>
    [ScriptVisible]
    public static float fadeAlpha
    {
        get => m_fade_alpha;
        set
        {
            m_fade_alpha = value;
            m_sprite_color.a = value;
            Shader.SetGlobalColor(SpriteColorId, m_sprite_color);
        }
    }

    /// <summary>A transition runs or a flash lasts: the handler works this frame.</summary>
    public bool IsBusy => m_is_updating_light || m_thunderList.Count > 0;

    protected override void Start()
    {
        if (!m_has_base_light)
        {
            // Until the scripts start a transition, a flash returns to the light the scene was made with.
            m_light_ambient_color = RenderSettings.AmbientLight;
            if (m_direction_light is { IsDestroyed: false } light)
            {
                m_light_direction_color = light.Color;
                m_light_direction_intensity = light.Intensity;
            }
            m_has_base_light = true;
        }
        UpdateSpriteColor();
    }

    /// <summary>Starts a transition (<see cref="LightingManager.UpdateLighting"/>).</summary>
    public void UpdateLighting(Color org_ambient_color, Color org_direction_color, float org_direction_intensity,
        Color new_ambient_color, Color new_direction_color, float new_direction_intensity, float update_time, float passed_time)
    {
        m_org_ambient_color = org_ambient_color;
        m_org_direction_color = org_direction_color;
        m_org_direction_intensity = org_direction_intensity;
        m_new_ambient_color = new_ambient_color;
        m_new_direction_color = new_direction_color;
        m_new_direction_intensity = new_direction_intensity;
        m_update_time = update_time;
        m_update_timer = passed_time;
        ApplyLight(org_ambient_color, org_direction_color, org_direction_intensity);
        m_is_updating_light = true;
        m_has_base_light = true;
    }

    /// <summary>Adds a flash peaking at the given colours; the peak intensity stays the handler's own.</summary>
    public void UpdateThunderLighting(Color new_ambient_color, Color new_direction_color, float new_direction_intensity,
        float fade_in_time, float fade_out_time, float passed_time)
    {
        m_thunder_ambient_color = new_ambient_color;
        m_thunder_direction_color = new_direction_color;
        m_thunderList.Add(new Thunder(new_direction_intensity, fade_in_time, fade_out_time));
    }

    protected override void Update()
    {
        if (!m_is_updating_light && m_thunderList.Count == 0) return;
        try
        {
            Step(Time.DeltaTime);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>One frame of the handler: the transition, then the flashes, then the light and the tint.</summary>
    public void Step(float dt)
    {
        Color ambient, direction;
        float intensity;
        if (m_is_updating_light)
        {
            m_update_timer += dt;
            // A length of 0 or less ends the transition in this frame (0 / 0 would give no light at all).
            float k = m_update_time > 0f ? MathF.Min(m_update_timer / m_update_time, 1f) : 1f;
            ambient = Color.Lerp(m_org_ambient_color, m_new_ambient_color, k);
            intensity = Mathf.Lerp(m_org_direction_intensity, m_new_direction_intensity, k);
            direction = Color.Lerp(m_org_direction_color, m_new_direction_color, k);
            if (k >= 1f)
            {
                m_is_updating_light = false;
                m_update_timer = 0f;
            }
            m_light_ambient_color = ambient;
            m_light_direction_intensity = intensity;
            m_light_direction_color = direction;
            m_has_base_light = true;
        }
        else
        {
            ambient = m_light_ambient_color;
            intensity = m_light_direction_intensity;
            direction = m_light_direction_color;
        }

        List<Thunder> flashes = m_thunderList;
        if (flashes.Count > 0)
        {
            float o = 0f;
            for (int i = flashes.Count - 1; i >= 0; i--)
            {
                Thunder f = flashes[i];
                float t = f.m_timer + dt;
                f.m_timer = t;
                float level = f.LevelAt(t);
                if (level < 0f)
                {
                    flashes.RemoveAt(i);
                    continue;
                }
                flashes[i] = f;
                if (level > o) o = level;
            }
            ambient = Color.Lerp(m_light_ambient_color, m_thunder_ambient_color, o);
            intensity = Mathf.Lerp(m_light_direction_intensity, m_thunder_direction_intensity, o);
            direction = Color.Lerp(m_light_direction_color, m_thunder_direction_color, o);
        }
        ApplyLight(ambient, direction, intensity);
        UpdateSpriteColor();
    }

    private void ApplyLight(Color ambient, Color direction, float intensity)
    {
        RenderSettings.AmbientLight = ambient;
        if (m_direction_light is { IsDestroyed: false } light)
        {
            light.Intensity = intensity;
            light.Color = direction;
        }
    }

    /// <summary>
    /// The sprite tint from the light: ambient + directional intensity × directional colour × 0.75, its alpha
    /// <see cref="fadeAlpha"/>; written as the global "_SpriteColor" and, times <see cref="cameraFillBaseColor"/>,
    /// as the world camera's background.
    /// </summary>
    public void UpdateSpriteColor()
    {
        Color ambient = RenderSettings.AmbientLight;
        Color c = ambient;
        if (m_direction_light is { IsDestroyed: false } light)
        {
            Color d = light.Color;
            float k = light.Intensity * 0.75f;
            c = new Color(ambient.r + d.r * k, ambient.g + d.g * k, ambient.b + d.b * k, ambient.a + d.a * k);
        }
        c.a = m_fade_alpha;
        m_sprite_color = c;
        Shader.SetGlobalColor(SpriteColorId, c);
        if (WorldCameraImpl.GetInstance().GetCamera() is { } camera) camera.BackgroundColor = c * m_camera_fill_base_color;
    }
}
