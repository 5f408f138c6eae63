namespace Varn.Engine.Tests;

public class TimedCallTests : EngineCoreTest
{
    private sealed class Ticker : Behaviour
    {
        public readonly List<string> Calls = new();
        private void Ping() => Calls.Add("ping t" + Time.ScaledTime.ToString("F1"));
        private void Pong() => Calls.Add("pong t" + Time.ScaledTime.ToString("F1"));
        private void CancelPing() => CancelInvoke("Ping");
    }

    private Ticker MakeTicker() => new GameObject("ticker").AddComponent<Ticker>();

    [Fact]
    public void One_shot_fires_once_after_its_delay()
    {
        Ticker t = MakeTicker();
        t.Invoke("Ping", 0.25f);
        Assert.True(t.IsInvoking("Ping"));
        Frames(5);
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
        t.Invoke("NoSuchMethod", 0.1f);
        Assert.False(t.IsInvoking("NoSuchMethod"));
        Frames(1);
        GameObject.DestroyImmediate(t.GameObject);
        Frames(3);
        Assert.Equal(new[] { "ping t0.1" }, t.Calls);
        Assert.Equal(0, Loop.TimedCallCount);
    }

    [Fact]
    public void Scaled_time_drives_the_timers()
    {
        Ticker t = MakeTicker();
        t.Invoke("Ping", 0.2f);
        Time.TimeScale = 0.5f;
        Frames(3);
        Assert.Empty(t.Calls);
        Frames(1);
        Assert.Equal(new[] { "ping t0.2" }, t.Calls);
    }
}
