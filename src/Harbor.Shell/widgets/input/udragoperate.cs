/*
 * Lets Lua scripts attach a DragOperate to a node, set its touch callbacks and link it to a scroll
 * view. Nodes are looked up anew on each call from an id and a path. Only checkcomponent adds the
 * component, so it has to run before callbacks or a scroll link can take hold. A callback passed
 * in is owned from then on: it is either stored or released.
 */
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary><see cref="DragOperate"/> and the scroll view it forwards to, for Lua. Missing targets make a
/// call do nothing. Main thread only.</summary>
[LuaExport]
public static class udragoperate
{
    public static void checkcomponent(int temid, string? tempath)
    {
        var obj = GameNode.GetChildFigure(temid, tempath);
        // A destroyed component counts as missing here, so it gets a successor, while repeated
        // calls do not stack live ones.
        if (obj is not null && getcomponent(temid, tempath) is null)
            obj.AddComponent<DragOperate>();
    }

    public static DragOperate? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<DragOperate>() is { IsAlive: true } drag ? drag : null;

    public static ScrollRect? getscrollcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<ScrollRect>() is { IsAlive: true } scroll ? scroll : null;

    public static void setscrollenable(int scrollid, string? scrollpath, bool benable)
    {
        if (getscrollcomponent(scrollid, scrollpath) is { } scroll)
            scroll.Enabled = benable;
    }

    public static void setscrollhorizontal(int scrollid, string? scrollpath, bool bl)
    {
        if (getscrollcomponent(scrollid, scrollpath) is { } scroll)
            scroll.Horizontal = bl;
    }

    public static void setscrollvertical(int scrollid, string? scrollpath, bool bl)
    {
        if (getscrollcomponent(scrollid, scrollpath) is { } scroll)
            scroll.Vertical = bl;
    }

    public static void setscrollvalue(int temid, string? tempath, int scrollid, string? scrollpath, int tdir)
    {
        var drag = getcomponent(temid, tempath);
        var scroll = getscrollcomponent(scrollid, scrollpath);
        // Both ends must resolve; otherwise the earlier link and direction stay as they were.
        if (drag is null || scroll is null)
            return;
        drag.rootScroll = scroll;
        drag.dragdir = tdir;
    }

    public static void onstart(int temid, string? tempath, Action? tcallback)
    {
        // Passing null clears the slot and releases the callback it held.
        if (Slot(temid, tempath, tcallback) is { } drag)
            drag.starttouch = Replace(drag.starttouch, tcallback);
    }

    public static void onmove(int temid, string? tempath, Action? tcallback)
    {
        if (Slot(temid, tempath, tcallback) is { } drag)
            drag.movetouch = Replace(drag.movetouch, tcallback);
    }

    public static void onend(int temid, string? tempath, Action? tcallback)
    {
        if (Slot(temid, tempath, tcallback) is { } drag)
            drag.endtouch = Replace(drag.endtouch, tcallback);
    }

    /// <summary>
    /// Finds the component that will hold the callback. With none to hold it, the callback is
    /// released here, since the caller then skips Replace.
    /// </summary>
    static DragOperate? Slot(int temid, string? tempath, Action? tcallback)
    {
        var drag = getcomponent(temid, tempath);
        if (drag is null)
            LuaFunction.ReleaseCallback(tcallback);
        return drag;
    }

    static Action? Replace(Action? old, Action? callback)
    {
        // Setting the same delegate again must not release it, or the slot would keep a released
        // callback.
        if (!ReferenceEquals(old, callback))
            LuaFunction.ReleaseCallback(old);
        return callback;
    }
}
