using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Diagnostics.CrashReports;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;
using Harbor.Lua;
using Harbor.Shell;
using Harbor.Shell.Tests.Launch;
using Managers;

namespace Harbor.Shell.Tests.Lua;

public class LuaManagerTests
{
    static readonly Dictionary<string, string> Modules = new()
    {
        ["game/util.lua"] = "return 'game util'",
        ["game/bad.lua"] = "return {",
        ["a/b.txt"] = "return 'a b txt'",
        ["a/deep/c.lua"] = "return 'a deep c'",
    };

    [Theory]
    [InlineData("game.util", "game util")]
    [InlineData("a.b.txt", "a b txt")]
    [InlineData("a.deep.c", "a deep c")]
    public void A_module_is_read_from_the_bundle_named_after_its_first_folder(string module, string expected)
    {
        using var game = new LuaGame(Modules);

        Assert.Equal(expected, game.Eval($"require '{module}'"));

        Assert.Equal(new HashSet<string> { "zstart.startup", module }, game.Lua.dictLuaFile.Keys.ToHashSet());
    }

    [Theory]
    [InlineData("main", "module 'main' not found", "文件加载失败, main")]
    [InlineData("game.missing", "module 'game.missing' not found", "文件加载失败, game/missing")]
    [InlineData("nosuch.mod", "module 'nosuch.mod' not found", "文件加载失败, nosuch/mod")]
    [InlineData("a.b", "module 'a.b' not found", "文件加载失败, a/b")] // only a/b.txt exists
    [InlineData("game.util.txt", "module 'game.util.txt' not found", "文件加载失败, game/util")]
    [InlineData("game.bad", "game.bad:1:", null)]
    public void A_failed_require_raises_in_the_script_only_and_the_shell_goes_on(string module, string error, string? logged)
    {
        using var game = new LuaGame(Modules);
        var env = game.Env;
        int before = game.Shell.Lines.Count;

        game.Run($"ok, err = pcall(require, '{module}')");

        Assert.Equal("false", game.Eval("ok"));
        Assert.Contains(error, game.Eval("err"));
        var errors = game.Shell.Lines.Skip(before).Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
        Assert.Equal(logged is null ? [] : [logged], errors);
        // Text that was found is cached even when it does not compile.
        Assert.Equal(logged is null, game.Lua.dictLuaFile.ContainsKey(module));
        game.Run("luamgr.setupdateevent(function() frames = (frames or 0) + 1 end)");
        game.Step(2);
        Assert.Equal("2", game.Eval("frames"));
        Assert.Same(env, game.Env);
    }

    [Fact]
    public void A_module_is_read_from_its_bundle_once_and_then_served_from_the_cache()
    {
        using var game = new LuaGame(Modules);
        game.Run("first = require 'game.util'");

        // With the bundle gone, only the cache can serve the module again.
        game.Run("resmgr.unloadassetbundles(true, { 'allzclua_game.dat' }) package.loaded['game.util'] = nil");
        Assert.False(game.Shell.Center.m_ResMgr.mABLoad.IsLoadAssetBundle("allzclua_game.dat"));

        Assert.Equal("game util", game.Eval("require 'game.util'"));
        Assert.Equal("false", game.Eval("pcall(require, 'game.main')"));
        Assert.Equal(game.Lua.dictLuaFile["game.util"], game.Lua.byteFile);
    }

