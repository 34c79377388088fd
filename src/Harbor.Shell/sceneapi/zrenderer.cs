using Harbor.Engine.Rendering;
using Harbor.Lua;

/// <summary>Any renderer for Lua: lookup and the drawing order of everything under a node. Main thread only.</summary>
[LuaExport]
public static class zrenderer
{
    public static Renderer? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<Renderer>();

    public static List<Renderer> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<Renderer>() ?? [];

    public static void setchildrensortingorder(int temid, string? tempath, int temorder)
    {
        foreach (var renderer in getcomponentsinchildren(temid, tempath))
            renderer.SortingOrder = temorder;
    }
}
