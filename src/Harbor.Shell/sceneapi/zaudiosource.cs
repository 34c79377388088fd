using Harbor.Engine.Audio;
using Harbor.Engine.Content;
using Harbor.Lua;

/// <summary>Audio sources for Lua: clips from bundles, volume, pitch, loop, play, pause, stop and one-shots.
/// Missing targets make a call do nothing; the clip's length reads 0 and its name "". Main thread only.</summary>
[LuaExport]
public static class zaudiosource
{
    public static AudioSource? getcomponent(int temid, string? tempath) => NodeComponents.Find<AudioSource>(temid, tempath);

    /// <summary>Volume 0 to 1.</summary>
    public static void setvolume(int temid, string? tempath, float temper)
    {
        if (getcomponent(temid, tempath) is { } source)
            source.Volume = temper;
    }

    public static void setloop(int temid, string? tempath, bool bloop)
    {
        if (getcomponent(temid, tempath) is { } source)
            source.Loop = bloop;
    }

    public static void setpitch(int temid, string? tempath, float tpitch)
    {
        if (getcomponent(temid, tempath) is { } source)
            source.Pitch = tpitch;
    }

    /// <summary>Loads the asset and, when it is an audio clip, plays it once over the source at <paramref name="volume"/>.</summary>
    public static void playoneshot(int temid, string? tempath, string? abname, string? assetname, float volume)
    {
        var clip = zxload.addsync(abname, assetname) as AudioClip;
        if (clip is not null && getcomponent(temid, tempath) is { } source)
            source.PlayOneShot(clip, volume);
    }

    /// <summary>Loads the asset; an audio clip becomes the source's clip, anything else leaves the clip as it was.</summary>
    public static void setasset(int temid, string? tempath, string? abname, string? assetname)
    {
        var clip = zxload.addsync(abname, assetname) as AudioClip;
        if (clip is not null && getcomponent(temid, tempath) is { } source)
            source.Clip = clip;
    }

    public static void doplay(int temid, string? tempath) => getcomponent(temid, tempath)?.Play();

    public static void dopause(int temid, string? tempath) => getcomponent(temid, tempath)?.Pause();

    public static void dostop(int temid, string? tempath) => getcomponent(temid, tempath)?.Stop();

    public static float getaudiolength(int temid, string? tempath) => getcomponent(temid, tempath)?.Clip?.Length ?? 0f;

    public static string getaudioname(int temid, string? tempath) => getcomponent(temid, tempath)?.Clip?.Name ?? "";
}
