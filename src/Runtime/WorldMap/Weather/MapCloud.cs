using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// One cloud sprite of the map's cloud layers: it fades in, idles while it drifts along +x and grows to its full
/// size, then fades out, or vanishes at once when it leaves the view while idle. <see cref="MapCloudMgr"/> drives it
/// (<see cref="UpdateCloud"/>) and releases it once it reaches <see cref="CloudState.Destroy"/>.
/// </summary>
public class MapCloud : Behaviour
{
    public enum CloudState
    {
        None = 0,
        FadeIn = 1,
        Idle = 2,
        FadeOut = 3,
        Destroy = 4,
    }

    public const float IdleFadeOutTime = 1.5f;

    [NonSerialized] public CloudState m_state = CloudState.FadeIn;
    [NonSerialized] public float m_stateMaxTime;
    [NonSerialized] public float m_stateTime;
    /// <summary>World units per second along +x.</summary>
    [NonSerialized] public float m_speed;
    /// <summary>Size in world units.</summary>
    [NonSerialized] public Vector2 m_size = Vector2.one;
    [NonSerialized] public float m_idleTime;
    /// <summary>Growth from its start scale to 1.</summary>
    [NonSerialized] public float m_scale = 1f;
    /// <summary>Scale factor of the full-grown cloud.</summary>
    [NonSerialized] public float m_scaleRate = 1f;
    /// <summary>Growth per second.</summary>
    [NonSerialized] public float m_scaleSpeed = 1f;
    /// <summary>The cloud also drifts along x as it grows (mid clouds).</summary>
    [NonSerialized] public bool m_needAdjustScalePos;

    [NonSerialized] private SpriteRenderer? m_sprite;

    protected override void Awake() => m_sprite = GetComponentInChildren<SpriteRenderer>(true);

    /// <summary>Fades in over <paramref name="fadeTime"/> seconds.</summary>
    public void SetStart(float fadeTime)
    {
        m_state = CloudState.FadeIn;
        m_stateMaxTime = fadeTime;
        m_stateTime = 0f;
    }

    /// <summary>Fades out over <paramref name="fadeTime"/> seconds, from fading in, idling or no state only.</summary>
    public void SetFadeOut(float fadeTime)
    {
        if (m_state is not (CloudState.FadeIn or CloudState.Idle or CloudState.None)) return;
        m_state = CloudState.FadeOut;
        m_stateMaxTime = fadeTime;
        m_stateTime = 0f;
    }

    public bool NeedDestroy() => m_state == CloudState.Destroy;

    /// <summary>The sprite's alpha (the colour kept).</summary>
    public float Alpha
    {
        get => m_sprite?.Color.a ?? 0f;
        set
        {
            if (m_sprite is not { IsDestroyed: false } s) return;
            Color c = s.Color;
            c.a = value;
            s.Color = c;
        }
    }

    /// <summary>One frame of the cloud (scaled frame time).</summary>
    public void UpdateCloud() => UpdateCloud(Time.DeltaTime, Camera.Main);

    public void UpdateCloud(float dt, Camera? camera)
    {
        switch (m_state)
        {
            case CloudState.FadeIn:
            {
                m_stateTime += dt;
                float a;
                if (m_stateTime >= m_stateMaxTime)
                {
                    m_state = CloudState.Idle;
                    m_stateMaxTime = m_idleTime;
                    m_stateTime = 0f;
                    a = 1f;
                }
                else
                {
                    a = m_stateTime / m_stateMaxTime;
                }
                Alpha = a;
                Move(dt);
                Grow(dt);
                break;
            }
            case CloudState.Idle:
                m_stateTime += dt;
                if (m_stateTime >= m_stateMaxTime)
                {
                    SetFadeOut(IdleFadeOutTime);
                    break;
                }
                Move(dt);
                Grow(dt);
                if (camera is not null && IsOutOfView(camera)) m_state = CloudState.Destroy;
                break;
            case CloudState.FadeOut:
            {
                m_stateTime += dt;
                float a;
                if (m_stateTime >= m_stateMaxTime)
                {
                    m_state = CloudState.Destroy;
                    a = 0f;
                }
                else
                {
                    a = 1f - m_stateTime / m_stateMaxTime;
                }
                Alpha = a;
                Move(dt);
                Grow(dt);
                break;
            }
        }
    }

    /// <summary>
    /// The cloud has left the view: its viewport point lies beyond the view by more than half its size, scaled by
    /// near clip × cos(fov / 2) / (camera height − cloud height); at the top the margin is a fifth of that.
    /// </summary>
    public bool IsOutOfView(Camera camera)
    {
        Vector3 p = Transform.Position;
        Vector3 v = camera.WorldToViewportPoint(p);
        float f = camera.NearClipPlane * MathF.Cos(camera.FieldOfView * 0.5f * Mathf.Deg2Rad) / (camera.Transform.Position.y - p.y);
        float hy = m_size.y * 0.5f * f, hx = m_size.x * 0.5f * f;
        return v.y < -hy || v.x < -hx || v.x > 1f + hx || v.y > 1f + 0.2f * hy;
    }

    private void Move(float dt)
    {
        if (m_speed > 0f) Transform.Position += new Vector3(m_speed * dt, 0f, 0f);
    }

    private void Grow(float dt)
    {
        if (m_scale >= 1f) return;
        float before = m_scale;
        m_scale = MathF.Min(1f, m_scale + m_scaleSpeed * dt);
        float s = m_scaleRate * m_scale;
        Transform.LocalScale = new Vector3(s, s, s);
        if (m_needAdjustScalePos)
            Transform.Position += new Vector3(m_size.x * (m_scale - before) * m_scaleRate * 0.2f, 0f, 0f);
    }
}
