namespace Harbor.Lua.Tests;

public sealed class MemoryCheckTests : IDisposable
{
    readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_table_that_grew_is_reported_with_its_counts_before_and_after()
    {
        _lua.Run("cache = { 'a', 'b' }; quiet = { 1 }");
        _lua.Env.Collect(); // the growth check collects first; so must the baseline for the sizes to compare
        var baseline = _lua.Env.TakeMemorySnapshot();
        _lua.Run("for i = 1, 100 do cache['k' .. i] = i end");
        var check = _lua.Env.CheckMemoryGrowth(baseline);

        Assert.Equal([("_G.cache", 2, 102)], check.Growth());
        Assert.True(check.Bytes > baseline.Bytes);
        Assert.Contains("\n  _G.cache: 2 -> 102 entries (+100)", check.Report(10));
    }

    [Fact]
    public void Nothing_grows_in_a_state_left_alone()
    {
        _lua.Run("cache = { 'a' }; probe.make('temp')");
        var baseline = _lua.Env.TakeMemorySnapshot();
        var check = _lua.Env.CheckMemoryGrowth(baseline);

        Assert.Empty(check.Growth());
        Assert.EndsWith("\n  no table grew", check.Report(10));
    }

    [Fact]
    public void Tables_reached_by_two_paths_do_not_show_as_growth_when_the_globals_are_rebuilt()
    {
        // string, table, math... are reachable as globals and through package.loaded; adding many globals
        // rebuilds the globals table and changes the order the walk meets them in.
        var baseline = _lua.Env.TakeMemorySnapshot();
        _lua.Run("for i = 1, 300 do _G['g' .. i] = i end");
        var check = _lua.Env.CheckMemoryGrowth(baseline);

        var grown = Assert.Single(check.Growth());
        Assert.Equal("_G", grown.Path);
        Assert.Equal(300, grown.After - grown.Before);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(10, true)]
    public void The_report_leaves_out_paths_deeper_than_its_limit(int depthLimit, bool shown)
    {
        _lua.Run("deep = { a = { b = { c = {} } } }; shallow = {}");
        var baseline = _lua.Env.TakeMemorySnapshot();
        _lua.Run("for i = 1, 100 do deep.a.b.c[i] = i; shallow[i] = i end");
        string report = _lua.Env.CheckMemoryGrowth(baseline).Report(depthLimit);

        Assert.Contains("_G.shallow: 0 -> 100", report);
        Assert.Equal(shown, report.Contains("_G.deep.a.b.c: 0 -> 100"));
    }
}
