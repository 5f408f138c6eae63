using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// A hero's sprite: besides the frames of its state it plays a skill sequence (items of frame ranges of states) while
/// its formation fights, and at the charge frame of the sequence spawns the charge effect at the hero.
/// </summary>
public class TextureSheetAnimationHero : TextureSheetAnimation
{
    /// <summary>One step of a skill sequence: frames <see cref="m_start_frame"/> to <see cref="m_end_frame"/> of a state (−1: hold the picture).</summary>
    [Serializable]
    public class SkillAniParamItem
    {
        public int m_state = -1;
        public int m_start_frame;
        public int m_end_frame;
    }

    public SkillAniParamItem[] m_skillAniParam = [];
    public int m_skillAniChargeFrame;
    /// <summary>Template path of the charge effect.</summary>
    public string m_skillAniChargeEffectName = "";
    public int m_skillAniCurIdx = -1;
    public int m_skillAniCurFrame = -1;
    public int m_skillAniCurTotalFrame;

    /// <summary>Starts the skill sequence from its first item.</summary>
    public void StartSkillAni()
    {
        m_skillAniCurIdx = 0;
        m_skillAniCurFrame = -1;
        m_skillAniCurTotalFrame = 0;
    }

    public override void UpdateAnimation()
    {
        if (ManySquaresOnScreen)
        {
            base.UpdateAnimation();
            return;
        }
        if (m_skillAniParam.Length == 0 || m_skillAniCurIdx < 0)
        {
            base.UpdateAnimation();
            FireAttachedParticle();
            return;
        }
        if (m_fState != (int)Formation.ENMU_SQUARE_STAT.FIGHT)
        {
            m_skillAniCurIdx = -1;
            m_skillAniCurFrame = -1;
            m_skillAniCurTotalFrame = 0;
            return;
        }
        try
        {
            SkillAniParamItem item = m_skillAniParam[m_skillAniCurIdx];
            m_skillAniCurFrame = m_skillAniCurFrame == -1 ? item.m_start_frame : m_skillAniCurFrame + 1;
            if (m_skillAniCurFrame > item.m_end_frame)
            {
                m_skillAniCurIdx++;
                m_skillAniCurFrame = -1;
            }
            else if (item.m_state != -1)
            {
                ShowFrame(item.m_state, m_skillAniCurFrame);
            }
            if (m_skillAniCurIdx >= m_skillAniParam.Length) m_skillAniCurIdx = -1;
            if (m_skillAniCurTotalFrame == m_skillAniChargeFrame)
            {
                GameObject? fx = ResourceMgr.GetInstance().Instantiate(m_skillAniChargeEffectName);
                if (fx is not null) fx.Transform.Position = Transform.Position;
            }
            m_skillAniCurTotalFrame++;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
