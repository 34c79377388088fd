using Harbor.Lua;

/// <summary>
/// Table views for Lua, by node id and node path of the object carrying the view (or the item). A
/// missing object or component makes a call do nothing (and return nothing, 0 or 1 as noted); Lua
/// values handed over for a missing view are released at once. Main thread only.
/// </summary>
[LuaExport]
public static class utableview
{
    public static TableView? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<TableView>() is { IsAlive: true } view ? view : null;

    public static TableItem? getitemcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<TableItem>() is { IsAlive: true } item ? item : null;

    public static void setitemrender(int temid, string? tempath, LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } view)
            view.SetItemRender(tcallback);
        else
            tcallback?.Release();
    }

    public static void setitemdispose(int temid, string? tempath, LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } view)
            view.SetItemDispose(tcallback);
        else
            tcallback?.Release();
    }

    public static void clearcreateflag(int temid, string? tempath) => getcomponent(temid, tempath)?.ClearItemCreateFlag();

    public static void setitems(int temid, string? tempath, LuaTable? tluatab, bool breset)
    {
        if (getcomponent(temid, tempath) is { } view)
            view.SetDatas(tluatab, breset);
        else
            tluatab?.Release();
    }

    public static void refreshitems(int temid, string? tempath) => getcomponent(temid, tempath)?.RefreshDatas();

    /// <summary>The record at 1-based <paramref name="tidx"/>.</summary>
    public static LuaTable? getoneitem(int temid, string? tempath, int tidx) => getcomponent(temid, tempath)?.GetOneData(tidx - 1);

    /// <summary>The 1-based record index the item shows; 0 when it is free, not a slot of the view, or either is missing.</summary>
    public static int getitemindex(int temid, string? tempath, int itemid, string? itempath)
    {
        var view = getcomponent(temid, tempath);
        var item = getitemcomponent(itemid, itempath);
        return view is null || item is null ? 0 : view.GetIndex(item) + 1;
    }

    /// <summary>The item's value under <paramref name="tkey"/>; when unset, the callback's result, kept on the item.</summary>
    public static object? getsafeitemdata(int itemid, string? itempath, string? tkey, Func<object?>? tcallback)
    {
        var item = getitemcomponent(itemid, itempath);
        try
        {
            if (item is not null && tkey is not null && item.savedata.TryGetValue(tkey, out var saved))
                return saved;
            if (tcallback is null)
                return null;
            var value = tcallback();
            if (item is not null && tkey is not null)
                item.SetSaveData(tkey, value);
            return value;
        }
        finally
        {
            LuaFunction.ReleaseCallback(tcallback);
        }
    }

    public static void scrolltoindex(int temid, string? tempath, int tidx, float timeratio, float posratio = 0.5f) =>
        getcomponent(temid, tempath)?.ScrollToIndex(tidx - 1, timeratio, posratio);

    public static void changeinteractable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } view)
            view.m_Interactable = bl;
    }

    /// <summary>Takes effect at the next layout.</summary>
    public static void setcolumncount(int temid, string? tempath, int tnum)
    {
        if (getcomponent(temid, tempath) is not { } view)
            return;
        view.adaptColumn = false;
        view.columnCount = tnum;
    }

    public static int getcolumncount(int temid, string? tempath) => getcomponent(temid, tempath)?.columnCount ?? 1;

    public static void setdeviation(int temid, string? tempath, float mleft, float mright, float mtop, float mbottom)
    {
        if (getcomponent(temid, tempath) is not { } view)
            return;
        view.mleft = mleft;
        view.mright = mright;
        view.mtop = mtop;
        view.mbottom = mbottom;
    }

    public static void setpadding(int temid, string? tempath, float x, float y)
    {
        if (getcomponent(temid, tempath) is { } view)
            view.padding = new System.Numerics.Vector2(x, y);
    }

    public static void refreshallitemsize(int temid, string? tempath) => getcomponent(temid, tempath)?.RefreshAllItemSize();

    public static void clearallitem(int temid, string? tempath)
    {
        if (getcomponent(temid, tempath) is not { } view)
            return;
        foreach (var slot in view.repositionTileList)
            slot.savedata.Clear();
    }
}
