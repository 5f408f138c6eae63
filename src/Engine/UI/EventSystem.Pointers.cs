/*
 * Turns touch, mouse and key input into UI events, with the state of a press, hover or drag kept
 * in the PointerEventData of its pointer between passes. Process runs one pass: the selected
 * object's update, then either the fingers or the mouse, then the keys. A pointer goes through
 * Prepare, which finds what is under it, and then ProcessPress, HandleEnterExit and ProcessDrag,
 * which act on that result, so Prepare has to come first. Handlers may destroy objects midway, so
 * stored objects pass through Alive before they are used again. ReleaseAllPointers ends whatever
 * is in progress without a new raycast.
 */
namespace Varn.Engine;

public sealed partial class EventSystem
{
    /// <summary>Presses closer together than this (unscaled seconds) on the same object count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public const float MultiClickInterval = 0.3f;

    /// <summary>
    /// Fingers being tracked; an entry stays from the pass that first sees the finger until its
    /// release.
    /// </summary>
    private readonly List<PointerEventData> touches = new(4);
    private readonly Stack<PointerEventData> freePointers = new(4);
    private PointerEventData? mouse;
    /// <summary>
    /// False until the first mouse pass and again after ReleaseAllPointers, so a stale position
    /// does not turn into a large Delta.
    /// </summary>
    private bool mouseSeen;
    /// <summary>
    /// Number of the current pass. A tracked finger whose seenStamp differs was not reported in
    /// this pass.
    /// </summary>
    private int stamp;

    private void Process()
    {
        stamp++;
        GameObject? sel = Alive(selected);
        // Goes to the object selected as the pass begins. ProcessKeys reads the selection again,
        // because a press in between may change it.
        if (sel is not null) EventDispatch.Execute(sel, ResetBase(), EventDispatch.UpdateSelected);

        // The second test matters when the last finger vanishes without an end: TouchCount is 0,
        // but ProcessTouches must run once more to release it.
        if (Input.TouchCount > 0 || touches.Count > 0)
        {
            // Fingers take over from the mouse (on the desktop the mouse also stands in for a finger): the mouse
            // leaves what it hovered and enters it again once no finger is down.
            if (mouse is not null && mouse.PointerEnter is not null) HandleEnterExit(mouse, null);
            ProcessTouches();
        }
        else if (Input.MousePresent)
        {
            ProcessMouse();
        }

        if (sendNavigationEvents) ProcessKeys();
    }

    /// <summary>
    /// Submit, cancel and update events share this one object, so Used is cleared before a send or
    /// it would carry over from the last event.
    /// </summary>
    private BaseEventData ResetBase()
    {
        BaseEventData d = BaseData;
        d.Reset();
        return d;
    }

    // ---- touches ----

    private void ProcessTouches()
    {
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch t = Input.GetTouch(i);
            PointerEventData? data = FindTouch(t.FingerId);
            bool created = data is null;
            if (data is null)
            {
                data = Rent(t.FingerId);
                touches.Add(data);
            }
            data.seenStamp = stamp;
            // A finger seen for the first time counts as pressed whatever its phase, so one first
            // reported as Moved still gets its pointer-down. If it is first reported as Ended,
            // press and release both happen in this pass.
            bool pressed = created || t.Phase == TouchPhase.Began;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // Must be worked out before Position is overwritten: from x 100 to x 130 gives 30.
            data.Delta = pressed ? Vector2.zero : t.Position - data.Position;
            data.Position = t.Position;
            Prepare(data, Vector2.zero);

            ProcessPress(data, pressed, released, touch: true);
            if (!released)
            {
                HandleEnterExit(data, data.PointerCurrentRaycast.GameObject);
                ProcessDrag(data);
            }
            else
            {
                // ProcessPress has already sent the exits, so the data can go back to the pool;
                // left in the list, it would be tracked and rented out at once.
                touches.Remove(data);
                Return(data);
            }
        }

