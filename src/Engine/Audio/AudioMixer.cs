using System.Runtime.CompilerServices;

namespace Varn.Engine;

/// <summary>
/// The software mixer: stereo float at <see cref="SampleRate"/> Hz. Each frame, after LateUpdate, it renders the
/// frame's share of the engine clock's unscaled time (the output sample count follows the clock exactly, so the
/// mix stays in step with it over any number of frames) from every live, playing <see cref="AudioSource"/> as
/// the current <see cref="AudioListener"/> hears it, scales it by <see cref="AudioListener.Volume"/> and hands it
/// to the sinks (<see cref="AddSink"/>; none: the mix is dropped, as a silent sink would). Sources advance
/// whether or not there is a sink. Gains and the listener volume ramp across a frame, so volume steps and fades
/// do not click. A steady frame allocates nothing.
/// </summary>
public static class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Frames mixed per pass; a longer frame is rendered in several passes.</summary>
    public const int ChunkFrames = 1024;

    /// <summary>World units per second that sound travels (for the doppler shift).</summary>
    public static float SpeedOfSound { get; set; } = 343f;

    internal const float MinDopplerFactor = 0.25f, MaxDopplerFactor = 4f;

    /// <summary>What the mixer knows of the listener for one frame.</summary>
    internal readonly struct ListenerState(bool exists, Vector3 position, Vector3 right, Vector3 velocity)
    {
        public readonly bool Exists = exists;
        public readonly Vector3 Position = position;
        public readonly Vector3 Right = right;
        public readonly Vector3 Velocity = velocity;
    }

    private static readonly Action FrameStep = Step;
    private static readonly List<AudioSource> Sources = new(64);
    private static readonly List<IAudioSink> Sinks = new(2);
    private static readonly float[] Acc = new float[ChunkFrames * Channels];
    private static EngineLoop? s_installedIn;
    private static long s_rendered;
    private static float s_appliedVolume = -1f;
    private static AudioListener? s_prevListener;
    private static Vector3 s_prevListenerPos;

    // The engine assembly wires its own parts together when it loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        EngineLoop.ResetPerformed += OnEngineReset;
        // A clip that plays is in use, also as a one-shot (which no saved field holds).
        AssetTracker.CollectingRoots += roots =>
        {
            foreach (AudioSource s in Sources) s.CollectPlayingClips(roots);
        };
    }

    /// <summary>Output frames rendered so far: the clock's unscaled time × <see cref="SampleRate"/> after each frame's step.</summary>
    public static long RenderedFrames => s_rendered;

    /// <summary>Sources that exist (playing or not).</summary>
    public static int SourceCount => Sources.Count;

    /// <summary>Adds a sink; the mix of every following frame goes to it too. The sink is not owned by the mixer.</summary>
    public static void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        EnsureInstalled();
        if (!Sinks.Contains(sink)) Sinks.Add(sink);
    }

    public static bool RemoveSink(IAudioSink sink) => Sinks.Remove(sink);

    public static int SinkCount => Sinks.Count;

    /// <summary>Adds the mixing step to the loop in use unless it is there already (done on first use and after every reset).</summary>
    public static void Install()
    {
        EngineLoop loop = EngineLoop.Current;
        if (ReferenceEquals(s_installedIn, loop)) return;
        s_installedIn = loop;
        // The mix starts at the clock's present (0 for a loop that has just been reset).
        s_rendered = (long)Math.Round(Time.UnscaledTimeAsDouble * SampleRate);
        // After the other late work (layout is at 1000), so sources moved in LateUpdate are heard where they are.
        EngineLoop.AddStep(FrameStage.AfterLateUpdate, FrameStep, order: 2000);
    }

    internal static void EnsureInstalled()
    {
        if (!ReferenceEquals(s_installedIn, EngineLoop.Current)) Install();
    }

    internal static void Register(AudioSource source)
    {
        EnsureInstalled();
        source.mixerIndex = Sources.Count;
        Sources.Add(source);
    }

    internal static void Unregister(AudioSource source)
    {
        int i = source.mixerIndex;
        if (i < 0 || i >= Sources.Count || !ReferenceEquals(Sources[i], source)) return;
        int last = Sources.Count - 1;
        AudioSource moved = Sources[last];
        Sources[i] = moved;
        moved.mixerIndex = i;
        Sources.RemoveAt(last);
        source.mixerIndex = -1;
    }

    private static void OnEngineReset()
    {
        foreach (AudioSource s in Sources) s.mixerIndex = -1;
        Sources.Clear();
        Sinks.Clear();
        AudioListener.ResetAll();
        s_rendered = 0;
        s_appliedVolume = -1f;
        s_prevListener = null;
        s_installedIn = null;
        SpeedOfSound = 343f;
        Install();
    }

    // The frame step: renders up to the clock's present.
    private static void Step()
    {
        long target = (long)Math.Round(Time.UnscaledTimeAsDouble * SampleRate);
        long due = target - s_rendered;
        if (due <= 0) return;
        Render((int)Math.Min(due, int.MaxValue), Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Renders <paramref name="frames"/> output frames now (the frame step does this with the frame's share of the
    /// clock; benchmarks and tools may call it directly). <paramref name="elapsed"/> is the time the listener and
    /// the sources moved in since the last render, for the doppler shift.
    /// </summary>
    public static void Render(int frames, float elapsed)
    {
        if (frames <= 0) return;
        AudioListener? listener = AudioListener.Current;
        ListenerState ls = default;
        if (listener is not null)
        {
            Transform t = listener.Transform;
            Vector3 p = t.Position;
            Vector3 v = ReferenceEquals(listener, s_prevListener) && elapsed > 0f ? (p - s_prevListenerPos) / elapsed : Vector3.zero;
            ls = new ListenerState(true, p, t.Right, v);
            s_prevListenerPos = p;
        }
        s_prevListener = listener;

        int active = 0;
        for (int i = 0; i < Sources.Count; i++)
        {
            AudioSource s = Sources[i];
            s.mixing = s.WantsMix;
            if (!s.mixing) continue;
            s.Prepare(ls, elapsed);
            active++;
        }

        float v1 = listener is null ? 0f : AudioListener.Volume;
        float v0 = s_appliedVolume < 0f ? v1 : s_appliedVolume;
        bool output = Sinks.Count > 0;
        Span<float> acc = Acc;
        for (int first = 0; first < frames; first += ChunkFrames)
        {
            int count = Math.Min(ChunkFrames, frames - first);
            Span<float> chunk = acc[..(count * Channels)];
            chunk.Clear();
            if (active > 0)
            {
                for (int i = 0; i < Sources.Count; i++)
                {
                    AudioSource s = Sources[i];
                    if (s.mixing) s.MixChunk(chunk, count, first, frames);
                }
            }
            if (!output) continue;
            float k = (v1 - v0) / frames;
            float g = v0 + k * first;
            if (k == 0f)
            {
                if (g != 1f)
                    for (int j = 0; j < chunk.Length; j++) chunk[j] *= g;
            }
            else
            {
                for (int j = 0; j < count; j++, g += k)
                {
                    chunk[2 * j] *= g;
                    chunk[2 * j + 1] *= g;
                }
            }
            for (int i = 0; i < Sinks.Count; i++) Sinks[i].Write(chunk);
        }
        if (active > 0)
        {
            for (int i = 0; i < Sources.Count; i++)
            {
                AudioSource s = Sources[i];
                if (!s.mixing) continue;
                s.mixing = false;
                s.FinishFrame();
            }
        }
        s_appliedVolume = v1;
        s_rendered += frames;
    }
}
