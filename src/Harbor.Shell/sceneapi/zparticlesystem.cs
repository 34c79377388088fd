using Harbor.Engine.Rendering;
using Harbor.Lua;

/// <summary>Particle systems for Lua: play, speed, real or game time, duration and clearing. Main thread only.</summary>
[LuaExport]
public static class zparticlesystem
{
    public static ParticleSystem? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<ParticleSystem>();

    public static List<ParticleSystem> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<ParticleSystem>() ?? [];

    /// <summary>Plays the system and the systems below it.</summary>
    public static void doplay(int temid, string? tempath) => getcomponent(temid, tempath)?.Play();

    public static void setspeed(int temid, string? tempath, float temspeed)
    {
        var system = getcomponent(temid, tempath);
        if (system is not null)
            system.SimulationSpeed = temspeed;
    }

    public static void setchildrenspeed(int temid, string? tempath, float temspeed)
    {
        foreach (var system in getcomponentsinchildren(temid, tempath))
            system.SimulationSpeed = temspeed;
    }

    /// <summary>Whether the system runs on real time, unaffected by the game speed.</summary>
    public static void setunscaletime(int temid, string? tempath, bool bunscaletime)
    {
        var system = getcomponent(temid, tempath);
        if (system is not null)
            system.UseUnscaledTime = bunscaletime;
    }

    public static void setchildrenunscaletime(int temid, string? tempath, bool bunscaletime)
    {
        foreach (var system in getcomponentsinchildren(temid, tempath))
            system.UseUnscaledTime = bunscaletime;
    }

    /// <summary>Cycle length in seconds of every system under the target.</summary>
    public static void setchildrenduration(int temid, string? tempath, float ttime)
    {
        foreach (var system in getcomponentsinchildren(temid, tempath))
            system.Duration = ttime;
    }

    /// <summary>Removes the live particles of every system under the target.</summary>
    public static void clearchildren(int temid, string? tempath)
    {
        foreach (var system in getcomponentsinchildren(temid, tempath))
            system.Clear(withChildren: false);
    }
}
