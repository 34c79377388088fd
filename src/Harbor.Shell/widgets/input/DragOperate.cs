using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// Sits on an item inside a scroll view and decides from the first <see cref="effectdis"/> pixels of a
/// drag whether the drag scrolls the view or is the item's own gesture (dragging it out of a list, say).
/// Drags that are not the item's own go on to <see cref="rootScroll"/>. The own gesture ends when the
/// finger lifts, not at the end of the drag.
/// </summary>
public class DragOperate : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int effectdis = 20;

    public ScrollRect? rootScroll;
    /// <summary>0 left, 1 right, 2 up, 3 down; any other value makes every drag the item's own.</summary>
    public int dragdir = -1;
    [NotCopied] public Action? starttouch;
    [NotCopied] public Action? movetouch;
    [NotCopied] public Action? endtouch;
    [NotCopied] public bool boperatelock;
    public bool bselflock;
    [NotCopied] public bool beffect;
    [NotCopied] public bool btouching;
    [NotCopied] public Vector2 beginPos;

    ScrollRect? Scroll => rootScroll is { IsAlive: true } scroll ? scroll : null;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (beffect)
            return;
        beginPos = touchcstool.onefingerpos;
        boperatelock = bselflock;
        Scroll?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (boperatelock)
        {
            Scroll?.OnDrag(eventData);
            return;
        }
        if (beffect)
        {
            movetouch?.Invoke();
            return;
        }
        var d = touchcstool.onefingerpos - beginPos;
        bool scrolls = dragdir switch
        {
            0 => d.X > -effectdis,
            1 => d.X < effectdis,
            2 => d.Y < effectdis,
            3 => d.Y > -effectdis,
            _ => false,
        };
        if (scrolls)
        {
            Scroll?.OnDrag(eventData);
            return;
        }
        beffect = true;
        starttouch?.Invoke();
    }

    public void OnEndDrag(PointerEventData eventData) => Scroll?.OnEndDrag(eventData);

    protected override void Update()
    {
        var input = Engine.Host.Input;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            btouching = true;
            return;
        }
        if (!btouching)
            return;
        btouching = false;
        DragOver();
    }

    public void DragOver()
    {
        if (!beffect)
            return;
        beffect = false;
        endtouch?.Invoke();
    }

    public void SetSelfLock(bool block) => bselflock = block;

    protected override void OnDestroy()
    {
        LuaFunction.ReleaseCallback(starttouch);
        LuaFunction.ReleaseCallback(movetouch);
        LuaFunction.ReleaseCallback(endtouch);
        starttouch = movetouch = endtouch = null;
    }
}
