/*
 * Answers how big a child wants to be by letting the layout elements on its node compete,
 * separately for each property. The axis-based getters forward to the width and height ones, which
 * all go through Get, so min may come from one component and preferred from another.
 */
namespace Engine.Ui;

/// <summary>Reads the combined layout sizes of a rect from the layout elements on its node.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.minWidth, 0);
    /// <summary>
    /// Never below the min width: a min of 50 and a preferred value of 30 give 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, e => e.preferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.flexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.minHeight, 0);
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, e => e.preferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.flexibleHeight, 0);

    /// <summary>The value of the highest-priority enabled element that gives one (a value ≥ 0); the largest among equals.</summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        foreach (var component in rect.node.components)
        {
            if (component is not ILayoutElement element || !component.enabled) continue;
            if (component is ILayoutIgnorer { ignoreLayout: true }) continue;
            var v = property(element);
            if (v < 0) continue;
            // With a group at priority 0 preferring 120 and a LayoutElement at priority 1, a value
            // of 80 from the latter wins although smaller; if it gives -1, it was skipped above
            // and 120 stands.
            if (element.layoutPriority > priority)
            {
                priority = element.layoutPriority;
                value = v;
            }
            else if (element.layoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
