namespace Harbor.Engine.UI;

/// <summary>Calls one handler interface's method with the event's data.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);
