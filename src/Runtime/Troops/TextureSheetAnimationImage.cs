/*
 * OnEnable starts the timer and OnDisable cancels it; each tick moves on the index that Awake
 * picked and puts that frame on the Image of the same object.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>A UI image that loops one frame list on a repeating timer while it is enabled, from a random frame.</summary>
public class TextureSheetAnimationImage : Behaviour
{
    public int m_cur_frame;
    public float m_update_rate = 0.2f;
    public Sprite[]? m_cur_sprite;
    [NonSerialized] public Image? m_img;

    protected override void Awake()
    {
        m_img = GetComponent<Image>();
        m_cur_frame = Rand.Range(0, m_cur_sprite?.Length ?? 0);
    }

    protected override void OnEnable()
    {
        CancelInvoke(nameof(UpdateAnimation));
        // The small random delay spreads the first ticks of images enabled together.
        InvokeRepeating(nameof(UpdateAnimation), Rand.Range(0f, 0.016f), m_update_rate);
    }

    protected override void OnDisable() => CancelInvoke();

    public void UpdateAnimation()
    {
        try
        {
            Sprite[] frames = m_cur_sprite!;
            // Advances before showing: with 5 frames, 3 gives 4 and 4 gives 0.
            m_cur_frame = m_cur_frame >= frames.Length - 1 ? 0 : m_cur_frame + 1;
            m_img!.Sprite = frames[m_cur_frame];
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
