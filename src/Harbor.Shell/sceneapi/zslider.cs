using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>Sliders for Lua, with the end-of-drag report of <see cref="SliderEx"/>. Missing targets make a
/// call do nothing; the value reads 0. Main thread only.</summary>
[LuaExport]
public static class zslider
{
    public static Slider? getcomponent(int temid, string? tempath) => NodeComponents.Find<Slider>(temid, tempath);

    public static SliderEx? getexcomponent(int temid, string? tempath) => NodeComponents.Find<SliderEx>(temid, tempath);

    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } slider)
            slider.Interactable = binteractable;
    }

    public static void dochangeclick(int temid, string? tempath, Action<float>? tcallback) =>
        ubutton.Attach(getcomponent(temid, tempath)?.OnValueChanged, tcallback);

    public static void setmin(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } slider)
            slider.MinValue = value;
    }

    public static void setmax(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } slider)
            slider.MaxValue = value;
    }

    public static float getvalue(int temid, string? tempath) => getcomponent(temid, tempath)?.Value ?? 0f;

    public static void setvalue(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } slider)
            slider.Value = value;
    }

    public static void onexdragend(int temid, string? tempath, Action<float>? tcallback) =>
        ubutton.Attach(getexcomponent(temid, tempath)?.onDragEnd, tcallback);
}
