namespace Harbor.Engine.UI;

/// <summary>The press that began on the object ended (or was taken over by a drag elsewhere).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
