namespace Harbor.Engine.UI;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size, per axis, keeping the anchors.</summary>
public class ContentSizeFitter : LayoutController, ILayoutSelfController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit == value) return;
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit == value) return;
            _verticalFit = value;
            SetDirty();
        }
    }

    public virtual void SetLayoutHorizontal() => FitAlongAxis(0);

    public virtual void SetLayoutVertical() => FitAlongAxis(1);

    private void FitAlongAxis(int axis)
    {
        var rect = RectTransform;
        var fit = axis == 0 ? _horizontalFit : _verticalFit;
        if (rect is null || fit == FitMode.Unconstrained) return;
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}
