using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// A Lua array of records shown as the pages of an open book, two pages (a spread) at a time, turned with
/// an animated page curl. Six page objects hold the previous, current and next spread (slot i shows record
/// <c>_curindex + i − 2</c>; even slots are left pages). During a turn the page being turned is drawn at
/// the moving corner inside <see cref="ClippingPlane"/>, whose edge lies on the fold, and the page beneath
/// shows through <see cref="NextPageClip"/> on the other side of the fold; both are stencil masks of the
/// template, so they nest with the masks around the book and clip touches as they clip drawing. The book's
/// local space has its origin at the centre of its rectangle.
/// </summary>
public class BookView : Behaviour
{
    const int TurnKey = 1;
    const int TurnSteps = 10000;
    const int MostAnimatedTurns = 6;

    /// <summary>The page template, kept inactive; the six pages are copies of it under the book.</summary>
    public BookItem? moldItem;
    /// <summary>Clip area (a stencil mask) through which the page beneath a turning page shows.</summary>
    public UIRect? NextPageClip;
    /// <summary>Clip area (a stencil mask) of the turning page; its edge lies on the fold.</summary>
    public UIRect? ClippingPlane;
    /// <summary>Shadow of a forward turn, faded out at its end; carries a canvas group.</summary>
    public UIRect? ShadowL;
    /// <summary>Shadow of a backward turn, faded out at its end; carries a canvas group.</summary>
    public UIRect? ShadowR;
    /// <summary>Seconds one page turn takes; a jump of several spreads takes as long.</summary>
    public float aniTime = 0.5f;
    /// <summary>Horizontal swipes on the pages turn them.</summary>
    public bool canDrag;
    [NotCopied] UIRect? rect;
    [NotCopied] public Action<int, int, LuaTable?>? onItemRender;
    [NotCopied] public Action<int>? onCompleteFunc;
    [NotCopied] public LuaTable? luaData;
    [NotCopied] public int _curindex;
    [NotCopied] public BookItem?[] pages = new BookItem?[6];
    [NotCopied] public Vector2 point;
    [NotCopied] public float radius1;
    [NotCopied] public float radius2;
    [NotCopied] public bool isplay;
    [NotCopied] public Vector3 sb;
    [NotCopied] public Vector3 st;
    [NotCopied] public Vector3 c;
    [NotCopied] public Vector3 ebr;
    [NotCopied] public Vector3 ebl;
    [NotCopied] public Vector3 f;
    [NotCopied] public bool isinit;
    [NotCopied] public float pageWidth;
    [NotCopied] public float pageHeight;

    // The running chain: turns still to animate (this one included), each one's time, spreads skipped after.
    [NotCopied] int _chainTurns;
    [NotCopied] float _chainTime;
    [NotCopied] int _chainSkip;
    [NotCopied] bool _chainForward;
    [NotCopied] readonly BookItem?[] _rotated = new BookItem?[6];
    [NotCopied] Action<int>? _forwardStep;
    [NotCopied] Action<int>? _backwardStep;
    [NotCopied] Action? _turnDone;

    public UIRect Rect => rect ??= (UIRect)Transform;

    public int Count => LuaRecords.Count(luaData);

    protected override void Start()
    {
        if (!isinit)
            Init();
    }

    public void Init()
    {
        isinit = true;
        var size = Rect.Rect;
        pageWidth = (size.Width - 1) * 0.5f;
        pageHeight = size.Height;
        sb = new Vector3(0, -pageHeight / 2, 0);
        ebr = new Vector3(pageWidth, -pageHeight / 2, 0);
        ebl = new Vector3(-pageWidth, -pageHeight / 2, 0);
        st = new Vector3(0, pageHeight / 2, 0);
        radius1 = Vector2.Distance(Flat(sb), Flat(ebr));
        radius2 = MathF.Sqrt(pageWidth * pageWidth + pageHeight * pageHeight);
        if (ClippingPlane is { IsAlive: true })
            ClippingPlane.SizeDelta = new Vector2(2 * pageWidth, pageHeight + 2 * pageWidth);
        var beneath = new Vector2(pageWidth, pageHeight + 0.6f * pageWidth);
        if (NextPageClip is { IsAlive: true })
            NextPageClip.SizeDelta = beneath;
        foreach (var shadow in new[] { ShadowL, ShadowR })
        {
            if (shadow is not { IsAlive: true })
                continue;
            shadow.SizeDelta = beneath;
            shadow.SceneObject.SetActive(false);
        }
        if (moldItem is { IsAlive: true })
            moldItem.SceneObject.SetActive(false);
    }

