using Harbor.Engine.Rendering;
using Harbor.Lua;

/// <summary>Projectors for Lua: clip planes, projection and the layers they reach. Getters give 0 on a missing target. Main thread only.</summary>
[LuaExport]
public static class zprojector
{
    /// <summary>Layers 0 to 30 all set: a projector ignoring none of them.</summary>
    const int AllLayers = 2147483647;

    public static Projector? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<Projector>();

    public static void setnearclipplane(int temid, string? tempath, float value)
    {
        var projector = getcomponent(temid, tempath);
        if (projector is not null)
            projector.NearClipPlane = value;
    }

    public static void setfarclipplane(int temid, string? tempath, float value)
    {
        var projector = getcomponent(temid, tempath);
        if (projector is not null)
            projector.FarClipPlane = value;
    }

    public static float getfieldofview(int temid, string? tempath) => getcomponent(temid, tempath)?.FieldOfView ?? 0f;

    public static void setfieldofview(int temid, string? tempath, float value)
    {
        var projector = getcomponent(temid, tempath);
        if (projector is not null)
            projector.FieldOfView = value;
    }

    public static float getaspect(int temid, string? tempath) => getcomponent(temid, tempath)?.AspectRatio ?? 0f;

    public static void setaspect(int temid, string? tempath, float value)
    {
        var projector = getcomponent(temid, tempath);
        if (projector is not null)
            projector.AspectRatio = value;
    }

    public static void setisorthographic(int temid, string? tempath, bool borthographic)
    {
        var projector = getcomponent(temid, tempath);
        if (projector is not null)
            projector.Orthographic = borthographic;
    }

    public static float getorthographicsize(int temid, string? tempath) => getcomponent(temid, tempath)?.OrthographicSize ?? 0f;

    public static void setorthographicsize(int temid, string? tempath, float size)
    {
        var projector = getcomponent(temid, tempath);
        if (projector is not null)
            projector.OrthographicSize = size;
    }

    /// <summary>Bit mask of the layers the projector leaves alone.</summary>
    public static void setignorelayers(int temid, string? tempath, int tignores)
    {
        var projector = getcomponent(temid, tempath);
        if (projector is not null)
            projector.IgnoreLayers = tignores;
    }

    /// <summary>The projector reaches exactly the layers of <paramref name="tarlayers"/> (among layers 0 to 30).</summary>
    public static void seteffectlayers(int temid, string? tempath, int tarlayers) =>
        setignorelayers(temid, tempath, AllLayers - tarlayers);
}
