using System.Globalization;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// A guardian: a fixed troop of the world map, a model creature (<see cref="UnitNoTex"/>) with a hero beside it and
/// soldiers around them on slots laid out in its template (<see cref="GuardianFormationMap"/>). The scripts drive it
/// like a formation: placed, built from a data string, then by state and by troop counts; losses remove soldiers
/// category by category. Colours and positions cross as separate floats.
/// <para>Data string: parts joined by U+0004 (part 0 not read); a part is a category, U+0003, then entries joined by
/// U+0002, each "unit type U+0001 alive U+0001 maximum"; category 0 lists the heroes. Later strings overwrite the
/// pairs they name and keep the others.</para>
/// <para>It registers with the LOD manager once, when it first starts, and stays registered while pooled.</para>
/// </summary>
public class FormationGuardian : LodBase
{
    /// <summary>Farther than this from the fight's position, a fighting guardian's figures keep walking (a move attack).</summary>
    public const float MoveAttackDistance = 0.07f;

    /// <summary>Settings of the bursts of hit effects in front of a fighting guardian (times in ms): the formation's.</summary>
    [Serializable]
    public class AtkEffectParam : Formation.AtkEffectParam;

    /// <summary>One hit effect waiting for its delay (ms).</summary>
    public class AtkSingleEffect : Formation.AtkSingleEffect;

    [ScriptVisible] public float m_square_pos_offset;
    public Vector2 m_start_pos;
    public Vector2 m_target_pos;
    public float m_move_timer;
    public float m_move_time;
    public float m_move_speed = 1f;
    [ScriptVisible] public float m_set_around_speed_factor = 0.9f;
    public Formation.ENUM_FORMATION_CAMP m_camp = Formation.ENUM_FORMATION_CAMP.Mine;
    public string m_movableStr = "moved";
    [ScriptVisible] public Formation.ENMU_SQUARE_STAT m_formation_state = Formation.ENMU_SQUARE_STAT.IDLE;
    /// <summary>Set on the template.</summary>
    public Formation.ENMU_SQUARE_TYPE m_formation_type = Formation.ENMU_SQUARE_TYPE.SHAMAN_GUARDIAN;
    public string m_beHitEffect = "";
    public string m_beHitEffectEnemy = "";
    [ScriptVisible] public string m_curBeHitEffect = "";
    [NonSerialized] public Dictionary<string, Color> m_unitColorDict = new(StringComparer.Ordinal);
    public AtkEffectParam m_atk_effect_param = new();
    public bool m_atk_effect_launch;
    public float m_atk_effect_dur_time;
    public float m_atk_effect_next_round_interval;
    public bool m_atk_effect_this_round_trigger = true;
    [NonSerialized] public List<AtkSingleEffect> m_atk_effect_array = new();
    [NonSerialized] public GameObject? m_move_smoke;
    public string m_move_smoke_particle_str = "";
    [ScriptVisible] public int max_row_number = 5;
    public float m_formation_radius;
    [NonSerialized] public GuardianFormationMap? m_gfm;
    /// <summary>Category → unit type → (alive, maximum).</summary>
    [NonSerialized] public Dictionary<int, Dictionary<int, int[]>> m_squareInfo = new();
    /// <summary>Hero unit types in data order.</summary>
    [NonSerialized] public List<int> m_heros = new();


    // ---- script entries ----

    private static FormationGuardian Target(FormationGuardian? g, string what) =>
        g is { IsDestroyed: false } live ? live : throw new ArgumentNullException("guardian", $"FormationGuardian.{what}: no guardian given");

    private static FormationGuardian? Live(FormationGuardian? g) => g is { IsDestroyed: false } live ? live : null;

    /// <summary>Builds the guardian from a data string: its soldiers tinted (r, g, b, a) unless a colour list names them, then its hero.</summary>
    [ScriptVisible]
    public static void InitFormationS(FormationGuardian target, string formation_info, float r, float g, float b, float a, string colorString) =>
        Target(target, nameof(InitFormationS)).InitFormation(formation_info, new Color(r, g, b, a), colorString);

