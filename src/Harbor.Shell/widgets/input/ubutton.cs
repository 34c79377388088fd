using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// <see cref="ButtonEx"/> for Lua: the button on the node (id and path) or nothing. Attaching a function
/// first removes every listener of that event, so nil detaches the script. Main thread only.
/// </summary>
[LuaExport]
public static class ubutton
{
    public static ButtonEx? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<ButtonEx>() is { IsAlive: true } button ? button : null;

    public static List<ButtonEx> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<ButtonEx>() ?? [];

    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } button)
            button.Interactable = binteractable;
    }

    public static bool getinteractable(int temid, string? tempath) => getcomponent(temid, tempath)?.Interactable ?? false;

    public static void doclick(int temid, string? tempath, Action? tcallback) =>
        Attach(getcomponent(temid, tempath)?.onExClick, tcallback);

    public static void dolongpress(int temid, string? tempath, Action? tcallback) =>
        Attach(getcomponent(temid, tempath)?.onLongPress, tcallback);

    public static void dopress(int temid, string? tempath, Action? tcallback) =>
        Attach(getcomponent(temid, tempath)?.onPress, tcallback);

    public static void unpress(int temid, string? tempath, Action? tcallback) =>
        Attach(getcomponent(temid, tempath)?.onUp, tcallback);

    public static void dellisteners(int temid, string? tempath) => getcomponent(temid, tempath)?.RemoveAllListeners();

    public static void delchildrenlisteners(int temid, string? tempath)
    {
        foreach (var button in getcomponentsinchildren(temid, tempath))
            button.RemoveAllListeners();
    }

    public static void setpassevent(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } button)
            button.m_bPassEvent = bl;
    }

    public static void setreceivepass(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } button)
            button.m_bReceivePass = bl;
    }

    public static void setbtnanim(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } button)
            button.m_btnAnim = bl;
    }

    /// <summary>Replaces every listener of <paramref name="uiEvent"/> with <paramref name="callback"/>
    /// (none for nil); a function given for a missing target is let go at once.</summary>
    [LuaHidden]
    public static void Attach(UIEvent? uiEvent, Action? callback)
    {
        if (uiEvent is null)
        {
            LuaFunction.ReleaseCallback(callback);
            return;
        }
        uiEvent.RemoveAllListeners();
        if (callback is not null)
            uiEvent.AddListener(callback);
    }

    [LuaHidden]
    public static void Attach<T>(UIEvent<T>? uiEvent, Action<T>? callback)
    {
        if (uiEvent is null)
        {
            LuaFunction.ReleaseCallback(callback);
            return;
        }
        uiEvent.RemoveAllListeners();
        if (callback is not null)
            uiEvent.AddListener(callback);
    }
}
