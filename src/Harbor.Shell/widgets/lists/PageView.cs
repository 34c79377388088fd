using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// A horizontal pager over a Lua array of records: one view-wide page per record laid side by side in the
/// content, but only three page objects (left, middle, right) that are re-used as the content moves. A drag
/// that ends moving left goes to the next page, one that ends moving right to the previous one; the
/// content then glides until the middle page is centred (tween key 1; a go-to request glides on key 2).
/// The scroll view's own end of drag is not run, so neither inertia nor elasticity fights the glide.
/// </summary>
public class PageView : ScrollRect
{
    const float GlideTime = 0.2f;
    const int CentreKey = 1;
    const int GoToKey = 2;

    /// <summary>The page template; its three copies are made under the content.</summary>
    public PageItem? moldItem;
    /// <summary>One drag moves at most one page: it ends once the content has moved a whole page.</summary>
    public bool dragSingle;
    [NotCopied] public Action<int, int, LuaTable?>? onItemRender;
    [NotCopied] public Action<int, bool, int, LuaTable?>? onSelectFunc;
    [NotCopied] public Action<int>? onDragChange;
    [NotCopied] public LuaTable? luaData;
    [NotCopied] public PageItem? leftpage;
    [NotCopied] public PageItem? midpage;
    [NotCopied] public PageItem? rightpage;
    [NotCopied] public int _curindex;
    [NotCopied] public int movecount;
    [NotCopied] public int selectindex = -1;
    [NotCopied] UIRect? rect;
    [NotCopied] public float dragdis;
    [NotCopied] public bool isdrag;

    // Made once, so starting a glide allocates no closures.
    [NotCopied] Action? _followContent;
    [NotCopied] Action? _goToDone;
    [NotCopied] Action? _centred;
    [NotCopied] int _goToIndex;
    [NotCopied] int _afterCentre;

    public UIRect rectTransform => rect ??= (UIRect)Transform;

    public int Count => LuaRecords.Count(luaData);

    float ViewWidth => rectTransform.Rect.Width;

    public void SetDatas(LuaTable? datalist, bool breset)
    {
        LuaRecords.Replace(ref luaData, datalist);
        if (breset || _curindex >= Count)
            _curindex = breset ? 0 : Math.Max(0, Count - 1);
        RefPageItem(breset);
        MoveItemByIndex(_curindex, true);
    }

    public void RefPageItem(bool breset)
    {
        if (Count == 0)
            return;
        CalcContent(breset);
        CheckItem();
        RenderItem(breset ? 0 : _curindex);
    }

    public void CalcContent(bool breset)
    {
        if (Content is not { } content)
            return;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(ViewWidth * Count, rectTransform.Rect.Height);
        if (breset)
            content.AnchoredPosition = Vector2.Zero;
    }

    public void CheckItem()
    {
        leftpage = IsUsable(leftpage) ? leftpage : CreateOneItem();
        midpage = IsUsable(midpage) ? midpage : CreateOneItem();
        rightpage = IsUsable(rightpage) ? rightpage : CreateOneItem();
    }

    static bool IsUsable(PageItem? item) => item is { IsAlive: true };

    public PageItem? CreateOneItem()
    {
        if (moldItem is not { IsAlive: true } || Content is not { } content)
        {
            EngineLog.Error($"PageView \"{SceneObject.Name}\" has no page template or no content; no page object is made.");
            return null;
        }
        var copy = Engine.Instantiate(moldItem.SceneObject, content, worldPositionStays: false);
        copy.Transform.LocalScale = Vector3.One;
        var item = copy.GetComponent<PageItem>()!;
        item.InitItem(this);
        return item;
    }

    public void RenderItem(int _index)
    {
        RenderOneItem(midpage, _index);
        RenderOneItem(leftpage, _index - 1);
        RenderOneItem(rightpage, _index + 1);
    }

    public void RenderOneItem(PageItem? item, int _index)
    {
        if (item is not { IsAlive: true })
            return;
        if (_index >= 0 && _index < Count && onItemRender is { } render)
        {
            var record = LuaRecords.Take(luaData, _index);
            render(item.m_objid, _index + 1, record);
            record?.Release();
        }
        SetOneItemPos(item, _index);
    }

    public void SetOneItemPos(PageItem item, int _index)
    {
        if (_index >= 0 && _index < Count)
        {
            item.rectTransform.AnchoredPosition = new Vector2((_index + 0.5f) * ViewWidth, 0);
            item.cache = false;
            item.SetActive(true);
        }
        else
        {
            item.SetActive(false);
            item.cache = true;
        }
    }

    /// <summary>Moves the page objects along once the middle page's centre has left the view.</summary>
    public void SetPageItemPos(bool setselect = true)
    {
        if (Content is not { } content || midpage is null)
            return;
        var x = content.AnchoredPosition.X + midpage.rectTransform.AnchoredPosition.X;
        if (x < 0 && _curindex < Count - 1)
        {
            ShiftForward();
            movecount++;
            RenderOneItem(rightpage, _curindex + 1);
        }
        else if (x > ViewWidth && _curindex > 0)
        {
            ShiftBack();
            movecount--;
            RenderOneItem(leftpage, _curindex - 1);
        }
        if (setselect)
            SetSelect();
    }

