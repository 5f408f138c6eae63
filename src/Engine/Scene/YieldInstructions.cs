namespace Varn.Engine;

/// <summary>
/// Something a routine can yield to wait on: the routine resumes in the first frame (after the updates)
/// in which <see cref="KeepWaiting"/> is false. Asynchronous loads and web requests implement this.
/// </summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of scaled time. Holds no state of its own, so one instance can be yielded again and again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Waits a number of seconds of real time (not affected by the time scale). Reusable like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Waits until the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance (the wait holds no state).</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits while a condition holds, checked once per frame.</summary>
public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public bool KeepWaiting => predicate();
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public bool KeepWaiting => !predicate();
}
