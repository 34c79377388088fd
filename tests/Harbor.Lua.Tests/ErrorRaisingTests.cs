namespace Harbor.Lua.Tests;

/// <summary>
/// A failing export does not raise its error itself: it returns and leaves an error object for Lua to close,
/// whose close raises the message. Every way of reaching an export must still see the error at the script's
/// line, the script's own to-be-closed values must see that same error, and nothing may be left behind.
/// </summary>
public sealed class ErrorRaisingTests : IDisposable
{
    readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("s.Sides = 'x'", "bad argument #2 to 'ProbeShape:Sides' (number expected, got string)")]
    [InlineData("local f = s.Describe\nf(s, {})", "bad argument #2 to 'ProbeShape:Describe' (string expected, got table)")]
    [InlineData("local add = probe.add\nlocal r = add(1, 'y') + 1", "bad argument #2 to 'probe.add' (number expected, got string)")]
    [InlineData("return probe.add(1, nil)", "bad argument #2 to 'probe.add' (number expected, got nil)")]
    [InlineData("probe.counter = {}", "bad argument #1 to 'probe.counter' (number expected, got table)")]
    public void Every_way_of_calling_an_export_raises_its_error_at_the_script_line(string code, string message)
    {
        _lua.Run("s = harbor.ProbeShape.Create('x')");
        int line = code.Split('\n').Length + 1;
        Assert.Equal($"test:{line}: {message}", _lua.Error(code));
    }

    [Fact]
    public void An_export_failing_in_a_coroutine_ends_the_coroutine_with_its_error()
    {
        _lua.Run("""
            co = coroutine.create(function(a)
              local b = coroutine.yield(a + 1)
              probe.fail('in the coroutine ' .. b)
            end)
            ok1, first = coroutine.resume(co, 1)
            ok2, err = coroutine.resume(co, 'two')
            """);
        Assert.Equal((true, 2L), (_lua.Env.GetGlobal("ok1"), _lua.Env.GetGlobal("first")));
        Assert.Equal((false, "test:3: in the coroutine two"), (_lua.Env.GetGlobal("ok2"), _lua.Env.GetGlobal("err")));
        Assert.Equal("dead", _lua.Eval("coroutine.status(co)"));
    }

    [Fact]
    public void The_scripts_own_closing_values_see_the_exports_error_and_close_in_order()
    {
        _lua.Run("""
            closed = {}
            local function guard(name)
              return setmetatable({}, { __close = function(_, e) closed[#closed + 1] = name .. '=' .. tostring(e) end })
            end
            ok, err = pcall(function()
              local outer <close> = guard('outer')
              local inner <close> = guard('inner')
              probe.fail('boom')
            end)
            """);
        Assert.Equal("test:8: boom", _lua.Env.GetGlobal("err"));
        Assert.Equal("inner=test:8: boom,outer=test:8: boom", _lua.Eval("table.concat(closed, ',')"));
    }

    [Fact]
    public void Many_failed_calls_leave_nothing_behind()
    {
        _lua.Run("""
            collectgarbage()
            before = collectgarbage('count')
            failures = 0
            for i = 1, 20000 do
              if not pcall(probe.add, i, 'x') then failures = failures + 1 end
            end
            collectgarbage()
            grown = collectgarbage('count') - before
            """);
        Assert.Equal(20000L, _lua.Env.GetGlobal("failures"));
        Assert.True(Convert.ToDouble(_lua.Env.GetGlobal("grown")) < 64, $"grew by {_lua.Env.GetGlobal("grown")} KB");
        Assert.Equal(0, LuaNative.lua_gettop(_lua.Env.State));
        Assert.Equal(42L, _lua.Eval("probe.add(2, 40)"));
        Assert.Equal("test:2: boom", _lua.Error("probe.fail('boom')"));
    }
}
