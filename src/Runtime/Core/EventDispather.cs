namespace Varn.Runtime.Core;

/// <summary>
/// A plain multicast list of callbacks. <see cref="Dispath"/> calls every handler that is present when the
/// pass starts and not removed before its turn exactly once, in the order they were added, and also those
/// added during the pass. Handlers may add and remove handlers (themselves too) while a pass runs; a failing
/// handler goes to the exception logger and the pass goes on. A pass calls one handler at most once, so a
/// handler that removes and adds itself again during the pass is not called a second time (nor forever).
/// </summary>
public sealed class EventDispather
{
    public delegate void EventHandler();

    // One place in the list. Removed entries are only marked while a pass runs, so positions never shift
    // under it; they are squeezed out when the outermost pass ends.
    private sealed class Entry(EventHandler handler, int calledInPass)
    {
        public readonly EventHandler Handler = handler;
        public bool Removed;
        // The serial of the last pass that called this handler.
        public int CalledInPass = calledInPass;
    }

    private readonly List<Entry> _handlers = new();
    // The handlers in the list (not removed) and their entries: lookups stay cheap when thousands of figures
    // register with one dispatcher. Removed entries are marked and squeezed out in bulk.
    private readonly Dictionary<EventHandler, Entry> _live = new();
    private int _holes;
    private int _passDepth;
    private int _passSerial;
    private int _currentPass;
    private bool _hasHoles;

    /// <summary>Number of handlers in the list.</summary>
    public int Count => _live.Count;

    /// <summary>Appends the handler unless it is already in the list.</summary>
    public void AddHandler(EventHandler? handler)
    {
        if (handler is null || _live.ContainsKey(handler))
            return;
        // Added back during the pass that already called it: that pass does not call it again.
        int calledInPass = 0;
        if (_passDepth > 0 && _hasHoles)
            foreach (Entry e in _handlers)
                if (e.Removed && e.Handler == handler && e.CalledInPass == _currentPass)
                    calledInPass = _currentPass;
        var entry = new Entry(handler, calledInPass);
        _handlers.Add(entry);
        _live.Add(handler, entry);
    }

    /// <summary>Removes the handler when it is in the list.</summary>
    public void RemoveHandler(EventHandler? handler)
    {
        if (handler is null || !_live.Remove(handler, out Entry? entry))
            return;
        entry.Removed = true;
        _hasHoles = true;
        _holes++;
        // outside a pass the marked entries go in bulk once they are many (a pass squeezes them out at its end)
        if (_passDepth == 0 && _holes > 16 && _holes * 2 > _handlers.Count)
            Squeeze();
    }

    public bool Contains(EventHandler? handler) => handler is not null && _live.ContainsKey(handler);

    private void Squeeze()
    {
        _handlers.RemoveAll(static e => e.Removed);
        _hasHoles = false;
        _holes = 0;
    }

    /// <summary>Calls the handlers (see the class remarks).</summary>
    public void Dispath()
    {
        int outerPass = _currentPass;
        int pass = ++_passSerial;
        if (pass == 0)
            pass = _passSerial = 1; // 0 marks "never called"
        _currentPass = pass;
        _passDepth++;
        try
        {
            for (int i = 0; i < _handlers.Count; i++)
            {
                Entry e = _handlers[i];
                if (e.Removed || e.CalledInPass == pass)
                    continue;
                e.CalledInPass = pass;
                try
                {
                    e.Handler();
                }
                catch (Exception ex)
                {
                    Varn3dUtils.PlatformDebugExceptionLog(ex);
                }
            }
        }
        finally
        {
            _currentPass = outerPass;
            if (--_passDepth == 0 && _hasHoles)
                Squeeze();
        }
    }
}
