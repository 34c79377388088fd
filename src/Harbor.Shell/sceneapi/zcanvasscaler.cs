using System.Numerics;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>Canvas scalers for Lua. Missing targets make a call do nothing. Main thread only.</summary>
[LuaExport]
public static class zcanvasscaler
{
    public static CanvasScaler? getcomponent(int temid, string? tempath) => NodeComponents.Find<CanvasScaler>(temid, tempath);

    /// <summary>0 matches the width, 1 the height.</summary>
    public static void setmatchwidthorheight(int temid, string? tempath, float matchval)
    {
        if (getcomponent(temid, tempath) is { } scaler)
            scaler.MatchWidthOrHeight = matchval;
    }

    public static void setreferresolution(int temid, string? tempath, float temwidth, float temheight)
    {
        if (getcomponent(temid, tempath) is { } scaler)
            scaler.ReferenceResolution = new Vector2(temwidth, temheight);
    }
}
