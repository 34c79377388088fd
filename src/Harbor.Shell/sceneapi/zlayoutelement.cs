using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>Layout elements for Lua. Missing targets make a call do nothing. Main thread only.</summary>
[LuaExport]
public static class zlayoutelement
{
    public static LayoutElement? getcomponent(int temid, string? tempath) => NodeComponents.Find<LayoutElement>(temid, tempath);

    /// <summary>Sets the element's preferred width (the name is the scripts').</summary>
    public static void setlayoutlementmaxwidth(int temid, string? tempath, float num)
    {
        if (getcomponent(temid, tempath) is { } element && float.IsFinite(num))
            element.PreferredWidth = num;
    }

    public static void setlayoutlementenable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } element)
            element.Enabled = bl;
    }
}
