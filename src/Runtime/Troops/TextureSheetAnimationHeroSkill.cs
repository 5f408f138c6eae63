/*
 * Two clocks drive the body sprite and its optional shadow: a repeating timer calls
 * UpdateAnimation to step the frames, and Update counts the life that ends in Fadeout.
 * RefreshDirection reduces the yaw to a 45-degree sector through SetDirection, which sets the flip
 * and picks the frame list. FadeIn and Fadeout set m_fade_state, and a single routine steps it
 * until it is NONE again. Spawning and ChangeValueAndRefresh both restart the life through
 * ResetLife, but only the latter works out the facing again.
 */
using System.Collections;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// A hero's skill effect: a pooled, directional effect sprite that faces its own yaw plus an offset, scales with the
/// figures, loops (or holds) its frames on a timer started at once, and fades out when its life time has passed. Its
/// owner releases it.
/// </summary>
public class TextureSheetAnimationHeroSkill : LodBase
{
    /// <summary>
    /// FadeRoutine hands these values to SheetFade.Step as plain ints and casts the result back, so
    /// the numbers must stay in agreement with that method.
    /// </summary>
    public enum ENUM_FADE_STATE
    {
        NONE = 0,
        FADE_IN = 1,
        FADE_OUT = 2,
        NORMAL = 3,
    }

    public bool m_enable_debug;
    /// <summary>Degrees added to the object's own yaw.</summary>
    public float m_direction;
    public float m_update_rate = 0.1f;
    public SpriteGroup[] m_directions = [];
    public SpriteGroup[] m_shadow_directions = [];
    /// <summary>Seconds until the fade-out.</summary>
    public float m_live_time = 1f;
    /// <summary>Elapsed life; −10 once the fade-out has begun.</summary>
    public float m_ltime;
    public Material? m_fade_out_mat;
    public Material? m_normal_mat;
    public bool m_enable_fade = true;
    public ENUM_FADE_STATE m_fade_state;
    public bool m_enable_fadein;
    public bool m_enable_fadeout;
    public int m_cur_full_direction;
    /// <summary>
    /// Index into both m_directions and m_shadow_directions.
    /// </summary>
    public int m_cur_direction;
    [NonSerialized] public Sprite[]? m_cur_sprite;
    public bool m_loop = true;
    public SpriteRenderer? m_sprite_render;
    public SpriteRenderer? m_shadow_sprite_render;
    public int m_cur_frame;
    public Color m_shadow_color = Color.white;

    [NonSerialized] private Routine? m_fade_routine;

    public int CurFullDirection
    {
        get => m_cur_full_direction;
        set => m_cur_full_direction = value;
    }

    public int CurDirection
    {
        get => m_cur_direction;
        set => m_cur_direction = value;
    }

    public int CurFrame
    {
        get => m_cur_frame;
        set => m_cur_frame = value;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        TroopPrograms.Register();
        // SetDirection returns early while the drawn facing equals m_cur_direction, which starts
        // at 0, so the list of facing 0 has to be loaded here.
        m_cur_sprite = m_directions.Length > 0 ? m_directions[0]?.m_sprite_array : null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_cur_frame = 0;
        StartFrameTimer();
    }

    protected override void OnDisable() => CancelInvoke();

    protected override void OnSpawn()
    {
        base.OnSpawn();
        ResetLife();
    }

    private void ResetLife()
    {
        m_cur_frame = 0;
        m_ltime = 0f;
        // NONE must come before FadeIn, which prepares a new fade only from that state; it also
        // ends a fade routine still running from the previous life.
        m_fade_state = ENUM_FADE_STATE.NONE;
        if (m_enable_fadein) FadeIn();
    }

    /// <summary>The argument is not used: faces the object's yaw again and starts its life over.</summary>
    public void ChangeValueAndRefresh(string values)
    {
        RefreshDirection();
        ResetLife();
    }

    /// <summary>
    /// Drops the object's own yaw, faces the yaw its parents give plus <see cref="m_direction"/>, scales with the
    /// figures, and keeps the world yaw at 0.
    /// </summary>
    public void RefreshDirection()
    {
        Vector3 local = Transform.LocalEulerAngles;
        // With the local yaw at 0, the world yaw read next comes from the parents alone.
        Transform.LocalEulerAngles = new Vector3(local.x, 0f, local.z);
        int whole = (int)(Transform.EulerAngles.y + m_direction);
        // The remainder keeps the sign in C#, hence the second step: -30 becomes 330, and 380
        // becomes 20.
        float d = (whole % 360 + 360) % 360;
        SetDirection(d, false);
        float s = LodScalerMgr.instance?.unitScale ?? 1f;
        Transform.LocalScale = new Vector3(s, s, s);
        Vector3 world = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(world.x, 0f, world.z);
    }

