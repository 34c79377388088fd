using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>Canvases for Lua: plane distance, sorting order and the camera that draws and hits them.
/// Missing targets make a call do nothing. Main thread only.</summary>
[LuaExport]
public static class zcanvas
{
    public static Canvas? getcomponent(int temid, string? tempath) => NodeComponents.Find<Canvas>(temid, tempath);

    public static Camera? getcameracomponent(int temid, string? tempath) => NodeComponents.Find<Camera>(temid, tempath);

    public static void setplanedistance(int temid, string? tempath, float temdis)
    {
        if (getcomponent(temid, tempath) is { } canvas && float.IsFinite(temdis))
            canvas.PlaneDistance = temdis;
    }

    public static void setsortingorder(int temid, string? tempath, int torder)
    {
        if (getcomponent(temid, tempath) is { } canvas)
            canvas.SortingOrder = torder;
    }

    /// <summary>The camera of the node <paramref name="cameraid"/> (itself, no path) becomes the canvas's camera.</summary>
    public static void seteventcamera(int temid, string? tempath, int cameraid)
    {
        var canvas = getcomponent(temid, tempath);
        var camera = getcameracomponent(cameraid, null);
        if (canvas is not null && camera is not null)
            canvas.WorldCamera = camera;
    }
}
