using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.City;

/// <summary>
/// A citizen of the city: a moving slot. The citizen object carries a <see cref="UnitDummy"/> and walks in a straight
/// line to each target on the game clock (scaled time), while its sprite figure chases it, shows the state's
/// animation and working particle, and a resource icon rides above it. The scripts decide every activity
/// (<see cref="SetStateS"/>) and where it leads (paths from the city's path finder).
/// </summary>
public sealed class Citizen : Behaviour
{
    /// <summary>What a citizen does; the first nine are the sprite states of the same names and numbers.</summary>
    public enum ENMU_CITIZEN_STAT
    {
        IDLE = 0,
        MOVE = 1,
        FIGHT = 2,
        RUN = 3,
        WORK = 4,
        CARRY = 5,
        BUILD = 6,
        FIREFIGHTING = 7,
        HIDE = 8,
        DEAD = 9,
        NUMBER = 10,
    }

    /// <summary>What a citizen carries: the index of the icon shown above it.</summary>
    public enum ENMU_CARRY_RESOURCE_TYPE
    {
        FOOD = 0,
        WOOD = 1,
        STONE = 2,
        GOLD = 3,
        BUCKET = 4,
        NONE = 5,
        NUM = 6,
    }

    public const string ZeroSpeedWarning = "Square : invalid move_speed";
    public const string WorkParticle = "city_farmer_work_01";
    public const string WaterParticle = "city_farmer_water_01";
    /// <summary>Seconds a fading citizen stays before its release.</summary>
    public const float FadeOutRelease = 0.35f;

    [NonSerialized] public Vector2 m_start_pos = Vector2.zero;
    [NonSerialized] public Vector2 m_target_pos = Vector2.zero;
    [NonSerialized] public float m_move_timer;
    [NonSerialized] public float m_move_time;
    public float m_move_speed = 1f;
    public bool m_has_footprints = true;
    public bool m_citizen_active = true;
    public UnitDummy? m_unit_dummy;
    [NonSerialized] public UnitBase? m_unit;
    public GameObject?[] m_resource_icon = [];
    public float carry_resoruce_forward_offset = 0.02f;
    public float carry_resoruce_up_offset = 0.07f;
    public GameObject? m_footprint_object;

    [ScriptVisible, NonSerialized] public ENMU_CITIZEN_STAT m_state = ENMU_CITIZEN_STAT.IDLE;

    // ---- script surface ----

    private static Citizen Need(Citizen? target, string call) =>
        target is { IsDestroyed: false } ? target : throw new ArgumentNullException(nameof(target), $"Citizen.{call}: the citizen is missing");

    /// <summary>Makes the citizen's figure from <paramref name="unit_path"/>, tinted (r, g, b, a), standing on the citizen.</summary>
    [ScriptVisible]
    public static void InitCitizenS(Citizen? target, string unit_path, float r, float g, float b, float a) =>
        Need(target, nameof(InitCitizenS)).InitCitizen(unit_path, r, g, b, a);

    /// <summary>A new activity: the figure's state, the walk from (cur_x, cur_z) to (tgt_x, tgt_z), the icon carried.</summary>
    [ScriptVisible]
    public static void SetStateS(Citizen? target, ENMU_CITIZEN_STAT state, float cur_x, float cur_z, float tgt_x, float tgt_z,
        float move_speed, ENMU_CARRY_RESOURCE_TYPE carry_resource_type) =>
        Need(target, nameof(SetStateS)).SetState(state, cur_x, cur_z, tgt_x, tgt_z, move_speed, carry_resource_type);

    [ScriptVisible]
    public static void SetUnitActiveS(Citizen? target, bool active) => Need(target, nameof(SetUnitActiveS)).SetUnitActive(active);

    /// <summary>Footprints on or off; nothing for a missing citizen.</summary>
    [ScriptVisible]
    public static void SetUnitFootprintsActiveS(Citizen? target, bool active)
    {
        if (target is { IsDestroyed: false }) target.SetUnitFootprintsActive(active);
    }

    [ScriptVisible]
    public static void ResetUnitPosS(Citizen? target) => Need(target, nameof(ResetUnitPosS)).ResetUnitPos();

    /// <summary>Fades the citizen out and releases it; nothing for a missing citizen.</summary>
    [ScriptVisible]
    public static void FadeOutS(Citizen? target)
    {
        if (target is { IsDestroyed: false }) target.FadeOut();
    }

