/*
 * Checks the timed calls that Invoke and InvokeRepeating start on a behaviour, which the loop
 * fires against scaled time. A test schedules methods by name on a Ticker or Counter, advances
 * frames, and compares the recorded calls, the tick counts or Loop.TimedCallCount. Frames advances
 * 0.1 seconds a frame, and a call is stamped with the time of the frame it fires in, not the time
 * it was due. Ticker also writes to LifeLog, which gives one order across several objects, while
 * Counter only raises an int, so its ticks allocate nothing.
 */
namespace Varn.Engine.Tests;

public class TimedCallTests : EngineCoreTest
{
    private sealed class Ticker : Behaviour
    {
        public readonly List<string> Calls = new();
        private void Ping() { Calls.Add("ping t" + Time.ScaledTime.ToString("F1")); LifeLog.Add(Name + ".ping"); }
        private void Pong() { Calls.Add("pong t" + Time.ScaledTime.ToString("F1")); LifeLog.Add(Name + ".pong"); }
        /// <summary>
        /// Takes no arguments so that Invoke can start it by name, which lets one timed call cancel
        /// another.
        /// </summary>
        private void CancelPing() => CancelInvoke("Ping");
        private void CancelPong() => CancelInvoke("Pong");

        // A frame animation's restart: cancel every timer, start the tick again at once.
        public void Restart() { CancelInvoke(); InvokeRepeating("Tick", 0f, 0.1f); }
        public int Ticks;
        private void Tick()
        {
            Ticks++;
            Calls.Add("tick t" + Time.ScaledTime.ToString("F1"));
            // Restarting here cancels the very timer that is firing and starts a new one with no
            // delay, from inside the scheduler's run.
            if (RestartOnTick) Restart();
        }
        public bool RestartOnTick;
    }

    private sealed class Counter : Behaviour
    {
        public int Ticks;
        private void Tick() => Ticks++;
        /// <summary>
        /// Cancelling before starting leaves a counter with one timer however often it restarts.
        /// </summary>
        public void Restart() { CancelInvoke(); InvokeRepeating("Tick", 0.01f, 0.1f); }
    }

    private Ticker MakeTicker() => new GameObject("ticker").AddComponent<Ticker>();