    public void SetDatas(LuaTable? datalist, bool breset)
    {
        if (!isinit)
            Init();
        LuaRecords.Replace(ref luaData, datalist);
        if (breset)
            _curindex = 0;
        else if (_curindex > Count - 1)
            _curindex = Math.Max(0, (Count - 1) & ~1);
        for (var i = 0; i < pages.Length; i++)
        {
            if (pages[i] is not { IsAlive: true })
                pages[i] = CreateItem(i % 2 == 1);
        }
        InitPage();
    }

    public void NextPage()
    {
        if (Count > 0 && _curindex + 2 < Count)
            RTLPoint(1, aniTime, 0);
    }

    public void LastPage()
    {
        if (Count > 0 && _curindex - 2 >= 0)
            LTRPoint(1, aniTime, 0);
    }

    /// <summary>Turns to the spread holding record <paramref name="idx"/> (0-based): up to six animated
    /// turns sharing <see cref="aniTime"/>, the rest of the way skipped at the end.</summary>
    public void MoveItemByIndex(int idx)
    {
        var count = Count;
        if (count == 0 || idx < 0 || idx >= count)
            return;
        var d = (idx & ~1) - _curindex;
        var spreads = Math.Abs(d) / 2;
        if (spreads == 0)
            return;
        var turns = Math.Min(MostAnimatedTurns, spreads);
        if (d <= 0)
            LTRPoint(turns, aniTime / turns, spreads - turns);
        else
            RTLPoint(turns, aniTime / turns, spreads - turns);
    }

    public void InitPage()
    {
        for (var i = 0; i < pages.Length; i++)
        {
            var page = pages[i];
            if (page is not { IsAlive: true })
                continue;
            RenderOneItem(page, _curindex + i - 2);
            page.Transform.SetParent(Transform, true);
            PlaceAtRest(page, i % 2 == 1);
            page.SceneObject.SetActive(i == 2 || i == 3);
        }
        if (_curindex >= Count - 1)
            SetSlotActive(3, false);
    }

    // A turn leaves the pages it moved wherever it ended, with the pivots it gave them; at rest every page
    // goes back to its side, so no pivot of one turn shifts a page in the next.
    void PlaceAtRest(BookItem page, bool isRight)
    {
        var r = page.Rect;
        r.Pivot = Vector2.Zero;
        r.LocalRotation = Quaternion.Identity;
        r.LocalPosition = (isRight ? new Vector3(0, ebr.Y, 0) : ebl) + Centre;
    }

    public void RenderOneItem(BookItem? item, int _index)
    {
        if (item is not { IsAlive: true } || _index < 0 || _index >= Count || onItemRender is not { } render)
            return;
        var record = LuaRecords.Take(luaData, _index);
        render(item.m_objid, _index + 1, record);
        record?.Release();
    }

    public BookItem? CreateItem(bool isRight)
    {
        if (moldItem is not { IsAlive: true })
        {
            EngineLog.Error($"BookView \"{SceneObject.Name}\" has no page template; no page object is made.");
            return null;
        }
        var copy = Engine.Instantiate(moldItem.SceneObject, Transform, worldPositionStays: false);
        var page = copy.GetComponent<BookItem>()!;
        var r = page.Rect;
        r.LocalScale = Vector3.One;
        r.AnchorMin = new Vector2(0.5f, 0);
        r.AnchorMax = Vector2.One;
        r.Pivot = Vector2.Zero;
        r.LocalPosition = (isRight ? new Vector3(0, ebr.Y, 0) : ebl) + Centre;
        page.Init(this, isRight ? PageMode.Right : PageMode.Left);
        return page;
    }

