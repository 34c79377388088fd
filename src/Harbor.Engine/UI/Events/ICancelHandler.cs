namespace Harbor.Engine.UI;

/// <summary>The cancel key (escape) was pressed while the object was selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
