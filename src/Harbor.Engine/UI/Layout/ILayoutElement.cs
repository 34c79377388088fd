namespace Harbor.Engine.UI;

/// <summary>
/// Something with layout sizes: minimum, preferred and flexible width and height (a negative value
/// means "no opinion"). The layout pass calls the Calculate methods, children before parents, before it
/// reads the sizes of that axis.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the values of the highest priority win.</summary>
    int LayoutPriority { get; }
}
