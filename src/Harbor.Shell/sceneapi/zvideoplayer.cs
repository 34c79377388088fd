using Harbor.Engine.Media;
using Harbor.Lua;

/// <summary>Video players for Lua. Missing targets make a call do nothing; isplaying reads false. Main thread only.</summary>
[LuaExport]
public static class zvideoplayer
{
    public static VideoPlayer? getcomponent(int temid, string? tempath) => NodeComponents.Find<VideoPlayer>(temid, tempath);

    /// <summary>Loads the asset; a video clip becomes the player's, anything else clears it.</summary>
    public static void setvideo(int temid, string? tempath, string? abname, string? assetname)
    {
        var asset = zxload.addsync(abname, assetname);
        if (getcomponent(temid, tempath) is { } player)
            player.Clip = asset as VideoClip;
    }

    public static void doplay(int temid, string? tempath) => getcomponent(temid, tempath)?.Play();

    public static bool isplaying(int temid, string? tempath) => getcomponent(temid, tempath)?.IsPlaying ?? false;
}
