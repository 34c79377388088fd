namespace Harbor.Engine.UI;

/// <summary>Sent to the selected object every frame.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
