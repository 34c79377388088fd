using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// Base of the layout groups: it collects the active children that take part (not ignoring layout),
/// reports the sizes the group needs as a layout element, and places children from the top-left
/// corner of its padded rectangle.
/// </summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    [NotCopied] private readonly List<UIRect> _rectChildren = new();
    [NotCopied] private Vector2 _totalMin;
    [NotCopied] private Vector2 _totalPreferred;
    [NotCopied] private Vector2 _totalFlexible;

    public RectOffset Padding { get => _padding; set => Set(ref _padding, value); }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    /// <summary>The children laid out, as of the last horizontal input pass.</summary>
    protected List<UIRect> RectChildren => _rectChildren;

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var rect = RectTransform;
        if (rect is null) return;
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is not UIRect child || !child.SceneObject.ActiveInHierarchy) continue;
            if (!IgnoresLayout(child)) _rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    private static bool IgnoresLayout(UIRect child)
    {
        var components = child.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && components[i] is not Behaviour { IsActiveAndEnabled: false }) return true;
        }
        return false;
    }

    protected float GetTotalMinSize(int axis) => UIRect.Component(_totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => UIRect.Component(_totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => UIRect.Component(_totalFlexible, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        UIRect.SetComponent(ref _totalMin, axis, totalMin);
        UIRect.SetComponent(ref _totalPreferred, axis, totalPreferred);
        UIRect.SetComponent(ref _totalFlexible, axis, totalFlexible);
    }

    protected float PaddingAlong(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// <summary>Fraction of the free space before the children along an axis: 0, 0.5 or 1.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Offset from the start edge (left or top) of content that needs <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + PaddingAlong(axis);
        var available = UIRect.Component(RectTransform!.Rect.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="position"/> from the group's left (axis 0) or top (axis 1) edge with the given size.</summary>
    protected static void SetChildAlongAxis(UIRect child, int axis, float position, float size, float scale = 1f)
    {
        var sizeDelta = child.SizeDelta;
        UIRect.SetComponent(ref sizeDelta, axis, size);
        PlaceChild(child, axis, position, sizeDelta, scale);
    }

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildPositionAlongAxis(UIRect child, int axis, float position, float scale = 1f) =>
        PlaceChild(child, axis, position, child.SizeDelta, scale);

    private static void PlaceChild(UIRect child, int axis, float position, Vector2 sizeDelta, float scale)
    {
        // Children are anchored to the top-left corner, so positions count from there.
        var size = UIRect.Component(sizeDelta, axis);
        var pivot = UIRect.Component(child.Pivot, axis);
        var anchored = child.AnchoredPosition;
        UIRect.SetComponent(ref anchored, axis, axis == 0 ? position + size * pivot * scale : -position - size * (1f - pivot) * scale);
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        UIRect.SetComponent(ref anchorMin, axis, axis == 0 ? 0f : 1f);
        UIRect.SetComponent(ref anchorMax, axis, axis == 0 ? 0f : 1f);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        if (value is float f && !float.IsFinite(f)) return;
        field = value;
        SetDirty();
    }
}