    /// <summary>Places the guardian at (cur_x, 0, cur_z), facing the target when it differs.</summary>
    [ScriptVisible]
    public static void InitPositionS(FormationGuardian target, float cur_x, float cur_z, float tgt_x, float tgt_z)
    {
        FormationGuardian guardian = Target(target, nameof(InitPositionS));
        guardian.Transform.Position = new Vector3(cur_x, 0f, cur_z);
        var d = new Vector3(tgt_x - cur_x, 0f, tgt_z - cur_z);
        if (d != Vector3.zero) guardian.Transform.Rotation = Quaternion.LookRotation(d.normalized);
    }

    /// <summary>A new state (IDLE, MOVE, FIGHT, DEAD, SET_AROUND) at (cur_x, cur_z), toward (tgt_x, tgt_z), at a speed.</summary>
    [ScriptVisible]
    public static void SetStateS(FormationGuardian target, int state, float cur_x, float cur_z, float tgt_x, float tgt_z, float move_speed) =>
        Target(target, nameof(SetStateS)).SetState(state, cur_x, cur_z, tgt_x, tgt_z, move_speed);

    /// <summary>New troop counts: soldiers the counts no longer show die, category by category.</summary>
    [ScriptVisible]
    public static void SetFormationInfoS(FormationGuardian target, string formation_info) =>
        Target(target, nameof(SetFormationInfoS)).SetFormationInfo(formation_info);

    [ScriptVisible]
    public static Vector3 GetShowPositionS(FormationGuardian target) => Target(target, nameof(GetShowPositionS)).Transform.Position;

    /// <summary>Radius of the hit-effect line; the move smoke takes it as its scale.</summary>
    [ScriptVisible]
    public static void SetRadiusS(FormationGuardian target, float r)
    {
        if (Live(target) is not { } g) return;
        g.m_formation_radius = r;
        if (g.m_move_smoke is { IsDestroyed: false } smoke) smoke.Transform.LocalScale = new Vector3(r, r, r);
    }

    [ScriptVisible]
    public static void SetCampS(FormationGuardian target, int camp)
    {
        if (Live(target) is not { } g) return;
        g.m_camp = (Formation.ENUM_FORMATION_CAMP)camp;
        g.SelectHitEffect();
    }

    /// <summary>Selects the hit effect by the stored camp (the argument is not read).</summary>
    [ScriptVisible]
    public static void SetBeAtkEffectCampS(FormationGuardian target, int camp) => Live(target)?.SelectHitEffect();

    /// <summary>The creature plays its skill clip and the hero its attack once (the parameter is not read).</summary>
    [ScriptVisible]
    public static void TriggerSkillS(FormationGuardian target, string param)
    {
        if (Live(target) is not { } g) return;
        GuardianFormationMap map = g.GetGFM();
        map.Model?.PlaySkillAni();
        map.Hero?.PlaySpriteAniOnce((int)TextureSheetAnimation.ENMU_SPRITE_STATE.FIGHT);
    }

    [ScriptVisible]
    public static void SetTargetMovableS(FormationGuardian target, string moved)
    {
        if (Live(target) is { } g) g.m_movableStr = moved;
    }

    [ScriptVisible] public static void ReservedFunc1S(FormationGuardian target, string param) { }
    [ScriptVisible] public static void ReservedFunc2S(FormationGuardian target, string param) { }
    [ScriptVisible] public static void ReservedFunc3S(FormationGuardian target, string param) { }
    [ScriptVisible] public static void ReservedFunc4S(FormationGuardian target, string param) { }
    [ScriptVisible] public static void ReservedFunc5S(FormationGuardian target, string param) { }
    [ScriptVisible] public static void ReservedFunc6S(FormationGuardian target, string param) { }

    /// <summary>The soldiers on all slots fade in (not the hero or the creature).</summary>
    [ScriptVisible]
    public static void FadeIn_S(FormationGuardian target)
    {
        FormationGuardian g = Target(target, nameof(FadeIn_S));
        foreach (UnitBase unit in g.SlotFigures()) unit.FadeIn();
    }

