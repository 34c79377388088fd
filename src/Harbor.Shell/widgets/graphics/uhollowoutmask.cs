using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// The tutorial overlay with a hole for Lua: target, hole rectangle, refresh and whether touches pass
/// through the hole. A missing object or component makes a call do nothing. Main thread only.
/// </summary>
[LuaExport]
public static class uhollowoutmask
{
    public static HollowOutMask? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<HollowOutMask>();

    public static UIRect? getrectcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.Transform as UIRect;

    public static Mask? getmaskcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<Mask>();

    public static RectMask2D? getrectmaskcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<RectMask2D>();

    public static void settarget(int temid, string? tempath, int tarid, string? tarpath, float scale = 1.0f)
    {
        var mask = getcomponent(temid, tempath);
        var target = getrectcomponent(tarid, tarpath);
        if (mask is null || target is null)
            return;
        mask.SetTargetObj(target, scale);
    }

    public static void setrecthollcircle(int temid, string? tempath, int tarid, string? tarpath)
    {
        var mask = getcomponent(temid, tempath);
        var target = getrectcomponent(tarid, tarpath);
        if (mask is null || target is null)
            return;
        mask.SetRecthollcircle(target);
    }

    public static void refresh(int temid, string? tempath) => getcomponent(temid, tempath)?.RefreshView();

    /// <summary>Switches the stencil mask there, or the rectangular mask when it has none.</summary>
    public static void setmaskenable(int maskid, string? maskpath, bool benable)
    {
        var mask = getmaskcomponent(maskid, maskpath);
        if (mask is not null)
        {
            mask.Enabled = benable;
            return;
        }
        var rectMask = getrectmaskcomponent(maskid, maskpath);
        if (rectMask is not null)
            rectMask.Enabled = benable;
    }

    public static void setstrike(int temid, string? tempath, bool balwaysshow) => getcomponent(temid, tempath)?.SetStrike(balwaysshow);
}
