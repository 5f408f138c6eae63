using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A resource deposit: a castle whose ground object shows at level 0 and hides at level 1, and whose labels fade out
/// on request (<see cref="FadeIn"/>) over <see cref="m_fade_in_time"/> seconds. Going back to its pool restores the
/// labels' alpha and stops the fade.
/// </summary>
public class LodDeposit : LodCastle
{
    public float m_fade_in_time = 2f;
    [NonSerialized] public float m_fade_in_timer;
    [NonSerialized] public bool m_is_fade_in;
    /// <summary>The ground under the deposit (may be absent).</summary>
    public GameObject? m_ground_object;

    public override void UpdateLod()
    {
        if (IsLodChanged()) UpdateGroundObject();
        base.UpdateLod();
    }

    /// <summary>Level 0 shows the ground object, level 1 hides it; other levels leave it.</summary>
    public void UpdateGroundObject()
    {
        if (m_ground_object is not { IsDestroyed: false } ground) return;
        int level = GetCurrentLodLevel();
        if (level == 0) ground.SetActive(true);
        else if (level == 1) ground.SetActive(false);
    }

    protected override void OnSpawn()
    {
        UpdateGroundObject();
        base.OnSpawn();
    }

    protected override void OnDespawn()
    {
        m_tile_collide?.SetTargetAlpha(1f);
        m_is_fade_in = false;
        m_fade_in_timer = 0f;
        base.OnDespawn();
    }

    /// <summary>Starts the label fade.</summary>
    [ScriptVisible]
    public void FadeIn() => m_is_fade_in = true;

    protected override void Update()
    {
        if (!m_is_fade_in) return;
        try
        {
            m_fade_in_timer += Time.DeltaTime;
            if (m_fade_in_timer >= m_fade_in_time)
            {
                m_tile_collide?.SetTargetAlpha(0f);
                m_is_fade_in = false;
                m_fade_in_timer = 0f;
            }
            else
            {
                m_tile_collide?.SetTargetAlpha(1f - m_fade_in_timer / m_fade_in_time);
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