    /// <summary>The sprite state shown for a citizen state: the same number from IDLE to HIDE, else IDLE.</summary>
    public static int GetUnitSpriteState(ENMU_CITIZEN_STAT state) =>
        state is >= ENMU_CITIZEN_STAT.IDLE and <= ENMU_CITIZEN_STAT.HIDE ? (int)state : (int)TextureSheetAnimation.ENMU_SPRITE_STATE.IDLE;

    // ---- the figure ----

    private TextureSheetAnimation? Sheet() =>
        m_unit is Unit { sprite: { } s } ? s : m_unit is { IsDestroyed: false } u ? u.GetComponentInChildren<TextureSheetAnimation>(true) : null;

    public void InitCitizen(string unit_path, float r, float g, float b, float a)
    {
        if (string.IsNullOrEmpty(unit_path)) throw new ArgumentException("Citizen.InitCitizenS: the figure's path is empty", nameof(unit_path));
        GameObject go = ResourceMgr.GetInstance().Instantiate(unit_path)
                        ?? throw new InvalidOperationException($"Citizen.InitCitizenS: \"{unit_path}\" gave no object");
        UnitBase unit = go.GetComponent<UnitBase>()
                        ?? throw new InvalidOperationException($"Citizen.InitCitizenS: \"{unit_path}\" has no figure (UnitBase)");
        m_unit = unit;
        TextureSheetAnimation? sheet = Sheet();
        SpriteRenderer? body = sheet?.m_sprite_render ?? go.GetComponentInChildren<SpriteRenderer>(true);
        if (body is not null) body.Color = new Color(r, g, b, a);
        sheet?.FadeIn();

        UnitDummy slot = m_unit_dummy ??= GetComponent<UnitDummy>()
                         ?? throw new InvalidOperationException($"Citizen \"{Name}\": the citizen object has no slot (UnitDummy)");
        slot.m_unit = unit;
        unit.InitDummy(slot);
        unit.SetSpriteLoigicalState((int)TextureSheetAnimation.ENMU_SPRITE_STATE.IDLE);
        unit.ChangeMoveState((int)UnitBase.MOVE_STATE.STATIC, false, 0f, 1f);
        unit.m_unit_type = 0;
    }

    private static bool Walks(ENMU_CITIZEN_STAT s) => s is ENMU_CITIZEN_STAT.MOVE or ENMU_CITIZEN_STAT.RUN or ENMU_CITIZEN_STAT.CARRY;

    public void SetState(ENMU_CITIZEN_STAT state, float cur_x, float cur_z, float tgt_x, float tgt_z, float move_speed, ENMU_CARRY_RESOURCE_TYPE carry)
    {
        if (!SetUnitState(state, move_speed)) return;

        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(cur_x, p.y, cur_z);
        var current = new Vector2(cur_x, cur_z);
        var target = new Vector2(tgt_x, tgt_z);
        m_start_pos = current;
        m_target_pos = target;

        if (!(state == ENMU_CITIZEN_STAT.IDLE && target == current))
        {
            Vector2 d = (target - current).normalized;
            if (d != Vector2.zero) Transform.Rotation = Quaternion.LookRotation(new Vector3(d.x, 0f, d.y), Vector3.up);
        }

        if (Walks(state))
        {
            m_move_timer = 0f;
            m_move_time = (target - m_start_pos).magnitude / m_move_speed;
        }

        m_state = state;
        ShowIcon((int)carry);

        TextureSheetAnimation? sheet = Sheet();
        switch (state)
        {
            case ENMU_CITIZEN_STAT.BUILD:
                sheet?.SetParticleParams(WorkParticle, (int)TextureSheetAnimation.ENMU_SPRITE_STATE.BUILD, 2);
                break;
            case ENMU_CITIZEN_STAT.FIREFIGHTING:
                sheet?.SetParticleParams(WaterParticle, (int)TextureSheetAnimation.ENMU_SPRITE_STATE.FIREFIGHTING, 3);
                break;
            default:
                sheet?.SetParticleParams("", -1, -1);
                break;
        }
    }

