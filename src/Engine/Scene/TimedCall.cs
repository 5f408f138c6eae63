namespace Varn.Engine;

/// <summary>
/// One timed call of a behaviour method by name (see <see cref="Behaviour.Invoke"/>). The scheduler keeps
/// these records and hands them out again, so starting and cancelling calls allocates nothing once the
/// scheduler has grown to the number of calls in use.
/// </summary>
internal sealed class TimedCall
{
    internal enum Stage : byte
    {
        /// <summary>In the scheduler's free list.</summary>
        Free,
        /// <summary>Started during a run of the scheduler: it waits for the end of that run to be queued.</summary>
        Pending,
        /// <summary>In the queue by due time.</summary>
        Queued,
        /// <summary>A one-shot call being made: out of the queue, returned once the call is over.</summary>
        Firing,
        /// <summary>Cancelled while pending: returned at the end of the run.</summary>
        Dropped,
    }

    internal Behaviour? Owner;
    internal string MethodName = "";
    internal Action<object>? Call;
    /// <summary>Scaled time of the next call.</summary>
    internal double Due;
    /// <summary>Seconds between calls, or a negative value for a one-shot call.</summary>
    internal float Period;
    /// <summary>Start order: calls due at the same time fire in the order they were started.</summary>
    internal long Seq;
    internal int QueueIndex = -1;
    internal Stage State;
    /// <summary>Run of the scheduler in which <see cref="FiredCount"/> was counted.</summary>
    internal int FiredRun;
    internal int FiredCount;
    internal TimedCall? NextFree;

    /// <summary>No further call will be made.</summary>
    public bool Ended => State is Stage.Free or Stage.Dropped or Stage.Firing;
}

/// <summary>
/// Fires timed calls in the routine step of the frame, on scaled time. Calls fire whether or not the
/// object is active or the behaviour enabled; they end when the behaviour is destroyed or they are cancelled.
/// A repeating call whose period is shorter than the frame fires once for every period that passed (at most
/// <see cref="MaxCatchUp"/> times in one frame).
/// <para>The calls wait in a binary heap ordered by due time, then start order, so a frame costs by the calls
/// that come due, not by all calls waiting; cancelling takes a call out of the heap at once. Records are
/// reused through a free list. A call started while the scheduler runs (by a call it makes) is queued when the
/// run ends, so it never fires in the frame that started it.</para>
/// </summary>
internal sealed class TimerScheduler
{
    /// <summary>Upper bound of catch-up calls of one repeating timer in one frame.</summary>
    internal const int MaxCatchUp = 100;

    private TimedCall[] heap = new TimedCall[64];
    private int count;
    private TimedCall? free;
    private readonly List<TimedCall> pending = new(16);
    private long nextSeq;
    private int run;
    private bool running;

    /// <summary>Calls not yet fired or cancelled.</summary>
    public int Count
    {
        get
        {
            int n = count;
            foreach (TimedCall t in pending)
                if (t.State == TimedCall.Stage.Pending) n++;
            return n;
        }
    }

    public void Add(Behaviour owner, string methodName, float delay, float period)
    {
        if (owner.destroyed) return;
        Action<object>? call = MethodCache.GetReceiver(owner.GetType(), methodName).NoArg;
        if (call is null)
        {
            EngineLog.Warning("Trying to Invoke method: " + owner.GetType().Name + "." + methodName + " couldn't be called.");
            return;
        }
        TimedCall t = Rent();
        t.Owner = owner;
        t.MethodName = methodName;
        t.Call = call;
        t.Due = Time.ScaledTimeAsDouble + Math.Max(0f, delay);
        t.Period = period;
        t.Seq = nextSeq++;
        t.FiredRun = 0;
        t.FiredCount = 0;
        (owner.timedCalls ??= new List<TimedCall>(2)).Add(t);
        if (running)
        {
            t.State = TimedCall.Stage.Pending;
            pending.Add(t);
        }
        else Push(t);
    }

    /// <summary>Cancels a call its owner still lists (the owner removes it from its own list).</summary>
    public void Cancel(TimedCall t)
    {
        switch (t.State)
        {
            case TimedCall.Stage.Queued:
                RemoveAt(t.QueueIndex);
                Return(t);
                break;
            case TimedCall.Stage.Pending:
                t.State = TimedCall.Stage.Dropped;
                break;
        }
    }

