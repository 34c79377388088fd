namespace Harbor.Lua.Tests;

public sealed class HandleTests
{
    [Fact]
    public void Handles_Lua_drops_are_freed_by_the_release_step_and_live_ones_stay()
    {
        using var lua = new LuaFixture();
        lua.Run("""
            kept = probe.make('kept')
            for i = 1, 50 do probe.make('temp' .. i) end
            """);
        Assert.Equal(51, lua.Env.HeldObjectCount);
        lua.Env.Collect();
        Assert.Equal(1, lua.Env.HeldObjectCount);
        Assert.Equal("kept", lua.Eval("probe.thingname(kept)"));
    }

    [Fact]
    public void An_object_handed_to_Lua_again_after_its_handle_was_collected_keeps_working()
    {
        using var lua = new LuaFixture();
        var thing = new ProbeThing("again");
        lua.Run("probe.keep(probe.make('x'))");
        probe.lastObject = thing;
        lua.Run("first = probe.echo(probe.lastObject)");
        Assert.Equal(1L, lua.Eval("(function() local h = probe.echo(first); first = nil; return 1 end)()"));
        lua.Run("collectgarbage(); second = probe.echo(probe.lastObject)");
        lua.Env.Tick();
        lua.Run("collectgarbage()");
        lua.Env.Tick();
        Assert.Equal("again", lua.Eval("probe.thingname(second)"));
    }

    [Fact]
    public void Tables_from_Lua_are_handles_C_sharp_can_read()
    {
        using var lua = new LuaFixture();
        Assert.Equal(3L, lua.Eval("probe.tablelength({1, 2, 3})"));
        Assert.Equal(-1L, lua.Eval("probe.tablelength(nil)"));
        Assert.Equal("v", lua.Eval("probe.tablefield({k = 'v'}, 'k')"));

        var table = lua.Env.NewTable();
        table.Set("finger", 3);
        table.Set("isui", true);
        table.Set(1, "first");
        lua.Run("function read(t) return t.finger, t.isui, t[1] end");
        Assert.Equal(3L, table.Get("finger"));
        Assert.Equal(true, table.Get("isui"));
        Assert.Equal("first", table.Get(1));
        Assert.Equal(1, table.Length);
    }

    [Fact]
    public void Shutting_down_reports_what_was_still_held_with_its_script_line_and_releases_it()
    {
        var lua = new LuaFixture();
        lua.Run("""
            local x = 1
            probe.setstored(function() end)
            keep = probe.make('still here')
            probe.setcheck(function() return true end)
            """);
        probe.check = null; // dropped by C#: not a leak
        var stored = probe.stored!;
        lua.Dispose();

        var report = Assert.Single(lua.Log, line => line.StartsWith("Lua environment shut down"));
        Assert.Contains("1 callback or table reference(s) and 1 object handle(s)", report);
        Assert.Contains("callback created at test:2\n", report);
        Assert.EndsWith("object handle ProbeThing \"still here\" first given to Lua at test:3", report);
        Assert.True(((LuaFunction)stored.Target!).IsReleased);
        stored(1, 2); // the environment is gone: nothing happens
    }

    [Fact]
    public void A_clean_shutdown_reports_nothing()
    {
        var lua = new LuaFixture();
        lua.Run("local t = probe.make('temp')");
        lua.Dispose();
        Assert.DoesNotContain(lua.Log, line => line.StartsWith("Lua environment shut down"));
    }
}
