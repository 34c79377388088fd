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

    // The material setters of the mesh and skinned mesh APIs, which differ only in the renderer type they look up.
    // The material is assigned shared: the renderer's first value write copies it, so others using it keep theirs.
    internal static void SetMaterial<T>(int temid, string? tempath, Material? material) where T : Renderer
    {
        var renderer = GameNode.GetChildFigure(temid, tempath)?.GetComponent<T>();
        if (renderer is not null)
            renderer.SharedMaterial = material;
    }

    // The asset loads even when the target has no such renderer.
    internal static void SetLoadedMaterial<T>(int temid, string? tempath, string? bundle, string? name) where T : Renderer
    {
        if (zxload.addsync(bundle, name) is Material material)
            SetMaterial<T>(temid, tempath, material);
    }
}