    [Theory]
    [InlineData("error('boom at the top')", "The start module zstart.startup failed while it loaded at zstart.startup:1: boom at the top. Fix it")]
    [InlineData("startup = {} function startup.lauchgame() error('boom in the entry') end", "startup.lauchgame() failed at zstart.startup:1: boom in the entry.")]
    [InlineData("startup = {}\nfunction startup.launchgame() end", "has no function lauchgame (did you mean launchgame, defined at zstart.startup:2?)")]
    [InlineData("startup = { lauchgame = 5 }", "The start module zstart.startup has no function lauchgame. The shell starts the game")]
    [InlineData("started = true", "defines no global table 'startup' and returns no table")]
    [InlineData("startup = {}\nfunction startup.lauchgame()\n  local x = = 1\nend", "The start module zstart.startup has a syntax error at zstart.startup:3: unexpected symbol near '='")]
    [InlineData("startup = {}\nlocal helper = require 'game.helper'", "The module 'game.helper' required at zstart.startup:2 is not in the game's content (the shell looked for Assets/allzclua/game/helper.bytes in allzclua_game.dat)")]
    [InlineData("startup = {}\nfunction startup.lauchgame()\n  require 'other.thing'\nend", "The module 'other.thing' required at zstart.startup:3 is not in the game's content (the shell looked for Assets/allzclua/other/thing.bytes in allzclua_other.dat)")]
    [InlineData("startup = {}\nfunction startup.lauchgame()\n  local t = nil\n  t.x = 1\nend", "startup.lauchgame() failed at zstart.startup:4: attempt to index a nil value (local 't'). Fix it")]
    [InlineData("startup = {}\nlocal util = require 'game.broken'", "The module game.broken has a syntax error at game.broken:2: ")]
    [InlineData("startup = {}\nfunction startup.lauchgame() require 'game.broken' end", "The module game.broken has a syntax error at game.broken:2: ")]
    public void A_start_that_fails_is_one_clear_error_reported_and_the_run_goes_on(string startup, string expected)
    {
        using var game = new LuaGame(new Dictionary<string, string>
        {
            ["zstart/startup.lua"] = startup,
            ["game/broken.lua"] = "local M = {}\nfunction M.f( return 1 end\nreturn M\n",
        }, start: false);
        var crashes = new RecordingCrashReporter();
        crashtool.mIns.Reporter = crashes;

        game.Shell.RunToLuaStart();

        // The loader's own "not found" line may come first; the explanation is the one line that says so.
        var failure = Assert.Single(game.Errors, e => e.StartsWith("The game did not start.", StringComparison.Ordinal));
        Assert.Contains(expected, failure);
        Assert.Contains(expected, ShellBoot.StartFailure!.Message);
        Assert.False(ShellBoot.GameStarted);
        var (title, text) = Assert.Single(crashes.Reports);
        Assert.Equal("Lua_EX", title);
        Assert.Contains(expected, text);

        // The error screen replaces the logo, and the environment still serves what is registered.
        var screen = game.Shell.Center.m_RootUI!.Transform.Find(StartErrorScreen.ObjectName)!;
        Assert.Contains(expected, screen.Find("Message")!.SceneObject.GetComponent<Harbor.Engine.UI.Text>()!.Content);
        Assert.Equal(LuaManager.MAX_FINGER, game.Lua.m_luaListTab.Count);
        game.Run("luamgr.setupdateevent(function() frames = (frames or 0) + 1 end)");
        game.Step();
        Assert.Equal("1", game.Eval("frames"));
    }

