using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The weather of the world map, one scene component near the world camera. Once the scripts start it
/// (<see cref="StartUpdateRain"/>, graphic level MEDIUM or HIGH) a timer rolls the weather after 10 s and then every
/// 30 s: a falling rain or storm stops with chance 4/5, a clear sky starts rain (4/25) or, with thunder enabled, a
/// thunderstorm (1/25). A storm plays groups of 3 to 5 flashes through the lighting every 5 to 10 s. Near the
/// kingdom grid's border lines it snows instead, which stops rain and storm. The scripts hear "OnRainStart" and
/// "OnRainStop". Effects are made through the resource manager and placed ahead of the object.
/// </summary>
public class WeatherMgr : Behaviour
{
    public const string RainStartFunction = "OnRainStart", RainStopFunction = "OnRainStop";
    public const float FirstRollDelay = 10f, RollPeriod = 30f;
    public const float RainReleaseDelay = 10f, StormReleaseDelay = 1f;

    public static WeatherMgr? m_instance;

    public string m_rain_particle = "";
    public string m_snow_particle = "";
    public string m_thunderstorm_particle = "";
    [NonSerialized] public ParticleSystem? m_rain_particle_instance;
    [NonSerialized] public ParticleSystem? m_snow_particle_instance;
    [NonSerialized] public ParticleSystem? m_thunderstorm_particle_instance;
    [NonSerialized] public bool m_is_rainning;
    [NonSerialized] public bool m_is_snowing;
    [NonSerialized] public bool m_is_thunderstorm;
    /// <summary>Spacing of the snow lines (the kingdom size).</summary>
    public float m_snow_grid_width = 7200f;
    /// <summary>Distance from a snow line within which it snows.</summary>
    public float m_snow_enable_range = 150f;
    /// <summary>Effects are placed this far ahead of the object along its forward axis.</summary>
    public float m_particle_pos_offset = 2f;
    /// <summary>Thunderstorms may start.</summary>
    [NonSerialized] public bool enableThunder;
    /// <summary>Interval to the next thunder group; 0 = to be drawn.</summary>
    [NonSerialized] public float m_random_group_internal;
    /// <summary>Time since the last thunder group.</summary>
    [NonSerialized] public float m_timer;
    public Color m_thunder_ambient_color = Color.white;
    public Color m_thunder_direction_Color = Color.white;
    public float m_thunder_in_time = 0.2f;
    public float m_thunder_out_time = 0.2f;
    public float m_thunder_intensity_min = 0.1f;
    public float m_thunder_intensity_max = 2f;

    /// <summary>Rolls of the weather so far (for the demo's status line and the tests).</summary>
    public int RollCount { get; private set; }

    /// <summary>The stored instance, or else the first weather component of the loaded scenes (then stored); a destroyed one counts as none.</summary>
    [ScriptVisible]
    public static WeatherMgr? GetInstance()
    {
        if (m_instance is { IsDestroyed: false } live) return live;
        m_instance = GameObject.FindComponent<WeatherMgr>();
        return m_instance;
    }

    /// <summary>
    /// Stores the thunder flag and (re)starts the weather timer: after 10 s, then every 30 s, at the graphic levels
    /// MEDIUM and HIGH; at LOW or NONE there is none. A later call replaces the timer of an earlier one.
    /// </summary>
    [ScriptVisible]
    public void StartUpdateRain(bool enableThunder)
    {
        this.enableThunder = enableThunder;
        CancelInvoke(nameof(UpdateRain));
        var level = GraphicSettingMgr.GetGraphicLevel();
        if (level is GraphicSettingMgr.GraphicLevel.MEDIUM or GraphicSettingMgr.GraphicLevel.HIGH)
            InvokeRepeating(nameof(UpdateRain), FirstRollDelay, RollPeriod);
    }

