using Harbor.Engine.Hosting;
using Harbor.Shell;
using Harbor.Lua;

/// <summary>Game-level control for Lua: relaunching, game speed and pause, frame rate, resolution, the
/// system language and a delayed memory release. The values live for the whole process.</summary>
[LuaExport]
public static class zxlogic
{
    const int NoPause = -1;
    const int NormalRatio = 100;
    const int ReleaseDelayMilliseconds = 10000;

    /// <summary>Number of the current launch in this process; each relaunch adds 1.</summary>
    public static int logincount = 1;

    /// <summary>The last relaunch was an account change.</summary>
    public static bool bchangeaccount;

    /// <summary>Kept for Lua.</summary>
    public static int switchzoneid;

    /// <summary>Kept for Lua.</summary>
    public static string? hookaccount;

    /// <summary>The last resolution asked for through <see cref="setresolution"/>.</summary>
    public static int tlastw, tlasth;

    static int _timescale = NormalRatio;
    static int _pausescale = NoPause;

    static zxlogic()
    {
        ShellEnvironment.Resetting += () =>
        {
            logincount = 1;
            bchangeaccount = false;
            switchzoneid = 0;
            hookaccount = null;
            tlastw = 0;
            tlasth = 0;
            _timescale = NormalRatio;
            _pausescale = NoPause;
        };
    }

    /// <summary>Game speed in percent while there is no pause override.</summary>
    public static int timeratio
    {
        get => _timescale;
        set
        {
            _timescale = value;
            ApplyGameSpeed();
        }
    }

    /// <summary>Game speed in percent that overrides <see cref="timeratio"/>; negative for no override.</summary>
    public static int pauseratio
    {
        get => _pausescale;
        set
        {
            _pausescale = value;
            ApplyGameSpeed();
        }
    }

    /// <summary>The game speed in effect, in percent.</summary>
    public static int gameratio => GameCenter.mIns.m_gamespeed;

    public static int framerate
    {
        get => ShellEnvironment.Engine.Time.TargetFrameRate;
        set => ShellEnvironment.Engine.Time.TargetFrameRate = value;
    }

    /// <summary>Accepted for scripts written for another platform; it has no effect here.</summary>
    public static void setzenoplayed(bool value)
    {
    }

    /// <summary>Accepted for scripts written for another platform; it has no effect here.</summary>
    public static void setzenopaused(bool value)
    {
    }

    public static void setruninbackground(bool bbackground) => ShellEnvironment.Engine.RunInBackground = bbackground;

    /// <summary>Asks for a new resolution when the size differs from the last one asked for; the
    /// full-screen flag alone does not count as a change.</summary>
    public static void setresolution(int twidth, int theight, bool fullscreen)
    {
        if (twidth == tlastw && theight == tlasth) return;
        tlastw = twidth;
        tlasth = theight;
        ShellEnvironment.Engine.Host.Screen.SetResolution(twidth, theight, fullscreen);
    }

    /// <summary>The system-language code, with Chinese of no known script read as simplified Chinese and an
    /// unknown language as English.</summary>
    public static int getsystemlanguage()
    {
        var language = ShellEnvironment.Engine.Host.SystemLanguage switch
        {
            SystemLanguage.Chinese => SystemLanguage.ChineseSimplified,
            SystemLanguage.Unknown => SystemLanguage.English,
            var other => other,
        };
        return (int)language;
    }

    /// <summary>Arms a memory release in 10 seconds; one already pending is not extended.</summary>
    public static void releasememory()
    {
        var lua = GameCenter.mIns.m_LuaMgr;
        if (lua.releaseTime <= 0) lua.releaseTime = ReleaseDelayMilliseconds;
    }

    /// <summary>Loads the launch scene again at the end of the frame; the root component and its managers
    /// survive and the whole launch sequence runs again.</summary>
    public static void reloadgame(bool isChangeAccount)
    {
        logincount++;
        bchangeaccount = isChangeAccount;
        ShellEnvironment.Engine.Scenes.Load(zxconfig.launchscene);
    }

    // A pause override of 0 or more wins over the time ratio; the root applies the speed next frame.
    static void ApplyGameSpeed() =>
        GameCenter.mIns.m_gamespeed = _pausescale >= 0 ? _pausescale : _timescale;
}
