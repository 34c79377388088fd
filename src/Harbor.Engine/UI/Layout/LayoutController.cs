namespace Harbor.Engine.UI;

/// <summary>
/// A component that drives the size of rectangles (layout groups, content size fitters): it asks for a
/// layout rebuild when it is switched on or off and when its own rectangle changes.
/// </summary>
public abstract class LayoutController : UIBehaviour
{
    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        var rect = RectTransform;
        if (rect is not null) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected internal override void OnRectChanged() => SetDirty();

    /// <summary>Asks for a layout rebuild of the rectangle.</summary>
    protected void SetDirty()
    {
        var rect = RectTransform;
        if (rect is not null && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}
