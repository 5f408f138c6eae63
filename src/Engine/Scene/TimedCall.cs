namespace Varn.Engine;

/// <summary>One pending call of a behaviour method by name (see <see cref="Behaviour.Invoke"/>).</summary>
internal sealed class TimedCall
{
    public TimedCall(Behaviour owner, string methodName, Action call, double due, float period)
    {
        Owner = owner;
        MethodName = methodName;
        Call = call;
        Due = due;
        Period = period;
    }

    public Behaviour Owner { get; }
    public string MethodName { get; }
    public Action Call { get; }
    /// <summary>Scaled time of the next call.</summary>
    public double Due { get; set; }
    /// <summary>Seconds between calls, or a negative value for a one-shot call.</summary>
    public float Period { get; }
    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;
}

/// <summary>
/// Fires timed calls in the routine step of the frame, on scaled time. Calls fire whether or not the
/// object is active or the behaviour enabled; they end when the behaviour is destroyed or they are cancelled.
/// A repeating call whose period is shorter than the frame fires once for every period that passed.
/// </summary>
internal sealed class TimerScheduler
{
    /// <summary>Upper bound of catch-up calls of one repeating timer in one frame.</summary>
    private const int MaxCatchUp = 100;

    private readonly List<TimedCall> calls = new(64);
    private bool anyCancelled;

    /// <summary>Calls not yet fired or cancelled.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (TimedCall c in calls) if (!c.Cancelled) n++;
            return n;
        }
    }

    public void Add(Behaviour owner, string methodName, float delay, float period)
    {
        if (owner.destroyed) return;
        Action? call = MethodCache.BindTimedCall(owner, methodName);
        if (call is null)
        {
            EngineLog.Warning("Trying to Invoke method: " + owner.GetType().Name + "." + methodName + " couldn't be called.");
            return;
        }
        var t = new TimedCall(owner, methodName, call, Time.ScaledTimeAsDouble + Math.Max(0f, delay), period);
        (owner.timedCalls ??= new List<TimedCall>(2)).Add(t);
        calls.Add(t);
    }

    public void Run()
    {
        double now = Time.ScaledTimeAsDouble + Time.DueTolerance;
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            TimedCall t = calls[i];
            int fired = 0;
            while (!t.Cancelled && t.Due <= now && fired < MaxCatchUp)
            {
                if (t.Owner.destroyed) { Drop(t); break; }
                fired++;
                bool oneShot = t.Period < 0f;
                if (oneShot) Drop(t);
                else t.Due += t.Period;
                try
                {
                    t.Call();
                }
                catch (System.Reflection.TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
                catch (Exception e) { EngineLog.Exception(e); }
                if (oneShot) break;
            }
            if (t.Cancelled) anyCancelled = true;
            else if (fired == MaxCatchUp && t.Due <= now) t.Due = now + t.Period;
        }
        if (!anyCancelled) return;
        anyCancelled = false;
        int w = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            if (!calls[i].Cancelled) calls[w++] = calls[i];
        }
        calls.RemoveRange(w, calls.Count - w);
    }

    private void Drop(TimedCall t)
    {
        t.Cancel();
        t.Owner.TimedCallEnded(t);
        anyCancelled = true;
    }

    public void Clear() => calls.Clear();
}
