namespace Harbor.Lua.Tests;

public sealed class NestedCallTests : IDisposable
{
    readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("probe.add('x', a)", "bad argument #1 to 'probe.add' (number expected, got string)", false)]
    [InlineData("probe.add(a, b, 3)", "wrong number of arguments to 'probe.add' (at most 2 expected, got 3)", false)]
    [InlineData("probe.fail('inner ' .. a)", "inner 1", false)]
    // One level deeper the error ends in the inner callback: the outer one goes on.
    [InlineData("probe.callnow(function() probe.sum({ 1, {} }) end)", "bad argument #1 to 'probe.sum' (element 2: number expected, got table)", true)]
    [InlineData("probe.callnow(function() probe.fail('deep') end)", "deep", true)]
    public void An_export_failing_inside_a_callback_is_reported_and_the_C_sharp_caller_goes_on(string body, string message, bool outerFinishes)
    {
        _lua.Run($"""
            probe.setstored(function(a, b)
              {body}; finished = (finished or 0) + 1
            end)
            """);

        probe.stored!(1, 2);
        probe.stored!(1, 2);

        Assert.Equal(2, _lua.ScriptErrors.Count);
        Assert.All(_lua.ScriptErrors, report =>
        {
            Assert.StartsWith("test:2: " + message, report);
            Assert.Contains("stack traceback:", report);
        });
        Assert.Equal(outerFinishes ? 2L : null, _lua.Env.GetGlobal("finished"));
        Assert.Equal(0, LuaNative.lua_gettop(_lua.Env.State));
        Assert.Equal(42L, _lua.Eval("probe.add(2, 40)"));
    }
}
