using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Lua;

/// <summary>
/// Skinned renderers for Lua: materials (the ghost look among them), textures, meshes from bundles,
/// layers and bounds of every skinned renderer under a node. A missing target or renderer makes a call
/// do nothing; <see cref="setcommat"/> and <see cref="setmattexture"/> load their asset even then.
/// Main thread only.
/// </summary>
[LuaExport]
public static class zskinnedmeshrenderer
{
    const string GhostBundle = "baseshaders";
    const string GhostMaterial = "ghost";
    const int GhostRenderQueue = 3001;

    public static SkinnedMeshRenderer? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<SkinnedMeshRenderer>();

    public static List<SkinnedMeshRenderer> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<SkinnedMeshRenderer>() ?? [];

    public static Material? getmat(int temid, string? tempath) => getcomponent(temid, tempath)?.Material;

    public static void setmat(int temid, string? tempath, Material? temmat) =>
        zrenderer.SetMaterial<SkinnedMeshRenderer>(temid, tempath, temmat);

    public static void setcommat(int temid, string? tempath, string? matab, string? matname) =>
        zrenderer.SetLoadedMaterial<SkinnedMeshRenderer>(temid, tempath, matab, matname);

    /// <summary>
    /// Every skinned renderer under the target draws with the ghost material in its render queue. When
    /// the ghost material cannot be loaded the renderers keep the material they have.
    /// </summary>
    public static void setghostmat(int temid, string? tempath)
    {
        var renderers = getcomponentsinchildren(temid, tempath);
        if (renderers.Count == 0 || zxload.addsync(GhostBundle, GhostMaterial) is not Material ghost)
            return;
        // The queue goes on each renderer's copy: the bundle's ghost material stays as loaded.
        foreach (var renderer in renderers)
        {
            renderer.SharedMaterial = ghost;
            renderer.Material!.RenderQueue = GhostRenderQueue;
        }
    }

    /// <summary>A new copy of the renderer's material with the loaded 2D texture (or none) in the property <paramref name="obj2"/>.</summary>
    public static void setmattexture(int temid, string? tempath, string? obj2, string? textureab, string? texturename)
    {
        var texture = zxload.addsync(textureab, texturename) as Texture2D;
        var renderer = getcomponent(temid, tempath);
        if (renderer?.SharedMaterial is not { IsAlive: true } current || obj2 is null)
            return;
        var copy = new Material(current);
        renderer.Material = copy;
        copy.SetTexture(obj2, texture);
    }

    /// <summary>The loaded mesh becomes the renderer's; anything else leaves it without one.</summary>
    public static void setmesh(int temid, string? tempath, string? meshab, string? meshname)
    {
        var renderer = getcomponent(temid, tempath);
        if (renderer is not null)
            renderer.SharedMesh = zxload.addsync(meshab, meshname) as Mesh;
    }

    /// <summary>Moves the object of every skinned renderer under the target to layer <paramref name="temlayer"/> (0 to 31; others change nothing).</summary>
    public static void setchildrenlayer(int temid, string? tempath, int temlayer)
    {
        if (temlayer is < 0 or > 31)
            return;
        foreach (var renderer in getcomponentsinchildren(temid, tempath))
            renderer.SceneObject.Layer = temlayer;
    }

    /// <summary>Every skinned renderer under the target gets local bounds of this size around the same centre.</summary>
    public static void setboundssize(int temid, string? tempath, float temx, float temy, float temz)
    {
        foreach (var renderer in getcomponentsinchildren(temid, tempath))
            renderer.LocalBounds = new Bounds(renderer.LocalBounds.Center, new Vector3(temx, temy, temz));
    }
}
