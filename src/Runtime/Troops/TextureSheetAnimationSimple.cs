using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// A scene sprite that loops one frame list on a repeating timer (decorations, banners); copies start at a random
/// frame unless <see cref="m_isNeat"/> is set. <see cref="Play"/> and <see cref="Stop"/> switch it.
/// </summary>
public class TextureSheetAnimationSimple : Behaviour
{
    internal const string FrameTick = nameof(UpdateAnimation);

    public int m_cur_frame;
    /// <summary>Seconds per frame.</summary>
    public float m_update_rate = 0.2f;
    public Sprite[]? m_cur_sprite;
    [NonSerialized] public SpriteRenderer? m_sprite_render;
    /// <summary>Playing.</summary>
    public bool m_autoPlay = true;
    /// <summary>Every copy starts at frame 0.</summary>
    public bool m_isNeat;

    [ScriptVisible]
    public static void PlayS(TextureSheetAnimationSimple target) => Checked(target, nameof(PlayS)).Play();

    [ScriptVisible]
    public static void StopS(TextureSheetAnimationSimple target) => Checked(target, nameof(StopS)).Stop();

    private static TextureSheetAnimationSimple Checked(TextureSheetAnimationSimple? target, string what) =>
        target is { IsDestroyed: false } t ? t : throw new ArgumentNullException(nameof(target), $"TextureSheetAnimationSimple.{what}: no component given");

    protected override void Awake()
    {
        m_sprite_render = GetComponent<SpriteRenderer>();
        m_cur_sprite ??= [];
        if (m_autoPlay && !m_isNeat) m_cur_frame = Rand.Range(0, m_cur_sprite.Length);
    }

    protected override void OnEnable()
    {
        if (m_autoPlay) StartTimer();
    }

    protected override void OnDisable() => CancelInvoke();

    /// <summary>The one frame timer of the component: a running one is cancelled first.</summary>
    private void StartTimer()
    {
        CancelInvoke(FrameTick);
        InvokeRepeating(FrameTick, Rand.Range(0f, 0.016f), m_update_rate);
    }

    public void UpdateAnimation()
    {
        try
        {
            Sprite[] frames = m_cur_sprite!;
            m_cur_frame = m_cur_frame >= frames.Length - 1 ? 0 : m_cur_frame + 1;
            m_sprite_render!.Sprite = frames[m_cur_frame];
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    public void Play()
    {
        if (m_autoPlay) return;
        m_autoPlay = true;
        StartTimer();
    }

    /// <summary>Stops the loop and shows frame 0; the frame index is kept, so a later <see cref="Play"/> goes on from it.</summary>
    public void Stop()
    {
        if (!m_autoPlay) return;
        m_autoPlay = false;
        CancelInvoke(FrameTick);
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