    /// <summary>The soldiers fade out; the creature stops on its slot (and plays its death when the guardian is dead).</summary>
    [ScriptVisible]
    public static void FadeOut_S(FormationGuardian target)
    {
        FormationGuardian g = Target(target, nameof(FadeOut_S));
        foreach (UnitBase unit in g.SlotFigures()) unit.FadeOut();
        GuardianFormationMap map = g.GetGFM();
        if (map.Model is not { } model) return;
        model.SetSpriteLoigicalState((int)TextureSheetAnimation.ENMU_SPRITE_STATE.IDLE);
        model.ChangeMoveState((int)UnitBase.MOVE_STATE.UNBOUND, false, 0f, 1f);
        if (map.ModelSlot is { } slot) model.Transform.Position = slot.Transform.Position;
        if (g.m_formation_state == Formation.ENMU_SQUARE_STAT.DEAD) model.PlayDeadParticle();
    }

    // ---- what others ask ----

    /// <summary>The figure table on the same object (found once).</summary>
    public GuardianFormationMap GetGFM() =>
        m_gfm is { IsDestroyed: false } m ? m
            : m_gfm = GetComponent<GuardianFormationMap>()
                ?? throw new InvalidOperationException($"FormationGuardian: \"{Name}\" carries no GuardianFormationMap beside it");

    public int GetFormationType() => (int)m_formation_type;

    public Dictionary<string, Color> GetUnitColorDict() => m_unitColorDict;

    /// <summary>The sprite state a guardian state shows: MOVE and SET_AROUND walk, FIGHT fights, all others stand.</summary>
    public static int GetUnitSpriteState(int state) => Formation.SpriteStateOf(state);

    public void RemapingUnit() => GetGFM().Remap();

    private void SelectHitEffect() => m_curBeHitEffect = m_camp == Formation.ENUM_FORMATION_CAMP.Enemy ? m_beHitEffect : m_beHitEffectEnemy;

    /// <summary>The figures standing on the fixed and the near slots.</summary>
    private IEnumerable<UnitBase> SlotFigures()
    {
        GuardianFormationMap map = GetGFM();
        foreach (GameObject? slot in map.m_dummys)
            if (slot is { IsDestroyed: false } && slot.GetComponent<UnitDummy>() is { m_unit: { IsDestroyed: false } unit }) yield return unit;
        foreach (GameObject slot in map.m_lodDummys)
            if (slot is { IsDestroyed: false } && slot.GetComponent<UnitDummy>() is { m_unit: { IsDestroyed: false } unit }) yield return unit;
    }

    /// <summary>The soldiers loaded on the fixed slots.</summary>
    private IEnumerable<UnitBase> LoadedFigures()
    {
        if (GetGFM().m_units is not { } units) yield break;
        foreach (GameObject? go in units)
            if (go is { IsDestroyed: false } && go.GetComponent<UnitBase>() is { } unit) yield return unit;
    }

    // ---- building ----

    public void InitFormation(string formation_info, Color unit_color, string? colorString)
    {
        ArgumentNullException.ThrowIfNull(formation_info);
        if (!string.IsNullOrEmpty(colorString)) ParseColorList(colorString);
        ParseInfo(formation_info);
        GuardianFormationMap map = GetGFM();
        map.SetUnitColor(unit_color);
        map.SetFormation(this);
        map.LoadUnit();
        map.SetHeroUnit(m_heros);
    }

    /// <summary>Reads a data string into the count tables, merging: pairs it names are overwritten, others kept.</summary>
    public void ParseInfo(string info)
    {
        ArgumentNullException.ThrowIfNull(info);
        CountStrings.Read(info, "FormationGuardian", m_squareInfo, m_heros);
    }

