using System.Globalization;

namespace Harbor.Shell.Tests.Update;

public class MiniQuillTests
{
    [Theory]
    [InlineData("12", 12)]
    [InlineData("\"12\"", 12)]
    [InlineData("-7", -7)]
    public void Numbers_convert_from_numbers_and_from_strings(string json, int expected)
    {
        JsonData value = JsonData.Parse(json);
        Assert.Equal(expected, MiniQuill.ToInt32(value));
        Assert.Equal((short)expected, MiniQuill.ToInt16(value));
        Assert.Equal(expected, MiniQuill.ToInt64(value));
        Assert.Equal(expected, MiniQuill.ToDouble(value));
        Assert.Equal(expected, MiniQuill.ToSingle(value));
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("\"soon\"")]
    [InlineData("true")]
    public void Text_that_is_not_an_integer_is_an_error(string json) =>
        Assert.Throws<FormatException>(() => MiniQuill.ToInt32(JsonData.Parse(json)));

    [Fact]
    public void Null_values_give_zero_values()
    {
        Assert.Equal("", MiniQuill.ToString(null));
        Assert.Equal(0, MiniQuill.ToInt32(null));
        Assert.Equal(0L, MiniQuill.ToInt64(null));
        Assert.Equal(0.0, MiniQuill.ToDouble(null));
        Assert.False(MiniQuill.ToBoolean(null));
        Assert.Equal(DateTime.MinValue, MiniQuill.ToDate(null));
    }

    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("5000000000", "5000000000")]
    [InlineData("true", "True")]
    [InlineData("[1,\"a\"]", "[1,\"a\"]")]
    public void Tostring_gives_the_value_text(string json, string expected) =>
        Assert.Equal(expected, MiniQuill.ToString(JsonData.Parse(json)));

    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("5000000001", false)]
    public void Toboolean_accepts_an_int_or_a_json_boolean(string json, bool expected) =>
        Assert.Equal(expected, MiniQuill.ToBoolean(JsonData.Parse(json)));

    [Theory]
    [InlineData("\"true\"")]
    [InlineData("\"1\"")]
    [InlineData("1.0")]
    public void Toboolean_of_anything_else_is_an_error(string json) =>
        Assert.Throws<FormatException>(() => MiniQuill.ToBoolean(JsonData.Parse(json)));

    [Fact]
    public void Values_made_by_Lua_hold_64_bit_integers_and_convert_like_parsed_ones()
    {
        using var lua = new Harbor.Lua.LuaEnvironment();
        Harbor.Lua.Generated.LuaExports.RegisterAll(lua);
        Assert.True(lua.DoString("j = jsontool.newwithempty() jsontool.setkeyval(j, 'on', 1) jsontool.setkeyval(j, 'off', 0) jsontool.setkeyval(j, 'n', -7)", "=test"));
        var record = (JsonData)lua.GetGlobal("j")!;

        Assert.Equal(JsonType.Long, record["on"]!.Type);
        Assert.True(MiniQuill.ToBoolean(record["on"]));
        Assert.False(MiniQuill.ToBoolean(record["off"]));
        Assert.Equal((-7, (short)-7, -7L, -7.0, -7f), (MiniQuill.ToInt32(record["n"]), MiniQuill.ToInt16(record["n"]), MiniQuill.ToInt64(record["n"]), MiniQuill.ToDouble(record["n"]), MiniQuill.ToSingle(record["n"])));
    }

    [Theory]
    [InlineData("2020-01-02", "2020-01-02T00:00:00")]
    [InlineData("2020-01-02 03:04:05.678", "2020-01-02T03:04:05")]
    [InlineData("", "1990-10-10T00:00:00")]
    public void Todate_reads_dates_and_date_times(string text, string expected) =>
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), MiniQuill.ToDate(new JsonData(text)));

    [Theory]
    [InlineData("soon")]
    [InlineData("2020-13-01")]
    public void Todate_of_other_text_is_the_current_time(string text)
    {
        DateTime before = DateTime.Now;
        DateTime date = MiniQuill.ToDate(new JsonData(text));
        Assert.InRange(date, before, DateTime.Now);
    }
}
