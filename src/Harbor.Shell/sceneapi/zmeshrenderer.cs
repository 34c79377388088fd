using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Lua;

/// <summary>
/// Mesh renderers for Lua: the renderer's own material, materials and textures from bundles, material
/// values (colours as bytes) and shaders by name. A missing target or renderer makes a call do nothing;
/// <see cref="setcommat"/> loads its asset even then. Main thread only.
/// </summary>
[LuaExport]
public static class zmeshrenderer
{
    internal const string LightColor = "_LightColor";

    public static MeshRenderer? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<MeshRenderer>();

    public static List<MeshRenderer> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<MeshRenderer>() ?? [];

    /// <summary>The renderer's own material (copied from a shared one on first use).</summary>
    public static Material? getmat(int temid, string? tempath) => getcomponent(temid, tempath)?.Material;

    public static void setmat(int temid, string? tempath, Material? temmat) =>
        zrenderer.SetMaterial<MeshRenderer>(temid, tempath, temmat);

    public static void setcommat(int temid, string? tempath, string? matab, string? matname) =>
        zrenderer.SetLoadedMaterial<MeshRenderer>(temid, tempath, matab, matname);

    public static void setmatcolor(int temid, string? tempath, string? param, float temred, float temgreen, float temblue, float temalpha)
    {
        var material = getmat(temid, tempath);
        if (material is not null && param is not null)
            material.SetColor(param, zimage.NewColor(temred, temgreen, temblue, temalpha));
    }

    /// <summary>On a renderer with a material: a new copy of it, lit white, with the texture of the loaded asset in <paramref name="param"/>.</summary>
    public static void setmattexture(int temid, string? tempath, string? param, string? assetBundle, string? assetname)
    {
        var renderer = getcomponent(temid, tempath);
        if (renderer?.SharedMaterial is not { IsAlive: true } current)
            return;
        var asset = zxload.addsync(assetBundle, assetname);
        var copy = new Material(current);
        renderer.Material = copy;
        copy.SetColor(LightColor, Color.White);
        setmatasset(renderer, asset, param);
    }

    /// <summary>Puts a sprite's texture or a 2D texture into the texture property <paramref name="param"/>; other assets change nothing.</summary>
    public static void setmatasset(MeshRenderer? renderer, EngineObject? asset, string? param)
    {
        if (renderer is not { IsAlive: true } || param is null)
            return;
        var texture = asset switch
        {
            Sprite { IsAlive: true, Texture: { IsAlive: true } spriteTexture } => spriteTexture,
            Texture2D { IsAlive: true } plain => plain,
            _ => null,
        };
        if (texture is not null)
            renderer.Material?.SetTexture(param, texture);
    }

    /// <summary>Switches the material to the shader of that name; a name no shader has changes nothing.</summary>
    public static void setmatshader(int temid, string? tempath, string? param)
    {
        var material = getmat(temid, tempath);
        if (material is not null && param is not null && ShaderRegistry.IsRegistered(param))
            material.ShaderName = param;
    }

    public static void setmatfloat(int temid, string? tempath, string? tname, float temval)
    {
        var material = getmat(temid, tempath);
        if (material is not null && tname is not null)
            material.SetFloat(tname, temval);
    }
}
