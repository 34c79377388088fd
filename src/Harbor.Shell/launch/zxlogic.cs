using Harbor.Shell;

/// <summary>Game-level control for Lua: relaunching the game and the launch counter.</summary>
public static class zxlogic
{
    /// <summary>Number of the current launch in this process; each relaunch adds 1.</summary>
    public static int logincount = 1;

    /// <summary>The last relaunch was an account change.</summary>
    public static bool bchangeaccount;

    static zxlogic()
    {
        ShellEnvironment.Resetting += () =>
        {
            logincount = 1;
            bchangeaccount = false;
        };
    }

    /// <summary>Loads the launch scene again at the end of the frame; the root component and its managers
    /// survive and the whole launch sequence runs again.</summary>
    public static void reloadgame(bool isChangeAccount)
    {
        logincount++;
        bchangeaccount = isChangeAccount;
        ShellEnvironment.Engine.Scenes.Load(zxconfig.launchscene);
    }
}
