using System.Text.Encodings.Web;
using System.Text.Json;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Troops;

/// <summary>
/// The sprite figure: drawn by the <see cref="TextureSheetAnimation"/> on its object, standing on its slot (a child
/// of it, tilted toward the camera) or walking to it as a root object, turning its sprite, scaling with the camera
/// distance, switching its shadows by LOD level and crowd, fading, and dying with an effect. It moves by unscaled
/// time, so figures keep walking when the game's time scale changes; its per-frame update drops its exceptions.
/// </summary>
public class Unit : UnitBase
{
    private const int FlagmanType = 9999;
    private const float ChaseCatchUpDistance = 12f;

    /// <summary>LOD thresholds at the graphic levels MEDIUM and HIGH.</summary>
    public float[]? m_graph_mid_lod_array;
    public float[]? m_graph_high_lod_array;
    /// <summary>The slot.</summary>
    [NonSerialized] public UnitDummy? m_dummy;
    /// <summary>The body animation on the same object.</summary>
    [NonSerialized] public TextureSheetAnimation? m_sprite;
    /// <summary>The full shadow (LOD 0).</summary>
    public GameObject? m_shadow_sprite;
    /// <summary>The cheap shadow (LOD 1).</summary>
    public UnitShadowLod1? m_shadow_lod1;
    /// <summary>Chase speed factor.</summary>
    public float m_chase_move_speed = 1.5f;
    /// <summary>Chase speed in world units per second.</summary>
    public float m_chase_move_speed_real = 1f;
    public CHASE_MODE m_chase_mode = CHASE_MODE.ORIGIN_SPRITE;
    public float m_real_chase_move_speed_lower_limit = 1f;
    /// <summary>Steering rate, degrees per second.</summary>
    public float m_chase_rot_speed = 20f;
    public Vector2 m_current_unit_direction;
    public Vector2 m_current_sprite_direction;
    /// <summary>World rotation of a figure standing on its slot: the tilt toward the camera.</summary>
    public Vector3 m_euler = new(45f, 0f, 0f);
    [NonSerialized] public GameObject? m_levelup_effect;
    /// <summary>Template path of the death effect.</summary>
    public string m_die_particle = "";
    public MOVE_STATE m_move_state = MOVE_STATE.STATIC;
    public int m_cur_sprite_logical_state = (int)TextureSheetAnimation.ENMU_SPRITE_STATE.MOVE;
    public bool m_isMoveAtk;
    public bool m_waitStatic;
    public bool m_isRotating;
    /// <summary>An error-tracking message was sent in this process (never cleared).</summary>
    public static bool s_isPutDebugLog;
    public bool is_great_many_squares;
    public bool is_need_swicth_shadow;
    /// <summary>Seconds left of a one-shot animation.</summary>
    public float m_spriteAniOnceTime;

    // Declared and not used.
    public float m_delay_chase_time;
    public float m_delay_chase_timer;
    public float m_delay_chase_speed;
    public Vector2 m_delay_chase_direction;
    public float m_alignment_threshold;
    public int chase_direction_frame;
    public Vector2 chase_direction;

    public TextureSheetAnimation? sprite => m_sprite;

    // The figure's own transform, and its slot's (kept with the slot they belong to): the chase reads them every frame.
    [NonSerialized] private Transform? _self;
    [NonSerialized] private UnitDummy? _slotOf;
    [NonSerialized] private Transform? _slotTransform;

    private Transform Self => _self ??= Transform;

    /// <summary>The slot's transform, or null without a live slot.</summary>
    private Transform? SlotTransform()
    {
        UnitDummy? slot = m_dummy;
        if (!ReferenceEquals(slot, _slotOf))
        {
            _slotOf = slot;
            _slotTransform = slot is { IsDestroyed: false } ? slot.Transform : null;
        }
        return _slotTransform is { IsDestroyed: false } t ? t : null;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        _self = Transform;
        m_sprite = GetComponent<TextureSheetAnimation>();
        switch (GraphicSettingMgr.GetGraphicLevel())
        {
            case GraphicSettingMgr.GraphicLevel.MEDIUM: m_lod_array = m_graph_mid_lod_array; break;
            case GraphicSettingMgr.GraphicLevel.HIGH: m_lod_array = m_graph_high_lod_array; break;
        }
    }

