/*
 * Answers size queries by scanning the components of the rectangle's object afresh on each call,
 * with no cached result. The width, height and axis methods all end in the GetLayoutProperty
 * overload with the out parameter, handing it a getter and a default of 0. That overload also
 * reports which element supplied the value.
 */
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// The layout sizes of a rectangle from the layout elements on its object: the highest priority
/// wins, and among equal priorities the largest value; negative values are ignored.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinWidth(UIRect rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0f);

    /// <summary>
    /// Minimum and preferred may come from different elements, so the larger is taken: minimum 50
    /// and preferred 30 give 50.
    /// </summary>
    public static float GetPreferredWidth(UIRect rect) =>
        MathF.Max(GetMinWidth(rect), GetLayoutProperty(rect, static e => e.PreferredWidth, 0f));

    public static float GetFlexibleWidth(UIRect rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0f);

    public static float GetMinHeight(UIRect rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0f);

    public static float GetPreferredHeight(UIRect rect) =>
        MathF.Max(GetMinHeight(rect), GetLayoutProperty(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleHeight(UIRect rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>
    /// Axis 0 is the width; any other value, not just 1, selects the height.
    /// </summary>
    public static float GetMinSize(UIRect rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(UIRect rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(UIRect rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>The value of <paramref name="property"/> that wins among the object's layout elements, or <paramref name="defaultValue"/>.</summary>
    public static float GetLayoutProperty(UIRect rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    public static float GetLayoutProperty(UIRect rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        // A null or dead rectangle yields 0 even when defaultValue differs.
        if (rect is null || !rect.IsAlive) return 0f;
        var result = defaultValue;
        var priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ILayoutElement element || !component.IsAlive) continue;
            if (component is Behaviour behaviour && !behaviour.IsActiveAndEnabled) continue;
            var elementPriority = element.LayoutPriority;
            if (elementPriority < priority) continue;
            var value = property(element);
            // Skipping before the priority is raised lets lower elements still answer: -1 at
            // priority 2 and 40 at priority 1 give 40. NaN needs its own test because it compares
            // false with 0.
            if (value < 0f || float.IsNaN(value)) continue;
            // A higher priority replaces the result even with a smaller value, the default
            // included.
            if (elementPriority > priority)
            {
                result = value;
                priority = elementPriority;
                source = element;
            }
            else if (value > result)
            {
                result = value;
                source = element;
            }
        }
        return result;
    }
}
