using System.Numerics;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// Scroll views for Lua: the switch, position and drag events, and the two helpers that find how far
/// to scroll to bring an item into view. Missing targets make a call do nothing; getters give 0 and
/// by-reference results come back as passed. Main thread only.
/// </summary>
[LuaExport]
public static class zscrollview
{
    public static ScrollRect? getcomponent(int temid, string? tempath) => NodeComponents.Find<ScrollRect>(temid, tempath);

    public static ScrollRectEx? getexcomponent(int temid, string? tempath) => NodeComponents.Find<ScrollRectEx>(temid, tempath);

    public static void setenable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } scroll)
            scroll.Enabled = benable;
    }

    /// <summary><paramref name="tcallback"/>(x, y) with the normalised position on every change.</summary>
    public static void dochangeclick(int temid, string? tempath, Action<float, float>? tcallback)
    {
        if (getcomponent(temid, tempath) is not { } scroll)
        {
            NodeComponents.Drop(tcallback);
            return;
        }
        ubutton.Attach(scroll.OnValueChanged, tcallback is null ? null : position => tcallback(position.X, position.Y));
    }

    public static void onbegindrag(int temid, string? tempath, Action? tcallback) =>
        ubutton.Attach(getexcomponent(temid, tempath)?.onDragStart, tcallback);

    public static void ondrag(int temid, string? tempath, Action? tcallback) =>
        ubutton.Attach(getexcomponent(temid, tempath)?.onDragIn, tcallback);

    public static void onenddrag(int temid, string? tempath, Action? tcallback) =>
        ubutton.Attach(getexcomponent(temid, tempath)?.onDragEnd, tcallback);

    public static void stopmovement(int temid, string? tempath) => getcomponent(temid, tempath)?.StopMovement();

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public static float getscrollrectverticalvalue(int temid, string? tempath) =>
        getcomponent(temid, tempath)?.VerticalNormalizedPosition ?? 0f;

    public static Scrollbar? getbarcomponent(int temid, string? tempath) => NodeComponents.Find<Scrollbar>(temid, tempath);

    public static float getscrollbarvalue(int temid, string? tempath) => getbarcomponent(temid, tempath)?.Value ?? 0f;

    /// <summary>The nearest scroll view at or above the node (registering it); 0 if none.</summary>
    public static int getparentrect_check(int temid, string? tempath)
    {
        var scroll = GameNode.GetChildFigure(temid, tempath)?.GetComponentInParent<ScrollRect>();
        return scroll is { IsAlive: true } ? GameNode.CheckId(scroll.SceneObject) : 0;
    }

    public static void setscrollpos(int temid, string? tempath, float x, float y)
    {
        if (getcomponent(temid, tempath) is { } scroll)
            scroll.NormalizedPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Calls <paramref name="luaFucn"/>(a1, a2) with how far to move the content (right, down) so the item
    /// point (by default its upper-left corner) sits at <paramref name="ratio"/> of the viewport, within the
    /// scrollable range. Nothing happens when the item or the scroll view is missing.
    /// </summary>
    public static void MoveToSelectItem(int tobjid, int scrollid, Action<float, float>? luaFucn, float pivotOffsetx = 0, float pivotOffsety = 1, float ratio = 0.5f)
    {
        var item = GameNode.GetFigure(tobjid)?.Transform as UIRect;
        var scroll = getcomponent(scrollid, null);
        var content = scroll?.Content;
        var view = scroll?.ViewRect;
        if (item is null || content is null || view is null)
        {
            NodeComponents.Drop(luaFucn);
            return;
        }
        var size = item.Rect.Size;
        var point = new Vector2(item.LocalPosition.X, item.LocalPosition.Y)
            + new Vector2((pivotOffsetx - item.Pivot.X) * size.X, (pivotOffsety - item.Pivot.Y) * size.Y);
        float u = content.Rect.Width - view.Rect.Width;
        float v = content.Rect.Height - view.Rect.Height;
        float a1 = Clamp(point.X - view.Rect.Width * ratio, 0, u);
        float a2 = Clamp(-point.Y - view.Rect.Height * ratio, 0, v);
        luaFucn?.Invoke(a1, a2);
        NodeComponents.Drop(luaFucn);
    }

    /// <summary>
    /// The normalised position that centres the target in the viewport, clamped to 0..1, in
    /// <paramref name="x"/> and <paramref name="y"/>; the script then sets it. On an axis where the
    /// content is not larger than the viewport the current position is kept. Missing objects leave
    /// x and y as passed.
    /// </summary>
    public static void movetocenter(int ttarid, int scrollid, int viewid, int contentid, ref float x, ref float y)
    {
        var target = GameNode.GetFigure(ttarid)?.Transform as UIRect;
        var scroll = getcomponent(scrollid, null);
        var view = GameNode.GetFigure(viewid)?.Transform as UIRect;
        var content = GameNode.GetFigure(contentid)?.Transform as UIRect;
        if (target is null || scroll is null || view is null || content is null)
            return;
        var space = scroll.Transform;
        var t = space.InverseTransformPoint(GetWidgetWorldPoint(target));
        var c = space.InverseTransformPoint(GetWidgetWorldPoint(view));
        var d = c - t;
        var current = scroll.NormalizedPosition;
        float spanX = content.Rect.Width - view.Rect.Width;
        float spanY = content.Rect.Height - view.Rect.Height;
        x = spanX > 0 ? Math.Clamp(current.X - d.X / spanX, 0f, 1f) : current.X;
        y = spanY > 0 ? Math.Clamp(current.Y - d.Y / spanY, 0f, 1f) : current.Y;
    }

    /// <summary>World position of the rectangle's centre; zero for none.</summary>
    [LuaHidden]
    public static Vector3 GetWidgetWorldPoint(UIRect? rect) =>
        rect is { IsAlive: true } ? rect.TransformPoint(new Vector3(rect.Rect.Center, 0)) : Vector3.Zero;

    /// <summary>The world point in the rectangle's local space; zero for none.</summary>
    [LuaHidden]
    public static Vector3 GetWorldPointInWidget(UIRect? rect, Vector3 world) =>
        rect is { IsAlive: true } ? rect.InverseTransformPoint(world) : Vector3.Zero;

    // The low bound is tested first, so a negative range gives its upper bound for values above it.
    static float Clamp(float value, float lo, float hi) => value < lo ? lo : value > hi ? hi : value;
}