    protected override void OnSpawn()
    {
        m_dummy = null;
        m_chase_mode = CHASE_MODE.ORIGIN_SPRITE;
        if (m_sprite is not null) m_sprite.Enabled = true;
        Enabled = true;
        LodShadowRule();
        base.OnSpawn();
    }

    protected override void OnDespawn()
    {
        if (m_levelup_effect is { IsDestroyed: false } effect && effect.Transform.IsChildOf(Transform))
            ResourceMgr.GetInstance().Destroy(effect);
        m_levelup_effect = null;
        if (m_shadow_lod1 is { IsDestroyed: false } cheap && cheap.GameObject.ActiveInHierarchy)
            cheap.m_fade_state = UnitShadowLod1.ENUM_FADE_STATE.NONE;
        if (m_unit_type == FlagmanType) FlagmanLight()?.DestroyParticle();
        m_isRotating = false;
        m_isMoveAtk = false;
        base.OnDespawn();
    }

    private NightParticle? FlagmanLight() => Transform.Find("light")?.GameObject.GetComponent<NightParticle>();

    public override void UpdateLod()
    {
        base.UpdateLod();
        float s = LodScalerMgr.instance?.unitScale ?? 1f;
        Transform.LocalScale = new Vector3(s, s, s);
        if (IsLodChanged()) LodShadowRule();
    }

    // ---- what the owners call ----

    public override void SetDummy(UnitDummy dummy) => m_dummy = dummy;

    /// <summary>Stands the figure on the slot: a child of it at its origin, tilted, STATIC; the animation is not touched.</summary>
    public override void InitDummy(UnitDummy dummy)
    {
        m_dummy = dummy;
        StandOnSlot();
        m_move_state = MOVE_STATE.STATIC;
    }

    private void StandOnSlot()
    {
        Transform.SetParent(m_dummy!.Transform, false);
        Transform.LocalPosition = Vector3.zero;
        Transform.Rotation = Quaternion.Euler(m_euler);
    }

    public override void SetMoveSpeedForce(float speed) => m_chase_move_speed_real = speed;

    /// <summary>Chase speed = factor × <see cref="m_chase_move_speed"/>, at least the lower limit.</summary>
    public override void SetMoveSpeed(float speed) =>
        m_chase_move_speed_real = Math.Max(m_chase_move_speed * speed, m_real_chase_move_speed_lower_limit);

    public override void SetSpriteLoigicalState(int state) => m_cur_sprite_logical_state = state;

    public override void SetChaseMode(int mode) => m_chase_mode = (CHASE_MODE)mode;

    public override void ChangeMoveState(int state, bool isMoveAtk, float delay_chase_time, float delay_chase_speed)
    {
        if (m_move_state == MOVE_STATE.UNBOUND) return;
        switch ((MOVE_STATE)state)
        {
            case MOVE_STATE.STATIC:
                Arrive();
                break;
            case MOVE_STATE.CHASE:
                m_isMoveAtk = isMoveAtk;
                m_move_state = MOVE_STATE.CHASE;
                Detach();
                SetSpriteState(m_cur_sprite_logical_state == (int)TextureSheetAnimation.ENMU_SPRITE_STATE.CARRY
                    ? (int)TextureSheetAnimation.ENMU_SPRITE_STATE.CARRY
                    : (int)TextureSheetAnimation.ENMU_SPRITE_STATE.MOVE);
                if (m_chase_mode == CHASE_MODE.ORIGIN_SPRITE) m_isRotating = true;
                break;
            case MOVE_STATE.UNBOUND:
                m_move_state = MOVE_STATE.UNBOUND;
                Detach();
                SetSpriteState(m_cur_sprite_logical_state);
                break;
            default:
                if (m_waitStatic)
                {
                    m_isMoveAtk = false;
                    ChangeMoveState((int)MOVE_STATE.STATIC, false, 0f, 1f);
                }
                break;
        }
    }

