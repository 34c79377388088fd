using Harbor.Engine.UI;

/// <summary>
/// Sizes its own rectangle to its minimum or preferred layout size per axis, like a content size
/// fitter, but never beyond <see cref="maxSize"/> (both axes).
/// </summary>
public class ContentSizeFilterChild : LayoutController, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    /// <summary>How the width is fitted.</summary>
    public FitMode m_HorizontalFit = FitMode.Unconstrained;
    /// <summary>How the height is fitted.</summary>
    public FitMode m_VerticalFit = FitMode.Unconstrained;
    /// <summary>Upper limit of a fitted size, both axes.</summary>
    public float m_MaxSize = 100f;
    [Harbor.Engine.Core.NotCopied] internal UIRect? m_Rect;

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            if (m_HorizontalFit == value) return;
            m_HorizontalFit = value;
            SetDirty();
        }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            if (m_VerticalFit == value) return;
            m_VerticalFit = value;
            SetDirty();
        }
    }

    public float maxSize
    {
        get => m_MaxSize;
        set
        {
            if (m_MaxSize == value || float.IsNaN(value)) return;
            m_MaxSize = value;
            SetDirty();
        }
    }

    public UIRect? rectTransform => m_Rect is { IsAlive: true } ? m_Rect : m_Rect = RectTransform;

    public void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);

    public void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (fit == FitMode.Unconstrained || rectTransform is not { } rect)
            return;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectAxis)axis, MathF.Min(size, m_MaxSize));
    }
}
