using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// A carousel over a short Lua array of records: one item object per record on a row (or column) of the
/// content, bent into an arc of <see cref="radius"/> and shrinking and fading away from the centre.
/// Dragging is damped by <see cref="Sensitivity"/>; on release the content glides to an item chosen from
/// the release direction (key 2), overshoots by at most 20 units and settles back (key 3), and that item is
/// selected. Items are pooled under the content, never destroyed while the view lives. Horizontal when
/// the scroll view allows horizontal scrolling, else vertical.
/// </summary>
public class ArcView : ScrollRect
{
    const float GlideTime = 0.2f;
    const float SettleTime = 0.1f;
    const float MostOvershoot = 20;
    const int GlideKey = 2;
    const int SettleKey = 3;

    /// <summary>Margins of the content and the gap between items.</summary>
    public class Padding
    {
        public float left;
        public float right;
        public float top;
        public float bottom;
        public float spacing;
    }

    /// <summary>The item template; items are copies of it under the content.</summary>
    public ArcItem? minItem;
    /// <summary>Radius of the arc the items lie on.</summary>
    public float radius;
    /// <summary>Margins of the content and the gap between items.</summary>
    public Padding? padding;
    /// <summary>Items shrink or grow with their distance from the centre.</summary>
    public bool useScale = true;
    /// <summary>Scale of an item half a screen width from the centre.</summary>
    public float scaleRotae = 1;
    /// <summary>Items around the centre that stay fully opaque.</summary>
    public int showItemCount = 3;
    [NotCopied] public List<ArcItem> itemList = new();
    [NotCopied] public List<ArcItem> poolList = new();
    [NotCopied] public LuaTable? luaData;
    [NotCopied] public int selectindex = -1;
    [NotCopied] public bool isDrag;
    [NotCopied] public Action<int, int, LuaTable?>? onItemRender;
    [NotCopied] public Action<int, bool, int, LuaTable?>? onSelectFunc;
    /// <summary>Fraction of the pointer's movement the content follows while dragged.</summary>
    public float Sensitivity = 0.2f;
    [NotCopied] public Vector2 _dragPoint;
    [NotCopied] public Vector2 _lastPoint;
    [NotCopied] UIRect? rect;

    [NotCopied] Action? _place;
    [NotCopied] Action? _glided;
    [NotCopied] Action? _settled;
    [NotCopied] Action? _movedTo;
    [NotCopied] int _target;
    [NotCopied] float _overshoot;

    public UIRect rectTransform => rect ??= (UIRect)Transform;

    public int Count => LuaRecords.Count(luaData);

    bool IsHorizontal => Horizontal;

    bool HasAxis => Horizontal || Vertical;

    public void SetDatas(LuaTable? datalist, bool breset = false)
    {
        LuaRecords.Replace(ref luaData, datalist);
        RefArcItem(breset);
        if (breset)
            MoveItemByIndex(0, true);
    }

    public void RefArcItem(bool breset)
    {
        ClaerItemList();
        var count = Count;
        if (count == 0)
            return;
        CalcContent(breset);
        for (var i = 0; i < count; i++)
        {
            if (CreateOneArcItem() is null)
                return;
            RenderOneItem(i);
        }
    }

    public void ClaerItemList()
    {
        for (var i = 0; i < itemList.Count; i++)
        {
            if (!itemList[i].IsAlive)
                continue;
            itemList[i].CacheItem();
            poolList.Add(itemList[i]);
        }
        itemList.Clear();
    }