    /// <summary>Leaves the slot where it stands in the world, unless the slot's component is off.</summary>
    private void Detach()
    {
        if (m_dummy is { IsDestroyed: false } slot && slot.IsActiveAndEnabled) Transform.SetParent(null, true);
    }

    /// <summary>On the slot, facing its way; a figure that arrived during a move attack keeps walking in place and waits.</summary>
    private void Arrive()
    {
        StandOnSlot();
        Vector3 f = m_dummy!.Transform.Forward;
        m_current_unit_direction = new Vector2(f.x, f.z);
        m_current_sprite_direction = m_current_unit_direction;
        m_sprite!.SetDirection(Common.GetAngle360(Vector3.forward, f), false);
        m_waitStatic = false;
        if (m_isMoveAtk)
        {
            m_waitStatic = true;
            m_move_state = MOVE_STATE.CHASE;
            SetSpriteState((int)TextureSheetAnimation.ENMU_SPRITE_STATE.MOVE);
        }
        else
        {
            m_move_state = MOVE_STATE.STATIC;
            SetSpriteState(m_cur_sprite_logical_state);
        }
    }

    /// <summary>Shows a state from a random frame, unless a one-shot animation is running.</summary>
    private void SetSpriteState(int state)
    {
        if (m_spriteAniOnceTime > 0f) return;
        int start = Rand.Range(0, m_sprite!.GetFrameCount(state));
        m_sprite.SetState(state, start, true);
    }

    /// <summary>Plays a state once; the standing state comes back after its frames (counted in unscaled time).</summary>
    public override void PlaySpriteAniOnce(int state)
    {
        m_sprite!.SetState(state, false);
        m_spriteAniOnceTime = m_sprite.GetFrameCount(state) * m_sprite.GetUpdateRate(state);
    }

