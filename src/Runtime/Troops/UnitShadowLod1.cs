/*
 * Fades a black sprite's alpha in or out, with one routine doing the stepping. FadeIn and Fadeout
 * record the wanted direction in m_fade_state, and from NONE they also set the starting alpha and
 * start the routine. Fade rereads that state each frame, so a call made mid-fade turns the running
 * fade round from its current alpha. Reaching the end alpha sets the state back to NONE, which
 * ends the routine.
 */
using System.Collections;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>The cheap shadow a figure shows at LOD level 1: a black sprite that fades in and out with the figure.</summary>
public class UnitShadowLod1 : Behaviour
{
    public enum ENUM_FADE_STATE
    {
        NONE = 0,
        FADE_IN = 1,
        FADE_OUT = 2,
        NORMAL = 3,
    }

    public ENUM_FADE_STATE m_fade_state;
    [NonSerialized] public SpriteRenderer? m_sprite_renderer;
    [NonSerialized] private Routine? m_routine;

    protected override void Awake() => m_sprite_renderer = GetComponent<SpriteRenderer>();

    public void FadeIn()
    {
        ENUM_FADE_STATE previous = m_fade_state;
        m_fade_state = ENUM_FADE_STATE.FADE_IN;
        if (previous != ENUM_FADE_STATE.NONE || m_sprite_renderer is null) return;
        m_sprite_renderer.Color = new Color(0f, 0f, 0f, 0f);
        if (IsActiveAndEnabled) StartFade();
    }

    /// <summary>False when the shadow's object is not active in the scene.</summary>
    public bool Fadeout()
    {
        // Leaves before the state is touched, so a false result means no fade was requested.
        if (!GameObject.ActiveInHierarchy) return false;
        ENUM_FADE_STATE previous = m_fade_state;
        m_fade_state = ENUM_FADE_STATE.FADE_OUT;
        if (previous == ENUM_FADE_STATE.NONE && m_sprite_renderer is not null)
        {
            m_sprite_renderer.Color = new Color(0f, 0f, 0f, 1f);
            if (IsActiveAndEnabled) StartFade();
        }
        return true;
    }

    private void StartFade()
    {
        // Stops an unfinished routine first, since two at once would each step the alpha and
        // double the speed.
        if (m_routine is { IsDone: false } running) StopRoutine(running);
        m_routine = StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        while (m_fade_state != ENUM_FADE_STATE.NONE)
        {
            try
            {
                Color c = m_sprite_renderer!.Color;
                // Alpha moves by 3 per second, so a full fade takes about a third of a second: at
                // 0.02 s a frame the step is 0.06, which makes 17 steps.
                float step = 3f * Time.DeltaTime;
                if (m_fade_state == ENUM_FADE_STATE.FADE_IN)
                {
                    float a = Math.Min(1f, c.a + step);
                    m_sprite_renderer.Color = new Color(c.r, c.g, c.b, a);
                    if (a >= 1f) m_fade_state = ENUM_FADE_STATE.NONE;
                }
                else if (m_fade_state == ENUM_FADE_STATE.FADE_OUT)
                {
                    float a = Math.Max(0f, c.a - step);
                    m_sprite_renderer.Color = new Color(c.r, c.g, c.b, a);
                    if (a <= 0f) m_fade_state = ENUM_FADE_STATE.NONE;
                }
            }
            catch (Exception e)
            {
                Varn3dUtils.PlatformDebugExceptionLog(e);
            }
            // Leaves in the frame the fade finishes, without waiting one more frame to clear
            // m_routine.
            if (m_fade_state == ENUM_FADE_STATE.NONE) break;
            yield return null;
        }
        m_routine = null;
    }
}
