namespace Harbor.Engine.UI;

/// <summary>The drag ended with the press.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