    [Theory]
    [InlineData("startup = {} function startup.lauchgame() started = 'global' end")]
    [InlineData("local M = {}\nfunction M.lauchgame() started = 'returned' end\nreturn M")]
    public void A_start_module_may_define_the_global_table_or_return_its_table(string startup)
    {
        using var game = new LuaGame(new Dictionary<string, string> { ["zstart/startup.lua"] = startup });

        Assert.NotEqual("nil", game.Eval("started"));
        Assert.True(ShellBoot.GameStarted);
        Assert.Null(ShellBoot.StartFailure);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_start_script_comes_from_the_zstart_bundle_and_its_entry_function_is_called_once()
    {
        const string startup = "startup = {} calls = 0 function startup.lauchgame() calls = calls + 1 end";
        using var game = new LuaGame(new Dictionary<string, string> { ["zstart/startup.lua"] = startup });

        Assert.Equal("1", game.Eval("calls"));
        Assert.Equal(Encoding.UTF8.GetBytes(startup), game.Lua.dictLuaFile["zstart.startup"]);
        Assert.Contains("allzclua_zstart.dat", game.Lua.LuaBundleNames);
    }

    [Fact]
    public void Without_an_environment_the_lua_services_answer_nothing()
    {
        using var game = new LuaGame(start: false);
        var lua = game.Lua;
        game.Step(3);

        Assert.Null(luamgr.loadstring("return 1", "chunk"));
        Assert.Null(lua.newTable());
        luamgr.openmemorycheck();
        luamgr.domemorycheck();
        luamgr.memoryreport();
        lua.DoLuaGC();
        lua.ShutDownLuaEnv();

        Assert.Null(lua.m_luaEnv);
        Assert.Null(lua.mMemoryData);
        Assert.Empty(game.Errors);
    }

    // Frames without a game (a long boot, a relaunch) must not pile up into the game's first delta.
    [Fact]
    public void The_first_frame_after_a_start_or_a_relaunch_reports_one_frames_time()
    {
        using var game = new LuaGame(new Dictionary<string, string>
        {
            ["zstart/startup.lua"] = """
                startup = {} first = {}
                function startup.lauchgame()
                  local launch = zxlogic.logincount
                  luamgr.setupdateevent(function(ms) first[launch] = first[launch] or ms end)
                end
                """,
        }, start: false);

        foreach (int launch in new[] { 1, 2 })
        {
            if (launch == 2)
                game.Run("zxlogic.reloadgame(false)");
            bool started = false;
            game.Lua.EnvironmentStarted += _ => started = true;
            long beforeStartFrame = 0;
            for (int frame = 0; !started; frame++)
            {
                Assert.True(frame < LaunchShell.MaxFrames, ShellBoot.FatalError);
                beforeStartFrame = nettool.timestamp;
                game.Step();
                Thread.Sleep(1);
            }
            game.Step();

            // At most the frame that started the game and the game's own first frame.
            long first = long.Parse(game.Eval($"first[{launch}]"));
            Assert.InRange(first, 0, game.Lua._curRecordTime - beforeStartFrame);
        }
    }

    [Fact]
    public void Focus_is_taken_as_gained_once_before_the_first_frame()
    {
        using var game = new LuaGame(start: false, beforeBoot: shell => shell.Host.Screen.SleepTimeout = ScreenState.SystemSetting);
        var focus = new List<bool>();
        game.Lua.focusEvent = focus.Add;
        Assert.Equal(ScreenState.SystemSetting, game.Shell.Host.Screen.SleepTimeout);

        game.Step(3);

        Assert.Equal([true], focus);
        Assert.Equal(ScreenState.NeverSleep, game.Shell.Host.Screen.SleepTimeout);
    }

    [Fact]
    public void A_loaded_chunk_is_compiled_without_running_under_its_chunk_name()
    {
        using var game = new LuaGame();

        game.Run("f = luamgr.loadstring('runs = (runs or 0) + 1 error(\"stop\")', 'mychunk')");
        Assert.Equal("nil", game.Eval("runs"));
        game.Run("ok, err = pcall(f)");

        Assert.Equal("1", game.Eval("runs"));
        Assert.Contains("mychunk", game.Eval("err"));
        Assert.Equal("nil", game.Eval("luamgr.loadstring('return +', 'broken')"));
    }

    [Theory]
    [InlineData("setstrandevent", nameof(LuaManager.strandEvent))]
    [InlineData("setupdateevent", nameof(LuaManager.updateEvent))]
    [InlineData("setonefingerevent", nameof(LuaManager.onefingerEvent))]
    [InlineData("setmorefingerevent", nameof(LuaManager.morefingerEvent))]
    [InlineData("setlateevent", nameof(LuaManager.lateEvent))]
    [InlineData("setadaptevent", nameof(LuaManager.adaptEvent))]
    [InlineData("setescapeevent", nameof(LuaManager.escapeEvent))]
    [InlineData("setfocusevent", nameof(LuaManager.focusEvent))]
    [InlineData("setpauseevent", nameof(LuaManager.pauseEvent))]
    [InlineData("setquitevent", nameof(LuaManager.quitEvent))]
    public void A_replaced_or_cleared_callback_releases_its_lua_function(string setter, string field)
    {
        using var game = new LuaGame();
        var slot = typeof(LuaManager).GetField(field, BindingFlags.Public | BindingFlags.Instance)!;
        LuaFunction Held() => (LuaFunction)((Delegate)slot.GetValue(game.Lua)!).Target!;
        game.Run($"f = function() end luamgr.{setter}(f)");
        var first = Held();

        game.Run($"luamgr.{setter}(function() end)");
        var second = Held();
        Assert.True(first.IsReleased);
        Assert.False(second.IsReleased);

        game.Run($"luamgr.{setter}(nil)");
        Assert.Null(slot.GetValue(game.Lua));
        Assert.True(second.IsReleased);
    }

    [Fact]
    public void Clearing_the_update_callback_stops_it()
    {
        using var game = new LuaGame();
        game.Run("luamgr.setupdateevent(function() frames = (frames or 0) + 1 end)");
        game.Step(3);

        game.Run("luamgr.setupdateevent(nil)");
        game.Step(3);

        Assert.Equal("3", game.Eval("frames"));
    }

    [Theory]
    [InlineData(100, 33, 33)]
    [InlineData(50, 33, 16)]
    [InlineData(200, 33, 66)]
    [InlineData(33, 10, 3)]
    [InlineData(0, 33, 0)]
    public void Every_frame_callback_receives_the_frame_time_scaled_by_the_game_speed(int speed, int elapsed, int expected)
    {
        using var game = new LuaGame();
        game.Run($$"""
            zxlogic.timeratio = {{speed}}
            luamgr.setupdateevent(function(ms) update = ms end)
            luamgr.setonefingerevent(function(ms) one = ms end)
            luamgr.setmorefingerevent(function(ms) more = ms end)
            """);

        game.StepMeasured(elapsed);

        Assert.Equal($"{expected} {expected} {expected}", game.Eval("update .. ' ' .. one .. ' ' .. more"));
    }

    [Fact]
    public void The_release_tick_runs_only_when_it_is_due_and_is_then_due_a_second_later()
    {
        using var game = new LuaGame();
        var env = game.Env;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick(); // nothing else waits for the tick
        int held = env.HeldReferenceCount;
        DropTable(game.Lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(held + 1, env.HeldReferenceCount);

        game.Lua.m_GCTime = long.MaxValue;
        game.Step(3);
        Assert.Equal(held + 1, env.HeldReferenceCount);

        game.Lua.m_GCTime = 0;
        game.Step();
        Assert.Equal(held, env.HeldReferenceCount);
        Assert.Equal(game.Lua._curRecordTime + LuaManager.m_GCInterval, game.Lua.m_GCTime);
    }

    [Fact]
    public void A_delayed_release_counts_down_in_unscaled_time_and_then_collects_lua_garbage()
    {
        using var game = new LuaGame();
        game.Run("""
            collectgarbage('stop')
            do local _ = setmetatable({}, { __gc = function() collected = true end }) end
            zxlogic.timeratio = 50
            zxlogic.releasememory()
            """);
        Assert.Equal(10000, game.Lua.releaseTime);

        // The count-down follows the measured frame time, whatever the game speed.
        int frame = game.StepAtLeast(33);
        Assert.Equal(10000 - frame, game.Lua.releaseTime);
        Assert.Equal("nil", game.Eval("collected"));

        game.Lua.releaseTime = 20;
        frame = game.StepAtLeast(33);
        Assert.Equal(20 - frame, game.Lua.releaseTime);
        Assert.Equal("true", game.Eval("collected"));

        game.StepAtLeast(33);
        Assert.Equal(20 - frame, game.Lua.releaseTime); // nothing pending any more
    }

    [Fact]
    public void The_delayed_release_frees_loaded_textures_nothing_references_and_keeps_those_a_script_holds()
    {
        using var game = new LuaGame();
        string png = Path.Combine(Path.GetTempPath(), $"harbor-release-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(png, PngEncoder.Encode(new Texture2D(4, 4)));
        try
        {
            game.Run($$"""
                local res = harbor.GameCenter.mIns.m_ResMgr
                res:LoadServerTexture("file://{{png}}", function(t) kept = t end)
                res:LoadServerTexture("file://{{png}}", function(t) dropped = t end)
                """);
            for (int frame = 0; frame < 600 && game.Eval("kept ~= nil and dropped ~= nil") != "true"; frame++)
                game.Step();
            var kept = (Texture2D)game.Env.GetGlobal("kept")!;
            var dropped = (Texture2D)game.Env.GetGlobal("dropped")!;

            game.Run("dropped = nil zxlogic.releasememory()");
            game.Lua.releaseTime = 20;
            game.StepMeasured(33);

            Assert.True(kept.IsAlive);
            Assert.False(dropped.IsAlive);
            Assert.Contains(game.Shell.Lines, l => l.Text.StartsWith("Released 1 unused assets", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(png);
        }
    }

    [Fact]
    public void The_memory_report_logs_the_tables_that_grew_since_the_check_began()
    {
        using var game = new LuaGame();
        int before = game.Shell.Lines.Count;

        game.Run("""
            kept = { 1, 2 }
            luamgr.openmemorycheck()
            grown = {}
            for i = 1, 50 do grown[i] = i end
            luamgr.domemorycheck()
            luamgr.memoryreport()
            """);

        var report = Assert.Single(game.Shell.Lines.Skip(before), l => l.Level == LogLevel.Error).Text;
        Assert.Contains("_G.grown: 0 -> 50 entries", report);
        Assert.DoesNotContain("_G.kept", report);
    }

    [Fact]
    public void A_relaunch_shuts_the_old_environment_down_and_only_the_new_one_is_called()
    {
        using var game = new LuaGame(new Dictionary<string, string>
        {
            ["zstart/startup.lua"] = """
                startup = {}
                function startup.lauchgame()
                  local launch = zxlogic.logincount
                  if launch == 1 then require 'game.main' end
                  local function note(what)
                    return function() zxlogger.lualoginfo('launch ' .. launch .. ' ' .. what) end
                  end
                  luamgr.setupdateevent(note('update'))
                  luamgr.setstrandevent(note('strand'))
                  luamgr.setlateevent(note('late'))
                  luamgr.setonefingerevent(note('onefinger'))
                  luamgr.setmorefingerevent(note('morefinger'))
                end
                """,
        });
        var oldEnv = game.Env;
        game.Step();
        Assert.Contains("launch 1 update", game.Shell.Texts);

        game.Run("zxlogic.reloadgame(false)");
        game.Shell.RunToLuaStart();

        Assert.True(oldEnv.IsDisposed);
        Assert.NotSame(oldEnv, game.Env);
        // The touch callbacks outlive a launch's start-up step but not their environment: nothing is reported held.
        Assert.DoesNotContain(game.Shell.Lines, l => l.Text.StartsWith("Lua environment shut down", StringComparison.Ordinal));
        Assert.Equal(["zstart.startup"], game.Lua.dictLuaFile.Keys);

        int mark = game.Shell.Lines.Count;
        game.Step(3);
        var calls = game.Shell.Texts.Skip(mark).Where(t => t.StartsWith("launch ", StringComparison.Ordinal)).ToList();
        string[] perFrame = ["launch 2 update", "launch 2 onefinger", "launch 2 morefinger", "launch 2 strand", "launch 2 late"];
        Assert.Equal([.. perFrame, .. perFrame, .. perFrame], calls);
    }

    [Fact]
    public void The_touch_callbacks_go_with_their_environment_so_a_new_game_starts_without_them()
    {
        using var game = new LuaGame(new Dictionary<string, string>
        {
            ["zstart/startup.lua"] = """
                startup = {}
                function startup.lauchgame()
                  if zxlogic.logincount == 1 then
                    luamgr.setonefingerevent(function() end)
                    luamgr.setmorefingerevent(function() end)
                  end
                end
                """,
        });
        Assert.NotNull(game.Lua.onefingerEvent);

        game.Run("zxlogic.reloadgame(false)");
        game.Shell.RunToLuaStart();

        Assert.Null(game.Lua.onefingerEvent);
        Assert.Null(game.Lua.morefingerEvent);
        Assert.DoesNotContain(game.Shell.Lines, l => l.Level == LogLevel.Warning);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DropTable(LuaManager lua) => Assert.NotNull(lua.newTable());

    sealed class RecordingCrashReporter : ICrashReporter
    {
        public List<(string Title, string Text)> Reports { get; } = [];

        public void Initialise(string appKey, string channelId)
        {
        }

        public void ReportException(string title, string text, string language) => Reports.Add((title, text));
    }
}
