using System.Collections;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>The frames of one state in one drawn facing, in play order.</summary>
[Serializable]
public class SpriteGroup
{
    public Sprite[] m_sprite_array = [];
}

/// <summary>The frames of one state in the five drawn facings, and its seconds per frame.</summary>
[Serializable]
public class SpriteStateGroup
{
    public SpriteGroup[] m_direction = [];
    public float m_update_rate = 0.1f;
}

/// <summary>
/// The sprite of a figure: frame sets by state and facing, a compass angle turned into one of eight facings (five
/// drawn, three of them mirrored), frames advanced on one repeating timer at the state's rate, a shadow sprite kept
/// in step, fades in and out, and a particle effect that the subclasses fire on a given frame.
/// <para>Facings: 0 along +z, one step every 45° clockwise; facings 5, 6 and 7 are drawn as 3, 2 and 1 mirrored.</para>
/// </summary>
public class TextureSheetAnimation : Behaviour
{
    public enum ENMU_SPRITE_STATE
    {
        IDLE = 0,
        MOVE = 1,
        FIGHT = 2,
        RUN = 3,
        WORK = 4,
        CARRY = 5,
        BUILD = 6,
        FIREFIGHTING = 7,
        HIDE = 8,
        NUM = 9,
    }

    public enum ENUM_FADE_STATE
    {
        NONE = 0,
        FADE_IN = 1,
        FADE_OUT = 2,
        NORMAL = 3,
    }

    /// <summary>The method the frame timer calls.</summary>
    internal const string FrameTick = nameof(UpdateAnimation);

    /// <summary>State of the owning formation (a formation state); only the hero variant reads it.</summary>
    public int m_fState = (int)Formation.ENMU_SQUARE_STAT.FIGHT;
    /// <summary>Body frames by sprite state.</summary>
    public SpriteStateGroup[] m_state = [];
    /// <summary>Shadow frames, laid out as <see cref="m_state"/>.</summary>
    public SpriteStateGroup[] m_shadow_state = [];
    /// <summary>Upper bound of the idle frames after each fight cycle in crowded views.</summary>
    public int m_atk_additional_num = 8;
    public int m_atk_additional_num_real = 8;
    public int m_cur_full_direction;
    public int m_cur_direction;
    public int m_cur_state;
    /// <summary>The frame list in use.</summary>
    [NonSerialized] public Sprite[]? m_cur_sprite;
    /// <summary>The shadow frames of the current state and drawn facing (taken with <see cref="m_cur_sprite"/>).</summary>
    [NonSerialized] private Sprite[]? m_cur_shadow_sprite;
    public bool m_loop = true;
    public SpriteRenderer? m_sprite_render;
    public SpriteRenderer? m_shadow_sprite_render;
    /// <summary>The particle paths this figure accepts.</summary>
    public string[] m_enable_particle_path = [];
    public string m_attach_particle_path = "";
    public string m_attach_particle_path_big = "";
    public string m_attach_particle_path_small = "";
    public int m_attach_particle_trigger_frame = -1;
    public int m_attach_particle_trigger_state = -1;
    public Material? m_fade_out_mat;
    public Material? m_normal_mat;
    public bool m_enable_fade = true;
    public ENUM_FADE_STATE m_fade_state;
    /// <summary>Upper bound of the random start delay of the frame timer (seconds).</summary>
    public float m_playing_random_offset = 0.016f;
    public int m_cur_frame;
    public int m_cur_additional_frame;
    public Color m_shadow_color = Color.white;

    [NonSerialized] private Routine? m_fade_routine;

    public int FormationState
    {
        get => m_fState;
        set => m_fState = value;
    }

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

    public int CurState
    {
        get => m_cur_state;
        set => m_cur_state = value;
    }

    public int CurFrame
    {
        get => m_cur_frame;
        set => m_cur_frame = value;
    }

    /// <summary>More formations on screen than the scaler's threshold: figures simplify.</summary>
    internal static bool ManySquaresOnScreen => LodScalerMgr.instance is { } scaler && scaler.isGreatManySqureInScreen();

    // ---- lifecycle ----

