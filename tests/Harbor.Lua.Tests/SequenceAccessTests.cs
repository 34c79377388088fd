namespace Harbor.Lua.Tests;

/// <summary>
/// Bulk calls read and write the numbers of a table's array part in place and leave everything else to the C
/// API. Both ways must give the same numbers, the same table afterwards and the same errors, wherever the
/// elements sit (array part, hash part, past the end) and whatever they hold.
/// </summary>
public sealed class SequenceAccessTests : IDisposable
{
    readonly LuaFixture _lua = new();

    public void Dispose()
    {
        LuaTableArray.Disable(false);
        _lua.Dispose();
    }

    [Fact]
    public void The_table_layout_holds_for_the_bundled_Lua()
    {
        Assert.True(LuaTableArray.Usable(_lua.Env.State));
    }

    // Each case builds `ids` and `xyz` and gives the sum of the ids; the table is compared afterwards.
    public static TheoryData<string, long> Tables => new()
    {
        { "ids = { 1, 2 } xyz = { 1, 2, 3, 4.5, -5, 6 }", 3 },
        // Filled backwards, so the elements sit in the hash part.
        { "ids = {} for i = 3, 1, -1 do ids[i] = i end xyz = {} for j = 9, 1, -1 do xyz[j] = j / 2 end", 6 },
        // Integers and floats mixed, a float id truncated.
        { "ids = { 7, 2.75 } xyz = { 1, -2, 3, 2^53, -0.0, 1e30 }", 9 },
        // Elements past the array part.
        { "ids = { 1, 2, 3 } xyz = { 1, 2, 3 } for j = 4, 9 do xyz[j] = j end", 6 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Direct_and_API_reads_and_writes_leave_the_same_table(string build, long sum)
    {
        Assert.Equal(Shown(false, build + " sum = probe.scalevectors(ids, xyz, 1.5)"), Shown(true, build + " sum = probe.scalevectors(ids, xyz, 1.5)"));
        Assert.Equal(sum, _lua.Env.GetGlobal("sum"));
    }

    [Theory]
    // Strings, tables and booleans overwritten, a nil hole filled, the table grown past its array part.
    [InlineData("xyz = { 'stale', {}, true } probe.countup(xyz, 3)")]
    [InlineData("xyz = { 1, nil, 3 } probe.countup(xyz, 3)")]
    [InlineData("xyz = { 1 } probe.countup(xyz, 40)")]
    [InlineData("xyz = {} for j = 5, 1, -1 do xyz[j] = 'x' end probe.countup(xyz, 7)")]
    public void Direct_and_API_writes_store_the_same_numbers(string code) =>
        Assert.Equal(Shown(false, code), Shown(true, code));

    // Every element of xyz after the code ran, with its number subtype.
    string Shown(bool direct, string code)
    {
        LuaTableArray.Disable(!direct);
        _lua.Run(code + """

            local parts = {}
            for j = 1, #xyz do parts[j] = math.type(xyz[j]) .. ':' .. string.format('%.9g', xyz[j]) end
            shown = #xyz .. ' ' .. table.concat(parts, ' ')
            """);
        return (string)_lua.Env.GetGlobal("shown")!;
    }

    [Theory]
    [InlineData("probe.scalevectors({ 1, '2' }, { 1, 2, 3, 4, 5, 6 }, 1)", "bad argument #1 to 'probe.scalevectors' (element 2: number expected, got string)")]
    [InlineData("probe.scalevectors({ 1, 2^40 }, { 1, 2, 3, 4, 5, 6 }, 1)", "bad argument #1 to 'probe.scalevectors' (element 2: a number that does not fit int)")]
    [InlineData("probe.scalevectors({ 1 }, { 1, true, 3 }, 1)", "bad argument #2 to 'probe.scalevectors' (element 2: number expected, got boolean)")]
    [InlineData("probe.scalevectors({ 1, 2 }, { 1, 2, 3, 4, 5 }, 1)", "bad argument #2 to 'probe.scalevectors' (element 6: number expected, got nil)")]
    [InlineData("local t = {} t[1] = 1 t[3] = 3 probe.scalevectors({ 1 }, t, 1)", "bad argument #2 to 'probe.scalevectors' (element 2: number expected, got nil)")]
    public void Both_ways_refuse_the_same_elements(string call, string message)
    {
        LuaTableArray.Disable(true);
        Assert.Equal("test:2: " + message, _lua.Error(call));
        LuaTableArray.Disable(false);
        Assert.Equal("test:2: " + message, _lua.Error(call));
    }
}
