using Harbor.Engine.Hosting;
using Harbor.Lua;
using Harbor.Lua.Sandbox;
using Harbor.Shell;

namespace Managers;

/// <summary>
/// What every new Lua environment of the shell gets: the watchdog limit from the settings file's "lua"
/// section ("watchdogMs", 5000 by default, 0 for none), and file access for Lua's own file functions
/// limited to the data folder, with the package content and the downloaded content read-only.
/// </summary>
internal static class LuaSandboxSettings
{
    const string Section = "lua";

    public static void Apply(LuaEnvironment environment)
    {
        ShellEnvironment.Settings.TryGetSection(Section, out Settings lua);
        environment.WatchdogMilliseconds = Math.Max(0, lua.GetInt("watchdogMs", LuaEnvironment.DefaultWatchdogMilliseconds));
        environment.FileAccess = new LuaFileAccess(ShellEnvironment.PersistentDataPath, [pathtool.loadpackpath, pathtool.loadrespath]);
    }
}