    // The figure by state; false when the citizen died (and was released).
    private bool SetUnitState(ENMU_CITIZEN_STAT state, float move_speed)
    {
        UnitBase? unit = m_unit is { IsDestroyed: false } u ? u : null;
        switch (state)
        {
            case ENMU_CITIZEN_STAT.IDLE:
                unit?.SetMoveSpeed(m_move_speed);
                unit?.ChangeMoveState((int)UnitBase.MOVE_STATE.CHASE, false, 0f, 1f);
                break;
            case ENMU_CITIZEN_STAT.MOVE:
            case ENMU_CITIZEN_STAT.RUN:
            case ENMU_CITIZEN_STAT.CARRY:
                if (move_speed == 0f)
                {
                    Common.LogWarning(ZeroSpeedWarning);
                    move_speed = 1f;
                }
                m_move_speed = move_speed;
                unit?.SetMoveSpeed(move_speed);
                unit?.ChangeMoveState((int)UnitBase.MOVE_STATE.CHASE, false, 0f, 1f);
                break;
            case ENMU_CITIZEN_STAT.DEAD:
                unit?.ChangeMoveState((int)UnitBase.MOVE_STATE.UNBOUND, false, 0f, 1f);
                if (unit is { IsActiveAndEnabled: true }) unit.PlayDeadParticle();
                ResourceMgr.Release(GameObject);
                return false;
            default:
                unit?.ChangeMoveState((int)UnitBase.MOVE_STATE.CHASE, false, 0f, 1f);
                break;
        }
        if (m_unit is { IsDestroyed: false } still) still.SetSpriteLoigicalState(GetUnitSpriteState(state));
        return true;
    }

    // The icon of the carried resource above the citizen; every other icon hidden.
    private void ShowIcon(int carry)
    {
        GameObject?[] icons = m_resource_icon ?? [];
        for (int i = 0; i < icons.Length; i++)
        {
            if (icons[i] is not { IsDestroyed: false } icon) continue;
            bool shown = i == carry && m_citizen_active;
            if (shown)
            {
                Transform t = Transform;
                icon.Transform.Position = t.Position + t.Forward * carry_resoruce_forward_offset + t.Up * carry_resoruce_up_offset;
                icon.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
            }
            icon.SetActive(shown);
        }
    }

    // ---- the walk ----

    protected override void Update()
    {
        try
        {
            if (!Walks(m_state) || m_move_time == 0f) return;
            float t = m_move_timer / m_move_time;
            Vector3 p = Transform.Position;
            if (t >= 1f)
            {
                Transform.Position = new Vector3(m_target_pos.x, p.y, m_target_pos.y);
                m_move_time = 0f;
                return;
            }
            Vector2 at = Vector2.Lerp(m_start_pos, m_target_pos, t);
            Transform.Position = new Vector3(at.x, p.y, at.y);
            m_move_timer += Time.DeltaTime;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>The walk starts again from where the citizen stands; the figure snaps onto it.</summary>
    public void ResetUnitPos()
    {
        Vector3 p = Transform.Position;
        m_start_pos = new Vector2(p.x, p.z);
        m_move_timer = 0f;
        m_move_time = (m_target_pos - m_start_pos).magnitude / m_move_speed;
        if (m_unit is { IsDestroyed: false } unit) unit.ChangeMoveState((int)UnitBase.MOVE_STATE.STATIC, false, 0f, 1f);
    }

    public void SetUnitActive(bool active)
    {
        m_citizen_active = active;
        if (m_unit is { IsDestroyed: false } unit) unit.GameObject.SetActive(active);
        if (m_has_footprints && m_footprint_object is { IsDestroyed: false } prints) prints.SetActive(active);
        if (active) return;
        foreach (GameObject? icon in m_resource_icon ?? [])
            if (icon is { IsDestroyed: false }) icon.SetActive(false);
    }

    public void SetUnitFootprintsActive(bool active)
    {
        m_has_footprints = active;
        if (m_footprint_object is { IsDestroyed: false } prints) prints.SetActive(active);
    }

    /// <summary>
    /// A figure that can fade out fades, and the citizen (detached, where it stands) is released after 0.35 s;
    /// otherwise it is released at once.
    /// </summary>
    public void FadeOut()
    {
        TextureSheetAnimation? sheet = Sheet();
        if (sheet is not null && sheet.Fadeout())
        {
            Transform.SetParent(null, true);
            ResourceMgr.GetInstance().Destroy(GameObject, FadeOutRelease);
        }
        else ResourceMgr.Release(GameObject);
    }

    private void OnDespawn()
    {
        if (m_unit is { IsDestroyed: false } unit) ResourceMgr.Release(unit.GameObject);
        m_unit = null;
        if (m_unit_dummy is { IsDestroyed: false } slot) slot.m_unit = null;
    }
}
