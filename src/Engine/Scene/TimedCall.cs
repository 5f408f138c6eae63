namespace Varn.Engine;

/// <summary>
/// One timed call of a behaviour method by name (see <see cref="Behaviour.Invoke"/>). The scheduler keeps these
/// records, links them into the slots of its wheel and hands them out again, so starting and cancelling calls
/// allocates nothing once the scheduler holds as many records as calls are in use.
/// </summary>
internal sealed class TimedCall
{
    internal enum Stage : byte
    {
        /// <summary>In the scheduler's free list.</summary>
        Free,
        /// <summary>Started during a run of the scheduler: it waits for the end of that run to be queued.</summary>
        Pending,
        /// <summary>Linked into a slot of the wheel (or the overflow list).</summary>
        Queued,
        /// <summary>A one-shot call being made: no longer queued, returned once the call is over.</summary>
        Firing,
        /// <summary>Cancelled while its slot was being walked: the walk returns it.</summary>
        Cancelled,
    }

    internal Behaviour? Owner;
    internal string MethodName = "";
    internal Action<object>? Call;
    /// <summary>Scaled time of the next call.</summary>
    internal double Due;
    /// <summary>Seconds between calls, or a negative value for a one-shot call.</summary>
    internal float Period;
    internal Stage State;
    /// <summary>Run of the scheduler in which <see cref="FiredCount"/> was counted.</summary>
    internal int FiredRun;
    internal int FiredCount;
    /// <summary>The slot of the wheel it is linked into (<see cref="TimerScheduler.OverflowSlot"/> for the overflow list).</summary>
    internal int Slot = -1;
    internal TimedCall? Prev, Next;
}

/// <summary>
/// Fires timed calls in the routine step of the frame, on scaled time. Calls fire whether or not the object is
/// active or the behaviour enabled; they end when the behaviour is destroyed or they are cancelled. A repeating call
/// whose period is shorter than the frame fires once for every period that passed (at most <see cref="MaxCatchUp"/>
/// times in one frame).
/// <para>The calls wait on a timing wheel: <see cref="Slots"/> slots of <see cref="SlotSeconds"/> each, every call
/// linked into the slot of its due time (calls due beyond one turn of the wheel wait in an overflow list, which is
/// looked at every half turn). A run walks the slots from where the last run stopped up to the current time and fires
/// the calls due in them, so a frame costs by the calls that come due, not by all calls waiting. Calls due in one
/// frame fire by due time to the slot's millisecond, and within a slot in the order they were queued. Starting,
/// cancelling and firing a call link and unlink its record in place: nothing is allocated once the records exist.
/// A call started while the scheduler runs (by a call it makes) is queued when the run ends, so it never fires in
/// the frame that started it.</para>
/// </summary>
internal sealed class TimerScheduler
{
    /// <summary>Upper bound of catch-up calls of one repeating timer in one frame.</summary>
    internal const int MaxCatchUp = 100;

    /// <summary>Width of a slot of the wheel.</summary>
    internal const double SlotSeconds = 0.001;

    /// <summary>Slots of the wheel: one turn is a little over a second (frame timers run at 5 to 20 a second).</summary>
    internal const int Slots = 1024;

    internal const int OverflowSlot = Slots;

    // heads and tails of the slots' lists; the last entry is the overflow list
    private readonly TimedCall?[] heads = new TimedCall?[Slots + 1];
    private readonly TimedCall?[] tails = new TimedCall?[Slots + 1];
    /// <summary>The first slot (absolute number) the next run walks.</summary>
    private long next = long.MinValue;
    private long overflowCheckAt;
    private int walking = -1;
    private TimedCall? free;
    private readonly List<TimedCall> pending = new(16);
    private int queued;
    private int run;
    private bool running;

