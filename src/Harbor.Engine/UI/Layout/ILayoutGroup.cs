namespace Harbor.Engine.UI;

/// <summary>A controller that places and sizes the children of its rectangle.</summary>
public interface ILayoutGroup : ILayoutController
{
}
