using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;
using Managers;

/// <summary>
/// UI texture images for Lua: textures from bundles or screen captures, an own copy of the material,
/// colours as bytes and material values. A missing target or image makes a call do nothing; the texture
/// setters load their asset even then. A background-adaptation image is fitted again after its texture
/// changed. Main thread only.
/// </summary>
[LuaExport]
public static class zrawimage
{
    static ResManager Resources => GameCenter.mIns.m_ResMgr;

    public static RawImage? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<RawImage>();

    /// <summary>Gives the image a copy of the material it draws with, so later changes affect it alone.</summary>
    public static void recreatemat(int temid, string? tempath)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.Material = new Material(image.Material);
    }

    public static void setsyncsprite(int temid, string? tempath, string? abname, string? assetname)
    {
        var asset = zxload.addsync(abname, assetname);
        setspriteasset(getcomponent(temid, tempath), asset);
    }

    /// <summary>The image is taken now; the texture is applied when the asset arrives (if the image still exists), then <paramref name="tcallback"/> gets the asset.</summary>
    public static void setasyncsprite(int temid, string? tempath, string? abname, string? assetname, Action<EngineObject?>? tcallback)
    {
        var image = getcomponent(temid, tempath);
        zxload.addasync(abname, assetname, asset =>
        {
            if (image is { IsAlive: true })
                setspriteasset(image, asset);
            tcallback?.Invoke(asset);
            LuaFunction.ReleaseCallback(tcallback);
        });
    }

    /// <summary>A sprite gives its whole texture, a 2D texture itself; anything else clears the texture.</summary>
    public static void setspriteasset(RawImage? image, EngineObject? asset)
    {
        if (image is not { IsAlive: true })
            return;
        image.Texture = asset switch
        {
            Sprite { IsAlive: true, Texture: { IsAlive: true } texture } => texture,
            Texture2D { IsAlive: true } texture => texture,
            _ => null,
        };
        if (image is AdaptBG background)
            background.DoRefresh();
    }

    public static void setnativesize(int temid, string? tempath) => getcomponent(temid, tempath)?.SetNativeSize();

    public static Color NewColor(float temred, float temgreen, float temblue, float temalpha) =>
        zimage.NewColor(temred, temgreen, temblue, temalpha);

    public static void setcolor(int temid, string? tempath, float temred, float temgreen, float temblue, float temalpha)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.Color = NewColor(temred, temgreen, temblue, temalpha);
    }

    /// <summary>Captures the screen at the end of the frame and shows the capture in the image (looked up again then); <paramref name="tcallback"/> runs after.</summary>
    public static void capturescreen(int temid, string? tempath, Action? tcallback)
    {
        if (getcomponent(temid, tempath) is null)
            return;
        Resources.DoCaptureScreen(texture => ShowCapture(temid, tempath, texture, tcallback));
    }

    /// <summary>The same when one of the cameras (node ids) is usable, saving the capture when <paramref name="savepath"/> is given; no capture clears the texture.</summary>
    public static void capturecamera(int temid, string? tempath, string? savepath, Action? tcallback, int[]? vcamtag)
    {
        if (getcomponent(temid, tempath) is null)
            return;
        Resources.DoCaptureCamera(texture => ShowCapture(temid, tempath, texture, tcallback), savepath, vcamtag);
    }

    static void ShowCapture(int temid, string? tempath, Texture2D? texture, Action? tcallback)
    {
        setspriteasset(getcomponent(temid, tempath), texture);
        tcallback?.Invoke();
        LuaFunction.ReleaseCallback(tcallback);
    }

    public static void setmatfloat(int temid, string? tempath, string? tname, float temval)
    {
        var image = getcomponent(temid, tempath);
        if (image is null || tname is null)
            return;
        zimage.OwnMaterial(image).SetFloat(tname, temval);
        image.SetMaterialDirty();
    }

    public static void setmatvertor(int temid, string? tempath, string? tname, float v1, float v2, float v3, float v4)
    {
        var image = getcomponent(temid, tempath);
        if (image is null || tname is null)
            return;
        zimage.OwnMaterial(image).SetVector(tname, new Vector4(v1, v2, v3, v4));
        image.SetMaterialDirty();
    }

    public static void setmaterial(int temid, string? tempath, string? abname, string? assetname)
    {
        var image = getcomponent(temid, tempath);
        if (image is not null)
            image.Material = zxload.addsync(abname, assetname) as Material;
    }
}