    public void ChangePage(bool isRTL)
    {
        Array.Copy(pages, _rotated, pages.Length);
        if (isRTL)
        {
            Rotate(0, 2, 4, 0);
            Rotate(1, 3, 5, 1);
            _curindex += 2;
        }
        else
        {
            Rotate(4, 0, 2, 0);
            Rotate(5, 1, 3, 1);
            _curindex -= 2;
        }
        InitPage();
    }

    // New slots first, first + 2, first + 4 take old slots a, b, c.
    void Rotate(int a, int b, int c, int first)
    {
        pages[first] = _rotated[a];
        pages[first + 2] = _rotated[b];
        pages[first + 4] = _rotated[c];
    }

    /// <summary>A world point in the book's plane, relative to the centre of its rectangle.</summary>
    public Vector3 transformPoint(Vector3 global)
    {
        var local = Rect.InverseTransformPoint(global) - Centre;
        return new Vector3(local.X, local.Y, 0);
    }

    Vector3 BookToWorld(Vector3 local) => Rect.TransformPoint(local + Centre);

    Vector3 Centre
    {
        get
        {
            var r = Rect.Rect;
            return new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0);
        }
    }

    public void RTLPoint(int num, float time, int compnum = 0) => StartTurn(true, num, time, compnum);

    public void LTRPoint(int num, float time, int compnum = 0) => StartTurn(false, num, time, compnum);

    void StartTurn(bool forward, int num, float time, int compnum)
    {
        if (isplay)
            return;
        if (num <= 0)
        {
            if (compnum > 0)
            {
                _curindex += (forward ? 2 : -2) * compnum;
                InitPage();
                onCompleteFunc?.Invoke(_curindex + 1);
            }
            return;
        }
        isplay = true;
        _chainForward = forward;
        _chainTurns = num;
        _chainTime = time;
        _chainSkip = compnum;
        var shadow = forward ? ShadowL : ShadowR;
        if (forward)
        {
            SetSlotActive(0, false);
            SetSlotActive(1, false);
            SetSlotActive(4, true);
            SetSlotActive(5, _curindex + 2 < Count - 1);
        }
        else
        {
            SetSlotActive(0, true);
            SetSlotActive(1, true);
            SetSlotActive(4, false);
            SetSlotActive(5, false);
        }
        if (shadow is { IsAlive: true })
        {
            shadow.SceneObject.SetActive(forward ? _curindex > 0 : _curindex > 2);
            SetShadowAlpha(shadow, 1);
        }
        var step = forward ? _forwardStep ??= ForwardStep : _backwardStep ??= BackwardStep;
        ucsglide.playfigure(SceneObject, TurnKey)
            .playrisenum(0, TurnSteps, time, step)
            .oncomplete(_turnDone ??= TurnDone);
    }

    void ForwardStep(int value)
    {
        var x = value / (float)TurnSteps;
        point.X = (2 * x - 1) * ebl.X;
        point.Y = _curindex == 0 ? ebl.Y : ebl.Y + (x - 1) * x * 0.8f * ebl.Y;
        if (x >= 0.9f && ShadowL is { IsAlive: true })
            SetShadowAlpha(ShadowL, (1 - x) * 10);
        RTLPage(point);
    }

    void BackwardStep(int value)
    {
        var x = value / (float)TurnSteps;
        point.X = (2 * x - 1) * ebr.X;
        point.Y = _curindex <= 2 ? ebr.Y : ebr.Y + (x - 1) * x * 0.8f * ebr.Y;
        if (x >= 0.9f && ShadowR is { IsAlive: true })
            SetShadowAlpha(ShadowR, (1 - x) * 10);
        LTRPage(point);
    }

    void TurnDone()
    {
        isplay = false;
        var forward = _chainForward;
        var shadow = forward ? ShadowL : ShadowR;
        if (shadow is { IsAlive: true })
            shadow.SceneObject.SetActive(false);
        ChangePage(forward);
        onCompleteFunc?.Invoke(_curindex + 1);
        StartTurn(forward, _chainTurns - 1, _chainTime, _chainSkip);
    }

    static void SetShadowAlpha(UIRect shadow, float alpha)
    {
        var group = shadow.SceneObject.GetComponent<CanvasGroup>() ?? shadow.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
    }

    void SetSlotActive(int slot, bool active)
    {
        if (pages[slot] is { IsAlive: true } page)
            page.SceneObject.SetActive(active);
    }

    // One frame of a turn leaves every page where it would be had it been held by the book while the clip
    // areas moved and then put into its clip area keeping its world placement, and the shadow where the clip
    // area was before it moved. Pages change parents only in the first frame, so the tree keeps its order.
    public void RTLPage(Vector2 at)
    {
        if (!Ready(out var clip, out var beneath, out var slot2, out var slot3, out var slot4, out var slot5))
            return;
        beneath.Pivot = new Vector2(0, 0.12f);
        clip.Pivot = new Vector2(1, 0.35f);
        slot3.SceneObject.SetActive(true);
        slot3.Pivot = Vector2.Zero;
        slot5.Pivot = Vector2.Zero;
        slot4.SceneObject.SetActive(true);
        First(slot2);
        UpdateBookRTLToPoint(at, clip, beneath, slot3, slot4, slot5);
    }

    void UpdateBookRTLToPoint(Vector2 at, UIRect clip, UIRect beneath, UIRect slot3, UIRect slot4, UIRect slot5)
    {
        var rest = slot5.Position;
        var restRotation = slot5.Rotation;
        var shadowAt = clip.Position;
        var shadowRotation = clip.Rotation;
        f = new Vector3(at, 0);
        c = Calc_C_Position(f);
        var angle = Calc_T0_T1_Angle(c, ebr, out var t1);
        var clipAngle = (angle >= -90 ? angle - 180 : angle) + 90;
        PlaceBoth(clip, beneath, BookToWorld(t1), clipAngle);
        slot4.SetParent(clip, true);
        Place(slot4, BookToWorld(c), FlapAngle(t1, 0));
        slot5.SetParent(beneath, true);
        slot5.SetPositionAndRotation(rest, restRotation);
        slot3.SetParent(clip, true);
        PlaceFlat(slot3, rest);
        First(slot3);
        HoldShadow(ShadowL, slot4, shadowAt, shadowRotation);
    }

    public void LTRPage(Vector2 at)
    {
        if (!Ready(out var clip, out var beneath, out var slot0, out var slot1, out var slot2, out var slot3, backward: true))
            return;
        beneath.Pivot = new Vector2(1, 0.12f);
        clip.Pivot = new Vector2(0, 0.35f);
        slot1.Pivot = new Vector2(1, 0);
        First(slot3);
        UpdateBookLTRToPoint(at, clip, beneath, slot0, slot1, slot2);
    }

    void UpdateBookLTRToPoint(Vector2 at, UIRect clip, UIRect beneath, UIRect slot0, UIRect slot1, UIRect slot2)
    {
        var rest = slot0.Position;
        var restRotation = slot0.Rotation;
        var shadowAt = clip.Position;
        var shadowRotation = clip.Rotation;
        f = new Vector3(at, 0);
        c = Calc_C_Position(f);
        var angle = Calc_T0_T1_Angle(c, ebl, out var t1);
        var clipAngle = (angle < 0 ? angle + 180 : angle) - 90;
        PlaceBoth(clip, beneath, BookToWorld(t1), clipAngle);
        slot1.SetParent(clip, true);
        Place(slot1, BookToWorld(c), FlapAngle(t1, 180) - 180);
        slot0.SetParent(beneath, true);
        slot0.SetPositionAndRotation(rest, restRotation);
        slot2.SetParent(clip, true);
        PlaceFlat(slot2, rest);
        First(slot2);
        HoldShadow(ShadowR, slot1, shadowAt, shadowRotation);
    }

    static void First(UIRect rect)
    {
        if (rect.GetSiblingIndex() != 0)
            rect.SetAsFirstSibling();
    }

    static void HoldShadow(UIRect? shadow, UIRect page, Vector3 at, Quaternion rotation)
    {
        if (shadow is not { IsAlive: true })
            return;
        shadow.SetParent(page, true);
        shadow.SetPositionAndRotation(at, rotation);
    }

    // The turned page's bottom edge runs from the corner to the fold's foot. At the very start of a turn
    // the two coincide and the direction is that of the resting page's edge.
    float FlapAngle(Vector3 t1, float atRest)
    {
        var dx = t1.X - c.X;
        var dy = t1.Y - c.Y;
        if (dx * dx + dy * dy < 1e-6f)
            return atRest;
        return MathF.Atan2(dy, dx) * (180 / MathF.PI);
    }

    void PlaceFlat(UIRect target, Vector3 world) => target.SetPositionAndRotation(world, Rect.Rotation);

    void Place(UIRect target, Vector3 world, float degrees) => target.SetPositionAndRotation(world, Turned(degrees));

    // Both clip areas share the fold's placement, worked out once.
    void PlaceBoth(UIRect first, UIRect second, Vector3 world, float degrees)
    {
        var rotation = Turned(degrees);
        first.SetPositionAndRotation(world, rotation);
        second.SetPositionAndRotation(world, rotation);
    }

    Quaternion Turned(float degrees) =>
        Rect.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180));

    // The four slots a frame of a turn moves, and both clip areas; a turn without them draws nothing.
    bool Ready(out UIRect clip, out UIRect beneath, out UIRect a, out UIRect b, out UIRect c2, out UIRect d, bool backward = false)
    {
        clip = beneath = a = b = c2 = d = null!;
        var first = backward ? 0 : 2;
        if (ClippingPlane is not { IsAlive: true } clipPlane || NextPageClip is not { IsAlive: true } next)
            return false;
        for (var i = 0; i < 4; i++)
        {
            if (pages[first + i] is not { IsAlive: true })
                return false;
        }
        clip = clipPlane;
        beneath = next;
        a = pages[first]!.Rect;
        b = pages[first + 1]!.Rect;
        c2 = pages[first + 2]!.Rect;
        d = pages[first + 3]!.Rect;
        return true;
    }

    /// <summary>The fold corner for the followed point: inside the circle of <see cref="radius1"/> round
    /// the binding's bottom and the circle of <see cref="radius2"/> round its top.</summary>
    public Vector3 Calc_C_Position(Vector3 followLocation)
    {
        f = followLocation;
        var corner = Flat(f);
        var bottom = Flat(sb);
        if (Vector2.Distance(corner, bottom) >= radius1)
            corner = bottom + radius1 * Direction(bottom, corner);
        var top = Flat(st);
        if (Vector2.Distance(corner, top) > radius2)
            corner = top + radius2 * Direction(top, corner);
        return new Vector3(corner, 0);
    }

    static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        return length > 0 ? d / length : Vector2.Zero;
    }

    /// <summary>The fold between the corner's place <paramref name="corner"/> and the page's corner
    /// <paramref name="bookCorner"/>: its foot <paramref name="t1"/> on the bottom edge and its angle in degrees.</summary>
    public float Calc_T0_T1_Angle(Vector3 corner, Vector3 bookCorner, out Vector3 t1)
    {
        var t0 = (corner + bookCorner) / 2;
        var alpha = MathF.Atan2(bookCorner.Y - t0.Y, bookCorner.X - t0.X);
        var x1 = normalizeT1X(t0.X - (bookCorner.Y - t0.Y) * MathF.Tan(alpha), bookCorner);
        t1 = new Vector3(x1, sb.Y, 0);
        var dy = t1.Y - t0.Y;
        if (dy == 0)
            dy = 0.000001f;
        return MathF.Atan2(dy, t1.X - t0.X) * 57.29578f;
    }

    /// <summary>Keeps the fold's foot from crossing the binding.</summary>
    public float normalizeT1X(float t1x, Vector3 bookCorner)
    {
        if (t1x > sb.X && bookCorner.X < sb.X)
            return sb.X;
        if (t1x < sb.X && sb.X < bookCorner.X)
            return sb.X;
        return t1x;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    protected override void OnDestroy()
    {
        CallbackSlot.Replace(ref onItemRender, null);
        CallbackSlot.Replace(ref onCompleteFunc, null);
        LuaRecords.Replace(ref luaData, null);
    }
}
