using Harbor.Engine.Rendering;
using Harbor.Lua;

/// <summary>Trail renderers for Lua. Main thread only.</summary>
[LuaExport]
public static class ztrailrenderer
{
    public static TrailRenderer? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<TrailRenderer>();

    public static List<TrailRenderer> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<TrailRenderer>() ?? [];

    /// <summary>Removes the points of every trail under the target.</summary>
    public static void clearchildren(int temid, string? tempath)
    {
        foreach (var trail in getcomponentsinchildren(temid, tempath))
            trail.Clear();
    }
}
