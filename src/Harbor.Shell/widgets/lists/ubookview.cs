/*
 * Forwards Lua calls to a BookView that getcomponent looks up afresh on each call, so no state is
 * kept here. A callback or table handed over by Lua either goes to the view or is released at
 * once, which keeps a failed lookup from leaving a Lua reference held.
 */
using Harbor.Lua;

/// <summary>
/// The book views for Lua, by node id and child path; a missing object or component makes a call do
/// nothing. Indexes from Lua count from 1. Main thread only.
/// </summary>
[LuaExport]
public static class ubookview
{
    public static BookView? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<BookView>();

    public static void setitemrender(int temid, string? tempath, Action<int, int, LuaTable?>? tcallback)
    {
        if (getcomponent(temid, tempath) is { } book)
            CallbackSlot.Replace(ref book.onItemRender, tcallback);
        else
            LuaFunction.ReleaseCallback(tcallback);
    }

    public static void setitems(int temid, string? tempath, LuaTable? datalist, bool breset)
    {
        if (getcomponent(temid, tempath) is { } book)
            book.SetDatas(datalist, breset);
        else
            datalist?.Release();
    }

    /// <summary>
    /// Only stores the value, unchecked; it holds no Lua reference, so a miss needs no release.
    /// </summary>
    public static void setanitime(int temid, string? tempath, float ttime)
    {
        if (getcomponent(temid, tempath) is { } book)
            book.aniTime = ttime;
    }

    public static void setchangelistener(int temid, string? tempath, Action<int>? tcallback)
    {
        if (getcomponent(temid, tempath) is { } book)
            CallbackSlot.Replace(ref book.onCompleteFunc, tcallback);
        else
            LuaFunction.ReleaseCallback(tcallback);
    }

    /// <summary>
    /// Lua's 1 becomes item 0; the range is not checked here, so 0 is passed on as -1.
    /// </summary>
    public static void setselectitem(int temid, string? tempath, int tidx) =>
        getcomponent(temid, tempath)?.MoveItemByIndex(tidx - 1);

    public static void nextpage(int temid, string? tempath) => getcomponent(temid, tempath)?.NextPage();

    public static void lastpage(int temid, string? tempath) => getcomponent(temid, tempath)?.LastPage();
}
