using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>A scroll view that raises an event after its own handling of each drag's start, moves and end.</summary>
public class ScrollRectEx : ScrollRect
{
    [NotCopied] public UIEvent onDragStart = new();
    [NotCopied] public UIEvent onDragIn = new();
    [NotCopied] public UIEvent onDragEnd = new();

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        onDragStart.Invoke();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        onDragIn.Invoke();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        onDragEnd.Invoke();
    }

    protected override void OnDestroy()
    {
        onDragStart.RemoveAllListeners();
        onDragIn.RemoveAllListeners();
        onDragEnd.RemoveAllListeners();
        base.OnDestroy();
    }
}
