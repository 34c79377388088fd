using Harbor.Lua;

/// <summary>Lua's access to a character's <see cref="PlayerShadow"/>; a missing object makes a call do nothing. Main thread only.</summary>
[LuaExport]
public static class uplayershadow
{
    /// <summary>The object's shadow, added when it has none.</summary>
    public static PlayerShadow? checkcomponent(int temid, string? tempath)
    {
        var obj = GameNode.GetChildFigure(temid, tempath);
        if (obj is null) return null;
        return obj.GetComponent<PlayerShadow>() ?? obj.AddComponent<PlayerShadow>();
    }

    public static PlayerShadow? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<PlayerShadow>();

    /// <summary>The shadow falls away from the light object's forward direction.</summary>
    public static void addshadow(int temid, string? tempath, int lightid)
    {
        if (checkcomponent(temid, tempath) is { } shadow) shadow.mLight = GameNode.GetFigure(lightid);
    }

    public static void refreshshadow(int temid, string? tempath) => getcomponent(temid, tempath)?.RefreshMats(true);

    /// <summary>Takes effect at the next refresh.</summary>
    public static void setalpha(int temid, string? tempath, float talpha)
    {
        if (getcomponent(temid, tempath) is { } shadow) shadow._shadowAlpha = talpha;
    }
}
