using Harbor.Engine.Hosting;
using Harbor.Lua;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.Lua;

/// <summary>The shell's Lua environments: their watchdog limit from the settings and their folders.</summary>
public sealed class LuaSandboxTests
{
    [Fact]
    public void An_endless_frame_callback_is_stopped_each_time_and_the_frames_and_the_game_go_on()
    {
        var settings = Settings.FromJson("""{ "lua": { "watchdogMs": 300 } }""", "test settings");
        using var game = new LuaGame(settings: settings);
        Assert.Equal(300, game.Env.WatchdogMilliseconds);

        game.Run("""
            frames, late = 0, 0
            luamgr.setupdateevent(function() frames = frames + 1 if frames % 2 == 0 then while true do end end end)
            luamgr.setlateevent(function() late = late + 1 end)
            """);
        game.Step(4);

        Assert.Equal("4", game.Eval("frames"));
        Assert.Equal("4", game.Eval("late"));
        var stops = game.Errors.Where(e => e.Contains("script watchdog: stopped a call that ran longer than 300 ms")).ToList();
        Assert.Equal(2, stops.Count);
        Assert.All(stops, stop => Assert.Contains("stack traceback:", stop));
    }

    [Fact]
    public void Lua_files_reach_the_data_folder_and_the_package_content_only_for_reading()
    {
        using var game = new LuaGame();
        Assert.Equal(LuaEnvironment.DefaultWatchdogMilliseconds, game.Env.WatchdogMilliseconds);
        string data = Lua(game.Shell.DataPath);
        string package = Lua(pathtool.loadpackpath);
        string outside = Lua(Path.GetDirectoryName(game.Shell.DataPath)!);

        game.Run($"""
            local f = assert(io.open('{data}/notes.txt', 'w')) f:write('kept') f:close()
            readcontent = io.open('{package}/{zxconfig.encrydatafolder}/channelcfg.txt') ~= nil
            writecontent = io.open('{package}/{zxconfig.encrydatafolder}/channelcfg.txt', 'a') ~= nil
            writedownloads = io.open('{Lua(pathtool.loadrespath)}/x.txt', 'w') ~= nil
            readoutside = io.open('{outside}/secret.txt') ~= nil
            """);

        Assert.Equal("kept", File.ReadAllText(Path.Combine(game.Shell.DataPath, "notes.txt")));
        Assert.Equal("true", game.Eval("readcontent"));
        Assert.Equal("false", game.Eval("writecontent"));
        Assert.Equal("false", game.Eval("writedownloads"));
        Assert.Equal("false", game.Eval("readoutside"));
    }

    static string Lua(string path) => path.Replace("\\", "/");
}
