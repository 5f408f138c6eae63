using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The model figure of a guardian: a 3D model animated by named clips (its object name + "_idle", "_move",
/// "_attack", "_die") instead of a sprite sheet. It stands on its slot, or walks straight to it while turning at 90°
/// a second to the slot's facing; it plays a skill clip during which a bound object (the hero's slot) follows a
/// point of the model, and the skill clip's events place the skill particle and end the skill. It moves by unscaled
/// time; its per-frame failures go to the exception logger.
/// </summary>
public class UnitNoTex : UnitBase
{
    public const string IdleSuffix = "_idle", MoveSuffix = "_move", AttackSuffix = "_attack", DieSuffix = "_die";
    /// <summary>Degrees a second the model turns toward its slot's facing.</summary>
    public const float TurnSpeed = 90f;

    public float[]? m_graph_mid_lod_array;
    public float[]? m_graph_high_lod_array;
    [NonSerialized] public UnitDummy? m_dummy;
    public float m_chase_move_speed = 1.5f;
    public float m_chase_move_speed_real = 1f;
    public float m_real_chase_move_speed_lower_limit = 1f;
    /// <summary>Not read.</summary>
    public float m_chase_rot_speed = 20f;
    public Vector2 m_current_unit_direction;
    /// <summary>World rotation of the model when it is put on a slot.</summary>
    public Vector3 m_euler;
    [NonSerialized] public GameObject? m_levelup_effect;
    /// <summary>Not read.</summary>
    public string m_die_particle = "";
    /// <summary>The object that follows the model during the skill (the hero's slot).</summary>
    [NonSerialized] public GameObject? m_bindObj;
    /// <summary>The point inside the model that the bound object follows.</summary>
    public GameObject? m_bindObjPos;
    public int m_cur_sprite_logical_state = (int)TextureSheetAnimation.ENMU_SPRITE_STATE.MOVE;
    public MOVE_STATE m_move_state = MOVE_STATE.STATIC;
    /// <summary>Template of the skill particle, shown at <see cref="m_skillParticleDummy"/>.</summary>
    public string m_skillParticleName = "";
    [NonSerialized] public GameObject? m_skillParticle;
    public GameObject? m_skillParticleDummy;
    public bool m_isMoveAtk;
    /// <summary>The skill clip runs (the bound object follows the model).</summary>
    public bool m_syncBindObjPos;
    public bool m_isRotating;

    // Declared and not used.
    public float m_delay_chase_time;
    public float m_delay_chase_timer;
    public float m_delay_chase_speed;
    public Vector2 m_delay_chase_direction;
    public float m_alignment_threshold;
    public int chase_direction_frame;
    public Vector2 chase_direction;

    [NonSerialized] private Animation? _animation;

    private Animation? Anim => _animation is { IsDestroyed: false } a ? a : _animation = GetComponent<Animation>();

    private string ClipName(string suffix) => GameObject.Name + suffix;

    private bool HasClip(Animation anim, string suffix) => anim.GetState(ClipName(suffix)) is not null;

    // ---- lifecycle ----

    protected override void Awake()
    {
        switch (GraphicSettingMgr.GetGraphicLevel())
        {
            case GraphicSettingMgr.GraphicLevel.MEDIUM: m_lod_array = m_graph_mid_lod_array; break;
            case GraphicSettingMgr.GraphicLevel.HIGH: m_lod_array = m_graph_high_lod_array; break;
        }
    }

    /// <summary>Enabled: the model stands in the first pose of its die clip (when it has one).</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (Anim is not { } anim || !HasClip(anim, DieSuffix)) return;
        string die = ClipName(DieSuffix);
        anim.Play(die);
        anim[die]!.Time = 0f;
        anim.Sample();
        anim.Stop(die);
    }

    protected override void OnSpawn()
    {
        if (GetComponent<TextureSheetAnimation>() is { } sprite) sprite.Enabled = true;
        Enabled = true;
        m_bindObj = null;
        base.OnSpawn();
    }

    protected override void OnDespawn()
    {
        if (m_levelup_effect is { IsDestroyed: false } effect && effect.Transform.IsChildOf(Transform))
            ResourceMgr.GetInstance().Destroy(effect);
        m_levelup_effect = null;
        base.OnDespawn();
    }

    public override void UpdateLod()
    {
        base.UpdateLod();
        float s = LodScalerMgr.instance?.unitModelScale ?? 1f;
        Transform.LocalScale = new Vector3(s, s, s);
        FollowBindPoint();
    }

    // ---- what the guardian calls ----

    /// <summary>On the slot: a child of it at its origin, turned to <see cref="m_euler"/> in the world, STATIC.</summary>
    public override void InitDummy(UnitDummy dummy)
    {
        m_dummy = dummy;
        Transform.SetParent(dummy.Transform, false);
        Transform.LocalPosition = Vector3.zero;
        Transform.Rotation = Quaternion.Euler(m_euler);
        m_move_state = MOVE_STATE.STATIC;
    }

    public override void SetDummy(UnitDummy dummy) => m_dummy = dummy;

    /// <summary>Chase speed = factor × <see cref="m_chase_move_speed"/>, at least the lower limit.</summary>
    public override void SetMoveSpeed(float speed) =>
        m_chase_move_speed_real = Math.Max(m_chase_move_speed * speed, m_real_chase_move_speed_lower_limit);

    public override void SetMoveSpeedForce(float speed) => m_chase_move_speed_real = speed;

    /// <summary>The logical state the animation rule shows.</summary>
    public override void SetSpriteLoigicalState(int state) => m_cur_sprite_logical_state = state;

    public override void ChangeMoveState(int state, bool isMoveAtk, float delay_chase_time, float delay_chase_speed)
    {
        if (m_move_state == MOVE_STATE.UNBOUND) return;
        switch ((MOVE_STATE)state)
        {
            case MOVE_STATE.UNBOUND:
                m_move_state = MOVE_STATE.UNBOUND;
                DetachFromSlot();
                SetSpriteState();
                break;
            case MOVE_STATE.CHASE:
                m_isMoveAtk = isMoveAtk;
                m_move_state = MOVE_STATE.CHASE;
                m_isRotating = true;
                try
                {
                    if (m_dummy is null) throw new InvalidOperationException($"UnitNoTex: the model \"{Name}\" has no slot to leave");
                    DetachFromSlot();
                }
                catch (Exception e)
                {
                    GameRoot.PlatformDebugLog("UnitNoTex: chase dummy is null");
                    Varn3dUtils.PlatformDebugExceptionLog(e);
                }
                try
                {
                    SetSpriteState();
                }
                catch (Exception e)
                {
                    GameRoot.PlatformDebugLog("UnitNoTex: chase dummy SetSpriteState is null");
                    Varn3dUtils.PlatformDebugExceptionLog(e);
                }
                break;
            case MOVE_STATE.STATIC:
                m_move_state = MOVE_STATE.STATIC;
                if (m_dummy is { IsDestroyed: false } slot)
                {
                    Transform.SetParent(slot.Transform, false);
                    Transform.LocalPosition = Vector3.zero;
                    Transform.LocalRotation = Quaternion.identity;
                    Vector3 f = slot.Transform.Forward;
                    m_current_unit_direction = new Vector2(f.x, f.z);
                }
                SetSpriteState();
                break;
        }
    }

    /// <summary>Leaves an active slot, staying where it is in the world.</summary>
    private void DetachFromSlot()
    {
        if (m_dummy is { IsDestroyed: false } slot && slot.IsActiveAndEnabled) Transform.SetParent(null, true);
    }

    /// <summary>
    /// The animation rule: IDLE plays the idle clip (or stops every clip when the model has none), MOVE the move clip,
    /// any other state stops the clips; nothing while the skill clip runs, nor while the die clip plays (a dying
    /// model is set loose right after its death begins, and that must not cut the death short).
    /// </summary>
    private void SetSpriteState()
    {
        if (Anim is not { } anim || m_syncBindObjPos || anim.IsPlaying(ClipName(DieSuffix))) return;
        switch ((TextureSheetAnimation.ENMU_SPRITE_STATE)m_cur_sprite_logical_state)
        {
            case TextureSheetAnimation.ENMU_SPRITE_STATE.IDLE:
                if (!HasClip(anim, IdleSuffix)) anim.Stop();
                else if (!anim.IsPlaying(ClipName(IdleSuffix))) anim.Play(ClipName(IdleSuffix));
                break;
            case TextureSheetAnimation.ENMU_SPRITE_STATE.MOVE:
                if (!anim.IsPlaying(ClipName(MoveSuffix))) anim.Play(ClipName(MoveSuffix));
                break;
            default:
                anim.Stop();
                break;
        }
    }

    public override void PlayDeadParticle() => Anim?.Play(ClipName(DieSuffix));

    /// <summary>Attaches the level-up effect to the model, only when it has none.</summary>
    public override void SetLevelupEffect(string effectName)
    {
        if (m_levelup_effect is not null) return;
        GameObject? fx = ResourceMgr.GetInstance().Instantiate(effectName);
        if (fx is null) return;
        m_levelup_effect = fx;
        fx.Transform.SetParent(Transform, false);
        fx.Transform.LocalPosition = Vector3.zero;
    }

    // ---- the skill ----

    /// <summary>Binds the object that follows the model's bind point during the skill, and moves it there at once.</summary>
    public void SetBindObject(GameObject? obj)
    {
        m_bindObj = obj;
        FollowBindPoint();
    }

    private void FollowBindPoint()
    {
        if (m_bindObj is { IsDestroyed: false } bound && m_bindObjPos is { IsDestroyed: false } point)
            bound.Transform.Position = point.Transform.Position;
    }

    /// <summary>The skill clip from its start; the bound object follows the model until the clip's end event.</summary>
    public void PlaySkillAni()
    {
        if (Anim is not { } anim) return;
        anim.Stop();
        string attack = ClipName(AttackSuffix);
        UICommon.ResetAnimation(GameObject, attack);
        anim.Play(attack);
        m_syncBindObjPos = true;
    }

    /// <summary>Clip event at the skill clip's end: the animation rule, then the skill has ended.</summary>
    public void SkillAniEnd()
    {
        SetSpriteState();
        m_syncBindObjPos = false;
    }

    /// <summary>Clip event: the skill particle (again) at its dummy.</summary>
    public void TriggerSkillEffect()
    {
        ClearSkillEffect();
        if (string.IsNullOrEmpty(m_skillParticleName) || m_skillParticleDummy is not { IsDestroyed: false } dummy) return;
        GameObject? fx = ResourceMgr.GetInstance().Instantiate(m_skillParticleName);
        if (fx is null) return;
        m_skillParticle = fx;
        fx.Transform.SetParent(dummy.Transform, false);
        fx.Transform.LocalPosition = Vector3.zero;
    }

    /// <summary>Releases the skill particle shown last.</summary>
    public void ClearSkillEffect()
    {
        if (m_skillParticle is { IsDestroyed: false } fx) ResourceMgr.GetInstance().Destroy(fx);
        m_skillParticle = null;
    }

    /// <summary>Clip event at the die clip's end.</summary>
    public void DeadAniEnd() { }

    // ---- every frame ----

    protected override void Update()
    {
        try
        {
            float dt = Time.UnscaledDeltaTime;
            if (m_isRotating) Turn(dt);
            if (m_move_state == MOVE_STATE.CHASE) Chase(dt);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>While the skill clip runs the bound object follows the bind point, after the clips have posed the model this frame.</summary>
    protected override void LateUpdate()
    {
        try
        {
            if (m_syncBindObjPos) FollowBindPoint();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>Turns about the world's up axis toward the slot's facing, at most 90° a second; the last step lands on it.</summary>
    private void Turn(float dt)
    {
        if (m_dummy is not { IsDestroyed: false } slot) throw new InvalidOperationException($"UnitNoTex: the model \"{Name}\" turns toward no slot");
        float a = SignedYaw(Transform.Forward, slot.Transform.Forward);
        float step = TurnSpeed * dt;
        float by;
        if (MathF.Abs(a) < step)
        {
            by = a;
            m_isRotating = false;
        }
        else by = MathF.Sign(a) * step;
        Transform.Rotation = Quaternion.AngleAxis(by, Vector3.up) * Transform.Rotation;
    }

    /// <summary>The signed angle in degrees from one direction's (x, z) to another's: positive clockwise seen from above.</summary>
    public static float SignedYaw(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(from.x, from.z) * Mathf.Rad2Deg;
        float b = MathF.Atan2(to.x, to.z) * Mathf.Rad2Deg;
        return Mathf.DeltaAngle(a, b);
    }

    /// <summary>Walks straight toward the slot at the chase speed; the step that reaches it lands on it and the model stands there.</summary>
    private void Chase(float dt)
    {
        if (m_dummy is not { IsDestroyed: false } slot) throw new InvalidOperationException($"UnitNoTex: the model \"{Name}\" chases no slot");
        Vector3 target = slot.Transform.Position;
        Vector3 v = target - Transform.Position;
        float d = v.magnitude;
        float step = Math.Min(m_chase_move_speed_real * dt, d);
        if (step < d)
        {
            Transform.Position += v * (step / d);
            return;
        }
        Transform.Position = target;
        ChangeMoveState((int)MOVE_STATE.STATIC, false, 0f, 1f);
    }
}
