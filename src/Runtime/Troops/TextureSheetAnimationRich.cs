using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>One step of a state sequence: the state's frames play 1 + <see cref="m_repeat_times"/> times.</summary>
[Serializable]
public class TextureSheetAnimationStateController
{
    /// <summary>Index into the component's states.</summary>
    public int m_state_id;
    /// <summary>How many times the frames play again after the first time.</summary>
    public int m_repeat_times;
}

/// <summary>
/// A scene sprite that loops a frame list, or plays a sequence of states with repeat counts, on a repeating timer
/// started at once (when enabled while playing, and on every spawn from its pool).
/// </summary>
public class TextureSheetAnimationRich : Behaviour
{
    public int m_cur_frame;
    public float m_update_rate = 0.1f;
    /// <summary>The frame list in use (set on the template for the plain loop).</summary>
    public Sprite[]? m_cur_sprite;
    [NonSerialized] public SpriteRenderer? m_sprite_render;
    public bool m_autoPlay = true;
    public SpriteGroup[] m_states = [];
    public TextureSheetAnimationStateController[] m_state_controllers = [];
    public int m_cur_repeat_times;
    public int m_cur_state_idx;

    [ScriptVisible]
    public static void PlayS(TextureSheetAnimationRich target) => Checked(target, nameof(PlayS)).Play();

    [ScriptVisible]
    public static void StopS(TextureSheetAnimationRich target) => Checked(target, nameof(StopS)).Stop();

    private static TextureSheetAnimationRich Checked(TextureSheetAnimationRich? target, string what) =>
        target is { IsDestroyed: false } t ? t : throw new ArgumentNullException(nameof(target), $"TextureSheetAnimationRich.{what}: no component given");

    private bool HasSequence => m_state_controllers.Length > 0;

    /// <summary>The method the timer calls: the sequence step when there are state controllers, else the plain loop.</summary>
    private string Tick => HasSequence ? nameof(UpdateAnimationRich) : nameof(UpdateAnimation);

    protected override void Awake() => m_sprite_render = GetComponent<SpriteRenderer>();

    protected override void OnEnable()
    {
        if (m_autoPlay) ResetAniState();
    }

    protected override void OnDisable() => CancelInvoke();

    private void OnSpawn() => ResetAniState();

    private void OnDespawn() => CancelInvoke();

    /// <summary>Back to frame 0 of the first state (or of the plain loop) with the timer started again at once.</summary>
    public void ResetAniState()
    {
        m_cur_frame = 0;
        m_cur_repeat_times = 0;
        m_cur_state_idx = 0;
        if (HasSequence) m_cur_sprite = m_states[0].m_sprite_array;
        StartTimer();
    }

    /// <summary>The one frame timer of the component: a running one is cancelled first.</summary>
    private void StartTimer()
    {
        CancelInvoke(nameof(UpdateAnimation));
        CancelInvoke(nameof(UpdateAnimationRich));
        InvokeRepeating(Tick, 0f, m_update_rate);
    }

    /// <summary>Shows the current frame when it is a valid index; false when showing failed.</summary>
    private bool ShowCurrent()
    {
        try
        {
            if ((uint)m_cur_frame < (uint)m_cur_sprite!.Length) m_sprite_render!.Sprite = m_cur_sprite[m_cur_frame];
            return true;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
            return false;
        }
    }

    /// <summary>The plain loop: shows the frame, then advances (back to 0 past the last).</summary>
    public void UpdateAnimation()
    {
        if (!ShowCurrent()) return;
        m_cur_frame = m_cur_frame + 1 >= m_cur_sprite!.Length ? 0 : m_cur_frame + 1;
    }

    /// <summary>The sequence: shows and advances; at the end of the list the state plays again or the next controller's state follows.</summary>
    public void UpdateAnimationRich()
    {
        if (!ShowCurrent()) return;
        try
        {
            m_cur_frame++;
            if (m_cur_frame < m_cur_sprite!.Length) return;
            if (m_cur_state_idx >= m_state_controllers.Length) m_cur_state_idx = 0;
            TextureSheetAnimationStateController current = m_state_controllers[m_cur_state_idx];
            if (m_cur_repeat_times >= current.m_repeat_times)
            {
                m_cur_state_idx = (m_cur_state_idx + 1) % m_state_controllers.Length;
                m_cur_repeat_times = 0;
                m_cur_frame = 0;
                m_cur_sprite = m_states[m_state_controllers[m_cur_state_idx].m_state_id].m_sprite_array;
            }
            else
            {
                m_cur_frame = 0;
                m_cur_repeat_times++;
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>Starts the timer again at once, from where the sequence stood.</summary>
    public void Play()
    {
        if (m_autoPlay) return;
        m_autoPlay = true;
        StartTimer();
    }

    /// <summary>Stops the timer and shows frame 0 of the frame list in use.</summary>
    public void Stop()
    {
        if (!m_autoPlay) return;
        m_autoPlay = false;
        CancelInvoke(Tick);
        try
        {
            m_sprite_render!.Sprite = m_cur_sprite![0];
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
