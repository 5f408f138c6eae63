/*
 * Checks when the engine resumes, ends and drops routines, the enumerators that a behaviour starts
 * and that yield waits. Each test puts a Runner on a fresh object, starts enumerators on it and
 * steps whole frames. The enumerator bodies and LateUpdate write to the Runner's one Log with the
 * frame or time of writing, so comparing that list proves order as well as timing. The tests that
 * compare the whole Log run one frame first and clear it, which makes frame 1 their starting
 * point.
 */
using System.Collections;

namespace Varn.Engine.Tests;

public class RoutineTests : EngineCoreTest
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// One wait object serves all three yields in Seconds, so a wait must count from the yield
        /// and not from the creation of the object.
        /// </summary>
        private readonly WaitForSeconds shared = new(0.25f);

        public IEnumerator Frames()
        {
            Log.Add("start f" + Time.FrameCount);
            yield return null;
            Log.Add("resume f" + Time.FrameCount);
            yield return null;
            Log.Add("end f" + Time.FrameCount);
        }

        public IEnumerator Seconds()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return shared;
                Log.Add("tick t" + Time.ScaledTime.ToString("F1"));
            }
        }

        public IEnumerator Realtime(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Log.Add("real t" + Time.UnscaledTime.ToString("F1"));
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add("eof f" + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            Log.Add("eof f" + Time.FrameCount);
        }

        /// <summary>
        /// Yields the bare enumerator of Inner, not a Routine from StartRoutine, so the engine has
        /// to step Inner itself before it returns here.
        /// </summary>
        public IEnumerator Outer()
        {
            Log.Add("outer a");
            yield return Inner();
            Log.Add("outer b f" + Time.FrameCount);
        }

        private IEnumerator Inner()
        {
            Log.Add("inner a");
            yield return null;
            Log.Add("inner b f" + Time.FrameCount);
        }

        public IEnumerator WaitFor(Routine other)
        {
            yield return other;
            Log.Add("other done f" + Time.FrameCount);
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("loop");
                yield return null;
            }
        }

        public IEnumerator Named(string tag)
        {
            while (true)
            {
                Log.Add(tag);
                yield return null;
            }
        }

        public IEnumerator Until(Func<bool> done)
        {
            yield return new WaitUntil(done);
            Log.Add("until f" + Time.FrameCount);
        }

        /// <summary>
        /// Marks LateUpdate in the Log: an entry that stands before it with the same frame number
        /// was written earlier in that frame.
        /// </summary>
        protected override void LateUpdate() => Log.Add("late f" + Time.FrameCount);
    }

    private Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    /// <summary>
    /// StartRoutine itself runs the body up to the first yield, hence "start f1" before another
    /// frame is stepped. The two null waits then end in frames 2 and 3, each ahead of that frame's
    /// LateUpdate.
    /// </summary>
    [Fact]
    public void Routine_runs_synchronously_to_its_first_wait_then_once_per_frame_after_update()
    {
        Runner r = MakeRunner();
        Frames(1);
        r.Log.Clear();
        Routine routine = r.StartRoutine(r.Frames());
        Assert.Equal(new[] { "start f1" }, r.Log);
        Frames(2);
        Assert.Equal(new[] { "start f1", "resume f2", "late f2", "end f3", "late f3" }, r.Log);
        Assert.True(routine.IsDone);
        Assert.Equal(0, Loop.RoutineCount);
    }

    /// <summary>
    /// Frames step the clock by 0.1 s. Started at 0, the 0.25 s wait is first met at 0.3; the next
    /// is due at 0.55 and met at 0.6, the last at 0.85 and met at 0.9. Each wait counts from the
    /// frame that resumed the routine, so the overshoot adds up.
    /// </summary>
    [Fact]
    public void Second_waits_follow_scaled_time_and_the_wait_object_is_reusable()
    {
        Runner r = MakeRunner();
        r.StartRoutine(r.Seconds());
        Frames(3);
        Assert.Equal(new[] { "tick t0.3" }, r.Log.Where(l => l.StartsWith("tick")));
        Time.TimeScale = 0f;
        // Five frames are 0.5 s of real time, twice the wait, yet scaled time stands still at 0.3
        // and no second tick may come.
        Frames(5);
        Assert.Single(r.Log, l => l.StartsWith("tick"));
        Time.TimeScale = 1f;
        Frames(6);
        Assert.Equal(new[] { "tick t0.3", "tick t0.6", "tick t0.9" }, r.Log.Where(l => l.StartsWith("tick")));
    }

    /// <summary>
    /// With the scale at 0 only unscaled time moves on: 0.35 s is not reached at 0.3, after three
    /// frames, but is at 0.4, after the fourth.
    /// </summary>
    [Fact]
    public void Realtime_waits_ignore_the_time_scale()
    {
        Runner r = MakeRunner();
        Time.TimeScale = 0f;
        r.StartRoutine(r.Realtime(0.35f));
        Frames(3);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("real"));
        Frames(1);
        Assert.Contains("real t0.4", r.Log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_of_the_same_frame()
    {
        Runner r = MakeRunner();
        Frames(1);
        r.Log.Clear();
        // Steps the loop directly. The clock is advanced only before the first RunFrame, so the
        // second resume cannot depend on time having passed.
        Player.Clock.Advance(0.1);
        r.StartRoutine(r.EndOfFrame());
        Loop.RunFrame();
        Loop.RunFrame();
        // The second wait is yielded while frame 2 is already at its end. It must hold until the
        // end of frame 3 and not resume again in the same pass.
        Assert.Equal(new[] { "late f2", "eof f2", "late f3", "eof f3" }, r.Log);
    }

    [Fact]
    public void Nested_enumerators_run_inside_the_routine()
    {
        Runner r = MakeRunner();
        Frames(1);
        r.Log.Clear();
        r.StartRoutine(r.Outer());
        Assert.Equal(new[] { "outer a", "inner a" }, r.Log);
        Frames(1);
        // When Inner ends in frame 2, Outer goes on at once in that frame; the nesting costs no
        // extra frame.
        Assert.Equal(new[] { "outer a", "inner a", "inner b f2", "outer b f2", "late f2" }, r.Log);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_after_it_ends()
    {
        Runner r = MakeRunner();
        Frames(1);
        r.Log.Clear();
        Routine frames = r.StartRoutine(r.Frames());
        r.StartRoutine(r.WaitFor(frames));
        Frames(3);
        // The waiting routine resumes in frame 3, the very frame in which the other one ends.
        // Frame 4 shows only LateUpdate, so both are over.
        Assert.Equal(new[] { "start f1", "resume f2", "late f2", "end f3", "other done f3", "late f3", "late f4" }, r.Log);
    }

    [Fact]
    public void Custom_yield_instructions_are_polled_each_frame()
    {
        Runner r = MakeRunner();
        bool ready = false;
        r.StartRoutine(r.Until(() => ready));
        Frames(3);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("until"));
        // The condition turns true between frames 3 and 4, and the next poll, in frame 4, lets the
        // routine go on.
        ready = true;
        Frames(1);
        Assert.Contains("until f4", r.Log);
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_with_their_behaviour()
    {
        Runner r = MakeRunner();
        Routine handle = r.StartRoutine(r.Forever());
        // Two routines run under one name, so the stop by name below has to end both of them.
        r.StartRoutine("Named", "named");
        r.StartRoutine("Named", "named");
        Frames(1);
        r.StopRoutine(handle);
        r.StopRoutine("Named");
        r.Log.Clear();
        Frames(2);
        Assert.DoesNotContain("loop", r.Log);
        Assert.DoesNotContain("named", r.Log);
        Assert.True(handle.IsDone);

        // Switching the behaviour off ends its routines for good; switching it on again does not
        // bring them back. The Log is cleared after that, so only entries of the next frame count.
        r.StartRoutine(r.Forever());
        r.Enabled = false;
        r.Enabled = true;
        r.Log.Clear();
        Frames(1);
        Assert.DoesNotContain("loop", r.Log);

        // The same holds for deactivating the whole object. LateUpdate still writes after the
        // reactivation, so the check looks for "loop" and not for an empty Log.
        r.StartRoutine(r.Forever());
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        r.Log.Clear();
        Frames(1);
        Assert.DoesNotContain("loop", r.Log);

        Routine last = r.StartRoutine(r.Forever());
        // One frame is stepped after Destroy before the routine is checked to be done and gone
        // from the loop's count.
        GameObject.Destroy(r.GameObject);
        Frames(1);
        Assert.True(last.IsDone);
        Assert.Equal(0, Loop.RoutineCount);
    }

    /// <summary>
    /// A refused start still returns a Routine, one that is already done, so callers need no null
    /// check. The empty Log shows that the body did not run even to its first yield.
    /// </summary>
    [Fact]
    public void Starting_on_an_inactive_object_is_refused()
    {
        Runner r = MakeRunner();
        r.GameObject.SetActive(false);
        Routine routine = r.StartRoutine(r.Forever());
        Assert.True(routine.IsDone);
        Assert.Empty(r.Log);
        r.StartRoutine("NoSuchRoutine");
        Assert.Equal(0, Loop.RoutineCount);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        Runner r = MakeRunner();
        int logged = 0;
        void Listen(EngineLogLevel level, string text, Exception? e) { if (level == EngineLogLevel.Exception) logged++; }
        EngineLog.MessageLogged += Listen;
        try
        {
            Routine routine = r.StartRoutine(Throwing());
            // The exception comes in the first frame. The second shows that the dead routine is
            // not stepped or logged again.
            Frames(2);
            Assert.True(routine.IsDone);
            Assert.Equal(1, logged);
        }
        finally
        {
            // The event is static and would keep calling this listener in later tests.
            EngineLog.MessageLogged -= Listen;
        }

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("inside");
        }
    }
}
