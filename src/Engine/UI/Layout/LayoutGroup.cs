/*
 * Lays out rects: groups put their children in a row or column, a per-object element supplies
 * sizes by hand or opts out, and a fitter resizes its own rect to its content.
 * CalculateLayoutInputHorizontal gathers the children and totals their widths,
 * CalculateLayoutInputVertical totals the heights, then SetLayoutHorizontal and SetLayoutVertical
 * turn the totals into positions and sizes. The steps share the child list and the per-axis
 * totals, so horizontal input must run first and an axis must be measured before it is placed.
 * Setters, enabling and disabling place nothing themselves; they ask LayoutRebuilder for a new
 * pass.
 */
namespace Varn.Engine;

/// <summary>
/// Places the active children of its rect (those not ignoring layout) and reports the sizes the children need
/// (padding and spacing included) as its own layout sizes. A change of its settings marks the layout for rebuild.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset padding;
    /// <summary>
    /// Used as a number on a grid three wide: value % 3 gives the horizontal place and value / 3
    /// the vertical, so 5 yields 1 on x and 0.5 on y.
    /// </summary>
    [SerializeField] private TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Refilled by the horizontal input step and then read by the other steps, so children added or
    /// removed later are not seen until that step runs again.
    /// </summary>
    private readonly List<RectTransform> _children = new(8);
    /// <summary>
    /// Index 0 is the x axis and 1 the y axis; the totals stay 0 until SetLayoutInputForAxis has
    /// stored that axis.
    /// </summary>
    private readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];

    protected LayoutGroup() { }

    public RectOffset Padding { get => padding; set { padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; SetDirty(); } }

    /// <summary>
    /// The cast fails on a plain Transform; ComponentAdded adds the RectTransform it depends on.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children placed by the last layout input step.</summary>
    protected List<RectTransform> RectChildren => _children;

    /// <summary>
    /// Overrides must call this before they measure anything, because it fills the list that both
    /// axes work from.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        RectTransform rt = RectTransform;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            // Children of an inactive group are inactive in the hierarchy too, so the list then
            // comes out empty.
            if (rt.GetChild(i) is not RectTransform child || !child.GameObject.ActiveInHierarchy) continue;
            if (IgnoresLayout(child)) continue;
            _children.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin[0];
    public virtual float preferredWidth => _totalPreferred[0];
    public virtual float flexibleWidth => _totalFlexible[0];
    public virtual float minHeight => _totalMin[1];
    public virtual float preferredHeight => _totalPreferred[1];
    public virtual float flexibleHeight => _totalFlexible[1];
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>0, 0.5 or 1: where the children sit along an axis when they leave room (x: left to right, y: top to bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>The offset from the start edge at which content of the given size starts.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // The caller leaves padding out because it is added here. With a rect 100 wide, padding 10
        // on both sides and content of 50, the surplus is 30, so centred content starts at 10 + 15
        // = 25.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = RectTransform.Rect.size[axis];
        // Goes negative when the content is too large, and centred or end-aligned content then
        // begins before the padding edge: content of 100 in that same rect gives 10 - 10 = 0.
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis from the start edge (left for x, top for y), with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Places a child along an axis from the start edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        // SizeDelta is taken as the child's present size, so it is handed back unchanged while the
        // inset moves.
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, rect.SizeDelta[axis]);
    }

    protected void SetDirty()
    {
        // Setters can run before the component has an owner or after it is destroyed, when there
        // is no rect to mark.
        if (owner is not null && !IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>
    /// One ignorer asking to be left out is enough. A disabled Behaviour has no say, so switching
    /// off a LayoutElement brings its object back into the layout; an ignorer that is not a
    /// Behaviour counts regardless.
    /// </summary>
    private static bool IgnoresLayout(RectTransform child)
    {
        GameObject go = child.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is ILayoutIgnorer ig && (ig is not Behaviour b || b.IsActiveAndEnabled) && ig.ignoreLayout) return true;
        return false;
    }

    internal override void ComponentAdded()
    {
        if (owner!.Transform is not Varn.Engine.RectTransform) owner.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();
}

/// <summary>The shared work of the horizontal and vertical layout groups: children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Goes between neighbours only, not before the first or after the last; a negative value makes
    /// them overlap.
    /// </summary>
    [SerializeField] private float spacing;
    [SerializeField] private bool childForceExpandWidth = true;
    [SerializeField] private bool childForceExpandHeight = true;
    [SerializeField] private bool childControlWidth = true;
    [SerializeField] private bool childControlHeight = true;
    [SerializeField] private bool reverseArrangement;

    protected HorizontalOrVerticalLayoutGroup() { }

    public float Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    /// <summary>Children share the room left over, as if each had a flexible size of at least 1.</summary>
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set { childForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set { childForceExpandHeight = value; SetDirty(); } }
    /// <summary>The group sets its children's widths from their layout sizes (else it only places them).</summary>
    public bool ChildControlWidth { get => childControlWidth; set { childControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => childControlHeight; set { childControlHeight = value; SetDirty(); } }
    /// <summary>Children are placed last to first.</summary>
    public bool ReverseArrangement { get => reverseArrangement; set { reverseArrangement = value; SetDirty(); } }

    /// <summary>
    /// Measures one axis and stores its totals, padding included, for SetChildrenAlongAxis and the
    /// group's own layout sizes. Along the stacking direction sizes add up; across it the largest
    /// child decides.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.horizontal : Padding.vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when measuring across the stacking direction: the y axis of a row (false ^ true) or
        // the x axis of a column (true ^ false).
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Minimums of 30 and 50 with spacing 10 and padding 5 + 5 run 10, 50, 110;
                // preferred sizes of 60 and 80 run 10, 80, 170.
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // Takes off the spacing added after the last child, giving 100 and 160 in that example. An
        // empty group added none, so its totals must stay at the padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred at or above minimum, so the range SetChildrenAlongAxis divides by cannot
        // be negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals CalcAlongAxis stored for the same axis, and walks the same child list with
    /// the same size rules; if the two differ, the children no longer fit the measured space.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.size[axis];
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> children = RectChildren;
        int count = children.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.horizontal : Padding.vertical);
            for (int i = 0; i < count; i++)
            {
                RectTransform child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child fills the inner size, others stop at their preferred size, and
                // neither goes below its minimum. With an inner size of 80, minimum 20 and
                // preferred 50, the result is 80 if flexible, else 50. Taking the maximum with min
                // keeps the upper bound from falling below the lower one, which Math.Clamp rejects
                // with an exception.
                float required = Math.Clamp(innerSize, min, flexible > 0f ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                // A child that keeps its own size is aligned within the slot instead: 50 wide in a
                // slot of 80, centred, it moves 15 past the start.
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignmentOnAxis);
            }
            return;
        }
        float pos = axis == 0 ? Padding.left : Padding.top;
        float flexMultiplier = 0f;
        // Both figures include padding, so this is the room left once the children have their
        // preferred sizes.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With nothing flexible the whole block shifts by the alignment; padding is removed
            // from the total first because GetStartOffset adds it again. Otherwise the surplus is
            // split by weight: 60 over weights 1 and 2 gives 20 and 40.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.horizontal : Padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0f)
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        // Between the two totals the children grow in step: with totals 100 and 160 and a rect of
        // 130 the factor is 0.5, so a child of 30 to 60 gets 45 and one of 50 to 80 gets 65. Equal
        // totals would divide by zero, so the factor then stays 0.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < count; k++)
        {
            // Only the placing order is reversed; the positions still run from the start edge.
            RectTransform child = children[reverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // The flexible part is non-zero only when the rect exceeds the preferred total, so it
            // never adds to a shrunken child.
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignmentOnAxis);
            // Moves on by the slot, not the child's own size, so an uncontrolled child smaller
            // than its slot leaves a gap.
            pos += childSize + spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // Minimum and preferred are both the current size, so an uncontrolled child's slot cannot
        // shrink below it.
        if (!controlSize)
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while their size stays. A weight
        // of 3 stays 3 and 0 becomes 1, so along the stacking direction the surplus goes to the
        // slots and the block is not shifted by alignment.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Places its children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private HorizontalLayoutGroup() { }

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call gathers the children first; measuring before it would use the previous
        // pass's list.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Across a row, so the tallest child plus padding sets the height.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places its children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private VerticalLayoutGroup() { }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Across a column, so the widest child plus padding sets the width, while the heights add
        // up in the vertical step.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Overrides the layout sizes of its object (a negative value leaves the size to the other elements), or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool ignoreLayoutValue;
    [SerializeField] private float minWidthValue = -1f, minHeightValue = -1f;
    [SerializeField] private float preferredWidthValue = -1f, preferredHeightValue = -1f;
    [SerializeField] private float flexibleWidthValue = -1f, flexibleHeightValue = -1f;
    /// <summary>
    /// Starts one above the 0 that the layout groups and Image report.
    /// </summary>
    [SerializeField] private int layoutPriorityValue = 1;

    private LayoutElement() { }

    public bool ignoreLayout { get => ignoreLayoutValue; set { ignoreLayoutValue = value; SetDirty(); } }
    public float minWidth { get => minWidthValue; set { minWidthValue = value; SetDirty(); } }
    public float minHeight { get => minHeightValue; set { minHeightValue = value; SetDirty(); } }
    public float preferredWidth { get => preferredWidthValue; set { preferredWidthValue = value; SetDirty(); } }
    public float preferredHeight { get => preferredHeightValue; set { preferredHeightValue = value; SetDirty(); } }
    public float flexibleWidth { get => flexibleWidthValue; set { flexibleWidthValue = value; SetDirty(); } }
    public float flexibleHeight { get => flexibleHeightValue; set { flexibleHeightValue = value; SetDirty(); } }
    public int layoutPriority { get => layoutPriorityValue; set { layoutPriorityValue = value; SetDirty(); } }

    /// <summary>
    /// The sizes are stored numbers, so there is nothing to work out in either input step.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void SetDirty()
    {
        // Tests the transform's type rather than casting, so on an object without a RectTransform
        // this does nothing.
        if (owner is not null && !IsDestroyed && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    internal override void ComponentAdded()
    {
        if (owner!.Transform is not Varn.Engine.RectTransform) owner.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Enabling or disabling matters to a parent group, which heeds ignoreLayout only while this
    /// component is active and enabled.
    /// </summary>
    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}

/// <summary>Sizes its own rect to its content's minimum or preferred size along each axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField] private FitMode horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode verticalFit = FitMode.Unconstrained;

    private ContentSizeFitter() { }

    public FitMode HorizontalFit { get => horizontalFit; set { horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => verticalFit; set { verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    /// <summary>
    /// Reads sizes that must already be measured for this axis. Beside a row whose preferred total
    /// is 160, PreferredSize makes the rect 160 wide, leaving that row no surplus to share.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)Transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The axis number is cast directly, so RectTransform.Axis must keep x as 0 and y as 1.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void SetDirty()
    {
        if (owner is not null && !IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    internal override void ComponentAdded()
    {
        // SetDirty and Fit cast the transform without a test, so the object needs a RectTransform
        // from the start.
        if (owner!.Transform is not Varn.Engine.RectTransform) owner.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}
