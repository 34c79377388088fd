namespace Harbor.Engine.UI;

/// <summary>A press began and ended on the object without being dragged away.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
