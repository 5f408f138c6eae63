using System.Diagnostics;

namespace Varn.Engine;

/// <summary>Source of real time for the frame loop, in seconds from an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; tests and the headless player drive the loop with it.</summary>
public sealed class TestClock : IClock
{
    public TestClock(double start = 0) => Now = start;

    public double Now { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forwards");
        Now += seconds;
    }
}