    /// <summary>The unit colour list (name, r, g, b, a; entries of four zeros skipped) replaces the unit colours.</summary>
    private void ParseColorList(string colorString)
    {
        m_unitColorDict.Clear();
        foreach (string entry in colorString.Split(Common.DATA_DELIMITER_LEVEL_1, StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = entry.Split(Common.DATA_DELIMITER_LEVEL_0, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 5)
                throw new FormatException($"FormationGuardian: the colour entry \"{VarnGameDatas.Visible(entry)}\" needs a name and four numbers");
            var c = new float[4];
            for (int i = 0; i < 4; i++)
                if (!float.TryParse(f[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out c[i]))
                    throw new FormatException($"FormationGuardian: the colour entry \"{VarnGameDatas.Visible(entry)}\" has \"{f[i + 1]}\", which is not a number");
            if (c[0] == 0f && c[1] == 0f && c[2] == 0f && c[3] == 0f) continue;
            m_unitColorDict[f[0]] = new Color(c[0], c[1], c[2], c[3]);
        }
    }

    // ---- states ----

    /// <summary>
    /// A new state: the figures' standing states, chase speeds and move states; the guardian placed at (cur_x, cur_z)
    /// and turned toward the target with its slots keeping their places (only their facing changes); the hero back
    /// on its slot; a move from there to the target (MOVE); the bursts of a fight.
    /// </summary>
    public void SetState(int state, float cur_x, float cur_z, float tgt_x, float tgt_z, float move_speed)
    {
        var current = new Vector3(cur_x, 0f, cur_z);
        bool fight = state == (int)Formation.ENMU_SQUARE_STAT.FIGHT;
        bool isMoveAtk = fight && Vector3.Distance(Transform.Position, current) > MoveAttackDistance;
        move_speed = ChangeState(state, move_speed, isMoveAtk);

        Transform.Position = current;
        m_start_pos = new Vector2(cur_x, cur_z);
        m_target_pos = new Vector2(tgt_x, tgt_z);
        TurnKeepingSlots(m_target_pos - m_start_pos);

        GuardianFormationMap map = GetGFM();
        if (map.Hero is { } hero && map.HeroSlot is { } heroSlot)
        {
            hero.Transform.Position = heroSlot.Transform.Position;
            hero.ChangeMoveState((int)UnitBase.MOVE_STATE.STATIC, false, 0f, 1f);
        }

        if (state == (int)Formation.ENMU_SQUARE_STAT.MOVE)
        {
            m_move_timer = 0f;
            m_move_speed = move_speed;
            m_move_time = (m_target_pos - m_start_pos).magnitude / m_move_speed;
        }

        if (!fight) m_atk_effect_launch = false;
        else if (m_formation_state != Formation.ENMU_SQUARE_STAT.FIGHT)
        {
            m_atk_effect_launch = true;
            m_atk_effect_next_round_interval = m_atk_effect_param.roundInterval;
            DrawBurstTrigger();
        }
        m_formation_state = (Formation.ENMU_SQUARE_STAT)state;
    }

    /// <summary>Turns the guardian to face a direction (when it is not zero) with every slot keeping its world place; each slot then faces the guardian's way.</summary>
    private void TurnKeepingSlots(Vector2 direction)
    {
        GuardianFormationMap map = GetGFM();
        var slots = new List<Transform>(map.m_dummys.Length + map.m_lodDummys.Count);
        foreach (GameObject? go in map.m_dummys)
            if (go is { IsDestroyed: false }) slots.Add(go.Transform);
        foreach (GameObject go in map.m_lodDummys)
            if (go is { IsDestroyed: false }) slots.Add(go.Transform);
        var parents = new Transform?[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            parents[i] = slots[i].Parent;
            slots[i].SetParent(null, true);
        }
        if (direction != Vector2.zero) Transform.Rotation = Quaternion.LookRotation(new Vector3(direction.x, 0f, direction.y).normalized);
        Quaternion facing = Transform.Rotation;
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].SetParent(parents[i], true);
            slots[i].Rotation = facing;
        }
    }