    protected override void Awake()
    {
        TroopPrograms.Register();
        m_cur_state = (int)ENMU_SPRITE_STATE.IDLE;
        m_fade_state = ENUM_FADE_STATE.NONE;
        m_cur_sprite = FramesOrNull(m_state, (int)ENMU_SPRITE_STATE.IDLE, 0);
        m_cur_shadow_sprite = FramesOrNull(m_shadow_state, (int)ENMU_SPRITE_STATE.IDLE, 0);
    }

    protected override void OnEnable()
    {
        m_cur_frame = Rand.Range(0, FramesOrNull(m_state, 0, 0)?.Length ?? 0);
        m_cur_additional_frame = 0;
        StartFrameTimer(Rand.Range(0f, m_playing_random_offset), RateOf(m_cur_state));
        if (m_normal_mat is not null && m_sprite_render is not null) m_sprite_render.SharedMaterial = m_normal_mat;
    }

    protected override void OnDisable() => CancelInvoke();

    protected virtual void OnSpawn()
    {
        m_fade_state = ENUM_FADE_STATE.NONE;
        m_cur_frame = 0;
        m_fState = (int)Formation.ENMU_SQUARE_STAT.FIGHT;
    }

    // ---- facing ----

    /// <summary>
    /// Turns a compass angle into a facing: mirrored for sectors 5 to 7; with <paramref name="rotate_sprite"/> the
    /// body keeps the angle left within its sector as its yaw. The frame list and its timer change only when the drawn
    /// facing changes.
    /// </summary>
    public void SetDirection(float direction, bool rotate_sprite)
    {
        int sector = (int)(direction + 22.5f) / 45;
        bool mirror = !(sector is >= 0 and <= 4 or 8);
        if (m_sprite_render is not null) m_sprite_render.FlipX = mirror;
        if (m_shadow_sprite_render is not null) m_shadow_sprite_render.FlipX = mirror;
        if (rotate_sprite && m_sprite_render is not null)
        {
            Transform body = m_sprite_render.Transform;
            Vector3 e = body.EulerAngles;
            body.EulerAngles = new Vector3(e.x, direction - sector * 45, e.z);
        }
        m_cur_full_direction = FullFacing(sector);
        int drawn = DrawnFacing(m_cur_full_direction);
        if (drawn == m_cur_direction) return;
        m_cur_direction = drawn;
        SetSpriteArray();
    }

    /// <summary>The facing rule on a whole-degree angle: sets the full facing and returns the drawn one.</summary>
    public int DirectionToIndex(int direction)
    {
        m_cur_full_direction = FullFacing((direction + 22) / 45);
        return DrawnFacing(m_cur_full_direction);
    }

    /// <summary>The angle snapped to its sector: int(direction + 22.5) / 45 × 45.</summary>
    public int ConvertToSpriteDirection(float direction) => (int)(direction + 22.5f) / 45 * 45;

    internal static int FullFacing(int sector) => (sector % 8 + 8) % 8;

    internal static int DrawnFacing(int full) => full switch
    {
        5 => 3,
        6 => 2,
        7 => 1,
        _ => full,
    };

    // ---- states and frames ----

    public void SetState(int state, bool loop) => SetState(state, 0, loop);

    /// <summary>Changes the state from a frame; nothing when it is the state shown (not even the loop flag).</summary>
    public void SetState(int state, int start_frame, bool loop)
    {
        if (state == m_cur_state) return;
        m_cur_state = state;
        m_loop = loop;
        m_cur_frame = start_frame;
        m_cur_additional_frame = 0;
        m_atk_additional_num_real = Rand.Range(0, m_atk_additional_num + 1);
        SetSpriteArray();
    }

    /// <summary>Takes the frames of the current state in the current drawn facing and starts the frame timer again.</summary>
    public void SetSpriteArray()
    {
        m_cur_sprite = Frames(m_state, m_cur_state, m_cur_direction);
        m_cur_shadow_sprite = FramesOrNull(m_shadow_state, m_cur_state, m_cur_direction);
        StartFrameTimer(Rand.Range(0f, m_playing_random_offset), RateOf(m_cur_state));
    }

    /// <summary>Frame count of a state in the current drawn facing.</summary>
    public int GetFrameCount(int state) => Frames(m_state, state, m_cur_direction).Length;

    public float GetUpdateRate(int state) => m_state[state].m_update_rate;