    [Fact]
    public void One_shot_fires_once_after_its_delay()
    {
        Ticker t = MakeTicker();
        t.Invoke("Ping", 0.25f);
        Assert.True(t.IsInvoking("Ping"));
        Frames(5);
        // Due at 0.25, the call fires in the first frame that reaches that time, the one ending at
        // 0.3.
        Assert.Equal(new[] { "ping t0.3" }, t.Calls);
        Assert.False(t.IsInvoking("Ping"));
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Repeating_fires_after_the_first_delay_then_every_period()
    {
        Ticker t = MakeTicker();
        t.InvokeRepeating("Ping", 0.05f, 0.3f);
        Frames(10);
        // The calls are due at 0.05, 0.35, 0.65 and 0.95, and each fires in the next frame to end.
        Assert.Equal(new[] { "ping t0.1", "ping t0.4", "ping t0.7", "ping t1.0" }, t.Calls);
    }

    [Fact]
    public void Repeating_faster_than_the_frame_catches_up_within_the_frame()
    {
        Ticker t = MakeTicker();
        t.InvokeRepeating("Ping", 0f, 0.03f);
        Frames(2);
        // due at 0, .03, .06, .09 in the frame ending at 0.1 and .12, .15, .18 in the one ending at 0.2
        Assert.Equal(new[] { "ping t0.1", "ping t0.1", "ping t0.1", "ping t0.1", "ping t0.2", "ping t0.2", "ping t0.2" }, t.Calls);
    }

    [Fact]
    public void Timed_calls_fire_on_inactive_objects_and_disabled_behaviours()
    {
        Ticker t = MakeTicker();
        t.Invoke("Ping", 0.1f);
        t.InvokeRepeating("Pong", 0.1f, 0.2f);
        // Both switches go off after scheduling and neither clears the queue, so Ping at 0.1 and
        // Pong at 0.1 and 0.3 still fire.
        t.Enabled = false;
        t.GameObject.SetActive(false);
        Frames(3);
        Assert.Equal(new[] { "ping t0.1", "pong t0.1", "pong t0.3" }, t.Calls);
    }

    [Fact]
    public void Cancel_by_name_and_cancel_all()
    {
        Ticker t = MakeTicker();
        t.InvokeRepeating("Ping", 0.1f, 0.1f);
        t.InvokeRepeating("Pong", 0.1f, 0.1f);
        Frames(1);
        // Both timers have fired once at 0.1. The named cancel leaves Pong to fire at 0.2, and the
        // cancel without a name then silences the last two frames.
        t.CancelInvoke("Ping");
        Frames(1);
        t.CancelInvoke();
        Frames(2);
        Assert.Equal(new[] { "ping t0.1", "pong t0.1", "pong t0.2" }, t.Calls);
        Assert.Equal(0, Loop.TimedCallCount);
    }

    [Fact]
    public void A_call_can_cancel_another_in_the_same_frame()
    {
        Ticker t = MakeTicker();
        // Both calls are due at 0.1 and this one was started first, so it runs first and removes
        // Ping before its turn in the same frame.
        t.Invoke("CancelPing", 0.1f);
        t.Invoke("Ping", 0.1f);
        Frames(2);
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void Destroy_ends_timed_calls_and_unknown_methods_are_not_scheduled()
    {
        Ticker t = MakeTicker();
        t.InvokeRepeating("Ping", 0.1f, 0.1f);
        // Ticker has no such method: the request is dropped without an exception and leaves no
        // entry behind.
        t.Invoke("NoSuchMethod", 0.1f);
        Assert.False(t.IsInvoking("NoSuchMethod"));
        Frames(1);
        GameObject.DestroyImmediate(t.GameObject);
        Frames(3);
        Assert.Equal(new[] { "ping t0.1" }, t.Calls);
        // Destroying the object also takes its repeating timer out of the loop's count, so nothing
        // is left to fire on a dead behaviour.
        Assert.Equal(0, Loop.TimedCallCount);
    }

    [Fact]
    public void Scaled_time_drives_the_timers()
    {
        Ticker t = MakeTicker();
        t.Invoke("Ping", 0.2f);
        // At half speed a frame adds 0.05 of scaled time: three frames reach 0.15, and the fourth
        // reaches the due time of 0.2.
        Time.TimeScale = 0.5f;
        Frames(3);
        Assert.Empty(t.Calls);
        Frames(1);
        Assert.Equal(new[] { "ping t0.2" }, t.Calls);
    }

    [Fact]
    public void Calls_due_in_one_frame_fire_by_due_time_then_start_order()
    {
        Ticker a = MakeTicker(), b = MakeTicker();
        // The names tell the tickers apart in LifeLog, the one list both write to; Calls is kept
        // per ticker and could not show their common order.
        a.Name = "a";
        b.Name = "b";
        a.Invoke("Pong", 0.15f);
        b.Invoke("Ping", 0.12f);
        a.Invoke("Ping", 0.15f);
        b.Invoke("Pong", 0.05f);
        Frames(2);
        // b's Pong (0.05) in the first frame; then 0.12 before the two 0.15 calls, which keep their start order
        Assert.Equal(new[] { "b.pong", "b.ping", "a.pong", "a.ping" }, LifeLog.Lines);
    }

    [Fact]
    public void A_call_started_by_a_call_waits_for_the_next_frame()
    {
        Ticker t = MakeTicker();
        t.RestartOnTick = true;
        t.InvokeRepeating("Tick", 0f, 0.1f);
        Frames(3);
        // every tick restarts the timer with no delay: one tick per frame, never a loop inside one frame
        Assert.Equal(new[] { "tick t0.1", "tick t0.2", "tick t0.3" }, t.Calls);
        // Each restart cancels before it starts, so three of them still leave a single timer.
        Assert.Equal(1, Loop.TimedCallCount);
    }

    [Fact]
    public void Cancelling_a_call_started_in_the_same_run_drops_it()
    {
        Ticker t = MakeTicker();
        t.Invoke("Ping", 0.1f);
        // CancelPong runs in the frame ending at 0.1, before Pong's first due time of 0.3, so Pong
        // never fires.
        t.Invoke("CancelPong", 0.1f);
        // started by the first call's frame, cancelled by the second before it was ever queued
        t.InvokeRepeating("Pong", 0.3f, 0.1f);
        Frames(5);
        Assert.Equal(new[] { "ping t0.1" }, t.Calls);
        Assert.False(t.IsInvoking("Pong"));
        Assert.Equal(0, Loop.TimedCallCount);
    }

    [Fact]
    public void A_repeating_call_catches_up_at_most_a_hundred_times_then_starts_again_from_now()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        c.InvokeRepeating("Tick", 0f, 0.001f);
        // Raises the cap on a frame's time step, so that the whole second below passes in one
        // frame.
        Time.MaximumDeltaTime = 10f;
        Player.Run(1, 1.0);
        // About a thousand ticks fall due in that second, but the run stops at MaxCatchUp and
        // drops the rest. The next tick is then due one period later, at 1.001: the frame ending
        // at 1.0005 is too early for it, and the one ending at 1.0015 fires it once.
        Assert.Equal(TimerScheduler.MaxCatchUp, c.Ticks);
        Player.Run(1, 0.0005);
        Assert.Equal(TimerScheduler.MaxCatchUp, c.Ticks);
        Player.Run(1, 0.001);
        Assert.Equal(TimerScheduler.MaxCatchUp + 1, c.Ticks);
    }

    [Fact]
    public void Cancelling_any_of_many_calls_keeps_the_others_in_due_order()
    {
        const int n = 500;
        var counters = new Counter[n];
        var delays = new float[n];
        // The fixed seed gives the same delays on every run, all from 0 up to but not including 1.
        var rnd = new Random(7);
        for (int i = 0; i < n; i++)
        {
            counters[i] = new GameObject("c" + i).AddComponent<Counter>();
            delays[i] = (float)rnd.NextDouble();
            counters[i].Invoke("Tick", delays[i]);
        }
        // Cancels counters 0, 3, 6 and so on, which takes entries out from all over the queue and
        // not just from its ends.
        for (int i = 0; i < n; i += 3) counters[i].CancelInvoke();
        // Eleven frames reach 1.1, past the longest possible delay, so the queue must be empty
        // afterwards.
        for (int frame = 1; frame <= 11; frame++)
        {
            Frames(1);
            // The small slack absorbs rounding where a float delay lands almost exactly on the end
            // of a frame.
            double now = Time.ScaledTimeAsDouble + 1e-6;
            // every call due by now has fired once, the others not yet, and cancelled ones never
            for (int i = 0; i < n; i++)
                Assert.Equal(i % 3 != 0 && delays[i] <= now ? 1 : 0, counters[i].Ticks);
        }
        Assert.Equal(0, Loop.TimedCallCount);
    }

    [Fact]
    public void Restarting_repeating_calls_allocates_nothing_once_warm()
    {
        const int n = 2000;
        var counters = new Counter[n];
        for (int i = 0; i < n; i++)
        {
            counters[i] = new GameObject("c" + i).AddComponent<Counter>();
            counters[i].Restart();
        }
        // one turn of the wheel (about a second) makes every slot and grows it to what it holds
        Player.Run(120, 0.033);
        // Counts bytes of the current thread only, so the loop has to run its calls on the thread
        // of the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 20; frame++)
        {
            // Restarts 40 counters a frame, different ones each time: 0, 50, 100 and so on, then
            // 1, 51, 101.
            for (int i = frame; i < n; i += 50) counters[i].Restart();
            Player.Run(1, 0.033);
        }
        // Read before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(counters.All(c => c.Ticks > 0));
        Assert.Equal(n, Loop.TimedCallCount);
    }

    [Fact]
    public void Calls_due_beyond_a_turn_of_the_wheel_and_after_a_long_stall_fire_on_time()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        Ticker t = MakeTicker();
        t.Invoke("Ping", 3.05f);          // beyond one turn: waits in the overflow list
        t.Invoke("Pong", 1.5f);
        c.InvokeRepeating("Tick", 0.2f, 0.25f);
        for (int i = 0; i < 31; i++) Player.Run(1, 0.1);
        Assert.Equal(new[] { "pong t1.5", "ping t3.1" }, t.Calls);
        Assert.Equal(12, c.Ticks);        // 0.2, 0.45, ... 2.95
        Time.MaximumDeltaTime = 10f;
        // Time goes from 3.1 to 5.6, so ten ticks fall due, from 3.2 to 5.45. That is below
        // MaxCatchUp, so none is dropped.
        Player.Run(1, 2.5);               // a stall longer than a turn: every period that passed, caught up
        Assert.Equal(22, c.Ticks);        // ... 5.45
        // Time reaches 5.8. Had the period started again from 5.6, the next tick would be due at
        // 5.85 and the count would still be 22.
        Player.Run(2, 0.1);
        Assert.Equal(23, c.Ticks);        // 5.70: the phase is kept
    }
}
