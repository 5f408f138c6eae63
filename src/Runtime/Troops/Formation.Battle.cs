using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The moving side of a formation: a state change from the scripts sets every figure's standing state, chase
/// speed and move state; a marching formation slides from its start to its target on unscaled time while the figures
/// chase their slots; a fight closes the rows up at its second call and opens them again when it ends; bursts of
/// hit effects stand in front of a fighting formation (scaled time); a LOD change queues the formation for a rebuild.
/// </summary>
public partial class Formation
{
    public const string InvalidMoveSpeed = "Square : invalid move_speed";
    public const string ZeroDirection = "formation direction----------------------- is zero";
    /// <summary>Farther than this from the fight's position, a fighting formation still walks (a move attack).</summary>
    public const float MoveAttackDistance = 0.2f;
    /// <summary>A burst of hit effects lasts this long (ms).</summary>
    public const float BurstDuration = 1500f;

    // The rows of a close-up by their front z, reused.
    private readonly List<(float Z, SquareRow Row)> _fronts = new();

    /// <summary>
    /// A new state: the figures' standing state, chase speed and move state, the formation placed at
    /// <paramref name="current_pos"/> (x, z) and facing the target, a march from there to the target (MOVE), the
    /// close-up step and the bursts (FIGHT). A fight farther than 0.2 from the position keeps walking (a move attack,
    /// at a speed that arrives with the next server tick); a nearer one turns on the spot, its figures steering, when
    /// the facing changes its octant or turns by more than the turn threshold.
    /// </summary>
    public void SetState(int state, Vector2 current_pos, Vector2 target_pos, float move_speed)
    {
        float tick = ResourceMgr.s_ticktick;
        Vector2 dir = (target_pos - current_pos).normalized;
        Vector3 here = Transform.Position;
        float dist = Vector3.Distance(here, new Vector3(current_pos.x, 0f, current_pos.y));
        bool isMoveAtk = false;
        float speed = move_speed;

        if (state == (int)ENMU_SQUARE_STAT.FIGHT)
        {
            if (dist > MoveAttackDistance && m_atkTick != 0)
            {
                isMoveAtk = true;
                if (dist < tick * speed) speed = tick < 0.9f ? 0f : dist / tick;
            }
            else
            {
                current_pos = new Vector2(here.x, here.z);
                dir = (target_pos - current_pos).normalized;
                float old = Common.GetAngle360(Vector3.forward, Transform.Forward);
                float now = Common.GetAngle360(Vector3.forward, new Vector3(dir.x, 0f, dir.y));
                isMoveAtk = Octant(old) != Octant(now) || TurnBetween(old, now) > m_minRotateAngle;
            }
        }

        foreach (SquareRow row in m_row_dict.Values)
            if (row is { IsDestroyed: false }) row.SetState(state, current_pos, target_pos, speed, isMoveAtk);

        Transform.Position = new Vector3(current_pos.x, 0f, current_pos.y);
        m_start_pos = current_pos;
        m_target_pos = target_pos;
        if (dir != Vector2.zero) Transform.Rotation = Quaternion.LookRotation(new Vector3(dir.x, 0f, dir.y));
        else EngineLog.Info(ZeroDirection);

        if (state == (int)ENMU_SQUARE_STAT.MOVE)
        {
            m_move_timer = 0f;
            if (speed == 0f)
            {
                Common.LogWarning(InvalidMoveSpeed);
                speed = 1f;
            }
            m_move_speed = speed;
            m_move_time = (m_target_pos - m_start_pos).magnitude / m_move_speed;
        }

        TransformAtkFormation(state, false);
        UpdateAtkEffectState(state);
        m_formation_state = (ENMU_SQUARE_STAT)state;
    }

    /// <summary>The facing's octant: 0 for north (337.5° up to 22.5°), then clockwise.</summary>
    public static int Octant(float angle) => (int)((angle + 22.5f) / 45f) % 8;

    /// <summary>The smaller angle between two compass angles (a turn across north is short).</summary>
    public static float TurnBetween(float from, float to)
    {
        float d = MathF.Abs(to - from) % 360f;
        return d > 180f ? 360f - d : d;
    }

    // ---- the close-up of the rows ----

    /// <summary>
    /// The close-up stage: a fight's first call arms it, its next call (or a forced one) closes the rows up, and a
    /// state after a closed-up fight (or a forced call) opens them again.
    /// </summary>
    public void TransformAtkFormation(int state, bool isForce)
    {
        bool fight = state == (int)ENMU_SQUARE_STAT.FIGHT;
        bool wasFight = m_formation_state == ENMU_SQUARE_STAT.FIGHT;
        if (fight && !wasFight)
        {
            m_atkTick = 1;
            return;
        }
        if (fight)
        {
            if (m_atkTick == 1 || isForce) CloseUp(isForce);
            return;
        }
        if ((wasFight && m_atkTick == 2) || isForce)
        {
            foreach (SquareRow row in m_row_dict.Values)
                if (row is { IsDestroyed: false }) row.TransformAtkFormation(false, 0f, 0f, isForce);
            m_atkTick = 0;
        }
    }

