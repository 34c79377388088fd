namespace Harbor.Lua.Tests;

public sealed class CallbackTests : IDisposable
{
    readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_stored_callback_is_called_later_with_its_arguments()
    {
        _lua.Run("probe.setstored(function(a, b) got = a * 100 + b end)");
        Assert.Null(_lua.Env.GetGlobal("got"));
        probe.stored!(4, 2);
        Assert.Equal(402L, _lua.Env.GetGlobal("got"));
    }

    [Fact]
    public void Replacing_a_callback_releases_the_old_function()
    {
        _lua.Run("probe.setstored(function() end)");
        int held = _lua.Env.HeldReferenceCount;
        var first = probe.stored!;
        _lua.Run("probe.setstored(function(a) second = a end)");
        Assert.Equal(held, _lua.Env.HeldReferenceCount);
        Assert.True(((LuaFunction)first.Target!).IsReleased);
        first(1, 1); // a released callback does nothing
        probe.stored!(7, 0);
        Assert.Equal(7L, _lua.Env.GetGlobal("second"));
        _lua.Run("probe.setstored(nil)");
        Assert.Null(probe.stored);
    }

    [Fact]
    public void A_callback_can_be_called_during_the_call_that_received_it()
    {
        Assert.Equal(22L, _lua.Eval("probe.callnow(function(n, s) return n + #s end)"));
        Assert.Equal(0L, _lua.Eval("probe.callnow(function() return 'not a number' end)"));
    }

    [Theory]
    [InlineData("function() end", false)]
    [InlineData("function() return nil end", false)]
    [InlineData("function() return 0 end", true)]
    [InlineData("function() return true, false end", true)]
    public void A_boolean_callback_reads_its_first_result_as_Lua_truth(string function, bool expected)
    {
        _lua.Run($"probe.setcheck({function})");
        Assert.Equal(expected, probe.check!());
    }

    [Fact]
    public void A_script_error_in_a_callback_is_reported_with_its_traceback_and_the_caller_goes_on()
    {
        _lua.Run("""
            calls = 0
            probe.setstored(function(a)
              calls = calls + 1
              if a == 1 then error('on purpose') end
            end)
            """);
        probe.stored!(1, 0);
        probe.stored!(2, 0);

        Assert.Equal(2L, _lua.Env.GetGlobal("calls"));
        var report = Assert.Single(_lua.ScriptErrors);
        Assert.StartsWith("test:4: on purpose", report);
        Assert.Contains("stack traceback:", report);
        Assert.Contains(_lua.Log, line => line.Contains("on purpose"));
    }

    [Fact]
    public void A_failing_boolean_callback_reads_as_false()
    {
        _lua.Run("probe.setcheck(function() error('nope') end)");
        Assert.False(probe.check!());
        Assert.Single(_lua.ScriptErrors);
    }
}
