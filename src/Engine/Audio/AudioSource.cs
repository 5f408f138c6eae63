using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Varn.Engine;

/// <summary>How a 3D source's volume falls with its distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then straight down to silence at the maximum distance.</summary>
    Linear = 1,
    /// <summary>Full volume up to the minimum distance, beyond it the custom curve read at distance ÷ maximum distance.</summary>
    Custom = 2,
}

/// <summary>
/// Plays sound at its object. One main voice (<see cref="Clip"/> or <see cref="Stream"/>, with <see cref="Play"/>,
/// <see cref="Stop"/>, <see cref="Pause"/>, <see cref="UnPause"/>, <see cref="Loop"/>, a settable position in
/// <see cref="Time"/> and <see cref="TimeSamples"/>) and any number of overlapping one-shots
/// (<see cref="PlayOneShot(AudioClip, float)"/>), all at <see cref="Volume"/> and <see cref="Pitch"/>.
/// <para>
/// The position is kept until a new clip, a stop or the clip's end resets it to 0; <see cref="Play"/> goes on
/// from it. The mixer (<see cref="AudioMixer"/>) advances every playing source by the engine clock after
/// LateUpdate, so a clip ends at its length to the output sample whether or not anything listens. A source on an
/// inactive object, or a disabled one, is paused: silent, it keeps its position and goes on when it is live again
/// (<see cref="IsPlaying"/> stays true meanwhile).
/// </para>
/// <para>
/// 3D: <see cref="SpatialBlend"/> mixes the plain 2D sound (0) with the placed one (1): the rolloff
/// (<see cref="RolloffMode"/>, <see cref="MinDistance"/>, <see cref="MaxDistance"/>, the custom curve), the pan
/// from the source's side of the listener (reduced by <see cref="Spread"/>: 0 pans fully, 360 not at all) and the
/// doppler shift (<see cref="DopplerLevel"/>: the pitch follows the speeds of source and listener along the line
/// between them).
/// </para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const double FixedOne = 4294967296.0; // positions are source frames in 32.32 fixed point

    private struct Shot
    {
        public AudioClip Clip;
        public long Pos;
        public float Scale;
        public bool Ended;
    }

    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private bool loop;
    [SerializeField] private bool playOnAwake;
    [SerializeField] private float spatialBlend;
    [SerializeField] private AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;
    [SerializeField] private float minDistance = 1f;
    [SerializeField] private float maxDistance = 500f;
    [SerializeField] private float dopplerLevel = 1f;
    [SerializeField] private float spread;
    [SerializeField] private AnimationCurve? customCurve;

    private AudioBlockStream? _stream;
    private bool _playing, _paused, _mainEnded;
    private long _pos;
    private Shot[] _shots = [];
    private int _shotCount;

    // ---- mixer state ----
    internal int mixerIndex = -1;
    internal bool mixing;          // takes part in the frame being rendered
    private bool _gainsValid;      // _gainL/_gainR hold the gains applied at the end of the last frame
    private float _gainL, _gainR, _targetL, _targetR;
    private float _pitchFactor = 1f;
    private Vector3 _prevPosition;
    private bool _hasPrevPosition;
    private long _stepMain;

    // ---- the main voice ----

    /// <summary>The clip of the main voice. A different clip stops the main voice and resets its position.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            if (_stream is null) ResetMain();
        }
    }

    /// <summary>
    /// A stream that code fills block by block; while one is set the main voice plays it instead of the clip.
    /// Setting it stops the main voice.
    /// </summary>
    public AudioBlockStream? Stream
    {
        get => _stream;
        set
        {
            if (ReferenceEquals(_stream, value)) return;
            _stream = value;
            ResetMain();
        }
    }

    /// <summary>Volume from 0 to 1 (values outside are clamped).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Playback speed factor (0 to 3; 1 = as recorded).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Mathf.Clamp(value, 0f, 3f);
    }

    /// <summary>The main voice starts over at the clip's end instead of stopping.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Play the clip whenever the source becomes live.</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>The main voice or a one-shot plays (also while the source is held by an inactive object); false while paused.</summary>
    public bool IsPlaying => !_paused && (_playing || _shotCount > 0);

    /// <summary>Paused with <see cref="Pause"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>Position of the main voice in seconds (for a stream: the seconds played so far). Setting it is clamped to the clip.</summary>
    public float Time
    {
        get
        {
            if (_stream is { } s) return (float)((double)s.FramesRead / s.Frequency);
            return clip is null ? 0f : (float)(_pos / FixedOne / clip.Frequency);
        }
        set
        {
            if (clip is null || _stream is not null || float.IsNaN(value)) return;
            double frames = Math.Clamp((double)value * clip.Frequency, 0, clip.Samples);
            _pos = (long)(frames * FixedOne);
        }
    }

    /// <summary>Position of the main voice in frames of the clip (sample position). Setting it is clamped to the clip.</summary>
    public int TimeSamples
    {
        get
        {
            if (_stream is { } s) return (int)Math.Min(s.FramesRead, int.MaxValue);
            return (int)(_pos >> 32);
        }
        set
        {
            if (clip is null || _stream is not null) return;
            _pos = (long)Math.Clamp(value, 0, clip.Samples) << 32;
        }
    }

    /// <summary>Starts the main voice from its position (or goes on after a pause).</summary>
    public void Play()
    {
        if (clip is null && _stream is null) return;
        if (!IsPlaying) _gainsValid = false;
        _paused = false;
        _playing = true;
        _mainEnded = false;
    }

    /// <summary>Stops the main voice and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        ResetMain();
        for (int i = 0; i < _shotCount; i++) _shots[i] = default;
        _shotCount = 0;
        _paused = false;
    }

    /// <summary>Holds the main voice and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_playing || _shotCount > 0) _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _gainsValid = false;
    }

    /// <summary>Plays a clip once beside everything else this source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        ArgumentNullException.ThrowIfNull((object?)clip, nameof(clip));
        if (clip.IsDestroyed) throw new ArgumentException("the clip of PlayOneShot has been destroyed", nameof(clip));
        if (!IsPlaying) _gainsValid = false;
        _paused = false;
        if (_shotCount == _shots.Length) Array.Resize(ref _shots, Math.Max(4, _shots.Length * 2));
        _shots[_shotCount++] = new Shot { Clip = clip, Scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale) };
    }

    public void PlayOneShot(AudioClip clip) => PlayOneShot(clip, 1f);

    /// <summary>One-shots playing now.</summary>
    public int OneShotCount => _shotCount;

    internal void CollectPlayingClips(List<EngineObject> into)
    {
        if (clip is { IsDestroyed: false } c) into.Add(c);
        for (int i = 0; i < _shotCount; i++)
            if (_shots[i].Clip is { IsDestroyed: false } shot) into.Add(shot);
    }

    private void ResetMain()
    {
        _playing = false;
        _mainEnded = false;
        _pos = 0;
    }

    // ---- 3D ----

    /// <summary>0 = plain 2D sound, 1 = fully placed in 3D (values outside are clamped).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public AudioRolloffMode RolloffMode
    {
        get => rolloffMode;
        set => rolloffMode = value == AudioRolloffMode.Custom ? AudioRolloffMode.Custom : AudioRolloffMode.Linear;
    }

    /// <summary>Distance within which the sound is at full volume (0 or more).</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Distance at which the linear rolloff reaches silence, and the scale of the custom curve's time axis.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Scale of the doppler shift (0 = none, 1 = physical, up to 5).</summary>
    public float DopplerLevel
    {
        get => dopplerLevel;
        set => dopplerLevel = float.IsNaN(value) ? 0f : Mathf.Clamp(value, 0f, 5f);
    }

    /// <summary>Spread angle in degrees: 0 pans fully to the source's side, 360 not at all.</summary>
    public float Spread
    {
        get => spread;
        set => spread = float.IsNaN(value) ? 0f : Mathf.Clamp(value, 0f, 360f);
    }

    /// <summary>A copy of the custom rolloff curve (an empty curve when none was set).</summary>
    public AnimationCurve GetCustomCurve() => customCurve is null ? new AnimationCurve() : new AnimationCurve(customCurve);

    /// <summary>Sets the custom rolloff curve (copied): volume by distance ÷ maximum distance. Used with <see cref="AudioRolloffMode.Custom"/>.</summary>
    public void SetCustomCurve(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        customCurve = new AnimationCurve(curve);
    }

    /// <summary>The rolloff gain (0 to 1) at a distance from the listener.</summary>
    public float RolloffAt(float distance)
    {
        if (distance <= minDistance) return 1f;
        if (rolloffMode == AudioRolloffMode.Custom)
        {
            if (customCurve is null || customCurve.Length == 0) return 1f;
            float t = maxDistance > 0f ? distance / maxDistance : 1f;
            return Mathf.Clamp01(customCurve.Evaluate(t));
        }
        if (distance >= maxDistance) return 0f;
        return Mathf.Clamp01((maxDistance - distance) / (maxDistance - minDistance));
    }

    /// <summary>Left and right gains of the last rendered frame, before the listener volume (for tests and tools).</summary>
    public (float Left, float Right) LastGains => (_targetL, _targetR);

    /// <summary>The doppler pitch factor of the last rendered frame.</summary>
    public float LastDopplerFactor => _pitchFactor;

    // ---- lifecycle ----

    internal override void ComponentAdded() => AudioMixer.Register(this);

    internal override void ComponentDestroying()
    {
        base.ComponentDestroying();
        AudioMixer.Unregister(this);
        Stop();
        _stream = null;
    }

    protected override void OnEnable()
    {
        _hasPrevPosition = false;
        if (playOnAwake && clip is not null && !_playing) Play();
    }

    protected override void OnObjectDestroyed()
    {
        _shots = [];
        customCurve = null;
    }

    // ---- mixing (main thread, from the mixer) ----

    /// <summary>Whether this source sounds in the coming frame: live, not paused, with something to play.</summary>
    internal bool WantsMix => !_paused && (_playing || _shotCount > 0) && IsActiveAndEnabled;

    /// <summary>Computes this frame's gains and pitch from the listener.</summary>
    internal void Prepare(in AudioMixer.ListenerState listener, float dt)
    {
        float gl = 1f, gr = 1f, doppler = 1f;
        float blend = spatialBlend;
        bool fresh = !_gainsValid; // a voice that starts now has no speed yet
        Vector3 position = Transform.Position;
        if (blend > 0f)
        {
            float l3 = 0f, r3 = 0f, d3 = 1f;
            if (listener.Exists)
            {
                Vector3 d = position - listener.Position;
                float dist = d.magnitude;
                float att = RolloffAt(dist);
                float pan = 0f;
                if (dist > 1e-5f)
                {
                    Vector3 dir = d / dist;
                    pan = Vector3.Dot(dir, listener.Right) * (1f - spread / 360f);
                    if (dopplerLevel > 0f && dt > 0f && _hasPrevPosition && !fresh)
                        d3 = Doppler(dir, (position - _prevPosition) / dt, listener.Velocity, dopplerLevel);
                }
                l3 = att * Math.Min(1f, 1f - pan);
                r3 = att * Math.Min(1f, 1f + pan);
            }
            gl = 1f - blend + blend * l3;
            gr = 1f - blend + blend * r3;
            doppler = 1f + blend * (d3 - 1f);
        }
        _prevPosition = position;
        _hasPrevPosition = true;
        _targetL = volume * gl;
        _targetR = volume * gr;
        _pitchFactor = doppler;
        if (fresh)
        {
            _gainL = _targetL;
            _gainR = _targetR;
            _gainsValid = true;
        }
        _stepMain = _stream is { } s ? Step(s.Frequency) : clip is null ? 0 : Step(clip.Frequency);
    }

    /// <summary>
    /// The doppler factor for a source moving with <paramref name="sourceVelocity"/> and a listener moving with
    /// <paramref name="listenerVelocity"/>, <paramref name="dir"/> the unit vector from the listener to the source.
    /// </summary>
    internal static float Doppler(Vector3 dir, Vector3 sourceVelocity, Vector3 listenerVelocity, float level)
    {
        float c = AudioMixer.SpeedOfSound;
        float towardSource = Vector3.Dot(listenerVelocity, dir) * level; // the listener closes in
        float awayFromListener = Vector3.Dot(sourceVelocity, dir) * level; // the source moves off
        float num = Math.Max(c + towardSource, 0f);
        float den = Math.Max(c + awayFromListener, 0.05f * c);
        return Mathf.Clamp(num / den, AudioMixer.MinDopplerFactor, AudioMixer.MaxDopplerFactor);
    }

    // Rounded up, so that at the recorded speed a position that should be a whole frame never reads as the one before.
    private long Step(int frequency) => (long)Math.Ceiling(frequency * (double)pitch * _pitchFactor / AudioMixer.SampleRate * FixedOne);

    /// <summary>
    /// Adds <paramref name="count"/> frames to <paramref name="acc"/> (interleaved stereo), frames
    /// <paramref name="first"/> to first + count of a frame of <paramref name="total"/> frames (the gains ramp over it).
    /// </summary>
    internal void MixChunk(Span<float> acc, int count, int first, int total)
    {
        float kl = (_targetL - _gainL) / total, kr = (_targetR - _gainR) / total;
        float gl = _gainL + kl * first, gr = _gainR + kr * first;
        if (_playing)
        {
            if (_stream is { } s)
            {
                if (MixStream(s, _stepMain, ref _pos, acc, count, gl, gr, kl, kr)) _mainEnded = true;
            }
            else if (clip is { IsDestroyed: false } c)
            {
                if (MixClip(c, _stepMain, loop, ref _pos, acc, count, gl, gr, kl, kr, 1f)) _mainEnded = true;
            }
            else _mainEnded = true;
        }
        for (int i = 0; i < _shotCount; i++)
        {
            ref Shot shot = ref _shots[i];
            if (shot.Ended) continue;
            if (shot.Clip.IsDestroyed) { shot.Ended = true; continue; }
            long step = Step(shot.Clip.Frequency);
            if (MixClip(shot.Clip, step, false, ref shot.Pos, acc, count, gl, gr, kl, kr, shot.Scale)) shot.Ended = true;
        }
    }

    /// <summary>After the last chunk of a frame: the ramp's end becomes the applied gains; ended voices go.</summary>
    internal void FinishFrame()
    {
        _gainL = _targetL;
        _gainR = _targetR;
        if (_mainEnded)
        {
            _mainEnded = false;
            _playing = false;
            _pos = 0;
        }
        int w = 0;
        for (int i = 0; i < _shotCount; i++)
        {
            if (!_shots[i].Ended) _shots[w++] = _shots[i];
        }
        for (int i = w; i < _shotCount; i++) _shots[i] = default;
        _shotCount = w;
    }

    // Mixes one clip voice; returns true when a voice that does not loop has reached the clip's end. Runs of
    // output frames whose source frames all have their successor inside the clip take the fast loop; the last
    // frame of the clip (whose successor is the first frame, or itself) and the wrap go through the general step.
    private static bool MixClip(AudioClip clip, long step, bool loop, ref long pos, Span<float> acc, int count,
        float gl, float gr, float kl, float kr, float scale)
    {
        ReadOnlySpan<float> data = clip.SampleData;
        int channels = clip.Channels;
        int len = clip.Samples;
        if (len == 0) return true;
        long end = (long)len << 32;
        long inner = (long)(len - 1) << 32; // below this a frame's successor is inside the clip
        ref float src = ref MemoryMarshal.GetReference(data);
        ref float dst = ref MemoryMarshal.GetReference(acc);
        const float toFrac = 1f / 4294967296f;
        gl *= scale;
        gr *= scale;
        kl *= scale;
        kr *= scale;
        long p = pos;
        int i = 0;
        while (i < count)
        {
            if (p >= end)
            {
                if (!loop)
                {
                    pos = p;
                    return true;
                }
                p %= end;
            }
            if (p < inner)
            {
                long fit = step > 0 ? (inner - 1 - p) / step + 1 : count - i;
                int run = (int)Math.Min(count - i, fit);
                int stop = i + run;
                if (channels == 1)
                {
                    for (; i < stop; i++)
                    {
                        int idx = (int)(p >> 32);
                        float a = Unsafe.Add(ref src, idx);
                        float v = a + (Unsafe.Add(ref src, idx + 1) - a) * ((uint)p * toFrac);
                        Unsafe.Add(ref dst, 2 * i) += v * gl;
                        Unsafe.Add(ref dst, 2 * i + 1) += v * gr;
                        gl += kl;
                        gr += kr;
                        p += step;
                    }
                }
                else
                {
                    for (; i < stop; i++)
                    {
                        int ia = (int)(p >> 32) * channels;
                        float frac = (uint)p * toFrac;
                        float a = Unsafe.Add(ref src, ia), b = Unsafe.Add(ref src, ia + 1);
                        Unsafe.Add(ref dst, 2 * i) += (a + (Unsafe.Add(ref src, ia + channels) - a) * frac) * gl;
                        Unsafe.Add(ref dst, 2 * i + 1) += (b + (Unsafe.Add(ref src, ia + channels + 1) - b) * frac) * gr;
                        gl += kl;
                        gr += kr;
                        p += step;
                    }
                }
                continue;
            }
            // The clip's last frame.
            {
                int idx = (int)(p >> 32);
                float frac = (uint)p * toFrac;
                int next = loop ? 0 : idx;
                float l, r;
                if (channels == 1)
                {
                    float a = data[idx];
                    l = r = a + (data[next] - a) * frac;
                }
                else
                {
                    int ia = idx * channels, ib = next * channels;
                    float a = data[ia], b = data[ia + 1];
                    l = a + (data[ib] - a) * frac;
                    r = b + (data[ib + 1] - b) * frac;
                }
                acc[2 * i] += l * gl;
                acc[2 * i + 1] += r * gr;
                gl += kl;
                gr += kr;
                p += step;
                i++;
            }
        }
        if (loop && p >= end) p %= end;
        pos = p;
        return !loop && p >= end;
    }

    // Mixes the stream voice. The head frame of the queue is frame 0 of the position; frames are dropped as the
    // position passes them. Returns true when the stream has ended and is drained.
    private static bool MixStream(AudioBlockStream s, long step, ref long pos, Span<float> acc, int count,
        float gl, float gr, float kl, float kr)
    {
        const float toFrac = 1f / 4294967296f;
        lock (s.Gate)
        {
            int queued = s.CountLocked;
            bool ending = s.EndOfStream;
            bool stereo = s.Channels == 2;
            long p = pos;
            int rendered = 0;
            for (; rendered < count; rendered++)
            {
                int idx = (int)(p >> 32);
                int next = idx + 1;
                if (next >= queued)
                {
                    if (!ending || idx >= queued) break;
                    next = idx;
                }
                float frac = (uint)p * toFrac;
                float a = s.PeekLocked(idx, 0), b = s.PeekLocked(next, 0);
                float l = a + (b - a) * frac, r = l;
                if (stereo)
                {
                    float c = s.PeekLocked(idx, 1), d = s.PeekLocked(next, 1);
                    r = c + (d - c) * frac;
                }
                acc[2 * rendered] += l * gl;
                acc[2 * rendered + 1] += r * gr;
                gl += kl;
                gr += kr;
                p += step;
            }
            int passed = (int)Math.Min(p >> 32, queued);
            s.AdvanceLocked(passed, ending ? 0 : count - rendered);
            pos = p - ((long)passed << 32);
            return ending && s.CountLocked == 0;
        }
    }
}
