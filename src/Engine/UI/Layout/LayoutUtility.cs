namespace Quorvane.Engine.UI;

/// <summary>
/// The layout sizes of a rectangle, as its layout elements give them: among the enabled elements
/// on the object, the highest layout priority that has an opinion (a value of 0 or more) wins, and
/// among equal priorities the largest value. The preferred size is never below the minimum size.
/// Main thread.
/// </summary>
public static class LayoutUtility
{
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    /// <summary>The minimum size along an axis (0 horizontal, 1 vertical).</summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, Property.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Property.MinWidth, 0f), GetLayoutProperty(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Property.MinHeight, 0f), GetLayoutProperty(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, Property.FlexibleHeight, 0f);

    private static float GetLayoutProperty(RectTransform rect, Property property, float defaultValue)
    {
        if (rect == null || !Object.Alive(rect)) return 0f;
        float value = defaultValue;
        int bestPriority = int.MinValue;
        List<Component> components = rect.m_owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i].IsDestroyedInternal) continue;
            if (components[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < bestPriority) continue;
            float v = Read(e, property);
            if (v < 0f) continue;
            if (priority > bestPriority)
            {
                value = v;
                bestPriority = priority;
            }
            else if (v > value)
            {
                value = v;
            }
        }
        return value;
    }

    private static float Read(ILayoutElement e, Property p) => p switch
    {
        Property.MinWidth => e.minWidth,
        Property.PreferredWidth => e.preferredWidth,
        Property.FlexibleWidth => e.flexibleWidth,
        Property.MinHeight => e.minHeight,
        Property.PreferredHeight => e.preferredHeight,
        _ => e.flexibleHeight,
    };
}
