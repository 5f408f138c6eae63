namespace Varn.Engine;

/// <summary>
/// Frame time, set by the frame loop at the start of each frame from its <see cref="IClock"/>.
/// Scaled values follow <see cref="TimeScale"/>; unscaled and real-time values do not.
/// </summary>
public static class Time
{
    internal static double scaledTime;
    internal static double unscaledTime;
    internal static float deltaTime;
    internal static float unscaledDeltaTime;
    internal static long frameCount;
    internal static Func<double> realtime = () => 0;
    private static float timeScale = 1f;
    private static float maximumDeltaTime = 1f / 3f;
    private static int targetFrameRate = -1;

    /// <summary>Scaled seconds the last frame took (capped at <see cref="MaximumDeltaTime"/>).</summary>
    public static float DeltaTime => deltaTime;

    /// <summary>Real seconds the last frame took, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime => unscaledDeltaTime;

    /// <summary>Factor applied to scaled time; 0 pauses scaled time (routine waits, timed calls, DeltaTime).</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public static float ScaledTime => (float)scaledTime;
    public static double ScaledTimeAsDouble => scaledTime;

    /// <summary>Unscaled seconds since start-up, at the start of this frame.</summary>
    public static float UnscaledTime => (float)unscaledTime;
    public static double UnscaledTimeAsDouble => unscaledTime;

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)realtime();
    public static double RealtimeSinceStartupAsDouble => realtime();

    /// <summary>Whole milliseconds of real time since start-up.</summary>
    public static long RealtimeSinceStartupMs => (long)(realtime() * 1000.0);

    /// <summary>Frames begun so far: 1 during the first frame.</summary>
    public static int FrameCount => (int)frameCount;

    internal static long FrameCountLong => frameCount;

    /// <summary>Frames per second the backend aims for; -1 for the platform default. Settable at run time.</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Upper bound of <see cref="DeltaTime"/> for one frame, so a stall does not make the game jump.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = value > 0f ? value : 1f / 3f;
    }

    /// <summary>Slack when comparing a due time with the clock, so delays given as floats land on the frame they name.</summary>
    internal const double DueTolerance = 1e-6;

    internal static void Advance(double unscaledSeconds)
    {
        frameCount++;
        unscaledDeltaTime = (float)unscaledSeconds;
        unscaledTime += unscaledSeconds;
        double capped = Math.Min(unscaledSeconds, maximumDeltaTime);
        double scaled = capped * timeScale;
        deltaTime = (float)scaled;
        scaledTime += scaled;
    }

    internal static void Reset(Func<double> realtimeSource)
    {
        scaledTime = 0;
        unscaledTime = 0;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        frameCount = 0;
        timeScale = 1f;
        maximumDeltaTime = 1f / 3f;
        targetFrameRate = -1;
        realtime = realtimeSource;
    }
}
