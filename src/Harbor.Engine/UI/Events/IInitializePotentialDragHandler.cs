namespace Harbor.Engine.UI;

/// <summary>A press began on an object that can be dragged; sent before any drag starts.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
