/*
 * Answers what size a rect asks for, by polling the layout elements among its components. The
 * width, height and axis helpers all end in GetLayoutProperty, which takes a delegate for the
 * value wanted and does the merging. Results are not cached, so they reflect the elements at the
 * time of the call; for computed sizes, the elements' Calculate methods must have run before.
 * IgnoresLayout serves LayoutGroup when it collects children.
 */
namespace TarnEngine.UI;

/// <summary>
/// The layout sizes of a rect, merged from the layout elements on its object: the element with
/// the highest priority that has an opinion (a value of 0 or more) wins; ties take the largest value.
/// </summary>
public static class LayoutUtility
{
    private static LayoutUtilityState S => EngineWorld.Current.State<LayoutUtilityState>();


    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    /// <summary>
    /// Never less than the minimum: a minimum of 50 with a preferred width of 30 gives 50. The two
    /// are merged separately, so they may come from different elements.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    /// <summary>
    /// Axis 0 is width, and any other value means height.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// The default is returned when no enabled element offers a value of 0 or more.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(property);
        var result = defaultValue;
        var priority = int.MinValue;
        var so = rect.sceneObject;
        for (var i = 0; i < so.componentCount; i++)
        {
            if (so.ComponentAt(i) is not ILayoutElement e)
                continue;
            if (e is Behaviour { isActiveAndEnabled: false })
                continue;
            // An element that takes its rect out of layout also offers no sizes.
            if (e is ILayoutIgnorer { ignoreLayout: true })
                continue;
            var p = e.layoutPriority;
            if (p < priority)
                continue;
            var value = property(e);
            // Has to come before the priority is raised, or an element without an opinion would
            // shut out lower ones. With (priority 0, 120), (1, -1) and (1, 80), the second is
            // skipped and the third wins with 80, although 120 is larger.
            if (value < 0f)
                continue;
            if (p > priority)
            {
                result = value;
                priority = p;
            }
            else if (value > result)
            {
                result = value;
            }
        }
        return result;
    }

    internal static bool IgnoresLayout(RectTransform rect)
    {
        var so = rect.sceneObject;
        for (var i = 0; i < so.componentCount; i++)
        {
            // One enabled ignorer is enough, and a disabled one has no effect.
            if (so.ComponentAt(i) is ILayoutIgnorer { ignoreLayout: true } ig && (ig is not Behaviour b || b.isActiveAndEnabled))
                return true;
        }
        return false;
    }

    internal static List<Component> scratch => S.Scratch;
}
