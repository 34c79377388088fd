namespace Harbor.Lua.Tests;

/// <summary>Calls from C# into Lua that run past the watchdog's limit end with a Lua error; the caller goes on.</summary>
public sealed class WatchdogTests : IDisposable
{
    const int Limit = 200;

    readonly LuaFixture _lua = new();

    public WatchdogTests() => _lua.Env.WatchdogMilliseconds = Limit;

    public void Dispose() => _lua.Dispose();

    public static TheoryData<string, string> EndlessLoops => new()
    {
        { "plain", "while true do end" },
        { "script catches the stop", "while true do pcall(function() while true do end end) end" },
        { "script's handler loops too", "while true do xpcall(function() while true do end end, function() while true do end end) end" },
        { "script's handler of an ordinary error loops", "xpcall(error, function() while true do end end)" },
        { "in a coroutine", "coroutine.resume(coroutine.create(function() while true do end end)) while true do end" },
        { "in nested coroutines", "coroutine.wrap(function() coroutine.wrap(function() while true do end end)() end)()" },
        { "through a callback from C#", "probe.callnow(function() while true do end end) while true do end" },
        { "in a tight numeric loop", "local x = 0 for i = 1, math.maxinteger do x = x + i end" },
    };

    [Theory]
    [MemberData(nameof(EndlessLoops))]
    public void An_endless_call_is_stopped_with_its_traceback_and_the_next_call_runs(string _, string loop)
    {
        _lua.Run($"""
            function spin()
              {loop}
            end
            function fine(a) return a + 1 end
            """);
        var spin = (LuaFunction)_lua.Env.GetGlobal("spin")!;
        var fine = (LuaFunction)_lua.Env.GetGlobal("fine")!;

        Assert.False(spin.Call());

        string report = _lua.ScriptErrors[^1];
        Assert.Contains($"script watchdog: stopped a call that ran longer than {Limit} ms", report);
        Assert.Contains("stack traceback:", report);
        Assert.Contains("spin", report);
        _lua.Run("probe.counter = fine(41)");
        Assert.Equal(42, probe.counter);
        Assert.Equal(0, LuaNative.lua_gettop(_lua.Env.State));
        spin.Release();
        fine.Release();
    }

    [Fact]
    public void The_limit_is_per_call_and_an_endless_chunk_is_stopped_too()
    {
        // Ten calls of a quarter of the limit each: together past it, each one well inside.
        _lua.Run($"function busy() local t = os.clock() + {Limit / 4000.0} while os.clock() < t do end return true end");
        var busy = (LuaFunction)_lua.Env.GetGlobal("busy")!;
        for (int i = 0; i < 10; i++)
            Assert.True(busy.CallForTruth());
        busy.Release();
        Assert.Empty(_lua.ScriptErrors);

        Assert.False(_lua.Env.DoString("while true do end", "=endless"));
        Assert.StartsWith("endless:1: script watchdog", _lua.ScriptErrors[^1]);
        // Coroutines still work after a stop, and the hook is gone.
        Assert.Equal(3L, _lua.Eval("select(2, coroutine.resume(coroutine.create(function(a) return a + 1 end), 2))"));
    }

    [Fact]
    public void A_limit_of_zero_lets_a_long_call_finish()
    {
        _lua.Env.WatchdogMilliseconds = 0;
        _lua.Run($"local t = os.clock() + {Limit * 2 / 1000.0} while os.clock() < t do end done = true");
        Assert.Equal(true, _lua.Env.GetGlobal("done"));
    }
}
