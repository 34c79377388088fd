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
    [InlineData("probe.mix(0.5, 0.25, 3, -2, 255)", 256.75)]
    [InlineData("probe.add(2147483647.9, 0)", 2147483647L)] // truncated first, then it fits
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
    [InlineData("probe.count({1, 2, 3})", 3L)] // one table alone is the whole params array
    [InlineData("probe.count({})", 0L)]
    [InlineData("probe.count({1}, 2)", 2L)]
    [InlineData("probe.joined({'a', 'b', 3})", "a|b|3")]
    [InlineData("probe.joined('a', nil, 'c')", "a|nil|c")]
    [InlineData("probe.kind(probe.count)", "LuaFunction")]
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
    [InlineData("probe.joined({'a', {}})", "bad argument #1 to 'probe.joined' (element 2: string expected, got table)")]
    [InlineData("probe.joined('a', {})", "bad argument #2 to 'probe.joined' (string expected, got table)")]
    public void Wrong_arguments_are_Lua_errors_naming_function_and_argument(string code, string message) =>
        Assert.Equal("test:2: " + message, _lua.Error(code));

    [Theory]
    [InlineData("probe.add(2^31, 1)", "bad argument #1 to 'probe.add' (2147483648 does not fit int (-2147483648 to 2147483647))")]
    [InlineData("probe.add(-2147483649, 1)", "bad argument #1 to 'probe.add' (-2147483649 does not fit int (-2147483648 to 2147483647))")]
    [InlineData("probe.add(2147483648.5, 1)", "bad argument #1 to 'probe.add' (2147483648 does not fit int (-2147483648 to 2147483647))")]
    [InlineData("probe.add(1, 1e300)", "bad argument #2 to 'probe.add' (1E+300 does not fit long (-9223372036854775808 to 9223372036854775807))")]
    [InlineData("probe.add(1, 0/0)", "bad argument #2 to 'probe.add' (NaN does not fit long (-9223372036854775808 to 9223372036854775807))")]
    [InlineData("probe.add(1, math.huge)", "bad argument #2 to 'probe.add' (Infinity does not fit long (-9223372036854775808 to 9223372036854775807))")]
    [InlineData("probe.mix(0, 0, -1, 0, 0)", "bad argument #3 to 'probe.mix' (-1 does not fit uint (0 to 4294967295))")]
    [InlineData("probe.mix(0, 0, 2^32, 0, 0)", "bad argument #3 to 'probe.mix' (4294967296 does not fit uint (0 to 4294967295))")]
    [InlineData("probe.mix(0, 0, 0, 32768, 0)", "bad argument #4 to 'probe.mix' (32768 does not fit short (-32768 to 32767))")]
    [InlineData("probe.mix(0, 0, 0, 0, 256)", "bad argument #5 to 'probe.mix' (256 does not fit byte (0 to 255))")]
    [InlineData("probe.mix(0, 0, 0, 0, -1)", "bad argument #5 to 'probe.mix' (-1 does not fit byte (0 to 255))")]
    [InlineData("probe.sum({1, 2^40})", "bad argument #1 to 'probe.sum' (element 2: 1099511627776 does not fit int (-2147483648 to 2147483647))")]
    [InlineData("probe.next(2^32 + 1)", "bad argument #1 to 'probe.next' (4294967297 does not fit int (-2147483648 to 2147483647))")]
    [InlineData("probe.counter = 2^31", "bad argument #1 to 'probe.counter' (2147483648 does not fit int (-2147483648 to 2147483647))")]
    [InlineData("probe.divide(1, 1, nil, 2^31)", "bad argument #4 to 'probe.divide' (2147483648 does not fit int (-2147483648 to 2147483647))")]
    public void Integers_that_do_not_fit_the_parameter_are_Lua_errors_not_wrapped(string code, string message) =>
        Assert.Equal("test:2: " + message, _lua.Error(code));

    [Theory]
    [InlineData("probe.form(1)", "long")]
    [InlineData("probe.form(1.5)", "long")]
    [InlineData("probe.form('1')", "string")]
    [InlineData("probe.form(nil)", "string")]
    [InlineData("probe.form()", "string")]
    [InlineData("probe.form(1, true)", "long, bool")]
    [InlineData("probe.form({1, 2}, 3)", "array")]
    [InlineData("probe.form(nil, 3)", "array")]
    public void Overloads_are_chosen_by_argument_count_and_kinds(string call, string expected) =>
        Assert.Equal(expected, _lua.Eval(call));

    [Theory]
    [InlineData("probe.form(1, 'x')", "(number, string)")]
    [InlineData("probe.form(1, 2, 3)", "(number, number, number)")]
    [InlineData("probe.form(true)", "(boolean)")]
    public void A_call_no_overload_takes_names_every_form(string code, string given) =>
        Assert.Equal($"test:2: no form of 'probe.form' takes {given}; its forms are (long n), (string? s), (long n, bool flag), (long[] values, int repeat)", _lua.Error(code));

    [Fact]
    public void Colours_cross_as_tables_of_their_channels()
    {
        _lua.Run("c = probe.tint(1, 0.5, 0.25, 0.75)");
        Assert.Equal(1.0, _lua.Eval("c.r"));
        Assert.Equal(0.5, _lua.Eval("c.g"));
        Assert.Equal(0.25, _lua.Eval("c.b"));
        Assert.Equal(0.75, _lua.Eval("c.a"));

        _lua.Run("d = probe.brighter({ r = 0.25, g = 0.5, b = 0 })"); // alpha left out: opaque
        Assert.Equal(0.5, _lua.Eval("d.r"));
        Assert.Equal(1.0, _lua.Eval("d.g"));
        Assert.Equal(1.0, _lua.Eval("d.a"));
        Assert.Equal(0.5, _lua.Eval("probe.brighter(probe.tint(0.25, 0, 0, 1)).r"));

        Assert.Equal("test:2: bad argument #1 to 'probe.brighter' (colour table expected, got number)", _lua.Error("probe.brighter(1)"));
        Assert.Equal("test:2: bad argument #1 to 'probe.brighter' (field 'g': number expected, got string)", _lua.Error("probe.brighter({ r = 1, g = 'x', b = 0 })"));
    }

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
