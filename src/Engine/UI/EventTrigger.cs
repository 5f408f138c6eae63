namespace Varn.Engine;

/// <summary>The kinds of event an <see cref="EventTrigger"/> takes.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// Takes every kind of event the event system sends and calls the listeners of its <see cref="Triggers"/> entries of
/// that kind, in entry order, with the event data. Subclasses override the handler methods to do something else
/// (calling the base method keeps the entries). Taking drags, it also keeps the drags of the objects above it that
/// would otherwise take them.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Listeners for one kind of event.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public readonly UIEvent<BaseEventData> Callback = new();

        public Entry() { }

        public Entry(EventTriggerType id) => EventId = id;
    }

    private readonly List<Entry> triggers = new();

    protected EventTrigger() { }

    /// <summary>The entries; listeners are not copied with the object.</summary>
    public List<Entry> Triggers => triggers;

    /// <summary>The first entry of a kind, made when there is none.</summary>
    public Entry EntryFor(EventTriggerType id)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].EventId == id) return triggers[i];
        var e = new Entry(id);
        triggers.Add(e);
        return e;
    }

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].EventId == id) triggers[i].Callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
