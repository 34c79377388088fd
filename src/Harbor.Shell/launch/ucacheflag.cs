using Harbor.Shell;
using Harbor.Lua;

/// <summary>Lua's cache markers on nodes (node id and optional child path).</summary>
[LuaExport]
public static class ucacheflag
{
    /// <summary>Adds the marker (at most one) or removes it; nothing for a missing node.</summary>
    public static void setcache(int temid, string? tempath, bool bset)
    {
        var node = GameNode.GetChildFigure(temid, tempath);
        if (node is null) return;
        var flag = node.GetComponent<CacheFlag>();
        if (bset && flag is null)
            node.AddComponent<CacheFlag>();
        else if (!bset && flag is not null)
            // At once, so a marker set again in the same frame is not taken for the one being removed.
            ShellEnvironment.Engine.DestroyImmediate(flag);
    }

    /// <summary>Whether the node or any descendant, inactive ones included, carries the marker.</summary>
    public static bool hascache(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentInChildren<CacheFlag>(includeInactive: true) is not null;
}