    void ShiftForward()
    {
        (leftpage, midpage, rightpage) = (midpage, rightpage, leftpage);
        _curindex++;
    }

    void ShiftBack()
    {
        (leftpage, midpage, rightpage) = (rightpage, leftpage, midpage);
        _curindex--;
    }

    public void SetSelect()
    {
        selectindex = _curindex;
        if (onSelectFunc is not { } select)
            return;
        Report(select, midpage, true, _curindex);
        if (_curindex > 0)
            Report(select, leftpage, false, _curindex - 1);
        if (_curindex < Count - 1)
            Report(select, rightpage, false, _curindex + 1);
    }

    void Report(Action<int, bool, int, LuaTable?> select, PageItem? item, bool selected, int index)
    {
        if (item is not { IsAlive: true })
            return;
        var record = LuaRecords.Take(luaData, index);
        select(item.m_objid, selected, index + 1, record);
        record?.Release();
    }

    public void MoveItemByIndex(int _index, bool bimmediately)
    {
        if (Content is not { } content)
            return;
        ucsglide.stopself(content.SceneObject);
        if (_index < 0 || _index >= Count)
            return;
        var target = new Vector2(-ViewWidth * _index, content.AnchoredPosition.Y);
        if (bimmediately)
        {
            content.AnchoredPosition = target;
            _curindex = _index;
            RenderItem(_index);
            SetSelect();
            return;
        }
        _goToIndex = _index;
        ucsglide.playfigure(content.SceneObject, GoToKey)
            .doanchorpos2d(target.X, target.Y, GlideTime, false)
            .onupdate(_followContent ??= () => SetPageItemPos(false))
            .oncomplete(_goToDone ??= GoToDone);
    }

    // The pages follow one shift per update, which a far jump outruns; at the end the middle page is the
    // one asked for.
    void GoToDone()
    {
        SetPageItemPos(false);
        if (_curindex != _goToIndex && _goToIndex < Count)
        {
            _curindex = _goToIndex;
            RenderItem(_curindex);
        }
        SetSelect();
    }

    /// <summary>Glides until the middle page is centred, reports the selection, then renders the page a
    /// release moved past (<see cref="_afterCentre"/>: +1 the new right page, −1 the new left one).</summary>
    void DragEndGlide()
    {
        if (Content is not { } content || midpage is null)
            return;
        var target = new Vector2(content.AnchoredPosition.X - midpage.calcX(), content.AnchoredPosition.Y);
        ucsglide.playfigure(content.SceneObject, CentreKey)
            .doanchorpos2d(target.X, target.Y, GlideTime, false)
            .oncomplete(_centred ??= Centred);
    }

    void Centred()
    {
        SetSelect();
        var after = _afterCentre;
        _afterCentre = 0;
        if (after > 0)
            RenderOneItem(rightpage, _curindex + 1);
        else if (after < 0)
            RenderOneItem(leftpage, _curindex - 1);
    }

    public void HorizontalEndDrag(PointerEventData eventData)
    {
        var dx = eventData.Delta.X;
        _afterCentre = 0;
        if (dx < 0 && movecount <= 0 && _curindex < Count - 1)
        {
            ShiftForward();
            _afterCentre = 1;
        }
        else if (dx > 0 && movecount >= 0 && _curindex > 0)
        {
            ShiftBack();
            _afterCentre = -1;
        }
        DragEndGlide();
        movecount = 0;
    }

    public void ThisEnd(PointerEventData eventData)
    {
        isdrag = false;
        onDragChange?.Invoke(2);
        HorizontalEndDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is { } content)
        {
            dragdis = content.AnchoredPosition.X;
            ucsglide.stopself(content.SceneObject);
        }
        isdrag = true;
        leftpage?.SetActive(true);
        rightpage?.SetActive(true);
        onDragChange?.Invoke(1);
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!isdrag)
            return;
        movecount = 0;
        base.OnDrag(eventData);
        if (dragSingle && Content is { } content)
        {
            var x = content.AnchoredPosition.X;
            var width = ViewWidth;
            if (eventData.Delta.X > 0 && x - dragdis > width)
            {
                EndSingle(content, -1, dragdis + width, eventData);
                return;
            }
            if (eventData.Delta.X < 0 && dragdis - x > width)
            {
                EndSingle(content, 1, dragdis - width, eventData);
                return;
            }
        }
        SetPageItemPos(true);
    }

    void EndSingle(UIRect content, int moved, float x, PointerEventData eventData)
    {
        content.AnchoredPosition = new Vector2(x, content.AnchoredPosition.Y);
        // One event may have carried the content past a whole page before the pages caught up.
        SetPageItemPos(false);
        movecount = moved;
        isdrag = false;
        ThisEnd(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (isdrag)
            ThisEnd(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        EngineLog.Error("OnScroll");
        base.OnScroll(eventData);
    }

    protected override void OnDestroy()
    {
        CallbackSlot.Replace(ref onItemRender, null);
        CallbackSlot.Replace(ref onSelectFunc, null);
        CallbackSlot.Replace(ref onDragChange, null);
        LuaRecords.Replace(ref luaData, null);
    }
}