    public void Run()
    {
        double now = Time.ScaledTimeAsDouble + Time.DueTolerance;
        int thisRun = ++run;
        running = true;
        try
        {
            while (count > 0)
            {
                TimedCall t = heap[0];
                if (t.Due > now) break;
                Behaviour owner = t.Owner!;
                if (owner.destroyed)
                {
                    RemoveAt(0);
                    owner.TimedCallEnded(t);
                    Return(t);
                    continue;
                }
                if (t.FiredRun != thisRun)
                {
                    t.FiredRun = thisRun;
                    t.FiredCount = 0;
                }
                if (t.FiredCount >= MaxCatchUp)
                {
                    // a call that cannot keep up starts again one period from now
                    t.Due = now + t.Period;
                    SiftDown(0);
                    continue;
                }
                t.FiredCount++;
                Action<object> call = t.Call!;
                if (t.Period < 0f)
                {
                    RemoveAt(0);
                    owner.TimedCallEnded(t);
                    t.State = TimedCall.Stage.Firing;
                    Fire(call, owner);
                    Return(t);
                }
                else
                {
                    t.Due += t.Period;
                    SiftDown(0);
                    Fire(call, owner);
                }
            }
        }
        finally
        {
            running = false;
            FlushPending();
        }
    }

    private static void Fire(Action<object> call, Behaviour owner)
    {
        try
        {
            call(owner);
        }
        catch (System.Reflection.TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void FlushPending()
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            TimedCall t = pending[i];
            if (t.State == TimedCall.Stage.Pending) Push(t);
            else if (t.State == TimedCall.Stage.Dropped) Return(t);
        }
        pending.Clear();
    }

    /// <summary>Forgets every call (the loop's teardown, after every object has been destroyed).</summary>
    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            heap[i].Owner?.timedCalls?.Clear();
            heap[i].State = TimedCall.Stage.Free;
            heap[i] = null!;
        }
        count = 0;
        foreach (TimedCall t in pending) t.Owner?.timedCalls?.Clear();
        pending.Clear();
        free = null;
    }

    // ---- records ----

    private TimedCall Rent()
    {
        TimedCall? t = free;
        if (t is null) return new TimedCall();
        free = t.NextFree;
        t.NextFree = null;
        return t;
    }

    private void Return(TimedCall t)
    {
        t.State = TimedCall.Stage.Free;
        t.Owner = null;
        t.Call = null;
        t.QueueIndex = -1;
        t.NextFree = free;
        free = t;
    }

    // ---- heap by (due, start order) ----

    private static bool Before(TimedCall a, TimedCall b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void Push(TimedCall t)
    {
        if (count == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        t.State = TimedCall.Stage.Queued;
        heap[count] = t;
        t.QueueIndex = count;
        count++;
        SiftUp(count - 1);
    }

    private void RemoveAt(int i)
    {
        TimedCall removed = heap[i];
        int last = --count;
        if (i != last)
        {
            TimedCall moved = heap[last];
            heap[i] = moved;
            moved.QueueIndex = i;
            heap[last] = null!;
            if (i > 0 && Before(moved, heap[(i - 1) >> 1])) SiftUp(i);
            else SiftDown(i);
        }
        else heap[last] = null!;
        removed.QueueIndex = -1;
    }

    private void SiftUp(int i)
    {
        TimedCall t = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            TimedCall p = heap[parent];
            if (!Before(t, p)) break;
            heap[i] = p;
            p.QueueIndex = i;
            i = parent;
        }
        heap[i] = t;
        t.QueueIndex = i;
    }

    private void SiftDown(int i)
    {
        TimedCall t = heap[i];
        int n = count;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) break;
            if (child + 1 < n && Before(heap[child + 1], heap[child])) child++;
            TimedCall c = heap[child];
            if (!Before(c, t)) break;
            heap[i] = c;
            c.QueueIndex = i;
            i = child;
        }
        heap[i] = t;
        t.QueueIndex = i;
    }
}
