/*
 * Engine events arrive at the overrides of UIEventTrigger, which run the base handler and then
 * pass the matching callback field to a shared Call helper. Call skips an empty field and catches
 * what the script throws, so an error in script code is logged instead of travelling back into the
 * event dispatch. UIClickListener is a smaller component that has no base handler to run and
 * borrows the same generic helper. The callback fields are the state of both classes, and they are
 * read anew at each event, so an assignment takes effect from the next event on.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// Hands every event-system event of its object to a script callback: pointer events with the pointer data, select,
/// deselect, submit, cancel and update-selected with the base data, move with the axis data, and enable and disable
/// without arguments. A missing callback does nothing; a failing one is reported and the event system goes on.
/// </summary>
public sealed class UIEventTrigger : EventTrigger
{
    /// <summary>
    /// Each field is a single delegate slot: a plain assignment replaces the earlier callback, and
    /// null switches that event off.
    /// </summary>
    [ScriptVisible] public Action<PointerEventData>? onBeginDrag;
    [ScriptVisible] public Action<BaseEventData>? onCancel;
    [ScriptVisible] public Action<BaseEventData>? onDeselect;
    [ScriptVisible] public Action<PointerEventData>? onDrag;
    [ScriptVisible] public Action<PointerEventData>? onDrop;
    [ScriptVisible] public Action<PointerEventData>? onEndDrag;
    [ScriptVisible] public Action<PointerEventData>? onInitializePotentialDrag;
    [ScriptVisible] public Action<AxisEventData>? onMove;
    [ScriptVisible] public Action<PointerEventData>? onPointerClick;
    [ScriptVisible] public Action<PointerEventData>? onPointerDown;
    [ScriptVisible] public Action<PointerEventData>? onPointerEnter;
    [ScriptVisible] public Action<PointerEventData>? onPointerExit;
    [ScriptVisible] public Action<PointerEventData>? onPointerUp;
    [ScriptVisible] public Action<PointerEventData>? onScroll;
    [ScriptVisible] public Action<BaseEventData>? onSelect;
    [ScriptVisible] public Action<BaseEventData>? onSubmit;
    [ScriptVisible] public Action<BaseEventData>? onUpdateSelected;
    /// <summary>
    /// An enable that happens while this is still null is not replayed once a callback is assigned.
    /// </summary>
    [ScriptVisible] public Action? onEnable;
    [ScriptVisible] public Action? onDisable;

    private UIEventTrigger() { }

    /// <summary>Replaces the select callback, only when one is set already.</summary>
    [ScriptVisible]
    public void SetOnSelectCB(Action<BaseEventData>? callback)
    {
        // While onSelect is null the call changes nothing, so the first callback has to be
        // assigned to the field itself. Passing null clears the slot, and later calls then have no
        // effect until the field is assigned again.
        if (onSelect is not null) onSelect = callback;
    }

    /// <summary>
    /// The base handler runs first and outside the try block of Call, so an exception from it
    /// reaches the caller and the script callback is not run. The field is read after the base
    /// handler returns, so a callback replaced during that handler is already the one called. The
    /// overrides below keep the same order.
    /// </summary>
    [ScriptVisible] public override void OnBeginDrag(PointerEventData eventData) { base.OnBeginDrag(eventData); Call(onBeginDrag, eventData); }
    [ScriptVisible] public override void OnCancel(BaseEventData eventData) { base.OnCancel(eventData); Call(onCancel, eventData); }
    [ScriptVisible] public override void OnDeselect(BaseEventData eventData) { base.OnDeselect(eventData); Call(onDeselect, eventData); }
    [ScriptVisible] public override void OnDrag(PointerEventData eventData) { base.OnDrag(eventData); Call(onDrag, eventData); }
    [ScriptVisible] public override void OnDrop(PointerEventData eventData) { base.OnDrop(eventData); Call(onDrop, eventData); }
    [ScriptVisible] public override void OnEndDrag(PointerEventData eventData) { base.OnEndDrag(eventData); Call(onEndDrag, eventData); }
    [ScriptVisible] public override void OnInitializePotentialDrag(PointerEventData eventData) { base.OnInitializePotentialDrag(eventData); Call(onInitializePotentialDrag, eventData); }
    [ScriptVisible] public override void OnMove(AxisEventData eventData) { base.OnMove(eventData); Call(onMove, eventData); }
    [ScriptVisible] public override void OnPointerClick(PointerEventData eventData) { base.OnPointerClick(eventData); Call(onPointerClick, eventData); }
    [ScriptVisible] public override void OnPointerDown(PointerEventData eventData) { base.OnPointerDown(eventData); Call(onPointerDown, eventData); }
    [ScriptVisible] public override void OnPointerEnter(PointerEventData eventData) { base.OnPointerEnter(eventData); Call(onPointerEnter, eventData); }
    [ScriptVisible] public override void OnPointerExit(PointerEventData eventData) { base.OnPointerExit(eventData); Call(onPointerExit, eventData); }
    [ScriptVisible] public override void OnPointerUp(PointerEventData eventData) { base.OnPointerUp(eventData); Call(onPointerUp, eventData); }
    [ScriptVisible] public override void OnScroll(PointerEventData eventData) { base.OnScroll(eventData); Call(onScroll, eventData); }
    [ScriptVisible] public override void OnSelect(BaseEventData eventData) { base.OnSelect(eventData); Call(onSelect, eventData); }
    [ScriptVisible] public override void OnSubmit(BaseEventData eventData) { base.OnSubmit(eventData); Call(onSubmit, eventData); }
    [ScriptVisible] public override void OnUpdateSelected(BaseEventData eventData) { base.OnUpdateSelected(eventData); Call(onUpdateSelected, eventData); }

    /// <summary>
    /// Having no event data, this binds to the overload of Call that takes a plain Action.
    /// </summary>
    protected override void OnEnable() => Call(onEnable);

    protected override void OnDisable() => Call(onDisable);

    /// <summary>
    /// T is inferred from the field and the data, for example AxisEventData for onMove, so one
    /// helper serves the pointer, axis and base events. It is internal because UIClickListener
    /// calls it too.
    /// </summary>
    internal static void Call<T>(Action<T>? callback, T data)
    {
        if (callback is null) return;
        try
        {
            // The delegate is held in the parameter, so a callback may clear or replace its own
            // field while it runs. If several handlers are combined in one delegate, the first
            // that throws keeps the later ones from running.
            callback(data);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>
    /// Counterpart for callbacks without an argument, which the generic helper cannot take; it
    /// keeps the same null and exception rules.
    /// </summary>
    private static void Call(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}

/// <summary>Hands pointer down, up and click of its object to script callbacks taking the pointer data.</summary>
public sealed class UIClickListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [ScriptVisible] public Action<PointerEventData>? onPointerDown;
    [ScriptVisible] public Action<PointerEventData>? onPointerUp;
    [ScriptVisible] public Action<PointerEventData>? onPointerClick;

    private UIClickListener() { }

    /// <summary>
    /// These methods implement the handler interfaces directly, so the script callback is the whole
    /// reaction to the event.
    /// </summary>
    [ScriptVisible] public void OnPointerDown(PointerEventData eventData) => UIEventTrigger.Call(onPointerDown, eventData);
    [ScriptVisible] public void OnPointerUp(PointerEventData eventData) => UIEventTrigger.Call(onPointerUp, eventData);
    [ScriptVisible] public void OnPointerClick(PointerEventData eventData) => UIEventTrigger.Call(onPointerClick, eventData);
}
