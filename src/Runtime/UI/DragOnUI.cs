using Varn.Engine;

namespace Varn.Runtime.UI;

/// <summary>
/// Lets a panel be dragged by the pointer within its parent, kept inside <see cref="borderLimit"/> when one is set.
/// Drag events are ignored while more than one finger touches the screen.
/// </summary>
public sealed class DragOnUI : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? mTrans;
    public RectTransform? parentRect;
    public Camera? uiCamera;
    public Vector2 beginPos, endPos, dragOffset;
    public RectTransform? borderLimit;

    private DragOnUI() { }

    protected override void Start()
    {
        mTrans = Transform as RectTransform;
        parentRect = Transform.Parent as RectTransform;
        uiCamera = RootCanvasCamera();
    }

    // The world camera of the root canvas above (null for an overlay canvas).
    private Camera? RootCanvasCamera()
    {
        Canvas? root = null;
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
        return root?.WorldCamera;
    }

    private static bool SeveralFingers => Input.TouchCount > 1;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (SeveralFingers || mTrans is null || parentRect is null) return;
        beginPos = eventData.Position;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRect, eventData.Position, uiCamera, out Vector2 local)) return;
        Vector3 lp = mTrans.LocalPosition;
        dragOffset = local - new Vector2(lp.x, lp.y);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (SeveralFingers || mTrans is null || parentRect is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRect, eventData.Position, uiCamera, out Vector2 local)) return;
        Vector2 p = Clamp(local - dragOffset);
        mTrans.LocalPosition = new Vector3(p.x, p.y, 0f);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (SeveralFingers) return;
        endPos = eventData.Position;
        dragOffset = Vector2.zero;
    }

    /// <summary>
    /// Keeps the panel inside the border's rect (its local position and size): an edge past the bounds is brought back
    /// to them, the left before the right and the bottom before the top.
    /// </summary>
    public Vector2 Clamp(Vector2 p)
    {
        if (borderLimit is not { IsDestroyed: false } border || mTrans is null) return p;
        Vector3 b = border.LocalPosition;
        Vector2 bs = border.Rect.size;
        float minX = b.x - bs.x / 2f, maxX = b.x + bs.x / 2f, minY = b.y - bs.y / 2f, maxY = b.y + bs.y / 2f;
        Vector2 size = mTrans.Rect.size;
        float w = size.x, h = size.y;
        if (p.x - w / 2f < minX) p.x = minX + w / 2f;
        else if (p.x + w / 2f > maxX) p.x = maxX - w / 2f;
        if (p.y - h / 2f < minY) p.y = minY + h / 2f;
        else if (p.y + h / 2f > maxY) p.y = maxY - h / 2f;
        return p;
    }
}

/// <summary>
/// A button that does not click after a drag: while a drag runs over it its <see cref="RaycastTarget"/> catches no rays,
/// so the release lands elsewhere; at the drag's end it catches them again. It takes the drag itself.
/// </summary>
public sealed class DragUnableBtn : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Graphic? RaycastTarget;

    private DragUnableBtn() { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (RaycastTarget is { IsDestroyed: false } g) g.RaycastTarget = false;
    }

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (RaycastTarget is { IsDestroyed: false } g) g.RaycastTarget = true;
    }
}
