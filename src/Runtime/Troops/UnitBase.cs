using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The figure interface every owner (formation row, guardian map, citizen) drives: a figure stands on a slot
/// (<see cref="UnitDummy"/>), chases it, shows a standing state, fades and dies with an effect. Every operation does
/// nothing here; the sprite figure <see cref="Unit"/> gives them their meaning.
/// </summary>
public class UnitBase : LodBase
{
    /// <summary>STATIC stands on the slot (a child of it); CHASE walks to it; UNBOUND is detached for good; NUMBER releases a figure waiting after a move attack.</summary>
    public enum MOVE_STATE
    {
        STATIC = 0,
        CHASE = 1,
        UNBOUND = 2,
        NUMBER = 4,
    }

    /// <summary>ROTATE_SPRITE steers toward the slot; ORIGIN_SPRITE walks straight at it while the sprite turns to the slot's facing.</summary>
    public enum CHASE_MODE
    {
        ROTATE_SPRITE = 0,
        ORIGIN_SPRITE = 1,
        ORIGIN_MODEL = 2,
    }

    /// <summary>Unit type id: 10001 to 19999 heroes, 9999 the flagman, 0 citizens.</summary>
    public int m_unit_type = -1;
    /// <summary>The template path the owner cloned the figure from.</summary>
    public string m_clone_to_prefab = "";

    public int unitType
    {
        get => m_unit_type;
        set => m_unit_type = value;
    }

    public string cloneToPrefab
    {
        get => m_clone_to_prefab;
        set => m_clone_to_prefab = value;
    }

    public virtual void SetDummy(UnitDummy dummy) { }
    public virtual void InitDummy(UnitDummy dummy) { }
    public virtual void SetMoveSpeedForce(float speed) { }
    public virtual void SetMoveSpeed(float speed) { }

    /// <summary>The two delay arguments are passed as 0 and 1 by every caller and not used.</summary>
    public virtual void ChangeMoveState(int state, bool isMoveAtk, float delay_chase_time, float delay_chase_speed) { }

    /// <summary>The state to show when standing (a sprite state).</summary>
    public virtual void SetSpriteLoigicalState(int state) { }
    public virtual void PlayDeadParticle() { }
    public virtual void SetLevelupEffect(string effectName) { }
    public virtual void FadeIn() { }
    public virtual void FadeOut() { }
    public virtual void SetChaseMode(int mode) { }
    public virtual void PlaySpriteAniOnce(int state) { }
}
