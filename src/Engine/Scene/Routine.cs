using System.Collections;

namespace Varn.Engine;

/// <summary>
/// A running routine started by <see cref="Behaviour.StartRoutine(IEnumerator)"/>. Yield it from another
/// routine to wait until it has finished.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind : byte
    {
        NextFrame,
        Seconds,
        Realtime,
        EndOfFrame,
        Routine,
        Instruction,
    }

    private IEnumerator? top;
    /// <summary>Outer enumerators suspended while a nested enumerator runs (innermost is <see cref="top"/>).</summary>
    private List<IEnumerator>? outer;

    internal WaitKind Wait;
    internal long YieldFrame;
    internal long YieldEndOfFramePass;
    internal double ResumeAt;
    internal Routine? WaitRoutine;
    internal IYieldInstruction? WaitInstruction;
    internal bool InScheduler;

    internal Routine(Behaviour owner, IEnumerator enumerator, string? methodName)
    {
        Owner = owner;
        top = enumerator;
        MethodName = methodName;
    }

    internal static Routine CreateFinished(Behaviour owner, string? methodName)
    {
        var r = new Routine(owner, EmptyEnumerator.Instance, methodName);
        r.Finish();
        return r;
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>The method name when started by name, else null.</summary>
    public string? MethodName { get; }

    /// <summary>True once the routine has run to its end, was stopped, or its behaviour went away.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Runs the routine until it yields a wait or ends. Nested enumerators run as part of it, synchronously.
    /// </summary>
    internal void Step(EngineLoop loop)
    {
        while (!IsDone)
        {
            IEnumerator e = top!;
            bool more;
            try
            {
                more = e.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                Finish();
                return;
            }
            if (IsDone) return;
            if (!more)
            {
                if (outer is { Count: > 0 })
                {
                    top = outer[^1];
                    outer.RemoveAt(outer.Count - 1);
                    continue;
                }
                Finish();
                return;
            }
            object? y = e.Current;
            switch (y)
            {
                case null:
                    SetWait(loop, WaitKind.NextFrame);
                    return;
                case WaitForSeconds s:
                    SetWait(loop, WaitKind.Seconds);
                    ResumeAt = Time.ScaledTimeAsDouble + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    SetWait(loop, WaitKind.Realtime);
                    ResumeAt = Time.RealtimeSinceStartupAsDouble + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    SetWait(loop, WaitKind.EndOfFrame);
                    return;
                case Routine other:
                    if (ReferenceEquals(other, this))
                    {
                        EngineLog.Error("A routine can't wait for itself; it waits one frame instead.");
                        SetWait(loop, WaitKind.NextFrame);
                        return;
                    }
                    SetWait(loop, WaitKind.Routine);
                    WaitRoutine = other;
                    return;
                case IYieldInstruction instruction:
                    SetWait(loop, WaitKind.Instruction);
                    WaitInstruction = instruction;
                    return;
                case IEnumerator nested:
                    (outer ??= new List<IEnumerator>(2)).Add(top!);
                    top = nested;
                    continue;
                default:
                    SetWait(loop, WaitKind.NextFrame);
                    return;
            }
        }
    }

    private void SetWait(EngineLoop loop, WaitKind kind)
    {
        Wait = kind;
        YieldFrame = Time.FrameCountLong;
        YieldEndOfFramePass = loop.EndOfFramePass;
        WaitRoutine = null;
        WaitInstruction = null;
    }

    /// <summary>Whether the routine may go on in the routine step of this frame.</summary>
    internal bool ReadyInUpdateStep(long frame)
    {
        switch (Wait)
        {
            case WaitKind.NextFrame: return frame > YieldFrame;
            case WaitKind.Seconds: return frame > YieldFrame && Time.ScaledTimeAsDouble + Time.DueTolerance >= ResumeAt;
            case WaitKind.Realtime: return frame > YieldFrame && Time.RealtimeSinceStartupAsDouble + Time.DueTolerance >= ResumeAt;
            case WaitKind.Routine: return WaitRoutine!.IsDone && frame > YieldFrame;
            case WaitKind.Instruction:
                try
                {
                    return !WaitInstruction!.KeepWaiting;
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    Finish();
                    return false;
                }
            default: return false;
        }
    }

    /// <summary>Ends the routine (idempotent). Nothing of it runs afterwards.</summary>
    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        IEnumerator? innermost = top;
        List<IEnumerator>? suspended = outer;
        top = null;
        outer = null;
        // The routine's `using` and `finally` blocks run when it is stopped, innermost first.
        DisposeQuietly(innermost);
        if (suspended is not null)
            for (int i = suspended.Count - 1; i >= 0; i--) DisposeQuietly(suspended[i]);
        WaitRoutine = null;
        WaitInstruction = null;
        Owner.RoutineEnded(this);
    }

    private static void DisposeQuietly(IEnumerator? e)
    {
        if (e is not IDisposable d) return;
        try
        {
            d.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private sealed class EmptyEnumerator : IEnumerator
    {
        public static readonly EmptyEnumerator Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }
}
