using Harbor.Lua;
using Animation = Harbor.Engine.Animation.Animation;

/// <summary>The legacy animation component for Lua. Missing targets or clips make a call do nothing. Main thread only.</summary>
[LuaExport]
public static class zanimation
{
    public static Animation? getcomponent(int temid, string? tempath) => NodeComponents.Find<Animation>(temid, tempath);

    /// <summary>Plays the default clip from its start.</summary>
    public static void doplay(int temid, string? tempath) => getcomponent(temid, tempath)?.Play();

    public static bool isplaying(int temid, string? tempath, string? temani) =>
        temani is not null && getcomponent(temid, tempath)?.IsPlayingClip(temani) == true;

    public static void setspeed(int temid, string? tempath, string? temani, float tspeed)
    {
        if (temani is not null && getcomponent(temid, tempath)?[temani] is { } state)
            state.Speed = tspeed;
    }
}
