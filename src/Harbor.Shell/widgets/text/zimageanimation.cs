/*
 * Lets Lua change ImageAnimation components on scene nodes. Each call looks its target up afresh
 * through getcomponent or getcomponentsinchildren, so no state is kept between calls. Colours
 * given as bytes pass through NewColor, which scales the channels to the engine's units. The grey
 * display has two parts: setgrey or setchildrengrey assigns or removes the grey material, and
 * setgreyval tunes its factor, which takes effect only where HasOwnMaterial is true.
 */
using Harbor.Engine.Core;
using Harbor.Lua;

/// <summary>
/// Frame-animated images for Lua: enabled flag, colours as bytes 0 to 255, native size, material colour and
/// the grey display. Each function names its target by node id and node path and does nothing when it has
/// no <see cref="ImageAnimation"/>; the "children" variants act on the target and its active descendants.
/// </summary>
[LuaExport]
public static class zimageanimation
{
    [LuaHidden]
    public static ImageAnimation? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<ImageAnimation>();

    /// <summary>
    /// A missing node gives an empty list rather than null, so callers can loop over the result
    /// without a check.
    /// </summary>
    [LuaHidden]
    public static List<ImageAnimation> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<ImageAnimation>() ?? [];

    public static void setenable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } animation)
            animation.Enabled = benable;
    }

    public static void setcolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        if (getcomponent(temid, tempath) is { } animation)
            animation.Color = NewColor(temred, temgreen, temblue, temalpha);
    }

    public static void setchildrencolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        var color = NewColor(temred, temgreen, temblue, temalpha);
        foreach (var animation in getcomponentsinchildren(temid, tempath))
            animation.Color = color;
    }

    public static void setalpha(int temid, string? tempath, int temalpha)
    {
        // The with expression copies the current colour and replaces A alone, so a tint set
        // earlier by setcolor survives.
        if (getcomponent(temid, tempath) is { } animation)
            animation.Color = animation.Color with { A = temalpha * zimage.ByteToUnit };
    }

    public static void setnativesize(int temid, string? tempath) => getcomponent(temid, tempath)?.SetNativeSize();

    public static void setmaterialcolor(int temid, string? tempath, string? tname, int red, int green, int blue, int alpha)
    {
        // Leaves before Material is touched unless the component has its own material and a
        // property name was given.
        if (getcomponent(temid, tempath) is not { HasOwnMaterial: true } animation || string.IsNullOrEmpty(tname))
            return;
        animation.Material.SetColor(tname, NewColor(red, green, blue, alpha));
        animation.SetMaterialDirty();
    }

    public static void setgrey(int temid, string? tempath, bool bgrey)
    {
        // Null drops whatever material was assigned, not just the grey one.
        if (getcomponent(temid, tempath) is { } animation)
            animation.Material = bgrey ? zimage.LoadMaterial(zimage.GreyMaterial) : null;
    }

    public static void setchildrengrey(int temid, string? tempath, bool bgrey)
    {
        var animations = getcomponentsinchildren(temid, tempath);
        // Returning here avoids loading the material when there is nothing to put it on.
        if (animations.Count == 0)
            return;
        var material = bgrey ? zimage.LoadMaterial(zimage.GreyMaterial) : null;
        foreach (var animation in animations)
            animation.Material = material;
    }

    public static void setgreyval(int temid, string? tempath, float greyval)
    {
        if (getcomponent(temid, tempath) is not { HasOwnMaterial: true } animation)
            return;
        // The factor is clamped before it is written; the component is then marked dirty because
        // the material changed in place.
        animation.Material.SetFloat(zimage.GreyFactor, zimage.ClampGrey(greyval));
        animation.SetMaterialDirty();
    }

    /// <summary>
    /// Channels are scaled but not clamped, so a value outside 0 to 255 gives a channel outside the
    /// unit range.
    /// </summary>
    [LuaHidden]
    public static Color NewColor(int red, int green, int blue, int alpha) =>
        new(red * zimage.ByteToUnit, green * zimage.ByteToUnit, blue * zimage.ByteToUnit, alpha * zimage.ByteToUnit);
}
