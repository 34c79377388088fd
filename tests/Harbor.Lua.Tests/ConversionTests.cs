namespace Harbor.Lua.Tests;

public sealed class ConversionTests : IDisposable
{
    readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("probe.add(2, 40)", 42L)]
    [InlineData("probe.add(2.9, -1.9)", 1L)] // floats truncate toward zero
    [InlineData("probe.add(-2.9, 0)", -2L)]
    [InlineData("probe.add(1, 2^40)", 1099511627777L)]
    [InlineData("probe.mix(0.5, 0.25, 3, -2, 258)", 3.75)] // byte wraps: 258 -> 2
    [InlineData("probe.negate(nil)", true)]
    [InlineData("probe.negate(0)", false)] // Lua truth: 0 is true
    [InlineData("probe.describe(nil)", "null")]
    [InlineData("probe.describe('你好')", "[你好]")]
    [InlineData("probe.describe(12)", "[12]")]
    [InlineData("probe.sum({1, 2, 3.5})", 6L)]
    [InlineData("probe.sum(nil)", -1L)]
    [InlineData("probe.next(1)", 2L)]
    [InlineData("probe.count()", 0L)]
    [InlineData("probe.count(1, nil, 'x')", 3L)]
    [InlineData("probe.optional(1)", 7L)]
    [InlineData("probe.optional(1, 2, 'abc')", 6L)]
    [InlineData("probe.position(1, nil, 1.5, 2, 3)", 7L)]
    public void Arguments_and_results_map_by_kind(string call, object expected) =>
        Assert.Equal(expected, _lua.Eval(call));

    [Theory]
    [InlineData("probe.kind(1)", "Int64")]
    [InlineData("probe.kind(1.5)", "Double")]
    [InlineData("probe.kind(true)", "Boolean")]
    [InlineData("probe.kind('s')", "String")]
    [InlineData("probe.kind({})", "LuaTable")]
    [InlineData("probe.kind(print)", "LuaFunction")]
    [InlineData("probe.kind(nil)", "null")]
    [InlineData("probe.kind(probe.make('x'))", "ProbeThing")]
    public void Untyped_arguments_keep_their_Lua_kind(string call, string expected) =>
        Assert.Equal(expected, _lua.Eval(call));

    [Fact]
    public void Strings_bytes_and_sequences_round_trip()
    {
        _lua.Run("""
            bytes = probe.reverse('a\0b\255')
            parts = probe.split('x,y,,z')
            halves = probe.halves({1, 3})
            echoed = probe.echo({7, 8})
            """);
        Assert.Equal(4L, _lua.Eval("#bytes"));
        Assert.Equal(255L, _lua.Eval("bytes:byte(1)"));
        Assert.Equal(0L, _lua.Eval("bytes:byte(3)"));
        Assert.Equal(97L, _lua.Eval("bytes:byte(4)"));
        Assert.Equal("x|y||z", _lua.Eval("table.concat(parts, '|')"));
        Assert.Equal(1.5, _lua.Eval("halves[2]"));
        Assert.Equal(8L, _lua.Eval("echoed[2]"));
    }

    [Fact]
    public void By_reference_parameters_come_back_after_the_result_in_order()
    {
        _lua.Run("q, r = probe.divide(17, 5, nil, 99)");
        Assert.Equal(3L, _lua.Env.GetGlobal("q"));
        Assert.Equal(2L, _lua.Env.GetGlobal("r"));

        // Left untouched by the function: the caller's input comes back.
        _lua.Run("q, r = probe.divide(17, 1, 0, 99)");
        Assert.Equal(99L, _lua.Env.GetGlobal("r"));

        _lua.Run("x, y = probe.getpair(4)");
        Assert.Equal(4.0, _lua.Env.GetGlobal("x"));
        Assert.Equal(8.0, _lua.Env.GetGlobal("y"));
    }

    [Fact]
    public void Properties_fields_and_constants_read_and_write_like_fields()
    {
        Assert.Equal(42L, _lua.Eval("probe.answer"));
        Assert.Equal("hi", _lua.Eval("harbor.probe.greeting"));
        _lua.Run("probe.counter = 21; probe.label = 'L'");
        Assert.Equal(21, probe.counter);
        Assert.Equal("L", probe.label);
        Assert.Equal(42L, _lua.Eval("probe.doubled"));
        Assert.Equal("fixed", _lua.Eval("probe.fixedname"));
        Assert.Contains("read-only", _lua.Error("probe.doubled = 3"));
        Assert.StartsWith("test:2:", _lua.Error("probe.fixedname = 'x'"));
        _lua.Run("probe.custom = 5");
        Assert.Equal(5L, _lua.Eval("probe.custom"));
    }

    [Fact]
    public void Engine_objects_are_opaque_handles_one_per_object()
    {
        _lua.Run("a = probe.make('one'); probe.keep(a); b = probe.echo(a)");
        Assert.Equal(true, _lua.Eval("a == b"));
        Assert.Equal("one", _lua.Eval("probe.thingname(b)"));
        Assert.Equal("none", _lua.Eval("probe.thingname(nil)"));
        Assert.Equal("harbor.object: one", _lua.Eval("tostring(a)"));
        Assert.Contains("attempt to index", _lua.Error("return a.Name"));
    }

    [Theory]
    [InlineData("probe.add('x', 1)", "bad argument #1 to 'probe.add' (number expected, got string)")]
    [InlineData("probe.add(1)", "bad argument #2 to 'probe.add' (number expected, got no value)")]
    [InlineData("probe.add(1, {})", "bad argument #2 to 'probe.add' (number expected, got table)")]
    [InlineData("probe.add(1, 2, 3)", "wrong number of arguments to 'probe.add' (at most 2 expected, got 3)")]
    [InlineData("probe.describe({})", "bad argument #1 to 'probe.describe' (string expected, got table)")]
    [InlineData("probe.sum({1, 'x'})", "bad argument #1 to 'probe.sum' (element 2: number expected, got string)")]
    [InlineData("probe.setstored(5)", "bad argument #1 to 'probe.setstored' (function expected, got number)")]
    [InlineData("probe.thingname({})", "bad argument #1 to 'probe.thingname' (ProbeThing expected, got table)")]
    [InlineData("probe.thingname(io.stdout)", "bad argument #1 to 'probe.thingname' (ProbeThing expected, got userdata)")]
    [InlineData("probe.counter = 'many'", "bad argument #1 to 'probe.counter' (number expected, got string)")]
    public void Wrong_arguments_are_Lua_errors_naming_function_and_argument(string code, string message) =>
        Assert.Equal("test:2: " + message, _lua.Error(code));

    [Fact]
    public void An_exception_becomes_a_Lua_error_with_its_message_at_the_calling_line()
    {
        _lua.Run("""
            ok, err = pcall(function()
              local x = 1
              probe.fail('boom')
            end)
            """);
        Assert.Equal("test:3: boom", _lua.Env.GetGlobal("err"));
    }
}