    /// <summary>
    /// The standing states, then by state the chase speed (loaded soldiers, hero, creature) and the move state (the
    /// figures on all slots, then the hero and the creature, each put onto its slot). Returns the speed in use.
    /// Figures that are gone (the hero after DEAD, a template without a creature) are skipped.
    /// </summary>
    private float ChangeState(int state, float move_speed, bool isMoveAtk)
    {
        SetUnitLogicalState(state);
        float? speed = null;
        int? moveState = null;
        bool moveAtk = false;
        switch ((Formation.ENMU_SQUARE_STAT)state)
        {
            case Formation.ENMU_SQUARE_STAT.IDLE:
                speed = m_move_speed;
                moveState = (int)UnitBase.MOVE_STATE.CHASE;
                break;
            case Formation.ENMU_SQUARE_STAT.MOVE:
                if (move_speed == 0f)
                {
                    Common.LogWarning(Formation.InvalidMoveSpeed);
                    move_speed = 1f;
                }
                m_move_speed = move_speed;
                speed = move_speed;
                moveState = (int)UnitBase.MOVE_STATE.CHASE;
                break;
            case Formation.ENMU_SQUARE_STAT.FIGHT:
                moveState = (int)UnitBase.MOVE_STATE.CHASE;
                moveAtk = isMoveAtk;
                break;
            case Formation.ENMU_SQUARE_STAT.DEAD:
                moveState = (int)UnitBase.MOVE_STATE.UNBOUND;
                break;
            case Formation.ENMU_SQUARE_STAT.SET_AROUND:
                speed = m_move_speed * m_set_around_speed_factor;
                moveState = (int)UnitBase.MOVE_STATE.CHASE;
                break;
        }
        GuardianFormationMap map = GetGFM();
        UnitBase? hero = map.Hero;
        UnitNoTex? model = map.Model;
        if (speed is float s)
        {
            foreach (UnitBase unit in LoadedFigures()) unit.SetMoveSpeed(s);
            hero?.SetMoveSpeed(s);
            model?.SetMoveSpeed(s);
        }
        if (moveState is int ms)
        {
            foreach (UnitBase unit in SlotFigures()) unit.ChangeMoveState(ms, moveAtk, 0f, 1f);
            if (hero is not null)
            {
                hero.ChangeMoveState(ms, moveAtk, 0f, 1f);
                if (map.HeroSlot is { } heroSlot) hero.Transform.Position = heroSlot.Transform.Position;
            }
            if (model is not null)
            {
                model.ChangeMoveState(ms, moveAtk, 0f, 1f);
                if (map.ModelSlot is { } modelSlot) model.Transform.Position = modelSlot.Transform.Position;
            }
        }
        return move_speed;
    }

    /// <summary>
    /// The figures' standing states for a guardian state; DEAD plays every death and releases the soldiers and the
    /// hero. The hero shows MOVE while the guardian fights (its attack comes from the skill trigger).
    /// </summary>
    private void SetUnitLogicalState(int state)
    {
        int sprite = GetUnitSpriteState(state);
        bool dead = state == (int)Formation.ENMU_SQUARE_STAT.DEAD;
        foreach (UnitBase unit in SlotFigures())
        {
            unit.SetSpriteLoigicalState(sprite);
            if (dead) unit.PlayDeadParticle();
        }
        GuardianFormationMap map = GetGFM();
        if (dead)
        {
            map.Hero?.PlayDeadParticle();
            ReleaseSoldiersAndHero();
        }
        else if (map.Hero is { } hero)
        {
            hero.SetSpriteLoigicalState(state == (int)Formation.ENMU_SQUARE_STAT.FIGHT ? (int)TextureSheetAnimation.ENMU_SPRITE_STATE.MOVE : sprite);
        }
        if (map.Model is { } model)
        {
            model.SetSpriteLoigicalState(sprite);
            if (dead) model.PlayDeadParticle();
        }
    }

    /// <summary>Releases the loaded soldiers (their slots emptied) and the hero.</summary>
    private void ReleaseSoldiersAndHero()
    {
        GuardianFormationMap map = GetGFM();
        ResourceMgr mgr = ResourceMgr.GetInstance();
        if (map.m_units is { } units)
        {
            foreach (GameObject? go in units)
                if (go is { IsDestroyed: false }) mgr.Destroy(go);
            units.Clear();
        }
        foreach (GameObject? slot in map.m_dummys)
            if (slot is { IsDestroyed: false } && slot.GetComponent<UnitDummy>() is { } d) d.m_unit = null;
        if (map.m_unitHero is { IsDestroyed: false } hero) mgr.Destroy(hero);
        map.m_unitHero = null;
        if (map.HeroSlot is { } heroSlot) heroSlot.m_unit = null;
    }