    protected override void Update()
    {
        try
        {
            if (m_enable_debug) SetDirection(Transform.EulerAngles.y + m_direction, false);
            if (m_enable_fadeout && m_ltime >= 0f)
            {
                m_ltime += Time.DeltaTime;
                if (m_ltime >= m_live_time)
                {
                    // The negative value shuts the check above, so Fadeout is called once per
                    // life, even when it declines, until ResetLife sets 0 again.
                    m_ltime = -10f;
                    Fadeout();
                }
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    public override void UpdateLod()
    {
        if (IsLodChanged())
        {
            float s = LodScalerMgr.instance?.unitScale ?? 1f;
            Transform.LocalScale = new Vector3(s, s, s);
        }
        base.UpdateLod();
    }

    // ---- facing and frames ----

    /// <summary>The facing rule of the figure sprites on <see cref="m_directions"/>.</summary>
    public void SetDirection(float direction, bool rotate_sprite)
    {
        // Sectors are centred on multiples of 45: 350 gives 372 / 45 = 8, which is facing 0 after
        // a full turn and so is not mirrored. Sectors 5 to 7 are mirrored, for example 210, which
        // gives 232 / 45 = 5.
        int sector = (int)(direction + 22.5f) / 45;
        bool mirror = !(sector is >= 0 and <= 4 or 8);
        if (m_sprite_render is not null) m_sprite_render.FlipX = mirror;
        if (m_shadow_sprite_render is not null) m_shadow_sprite_render.FlipX = mirror;
        if (rotate_sprite && m_sprite_render is not null)
        {
            Transform body = m_sprite_render.Transform;
            Vector3 e = body.EulerAngles;
            // Only the rest within the sector is turned: 100 falls in sector 2, leaving a yaw of
            // 10.
            body.EulerAngles = new Vector3(e.x, direction - sector * 45, e.z);
        }
        m_cur_full_direction = TextureSheetAnimation.FullFacing(sector);
        int drawn = TextureSheetAnimation.DrawnFacing(m_cur_full_direction);
        // The flip is already set by now, so a turn that keeps the same drawn facing leaves the
        // frames and their timer undisturbed.
        if (drawn == m_cur_direction) return;
        m_cur_direction = drawn;
        SetSpriteArray();
    }

    public void SetSpriteArray()
    {
        // The frame index is kept across the change of list; UpdateAnimation returns to 0 if it
        // lies past the end of a shorter one.
        m_cur_sprite = m_directions[m_cur_direction].m_sprite_array;
        StartFrameTimer();
    }

    private void StartFrameTimer()
    {
        // Without the cancel, each change of facing would add another timer and the frames would
        // run faster.
        CancelInvoke();
        InvokeRepeating(nameof(UpdateAnimation), 0f, m_update_rate);
    }

    public int DirectionToIndex(int direction)
    {
        // Also overwrites m_cur_full_direction, but leaves the drawn facing and the frames alone.
        m_cur_full_direction = TextureSheetAnimation.FullFacing((direction + 22) / 45);
        return TextureSheetAnimation.DrawnFacing(m_cur_full_direction);
    }

    /// <summary>
    /// Rounds to the nearest multiple of 45: 100 gives 90, while 350 gives 360, not 0.
    /// </summary>
    public int ConvertToSpriteDirection(float direction) => (int)(direction + 22.5f) / 45 * 45;

    /// <summary>The one rate of the effect, whatever state is asked.</summary>
    public float GetUpdateRate(int state) => m_update_rate;

    public virtual void UpdateAnimation()
    {
        try
        {
            Sprite[] frames = m_cur_sprite!;
            int last = frames.Length - 1;
            // With 4 frames the index runs 1, 2, 3 and then 0, or stays at 3 without m_loop. It
            // advances before showing, so a fresh start shows frame 1 first.
            if (m_cur_frame != last) m_cur_frame = m_cur_frame < frames.Length ? m_cur_frame + 1 : 0;
            else if (m_loop) m_cur_frame = 0;
            m_sprite_render!.Sprite = frames[m_cur_frame];
            // The shadow list needs a frame at the same facing and index as the body.
            if (m_shadow_sprite_render is not null)
                m_shadow_sprite_render.Sprite = m_shadow_directions[m_cur_direction].m_sprite_array[m_cur_frame];
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    // ---- fades ----

    public void FadeIn()
    {
        if (TextureSheetAnimation.ManySquaresOnScreen || !m_enable_fade) return;
        ENUM_FADE_STATE previous = m_fade_state;
        m_fade_state = ENUM_FADE_STATE.FADE_IN;
        // A fade already under way is only redirected: its routine reads the new state on its next
        // step.
        if (previous != ENUM_FADE_STATE.NONE) return;
        SheetFade.Begin(m_sprite_render, m_shadow_sprite_render, m_shadow_color, m_fade_out_mat, 0f);
        if (IsActiveAndEnabled) StartFade();
    }

    /// <summary>
    /// False means the fade was declined and the state is untouched; true also covers a fade that
    /// was already running.
    /// </summary>
    public bool Fadeout()
    {
        if (TextureSheetAnimation.ManySquaresOnScreen || !m_enable_fade || !GameObject.ActiveInHierarchy) return false;
        ENUM_FADE_STATE previous = m_fade_state;
        m_fade_state = ENUM_FADE_STATE.FADE_OUT;
        if (previous == ENUM_FADE_STATE.NONE)
        {
            SheetFade.Begin(m_sprite_render, m_shadow_sprite_render, m_shadow_color, m_fade_out_mat, 1f);
            if (IsActiveAndEnabled) StartFade();
        }
        return true;
    }

    private void StartFade()
    {
        // Two routines would each step the shared state and fade at double speed.
        if (m_fade_routine is { IsDone: false } running) StopRoutine(running);
        m_fade_routine = StartRoutine(FadeRoutine());
    }

    private IEnumerator FadeRoutine()
    {
        while (m_fade_state != ENUM_FADE_STATE.NONE)
        {
            try
            {
                int state = (int)m_fade_state;
                SheetFade.Step(ref state, Time.DeltaTime, m_sprite_render, m_shadow_sprite_render, m_shadow_color, m_normal_mat);
                m_fade_state = (ENUM_FADE_STATE)state;
            }
            catch (Exception e)
            {
                Varn3dUtils.PlatformDebugExceptionLog(e);
            }
            if (m_fade_state == ENUM_FADE_STATE.NONE) break;
            // The yield stays outside the try because C# forbids yield return in a try block with
            // a catch. After a logged failure the state is unchanged, so the step is tried again
            // next frame.
            yield return null;
        }
        m_fade_routine = null;
    }
}
