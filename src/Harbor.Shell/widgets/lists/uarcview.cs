using Harbor.Lua;

/// <summary>
/// The arc views for Lua, by node id and child path; a missing object or component makes a call do
/// nothing. Indexes from Lua count from 1. Main thread only.
/// </summary>
[LuaExport]
public static class uarcview
{
    public static ArcView? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<ArcView>();

    public static void setitemrender(int temid, string? tempath, Action<int, int, LuaTable?>? tfunc)
    {
        if (getcomponent(temid, tempath) is { } view)
            CallbackSlot.Replace(ref view.onItemRender, tfunc);
        else
            LuaFunction.ReleaseCallback(tfunc);
    }

    public static void setselectfunc(int temid, string? tempath, Action<int, bool, int, LuaTable?>? tfunc)
    {
        if (getcomponent(temid, tempath) is { } view)
            CallbackSlot.Replace(ref view.onSelectFunc, tfunc);
        else
            LuaFunction.ReleaseCallback(tfunc);
    }

    public static void setitems(int temid, string? tempath, LuaTable? tluatab, bool breset)
    {
        if (getcomponent(temid, tempath) is { } view)
            view.SetDatas(tluatab, breset);
        else
            tluatab?.Release();
    }

    public static void setselectitem(int temid, string? tempath, int tidx, bool bimmediately) =>
        getcomponent(temid, tempath)?.MoveItemByIndex(tidx - 1, bimmediately);
}
