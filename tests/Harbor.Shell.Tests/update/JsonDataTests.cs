using System.Text.Json;

namespace Harbor.Shell.Tests.Update;

public class JsonDataTests
{
    [Theory]
    [InlineData("1", JsonType.Int)]
    [InlineData("-2147483648", JsonType.Int)]
    [InlineData("2147483648", JsonType.Long)]
    [InlineData("1.5", JsonType.Double)]
    [InlineData("1.0", JsonType.Double)]
    [InlineData("1e3", JsonType.Double)]
    [InlineData("99999999999999999999", JsonType.Double)]
    [InlineData("true", JsonType.Boolean)]
    [InlineData("\"x\"", JsonType.String)]
    [InlineData("[]", JsonType.Array)]
    [InlineData("{}", JsonType.Object)]
    [InlineData("null", JsonType.None)]
    public void Parsing_picks_the_narrowest_type(string json, JsonType expected) =>
        Assert.Equal(expected, JsonData.Parse(json).Type);

    [Theory]
    [InlineData("{\"a\":1,\"b\":[1,2.5,\"x\",true,null],\"c\":{}}")]
    [InlineData("{\"z\":1,\"a\":2}")]
    [InlineData("[1.0,-0.5,1E+20,9223372036854775807]")]
    [InlineData("{\"名\":\"中文 text\"}")]
    [InlineData("[\"quote \\\" and backslash \\\\\",\"line\\nfeed\"]")]
    public void Compact_text_round_trips(string json) =>
        Assert.Equal(json, JsonData.Parse(json).ToJson());

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{} x")]
    [InlineData("{\"a\":1,}")]
    [InlineData("1e400")]
    public void Newwithstring_answers_an_untyped_value_for_anything_but_json(string text)
    {
        JsonData value = jsontool.newwithstring(text);
        Assert.False(value.ContainsKey("a"));
        Assert.Null(jsontool.getindex(value, 0));
        Assert.Equal(JsonType.None, value.Type);
        Assert.Equal("null", jsontool.tostring(value));
    }

    [Fact]
    public void Newwithbytes_reads_utf8() =>
        Assert.Equal("中", jsontool.newwithbytes("{\"k\":\"中\"}"u8.ToArray())["k"]!.GetString());

    [Fact]
    public void An_untyped_value_becomes_what_its_first_use_makes_it()
    {
        JsonData obj = jsontool.newwithempty();
        jsontool.setkeyval(obj, "n", 5);
        jsontool.setkeyval(obj, "big", 5_000_000_000L);
        jsontool.setkeyval(obj, "x", 0.25);
        jsontool.setkeyval(obj, "ok", true);
        jsontool.setkeyval(obj, "s", "t");
        jsontool.setkeyval(obj, "none", null);
        jsontool.setkeyval(obj, "n", 6);

        JsonData list = jsontool.newwithempty();
        jsontool.addtolist(list, obj);
        jsontool.addtolist(list, "b");

        Assert.Equal("[{\"n\":6,\"big\":5000000000,\"x\":0.25,\"ok\":true,\"s\":\"t\",\"none\":null},\"b\"]", jsontool.tostring(list));
    }

    [Fact]
    public void Indices_count_from_zero_and_out_of_range_does_nothing()
    {
        JsonData list = jsontool.newwithstring("[10,20]");

        Assert.Null(jsontool.getindex(list, 2));
        Assert.Null(jsontool.getindex(list, -1));
        jsontool.setindex(list, -1, 5);
        jsontool.setindex(list, 2, 5);
        jsontool.setindex(list, 1, "x");

        Assert.Equal(10, jsontool.getindex(list, 0)!.GetInt());
        Assert.Equal("[10,\"x\"]", jsontool.tostring(list));
    }

    [Fact]
    public void Null_values_are_ignored_or_answer_empty()
    {
        jsontool.setkeyval(null, "k", 1);
        jsontool.addtolist(null, 1);
        jsontool.setindex(null, 0, 1);
        Assert.Null(jsontool.getkeyval(null, "k"));
        Assert.Null(jsontool.getindex(null, 0));
        Assert.Equal("", jsontool.tostring(null));
        Assert.Equal("", jsontool.tofilestring(null));
        Assert.Equal("", jsontool.toluastring(null));
    }

    [Fact]
    public void A_missing_key_and_an_unsupported_type_are_errors()
    {
        JsonData obj = jsontool.newwithstring("{\"a\":1}");
        Assert.Throws<KeyNotFoundException>(() => jsontool.getkeyval(obj, "b"));
        Assert.Throws<ArgumentException>(() => jsontool.tojsondata(1.5f));
        Assert.Throws<InvalidOperationException>(() => jsontool.addtolist(obj, 1));
    }

    [Fact]
    public void Tojsondata_passes_a_json_value_through()
    {
        JsonData value = new(3);
        Assert.Same(value, jsontool.tojsondata(value));
        Assert.Null(jsontool.tojsondata(null));
    }

    [Fact]
    public void Numbers_that_cannot_be_json_are_refused_when_printed() =>
        Assert.Throws<InvalidOperationException>(() => new JsonData(double.NaN).ToJson());

