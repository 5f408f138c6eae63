namespace Varn.Engine;

/// <summary>
/// Turns the frame's touches (or the mouse, when no finger is down) into UI events, keeps the selected object
/// and casts rays through the UI. The first enabled event system is <see cref="Current"/>; only it sends
/// events, in the frame's input-events stage, so handlers hear a press or release before any Update of the
/// same frame. Disabling it stops all event dispatch (and <see cref="Current"/> is then null unless another is
/// enabled); pointers it was tracking are released without clicks.
/// <para>Per pointer and frame: pointer-enter/exit as the object under it changes (a finger enters on its press
/// and leaves on its release), pointer-down to the first object up the hit's parents that handles it (or the
/// click handler there), potential-drag to the drag handler, begin-drag once the pointer is
/// <see cref="PixelDragThreshold"/> pixels from where it went down, then drag events; on release pointer-up to
/// the pressed object, a click when released over that same object and no other object took the drag, else a
/// drop, then end-drag. Scrolling the mouse wheel sends scroll events.</para>
/// <para>A press on an object that is not the selected one (or whose selectable handler is not) clears the
/// selection; a selectable that takes the press selects itself. The selection stays after the release.</para>
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Live = new(2);

    [SerializeField] private int pixelDragThreshold = 10;
    [SerializeField] private bool sendNavigationEvents = true;

    private GameObject? selected;
    private bool selecting;
    private BaseEventData? baseData;
    private PointerEventData? scratchPointer;
    private readonly List<RaycastResult> hits = new(16);

    private EventSystem() { }

    /// <summary>The event system in use: the first enabled one, or null when none is enabled.</summary>
    public static EventSystem? Current
    {
        get => Live.Count > 0 ? Live[0] : null;
        set
        {
            if (value is null) return;
            int i = Live.IndexOf(value);
            if (i <= 0) return;
            Live.RemoveAt(i);
            Live.Insert(0, value);
        }
    }

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => pixelDragThreshold;
        set => pixelDragThreshold = Math.Max(0, value);
    }

    /// <summary>The screen's density in dots per inch (for scaling the drag threshold).</summary>
    public float ScreenDpi => Screen.Dpi;

    /// <summary>Whether the confirm and cancel keys send submit and cancel events to the selected object.</summary>
    public bool SendNavigationEvents
    {
        get => sendNavigationEvents;
        set => sendNavigationEvents = value;
    }

    /// <summary>The selected object, or null.</summary>
    public GameObject? CurrentSelectedGameObject => Alive(selected);

    /// <summary>True while a selection change is being sent (selecting again then is refused).</summary>
    public bool AlreadySelecting => selecting;

    private BaseEventData BaseData => baseData ??= new BaseEventData(this);

    /// <summary>Selects an object (null clears the selection): deselect to the old one, then select to the new one.</summary>
    public void SetSelectedGameObject(GameObject? target, BaseEventData? eventData = null)
    {
        if (selecting)
        {
            EngineLog.Error("A selection was asked for while another one was being made; '" + (target?.Name ?? "nothing") + "' is not selected.");
            return;
        }
        target = Alive(target);
        GameObject? old = Alive(selected);
        if (ReferenceEquals(target, old))
        {
            selected = target;
            return;
        }
        selecting = true;
        try
        {
            BaseEventData data = eventData ?? BaseData;
            if (old is not null) EventDispatch.Execute(old, data, EventDispatch.Deselect);
            selected = target;
            if (target is not null) EventDispatch.Execute(target, data, EventDispatch.Select);
        }
        finally
        {
            selecting = false;
        }
    }

    // ---- rays ----

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every UI element under the event's position, front
    /// to back: overlay canvases before camera and world canvases, then higher camera depth, higher sorting
    /// order, nearer, later in the hierarchy; within one canvas group, the element drawn later first.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        List<Raycaster> all = Raycaster.All;
        for (int i = 0; i < all.Count; i++)
        {
            Raycaster r = all[i];
            if (!r.IsActiveAndEnabled) continue;
            try { r.Raycast(eventData, results); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        SortFrontToBack(results);
    }

    /// <summary>The same for a screen point (pixels, origin bottom-left).</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        PointerEventData data = scratchPointer ??= new PointerEventData(this);
        data.Position = screenPoint;
        RaycastAll(data, results);
    }

    /// <summary>Whether any pointer is over a UI element (as of this frame's event step).</summary>
    public bool IsPointerOverGameObject()
    {
        if (mouse is not null && Alive(mouse.PointerEnter) is not null) return true;
        for (int i = 0; i < touches.Count; i++)
            if (Alive(touches[i].PointerEnter) is not null) return true;
        return false;
    }

    /// <summary>Whether the pointer with this id (a finger id, or <see cref="PointerEventData.MousePointerId"/>) is over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        PointerEventData? p = pointerId == PointerEventData.MousePointerId ? mouse : FindTouch(pointerId);
        return p is not null && Alive(p.PointerEnter) is not null;
    }

    private static void SortFrontToBack(List<RaycastResult> list)
    {
        // Insertion sort: stable and allocation-free; hit lists are short.
        for (int i = 1; i < list.Count; i++)
        {
            RaycastResult item = list[i];
            int j = i - 1;
            while (j >= 0 && CompareHits(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>Negative when <paramref name="a"/> lies in front of <paramref name="b"/>.</summary>
    private static int CompareHits(in RaycastResult a, in RaycastResult b)
    {
        bool sameGroup = a.SortGroup is not null && ReferenceEquals(a.SortGroup, b.SortGroup);
        if (!ReferenceEquals(a.Module, b.Module) && !sameGroup)
        {
            bool oa = a.Module?.IsOverlay ?? false, ob = b.Module?.IsOverlay ?? false;
            if (oa != ob) return oa ? -1 : 1;
            if (!oa)
            {
                Camera? ca = a.Module?.EventCamera, cb = b.Module?.EventCamera;
                if (ca is not null && cb is not null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            }
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            if (!oa && a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
            if (a.SortGroup is not null && b.SortGroup is not null) return HierarchyOrder.Compare(b.SortGroup.Transform, a.SortGroup.Transform);
            return 0;
        }
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    private static RaycastResult FirstHit(List<RaycastResult> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsValid) return list[i];
        return default;
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        UIModule.EnsureInstalled();
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        ReleaseAllPointers();
    }

    /// <summary>The frame's event step of the current event system (run by the UI module).</summary>
    internal static void ProcessCurrent()
    {
        EventSystem? es = Current;
        if (es is not null && es.IsActiveAndEnabled) es.Process();
    }

    internal static void ResetAll() => Live.Clear();

    private static GameObject? Alive(GameObject? go) => go is not null && !go.IsDestroyed ? go : null;
}
