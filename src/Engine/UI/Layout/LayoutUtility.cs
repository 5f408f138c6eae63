namespace Varn.Engine;

/// <summary>The layout sizes of a rect, asked of every enabled <see cref="ILayoutElement"/> on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    /// <summary>The preferred width, never less than the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    /// <summary>
    /// The value the elements of the rect's object agree on: among elements with a value of 0 or more, those of the
    /// highest priority, and of those the largest value; <paramref name="defaultValue"/> when none has one.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull((object?)rect);
        ArgumentNullException.ThrowIfNull(property);
        if (rect.IsDestroyed) return 0f;
        float value = defaultValue;
        int priority = int.MinValue;
        GameObject go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not ILayoutElement e) continue;
            if (e is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = property(e);
            if (v < 0f || float.IsNaN(v)) continue;
            int p = e.layoutPriority;
            if (p > priority)
            {
                priority = p;
                value = v;
            }
            else if (p == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