    public void SetUpdateRate(int state, float rate)
    {
        m_state[state].m_update_rate = rate;
        if (state == m_cur_state) StartFrameTimer(Rand.Range(0f, m_playing_random_offset), rate);
    }

    /// <summary>The one frame timer of the component: any running one is cancelled first.</summary>
    protected void StartFrameTimer(float delay, float rate)
    {
        CancelInvoke();
        InvokeRepeating(FrameTick, delay, rate);
    }

    private float RateOf(int state) => (uint)state < (uint)m_state.Length ? m_state[state].m_update_rate : 0.1f;

    internal static Sprite[] Frames(SpriteStateGroup[] groups, int state, int facing) =>
        groups[state].m_direction[facing].m_sprite_array;

    private static Sprite[]? FramesOrNull(SpriteStateGroup[]? groups, int state, int facing) =>
        groups is not null && (uint)state < (uint)groups.Length && groups[state]?.m_direction is { } d &&
        (uint)facing < (uint)d.Length ? d[facing]?.m_sprite_array : null;

    /// <summary>One timer tick: the next frame (with idle pauses between fight cycles in crowded views), then the shadow.</summary>
    public virtual void UpdateAnimation()
    {
        try
        {
            Sprite[] frames = m_cur_sprite!;
            int last = frames.Length - 1;
            if (ManySquaresOnScreen && m_cur_state == (int)ENMU_SPRITE_STATE.FIGHT)
            {
                if (m_cur_frame == last)
                {
                    if (m_cur_additional_frame < m_atk_additional_num_real - 1)
                    {
                        Sprite[] idle = Frames(m_state, (int)ENMU_SPRITE_STATE.IDLE, m_cur_direction);
                        m_sprite_render!.Sprite = idle[m_cur_additional_frame % idle.Length];
                        m_cur_additional_frame++;
                    }
                    else
                    {
                        m_cur_additional_frame = 0;
                        m_atk_additional_num_real = Rand.Range(0, m_atk_additional_num + 1);
                        m_cur_frame = 0;
                        m_sprite_render!.Sprite = frames[0];
                    }
                }
                else
                {
                    m_cur_frame = m_cur_frame + 1 > last ? 0 : m_cur_frame + 1;
                    m_sprite_render!.Sprite = frames[m_cur_frame];
                }
            }
            else
            {
                if (m_cur_frame != last) m_cur_frame = m_cur_frame < frames.Length ? m_cur_frame + 1 : 0;
                else if (m_loop) m_cur_frame = 0;
                m_sprite_render!.Sprite = frames[m_cur_frame];
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
        UpdateShadowSprite();
    }

    /// <summary>The shadow shows the body's frame of the shadow sets (an idle frame during a fight pause).</summary>
    public void UpdateShadowSprite()
    {
        SpriteRenderer? shadow = m_shadow_sprite_render;
        if (shadow is null || shadow.IsDestroyed || !shadow.Enabled) return;
        try
        {
            if (m_cur_state == (int)ENMU_SPRITE_STATE.FIGHT && m_cur_sprite is { } frames && m_cur_frame == frames.Length - 1)
            {
                Sprite[] idle = Frames(m_shadow_state, (int)ENMU_SPRITE_STATE.IDLE, m_cur_direction);
                shadow.Sprite = idle[m_cur_additional_frame % idle.Length];
            }
            else
            {
                Sprite[] shadows = m_cur_shadow_sprite ??= Frames(m_shadow_state, m_cur_state, m_cur_direction);
                shadow.Sprite = shadows[m_cur_frame];
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>Shows a frame of a state in the current drawn facing on the body only.</summary>
    protected void ShowFrame(int state, int frame) => m_sprite_render!.Sprite = Frames(m_state, state, m_cur_direction)[frame];

    // ---- particles ----

    /// <summary>Takes the path, state and frame as the attached particle only when the path is one this figure accepts.</summary>
    public void SetParticleParams(string path, int state, int frame)
    {
        if (Array.IndexOf(m_enable_particle_path, path) < 0) return;
        m_attach_particle_path = path;
        m_attach_particle_trigger_state = state;
        m_attach_particle_trigger_frame = frame;
    }

    /// <summary>LOD 2 takes the big particle, lower levels the small one (each only when set).</summary>
    public void SetCurLodForParticle(int lod)
    {
        if (lod == 2)
        {
            if (m_attach_particle_path_big.Length > 0) m_attach_particle_path = m_attach_particle_path_big;
        }
        else if (lod < 2)
        {
            if (m_attach_particle_path_small.Length > 0) m_attach_particle_path = m_attach_particle_path_small;
        }
    }

    /// <summary>
    /// Fires the attached particle when the figure shows the trigger frame of the trigger state and stands on a slot:
    /// an instance at the figure, turned to the slot's yaw.
    /// </summary>
    protected void FireAttachedParticle()
    {
        try
        {
            if (string.IsNullOrEmpty(m_attach_particle_path) || m_cur_state != m_attach_particle_trigger_state ||
                m_cur_frame != m_attach_particle_trigger_frame)
                return;
            UnitDummy? slot = GetComponent<Unit>()?.m_dummy;
            if (slot is null || slot.IsDestroyed) return;
            GameObject? fx = ResourceMgr.GetInstance().Instantiate(m_attach_particle_path);
            if (fx is null) return;
            fx.Transform.Position = Transform.Position;
            fx.Transform.Rotation = Quaternion.Euler(0f, slot.Transform.EulerAngles.y, 0f);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    // ---- fades ----

    /// <summary>Starts a fade-in (skipped in crowded views or when fades are off); a running fade turns around.</summary>
    public void FadeIn()
    {
        if (ManySquaresOnScreen || !m_enable_fade) return;
        ENUM_FADE_STATE previous = m_fade_state;
        m_fade_state = ENUM_FADE_STATE.FADE_IN;
        if (previous != ENUM_FADE_STATE.NONE) return;
        SheetFade.Begin(m_sprite_render, m_shadow_sprite_render, m_shadow_color, m_fade_out_mat, 0f);
        if (IsActiveAndEnabled) StartFade();
    }

    /// <summary>Starts a fade-out; false when it is skipped (crowded view, fades off, object inactive).</summary>
    public bool Fadeout()
    {
        if (ManySquaresOnScreen || !m_enable_fade || !GameObject.ActiveInHierarchy) return false;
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
            yield return null;
        }
        m_fade_routine = null;
    }
}

/// <summary>The fade shared by the figure sprite and the hero skill sprite: alpha moves 3 per second.</summary>
internal static class SheetFade
{
    public const int None = 0, FadeIn = 1, FadeOut = 2;

    /// <summary>The start of a fade: the fade material on the body, both alphas set.</summary>
    public static void Begin(SpriteRenderer? body, SpriteRenderer? shadow, Color shadowColor, Material? fadeMaterial, float alpha)
    {
        if (body is not null)
        {
            body.SharedMaterial = fadeMaterial;
            body.Color = WithAlpha(body.Color, alpha);
        }
        if (shadow is not null) shadow.Color = WithAlpha(shadowColor, alpha);
    }

    /// <summary>One frame of a running fade; at its bound the state becomes none (a fade-in puts the normal material back).</summary>
    public static void Step(ref int state, float dt, SpriteRenderer? body, SpriteRenderer? shadow, Color shadowColor, Material? normalMaterial)
    {
        if (state == FadeIn)
        {
            float alpha = body!.Color.a + 3f * dt;
            if (alpha >= 1f)
            {
                SetAlpha(body, shadow, shadowColor, 1f);
                state = None;
                if (normalMaterial is not null) body.SharedMaterial = normalMaterial;
            }
            else SetAlpha(body, shadow, shadowColor, alpha);
        }
        else if (state == FadeOut)
        {
            float alpha = body!.Color.a - 3f * dt;
            if (alpha <= 0f)
            {
                SetAlpha(body, shadow, shadowColor, 0f);
                state = None;
            }
            else SetAlpha(body, shadow, shadowColor, alpha);
        }
    }

    private static void SetAlpha(SpriteRenderer body, SpriteRenderer? shadow, Color shadowColor, float alpha)
    {
        body.Color = WithAlpha(body.Color, alpha);
        if (shadow is not null) shadow.Color = WithAlpha(shadowColor, alpha);
    }

    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
