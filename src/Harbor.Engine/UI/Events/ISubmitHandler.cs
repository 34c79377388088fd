namespace Harbor.Engine.UI;

/// <summary>The submit key (return) was pressed while the object was selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
