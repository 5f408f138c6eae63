namespace Varn.Engine;

/// <summary>
/// One named clip of an <see cref="Animation"/> with its own time, speed and wrap mode. A state plays while it
/// is <see cref="Enabled"/>; its time keeps growing (looping clips are wrapped when sampled) and is reset to 0
/// when the state stops or a once-only clip finishes.
/// </summary>
public sealed class AnimationState
{
    private float _time;
    private WrapMode _wrapMode;
    private bool _wrapSet;
    internal bool startInclusive; // the next step also fires events at the current time
    internal ClipBindings bindings = ClipBindings.Empty;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
    }

    public Animation Owner { get; }
    public string Name { get; set; }
    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip; setting it also lets an event at exactly that time fire on the next step.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = float.IsFinite(value) ? value : 0f;
            startInclusive = true;
        }
    }

    /// <summary><see cref="Time"/> as a fraction of <see cref="Length"/>.</summary>
    public float NormalizedTime
    {
        get { float len = Length; return len > 0f ? _time / len : 0f; }
        set => Time = value * Length;
    }

    /// <summary>Playback rate; negative runs the clip backward.</summary>
    public float Speed { get; set; } = 1f;

    public float Length => Clip.Length;

    /// <summary>The clip's own mode unless set on the state.</summary>
    public WrapMode WrapMode
    {
        get => _wrapSet ? _wrapMode : Clip.WrapMode;
        set { _wrapMode = value; _wrapSet = true; }
    }

    /// <summary>Whether the state plays (advances, is applied and fires events).</summary>
    public bool Enabled { get; set; }

    public float Weight { get; set; } = 1f;

    internal void SetTimeQuietly(float t) => _time = t;

    /// <summary>Once or Default: the clip stops at its end.</summary>
    internal bool StopsAtEnd => WrapMode is WrapMode.Once or WrapMode.Default;

    /// <summary>The clip time the current <see cref="Time"/> shows.</summary>
    internal float SampleTime
    {
        get
        {
            float len = Length;
            if (len <= 0f) return 0f;
            switch (WrapMode)
            {
                case WrapMode.Loop:
                {
                    float r = _time % len;
                    return r < 0f ? r + len : r;
                }
                case WrapMode.PingPong:
                {
                    float p = _time % (2f * len);
                    if (p < 0f) p += 2f * len;
                    return p <= len ? p : 2f * len - p;
                }
                default:
                    return Math.Clamp(_time, 0f, len);
            }
        }
    }

    public override string ToString() => $"AnimationState({Name}, time {_time}, speed {Speed}, {(Enabled ? "playing" : "stopped")})";
}
