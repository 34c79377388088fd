using System.Numerics;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// Layout values of UI rectangles for Lua: anchored position, pivot, anchors, size delta, the local
/// rectangle, immediate layout and screen-point conversion. A target without a UI rectangle counts as
/// missing: setters do nothing and getters hand the caller's own values back. Main thread only.
/// </summary>
[LuaExport]
public static class zrecttransform
{
    public static UIRect? getcomponent(int temid, string? tempath) => Rect(temid, tempath);

    /// <summary>The target's camera; the target need not be a UI rectangle (cameras seldom are).</summary>
    public static Camera? getcamcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<Camera>();

    public static void getanchoredpos2d(int temid, string? tempath, ref float temx, ref float temy) =>
        Keep(Rect(temid, tempath)?.AnchoredPosition, ref temx, ref temy);

    public static void setanchoredpos2d(int temid, string? tempath, float temx, float temy)
    {
        var rect = Rect(temid, tempath);
        if (rect is not null) rect.AnchoredPosition = new Vector2(temx, temy);
    }

    public static void setanchoredpos3d(int temid, string? tempath, float temx, float temy, float temz)
    {
        var rect = Rect(temid, tempath);
        if (rect is not null) rect.AnchoredPosition3D = new Vector3(temx, temy, temz);
    }

    public static void setpivot(int temid, string? tempath, float temx, float temy)
    {
        var rect = Rect(temid, tempath);
        if (rect is not null) rect.Pivot = new Vector2(temx, temy);
    }

    public static void getpivot(int temid, string? tempath, ref float temx, ref float temy) =>
        Keep(Rect(temid, tempath)?.Pivot, ref temx, ref temy);

    public static void setanchormin(int temid, string? tempath, float temx, float temy)
    {
        var rect = Rect(temid, tempath);
        if (rect is not null) rect.AnchorMin = new Vector2(temx, temy);
    }

    public static void setanchormax(int temid, string? tempath, float temx, float temy)
    {
        var rect = Rect(temid, tempath);
        if (rect is not null) rect.AnchorMax = new Vector2(temx, temy);
    }

    public static void getsizedelta(int temid, string? tempath, ref float temx, ref float temy) =>
        Keep(Rect(temid, tempath)?.SizeDelta, ref temx, ref temy);

    public static void setsizedelta(int temid, string? tempath, float temx, float temy)
    {
        var rect = Rect(temid, tempath);
        if (rect is not null) rect.SizeDelta = new Vector2(temx, temy);
    }

    /// <summary>The rectangle in its own local space: lower-left corner relative to the pivot, width, height.</summary>
    public static void getrect(int temid, string? tempath, ref float temx, ref float temy, ref float twidth, ref float theight)
    {
        var rect = Rect(temid, tempath);
        if (rect is null) return;
        var r = rect.Rect;
        temx = r.X;
        temy = r.Y;
        twidth = r.Width;
        theight = r.Height;
    }

    public static void forcerebuildimmediate(int temid, string? tempath)
    {
        var rect = Rect(temid, tempath);
        if (rect is not null) LayoutRebuilder.ForceRebuildSubtreeImmediate(rect);
    }

    /// <summary>
    /// The screen point (pixels) in the local space of node <paramref name="temid"/>'s rectangle, seen
    /// through the camera of node <paramref name="camtemid"/> (none: the overlay case). A missing rectangle
    /// keeps the caller's values; a point that cannot be projected gives the engine's result as it is.
    /// </summary>
    public static void screenPointToLocalPoint(int temid, int camtemid, float x, float y, ref float outx, ref float outy)
    {
        var rect = Rect(temid, null);
        if (rect is null) return;
        var camera = GameNode.GetFigure(camtemid)?.GetComponent<Camera>();
        UIGeometry.ScreenPointToLocalPointInRectangle(rect, new Vector2(x, y), camera, out var local);
        outx = local.X;
        outy = local.Y;
    }

    static UIRect? Rect(int temid, string? tempath) => GameNode.GetChildFigure(temid, tempath)?.Transform as UIRect;

    static void Keep(Vector2? value, ref float x, ref float y)
    {
        if (value is not { } v) return;
        x = v.X;
        y = v.Y;
    }
}
