namespace Varn.Engine;

/// <summary>
/// A list of callbacks a widget calls (a button's click, for one). Listeners run in the order they were added;
/// one added or removed while the event runs takes effect from the next call. An exception in a listener is
/// logged and the others still run; a listener whose target is gone (<see cref="IListenerTarget"/>) is skipped.
/// Calling allocates nothing.
/// </summary>
public sealed class UIEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>; false when it was not there.</summary>
    public bool RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return false;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
        return true;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        Action[] snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            if (EventListeners.IsGone(snapshot[i])) continue;
            try { snapshot[i](); }
            catch (Exception e) { EventListeners.Report(e); }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> whose listeners take one argument (a new value, a position...).</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    public bool RemoveListener(Action<T> listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return false;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
        return true;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        Action<T>[] snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            if (EventListeners.IsGone(snapshot[i])) continue;
            try { snapshot[i](value); }
            catch (Exception e) { EventListeners.Report(e); }
        }
    }
}
