using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// One of a <see cref="BookView"/>'s six page objects. A horizontal swipe of more than
/// <see cref="SwipeDistance"/> turns the book when its swiping is on: a swipe to the left on a right page
/// turns forward, a swipe to the right on a left page turns back.
/// </summary>
public class BookItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float SwipeDistance = 80;

    [NotCopied] public Dictionary<string, object?> savedata = new();
    [NotCopied] public PageMode pageMode;
    [NotCopied] public BookView? bookView;
    [NotCopied] public Vector3 _startTouchPos;
    [NotCopied] public DragDir dragDir;
    [NotCopied] UIRect? rect;
    [NotCopied] int t_objid = -1;

    public UIRect Rect => rect ??= (UIRect)Transform;

    public int m_objid
    {
        get
        {
            if (t_objid <= 0 || !ReferenceEquals(GameNode.GetFigure(t_objid), SceneObject))
                t_objid = GameNode.CheckId(SceneObject);
            return t_objid;
        }
    }

    public void Init(BookView book, PageMode mode)
    {
        bookView = book;
        pageMode = mode;
    }

    public void SetSaveData(string? key, object? obj) => SavedValues.Set(savedata, key, obj);

    public object? GetSaveData(string? key) => SavedValues.Get(savedata, key);

    bool CanSwipe => bookView is { IsAlive: true, canDrag: true };

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (CanSwipe)
            _startTouchPos = new Vector3(eventData.Position, 0);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!CanSwipe)
            return;
        var dx = eventData.Position.X - _startTouchPos.X;
        if (dx > SwipeDistance)
            dragDir = DragDir.Right;
        else if (dx < -SwipeDistance)
            dragDir = DragDir.Left;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!CanSwipe)
            return;
        if (dragDir == DragDir.Left && pageMode == PageMode.Right)
            bookView!.NextPage();
        else if (dragDir == DragDir.Right && pageMode == PageMode.Left)
            bookView!.LastPage();
        dragDir = DragDir.None;
    }

    protected override void OnDestroy() => SavedValues.Clear(savedata);
}
