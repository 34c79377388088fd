using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// Sizes its own rectangle to the sum or the largest of its children's preferred sizes (with the
/// padding, and the spacing, of a row or column layout group on the same object), between a minimum
/// and a maximum, plus a fixed extra; it reports those sizes as a layout element too, so an enclosing
/// layout sees them. It counts as a layout group, so the layout pass asks its children for their sizes
/// before its own, and a change below it rebuilds from here.
/// </summary>
public class ContentSizeFilterParent : LayoutController, ILayoutElement, ILayoutSelfController, ILayoutGroup
{
    public enum FitMode
    {
        Width = 0,
        Height = 1,
        Both = 2,
    }

    public enum SizeMode
    {
        Add = 0,
        Max = 1,
    }

    /// <summary>The children's sizes summed or the largest taken.</summary>
    public SizeMode m_Size = SizeMode.Add;
    /// <summary>Which axes are sized.</summary>
    public FitMode m_Fit = FitMode.Height;
    /// <summary>Added to the result.</summary>
    public float interval;
    /// <summary>Upper limit before the interval is added.</summary>
    public float m_MaxSize = 2147483648f;
    /// <summary>Layout priority reported to enclosing layouts.</summary>
    public int m_layoutPriority = 1;
    /// <summary>Lower limit of the width, also reported as minimum width.</summary>
    public float m_minWidth = -1f;
    /// <summary>Lower limit of the height, also reported as minimum height.</summary>
    public float m_minHeight = -1f;
    /// <summary>Spacing between children when no matching layout group gives one.</summary>
    public float m_Space;
    [NotCopied] internal UIRect? m_Rect;
    [NotCopied] internal HorizontalOrVerticalLayoutGroup? m_LayoutGroup;

    public FitMode fit { get => m_Fit; set => Set(ref m_Fit, value); }

    public float maxSize { get => m_MaxSize; set => Set(ref m_MaxSize, value); }

    public int layoutPriority { get => m_layoutPriority; set => Set(ref m_layoutPriority, value); }

    public float minWidth { get => m_minWidth; set => Set(ref m_minWidth, value); }

    public float minHeight { get => m_minHeight; set => Set(ref m_minHeight, value); }

    public UIRect? rectTransform => m_Rect is { IsAlive: true } ? m_Rect : m_Rect = RectTransform;

    protected override void Awake() => m_LayoutGroup = SceneObject.GetComponent<HorizontalOrVerticalLayoutGroup>();

    float ILayoutElement.MinWidth => m_minWidth;

    float ILayoutElement.MinHeight => m_minHeight;

    float ILayoutElement.PreferredWidth => PreferredSize(0);

    float ILayoutElement.PreferredHeight => PreferredSize(1);

    float ILayoutElement.FlexibleWidth => -1f;

    float ILayoutElement.FlexibleHeight => -1f;

    int ILayoutElement.LayoutPriority => m_layoutPriority;

    public void CalculateLayoutInputHorizontal() => AutoSize();

    public void CalculateLayoutInputVertical() => AutoSize();

    public void SetLayoutHorizontal() => AutoSize();

    public void SetLayoutVertical() => AutoSize();

    public void AutoSize()
    {
        if (rectTransform is not { } rect)
            return;
        if (m_Fit is FitMode.Width or FitMode.Both)
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, PreferredSize(0));
        if (m_Fit is FitMode.Height or FitMode.Both)
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, PreferredSize(1));
    }

    /// <summary>The preferred width (axis 0) or height (axis 1); −1 for an axis this filter does not size.</summary>
    public float PreferredSize(int axis)
    {
        if (axis == 0 ? m_Fit == FitMode.Height : m_Fit == FitMode.Width)
            return -1f;
        float spacing = m_Space, start = 0f;
        if (m_LayoutGroup is { IsAlive: true } group)
        {
            start = axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical;
            if (axis == 0 ? group is HorizontalLayoutGroup : group is VerticalLayoutGroup)
                spacing = group.Spacing;
        }
        float sum = start;
        // Without children the padding is the answer in both modes.
        float largest = start;
        bool first = true;
        var rect = rectTransform;
        for (int i = 0; rect is not null && i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is not UIRect child || !child.SceneObject.ActiveSelf || IgnoresLayout(child))
                continue;
            float preferred = LayoutUtility.GetPreferredSize(child, axis);
            if (m_Size == SizeMode.Add)
            {
                if (!first)
                    sum += spacing;
                sum += MathF.Max(0f, preferred);
            }
            else
            {
                largest = MathF.Max(largest, start + preferred);
            }
            first = false;
        }
        float min = axis == 0 ? m_minWidth : m_minHeight;
        return MathF.Max(min, MathF.Min(m_MaxSize, m_Size == SizeMode.Add ? sum : largest)) + interval;
    }

    static bool IgnoresLayout(UIRect child)
    {
        var components = child.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && components[i] is not Behaviour { IsActiveAndEnabled: false })
                return true;
        }
        return false;
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }
}
