/*
 * Checks the frame loop: the order of its stages, adding and removing steps, the clock values in
 * Time, the teardown by Reset, and the ban on nested frames. Tests register steps on EngineLoop,
 * run frames through Frames or Player.Run with a chosen duration, and read back what was logged or
 * counted. Time moves only when the test clock is advanced, so sums can be checked exactly up to
 * float rounding.
 */
namespace Varn.Engine.Tests;

public class FrameLoopTests : EngineCoreTest
{
    private sealed class Stamp : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, since both callbacks use it without a null
        /// check.
        /// </summary>
        public List<string>? Into;
        protected override void Update() => Into!.Add("Update");
        protected override void LateUpdate() => Into!.Add("LateUpdate");
    }

    [Fact]
    public void Stages_run_at_their_documented_places()
    {
        var log = new List<string>();
        // The loop adds one step per stage, while Update and LateUpdate come from the behaviour,
        // which shows where component callbacks fall between the stages.
        foreach (FrameStage stage in Enum.GetValues<FrameStage>())
        {
            FrameStage s = stage;
            EngineLoop.AddStep(s, () => log.Add(s.ToString()));
        }
        // Registered after the plain AfterUpdate step but run before it, because a lower order
        // goes first.
        EngineLoop.AddStep(FrameStage.AfterUpdate, () => log.Add("AfterUpdate early"), order: -1);
        new GameObject("stamp").AddComponent<Stamp>().Into = log;
        Frames(1);
        Assert.Equal(new[]
        {
            "FrameStart", "InputEvents", "BeforeUpdate", "Update", "AfterUpdate early", "AfterUpdate", "AfterRoutines",
            "LateUpdate", "AfterLateUpdate", "Render", "AfterRender", "EndOfFrame",
        }, log);
    }

    [Fact]
    public void Removed_steps_stop_and_a_failing_step_does_not_stop_the_frame()
    {
        int runs = 0;
        void Counting() => runs++;
        // Registered ahead of the counting step, so a count of 1 proves that the frame went on
        // past the exception.
        EngineLoop.AddStep(FrameStage.AfterUpdate, () => throw new InvalidOperationException("step"));
        EngineLoop.AddStep(FrameStage.AfterUpdate, Counting);
        Frames(1);
        // Removal finds the step because two delegates made from the same method and target
        // compare as equal.
        Assert.True(EngineLoop.RemoveStep(FrameStage.AfterUpdate, Counting));
        Frames(1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Time_follows_the_clock_and_the_time_scale()
    {
        Assert.Equal(0, Time.FrameCount);
        Player.Run(1, 0.5);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(1f / 3f, Time.DeltaTime, 5); // a long frame is capped
        Assert.Equal(0.5f, Time.UnscaledDeltaTime, 5);
        Time.TimeScale = 2f;
        // Two frames of 0.1 s at scale 2 add 0.4 to the capped 1/3 of scaled time, while unscaled
        // time goes from 0.5 to 0.7.
        Player.Run(2, 0.1);
        Assert.Equal(0.2f, Time.DeltaTime, 5);
        Assert.Equal(1f / 3f + 0.4f, Time.ScaledTime, 4);
        Assert.Equal(0.7f, Time.UnscaledTime, 4);
        Assert.Equal(700, Time.RealtimeSinceStartupMs);
        // Advancing the clock without running a frame moves only the realtime value, to 0.7 + 0.25
        // = 0.95; the others change only with a frame.
        Player.Clock.Advance(0.25);
        Assert.Equal(0.95f, Time.RealtimeSinceStartup, 4);
        Assert.Equal(0.7f, Time.UnscaledTime, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Time.TargetFrameRate = 30;
        Assert.Equal(30, Time.TargetFrameRate);
    }

    [Fact]
    public void Reset_tears_down_everything_including_kept_objects()
    {
        Recorder r = MakeRecorder("kept");
        GameObject.DontDestroyOnLoad(r.GameObject);
        Time.TimeScale = 0.5f;
        EngineLoop.AddStep(FrameStage.FrameStart, () => LifeLog.Add("step"));
        EngineLoop.Reset(new TestClock());
        Assert.True(r.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, LifeLog.Of("kept"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(EngineLoop.Current.RootObjects);
        // A frame on the new loop would log "step" if the registration had survived the reset.
        EngineLoop.Current.RunFrame();
        Assert.DoesNotContain("step", LifeLog.Lines);
    }

    [Fact]
    public void Run_frame_is_not_reentrant()
    {
        // The nested call has to be refused before it runs any step, so "after" is logged just
        // once, by the outer frame.
        EngineLoop.AddStep(FrameStage.AfterUpdate, () => Assert.Throws<InvalidOperationException>(() => EngineLoop.Current.RunFrame()));
        EngineLoop.AddStep(FrameStage.AfterUpdate, () => LifeLog.Add("after"));
        Frames(1);
        Assert.Equal(new[] { "after" }, LifeLog.Lines);
    }
}
