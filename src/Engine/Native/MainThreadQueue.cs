namespace Varn.Engine.Native;

/// <summary>
/// Hands work from native callbacks and worker threads to the main thread.
/// <see cref="Post"/> may be called from any thread; <see cref="Drain"/> (or <see cref="DrainAll"/>)
/// runs on the main thread, in posting order, outside the lock. Work posted while a drain runs
/// waits for the next drain. In steady state a drain allocates nothing.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();
    private bool _draining;

    /// <summary>Number of actions waiting for a drain.</summary>
    public int Count
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _pending.Add(action);
    }

    /// <summary>
    /// Runs the queued actions in order. The first action that throws ends the drain: its exception
    /// propagates, and the actions after it stay queued, ahead of anything posted since.
    /// A drain started from inside an action does nothing and returns 0.
    /// </summary>
    /// <returns>The number of actions that completed.</returns>
    public int Drain()
    {
        if (!BeginDrain()) return 0;
        int i = 0;
        try
        {
            for (; i < _running.Count; i++) _running[i]();
            return i;
        }
        catch
        {
            Requeue(i + 1);
            throw;
        }
        finally
        {
            EndDrain();
        }
    }

    /// <summary>
    /// Runs every queued action in order; an action that throws is reported to
    /// <paramref name="onError"/> (which may be null to drop it) and the drain goes on.
    /// </summary>
    /// <returns>The number of actions that were run, failed or not.</returns>
    public int DrainAll(Action<Exception>? onError)
    {
        if (!BeginDrain()) return 0;
        try
        {
            int n = _running.Count;
            for (int i = 0; i < n; i++)
            {
                try
                {
                    _running[i]();
                }
                catch (Exception e)
                {
                    onError?.Invoke(e);
                }
            }
            return n;
        }
        finally
        {
            EndDrain();
        }
    }

    private bool BeginDrain()
    {
        lock (_gate)
        {
            if (_draining || _pending.Count == 0) return false;
            _draining = true;
            (_pending, _running) = (_running, _pending);
            return true;
        }
    }

    private void EndDrain()
    {
        lock (_gate)
        {
            _running.Clear();
            _draining = false;
        }
    }

    // Puts the not-yet-run tail of the current drain back in front of the pending work.
    private void Requeue(int firstNotRun)
    {
        lock (_gate)
        {
            if (firstNotRun >= _running.Count) return;
            _running.RemoveRange(0, firstNotRun);
            _running.AddRange(_pending);
            _pending.Clear();
            (_pending, _running) = (_running, _pending);
        }
    }
}