        // Fingers that vanished without an end are released where they were last seen.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            PointerEventData data = touches[i];
            if (data.seenStamp == stamp) continue;
            data.Delta = Vector2.zero;
            // Looks again at what is under the last position, so this release can still give a
            // click or a drop.
            Prepare(data, Vector2.zero);
            ProcessPress(data, false, true, touch: true);
            touches.RemoveAt(i);
            Return(data);
        }
    }

    private PointerEventData? FindTouch(int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].PointerId == fingerId) return touches[i];
        return null;
    }

    private PointerEventData Rent(int pointerId)
    {
        PointerEventData data = freePointers.Count > 0 ? freePointers.Pop() : new PointerEventData(this);
        Clear(data);
        data.PointerId = pointerId;
        return data;
    }

    /// <summary>
    /// Clearing here drops the references to game objects while the data waits in the pool. A
    /// handler that kept the instance sees it go blank and later serve another finger.
    /// </summary>
    private void Return(PointerEventData data)
    {
        Clear(data);
        freePointers.Push(data);
    }

    /// <summary>
    /// Leaves PointerId, Button and seenStamp alone: Rent, Prepare and ProcessTouches set them
    /// before the data is used.
    /// </summary>
    private static void Clear(PointerEventData data)
    {
        data.Reset();
        data.Position = Vector2.zero;
        data.Delta = Vector2.zero;
        data.PressPosition = Vector2.zero;
        data.ScrollDelta = Vector2.zero;
        data.PointerEnter = null;
        data.PointerPress = null;
        data.LastPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.PointerCurrentRaycast = default;
        data.PointerPressRaycast = default;
        data.Hovered.Clear();
        data.EligibleForClick = false;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.ClickCount = 0;
        data.ClickTime = 0f;
        data.IsPressed = false;
    }

    // ---- mouse ----

    private void ProcessMouse()
    {
        // One instance is kept outside the pool, so LastPress, ClickTime and ClickCount last from
        // one click to the next.
        PointerEventData data = mouse ??= new PointerEventData(this) { PointerId = PointerEventData.MousePointerId };
        Vector2 pos = Input.MousePosition;
        data.Delta = mouseSeen ? pos - data.Position : Vector2.zero;
        data.Position = pos;
        mouseSeen = true;
        Prepare(data, Input.MouseScrollDelta);

        // The press comes before enter and exit here, so a mouse that arrives and presses in one
        // pass sends pointer-down before pointer-enter. Touches enter first, inside ProcessPress.
        ProcessPress(data, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), touch: false);
        HandleEnterExit(data, data.PointerCurrentRaycast.GameObject);
        ProcessDrag(data);

        if (data.IsScrolling)
        {
            // The handlers run above may have destroyed the object that was hit.
            GameObject? over = Alive(data.PointerCurrentRaycast.GameObject);
            if (over is not null) EventDispatch.ExecuteHierarchy(over, data, EventDispatch.Scroll);
        }
    }

    // ---- per pointer ----

    private void Prepare(PointerEventData data, Vector2 scroll)
    {
        // Clears Used from the last pass. The caller must have set Position already, since the
        // raycast works from this data.
        data.Reset();
        data.Button = PointerButton.Left;
        data.ScrollDelta = scroll;
        RaycastAll(data, hits);
        data.PointerCurrentRaycast = FirstHit(hits);
        hits.Clear();
    }

    /// <summary>
    /// Both flags may be true in one call; the press part then runs first, so a quick tap gets its
    /// down, up and click in order.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool touch)
    {
        GameObject? over = Alive(data.PointerCurrentRaycast.GameObject);
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.zero;
            data.Dragging = false;
            // Set before InitializePotentialDrag is sent, so a handler of that event can turn the
            // threshold off for this press.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            data.IsPressed = true;

            // Done before pointer-down, so a selection made by a pointer-down handler is not
            // cleared again.
            DeselectIfSelectionChanged(over, data);
            if (touch) HandleEnterExit(data, over);

            // The object that takes pointer-down wins, and the nearest click handler is the
            // fallback. If a child takes the down and just its parent takes clicks, the press is
            // the child and the release gives no click.
            GameObject? press = EventDispatch.ExecuteHierarchy(over, data, EventDispatch.PointerDown)
                                ?? EventDispatch.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.UnscaledTime;
            // The gap is measured from the previous press, not the first: presses at 1.0, 1.2 and
            // 1.45 seconds on one object count 1, 2, 3.
            if (press is not null && ReferenceEquals(press, Alive(data.LastPress)) && now - data.ClickTime < MultiClickInterval)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = press;
            data.RawPointerPress = over;

            // May be a different object from the pressed one, such as a list around a button;
            // ProcessDrag then takes the press away from the button.
            data.PointerDrag = EventDispatch.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null) EventDispatch.Execute(data.PointerDrag, data, EventDispatch.InitializePotentialDrag);
        }

        if (released)
        {
            GameObject? press = Alive(data.PointerPress);
            if (press is not null) EventDispatch.Execute(press, data, EventDispatch.PointerUp);
            GameObject? clickHandler = EventDispatch.GetEventHandler<IPointerClickHandler>(over);
            GameObject? drag = Alive(data.PointerDrag);
            // Click or drop, not both. A drag by the pressed object itself leaves EligibleForClick
            // set, so letting go over that object is a click.
            if (press is not null && ReferenceEquals(press, clickHandler) && data.EligibleForClick)
                EventDispatch.Execute(press, data, EventDispatch.PointerClick);
            else if (drag is not null && data.Dragging && over is not null)
                EventDispatch.ExecuteHierarchy(over, data, EventDispatch.Drop);

            data.EligibleForClick = false;
            data.LastPress = press;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.IsPressed = false;
            // Sent after any drop, while Dragging and PointerDrag still hold but PointerPress is
            // already null.
            if (drag is not null && data.Dragging) EventDispatch.Execute(drag, data, EventDispatch.EndDrag);
            data.Dragging = false;
            data.PointerDrag = null;

            // A finger leaves everything when it lifts; the mouse stays where it is.
            if (touch) HandleEnterExit(data, null);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        GameObject? drag = Alive(data.PointerDrag);
        if (!data.IsPressed || drag is null) return;
        if (!data.Dragging)
        {
            float threshold = pixelDragThreshold;
            // Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 36
            // + 64 = 100 and starts the drag.
            bool far = !data.UseDragThreshold || (data.Position - data.PressPosition).sqrMagnitude >= threshold * threshold;
            if (!far) return;
            EventDispatch.Execute(drag, data, EventDispatch.BeginDrag);
            // Stays set until release, so moving back within the threshold does not stop the drag.
            data.Dragging = true;
        }
        // Another object took the drag: the pressed one is released without a click.
        GameObject? press = Alive(data.PointerPress);
        if (press is not null && !ReferenceEquals(press, drag))
        {
            EventDispatch.Execute(press, data, EventDispatch.PointerUp);
            data.EligibleForClick = false;
            // With this null, the later release sends no second pointer-up.
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        // A pointer that rests during a drag sends no drag event.
        if (data.IsPointerMoving) EventDispatch.Execute(drag, data, EventDispatch.Drag);
    }

    /// <summary>
    /// Keeps the selection when the nearest select handler under the press is already selected.
    /// Otherwise clears it, also for a press on nothing; selecting the new object is left to
    /// others.
    /// </summary>
    private void DeselectIfSelectionChanged(GameObject? over, BaseEventData data)
    {
        GameObject? handler = EventDispatch.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(handler, Alive(selected))) SetSelectedGameObject(null, data);
    }

    /// <summary>Pointer-exit to the objects the pointer left and pointer-enter to those it entered (parents shared by both get neither).</summary>
    private static void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        target = Alive(target);
        GameObject? current = Alive(data.PointerEnter);
        if (target is null || current is null)
        {
            // Uses the recorded list instead of the parent chain, because the object last entered
            // may be destroyed while its parents still need their exit.
            for (int i = 0; i < data.Hovered.Count; i++)
            {
                GameObject h = data.Hovered[i];
                if (!h.IsDestroyed) EventDispatch.Execute(h, data, EventDispatch.PointerExit);
            }
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target is null) return;
            current = null;
        }
        if (ReferenceEquals(current, target)) return;

        // Moving from child A to child B of one panel exits A and enters B. With no current object
        // this is null, and the whole chain up to the root is entered.
        Transform? common = CommonRoot(current, target);
        if (current is not null)
        {
            for (Transform? t = current.Transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            {
                EventDispatch.Execute(t.owner!, data, EventDispatch.PointerExit);
                data.Hovered.Remove(t.owner!);
            }
        }
        data.PointerEnter = target;
        for (Transform? t = target.Transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
        {
            EventDispatch.Execute(t.owner!, data, EventDispatch.PointerEnter);
            // Recorded whether or not the object had a handler; the check prevents duplicates.
            if (!data.Hovered.Contains(t.owner!)) data.Hovered.Add(t.owner!);
        }
    }

    /// <summary>
    /// Walks up from a and stops at the first transform also above or at b, which is the nearest
    /// shared one. Null when either is null or they share no root.
    /// </summary>
    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? x = a.Transform; x is not null; x = x.parent)
            for (Transform? y = b.Transform; y is not null; y = y.parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    private void ProcessKeys()
    {
        GameObject? sel = Alive(selected);
        if (sel is null)
        {
            // Ends the hold, so an object selected later gets a move at once if an arrow is still
            // down.
            moveHeld = false;
            return;
        }
        // Submit and cancel below still go to this same object, even if a move handler changes the
        // selection.
        ProcessMove(sel);
        if (Input.GetKeyDown(KeyCode.Return)) EventDispatch.Execute(sel, ResetBase(), EventDispatch.Submit);
        if (Input.GetKeyDown(KeyCode.Escape)) EventDispatch.Execute(sel, ResetBase(), EventDispatch.Cancel);
    }

    /// <summary>Unscaled seconds an arrow key is held before its move event repeats.</summary>
    public const float MoveRepeatDelay = 0.5f;

    /// <summary>Unscaled seconds between repeated move events while an arrow key stays held.</summary>
    public const float MoveRepeatInterval = 0.1f;

    private AxisEventData? axisData;
    private bool moveHeld;
    private Vector2 moveHeldVector;
    private double nextMoveTime;

    // Arrow keys: a move event when the push changes (a key goes down), then repeats while it is held.
    private void ProcessMove(GameObject sel)
    {
        // Opposite keys cancel out, so left and right together count as no push and end the hold.
        var v = new Vector2(
            (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f),
            (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f));
        if (v == Vector2.zero)
        {
            moveHeld = false;
            return;
        }
        double now = Time.UnscaledTimeAsDouble;
        bool pressed = Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.LeftArrow) ||
                       Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow);
        bool send;
        // A key held from 2.0 seconds sends at 2.0, then from 2.5, then about every 0.1. The next
        // time counts from the actual send, so a slow pass causes no burst of repeats.
        if (!moveHeld || pressed || v != moveHeldVector)
        {
            send = true;
            nextMoveTime = now + MoveRepeatDelay;
        }
        else
        {
            send = now >= nextMoveTime;
            if (send) nextMoveTime = now + MoveRepeatInterval;
        }
        moveHeld = true;
        moveHeldVector = v;
        if (!send) return;
        AxisEventData data = axisData ??= new AxisEventData(this);
        data.Reset();
        data.MoveVector = v;
        // Right and up together give (1, 1), a tie that becomes Right.
        data.MoveDir = AxisEventData.DirectionOf(v);
        EventDispatch.Execute(sel, data, EventDispatch.Move);
    }

    /// <summary>Lets go of every tracked pointer: pointer-up to pressed objects, end-drag, pointer-exit; no clicks.</summary>
    private void ReleaseAllPointers()
    {
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            ReleaseQuietly(touches[i]);
            Return(touches[i]);
        }
        touches.Clear();
        if (mouse is not null) ReleaseQuietly(mouse);
        mouseSeen = false;
    }

    /// <summary>
    /// Works from the stored press and drag without looking under the pointer, so neither click nor
    /// drop is sent. State is cleared before the exits go out, so exit handlers see a pointer that
    /// is no longer pressed.
    /// </summary>
    private static void ReleaseQuietly(PointerEventData data)
    {
        GameObject? press = Alive(data.PointerPress);
        if (press is not null) EventDispatch.Execute(press, data, EventDispatch.PointerUp);
        GameObject? drag = Alive(data.PointerDrag);
        if (drag is not null && data.Dragging) EventDispatch.Execute(drag, data, EventDispatch.EndDrag);
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.IsPressed = false;
        HandleEnterExit(data, null);
    }
}
