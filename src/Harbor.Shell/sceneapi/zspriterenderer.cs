using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Lua;

/// <summary>
/// World sprites, as <see cref="zimage"/> does UI images: sprites from bundles, colours as bytes, the
/// renderer's own material (a loaded material is assigned shared and copied on the first value write),
/// grey and black display (turning them off leaves the renderer without a
/// material) and the radar chart. A missing target or renderer makes a call do nothing; the sprite
/// setters load their asset even then. Main thread only.
/// </summary>
public static class zspriterenderer
{
    public static SpriteRenderer? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<SpriteRenderer>();

    public static List<SpriteRenderer> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<SpriteRenderer>() ?? [];

    public static void setenable(int temid, string? tempath, bool benable)
    {
        var renderer = getcomponent(temid, tempath);
        if (renderer is not null)
            renderer.Enabled = benable;
    }

    public static void setsyncsprite(int temid, string? tempath, string? abname, string? assetname)
    {
        var asset = zxload.addsync(abname, assetname);
        setspriteasset(getcomponent(temid, tempath), asset);
    }

    public static void setasyncsprite(int temid, string? tempath, string? abname, string? assetname, Action? callback)
    {
        var renderer = getcomponent(temid, tempath);
        zxload.addasync(abname, assetname, asset =>
        {
            if (renderer is { IsAlive: true })
                setspriteasset(renderer, asset);
            callback?.Invoke();
            LuaFunction.ReleaseCallback(callback);
        });
    }

    public static void setspriteasset(SpriteRenderer? renderer, EngineObject? asset)
    {
        if (renderer is { IsAlive: true })
            renderer.Sprite = zimage.SpriteOf(asset);
    }

    public static Color NewColor(float temred, float temgreen, float temblue, float temalpha) =>
        zimage.NewColor(temred, temgreen, temblue, temalpha);

    public static void setcolor(int temid, string? tempath, float temred, float temgreen, float temblue, float temalpha)
    {
        var renderer = getcomponent(temid, tempath);
        if (renderer is not null)
            renderer.Color = NewColor(temred, temgreen, temblue, temalpha);
    }

    public static void setchildrencolor(int temid, string? tempath, float temred, float temgreen, float temblue, float temalpha)
    {
        var color = NewColor(temred, temgreen, temblue, temalpha);
        foreach (var renderer in getcomponentsinchildren(temid, tempath))
            renderer.Color = color;
    }

    public static void setalpha(int temid, string? tempath, float temalpha)
    {
        var renderer = getcomponent(temid, tempath);
        if (renderer is not null)
            renderer.Color = renderer.Color with { A = temalpha * zimage.ByteToUnit };
    }

    public static void setabmaterial(int temid, string? tempath, string? abnamee, string? assetname)
    {
        var renderer = getcomponent(temid, tempath);
        if (renderer is not null)
            renderer.SharedMaterial = zxload.addsync(abnamee, assetname) as Material;
    }

    public static void setmaterialcolor(int temid, string? tempath, string? tname, float temred, float temgreen, float temblue, float temalpha)
    {
        var material = getcomponent(temid, tempath)?.Material;
        if (material is not null && tname is not null)
            material.SetColor(tname, NewColor(temred, temgreen, temblue, temalpha));
    }

    public static void setmaterialvertor(int temid, string? tempath, string? tname, float v1, float v2, float v3, float v4)
    {
        var material = getcomponent(temid, tempath)?.Material;
        if (material is not null && tname is not null)
            material.SetVector(tname, new Vector4(v1, v2, v3, v4));
    }

    public static void setgrey(int temid, string? tempath, bool bgrey)
    {
        var renderer = getcomponent(temid, tempath);
        if (renderer is not null)
            renderer.SharedMaterial = bgrey ? zimage.LoadMaterial(zimage.GreyMaterial) : null;
    }

    public static void setchildrengrey(int temid, string? tempath, bool bgrey)
    {
        var renderers = getcomponentsinchildren(temid, tempath);
        if (renderers.Count == 0)
            return;
        var material = bgrey ? zimage.LoadMaterial(zimage.GreyMaterial) : null;
        foreach (var renderer in renderers)
            renderer.SharedMaterial = material;
    }

    public static void setblack(int temid, string? tempath, bool bblack)
    {
        var renderer = getcomponent(temid, tempath);
        if (renderer is not null)
            renderer.SharedMaterial = bblack ? zimage.LoadMaterial(zimage.BlackMaterial) : null;
    }

    public static void setchildrenblack(int temid, string? tempath, bool bblack)
    {
        var renderers = getcomponentsinchildren(temid, tempath);
        if (renderers.Count == 0)
            return;
        var material = bblack ? zimage.LoadMaterial(zimage.BlackMaterial) : null;
        foreach (var renderer in renderers)
            renderer.SharedMaterial = material;
    }

    /// <summary>Sets the clamped grey factor on the renderer's own material, when it has one.</summary>
    public static void setgreyval(int temid, string? tempath, float greyval) =>
        getcomponent(temid, tempath)?.Material?.SetFloat(zimage.GreyFactor, zimage.ClampGrey(greyval));

    public static RadarMap? getradarcomponent(int temid, string? tempath) => zimage.getradarcomponent(temid, tempath);

    public static void setradarmap(int temid, string? tempath, float p1, float p2, float p3, float p4, float p5) =>
        zimage.setradarmap(temid, tempath, p1, p2, p3, p4, p5);
}
