namespace Varn.Engine;

/// <summary>Keeps the waiting routines and resumes them at the routine step and at the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly EngineLoop loop;
    private readonly List<Routine> routines = new(64);
    private bool anyDone;

    public RoutineScheduler(EngineLoop loop) => this.loop = loop;

    /// <summary>Routines not yet finished.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Routine r in routines) if (!r.IsDone) n++;
            return n;
        }
    }

    /// <summary>Runs a new routine to its first wait and keeps it when it has not finished.</summary>
    public void Start(Routine routine)
    {
        routine.Step(loop);
        if (routine.IsDone) return;
        routine.InScheduler = true;
        routines.Add(routine);
    }

    /// <summary>Resumes every routine whose wait is over (all waits but the end of the frame).</summary>
    public void RunUpdateStep()
    {
        long frame = Time.FrameCountLong;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = routines[i];
            if (r.IsDone) { anyDone = true; continue; }
            if (r.Wait == Routine.WaitKind.EndOfFrame) continue;
            if (r.ReadyInUpdateStep(frame)) r.Step(loop);
            if (r.IsDone) anyDone = true;
        }
        Compact();
    }

    /// <summary>Resumes the routines that yielded a wait for the end of the frame before this pass began.</summary>
    public void RunEndOfFrameStep(long pass)
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = routines[i];
            if (r.IsDone) { anyDone = true; continue; }
            if (r.Wait == Routine.WaitKind.EndOfFrame && r.YieldEndOfFramePass < pass) r.Step(loop);
            if (r.IsDone) anyDone = true;
        }
        Compact();
    }

    private void Compact()
    {
        if (!anyDone) return;
        anyDone = false;
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            Routine r = routines[i];
            if (r.IsDone) { r.InScheduler = false; continue; }
            routines[w++] = r;
        }
        routines.RemoveRange(w, routines.Count - w);
    }

    public void Clear()
    {
        foreach (Routine r in routines) r.InScheduler = false;
        routines.Clear();
    }
}
