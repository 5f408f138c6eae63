using System.Reflection;
using Varn.Engine;

namespace Varn.Bench;

/// <summary>
/// The engine's timed calls as they were before the calls waited in a heap: a list scanned whole every frame,
/// a new record and a new bound delegate for every call started, cancelled records swept out of the list
/// afterwards. Kept here, on behaviours of the benchmark's own, as the baseline of <see cref="TimerBenchmarks"/>;
/// the loop is the same, the method lookup is a cached delegate per type and name as the engine's was.
/// </summary>
public sealed class ScanTimerScheduler
{
    public sealed class TimedCall
    {
        public TimedCall(ScanTimerOwner owner, string methodName, Action call, double due, float period)
        {
            Owner = owner;
            MethodName = methodName;
            Call = call;
            Due = due;
            Period = period;
        }

        public ScanTimerOwner Owner { get; }
        public string MethodName { get; }
        public Action Call { get; }
        public double Due { get; set; }
        public float Period { get; }
        public bool Cancelled { get; private set; }
        public void Cancel() => Cancelled = true;
    }

    private const int MaxCatchUp = 100;
    private const double DueTolerance = 1e-6;
    private readonly List<TimedCall> calls = new(64);
    private bool anyCancelled;

    private static readonly Dictionary<(Type, string), Action<object>?> s_receivers = new();
    private static readonly object s_gate = new();

    private static Action<object>? Receiver(Type type, string name)
    {
        lock (s_gate)
        {
            if (s_receivers.TryGetValue((type, name), out Action<object>? r)) return r;
            MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            r = m is null ? null : target => m.Invoke(target, null);
            if (m is not null && m.ReturnType == typeof(void))
            {
                var d = (Action<ScanTimerOwner>)m.CreateDelegate(typeof(Action<ScanTimerOwner>));
                r = target => d((ScanTimerOwner)target);
            }
            s_receivers[(type, name)] = r;
            return r;
        }
    }

    public int Count => calls.Count(c => !c.Cancelled);

    public void Add(ScanTimerOwner owner, string methodName, float delay, float period)
    {
        if (owner.IsDestroyed) return;
        Action<object>? receiver = Receiver(owner.GetType(), methodName);
        if (receiver is null) return;
        Action call = () => receiver(owner);
        var t = new TimedCall(owner, methodName, call, Time.ScaledTimeAsDouble + Math.Max(0f, delay), period);
        (owner.timedCalls ??= new List<TimedCall>(2)).Add(t);
        calls.Add(t);
    }

    public void CancelAll(ScanTimerOwner owner)
    {
        if (owner.timedCalls is null) return;
        for (int i = owner.timedCalls.Count - 1; i >= 0; i--) owner.timedCalls[i].Cancel();
        owner.timedCalls.Clear();
    }

    public void Run()
    {
        double now = Time.ScaledTimeAsDouble + DueTolerance;
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            TimedCall t = calls[i];
            int fired = 0;
            while (!t.Cancelled && t.Due <= now && fired < MaxCatchUp)
            {
                if (t.Owner.IsDestroyed) { Drop(t); break; }
                fired++;
                bool oneShot = t.Period < 0f;
                if (oneShot) Drop(t);
                else t.Due += t.Period;
                try
                {
                    t.Call();
                }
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
            if (!calls[i].Cancelled) calls[w++] = calls[i];
        calls.RemoveRange(w, calls.Count - w);
    }

    private void Drop(TimedCall t)
    {
        t.Cancel();
        t.Owner.timedCalls?.Remove(t);
        anyCancelled = true;
    }
}

/// <summary>A behaviour that keeps its own list of scan-scheduler calls, as behaviours did.</summary>
public class ScanTimerOwner : Behaviour
{
    public List<ScanTimerScheduler.TimedCall>? timedCalls;
    public int Ticks;
    public void Tick() => Ticks++;
}
