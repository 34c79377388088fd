using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

/// <summary>Mesh filters, as the other scene wrappers do their components: meshes from bundles and from other characters. Main thread only.</summary>
public static class zmeshfilter
{
    public static MeshFilter? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<MeshFilter>();

    public static void setcommonmesh(int temid, string? tempath, string? abname, string? assetname)
    {
        var filter = getcomponent(temid, tempath);
        if (filter is not null)
            dosetmesh(filter, zxload.addsync(abname, assetname));
    }

    public static void dosetmesh(MeshFilter? filter, EngineObject? asset)
    {
        if (filter is { IsAlive: true } && asset is Mesh { IsAlive: true } mesh)
            filter.Mesh = mesh;
    }

    /// <summary>The mesh of the first mesh filter under the node, or without one the mesh of the first skinned renderer.</summary>
    public static Mesh? getroleMesh(int temid, string? tempath)
    {
        var node = GameNode.GetChildFigure(temid, tempath);
        if (node is null)
            return null;
        var filter = node.GetComponentInChildren<MeshFilter>();
        return filter is not null ? filter.Mesh : node.GetComponentInChildren<SkinnedMeshRenderer>()?.SharedMesh;
    }

    /// <summary>The target's filter takes the mesh of the character at (<paramref name="role"/>, <paramref name="rolepath"/>).</summary>
    public static void setrolemesh(int temid, string? tempath, int role, string? rolepath)
    {
        var filter = getcomponent(temid, tempath);
        if (filter is not null && getroleMesh(role, rolepath) is { IsAlive: true } mesh)
            filter.Mesh = mesh;
    }
}
