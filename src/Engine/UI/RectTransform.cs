namespace Varn.Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle.
/// <para>The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent rect and give
/// the anchor rectangle; the element's size is the anchor rectangle's size plus <see cref="SizeDelta"/>; the
/// <see cref="Pivot"/> (a fraction of the element's own rect) is the point the element turns and scales about,
/// and it sits at <see cref="AnchoredPosition"/> from the anchor reference point (the anchor rectangle at the
/// pivot's fractions). Without a parent rect the anchors play no part: the size is <see cref="SizeDelta"/> and the
/// pivot sits at <see cref="AnchoredPosition"/> in the parent's space.</para>
/// <para>Layout is worked out on demand: reading a rect, corners or the anchored position brings the local position
/// up to date with the parent chain, and the UI step does it for every canvas once before events and once before
/// drawing. A position written through the plain transform (<see cref="Transform.LocalPosition"/>,
/// <see cref="Transform.Position"/>, re-parenting with the world position kept) is taken over as the new anchored
/// position at the next update.</para>
/// <para>Under an overlay canvas, world units are screen pixels (origin bottom-left, y up).</para>
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    [SerializeField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchoredPosition;
    [SerializeField] private Vector2 sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 pivot = new(0.5f, 0.5f);

    // What the last update saw and wrote. The layout values are also mirrored, so a value written into the fields
    // directly (template data, object copies) is told apart from a move through the plain transform.
    private bool layoutValid;
    private Rect rect;
    private Vector2 lastLocal;
    private Vector2 lastAnchorRef;
    private Transform? lastParent;
    private Vector2 seenAnchorMin, seenAnchorMax, seenAnchored, seenSizeDelta, seenPivot;

    /// <summary>The canvas that places this transform itself (a root canvas), or null.</summary>
    internal Canvas? driver;

    private RectTransform() { }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { Refresh(); anchorMin = value; Relayout(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { Refresh(); anchorMax = value; Relayout(); }
    }

    /// <summary>The pivot's place from the anchor reference point, in the parent's space.</summary>
    public Vector2 AnchoredPosition
    {
        get { Refresh(); return anchoredPosition; }
        set { Refresh(); anchoredPosition = value; Relayout(); }
    }

    /// <summary>Anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { Refresh(); return new Vector3(anchoredPosition.x, anchoredPosition.y, LocalPosition.z); }
        set
        {
            Refresh();
            anchoredPosition = new Vector2(value.x, value.y);
            Vector3 lp = LocalPosition;
            if (lp.z != value.z) LocalPosition = new Vector3(lp.x, lp.y, value.z);
            Relayout();
        }
    }

    /// <summary>Size beyond the anchor rectangle (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { Refresh(); sizeDelta = value; Relayout(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { Refresh(); pivot = value; Relayout(); }
    }

    /// <summary>The element's rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get { Refresh(); return rect; }
    }

    /// <summary>Offset of the rect's lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Refresh(); return anchoredPosition - Vector2.Scale(sizeDelta, pivot); }
        set
        {
            Refresh();
            Vector2 change = value - (anchoredPosition - Vector2.Scale(sizeDelta, pivot));
            sizeDelta -= change;
            anchoredPosition += Vector2.Scale(change, Vector2.one - pivot);
            Relayout();
        }
    }

    /// <summary>Offset of the rect's upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Refresh(); return anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot); }
        set
        {
            Refresh();
            Vector2 change = value - (anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot));
            sizeDelta += change;
            anchoredPosition += Vector2.Scale(change, pivot);
            Relayout();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Refresh();
        int i = (int)axis;
        Vector2 parentSize = ParentRectSize();
        Vector2 sd = sizeDelta;
        sd[i] = size - parentSize[i] * (anchorMax[i] - anchorMin[i]);
        sizeDelta = sd;
        Relayout();
    }

    /// <summary>Pins the element to one edge of the parent: anchors on that edge, <paramref name="inset"/> away from it, <paramref name="size"/> across.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Refresh();
        int axis = edge is Edge.Left or Edge.Right ? 0 : 1;
        bool far = edge is Edge.Right or Edge.Top;
        float end = far ? 1f : 0f;
        Vector2 amin = anchorMin, amax = anchorMax, sd = sizeDelta, ap = anchoredPosition;
        amin[axis] = end;
        amax[axis] = end;
        sd[axis] = size;
        ap[axis] = far ? -inset - size * (1f - pivot[axis]) : inset + size * pivot[axis];
        anchorMin = amin;
        anchorMax = amax;
        sizeDelta = sd;
        anchoredPosition = ap;
        Relayout();
    }

    /// <summary>
    /// The four corners of the rect in local space, clockwise from the lower left: lower left, upper left,
    /// upper right, lower right. <paramref name="corners"/> needs room for four.
    /// </summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for four corners is needed", nameof(corners));
        Rect r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    public void GetLocalCorners(Vector3[] corners) => GetLocalCorners(corners.AsSpan());
    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Brings this transform and its parents up to date now.</summary>
    public void ForceUpdateRectTransforms() => Refresh();

    // ---- layout ----

    internal override void ComponentAdded()
    {
        // Made at run time on a live object: the current place becomes the anchored position, so nothing jumps.
        // Objects being built from data or copied are inactive here; their fields are written afterwards and
        // are taken as they are at the first update.
        if (owner is null || !owner.ActiveInHierarchy) return;
        if (Parent is RectTransform p) p.Refresh();
        Vector2 anchorRef = ComputeAnchorRef(out _);
        Vector3 lp = LocalPosition;
        anchoredPosition = new Vector2(lp.x, lp.y) - anchorRef;
        Refresh();
    }

    private Vector2 ParentRectSize()
    {
        if (Parent is RectTransform p) return p.Rect.size;
        return Vector2.zero;
    }

    // Anchor reference point and own size from the parent's (already current) rect.
    private Vector2 ComputeAnchorRef(out Vector2 size)
    {
        if (Parent is RectTransform p)
        {
            Rect pr = p.rect;
            Vector2 aMin = pr.min + Vector2.Scale(anchorMin, pr.size);
            Vector2 aMax = pr.min + Vector2.Scale(anchorMax, pr.size);
            size = aMax - aMin + sizeDelta;
            return aMin + Vector2.Scale(aMax - aMin, pivot);
        }
        size = sizeDelta;
        return Vector2.zero;
    }

    /// <summary>Updates the parent chain, then this transform.</summary>
    internal void Refresh()
    {
        if (Parent is RectTransform p) p.Refresh();
        RefreshSelf();
    }

    /// <summary>Updates this transform from its parent's current rect (the parent must be up to date).</summary>
    internal void RefreshSelf()
    {
        if (driver is not null && driver.DriveRoot(this)) return;
        Vector2 anchorRef = ComputeAnchorRef(out Vector2 size);
        Vector3 lp = LocalPosition;
        var local = new Vector2(lp.x, lp.y);
        if (layoutValid && !FieldsWrittenDirectly() && !SameBits(local, lastLocal))
        {
            // Moved through the plain transform: keep that place. A new parent means the local position was
            // worked out against it already (the world position was kept).
            Vector2 reference = ReferenceEquals(Parent, lastParent) ? lastAnchorRef : anchorRef;
            anchoredPosition = local - reference;
        }
        ApplyLayout(anchorRef, size, lp);
    }

    private void ApplyLayout(Vector2 anchorRef, Vector2 size, Vector3 lp)
    {
        rect = new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
        Vector2 want = anchorRef + anchoredPosition;
        if (!SameBits(want, new Vector2(lp.x, lp.y))) LocalPosition = new Vector3(want.x, want.y, lp.z);
        lastLocal = want;
        lastAnchorRef = anchorRef;
        lastParent = Parent;
        RememberFields();
        layoutValid = true;
    }

    // After a setter: the fields are the truth, apply them without taking over the local position.
    private void Relayout()
    {
        if (Parent is RectTransform p) p.Refresh();
        if (driver is not null && driver.DriveRoot(this)) return;
        Vector2 anchorRef = ComputeAnchorRef(out Vector2 size);
        ApplyLayout(anchorRef, size, LocalPosition);
    }

    /// <summary>Used by a root canvas, which places its own transform: sets everything and the caches at once.</summary>
    internal void SetDriven(Vector2 size, Vector3 worldPosition, Quaternion worldRotation, Vector3 worldScale)
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.zero;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = size;
        if (!Approximately(Position, worldPosition)) Position = worldPosition;
        if (!SameRotation(Rotation, worldRotation)) Rotation = worldRotation;
        Vector3 parentScale = Parent is null ? Vector3.one : Parent.LossyScale;
        var local = new Vector3(
            parentScale.x != 0f ? worldScale.x / parentScale.x : worldScale.x,
            parentScale.y != 0f ? worldScale.y / parentScale.y : worldScale.y,
            parentScale.z != 0f ? worldScale.z / parentScale.z : worldScale.z);
        if (!Approximately(LocalScale, local)) LocalScale = local;
        Vector2 anchorRef = ComputeAnchorRef(out _);
        Vector3 lp = LocalPosition;
        anchoredPosition = new Vector2(lp.x, lp.y) - anchorRef;
        rect = new Rect(-0.5f * size.x, -0.5f * size.y, size.x, size.y);
        lastLocal = new Vector2(lp.x, lp.y);
        lastAnchorRef = anchorRef;
        lastParent = Parent;
        RememberFields();
        layoutValid = true;
    }

    private void RememberFields()
    {
        seenAnchorMin = anchorMin;
        seenAnchorMax = anchorMax;
        seenAnchored = anchoredPosition;
        seenSizeDelta = sizeDelta;
        seenPivot = pivot;
    }

    private bool FieldsWrittenDirectly() =>
        !SameBits(seenAnchorMin, anchorMin) || !SameBits(seenAnchorMax, anchorMax) || !SameBits(seenAnchored, anchoredPosition) ||
        !SameBits(seenSizeDelta, sizeDelta) || !SameBits(seenPivot, pivot);

    private static bool SameBits(Vector2 a, Vector2 b) => a.x.Equals(b.x) && a.y.Equals(b.y);

    private static bool Approximately(Vector3 a, Vector3 b) =>
        MathF.Abs(a.x - b.x) <= 1e-4f * MathF.Max(1f, MathF.Abs(b.x)) &&
        MathF.Abs(a.y - b.y) <= 1e-4f * MathF.Max(1f, MathF.Abs(b.y)) &&
        MathF.Abs(a.z - b.z) <= 1e-4f * MathF.Max(1f, MathF.Abs(b.z));

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;
}
