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
    private int _passDepth;
    private int _passSerial;
    private int _currentPass;
    private bool _hasHoles;

    /// <summary>Number of handlers in the list.</summary>
    public int Count
    {
        get
        {
            if (!_hasHoles)
                return _handlers.Count;
            int n = 0;
            foreach (Entry e in _handlers)
                if (!e.Removed)
                    n++;
            return n;
        }
    }

    /// <summary>Appends the handler unless it is already in the list.</summary>
    public void AddHandler(EventHandler? handler)
    {
        if (handler is null || IndexOf(handler) >= 0)
            return;
        // Added back during the pass that already called it: that pass does not call it again.
        int calledInPass = 0;
        if (_passDepth > 0 && _hasHoles)
            foreach (Entry e in _handlers)
                if (e.Removed && e.Handler == handler && e.CalledInPass == _currentPass)
                    calledInPass = _currentPass;
        _handlers.Add(new Entry(handler, calledInPass));
    }

    /// <summary>Removes the handler when it is in the list.</summary>
    public void RemoveHandler(EventHandler? handler)
    {
        if (handler is null)
            return;
        int i = IndexOf(handler);
        if (i < 0)
            return;
        if (_passDepth > 0)
        {
            _handlers[i].Removed = true;
            _hasHoles = true;
        }
        else
            _handlers.RemoveAt(i);
    }

    public bool Contains(EventHandler? handler) => handler is not null && IndexOf(handler) >= 0;

    private int IndexOf(EventHandler handler)
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            Entry e = _handlers[i];
            if (!e.Removed && e.Handler == handler)
                return i;
        }
        return -1;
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
            {
                _handlers.RemoveAll(static e => e.Removed);
                _hasHoles = false;
            }
        }
    }
}
