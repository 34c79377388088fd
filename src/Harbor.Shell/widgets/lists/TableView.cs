using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Tweening;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// A virtualised list or grid over a Lua array of records (one table each). Only the window of
/// <see cref="showItemCount"/> records (the rows in view plus two) has item objects (slots); records
/// entering the window re-use the slots of records leaving it. Rows of <see cref="columnCount"/> cells
/// grow from one edge of the content; a record may give its own size along the scrolling axis under
/// "itemdistance". Scroll tracking runs in Update; rendering (placing a slot and calling the Lua render
/// function) runs in LateUpdate, after the frame's scripts, scroll views and tweens have moved things,
/// and before the UI is laid out and drawn. The view sits on the content object: slots are its
/// children and positions are local to it.
/// </summary>
public class TableView : UIBehaviour
{
    /// <summary>One deferred preparation of the load animation.</summary>
    public struct LoadCfg
    {
        public int mIndex;
        public int newHeadIdx;
        public int curIdx;
        public bool force;

        public LoadCfg(int mIndex, int newHeadIdx, int curIdx, bool force)
        {
            this.mIndex = mIndex;
            this.newHeadIdx = newHeadIdx;
            this.curIdx = curIdx;
            this.force = force;
        }
    }

    const int NoChangePending = int.MaxValue;
    const string ItemDistanceKey = "itemdistance";
    const string ParkedName = "peritem";

    /// <summary>The user may drag the scroll view.</summary>
    public bool _interactable = true;
    /// <summary>The cell width comes from the viewport width and the column count.</summary>
    public bool _ControllerChildWidth;
    /// <summary>The scroll view whose drag axes the view sets.</summary>
    public ScrollRect? mScrollComponent;
    /// <summary>The viewport.</summary>
    public UIRect? maskView;
    /// <summary>The content, which moves when scrolling (normally this object).</summary>
    public UIRect? moveContainer;
    /// <summary>The item template, kept inactive; every slot is a copy of it.</summary>
    public TableItem? minItem;
    /// <summary>When set, its size is the cell size instead of the template's.</summary>
    public UIRect? rectItem;
    /// <summary>Active exactly while there are no records.</summary>
    public SceneObject? emptyTipObject;
    [NotCopied] internal LuaFunction? onItemRender;
    [NotCopied] internal LuaFunction? onItemDispose;
    /// <summary>Make the slots one per frame (the load animation).</summary>
    public bool buseloadani = true;
    /// <summary>The edge the items grow from.</summary>
    public AttachDirDef mAttachDir = AttachDirDef.AttachTop;
    /// <summary>Margin on the left.</summary>
    public float mleft;
    /// <summary>Margin on the right.</summary>
    public float mright;
    /// <summary>Margin at the top.</summary>
    public float mtop;
    /// <summary>Margin at the bottom.</summary>
    public float mbottom;
    /// <summary>Gaps: x between cells across (rows along a horizontal list), y the same vertically.</summary>
    public Vector2 padding;
    /// <summary>Take the column count from the content size at every layout.</summary>
    public bool adaptColumn;
    /// <summary>Cells per row.</summary>
    public int columnCount = 1;
    /// <summary>Records at the last layout.</summary>
    [NotCopied] public int recordCount;
    /// <summary>The head found by the last scroll check, negated (0 or less).</summary>
    [NotCopied] public int curHeadIndex;
    /// <summary>First record of the current window.</summary>
    [NotCopied] public int currFirstIndex;
    /// <summary>The cell: (0, 0, width, height).</summary>
    [NotCopied] public RectF minRect;
    [NotCopied] internal LuaTable? _luadata;
    /// <summary>Shortest scroll-to animation, in seconds.</summary>
    public float minScroll = 0.3f;
    /// <summary>Longest scroll-to animation, in seconds.</summary>
    public float maxScroll = 0.6f;
    /// <summary>The window, in records (set by the layout).</summary>
    public int showItemCount = 5;
    /// <summary>Renders per frame at most (set by the layout).</summary>
    public float renderPerFrames = 1;
    [NotCopied] internal int lastHeadIndex;
    [NotCopied] internal int cloumIndex;
    [NotCopied] internal Vector3 dtmove;
    [NotCopied] internal Vector3 beginPosition;
    [NotCopied] internal Vector3 currPosition;
    [NotCopied] internal float beginWidth;
    [NotCopied] internal float beginHeight;
    [NotCopied] internal List<TableItem> repositionTileList = [];
    [NotCopied] internal List<int> repositionTileIndexList = [];
    [NotCopied] internal Queue<TableItem> preRenderList = new();
    [NotCopied] internal Queue<int> preRepositionIntList = new();
    [NotCopied] internal List<float> itemRealDistance = [];
    [NotCopied] internal List<Vector2> itemRealPosList = [];
    [NotCopied] internal Queue<LoadCfg> preloadList = new();
    [NotCopied] internal bool _editOperate;
    [NotCopied] internal int changeTag = NoChangePending;
    [NotCopied] internal bool _tmpcreatetag;
    [NotCopied] internal bool _tmpcreateall;

