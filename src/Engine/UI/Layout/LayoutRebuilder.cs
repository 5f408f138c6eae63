namespace Varn.Engine;

/// <summary>
/// Rebuilds layouts: the sizes reported by layout elements flow up (children first), then layout groups and
/// fitters place and size rects going down; first along x, then along y. Rects whose layout changed are marked
/// with <see cref="MarkLayoutForRebuild"/> and rebuilt together once per frame before the canvases are drawn
/// (and before anything reads them after <see cref="ForceRebuildLayoutImmediate"/>). Main thread only.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_marked = new(32);
    private static readonly List<RectTransform> s_rebuilding = new(32);
    private static readonly Action s_step = RebuildMarked;
    private static EngineLoop? s_installedIn;

    /// <summary>Rects waiting for the next rebuild (layout roots).</summary>
    public static int MarkedCount => s_marked.Count;

    /// <summary>
    /// Marks the layout <paramref name="rect"/> belongs to: the topmost of its parents in an unbroken chain of
    /// layout groups, or the rect itself when its parent has none.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        RectTransform root = rect;
        for (Transform? p = rect.Parent; p is RectTransform pr && HasEnabled<ILayoutGroup>(pr); p = pr.Parent) root = pr;
        // A rect with no controller of its own and no group above it has nothing to rebuild.
        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(rect)) return;
        if (!s_marked.Contains(root)) s_marked.Add(root);
        Install();
    }

    /// <summary>Rebuilds the layout under <paramref name="layoutRoot"/> at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || layoutRoot.IsDestroyed) return;
        Rebuild(layoutRoot);
    }

    /// <summary>Rebuilds every marked layout now (the frame does this before drawing).</summary>
    public static void RebuildMarked()
    {
        if (s_marked.Count == 0) return;
        s_rebuilding.Clear();
        s_rebuilding.AddRange(s_marked);
        s_marked.Clear();
        for (int i = 0; i < s_rebuilding.Count; i++)
        {
            RectTransform rt = s_rebuilding[i];
            if (rt.IsDestroyed || !rt.GameObject.ActiveInHierarchy) continue;
            try { Rebuild(rt); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        s_rebuilding.Clear();
    }

    private static void Install()
    {
        EngineLoop loop = EngineLoop.Current;
        if (ReferenceEquals(s_installedIn, loop)) return;
        s_installedIn = loop;
        s_marked.RemoveAll(static r => r.IsDestroyed);
        Canvas.BeforeRender -= s_step;
        Canvas.BeforeRender += s_step;
        UIModule.EnsureInstalled();
    }

    private static void Rebuild(RectTransform root)
    {
        CalculateInput(root, 0);
        Control(root, 0);
        CalculateInput(root, 1);
        Control(root, 1);
    }

    // Children first, so a group's sizes come from its children's.
    private static void CalculateInput(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) CalculateInput(child, axis);
        GameObject go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not ILayoutElement e) continue;
            if (e is Behaviour b && !b.IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    // Fitters on a rect size it before its groups place the children, then the children follow.
    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        GameObject go = rect.GameObject;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < go.ComponentCount; i++)
            {
                Component c = go.GetComponentAt(i);
                if (c is not ILayoutController controller) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                bool self = c is ILayoutSelfController;
                if (self != (pass == 0)) continue;
                if (axis == 0) controller.SetLayoutHorizontal();
                else controller.SetLayoutVertical();
            }
        }
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, axis);
    }

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        GameObject go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not T) continue;
            if (go.GetComponentAt(i) is Behaviour b && !b.Enabled) continue;
            return true;
        }
        return false;
    }

    internal static void ResetAll()
    {
        s_marked.Clear();
        s_installedIn = null;
    }
}