    public void CalcContent(bool breset)
    {
        if (Content is not { } content || !HasAxis)
            return;
        var pad = padding ?? new Padding();
        var item = minItem is { IsAlive: true } ? minItem.ItemTran.SizeDelta : Vector2.Zero;
        var view = rectTransform.SizeDelta;
        var count = Count;
        if (IsHorizontal)
        {
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(pad.left + pad.right + (item.X + pad.spacing) * count, view.Y);
        }
        else
        {
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 0);
            content.SizeDelta = new Vector2(view.X, pad.top + pad.bottom + (item.Y + pad.spacing) * count);
        }
        if (breset)
            content.AnchoredPosition = Vector2.Zero;
    }

    public ArcItem? CreateOneArcItem()
    {
        ArcItem? item = null;
        while (item is null && poolList.Count > 0)
        {
            var pooled = poolList[0];
            poolList.RemoveAt(0);
            if (pooled.IsAlive)
                item = pooled;
        }
        if (item is null)
        {
            if (minItem is not { IsAlive: true } || Content is not { } content)
            {
                EngineLog.Error($"ArcView \"{SceneObject.Name}\" has no item template or no content; no item is made.");
                return null;
            }
            item = Engine.Instantiate(minItem.SceneObject, content, worldPositionStays: true).GetComponent<ArcItem>()!;
        }
        item.InitItem(IsHorizontal, radius, this);
        itemList.Add(item);
        item.ActiveItem();
        return item;
    }

    public void RenderOneItem(int _index)
    {
        if (_index < 0 || _index >= itemList.Count)
            return;
        var item = itemList[_index];
        if (onItemRender is { } render)
        {
            var record = LuaRecords.Take(luaData, _index);
            render(item.m_objid, _index + 1, record);
            record?.Release();
        }
        var pad = padding ?? new Padding();
        var size = minItem is { IsAlive: true } ? minItem.ItemTran.SizeDelta : item.ItemTran.SizeDelta;
        var position = item.ItemTran.AnchoredPosition;
        item.ItemTran.AnchoredPosition = IsHorizontal
            ? new Vector2(pad.left + (size.X + pad.spacing) * _index, position.Y)
            : new Vector2(position.X, pad.top + (size.Y + pad.spacing) * _index);
    }

    public void SetSelect(int _index)
    {
        selectindex = _index;
        if (onSelectFunc is { } select)
        {
            for (var i = 0; i < itemList.Count; i++)
            {
                var record = LuaRecords.Take(luaData, i);
                select(itemList[i].m_objid, i == _index, i + 1, record);
                record?.Release();
            }
        }
        if (_index >= 0 && _index < itemList.Count)
            itemList[_index].Transform.SetAsLastSibling();
    }

    float Offset(ArcItem item) => IsHorizontal ? item.calcX() : item.calcY();

    /// <summary>Glides the content until item <paramref name="_index"/> is centred (at once: a glide of
    /// no length, finished at the tween library's next update), then selects it.</summary>
    public void MoveItemByIndex(int _index, bool bimmediately = false)
    {
        if (_index < 0 || _index >= itemList.Count || Content is not { } content)
            return;
        ucsglide.stopself(content.SceneObject);
        _target = _index;
        var target = content.AnchoredPosition - Along(Offset(itemList[_index]));
        ucsglide.playfigure(content.SceneObject, GlideKey)
            .doanchorpos2d(target.X, target.Y, bimmediately ? 0 : GlideTime, false)
            .onupdate(_place ??= CalcItemPos)
            .oncomplete(_movedTo ??= MovedTo);
    }

    void MovedTo()
    {
        CalcItemPos();
        SetSelect(_target);
    }

    Vector2 Along(float distance) => IsHorizontal ? new Vector2(distance, 0) : new Vector2(0, distance);

    public void RefItemHorizontalPos()
    {
        for (var i = 0; i < itemList.Count; i++)
            itemList[i].CalcMoveHorizontal();
    }

    public void RefItemVerticalPos()
    {
        for (var i = 0; i < itemList.Count; i++)
            itemList[i].CalcMoveVertical();
    }

    public void CalcItemPos()
    {
        if (IsHorizontal)
            RefItemHorizontalPos();
        else if (Vertical)
            RefItemVerticalPos();
    }

    public void HorizontalEndDrag(PointerEventData eventData) => EndDrag(eventData.Delta.X);

    public void VerticalEndDrag(PointerEventData eventData) => EndDrag(eventData.Delta.Y);

    void EndDrag(float d)
    {
        if (itemList.Count == 0 || Content is not { } content)
            return;
        var a = Offset(itemList[0]);
        var target = -1;
        for (var i = 0; i < itemList.Count; i++)
        {
            var b = Offset(itemList[i]);
            var take = d < 0 ? b > 0 && (a < 0 || b <= a)
                : d > 0 ? b < 0 && (a > 0 || a <= b)
                : MathF.Abs(b) < MathF.Abs(a);
            if (take)
            {
                target = i;
                a = b;
            }
        }
        if (target < 0)
        {
            target = 0;
            a = Offset(itemList[0]);
            for (var i = 1; i < itemList.Count; i++)
            {
                var b = Offset(itemList[i]);
                if (MathF.Abs(b) < MathF.Abs(a))
                {
                    target = i;
                    a = b;
                }
            }
        }
        var overshoot = MathF.Min(MostOvershoot, MathF.Abs(a) / 10);
        _overshoot = a <= 0 ? -overshoot : overshoot;
        _target = target;
        var to = content.AnchoredPosition - Along(a + _overshoot);
        ucsglide.playfigure(content.SceneObject, GlideKey)
            .doanchorpos2d(to.X, to.Y, GlideTime, false)
            .onupdate(_place ??= CalcItemPos)
            .oncomplete(_glided ??= Glided);
    }

    void Glided()
    {
        if (Content is not { } content)
            return;
        var to = content.AnchoredPosition + Along(_overshoot);
        ucsglide.playfigure(content.SceneObject, SettleKey)
            .doanchorpos2d(to.X, to.Y, SettleTime, false)
            .onupdate(_place ??= CalcItemPos)
            .oncomplete(_settled ??= Settled);
        if (!IsHorizontal)
            SetSelect(_target);
    }

    void Settled()
    {
        CalcItemPos();
        if (IsHorizontal)
            SetSelect(_target);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        _lastPoint = _dragPoint = eventData.Position;
        if (Content is { } content)
            ucsglide.stopself(content.SceneObject);
        isDrag = true;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        var real = eventData.Position;
        _dragPoint += (real - _lastPoint) * Sensitivity;
        _lastPoint = real;
        // The scroll view follows the damped point; the event keeps the real one for the next delta.
        eventData.Position = _dragPoint;
        base.OnDrag(eventData);
        eventData.Position = real;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        var delta = eventData.Delta;
        eventData.Delta = (eventData.Position - _lastPoint) * Sensitivity;
        if (IsHorizontal)
            HorizontalEndDrag(eventData);
        else
            VerticalEndDrag(eventData);
        eventData.Delta = delta;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (isDrag)
            CalcItemPos();
    }

    protected override void OnDestroy()
    {
        CallbackSlot.Replace(ref onItemRender, null);
        CallbackSlot.Replace(ref onSelectFunc, null);
        LuaRecords.Replace(ref luaData, null);
    }
}
