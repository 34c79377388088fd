namespace Harbor.Lua.Tests;

public sealed class InstanceSurfaceTests : IDisposable
{
    readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Handles_of_an_exported_type_carry_its_methods_properties_and_fields()
    {
        ProbeShape.made = 0;
        _lua.Run("""
            s = harbor.ProbeShape.Create('tri')
            s.Sides = 3
            s.Scale = 1.5
            described = s:Describe('> ')
            s:AddSides(2)
            """);
        Assert.Equal("> tri/3", _lua.Env.GetGlobal("described"));
        Assert.Equal(5L, _lua.Eval("s.Sides"));
        Assert.Equal(1.5, _lua.Eval("s.Scale"));
        Assert.Equal("tri'", _lua.Eval("s:Twin().Name"));
        Assert.Equal(1L, _lua.Eval("harbor.ProbeShape.made"));
        Assert.Null(_lua.Env.GetGlobal("ProbeShape")); // listed types live under harbor only
    }

    [Fact]
    public void A_subclass_handle_has_its_own_members_and_its_base_types()
    {
        var square = new ProbeSquare("sq") { Scale = 2 };
        probe.lastObject = square;
        _lua.Run("q = probe.lastObject; q.Sides = 4");
        Assert.Equal(4.0, _lua.Eval("q.Area"));
        Assert.Equal("square", _lua.Eval("q:Corner()"));
        Assert.Equal("x sq/4", _lua.Eval("q:Describe('x ')"));
        Assert.Equal(4, square.Sides);
    }

    [Fact]
    public void Members_Lua_cannot_carry_are_left_out_and_misuse_is_a_Lua_error()
    {
        _lua.Run("s = harbor.ProbeShape.Create('x')");
        Assert.Null(_lua.Eval("s.Centre"));
        Assert.Equal(true, _lua.Eval("s.Grow == nil")); // two forms Lua cannot tell apart
        Assert.Equal("test:2: 'ProbeShape' has no writable member 'Name'", _lua.Error("s.Name = 'y'"));
        Assert.Equal("test:2: bad argument #1 to 'ProbeShape:Describe' (ProbeShape expected, got string)", _lua.Error("s.Describe('p')"));
        Assert.Equal("test:2: bad argument #2 to 'ProbeShape:Describe' (string expected, got table)", _lua.Error("s:Describe({})"));
    }

    [Fact]
    public void Overloaded_methods_of_a_handle_are_chosen_by_their_arguments()
    {
        var shape = new ProbeShape("s");
        probe.lastObject = shape;
        _lua.Run("s = probe.lastObject; s:Resize(3)");
        Assert.Equal((3, 0f), (shape.Sides, shape.Scale));
        _lua.Run("s:Resize(5, 1.5)");
        Assert.Equal((5, 1.5f), (shape.Sides, shape.Scale));
        Assert.Equal("test:2: no form of 'ProbeShape:Resize' takes (string); its forms are (int sides), (int sides, float scale)", _lua.Error("s:Resize('x')"));
    }
}
