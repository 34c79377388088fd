using Harbor.Lua;

/// <summary>
/// The page views for Lua, by node id and child path; a missing object or component makes a call do
/// nothing. Indexes from Lua count from 1. Main thread only.
/// </summary>
[LuaExport]
public static class upageview
{
    public static PageView? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<PageView>();

    public static PageItem? getitemcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<PageItem>();

    public static void setitemrender(int temid, string? tempath, Action<int, int, LuaTable?>? tcallback)
    {
        if (getcomponent(temid, tempath) is { } view)
            CallbackSlot.Replace(ref view.onItemRender, tcallback);
        else
            LuaFunction.ReleaseCallback(tcallback);
    }

    public static void setselectfunc(int temid, string? tempath, Action<int, bool, int, LuaTable?>? tcallback)
    {
        if (getcomponent(temid, tempath) is { } view)
            CallbackSlot.Replace(ref view.onSelectFunc, tcallback);
        else
            LuaFunction.ReleaseCallback(tcallback);
    }

    public static void setdragchangerender(int temid, string? tempath, Action<int>? tcallback)
    {
        if (getcomponent(temid, tempath) is { } view)
            CallbackSlot.Replace(ref view.onDragChange, tcallback);
        else
            LuaFunction.ReleaseCallback(tcallback);
    }

    public static void setitems(int temid, string? tempath, LuaTable? datalist, bool breset)
    {
        if (getcomponent(temid, tempath) is { } view)
            view.SetDatas(datalist, breset);
        else
            datalist?.Release();
    }

    public static void setselectitem(int temid, string? tempath, int tidx, bool bimmediately) =>
        getcomponent(temid, tempath)?.MoveItemByIndex(tidx - 1, bimmediately);

    /// <summary>The page object's value under <paramref name="tkey"/>; when there is none, what
    /// <paramref name="tcallback"/> returns, saved there for next time.</summary>
    public static object? getsafeitemdata(int itemid, string? itempath, string? tkey, Func<object?>? tcallback)
    {
        var item = getitemcomponent(itemid, itempath);
        return SafeData.Get(item?.savedata, tkey, tcallback);
    }
}
