using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// UI images for Lua: sprites from bundles (synchronously or in the background), colours as bytes 0 to
/// 255, touches, fill, materials, the grey and black display and the radar chart. Each function names
/// its target by node id and node path and does nothing on a missing target or image; the sprite
/// setters load their asset even then. The "children" variants act on the images of the target and of
/// its active descendants. Main thread only.
/// </summary>
[LuaExport]
public static class zimage
{
    /// <summary>Lua's colour bytes times this give the engine's 0 to 1 channels (255 gives a little over 1).</summary>
    internal const float ByteToUnit = 0.00392157f;

    internal const string ShaderBundle = "uishaders";
    internal const string GreyMaterial = "uigreymat";
    internal const string BlackMaterial = "uiblack";
    internal const string GreyFactor = "_GreyFactor";

    public static Image? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<Image>();

    public static List<Image> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<Image>() ?? [];

    public static void setenable(int temid, string? tempath, bool benable)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.Enabled = benable;
    }

    public static void setsyncsprite(int temid, string? tempath, string? abname, string? assetname)
    {
        var asset = zxload.addsync(abname, assetname);
        setspriteasset(getcomponent(temid, tempath), asset);
    }

    /// <summary>The image is taken now; the sprite is applied when the asset arrives (if the image still exists), then <paramref name="callback"/> runs.</summary>
    public static void setasyncsprite(int temid, string? tempath, string? abname, string? assetname, Action? callback)
    {
        var image = getcomponent(temid, tempath);
        zxload.addasync(abname, assetname, asset =>
        {
            if (image is { IsAlive: true })
                setspriteasset(image, asset);
            callback?.Invoke();
            LuaFunction.ReleaseCallback(callback);
        });
    }

    /// <summary>A sprite as it is; a 2D texture as a new sprite over all of it with its pivot at the lower left; anything else clears the sprite.</summary>
    public static void setspriteasset(Image? image, EngineObject? asset)
    {
        if (image is not { IsAlive: true })
            return;
        image.Sprite = SpriteOf(asset);
    }

    internal static Sprite? SpriteOf(EngineObject? asset) => asset switch
    {
        Sprite { IsAlive: true } sprite => sprite,
        Texture2D { IsAlive: true } texture => new Sprite(texture.Name, texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero),
        _ => null,
    };

    public static Color NewColor(float temred, float temgreen, float temblue, float temalpha) =>
        new(temred * ByteToUnit, temgreen * ByteToUnit, temblue * ByteToUnit, temalpha * ByteToUnit);

    public static void setcolor(int temid, string? tempath, float temred, float temgreen, float temblue, float temalpha)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.Color = NewColor(temred, temgreen, temblue, temalpha);
    }

    public static void setchildrencolor(int temid, string? tempath, float temred, float temgreen, float temblue, float temalpha)
    {
        var color = NewColor(temred, temgreen, temblue, temalpha);
        foreach (var image in getcomponentsinchildren(temid, tempath))
            image.Color = color;
    }

    public static void setalpha(int temid, string? tempath, float temalpha)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.Color = image.Color with { A = temalpha * ByteToUnit };
    }

    /// <summary>Touches hit only where the sprite's alpha reaches <paramref name="temalpha"/> (a byte); below it they pass through.</summary>
    public static void sethitalpha(int temid, string? tempath, float temalpha)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.AlphaHitTestMinimumThreshold = temalpha * ByteToUnit;
    }

    public static void setraycast(int temid, string? tempath, bool braycast)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.RaycastTarget = braycast;
    }

    public static void setnativesize(int temid, string? tempath) => getcomponent(temid, tempath)?.SetNativeSize();

    public static void setfillamount(int temid, string? tempath, float temval)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.FillAmount = temval;
    }

    /// <summary>A loaded material becomes the image's; anything else gives it back its default material.</summary>
    public static void setabmaterial(int temid, string? tempath, string? abnamee, string? assetname)
    {
        var image = getcomponent(temid, tempath);
        if (image is null)
            return;
        image.Material = zxload.addsync(abnamee, assetname) as Material;
    }

    /// <summary>Sets a colour of the material the image draws with (shared with every image given that material).</summary>
    public static void setmaterialcolor(int temid, string? tempath, string? tname, float temred, float temgreen, float temblue, float temalpha)
    {
        var image = getcomponent(temid, tempath);
        if (image is null || tname is null)
            return;
        OwnMaterial(image).SetColor(tname, NewColor(temred, temgreen, temblue, temalpha));
        image.SetMaterialDirty();
    }

    public static void setmaterialvertor(int temid, string? tempath, string? tname, float v1, float v2, float v3, float v4)
    {
        var image = getcomponent(temid, tempath);
        if (image is null || tname is null)
            return;
        OwnMaterial(image).SetVector(tname, new Vector4(v1, v2, v3, v4));
        image.SetMaterialDirty();
    }

    public static void setgrey(int temid, string? tempath, bool bgrey)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.Material = bgrey ? LoadMaterial(GreyMaterial) : null;
    }

    public static void setchildrengrey(int temid, string? tempath, bool bgrey)
    {
        var images = getcomponentsinchildren(temid, tempath);
        if (images.Count == 0)
            return;
        var material = bgrey ? LoadMaterial(GreyMaterial) : null;
        foreach (var image in images)
            image.Material = material;
    }

    public static void setblack(int temid, string? tempath, bool bblack)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.Material = bblack ? LoadMaterial(BlackMaterial) : null;
    }

    public static void setchildrenblack(int temid, string? tempath, bool bblack)
    {
        var images = getcomponentsinchildren(temid, tempath);
        if (images.Count == 0)
            return;
        var material = bblack ? LoadMaterial(BlackMaterial) : null;
        foreach (var image in images)
            image.Material = material;
    }

    /// <summary>Sets the grey factor (clamped to 0 to 1) on the material the image draws with; only the grey shader shows it.</summary>
    public static void setgreyval(int temid, string? tempath, float greyval)
    {
        var image = getcomponent(temid, tempath);
        if (image is null)
            return;
        OwnMaterial(image).SetFloat(GreyFactor, ClampGrey(greyval));
        image.SetMaterialDirty();
    }

    /// <summary>
    /// The material a value write may change: the image's own, or a new copy of the default for an image
    /// without one, since every element draws with the default.
    /// </summary>
    internal static Material OwnMaterial(Graphic graphic)
    {
        if (!graphic.HasOwnMaterial)
            graphic.Material = new Material(graphic.Material) { Name = graphic.Material.Name + " (Instance)" };
        return graphic.Material;
    }

    internal static float ClampGrey(float greyval) => greyval > 1 ? 1 : greyval < 0 ? 0 : greyval;

    /// <summary>A material of the shader bundle; null when what loads is not a material (the element then draws with its default).</summary>
    internal static Material? LoadMaterial(string assetname) => zxload.addsync(ShaderBundle, assetname) as Material;

    public static RadarMap? getradarcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<RadarMap>();

    public static void setradarmap(int temid, string? tempath, float p1, float p2, float p3, float p4, float p5) =>
        getradarcomponent(temid, tempath)?.SetPropsVlaue([p1, p2, p3, p4, p5]);
}