    /// <summary>The death effect ("_low" at the LOW graphic level) at the figure, turned as its slot, smaller when nearer.</summary>
    public override void PlayDeadParticle()
    {
        string path = m_die_particle;
        if (GraphicSettingMgr.GetGraphicLevel() == GraphicSettingMgr.GraphicLevel.LOW) path += "_low";
        GameObject? fx = ResourceMgr.GetInstance().Instantiate(path);
        if (fx is null) return;
        fx.Transform.Position = Transform.Position;
        fx.Transform.Rotation = m_dummy!.Transform.Rotation;
        float s = 1f / (3 - GetCurrentLodLevel());
        fx.Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Attaches the level-up effect at the figure, only when the figure has none.</summary>
    public override void SetLevelupEffect(string effectName)
    {
        if (m_levelup_effect is not null) return;
        GameObject? fx = ResourceMgr.GetInstance().Instantiate(effectName);
        if (fx is null) return;
        m_levelup_effect = fx;
        fx.Transform.SetParent(Transform, false);
        fx.Transform.LocalPosition = Vector3.zero;
    }

    public override void FadeIn()
    {
        m_sprite?.FadeIn();
        if (m_shadow_lod1 is { IsDestroyed: false } cheap && cheap.GameObject.ActiveInHierarchy) cheap.FadeIn();
    }

    public override void FadeOut()
    {
        m_sprite?.Fadeout();
        if (m_shadow_lod1 is { IsDestroyed: false } cheap) cheap.Fadeout();
        if (m_unit_type == FlagmanType) FlagmanLight()?.StopParticle();
    }

    // ---- every frame ----

    protected override void Update()
    {
        try
        {
            float dt = Time.UnscaledDeltaTime;
            if (m_isRotating) TurnSprite(dt);
            if (m_move_state == MOVE_STATE.CHASE)
            {
                if (m_chase_mode == CHASE_MODE.ORIGIN_SPRITE) ChaseStraight(dt);
                else ChaseSteering(dt);
            }
            if (m_spriteAniOnceTime > 0f)
            {
                m_spriteAniOnceTime -= dt;
                if (m_spriteAniOnceTime <= 0f)
                {
                    m_spriteAniOnceTime = 0f;
                    m_sprite!.SetState(m_cur_sprite_logical_state, true);
                }
            }
            ShadowRule();
        }
        catch (Exception)
        {
            // the figure's per-frame failures are dropped
        }
    }

    /// <summary>Turns the sprite toward the slot's facing at 360° a second; the last step lands on it exactly.</summary>
    private void TurnSprite(float dt)
    {
        if (m_dummy is null || m_dummy.IsDestroyed)
        {
            TrackError("ChaseModeOriginSpriteDir11_" + ObjectName());
            return;
        }
        if (m_sprite is null || m_sprite.IsDestroyed)
        {
            TrackError("ChaseModeOriginSpriteDir22");
            return;
        }
        Vector3 target;
        float remaining;
        try
        {
            Vector3 f = m_dummy.Transform.Forward;
            target = new Vector3(f.x, 0f, f.z);
            remaining = Vector2.Angle(m_current_sprite_direction, new Vector2(f.x, f.z));
        }
        catch (Exception)
        {
            TrackError("ChaseModeOriginSpriteDir33");
            return;
        }
        float turn;
        bool last;
        Vector3 from;
        try
        {
            float step = 360f * dt;
            last = step > remaining;
            if (last) m_isRotating = false;
            turn = last ? remaining : step;
            from = new Vector3(m_current_sprite_direction.x, 0f, m_current_sprite_direction.y);
        }
        catch (Exception)
        {
            TrackError("ChaseModeOriginSpriteDir88");
            return;
        }
        Vector3 facing;
        try
        {
            facing = last ? target.normalized : Vector3.RotateTowards(from, target, turn * Mathf.Deg2Rad, 0f);
        }
        catch (Exception)
        {
            TrackError("ChaseModeOriginSpriteDir44");
            return;
        }
        float angle;
        try
        {
            angle = Common.GetAngle360(Vector3.forward, facing);
        }
        catch (Exception)
        {
            TrackError("ChaseModeOriginSpriteDir55");
            return;
        }
        try
        {
            m_sprite.SetDirection(angle, false);
            m_current_sprite_direction = new Vector2(facing.x, facing.z);
        }
        catch (Exception)
        {
            TrackError("ChaseModeOriginSpriteDir66");
        }
    }

    /// <summary>
    /// Walks straight at the slot (faster when far behind); a step that reaches it lands on it exactly, so the next
    /// frame finds distance 0 and the figure stands on the slot.
    /// </summary>
    private void ChaseStraight(float dt)
    {
        Transform? slotTransform = SlotTransform();
        if (slotTransform is null)
        {
            TrackError("ChaseModeOriginSprite11_" + ObjectName());
            return;
        }
        Transform self = Self;
        // the slot's world position from its row's matrix (kept by the row for all its slots): the slot's own
        // matrix is not needed for it
        Transform? row = slotTransform.Parent;
        Vector3 slot = row is null ? slotTransform.LocalPosition : row.TransformPoint(slotTransform.LocalPosition);
        Vector3 pos = self.Position;
        Vector3 v = slot - pos;
        float distance = v.magnitude;
        if (distance == 0f)
        {
            ChangeMoveState((int)MOVE_STATE.STATIC, false, 0f, 1f);
            return;
        }
        if (distance > ChaseCatchUpDistance && m_chase_move_speed_real < distance) m_chase_move_speed_real = distance;
        float step = m_chase_move_speed_real * dt;
        self.Position = step >= distance ? slot : pos + v * (step / distance);
    }

    /// <summary>Steers toward the slot, turning the walking direction and the sprite at the steering rate; arrives when a step would pass it.</summary>
    private void ChaseSteering(float dt)
    {
        UnitDummy slotComponent = m_dummy!;
        Vector3 v = slotComponent.Transform.Position - Transform.Position;
        float distance = v.magnitude;
        Vector3 n = v.normalized;
        float rot = m_chase_rot_speed * Mathf.Deg2Rad * dt;
        bool near = distance <= m_chase_move_speed_real * dt * 8f;
        Vector3 faceTarget = n;
        if (near && slotComponent.GetComponentInParent<Formation>() is { } formation &&
            formation.m_formation_state == Formation.ENMU_SQUARE_STAT.MOVE)
            faceTarget = formation.Transform.Forward;
        Vector3 walk = near
            ? n
            : Vector3.RotateTowards(new Vector3(m_current_unit_direction.x, 0f, m_current_unit_direction.y), n, rot, 0f);
        Vector3 face = Vector3.RotateTowards(new Vector3(m_current_sprite_direction.x, 0f, m_current_sprite_direction.y), faceTarget, rot, 0f);
        m_sprite!.SetDirection(Common.GetAngle360(Vector3.forward, face), false);
        m_current_unit_direction = new Vector2(walk.x, walk.z);
        m_current_sprite_direction = new Vector2(face.x, face.z);
        Vector3 step = walk * (dt * m_chase_move_speed_real);
        if (step != Vector3.zero && v != Vector3.zero && step.magnitude < distance) Transform.Position += step;
        else ChangeMoveState((int)MOVE_STATE.STATIC, false, 0f, 1f);
    }

    /// <summary>Hides both shadows while many formations are on screen, else shows the shadow of the LOD level; only when the crowd flag changes.</summary>
    private void ShadowRule()
    {
        bool many = TextureSheetAnimation.ManySquaresOnScreen;
        if (many != is_great_many_squares)
        {
            is_great_many_squares = many;
            is_need_swicth_shadow = true;
        }
        if (!is_need_swicth_shadow) return;
        is_need_swicth_shadow = false;
        if (is_great_many_squares)
        {
            if (m_shadow_sprite is { IsDestroyed: false } full && full.ActiveSelf) full.SetActive(false);
            if (m_shadow_lod1 is { IsDestroyed: false } cheap && cheap.GameObject.ActiveSelf) cheap.GameObject.SetActive(false);
        }
        else LodShadowRule();
    }

    /// <summary>LOD 0 shows the full shadow, LOD 1 the cheap one; nothing while many formations are on screen.</summary>
    private void LodShadowRule()
    {
        if (is_great_many_squares) return;
        int level = GetCurrentLodLevel();
        bool full = level == 0;
        if (level != 0 && level != 1) return;
        if (m_shadow_sprite is { IsDestroyed: false } shadow) shadow.SetActive(full);
        if (m_shadow_lod1 is { IsDestroyed: false } cheap) cheap.GameObject.SetActive(!full);
    }

    // ---- error tracking ----

    private string ObjectName() => GameObject is { IsDestroyed: false } go ? go.Name : "";

    /// <summary>The error-tracking message to the scripts, at most once per process.</summary>
    private static void TrackError(string recordKey)
    {
        if (s_isPutDebugLog) return;
        SVESDKUtils.SendJsonMessageToLua(ErrorTrackingJson(recordKey));
        s_isPutDebugLog = true;
    }

    /// <summary>{"MSG_ID":"CSError_Track_Record_KEY","RecodeKey":key}, written without spaces, the key escaped as JSON needs.</summary>
    internal static string ErrorTrackingJson(string recordKey)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("MSG_ID", "CSError_Track_Record_KEY");
            w.WriteString("RecodeKey", recordKey);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
