using Harbor.Lua;

/// <summary>Lua's access to a <see cref="LineAnimator"/>; without one at the target a call does nothing. Main thread only.</summary>
[LuaExport]
public static class ulineanimator
{
    public static LineAnimator? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<LineAnimator>();

    public static void setdelay(int temid, string? tempath, float tdelay)
    {
        if (getcomponent(temid, tempath) is { } line)
            line.delay = tdelay;
    }

    public static void setanitime(int temid, string? tempath, float ttime)
    {
        if (getcomponent(temid, tempath) is { } line)
            line.aniTime = ttime;
    }

    public static void setlength(int temid, string? tempath, float tlength)
    {
        if (getcomponent(temid, tempath) is { } line)
            line.length = tlength;
    }

    public static void setoncomplete(int temid, string? tempath, Action? tcallback)
    {
        if (getcomponent(temid, tempath) is { } line)
            line.SetCompleteCallback(tcallback);
        else
            CallbackSlot.Refuse(tcallback, null);
    }

    public static void playanimator(int temid, string? tempath) => getcomponent(temid, tempath)?.PlayAnimator();

    public static void playanimatorforce(int temid, string? tempath) => getcomponent(temid, tempath)?.PlayAnimatorForce();

    public static void stop(int temid, string? tempath) => getcomponent(temid, tempath)?.StopAniamtor();
}
