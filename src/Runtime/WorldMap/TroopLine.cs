using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A troop's march line: the component beside the line renderer of a troop line object, fading the line in when
/// it gets a path and out before it is released. The scripts hold lines only to hand them back to
/// <see cref="TroopLineMgr"/>; none of its members are theirs.
/// </summary>
public class TroopLine : Behaviour
{
    /// <summary>The fade states: FADE_OUT raises the alpha from 0 to 1 (the line appears), FADE_IN lowers it to 0.</summary>
    public enum STATE
    {
        NORMAL = 0,
        FADE_OUT = 1,
        FADE_IN = 2,
        NUMBER = 3,
    }

    /// <summary>Fade duration, and the delay of the release after <see cref="TroopLineMgr.DestroyTroopLine"/>.</summary>
    [ScriptHidden] public static float s_fade_time = 0.5f;

    [ScriptHidden, NonSerialized] public LineRenderer? m_line_renderer;
    [ScriptHidden] public Color m_color = new(1f, 0f, 0f, 1f);
    /// <summary>Seconds since the current fade began.</summary>
    [ScriptHidden, NonSerialized] public float fade_timer;
    [ScriptHidden, NonSerialized] public STATE m_state = STATE.NORMAL;

    protected override void Awake() => m_line_renderer = GetComponent<LineRenderer>();

    /// <summary>The line's colour, start and end alike.</summary>
    [ScriptHidden]
    public void SetColor(Color c)
    {
        m_color = c;
        if (m_line_renderer is { IsDestroyed: false } line)
        {
            line.StartColor = c;
            line.EndColor = c;
        }
    }

    protected override void Update()
    {
        try
        {
            switch (m_state)
            {
                case STATE.FADE_OUT:
                {
                    float alpha = fade_timer / s_fade_time;
                    if (alpha >= 1f)
                    {
                        alpha = 1f;
                        m_state = STATE.NORMAL;
                    }
                    SetColor(WithAlpha(m_color, alpha));
                    break;
                }
                case STATE.FADE_IN:
                {
                    float alpha = 1f - fade_timer / s_fade_time;
                    if (alpha <= 0f)
                    {
                        alpha = 0f;
                        m_state = STATE.NORMAL;
                    }
                    SetColor(WithAlpha(m_color, alpha));
                    break;
                }
                default:
                    return;
            }
            fade_timer += Time.DeltaTime;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