    // Row starts along the axis only ever move one way when no row is smaller than its negative
    // padding; then the head is found by bisection instead of a walk over every row.
    [NotCopied] bool _rowsMonotonic = true;
    [NotCopied] Tween? _scrollTween;
    [NotCopied] bool _missingTemplateLogged;

    /// <summary>Editing mode; turning it on also drops the records and the queued renders.</summary>
    public bool bEditOperate
    {
        get => _editOperate;
        set
        {
            _editOperate = value;
            if (!value) return;
            ReleaseRecords();
            // Both queues go: emptying one alone would pair later slots with other slots' records.
            preRepositionIntList.Clear();
            preRenderList.Clear();
        }
    }

    /// <summary>The user may drag the scroll view; setting it applies the drag axes at once.</summary>
    public bool m_Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyDragAxes();
        }
    }

    bool IsVertical => mAttachDir is AttachDirDef.AttachTop or AttachDirDef.AttachBottom;

    float ViewWidth => maskView is { IsAlive: true } view ? view.Rect.Width : 0f;

    float ViewHeight => maskView is { IsAlive: true } view ? view.Rect.Height : 0f;

    UIRect? Content => moveContainer is { IsAlive: true } content ? content : null;

    string ViewName => IsAlive ? Transform.GetPath() : "(destroyed)";

    protected override void Awake()
    {
        if (Content is { } content)
            beginPosition = content.LocalPosition;
        if (minItem is { IsAlive: true } template)
            template.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        beginWidth = ViewWidth;
        beginHeight = ViewHeight;
        ReCalculate();
    }

    protected override void Update()
    {
        if (preloadList.Count > 0)
        {
            var cfg = preloadList.Dequeue();
            PreRefresh(cfg.mIndex, cfg.newHeadIdx, cfg.curIdx, cfg.force);
            return;
        }

        float width = ViewWidth, height = ViewHeight;
        if (MathF.Abs(width - beginWidth) > 1f || MathF.Abs(height - beginHeight) > 1f)
        {
            beginWidth = width;
            beginHeight = height;
            changeTag = Math.Min(changeTag, 10);
        }
        if (changeTag != NoChangePending)
        {
            changeTag--;
            if (changeTag <= 0)
            {
                changeTag = NoChangePending;
                ReCalculate();
                if (!bEditOperate)
                    DoScroll(currFirstIndex, true);
            }
        }

        if (_luadata is null || recordCount <= 0 || Content is not { } content)
            return;
        currPosition = content.LocalPosition;
        dtmove = beginPosition - currPosition;
        cloumIndex = FindHead();
        curHeadIndex = -cloumIndex;
        if (curHeadIndex != lastHeadIndex)
            DoScroll(cloumIndex, false);
        lastHeadIndex = curHeadIndex;
    }

    protected override void LateUpdate() => RenderItem();

    protected override void OnDestroy()
    {
        _scrollTween?.Kill();
        _scrollTween = null;
        onItemRender?.Release();
        onItemRender = null;
        onItemDispose?.Release();
        onItemDispose = null;
        ReleaseRecords();
    }

    void ReleaseRecords()
    {
        _luadata?.Release();
        _luadata = null;
    }

    /// <summary>The first record of the last row whose centre has scrolled past the leading edge (0 when none).</summary>
    int FindHead()
    {
        int count = itemRealPosList.Count;
        int columns = Math.Max(1, columnCount);
        int rows = (count + columns - 1) / columns;
        if (!_rowsMonotonic)
        {
            int head = 0;
            for (int d = 0; d < count; d += columns)
            {
                if (PastLeadingEdge(itemRealPosList[d]))
                    head = d;
            }
            return head;
        }
        // The rows past the edge are a prefix: find its last row.
        int lo = 0, hi = rows - 1, last = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (PastLeadingEdge(itemRealPosList[mid * columns]))
            {
                last = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return last < 0 ? 0 : last * columns;
    }

    bool PastLeadingEdge(Vector2 p) => mAttachDir switch
    {
        AttachDirDef.AttachTop => p.Y >= dtmove.Y,
        AttachDirDef.AttachBottom => p.Y <= dtmove.Y,
        AttachDirDef.AttachLeft => p.X <= dtmove.X,
        _ => p.X >= dtmove.X,
    };

    /// <summary>Shows a new record array; <paramref name="breset"/> goes back to the first record.</summary>
    public void SetDatas(LuaTable? datalist, bool breset)
    {
        int n = datalist?.Length ?? 0;
        if (breset)
        {
            currFirstIndex = 0;
            _scrollTween?.Kill();
            _scrollTween = null;
            if (Content is { } content)
                content.LocalPosition = beginPosition;
        }
        else if (n < currFirstIndex + showItemCount)
        {
            currFirstIndex = Math.Max(0, n - showItemCount);
        }
        if (!ReferenceEquals(_luadata, datalist))
            _luadata?.Release();
        _luadata = datalist;
        if (datalist is null)
            return;
        ReCalculate();
        ClearAll();
        if (!CheckShowEmpty())
            DoScroll(currFirstIndex, true);
    }

    public void RefreshDatas() => DoScroll(currFirstIndex, true);

    public void RefreshAllItemSize()
    {
        ReCalculate();
        foreach (var slot in repositionTileList)
            ResizeSlot(slot);
        foreach (var slot in preRenderList)
            ResizeSlot(slot);
        DoScroll(currFirstIndex, true);
    }

    void ResizeSlot(TableItem slot)
    {
        if (slot is { IsAlive: true } && slot.rectTransform is { } rect)
            rect.SizeDelta = new Vector2(minRect.Width, rect.SizeDelta.Y);
    }

    public void ClearItemCreateFlag()
    {
        foreach (var slot in repositionTileList)
            slot.m_createtag = true;
    }

    /// <summary>Scrolls so that record <paramref name="newHead"/> (0-based) sits at <paramref name="posratio"/> of the viewport.</summary>
    public void ScrollToIndex(int newHead, float timeratio, float posratio)
    {
        if (itemRealPosList.Count == 0 || Content is not { } content)
            return;
        int i = Math.Clamp(newHead, 0, itemRealPosList.Count - 1);
        var target = itemRealPosList[i];
        float viewWidth = ViewWidth, viewHeight = ViewHeight;

        float room = content.SizeDelta.Y - viewHeight;
        if (room > 0 && mAttachDir == AttachDirDef.AttachTop)
        {
            AnimateTo(content, 1, Math.Clamp(-(viewHeight * posratio) - target.Y, 0f, room), timeratio);
            return;
        }
        if (room > 0 && mAttachDir == AttachDirDef.AttachBottom)
        {
            AnimateTo(content, 1, Math.Clamp(viewHeight * posratio - target.Y, -room, 0f), timeratio);
            return;
        }
        room = content.SizeDelta.X - viewWidth;
        if (!(room > 0))
            return;
        if (mAttachDir == AttachDirDef.AttachRight)
            AnimateTo(content, 0, Math.Clamp(-(viewWidth * posratio) - target.X, 0f, room), timeratio);
        else if (mAttachDir == AttachDirDef.AttachLeft)
            AnimateTo(content, 0, Math.Clamp(viewWidth * posratio - target.X, -room, 0f), timeratio);
    }

    void AnimateTo(UIRect content, int axis, float target, float timeratio)
    {
        if (!float.IsFinite(target))
            return;
        float current = axis == 0 ? content.LocalPosition.X : content.LocalPosition.Y;
        float duration = Math.Clamp(MathF.Abs(current - target) * 0.001f, minScroll, maxScroll) * timeratio;
        if (!float.IsFinite(duration) || duration < 0f)
            duration = 0f;
        // A new scroll replaces the one under way, and a fling still running would carry the content past the record.
        _scrollTween?.Kill();
        if (mScrollComponent is { IsAlive: true } scroll)
            scroll.StopMovement();
        _scrollTween = axis == 0
            ? content.TweenLocalMoveX(target, duration, snapping: true)
            : content.TweenLocalMoveY(target, duration, snapping: true);
    }

    /// <summary>The record index slot <paramref name="item"/> shows; −1 when it is free or not a slot of this view.</summary>
    public int GetIndex(TableItem? item)
    {
        if (item is null)
            return -1;
        int at = repositionTileList.IndexOf(item);
        return at < 0 ? -1 : repositionTileIndexList[at];
    }

    /// <summary>The record table at 0-based <paramref name="index"/>; nothing when out of range or not a table.</summary>
    public LuaTable? GetOneData(int index)
    {
        if (_luadata is null || index < 0 || index >= _luadata.Length)
            return null;
        return _luadata.Get(index + 1L) as LuaTable;
    }

    public bool CheckShowEmpty()
    {
        bool empty = recordCount <= 0;
        if (emptyTipObject is { IsAlive: true } tip)
            tip.SetActive(empty);
        return empty;
    }

    /// <summary>The layout pass: scroll direction, cell, columns, window and, with records, the positions.</summary>
    public void ReCalculate()
    {
        ChangeScrollDir();
        CalcBounds();
        if (adaptColumn)
            CalcColumn();
        CalcShowItem();
        if (_luadata is not null)
            CalcPage(_luadata.Length);
    }

    void ChangeScrollDir()
    {
        if (Content is { } content)
        {
            content.SizeDelta = Vector2.Zero;
            var (viewPivot, anchorMin, anchorMax, pivot) = mAttachDir switch
            {
                AttachDirDef.AttachTop => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1)),
                AttachDirDef.AttachBottom => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0)),
                AttachDirDef.AttachLeft => (new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1)),
                _ => (new Vector2(1, 1), new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1)),
            };
            if (maskView is { IsAlive: true } view)
                view.Pivot = viewPivot;
            content.AnchorMin = anchorMin;
            content.AnchorMax = anchorMax;
            content.Pivot = pivot;
        }
        ApplyDragAxes();
    }

    void ApplyDragAxes()
    {
        if (mScrollComponent is not { IsAlive: true } scroll)
            return;
        scroll.Horizontal = _interactable && !IsVertical;
        scroll.Vertical = _interactable && IsVertical;
    }

    void CalcBounds()
    {
        var sizing = rectItem is { IsAlive: true } ? rectItem : minItem is { IsAlive: true } item ? item.rectTransform : null;
        if (sizing is null)
        {
            LogMissingTemplate();
            return;
        }
        float width = sizing.SizeDelta.X, height = sizing.SizeDelta.Y;
        if (_ControllerChildWidth)
            width = (ViewWidth - padding.X - mleft - mright) / Math.Max(1, columnCount);
        minRect = new RectF(0, 0, width, height);
    }

    void CalcColumn()
    {
        var content = Content;
        float n = IsVertical
            ? ((content?.Rect.Width ?? 0f) - mleft - mright) / (minRect.Width + padding.X)
            : ((content?.Rect.Height ?? 0f) - mtop - mbottom) / (minRect.Height + padding.Y);
        columnCount = !(n >= 2) ? 1 : n >= 20 ? 20 : (int)n;
    }

    void CalcShowItem()
    {
        if (columnCount < 1)
        {
            zxlogger.logwarning($"TableView \"{ViewName}\": column count {columnCount} is not usable; 1 is used");
            columnCount = 1;
        }
        float step = IsVertical ? minRect.Height + padding.Y : minRect.Width + padding.X;
        float view = IsVertical ? ViewHeight : ViewWidth;
        // A cell with no size along the axis would ask for unbounded rows; one row in view is assumed instead.
        double rows = step > 0 ? Math.Ceiling(view / step) : 1;
        rows = rows >= 0 ? Math.Min(rows, 1e6) : 1;
        showItemCount = (int)Math.Min(int.MaxValue / 2, columnCount * (rows + 2));
        renderPerFrames = showItemCount;
    }

    void CalcPage(int totalItemCount)
    {
        if (Content is not { } content)
            return;
        recordCount = totalItemCount;
        bool vertical = IsVertical;
        float defaultSize = vertical ? minRect.Height : minRect.Width;
        itemRealDistance.Clear();
        itemRealPosList.Clear();
        if (itemRealDistance.Capacity < totalItemCount) itemRealDistance.Capacity = totalItemCount;
        if (itemRealPosList.Capacity < totalItemCount) itemRealPosList.Capacity = totalItemCount;
        int badRecord = 0;
        for (int i = 0; i < totalItemCount; i++)
        {
            float size = defaultSize;
            if (_luadata!.TryGetNumberAt(i + 1L, ItemDistanceKey, out double given))
            {
                if (given >= 0 && given <= float.MaxValue)
                    size = (float)given;
                else if (badRecord == 0)
                    badRecord = i + 1;
            }
            itemRealDistance.Add(size);
        }
        if (badRecord != 0)
            zxlogger.logwarning($"TableView \"{ViewName}\": record {badRecord} (and maybe others) has a negative or unusable \"{ItemDistanceKey}\"; the cell size is used");

        int columns = columnCount;
        float sum = 0f, lastPosTag = 0f, lastDistance = 0f;
        _rowsMonotonic = true;
        for (int rowStart = 0; rowStart < totalItemCount; rowStart += columns)
        {
            int rowEnd = Math.Min(totalItemCount, rowStart + columns);
            float curDistance = 0f;
            for (int i = rowStart; i < rowEnd; i++)
                curDistance = MathF.Max(curDistance, itemRealDistance[i]);
            for (int i = rowStart; i < rowEnd; i++)
                itemRealPosList.Add(ReCalcItem(i, lastPosTag, lastDistance, curDistance));
            sum += curDistance;
            var rowPos = itemRealPosList[rowStart];
            float tag = vertical ? rowPos.Y : rowPos.X;
            if (rowStart > 0 && !RowFollows(lastPosTag, tag))
                _rowsMonotonic = false;
            lastPosTag = tag;
            lastDistance = curDistance;
        }

        int rows = (totalItemCount + columns - 1) / columns;
        var sizeDelta = content.SizeDelta;
        if (vertical)
            sizeDelta.Y = mtop + sum + padding.Y * rows + mbottom;
        else
            sizeDelta.X = mleft + sum + padding.X * rows + mright;
        content.SizeDelta = sizeDelta;
    }

    bool RowFollows(float previous, float next) => mAttachDir switch
    {
        AttachDirDef.AttachTop or AttachDirDef.AttachRight => next <= previous,
        _ => next >= previous,
    };

    Vector2 ReCalcItem(int curIndex, float lastPosTag, float lastDistance, float curDistance)
    {
        int row = curIndex / columnCount, col = curIndex % columnCount;
        float w = minRect.Width, h = minRect.Height;
        float half = lastDistance / 2 + curDistance / 2;
        bool first = row == 0;
        switch (mAttachDir)
        {
            case AttachDirDef.AttachTop:
                return new Vector2(AcrossX(col, w), lastPosTag - padding.Y - half - (first ? mtop : 0f));
            case AttachDirDef.AttachBottom:
                return new Vector2(AcrossX(col, w), lastPosTag + padding.Y + half + (first ? mbottom : 0f));
            case AttachDirDef.AttachLeft:
                return new Vector2(lastPosTag + padding.X + half + (first ? mleft : 0f), AcrossY(col, h));
            default:
                return new Vector2(lastPosTag - padding.X - half - (first ? mright : 0f), AcrossY(col, h));
        }
    }

    float AcrossX(int col, float w) => mleft + padding.X + (w + padding.X) * col + w / 2 - mright;

    float AcrossY(int col, float h) => mbottom - padding.Y - (h + padding.Y) * col - h / 2 - mtop;

    /// <summary>Moves the window to start at <paramref name="newHead"/> and prepares the records that enter it.</summary>
    public void DoScroll(int newHead, bool force)
    {
        preloadList.Clear();
        int newHeadIdx = newHead < 0 ? 0 : Math.Min(newHead, recordCount);
        if (newHeadIdx == currFirstIndex && !force)
            return;
        int oldHead = currFirstIndex;
        _tmpcreateall = false;
        for (int index = newHeadIdx; index < newHeadIdx + showItemCount; index++)
        {
            if (_tmpcreateall)
                preloadList.Enqueue(new LoadCfg(index, newHeadIdx, oldHead, force));
            else
                _tmpcreateall = PreRefresh(index, newHeadIdx, oldHead, force) && buseloadani;
        }
        currFirstIndex = newHeadIdx;
    }

    /// <summary>One preparation step: makes a slot when the window needs one, picks the slot for <paramref name="index"/> and queues it.</summary>
    public bool PreRefresh(int index, int newHeadIdx, int curIdx, bool force)
    {
        int a = index - newHeadIdx;
        if (a < repositionTileList.Count)
        {
            _tmpcreatetag = false;
        }
        else
        {
            _tmpcreatetag = repositionTileList.Count < recordCount && CreateSlot();
        }
        if (curIdx <= index && index < curIdx + showItemCount && !force)
            return _tmpcreatetag;
        int old = curIdx == newHeadIdx ? index : curIdx + showItemCount - 1 - a;
        var slot = GetItemAndSetPreRender(old, index);
        if (slot is not null)
            DoPreRender(slot, index);
        return _tmpcreatetag;
    }

    bool CreateSlot()
    {
        if (minItem is not { IsAlive: true } template)
        {
            LogMissingTemplate();
            return false;
        }
        var copy = Engine.Instantiate(template.SceneObject, Transform, worldPositionStays: false);
        var item = copy.GetComponent<TableItem>()!;
        if (item.rectTransform is { } rect)
            rect.SizeDelta = new Vector2(minRect.Width, rect.SizeDelta.Y);
        repositionTileList.Add(item);
        repositionTileIndexList.Add(-1);
        copy.SetActive(true);
        return true;
    }

    void LogMissingTemplate()
    {
        if (_missingTemplateLogged)
            return;
        _missingTemplateLogged = true;
        zxlogger.logerror($"TableView \"{ViewName}\": no item template with a TableItem (minItem) is set; no item can be shown");
    }

    TableItem? GetItemAndSetPreRender(int old, int index)
    {
        int chosen = repositionTileIndexList.IndexOf(old);
        if (chosen < 0)
            chosen = repositionTileIndexList.IndexOf(-1);
        if (chosen < 0)
            return null;
        int showing = repositionTileIndexList.IndexOf(index);
        if (showing >= 0 && showing != chosen)
            repositionTileIndexList[showing] = -1;
        repositionTileIndexList[chosen] = index;
        var slot = repositionTileList[chosen];
        preRenderList.Enqueue(slot);
        preRepositionIntList.Enqueue(index);
        return slot;
    }

    /// <summary>Parks a slot off view until it is rendered.</summary>
    void DoPreRender(TableItem slot, int index)
    {
        if (!slot.IsAlive)
            return;
        var obj = slot.SceneObject;
        obj.Name = ParkedName;
        var z = obj.Transform.LocalPosition.Z;
        obj.Transform.LocalPosition = new Vector3(-10000f, index * 1000f + 1000f, z);
    }

    /// <summary>Renders up to <see cref="renderPerFrames"/> queued slots now.</summary>
    public void RenderItem()
    {
        if (preRepositionIntList.Count == 0 || !(renderPerFrames > 0))
            return;
        for (int n = 1; renderPerFrames > n - 1 && preRepositionIntList.Count > 0 && IsAlive; n++)
            DoRender();
    }

    void DoRender()
    {
        var slot = preRenderList.Dequeue();
        int index = preRepositionIntList.Dequeue();
        if (index >= recordCount || index >= itemRealPosList.Count || !slot.IsAlive)
            return;
        // A slot queued twice in one frame shows only what it was given last.
        int at = repositionTileList.IndexOf(slot);
        if (at < 0 || repositionTileIndexList[at] != index)
            return;
        if (slot.Transform.Parent != Transform)
            slot.Transform.SetParent(Transform, false);
        var p = itemRealPosList[index];
        slot.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
        var records = _luadata;
        if (recordCount > 0 && records is not null && records.IsTableAt(index + 1L))
        {
            if (onItemRender is { IsReleased: false } render)
            {
                var call = render.PrepareCall();
                call.Push(slot.m_objid);
                call.Push(index + 1L);
                call.PushElement(records, index + 1L);
                call.Push(slot.m_createtag);
                call.Invoke();
            }
            slot.m_createtag = false;
        }
    }

    /// <summary>Parks every slot and frees it; queued renders stay queued.</summary>
    public void ClearAll()
    {
        for (int p = 0; p < repositionTileList.Count; p++)
        {
            DoPreRender(repositionTileList[p], p);
            repositionTileIndexList[p] = -1;
        }
        lastHeadIndex = 0;
    }

    /// <summary>Sets or replaces the render function, releasing the one it replaces.</summary>
    public void SetItemRender(LuaFunction? callback)
    {
        if (!ReferenceEquals(onItemRender, callback))
            onItemRender?.Release();
        onItemRender = callback;
    }

    public void SetItemDispose(LuaFunction? callback)
    {
        if (!ReferenceEquals(onItemDispose, callback))
            onItemDispose?.Release();
        onItemDispose = callback;
    }
}
