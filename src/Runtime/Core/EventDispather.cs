namespace Varn.Runtime.Core;

/// <summary>
/// A plain multicast list of callbacks. <see cref="Dispath"/> calls every handler that is present when the
/// pass starts and not removed before its turn exactly once, in the order they were added, and also those
/// added during the pass. Handlers may add and remove handlers (themselves too) while a pass runs; a failing
/// handler goes to the exception logger and the pass goes on.
/// </summary>
public sealed class EventDispather
{
    public delegate void EventHandler();

    // Removed entries become null while a pass runs, so positions never shift under it; they are
    // squeezed out when the outermost pass ends.
    private readonly List<EventHandler?> _handlers = new();
    private int _passDepth;
    private bool _hasHoles;

    /// <summary>Number of handlers in the list.</summary>
    public int Count
    {
        get
        {
            if (!_hasHoles)
                return _handlers.Count;
            int n = 0;
            foreach (EventHandler? h in _handlers)
                if (h is not null)
                    n++;
            return n;
        }
    }

    /// <summary>Appends the handler unless it is already in the list.</summary>
    public void AddHandler(EventHandler? handler)
    {
        if (handler is null || _handlers.Contains(handler))
            return;
        _handlers.Add(handler);
    }

    /// <summary>Removes the handler when it is in the list.</summary>
    public void RemoveHandler(EventHandler? handler)
    {
        if (handler is null)
            return;
        int i = _handlers.IndexOf(handler);
        if (i < 0)
            return;
        if (_passDepth > 0)
        {
            _handlers[i] = null;
            _hasHoles = true;
        }
        else
            _handlers.RemoveAt(i);
    }

    public bool Contains(EventHandler? handler) => handler is not null && _handlers.Contains(handler);

    /// <summary>Calls the handlers (see the class remarks).</summary>
    public void Dispath()
    {
        _passDepth++;
        try
        {
            for (int i = 0; i < _handlers.Count; i++)
            {
                EventHandler? h = _handlers[i];
                if (h is null)
                    continue;
                try
                {
                    h();
                }
                catch (Exception e)
                {
                    Varn3dUtils.PlatformDebugExceptionLog(e);
                }
            }
        }
        finally
        {
            if (--_passDepth == 0 && _hasHoles)
            {
                _handlers.RemoveAll(static h => h is null);
                _hasHoles = false;
            }
        }
    }
}