    public static TheoryData<string, bool, string> FileForms => new()
    {
        {
            "{\"a\":1,\"b\":[1,2],\"c\":{\"d\":\"x\"}}", true,
            "{\n    \"a\":1,\n    \"b\":[1,2],\n    \"c\":{\"d\":\"x\"}\n}"
        },
        {
            "{\"a\":1,\"b\":[1,2],\"c\":{\"d\":\"x\"}}", false,
            "{\n    \"a\":1,\n    \"b\":[\n        1,\n        2\n    ],\n    \"c\":{\n        \"d\":\"x\"\n    }\n}"
        },
        { "{}", true, "{}" },
        { "{}", false, "{\n    \n}" },
        { "[]", false, "[\n    \n]" },
        { "5", true, "5" },
        { "null", true, "null" },
        { "[[1],[2,3]]", true, "[\n    [1],\n    [2,3]\n]" },
        { "[{\"a\":[]}]", true, "[\n    {\n        \"a\":[]\n    }\n]" },
        { "{\"s\":\"a,{b}[c]\",\"t\":1}", true, "{\"s\":\"a,{b}[c]\",\"t\":1}" },
        { "{\"s\":\"a,{b}\",\"t\":[1]}", true, "{\n    \"s\":\"a,{b}\",\n    \"t\":[1]\n}" },
        { "{\"p\":\"C:\\\\\",\"q\":[1,{\"r\":2}]}", true, "{\n    \"p\":\"C:\\\\\",\n    \"q\":[\n        1,\n        {\"r\":2}\n    ]\n}" },
        { "{\"e\":\"say \\\"{hi}\\\"\",\"f\":[2]}", true, "{\n    \"e\":\"say \\\"{hi}\\\"\",\n    \"f\":[2]\n}" },
    };

    [Theory]
    [MemberData(nameof(FileForms))]
    public void File_form_breaks_lines_as_documented(string compact, bool needsmall, string expected) =>
        Assert.Equal(expected, JsonData.Parse(compact).ToFileJson(needsmall));

    [Fact]
    public void Tofilestring_uses_the_one_line_form_for_small_containers() =>
        Assert.Equal("{\n    \"a\":[1],\n    \"b\":2\n}", jsontool.tofilestring(jsontool.newwithstring("{\"a\":[1],\"b\":2}")));

    [Fact]
    public void A_raw_line_feed_inside_a_string_has_no_file_form() =>
        Assert.Null(JsonDataExtensions.IndentCompact("{\"a\":\"x\ny\"}", true));

    public static TheoryData<string, string> LuaForms => new()
    {
        { "{\"name\":\"x\",\"list\":[1,2]}", "return\n{\n    name=\"x\",\n    list={1,2}\n}" },
        { "[{\"a\":1},{\"b\":[true]}]", "return\n{\n    {a=1},\n    {\n        b={true}\n    }\n}" },
        { "{\"a b\":1,\"c-d\":{\"e\":\"[x]\"}}", "return\n{\n    \"a b\":1,\n    \"c-d\":{e=\"[x]\"}\n}" },
        { "{\"k\":\"v\\\\\",\"l\":[3]}", "return\n{\n    k=\"v\\\\\",\n    l={3}\n}" },
        { "[]", "return\n{}" },
    };

    [Theory]
    [MemberData(nameof(LuaForms))]
    public void Lua_form_returns_a_table_constructor(string json, string expected) =>
        Assert.Equal(expected, jsontool.toluastring(jsontool.newwithstring(json)));

    [Fact]
    public void Lua_form_turns_json_escapes_into_ones_lua_reads_the_same()
    {
        // The writer escapes characters outside the basic plane as surrogate pairs and control characters as
        // \u00XX; Lua knows neither form, and "\/" is not a Lua escape at all.
        var json = jsontool.newwithstring("{\"emoji\":\"fish \\uD83D\\uDC1F\",\"ctl\":\"a\\u0001b\",\"quote\":\"say \\\"hi\\\" \\\\ ok\"}");
        string chunk = jsontool.toluastring(json);
        Assert.Contains("\\u{1F41F}", chunk);

        using var lua = new Harbor.Lua.LuaEnvironment();
        var errors = new List<string>();
        lua.ScriptError += errors.Add;
        Assert.True(lua.DoString("t = load([==[" + chunk + "]==])()", "=json"), string.Join("\n", errors));
        Assert.Equal("fish \U0001F41F", lua.GetGlobal("t.emoji"));
        Assert.Equal("a\u0001b", lua.GetGlobal("t.ctl"));
        Assert.Equal("say \"hi\" \\ ok", lua.GetGlobal("t.quote"));
        Assert.Equal("return\n{p=\"a/b\",q=\"\\u{E9}\"}", new JsonData(0).ToLuaJson("{\"p\":\"a\\/b\",\"q\":\"\\u00e9\"}"));
    }

    [Fact]
    public void Lua_form_of_a_given_text_ignores_the_value() =>
        Assert.Equal("return\n{x={1}}", new JsonData(7).ToLuaJson("{\"x\":[1]}"));

    [Theory]
    [InlineData("{\"a\":1}", 0, true)]
    [InlineData("{\"a\":[1]}", 0, false)]
    [InlineData("{\"a\":\"[\"}", 0, true)]
    [InlineData("{\"a\":1", 0, false)]
    [InlineData("[1,[2]]", 3, true)]
    public void Issmallcontent_looks_for_a_nested_container(string text, int start, bool expected) =>
        Assert.Equal(expected, JsonDataExtensions.IsSmallContent(text, start));
}
