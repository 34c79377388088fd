namespace Harbor.Lua.Tests;

public sealed class EnvironmentTests : IDisposable
{
    readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_chunk_that_does_not_compile_is_reported_with_its_position()
    {
        Assert.False(_lua.Env.DoString("x = = 1", "=chunk"));
        Assert.StartsWith("chunk:1:", Assert.Single(_lua.ScriptErrors));
        Assert.True(_lua.Env.DoString("fine = true", "=chunk"));
    }

    [Theory]
    [InlineData("local t = nil\nreturn t.field", "chunk:2: attempt to index a nil value")]
    [InlineData("error('on purpose')", "chunk:1: on purpose")]
    public void A_failing_chunk_is_logged_and_reported_with_its_traceback(string code, string message)
    {
        Assert.False(_lua.Env.DoString(code, "=chunk"));

        var report = Assert.Single(_lua.ScriptErrors);
        Assert.StartsWith(message, report);
        Assert.Contains("stack traceback:", report);
        Assert.Contains(_lua.Log, line => line.Contains(message));
        Assert.True(_lua.Env.DoString("fine = true", "=chunk"));
    }

    [Theory]
    [InlineData("error({ code = 1 })")]
    [InlineData("error()")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'described' end }))")]
    public void An_error_value_that_is_not_a_string_is_reported_with_its_traceback_too(string code)
    {
        Assert.False(_lua.Env.DoString(code, "=chunk"));
        Assert.Contains("stack traceback:", Assert.Single(_lua.ScriptErrors));
    }

    [Fact]
    public void A_loaded_chunk_runs_only_when_called()
    {
        var chunk = _lua.Env.LoadString("runs = (runs or 0) + 1", "=chunk")!;
        Assert.Null(_lua.Env.GetGlobal("runs"));
        Assert.True(chunk.Call());
        Assert.True(chunk.Call());
        Assert.Equal(2L, _lua.Env.GetGlobal("runs"));
        Assert.Empty(_lua.ScriptErrors);
    }

    [Fact]
    public void A_chunk_that_does_not_compile_loads_as_null_with_a_logged_line()
    {
        Assert.Null(_lua.Env.LoadString("return +", "=chunk"));
        Assert.Contains(_lua.Log, line => line.Contains("chunk:1:"));
    }

    [Theory]
    [InlineData("number", 42L)]
    [InlineData("float", 0.5)]
    [InlineData("flag", false)]
    [InlineData("text", "a\0b")]
    [InlineData("nested.inner.value", "deep")]
    [InlineData("probe.answer", 42L)]
    [InlineData("missing", null)]
    [InlineData("nested.missing.value", null)]
    [InlineData("number.value", null)] // a step that is not a table
    [InlineData("text.len", null)] // strings index through a metatable; the lookup is raw
    [InlineData("probe.counter", null)] // properties live behind metamethods too
    [InlineData("nested..inner", null)]
    [InlineData("", null)]
    public void Globals_are_read_raw_by_dotted_path(string path, object? expected)
    {
        _lua.Run("""
            number, float, flag, text = 42, 0.5, false, 'a\0b'
            nested = { inner = { value = 'deep' } }
            """);
        Assert.Equal(expected, _lua.Env.GetGlobal(path));
    }

    [Fact]
    public void Globals_that_are_tables_functions_or_handles_come_back_as_handles()
    {
        _lua.Run("t = { 1, 2 }; f = function() called = true end; h = probe.make('thing')");
        Assert.Equal(2, Assert.IsType<LuaTable>(_lua.Env.GetGlobal("t")).Length);
        Assert.True(Assert.IsType<LuaFunction>(_lua.Env.GetGlobal("f")).Call());
        Assert.Equal(true, _lua.Env.GetGlobal("called"));
        Assert.Equal("thing", Assert.IsType<ProbeThing>(_lua.Env.GetGlobal("h")).Name);
    }

    [Fact]
    public void A_new_table_is_an_ordinary_Lua_table()
    {
        var table = _lua.Env.NewTable();
        table.Set("n", 5);
        table.Set(1, "first");
        probe.lastObject = table;
        _lua.Run("""
            local t = probe.lastObject
            keys = 0
            for _ in pairs(t) do keys = keys + 1 end
            setmetatable(t, { __index = function() return 'fallback' end })
            other = t.other
            t.fromlua = true
            """);
        Assert.Equal(2L, _lua.Env.GetGlobal("keys"));
        Assert.Equal("fallback", _lua.Env.GetGlobal("other"));
        Assert.Equal(true, table.Get("fromlua"));
    }

    [Fact]
    public void Several_environments_alive_at_once_stay_independent()
    {
        var shared = new ProbeThing("shared");
        var fixtures = Enumerable.Range(0, 10).Select(_ => new LuaFixture()).ToList();
        try
        {
            for (int k = 0; k < fixtures.Count; k++)
            {
                probe.lastObject = shared;
                fixtures[k].Run($"id = {k}; held = probe.lastObject; probe.keep(nil)");
            }
            for (int k = 0; k < fixtures.Count; k += 2)
                fixtures[k].Dispose();

            for (int k = 1; k < fixtures.Count; k += 2)
            {
                var lua = fixtures[k];
                lua.Env.Collect();
                Assert.Equal((long)k, lua.Env.GetGlobal("id"));
                Assert.Equal("shared", lua.Eval("probe.thingname(held)"));
                Assert.Equal(1, lua.Env.HeldObjectCount);
            }
            Assert.Equal(0L, _lua.Eval("id or 0"));
        }
        finally
        {
            foreach (var lua in fixtures)
                lua.Dispose();
        }
    }

    [Fact]
    public void A_Lua_value_of_one_environment_is_nil_in_another()
    {
        using var other = new LuaFixture();
        var foreign = _lua.Env.NewTable();
        var own = other.Env.NewTable(); // takes the same registry slot number in its own state
        own.Set("owner", "other");
        _lua.Run("probe.setstored(function() end)");

        probe.lastObject = foreign;
        Assert.Equal("nil", other.Eval("type(probe.lastObject)"));
        Assert.Equal("nil", other.Eval("type(probe.stored)"));
        own.Set("foreign", foreign);
        Assert.Null(own.Get("foreign"));
    }

    [Fact]
    public void Handles_kept_by_C_sharp_after_their_environment_is_gone_do_nothing()
    {
        var lua = new LuaFixture();
        lua.Run("t = { 1, 2, k = 'v' }; f = function() return true end; probe.setcheck(f)");
        var table = (LuaTable)lua.Env.GetGlobal("t")!;
        var function = (LuaFunction)lua.Env.GetGlobal("f")!;
        var check = probe.check!;
        lua.Dispose();

        Assert.True(table.IsReleased);
        Assert.True(function.IsReleased);
        table.Set("k", 1);
        table.Set(3, "x");
        Assert.Null(table.Get("k"));
        Assert.Null(table.Get(1));
        Assert.Equal(0, table.Length);
        Assert.False(function.Call());
        Assert.False(function.CallForTruth());
        Assert.False(check());
        table.Release();
        function.Release();

        Assert.False(lua.Env.DoString("x = 1", "=late"));
        Assert.Null(lua.Env.LoadString("x = 1", "=late"));
        Assert.Null(lua.Env.GetGlobal("t"));
        lua.Env.Tick();
        lua.Env.Collect();
        lua.Env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.Env.NewTable());

        // A live environment given a dead handle sees nil.
        var live = _lua.Env.NewTable();
        live.Set("dead", table);
        Assert.Null(live.Get("dead"));
    }
}
