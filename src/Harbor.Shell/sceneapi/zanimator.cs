using Harbor.Engine.Animation;
using Harbor.Lua;

/// <summary>
/// Animators for Lua: controller assets, triggers, states played by name, speed and the clips' lengths.
/// Missing targets make a call do nothing; getters give 0, false or an empty table, and
/// <see cref="checkover"/> answers true. Triggers and plays need the object active in the scene.
/// Main thread only.
/// </summary>
[LuaExport]
public static class zanimator
{
    public static Animator? getcomponent(int temid, string? tempath) => NodeComponents.Find<Animator>(temid, tempath);

    /// <summary>Culling mode: 0 always animate, 1 cull transform writes, 2 cull completely; other codes change nothing.</summary>
    public static void setplaymode(int temid, string? tempath, int tmode)
    {
        if (getcomponent(temid, tempath) is { } animator && Enum.IsDefined((AnimatorCullingMode)tmode))
            animator.CullingMode = (AnimatorCullingMode)tmode;
    }

    /// <summary>Update mode: 0 normal, 1 with the fixed step, 2 unscaled time; other codes change nothing.</summary>
    public static void setplayupdatemode(int temid, string? tempath, int tmode)
    {
        if (getcomponent(temid, tempath) is { } animator && Enum.IsDefined((AnimatorUpdateMode)tmode))
            animator.UpdateMode = (AnimatorUpdateMode)tmode;
    }

    /// <summary>Loads the asset; a controller becomes the animator's, anything else clears it.</summary>
    public static void setcontroller(int temid, string? tempath, string? abname, string? assetname)
    {
        var asset = zxload.addsync(abname, assetname);
        if (getcomponent(temid, tempath) is { } animator)
            animator.Controller = asset as AnimatorController;
    }

    public static void clearcontroller(int temid, string? tempath)
    {
        if (getcomponent(temid, tempath) is { } animator)
            animator.Controller = null;
    }

    /// <summary>Sets (true) or resets (false) the trigger.</summary>
    public static void setstrtrigger(int temid, string? tempath, string? strname, bool bplayani)
    {
        if (Active(temid, tempath) is not { } animator || strname is null)
            return;
        if (bplayani)
            animator.SetTrigger(strname);
        else
            animator.ResetTrigger(strname);
    }

    /// <summary><paramref name="btri"/> 1 sets the trigger; otherwise the state plays on layer 0 from its start.</summary>
    public static void playanimation(int temid, string? tempath, string? strname, int btri)
    {
        if (Active(temid, tempath) is not { } animator || strname is null)
            return;
        if (btri == 1)
            animator.SetTrigger(strname);
        else
            animator.Play(strname, 0, 0f);
    }

    /// <summary>Plays the state on the first layer that has it from normalised time <paramref name="temtime"/>.</summary>
    public static void playatpoint(int temid, string? tempath, string? temani, float temtime)
    {
        if (Active(temid, tempath) is { } animator && temani is not null)
            animator.Play(temani, -1, temtime);
    }

    public static float getspeed(int temid, string? tempath) => getcomponent(temid, tempath)?.Speed ?? 0f;

    public static void setspeed(int temid, string? tempath, float tspeed)
    {
        if (getcomponent(temid, tempath) is { } animator)
            animator.Speed = tspeed;
    }

    /// <summary>Whole milliseconds of the controller's first clip named <paramref name="aniname"/>; 0 if none.</summary>
    public static int getlength(int temid, string? tempath, string? aniname) =>
        Clip(temid, tempath, aniname) is { } clip ? (int)(clip.Length * 1000) : 0;

    public static bool getisloop(int temid, string? tempath, string? aniname) => Clip(temid, tempath, aniname)?.IsLooping ?? false;

    /// <summary>The names of every clip of the controller, in order; empty when missing.</summary>
    public static string[] getallaniname(int temid, string? tempath)
    {
        var clips = getcomponent(temid, tempath)?.Controller?.AnimationClips;
        if (clips is null)
            return [];
        var names = new string[clips.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = clips[i].Name;
        return names;
    }

    /// <summary>Seconds into the current state of layer 0 (past its length while a looping state repeats).</summary>
    public static float getcurrentplaytime(int temid, string? tempath) =>
        getcomponent(temid, tempath) is { } animator ? (float)animator.GetCurrentStateInfo(0).PlayedSeconds : 0f;

    /// <summary>Whether the current state of layer 0 has reached its end; true without an animator.</summary>
    public static bool checkover(int temid, string? tempath) =>
        getcomponent(temid, tempath) is not { } animator || animator.GetCurrentStateInfo(0).NormalizedTime >= 1;

    static Animator? Active(int temid, string? tempath) =>
        getcomponent(temid, tempath) is { SceneObject.ActiveInHierarchy: true } animator ? animator : null;

    static AnimationClip? Clip(int temid, string? tempath, string? aniname) =>
        aniname is null ? null : getcomponent(temid, tempath)?.Controller?.FindClip(aniname);
}
