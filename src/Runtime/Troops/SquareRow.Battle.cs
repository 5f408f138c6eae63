using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The row's side of a formation state: the figures' standing state, chase speed and move state, and the attack
/// close-up, which moves the slots of the row's sub-rows forward (the figures chase them, or ride on them when the
/// change is immediate) and opens a gap in the middle of the first row.
/// </summary>
public partial class SquareRow
{
    /// <summary>The first row's front sub-row opens by this much to each side in a close-up.</summary>
    public const float FirstRowGap = 0.75f;
    public const string CloseUpMissingKey = "atk: dummy_array_byrow not contains key ---- ";
    public const string OpenMissingKey = "Normal: dummy_array_byrow not contains key ---- ";

    /// <summary>
    /// A formation state: every figure's standing state (DEAD plays the death effects and empties the row), then by
    /// state its chase speed and move state, as the formation's state table gives them.
    /// </summary>
    public void SetState(int state, Vector2 current_pos, Vector2 target_pos, float move_speed, bool isMoveAtk)
    {
        SetUnitLogicalState(state);
        const int chase = (int)UnitBase.MOVE_STATE.CHASE;
        switch ((Formation.ENMU_SQUARE_STAT)state)
        {
            case Formation.ENMU_SQUARE_STAT.IDLE:
                ChangeUnitChaseSpeed(m_move_speed * m_chase_speed_factor);
                ChangeUnitMoveState(chase, false);
                break;
            case Formation.ENMU_SQUARE_STAT.MOVE:
                if (move_speed == 0f)
                {
                    Common.LogWarning(Formation.InvalidMoveSpeed);
                    move_speed = 1f;
                }
                m_move_speed = move_speed;
                ChangeUnitChaseSpeed(move_speed * m_chase_speed_factor);
                ChangeUnitMoveState(chase, false);
                break;
            case Formation.ENMU_SQUARE_STAT.FIGHT:
                if (isMoveAtk || m_lastMoveAtk)
                {
                    m_lastMoveAtk = isMoveAtk;
                    if (move_speed != 0f) m_move_speed = move_speed;
                    else move_speed = m_move_speed;
                    ChangeUnitChaseSpeedForce(move_speed);
                    ChangeUnitMoveState(chase, isMoveAtk);
                }
                else if (m_curState == (int)Formation.ENMU_SQUARE_STAT.FIGHT)
                    ChangeUnitMoveState((int)UnitBase.MOVE_STATE.NUMBER, false);
                else
                    ChangeUnitMoveState(chase, false);
                break;
            case Formation.ENMU_SQUARE_STAT.DEAD:
                ChangeUnitMoveState((int)UnitBase.MOVE_STATE.UNBOUND, false);
                break;
            case Formation.ENMU_SQUARE_STAT.SET_AROUND:
                ChangeUnitChaseSpeed(m_move_speed * m_set_around_speed_factor);
                ChangeUnitMoveState(chase, false);
                break;
        }
        m_current_pos = current_pos;
        m_target_pos = target_pos;
        m_curState = state;
    }

    /// <summary>
    /// Every figure's standing state for a formation state; hero figures also learn the formation state. DEAD plays
    /// every figure's death effect, then releases every figure and slot.
    /// </summary>
    public void SetUnitLogicalState(int formation_state)
    {
        int sprite = Formation.SpriteStateOf(formation_state);
        bool dead = formation_state == (int)Formation.ENMU_SQUARE_STAT.DEAD;
        foreach (UnitDummy slot in m_dummy_array)
        {
            if (slot.m_unit is not { IsDestroyed: false } unit) continue;
            unit.SetSpriteLoigicalState(sprite);
            if (dead) unit.PlayDeadParticle();
            TextureSheetAnimationHero? hero = unit is Unit figure ? figure.sprite as TextureSheetAnimationHero : unit.GetComponent<TextureSheetAnimationHero>();
            if (hero is not null) hero.FormationState = formation_state;
        }
        if (dead) DestroyUnit();
    }

    /// <summary>Every figure chases at the speed factor times its own chase speed (at least its lower limit).</summary>
    public void ChangeUnitChaseSpeed(float chase_speed)
    {
        foreach (UnitDummy slot in m_dummy_array)
            if (slot.m_unit is { IsDestroyed: false } unit) unit.SetMoveSpeed(chase_speed);
    }

    /// <summary>Every figure chases at exactly this speed.</summary>
    public void ChangeUnitChaseSpeedForce(float chase_speed)
    {
        foreach (UnitDummy slot in m_dummy_array)
            if (slot.m_unit is { IsDestroyed: false } unit) unit.SetMoveSpeedForce(chase_speed);
    }

    /// <summary>
    /// The close-up (<paramref name="isAtk"/>): each sub-row's slots move forward by <paramref name="zOffset"/> less
    /// one <paramref name="stepLen"/> per sub-row behind the front one, and the first row's front sub-row opens in
    /// the middle. Without it the same shift is undone. Unless <paramref name="immediate"/> the figures chase the
    /// moved slots (at 1.2 closing up, 1 opening).
    /// </summary>
    public void TransformAtkFormation(bool isAtk, float zOffset, float stepLen, bool immediate)
    {
        Dictionary<int, List<UnitDummy>> groups;
        if (isAtk)
        {
            if (m_hasAtkFormation) return;
            m_atkOffset = zOffset;
            m_atkOffsetStep = stepLen;
            m_hasAtkFormation = true;
            if (!immediate)
            {
                ChangeUnitMoveState((int)UnitBase.MOVE_STATE.CHASE, false);
                ChangeUnitChaseSpeed(1.2f);
            }
            groups = GetDummyByInnerRow();
            Shift(groups, +1f, CloseUpMissingKey);
            return;
        }
        if (!m_hasAtkFormation) return;
        m_hasAtkFormation = false;
        if (!immediate)
        {
            ChangeUnitMoveState((int)UnitBase.MOVE_STATE.CHASE, false);
            ChangeUnitChaseSpeed(1f);
        }
        groups = m_dummy_array_byrow ?? GetDummyByInnerRow();
        Shift(groups, -1f, OpenMissingKey);
        m_dummy_array_byrow = null;
    }

    /// <summary>Moves every sub-row's slots by sign × (offset − key × step) on z, and the first row's front sub-row apart (sign 1) or together (sign −1) on x.</summary>
    private void Shift(Dictionary<int, List<UnitDummy>> groups, float sign, string missingKey)
    {
        int count = groups.Count;
        for (int key = 0; key < count; key++)
        {
            if (!groups.TryGetValue(key, out List<UnitDummy>? slots))
            {
                Common.LogWarning(missingKey + key);
                continue;
            }
            int half = (int)MathF.Floor(slots.Count * 0.5f + 0.5f);
            float dz = sign * (m_atkOffset - key * m_atkOffsetStep);
            for (int i = 0; i < slots.Count; i++)
            {
                UnitDummy slot = slots[i];
                if (slot is not { IsDestroyed: false }) continue;
                Vector3 p = slot.Transform.LocalPosition;
                float dx = key == 0 && m_isFirstRow ? sign * (i < half ? -FirstRowGap : FirstRowGap) : 0f;
                slot.Transform.LocalPosition = new Vector3(p.x + dx, p.y, p.z + dz);
            }
        }
    }
}
