namespace Varn.Engine;

/// <summary>The pointer button an event is about (touches are always <see cref="Left"/>).</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Data of a UI event: the event system it came from; a handler can mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    /// <summary>True once a handler called <see cref="Use"/>.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/> for the next event sent with this data.</summary>
    public virtual void Reset() => Used = false;

    /// <summary>The event system's selected object.</summary>
    public GameObject? SelectedObject
    {
        get => EventSystem.CurrentSelectedGameObject;
        set => EventSystem.SetSelectedGameObject(value, this);
    }
}

/// <summary>
/// One pointer (a finger, or the mouse) as the event system tracks it. The same instance is reused for the
/// whole life of the pointer and handed to every handler; copy what you need to keep.
/// Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>Finger id of a touch; <see cref="MousePointerId"/> for the mouse.</summary>
    public int PointerId { get; set; }

    public const int MousePointerId = -1;

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Scroll this frame (mouse only).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object under the pointer that took the pointer-enter event, or null.</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the pointer-down (or would take the click), or null.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The previous <see cref="PointerPress"/> (for counting clicks).</summary>
    public GameObject? LastPress { get; internal set; }

    /// <summary>The object the pointer went down on, whether or not it handled it.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that takes drag events for this press, or null.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The first UI hit under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The first UI hit when the pointer went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside (took pointer-enter), innermost first.</summary>
    public List<GameObject> Hovered { get; } = new(4);

    /// <summary>A release over the pressed object gives a click while this holds.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>A drag has begun for this press.</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether a drag begins only past the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Presses in quick succession on the same object.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>True while the pointer is held (set between down and up).</summary>
    public bool IsPressed { get; internal set; }

    public bool IsPointerMoving => Delta.sqrMagnitude > 0f;

    public bool IsScrolling => ScrollDelta.sqrMagnitude > 0f;

    /// <summary>The camera of the UI the pointer is over (null for overlay canvases).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The camera of the UI the pointer went down on (null for overlay canvases).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    // Bookkeeping of the event system.
    internal int seenStamp;

    public override string ToString() =>
        "pointer " + PointerId + " at " + Position + " press " + (PointerPress?.Name ?? "-") + (Dragging ? " dragging" : "");
}

/// <summary>The direction of a move event.</summary>
public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>Data of a move event: the arrow keys (or a stick) pushed one way.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>The push: x from -1 (left) to 1 (right), y from -1 (down) to 1 (up).</summary>
    public Vector2 MoveVector { get; set; }

    /// <summary>The push's main direction (<see cref="MoveDirection.None"/> when there is none).</summary>
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;

    /// <summary>The direction of a push: the larger component wins, a tie goes to the horizontal.</summary>
    public static MoveDirection DirectionOf(Vector2 v)
    {
        if (v.x == 0f && v.y == 0f) return MoveDirection.None;
        if (MathF.Abs(v.x) >= MathF.Abs(v.y)) return v.x > 0f ? MoveDirection.Right : MoveDirection.Left;
        return v.y > 0f ? MoveDirection.Up : MoveDirection.Down;
    }

    public override string ToString() => "move " + MoveDir + " " + MoveVector;
}
