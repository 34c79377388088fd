using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>Toggles and toggle groups for Lua. Missing targets make a call do nothing; the state reads
/// false. Main thread only.</summary>
[LuaExport]
public static class ztoggle
{
    public static Toggle? getcomponent(int temid, string? tempath) => NodeComponents.Find<Toggle>(temid, tempath);

    public static Image? getimagecomponent(int temid, string? tempath) => NodeComponents.Find<Image>(temid, tempath);

    public static ToggleGroup? getgroupcomponent(int temid, string? tempath) => NodeComponents.Find<ToggleGroup>(temid, tempath);

    public static void dochangeclick(int temid, string? tempath, Action<bool>? tcallback) =>
        ubutton.Attach(getcomponent(temid, tempath)?.OnValueChanged, tcallback);

    public static void closechangeclick(int temid, string? tempath) => getcomponent(temid, tempath)?.OnValueChanged.RemoveAllListeners();

    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } toggle)
            toggle.Interactable = binteractable;
    }

    public static bool getstate(int temid, string? tempath) => getcomponent(temid, tempath)?.IsOn ?? false;

    public static void setstate(int temid, string? tempath, bool bon)
    {
        if (getcomponent(temid, tempath) is { } toggle)
            toggle.IsOn = bon;
    }

    /// <summary>The image at (<paramref name="childid"/>, <paramref name="childpath"/>) becomes the check mark; none if missing.</summary>
    public static void setgraphic(int temid, string? tempath, int childid, string? childpath)
    {
        if (getcomponent(temid, tempath) is { } toggle)
            toggle.Graphic = getimagecomponent(childid, childpath);
    }

    /// <summary>Puts the toggle into the group found there; none if missing.</summary>
    public static void setgroup(int temid, string? tempath, int groupid, string? grouppath)
    {
        if (getcomponent(temid, tempath) is { } toggle)
            toggle.Group = getgroupcomponent(groupid, grouppath);
    }

    public static void setallowswitchoff(int groupid, string? grouppath, bool bon)
    {
        if (getgroupcomponent(groupid, grouppath) is { } group)
            group.AllowSwitchOff = bon;
    }
}
