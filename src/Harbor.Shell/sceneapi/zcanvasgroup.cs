using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>Canvas groups for Lua: alpha as a byte and the interactable switch. Missing targets make a
/// call do nothing. Main thread only.</summary>
[LuaExport]
public static class zcanvasgroup
{
    public static CanvasGroup? getcomponent(int temid, string? tempath) => NodeComponents.Find<CanvasGroup>(temid, tempath);

    public static void checkcomponent(int temid, string? tempath) => NodeComponents.Ensure<CanvasGroup>(temid, tempath);

    public static void setalpha(int temid, string? tempath, float temalpha)
    {
        if (getcomponent(temid, tempath) is { } group && float.IsFinite(temalpha))
            group.Alpha = temalpha * zimage.ByteToUnit;
    }

    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } group)
            group.Interactable = binteractable;
    }
}
