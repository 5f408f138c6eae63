namespace Varn.Engine;

/// <summary>
/// Sends a UI event of a handler type to objects: to every component of that type on one object
/// (<see cref="Execute{T}"/>), or to the first object up the parent chain that has one
/// (<see cref="ExecuteHierarchy{T}"/>). Behaviours take events only while active and enabled. An exception
/// in a handler is logged and the other handlers still run. The ready-made calls below (<see cref="PointerDown"/>
/// and the others) let code pass an event on without allocating.
/// </summary>
public static class EventDispatch
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, d) => h.OnCancel(d);
    public static readonly Action<IMoveHandler, BaseEventData> Move = static (h, d) => h.OnMove((AxisEventData)d);

    // Handler lists, reused; a handler may send events of its own while a list is in use.
    private static readonly Stack<List<Component>> FreeLists = new();

    /// <summary>Sends the event to every handler of type T on <paramref name="target"/>; true when there was at least one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(call);
        if (target is null || target.IsDestroyed) return false;
        List<Component> handlers = FreeLists.Count > 0 ? FreeLists.Pop() : new List<Component>(4);
        try
        {
            List<Component> comps = target.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Accepts(comps[i])) handlers.Add(comps[i]);
            for (int i = 0; i < handlers.Count; i++)
            {
                Component c = handlers[i];
                // A handler may have disabled or destroyed the ones after it.
                if (c.IsDestroyed || !Accepts(c)) continue;
                try { call((T)(object)c, eventData); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            FreeLists.Push(handlers);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> up its parents that handles T; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, call);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents with an active handler of type T, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.IsDestroyed) return null;
        for (Transform? t = root.Transform; t is not null; t = t.parent)
        {
            GameObject go = t.owner!;
            if (CanHandle<T>(go)) return go;
        }
        return null;
    }

    /// <summary>Whether <paramref name="target"/> has an active handler of type T.</summary>
    public static bool CanHandle<T>(GameObject? target) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        List<Component> comps = target.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Accepts(comps[i])) return true;
        return false;
    }

    private static bool Accepts(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