    // ---- losses ----

    /// <summary>
    /// New counts: per category the soldiers beyond ⌈alive ÷ maximum × its slots⌉ die. A category whose maximum
    /// counts sum to 0 is skipped with an error line. Soldiers never come back this way.
    /// </summary>
    public void SetFormationInfo(string formation_info)
    {
        ParseInfo(formation_info);
        GuardianFormationMap map = GetGFM();
        foreach (var (category, byType) in m_squareInfo)
        {
            int alive = 0, max = 0;
            foreach (int[] counts in byType.Values)
            {
                alive += counts[0];
                max += counts[1];
            }
            if (max == 0)
            {
                Common.LogError($"FormationGuardian: the category {category} of \"{Name}\" has maximum counts that sum to 0; its losses are skipped");
                continue;
            }
            int wanted = (int)MathF.Ceiling((float)alive / max * map.UnitTotalNumByCateoory(category));
            int present = map.UnitNumByCategory(category);
            if (wanted < present) map.DieUnit(category, present - wanted);
        }
    }

    // ---- LOD ----

    /// <summary>When the camera distance crossed one of the guardian's thresholds, it waits in the rebuild queue.</summary>
    public override void UpdateLod()
    {
        if (IsLodChanged()) FormationLodUpdateMgr.Queue.AddUpdateFormationRequest(this);
        base.UpdateLod();
    }

    /// <summary>The rebuild the queue calls: below level 2 the near set stands, at 2 and above it goes.</summary>
    public void UpdateLodNow() =>
        GetGFM().UpdateLod(GetCurrentLodLevel(), (int)m_formation_state, GetUnitSpriteState((int)m_formation_state));

    // ---- every frame ----

    private void DrawBurstTrigger() => m_atk_effect_this_round_trigger = BattleSteps.DrawTrigger(m_atk_effect_param);

    protected override void Update()
    {
        try
        {
            if (m_formation_state == Formation.ENMU_SQUARE_STAT.MOVE && m_move_time != 0f)
                BattleSteps.March(Transform, ref m_move_timer, ref m_move_time, m_start_pos, m_target_pos, Time.UnscaledDeltaTime);
            if (m_atk_effect_launch)
                BattleSteps.StepBursts(ref m_atk_effect_dur_time, ref m_atk_effect_next_round_interval, ref m_atk_effect_this_round_trigger,
                    m_atk_effect_array, m_atk_effect_param, Transform, m_curBeHitEffect, m_formation_radius, Time.DeltaTime * 1000f);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    // ---- pool messages ----

    protected override void OnSpawn()
    {
        GameObject? smoke = ResourceMgr.GetInstance().Instantiate(m_move_smoke_particle_str);
        if (smoke is null) return;
        m_move_smoke = smoke;
        smoke.Transform.SetParent(Transform, false);
        smoke.Transform.LocalPosition = Vector3.zero;
        smoke.Transform.LocalRotation = Quaternion.identity;
    }

    /// <summary>Back to the pool: the smoke released, the map reset, the soldiers, the hero and the near set released, the count tables emptied.</summary>
    protected override void OnDespawn()
    {
        if (m_move_smoke is { IsDestroyed: false } smoke) ResourceMgr.GetInstance().Destroy(smoke);
        m_move_smoke = null;
        GuardianFormationMap map = GetGFM();
        map.Reset();
        m_curBeHitEffect = m_beHitEffect;
        ReleaseSoldiersAndHero();
        // the near set would stay behind on the map (detached after a death) or come back with the next use
        map.RemoveNearSet();
        // the next use starts from its own counts and heroes
        m_squareInfo.Clear();
        m_heros.Clear();
    }
}
