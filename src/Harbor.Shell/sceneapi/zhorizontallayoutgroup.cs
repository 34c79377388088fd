using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>Horizontal layout groups for Lua. Missing targets make a call do nothing. Main thread only.</summary>
[LuaExport]
public static class zhorizontallayoutgroup
{
    public static HorizontalLayoutGroup? getcomponent(int temid, string? tempath) => NodeComponents.Find<HorizontalLayoutGroup>(temid, tempath);

    public static void setlayoutpadding(int temid, string? tempath, int left, int right, int top, int bottom)
    {
        if (getcomponent(temid, tempath) is { } group)
            group.Padding = new RectOffset(left, right, top, bottom);
    }
}
