using System.Numerics;
using Harbor.Engine.Rendering;
using Harbor.Lua;

/// <summary>Line renderers for Lua: width, number of points and points (counting from 0). Main thread only.</summary>
[LuaExport]
public static class zlinerenderer
{
    public static LineRenderer? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<LineRenderer>();

    public static List<LineRenderer> getchildrencomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<LineRenderer>() ?? [];

    public static void setwidth(int temid, string? tempath, float temwidth)
    {
        var line = getcomponent(temid, tempath);
        if (line is not null)
            line.WidthMultiplier = temwidth;
    }

    public static void setvertexcount(int temid, string? tempath, int temcount)
    {
        var line = getcomponent(temid, tempath);
        if (line is not null)
            line.PositionCount = temcount;
    }

    /// <summary>Moves point <paramref name="setidx"/> (from 0); an index outside the points changes nothing.</summary>
    public static void setposition(int temid, string? tempath, int setidx, float x, float y, float z) =>
        getcomponent(temid, tempath)?.SetPosition(setidx, new Vector3(x, y, z));

    public static void setchildrenposition(int temid, string? tempath, int setidx, float x, float y, float z)
    {
        foreach (var line in getchildrencomponent(temid, tempath))
            line.SetPosition(setidx, new Vector3(x, y, z));
    }
}
