using Harbor.Lua;
/// <summary>
/// Lua's scheduling on scene objects: forwards to the target's <see cref="StrandEx"/>. Starting functions
/// return −1 and stops do nothing when the target or its component is missing.
/// </summary>
[LuaExport]
public static class ustrand
{
    const int NoComponent = -1;

    /// <summary>The target's scheduling component, or null when the object or the component is missing.</summary>
    public static StrandEx? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<StrandEx>();

    public static int runperframe(int temid, string? tempath, Func<bool>? checkfunc) =>
        getcomponent(temid, tempath)?.InvokePerFrame(checkfunc) ?? NoComponent;

    public static int runpertime(int temid, string? tempath, Func<bool>? checkfunc, int starttime, int dttime) =>
        getcomponent(temid, tempath)?.InvokeRepeating(checkfunc, starttime, dttime) ?? NoComponent;

    public static void stoponeper(int temid, string? tempath, int perid) =>
        getcomponent(temid, tempath)?.StopRepeatInvoke(perid);

    public static void stopallper(int temid, string? tempath) =>
        getcomponent(temid, tempath)?.StopAllRepeatInvoke();

    public static int runnextframe(int temid, string? tempath, Action? tcallback) =>
        getcomponent(temid, tempath)?.DelayNextFrame(tcallback) ?? NoComponent;

    public static int runlateframe(int temid, string? tempath, Action? tcallback) =>
        getcomponent(temid, tempath)?.DelayLateFrame(tcallback) ?? NoComponent;

    public static int rundelay(int temid, string? tempath, Action? tcallback, int delaytime) =>
        getcomponent(temid, tempath)?.DoDelayInvoke(delaytime, tcallback) ?? NoComponent;

    public static void stoponedelay(int temid, string? tempath, int delayid) =>
        getcomponent(temid, tempath)?.StopDelayInvoke(delayid);

    public static void stopalldelay(int temid, string? tempath) =>
        getcomponent(temid, tempath)?.StopAllDelayInvoke();
}
