using System.Collections;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Base of everything that looks different at night. When enabled it registers with <see cref="LightingManager"/>
/// (and switches on when it is night); when the night flag changes, the manager has it switch after a random delay
/// of up to <see cref="setLightOnRandomTime"/> seconds while it is active, at once otherwise, so that lights come on
/// one by one. A new switch replaces one still waiting: the last request wins. Objects stay registered when
/// disabled; destroyed ones drop out at the next change.
/// </summary>
public class NightObject : Behaviour
{
    /// <summary>The largest random delay before a switch, in seconds.</summary>
    public float m_set_light_on_random_time = 1f;

    // The delayed switch still waiting, if any.
    [NonSerialized] private Routine? m_pending;

    public float setLightOnRandomTime
    {
        get => m_set_light_on_random_time;
        set => m_set_light_on_random_time = value;
    }

    /// <summary>A delayed switch is waiting.</summary>
    public bool HasPendingSwitch => m_pending is { IsDone: false };

    protected override void OnEnable()
    {
        LightingManager manager = LightingManager.GetInstance();
        manager.RegisterNightObject(this);
        if (manager.isNight) SetLightOn(true);
    }

    /// <summary>
    /// Switches to the night (true) or day (false) look: after a random delay while the component is active and
    /// enabled, else at once. A switch still waiting is dropped first.
    /// </summary>
    public void SetLightOn(bool b)
    {
        if (m_pending is not null)
        {
            StopRoutine(m_pending);
            m_pending = null;
        }
        if (IsActiveAndEnabled)
        {
            float delay = Rand.Range(0f, m_set_light_on_random_time);
            Routine r = StartRoutine(DoSetLightOn(b, delay));
            if (!r.IsDone) m_pending = r;
        }
        else
        {
            SwitchNow(b);
        }
    }

    /// <summary>Waits, then switches (<see cref="DoSetLightOnNow"/>). The base routine does nothing.</summary>
    public virtual IEnumerator DoSetLightOn(bool b, float delay)
    {
        yield break;
    }

    /// <summary>The switch itself. Empty here.</summary>
    public virtual void DoSetLightOnNow(bool b) { }

    /// <summary>The routine of the kinds: waits <paramref name="delay"/> seconds, then switches through the exception logger.</summary>
    protected IEnumerator WaitThenSwitch(bool b, float delay)
    {
        yield return new WaitForSeconds(delay);
        m_pending = null;
        SwitchNow(b);
    }

    // A failing switch is reported and touches no other object.
    private void SwitchNow(bool b)
    {
        try
        {
            DoSetLightOnNow(b);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}

/// <summary>A glow plane: its mesh renderer shows at night at the graphic levels MEDIUM and HIGH, never at LOW.</summary>
public class NightGlowPlane : NightObject
{
    [NonSerialized] public MeshRenderer? m_glow_plane;

    protected override void Awake()
    {
        m_glow_plane = GetComponent<MeshRenderer>();
        if (m_glow_plane is not null) m_glow_plane.Enabled = false;
    }

    public override IEnumerator DoSetLightOn(bool b, float delay) => WaitThenSwitch(b, delay);

    public override void DoSetLightOnNow(bool b)
    {
        var level = GraphicSettingMgr.GetGraphicLevel();
        if (level is not (GraphicSettingMgr.GraphicLevel.HIGH or GraphicSettingMgr.GraphicLevel.MEDIUM)) return;
        if (m_glow_plane is { IsDestroyed: false } r) r.Enabled = b;
    }
}

/// <summary>
/// A building sprite with a night material: by night it takes the masked material <see cref="m_night"/>, by day
/// <see cref="m_day"/>, through its <see cref="SpriteDualHelper"/>, unless switching has been turned off for it.
/// </summary>
public class NightMask : NightObject
{
    [NonSerialized] public SpriteRenderer? m_sprite_render;
    /// <summary>Material path by night.</summary>
    public string m_night = "city_building_night";
    /// <summary>Material path by day.</summary>
    public string m_day = "map_building";
    /// <summary>Whether day and night change its material.</summary>
    public bool m_canChange = true;

    protected override void Awake() => m_sprite_render = GetComponent<SpriteRenderer>();

    public void SetCanChangeLight(bool canChangeLight) => m_canChange = canChangeLight;

    public override IEnumerator DoSetLightOn(bool b, float delay) => WaitThenSwitch(b, delay);

    public override void DoSetLightOnNow(bool b)
    {
        if (string.IsNullOrEmpty(m_night) || string.IsNullOrEmpty(m_day) || !m_canChange) return;
        SpriteDualHelper? helper = GetComponent<SpriteDualHelper>();
        if (helper is null) return;
        SpriteDualHelper.GetUpdatedMaterial_S(helper, b ? m_night : m_day);
    }
}

/// <summary>
/// A sprite with a lit variant: by night its material has the keyword "LIGHT_ON", by day not. The two looks are
/// cached per sprite name ("NAME_light_on", "NAME_light_off"), each its own material, so every sprite of a name
/// shares them and a cached material is never changed again.
/// </summary>
public class NightMaskUnit : NightObject
{
    public const string LightOnKeyword = MapPrograms.LightOnKeyword;

    /// <summary>The lit and unlit materials by sprite name and suffix; nothing clears it.</summary>
    public static Dictionary<string, Material> s_mat_catch = new(StringComparer.Ordinal);

    [NonSerialized] public SpriteRenderer? m_sprite_render;

    protected override void Awake() => m_sprite_render = GetComponent<SpriteRenderer>();

    public override IEnumerator DoSetLightOn(bool b, float delay) => WaitThenSwitch(b, delay);

    // The two keys of the sprite last switched, so that switching again makes no new text.
    [NonSerialized] private Sprite? m_key_sprite;
    [NonSerialized] private string m_key_on = "", m_key_off = "";

    public override void DoSetLightOnNow(bool b)
    {
        if (m_sprite_render is not { IsDestroyed: false } r || r.Sprite is not { } sprite) return;
        if (!ReferenceEquals(sprite, m_key_sprite))
        {
            m_key_sprite = sprite;
            m_key_on = sprite.Name + "_light_on";
            m_key_off = sprite.Name + "_light_off";
        }
        string key = b ? m_key_on : m_key_off;
        if (s_mat_catch.TryGetValue(key, out Material? cached) && cached is { IsDestroyed: false })
        {
            r.SharedMaterial = cached;
            return;
        }
        Material? current = r.SharedMaterial;
        if (current is null) return;
        // A copy of its own for this key: the material the renderer has now may be shared (or the other key's).
        var m = new Material(current) { Name = current.Name.Replace(" (Instance)", "", StringComparison.Ordinal) + (b ? "_light_on" : "_light_off") };
        if (b) m.EnableKeyword(LightOnKeyword);
        else m.DisableKeyword(LightOnKeyword);
        s_mat_catch[key] = m;
        r.SharedMaterial = m;
    }
}