    /// <summary>Calls not yet fired or cancelled.</summary>
    public int Count
    {
        get
        {
            int n = queued;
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
        t.FiredRun = 0;
        t.FiredCount = 0;
        (owner.timedCalls ??= new List<TimedCall>(2)).Add(t);
        if (running)
        {
            t.State = TimedCall.Stage.Pending;
            pending.Add(t);
        }
        else Queue(t);
    }

    /// <summary>Cancels a call its owner still lists (the owner removes it from its own list).</summary>
    public void Cancel(TimedCall t)
    {
        switch (t.State)
        {
            case TimedCall.Stage.Queued:
                queued--;
                if (t.Slot == walking)
                {
                    // its slot's list is being walked: the walk returns it
                    t.State = TimedCall.Stage.Cancelled;
                    t.Owner = null;
                    break;
                }
                Unlink(t);
                Return(t);
                break;
            case TimedCall.Stage.Pending:
                // still in the pending list: returned when the run that started it ends
                t.State = TimedCall.Stage.Cancelled;
                t.Owner = null;
                break;
        }
    }

    public void Run()
    {
        double now = Time.ScaledTimeAsDouble + Time.DueTolerance;
        long last = SlotOf(now);
        if (next == long.MinValue) next = last;
        int thisRun = ++run;
        running = true;
        try
        {
            // after a long stall a whole turn is walked once: every call due by now is in it
            if (last - next >= Slots) next = last - Slots + 1;
            // the slot walked is the earliest a call can be linked into meanwhile
            for (; next <= last; next++)
            {
                int p = (int)(next & (Slots - 1));
                if (heads[p] is not null) WalkSlot(p, now, thisRun);
            }
            // the current slot is walked again by the next run: calls due later in its millisecond wait in it
            next = last;
            if (heads[OverflowSlot] is not null && next >= overflowCheckAt) DrainOverflow();
        }
        finally
        {
            walking = -1;
            running = false;
            FlushPending();
        }
    }

    /// <summary>
    /// Fires the calls of one slot that are due by now, in the order they were linked; a repeating call fires once
    /// for every period that passed before the walk goes on. The slot's list is taken whole first; calls due later
    /// in its millisecond, and calls that fall due in it again, are linked anew.
    /// </summary>
    private void WalkSlot(int p, double now, int thisRun)
    {
        TimedCall? t = heads[p];
        heads[p] = tails[p] = null;
        walking = p;
        while (t is not null)
        {
            TimedCall? after = t.Next;
            t.Prev = t.Next = null;
            if (t.State == TimedCall.Stage.Cancelled) Return(t);
            else if (t.Due > now) Link(t, p);
            else FireDue(t, now, thisRun);
            t = after;
        }
        walking = -1;
    }

    /// <summary>Fires a due call of the slot being walked (it is linked nowhere meanwhile).</summary>
    private void FireDue(TimedCall t, double now, int thisRun)
    {
        Behaviour owner = t.Owner!;
        if (owner.destroyed)
        {
            queued--;
            owner.TimedCallEnded(t);
            Return(t);
            return;
        }
        if (t.FiredRun != thisRun)
        {
            t.FiredRun = thisRun;
            t.FiredCount = 0;
        }
        Action<object> call = t.Call!;
        if (t.Period < 0f)
        {
            queued--;
            owner.TimedCallEnded(t);
            t.State = TimedCall.Stage.Firing;
            t.Slot = -1;
            Fire(call, owner);
            Return(t);
            return;
        }
        while (true)
        {
            if (t.FiredCount >= MaxCatchUp)
            {
                // a call that cannot keep up starts again one period from now
                t.Due = now + t.Period;
                break;
            }
            t.FiredCount++;
            t.Due += t.Period;
            Fire(call, owner);
            if (t.State != TimedCall.Stage.Queued || owner.destroyed || t.Due > now) break;
        }
        if (t.State == TimedCall.Stage.Cancelled) Return(t);          // cancelled by a call (its own, say)
        else if (owner.destroyed)
        {
            queued--;
            owner.TimedCallEnded(t);
            Return(t);
        }
        else Place(t);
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
            if (t.State == TimedCall.Stage.Pending) Queue(t);
            else Return(t);
        }
        pending.Clear();
    }

    /// <summary>Forgets every call (the loop's teardown, after every object has been destroyed).</summary>
    public void Clear()
    {
        for (int p = 0; p <= Slots; p++)
        {
            for (TimedCall? t = heads[p]; t is not null;)
            {
                TimedCall? after = t.Next;
                t.Owner?.timedCalls?.Clear();
                t.State = TimedCall.Stage.Free;
                t.Prev = t.Next = null;
                t = after;
            }
            heads[p] = tails[p] = null;
        }
        foreach (TimedCall t in pending) t.Owner?.timedCalls?.Clear();
        pending.Clear();
        queued = 0;
        free = null;
    }

    // ---- the wheel ----

    private static long SlotOf(double time) => (long)Math.Floor(time / SlotSeconds);

    private void Queue(TimedCall t)
    {
        t.State = TimedCall.Stage.Queued;
        queued++;
        Place(t);
    }

    /// <summary>Links a queued call into the slot of its due time (the next slot walked when it is due already).</summary>
    private void Place(TimedCall t)
    {
        if (next == long.MinValue) next = SlotOf(Time.ScaledTimeAsDouble);
        long slot = Math.Max(SlotOf(t.Due), next);
        if (slot - next >= Slots)
        {
            if (heads[OverflowSlot] is null) overflowCheckAt = next + Slots / 2;
            Link(t, OverflowSlot);
        }
        else Link(t, (int)(slot & (Slots - 1)));
    }

    /// <summary>Moves the calls of the overflow list that now fall within one turn of the wheel onto it.</summary>
    private void DrainOverflow()
    {
        TimedCall? t = heads[OverflowSlot];
        heads[OverflowSlot] = tails[OverflowSlot] = null;
        while (t is not null)
        {
            TimedCall? after = t.Next;
            t.Prev = t.Next = null;
            Place(t);
            t = after;
        }
        overflowCheckAt = next + Slots / 2;
    }

    private void Link(TimedCall t, int p)
    {
        t.Slot = p;
        t.Prev = tails[p];
        t.Next = null;
        if (tails[p] is { } tail) tail.Next = t;
        else heads[p] = t;
        tails[p] = t;
    }

    private void Unlink(TimedCall t)
    {
        int p = t.Slot;
        if (t.Prev is { } prev) prev.Next = t.Next;
        else heads[p] = t.Next;
        if (t.Next is { } after) after.Prev = t.Prev;
        else tails[p] = t.Prev;
        t.Prev = t.Next = null;
        t.Slot = -1;
    }

    // ---- records ----

    private TimedCall Rent()
    {
        TimedCall? t = free;
        if (t is null) return new TimedCall();
        free = t.Next;
        t.Next = null;
        return t;
    }

    private void Return(TimedCall t)
    {
        t.State = TimedCall.Stage.Free;
        t.Owner = null;
        t.Call = null;
        t.Slot = -1;
        t.Prev = null;
        t.Next = free;
        free = t;
    }
}