    /// <summary>
    /// The rows behind the front one move up: the second row's front sub-row to the front row's front line, every
    /// sub-row behind it one step less, the step being the gap shared among all sub-rows of the ordinary rows.
    /// </summary>
    private void CloseUp(bool isForce)
    {
        if (m_row_dict.Count <= 1) return;
        m_atkTick = 2;
        int subRows = SortRowsByFront(isForce);
        if (_fronts.Count < 2)
        {
            _fronts.Clear();
            return;
        }
        float v = _fronts[0].Z - _fronts[1].Z;
        float step = subRows >= 1 ? v / subRows : v;
        int before = 0;
        for (int i = 1; i < _fronts.Count; i++)
        {
            SquareRow row = _fronts[i].Row;
            if (i == 1) row.SetIsFirstRow(true);
            if (i == _fronts.Count - 1 && i != 1) row.SetIsLastRow(true);
            row.TransformAtkFormation(true, v - step * before, step, isForce);
            before += row.GetInnerRowNum();
        }
        _fronts.Clear();
    }

    /// <summary>
    /// The rows with slots by their front z, largest first (equal values keep their order), in <see cref="_fronts"/>;
    /// returns the sub-rows of all of them but the Hero row. With <paramref name="isForce"/> each row first forgets
    /// an earlier close-up.
    /// </summary>
    private int SortRowsByFront(bool isForce)
    {
        _fronts.Clear();
        int subRows = 0;
        foreach (SquareRow row in m_row_dict.Values)
        {
            if (row is not { IsDestroyed: false }) continue;
            if (isForce) row.ResetAtkFormationParam();
            if (row.CheckSquareRowIsEmpty()) continue;
            float z = row.GetInnerFirstRowZ();
            if (row.squareRowInfo?.m_row_category != (int)ENUM_SQUARE_CATEGORY.Hero) subRows += row.GetInnerRowNum();
            int at = _fronts.Count;
            while (at > 0 && _fronts[at - 1].Z < z) at--;
            _fronts.Insert(at, (z, row));
        }
        return subRows;
    }

    /// <summary>
    /// Entering a fight (or forced): flags the second row from the front as the first row and the last as the last
    /// row of a close-up, without moving anything.
    /// </summary>
    [Varn.Lua.ScriptVisible]
    public void TransformAtkFormationImmediately(int state, bool isForce)
    {
        if (state != (int)ENMU_SQUARE_STAT.FIGHT || (m_formation_state == ENMU_SQUARE_STAT.FIGHT && !isForce) || m_row_dict.Count <= 1)
            return;
        SortRowsByFront(isForce);
        if (_fronts.Count >= 2)
        {
            _fronts[1].Row.SetIsFirstRow(true);
            if (_fronts.Count - 1 != 1) _fronts[^1].Row.SetIsLastRow(true);
        }
        _fronts.Clear();
    }

    // ---- LOD ----

    /// <summary>When the camera distance crossed one of the formation's thresholds since the last frame, the formation waits in the rebuild queue.</summary>
    public override void UpdateLod()
    {
        if (IsLodChanged()) FormationLodUpdateMgr.Queue.AddUpdateFormationRequest(this);
    }

    /// <summary>The rebuild at the current level (the queue calls it): every row again, then the close-up re-applied at once or cleared.</summary>
    public void UpdateLodNow()
    {
        foreach (SquareRow row in m_row_dict.Values)
            if (row is { IsDestroyed: false }) row.ForceUpdateLod();
        TransformAtkFormation((int)m_formation_state, true);
    }

    // ---- hit-effect bursts ----

    /// <summary>Entering a fight starts the bursts (the first after the round interval); any other state stops them.</summary>
    private void UpdateAtkEffectState(int state)
    {
        if (state != (int)ENMU_SQUARE_STAT.FIGHT)
        {
            m_atk_effect_launch = false;
            return;
        }
        if (m_formation_state == ENMU_SQUARE_STAT.FIGHT) return;
        m_atk_effect_launch = true;
        m_atk_effect_next_round_interval = m_atk_effect_param.roundInterval;
        DrawBurstTrigger();
    }

    /// <summary>The next burst shows effects with the chance roundTrigger.</summary>
    private void DrawBurstTrigger() => m_atk_effect_this_round_trigger = BattleSteps.DrawTrigger(m_atk_effect_param);

    protected override void Update()
    {
        try
        {
            if (m_formation_state == ENMU_SQUARE_STAT.MOVE && m_move_time != 0f)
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
}
