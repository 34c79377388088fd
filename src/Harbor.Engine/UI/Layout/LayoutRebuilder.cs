using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.UI;

/// <summary>
/// Layout rebuilds. A mark climbs to the topmost rectangle whose parents all carry layout groups (the
/// layout root) and queues it for the next UI phase, where layout runs before mesh filling. A rebuild
/// asks the layout elements for their widths (children first), lets the controllers set widths
/// (parents first, self-sizing controllers before groups), and then does the same for heights.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the layout root of <paramref name="rect"/> for the next UI phase.</summary>
    public static void MarkLayoutForRebuild(UIRect rect)
    {
        if (rect is null || !rect.IsAlive || rect.SceneObject.IsTemplate) return;
        var system = UISystem.For(rect.Engine);
        if (system.IsRebuildingLayout) return;
        var root = rect;
        while (root.Parent is UIRect parent && HasActive<ILayoutGroup>(parent)) root = parent;
        if (!HasActive<ILayoutController>(root)) return;
        system.QueueLayout(root);
    }

    /// <summary>Rebuilds the layout under <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(UIRect rect)
    {
        if (rect is null || !rect.IsAlive) return;
        Rebuild(rect);
    }

    /// <summary>
    /// Rebuilds now the layout of <paramref name="rect"/> and of every layout below it, also where a
    /// rectangle without a layout group separates it from the one above.
    /// </summary>
    public static void ForceRebuildSubtreeImmediate(UIRect rect)
    {
        if (rect is null || !rect.IsAlive || !rect.SceneObject.ActiveInHierarchy) return;
        Rebuild(rect);
        RebuildDetachedBelow(rect);
    }

    // Parents first, so a detached layout lays out in the size the layout above gave it. A child of a
    // layout group was rebuilt with its group.
    private static void RebuildDetachedBelow(UIRect rect)
    {
        var underGroup = HasActive<ILayoutGroup>(rect);
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is not UIRect child || !child.SceneObject.ActiveSelf) continue;
            if (!underGroup && HasActive<ILayoutController>(child)) Rebuild(child);
            RebuildDetachedBelow(child);
        }
    }

    internal static void Rebuild(UIRect root)
    {
        if (!root.IsAlive || !root.SceneObject.ActiveInHierarchy) return;
        CalculateInputs(root, vertical: false);
        Control(root, vertical: false);
        CalculateInputs(root, vertical: true);
        Control(root, vertical: true);
    }

    private static void CalculateInputs(UIRect rect, bool vertical)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        if (HasActive<ILayoutGroup>(rect))
        {
            for (var i = 0; i < rect.ChildCount; i++)
            {
                if (rect.GetChild(i) is UIRect child) CalculateInputs(child, vertical);
            }
        }
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !IsActive(components[i])) continue;
            try
            {
                if (vertical) element.CalculateLayoutInputVertical();
                else element.CalculateLayoutInputHorizontal();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{components[i].GetType().Name}.CalculateLayoutInput on \"{rect.SceneObject.Name}\"");
            }
        }
    }

    private static void Control(UIRect rect, bool vertical)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var components = rect.SceneObject.Components;
        var any = false;
        // Self-sizing controllers first, so the groups lay out in the final size.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController controller || !IsActive(components[i])) continue;
                if ((controller is ILayoutSelfController) != (pass == 0)) continue;
                any = true;
                try
                {
                    if (vertical) controller.SetLayoutVertical();
                    else controller.SetLayoutHorizontal();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"{components[i].GetType().Name}.SetLayout on \"{rect.SceneObject.Name}\"");
                }
            }
        }
        if (!any) return;
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is UIRect child) Control(child, vertical);
        }
    }

    private static bool HasActive<T>(UIRect rect) where T : class
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsActive(components[i])) return true;
        }
        return false;
    }

    private static bool IsActive(Component component) =>
        component.IsAlive && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);
}
