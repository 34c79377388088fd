namespace Harbor.Engine.UI;

/// <summary>Sets rectangle sizes in the layout pass, parents before children, widths before heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