    /// <summary>One roll of the weather (the timer calls it by name).</summary>
    public void UpdateRain()
    {
        RollCount++;
        try
        {
            if (Rand.Range(0, 5) != 0)
            {
                if (m_is_rainning) StopRain();
                else if (m_is_thunderstorm) StopThunderstorm();
                return;
            }
            bool storm = enableThunder && Rand.Range(0, 5) == 0;
            if (m_is_snowing || m_is_rainning || m_is_thunderstorm) return;
            if (storm) StartThunderstorm();
            else StartRain();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>Makes the rain effect, plays it, and tells the scripts ("OnRainStart").</summary>
    public void StartRain()
    {
        m_rain_particle_instance = MakeEffect(m_rain_particle);
        m_rain_particle_instance?.Play();
        m_is_rainning = true;
        CallScript(RainStartFunction);
    }

    /// <summary>Stops the rain (its effect released 10 s later) and tells the scripts ("OnRainStop"), effect or not.</summary>
    public void StopRain()
    {
        if (m_rain_particle_instance is { IsDestroyed: false } rain)
        {
            rain.Stop();
            ResourceMgr.GetInstance().Destroy(rain.GameObject, RainReleaseDelay);
        }
        m_rain_particle_instance = null;
        m_is_rainning = false;
        CallScript(RainStopFunction);
    }

    public void StartThunderstorm()
    {
        m_thunderstorm_particle_instance = MakeEffect(m_thunderstorm_particle);
        m_thunderstorm_particle_instance?.Play();
        m_is_thunderstorm = true;
    }

    /// <summary>Stops the storm; its effect is released 1 s later.</summary>
    public void StopThunderstorm()
    {
        if (m_thunderstorm_particle_instance is { IsDestroyed: false } storm)
        {
            storm.Stop();
            ResourceMgr.GetInstance().Destroy(storm.GameObject, StormReleaseDelay);
        }
        m_thunderstorm_particle_instance = null;
        m_is_thunderstorm = false;
    }

    /// <summary>Plays the snow effect, made on first use and kept for later snowfalls.</summary>
    public void StartSnowing()
    {
        if (m_snow_particle_instance is not { IsDestroyed: false }) m_snow_particle_instance = MakeEffect(m_snow_particle);
        m_snow_particle_instance?.Play();
        m_is_snowing = true;
    }

    public void StopSnowing()
    {
        if (m_snow_particle_instance is { IsDestroyed: false } snow) snow.Stop();
        m_is_snowing = false;
    }

    /// <summary>The view lies within the snow range of a snow line (the remainders keep the coordinates' signs).</summary>
    public bool IsInSnowBand(Vector2 viewCenter)
    {
        float w = m_snow_grid_width, r = m_snow_enable_range;
        float mx = viewCenter.x % w, my = viewCenter.y % w;
        return mx <= r || mx >= w - r || my <= r || my >= w - r;
    }

    protected override void Update()
    {
        try
        {
            if (ResourceMgr.isBundleDictReady && CSWorldCamera.m_instance is { IsDestroyed: false } worldCamera)
                UpdateSnow(worldCamera.GetViewCenter());
            if (m_is_thunderstorm) UpdateThunder(Time.DeltaTime);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>The snow step for a view centre: in the band rain and storm stop and snow starts; outside snow stops.</summary>
    public void UpdateSnow(Vector2 viewCenter)
    {
        if (IsInSnowBand(viewCenter))
        {
            if (m_is_rainning) StopRain();
            if (m_is_thunderstorm) StopThunderstorm();
            if (!m_is_snowing) StartSnowing();
        }
        else if (m_is_snowing)
        {
            StopSnowing();
        }
    }

    /// <summary>The thunder step of a storm: a group every 5 to 10 s.</summary>
    public void UpdateThunder(float dt)
    {
        m_timer += dt;
        if (m_random_group_internal == 0f) m_random_group_internal = Rand.Range(5f, 10f);
        if (m_random_group_internal < m_timer)
        {
            m_random_group_internal = 0f;
            m_timer = 0f;
            PlayGroupThunder();
        }
    }

    /// <summary>3, 4 or 5 flashes, each after its own delay of up to 2 s.</summary>
    public void PlayGroupThunder()
    {
        int count = Rand.Range(3, 6);
        for (int i = 0; i < count; i++) Invoke(nameof(PlayThunder), Rand.Range(0f, 2f));
    }

    /// <summary>One flash of a drawn intensity through the lighting (the timer calls it by name).</summary>
    public void PlayThunder()
    {
        try
        {
            float intensity = Rand.Range(m_thunder_intensity_min, m_thunder_intensity_max);
            LightingManager.GetInstance().UpdateThunderLighting(m_thunder_ambient_color, m_thunder_direction_Color, intensity,
                m_thunder_in_time, m_thunder_out_time, 0f);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    // An effect from its template, under this object, ahead of it along its forward axis.
    private ParticleSystem? MakeEffect(string path)
    {
        GameObject? effect = ResourceMgr.GetInstance().Instantiate(path);
        if (effect is null) return null;
        effect.Transform.SetParent(Transform, false);
        effect.Transform.Position = Transform.Position + Transform.Forward * m_particle_pos_offset;
        return effect.GetComponent<ParticleSystem>();
    }

    private static void CallScript(string name)
    {
        using LuaFunction fn = Common.GetLuaFunction(name)
            ?? throw new InvalidOperationException($"WeatherMgr: the scripts define no function \"{name}\"");
        fn.Invoke();
    }
}
