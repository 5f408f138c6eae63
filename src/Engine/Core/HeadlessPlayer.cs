namespace Varn.Engine;

/// <summary>Runs the frame loop without a window on a <see cref="TestClock"/> with a fixed step.</summary>
public sealed class HeadlessPlayer
{
    /// <summary>Resets the engine onto a new test clock (everything in the scene is torn down).</summary>
    public HeadlessPlayer() : this(new TestClock()) { }

    /// <summary>Resets the engine onto the given clock.</summary>
    public HeadlessPlayer(TestClock clock)
    {
        Clock = clock;
        Loop = EngineLoop.Reset(clock);
    }

    public TestClock Clock { get; }
    public EngineLoop Loop { get; }

    /// <summary>Runs <paramref name="frames"/> frames, advancing the clock by <paramref name="stepSeconds"/> before each.</summary>
    public void Run(int frames, double stepSeconds = 1.0 / 60.0)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(stepSeconds);
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame) or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, double stepSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Clock.Advance(stepSeconds);
            Loop.RunFrame();
            if (condition()) return true;
        }
        return false;
    }
}
