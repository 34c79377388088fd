using Harbor.Lua;
using Harbor.Shell;

/// <summary>Lua's rewarded ads: select a network once, then play an ad with a reward callback.</summary>
[LuaExport]
public static class advmgr
{
    /// <summary>The selected network; −1 until <see cref="initadv"/>.</summary>
    public static int gameadvtype = -1;

    static advmgr()
    {
        ShellEnvironment.Resetting += () => gameadvtype = -1;
    }

    public static void initadv(int type, string? roleid)
    {
        gameadvtype = type;
        if (type == (int)advtype.kelvo) Rovanmgr.init(roleid ?? string.Empty);
    }

    /// <summary>Shows an ad; <paramref name="action"/> runs once the player has earned the reward and closed it.
    /// Without a selected network nothing happens and the callback never runs.</summary>
    public static void play(Action? action)
    {
        if (gameadvtype == (int)advtype.kelvo)
            Rovanmgr.play(action);
        else
            LuaFunction.ReleaseCallback(action);
    }
}
