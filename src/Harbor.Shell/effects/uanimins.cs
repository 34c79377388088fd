using System.Numerics;
using Harbor.Engine.Animation;
using Harbor.Lua;

/// <summary>
/// Lua's access to instanced animated figures (<see cref="AnimationInstancing"/>) and their managers;
/// without an instance at the target a call does nothing and <see cref="getisloop"/> answers false.
/// Main thread only.
/// </summary>
[LuaExport]
public static class uanimins
{
    const string DissolveProperty = "_DisAmount";
    // The dissolve counts whole percents.
    const float Percent = 0.01f;

    /// <summary>Adds the animation manager and the instancing manager to the object (once each), which drive every instance of the scene.</summary>
    public static void initmgr(int temid, string? tempath)
    {
        var obj = GameNode.GetChildFigure(temid, tempath);
        if (obj is null)
            return;
        if (obj.GetComponent<AnimationManager>() is not { IsAlive: true })
            obj.AddComponent<AnimationManager>();
        if (obj.GetComponent<InstancingManager>() is not { IsAlive: true })
            obj.AddComponent<InstancingManager>();
    }

    public static AnimationInstancing? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<AnimationInstancing>() is { IsAlive: true } instance ? instance : null;

    /// <summary>Plays the clip from its start; the fade time is accepted and not applied.</summary>
    public static void playanimation(int temid, string? tempath, string strname, float fadetime) =>
        getcomponent(temid, tempath)?.Play(strname);

    public static void setspeed(int temid, string? tempath, float temspeed)
    {
        if (getcomponent(temid, tempath) is { } instance)
            instance.Speed = temspeed;
    }

    /// <summary>The layer the instance draws on (cameras draw the layers of their culling mask).</summary>
    public static void setlayer(int temid, string? tempath, int tlayer)
    {
        if (getcomponent(temid, tempath) is { } instance)
            instance.SceneObject.Layer = tlayer;
    }

    /// <summary>True when the first clip of that name loops.</summary>
    public static bool getisloop(int temid, string? tempath, string aniname) =>
        getcomponent(temid, tempath)?.Animation?.FindClip(aniname)?.WrapMode == WrapMode.Loop;

    /// <summary>Counts the dissolve up from 0 to 1 over <paramref name="duration"/> seconds under tween key <paramref name="animIdx"/>.</summary>
    public static void setdissolve(int temid, string? tempath, float duration, int animIdx = 1)
    {
        if (getcomponent(temid, tempath) is not { } instance)
            return;
        ucsglide.playfigure(instance.SceneObject, animIdx).playrisenum(0, 100, duration, x =>
        {
            if (instance.IsAlive)
                instance.SetFloat(DissolveProperty, x * Percent);
        });
    }

    public static void setshaderpropetys_float(int temid, string? tempath, string p_name, float p_value) =>
        getcomponent(temid, tempath)?.SetFloat(p_name, p_value);

    public static void setshaderpropetys_vec4(int temid, string? tempath, string p_name, float x, float y, float z, float w) =>
        getcomponent(temid, tempath)?.SetVector(p_name, new Vector4(x, y, z, w));
}
